using GrimQuarter.Engine;

namespace GrimQuarter.Game.Enemies;

/// <summary>A patrol route: its child objects, in child order, are the waypoints.</summary>
public sealed class WaypointGroup : Behaviour
{
    public bool drawWaypoints = true;
    public List<Placement> wayPoints = [];

    protected override void OnCreate() => Collect();

    protected override void OnFirstFrame() => Collect();

    /// <summary>Fills the route from the children; patrollers may ask before the group's first frame.</summary>
    public void Collect()
    {
        wayPoints.Clear();
        for (int i = 0; i < Placement.ChildCount; i++)
            wayPoints.Add(Placement.GetChild(i));
    }
}
