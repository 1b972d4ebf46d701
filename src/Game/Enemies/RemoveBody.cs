using GrimQuarter.Engine;

namespace GrimQuarter.Game.Enemies;

/// <summary>Removes a corpse once it has lain for its stay; a gun pickup on it is left behind.</summary>
public class RemoveBody : Behaviour
{
    public float startTime = -1f;
    public float bodyStayTime = 15f;
    public SceneObject? gunPickup;

    protected override void OnEnable()
    {
        // Enabled at death: the stay counts from there.
        startTime = (float)Clock.Time;
    }

    protected override void OnPhysicsStep()
    {
        if ((float)Clock.Time <= startTime + bodyStayTime)
            return;
        gunPickup?.Placement.SetParent(null, keepWorld: true);
        Scene.Destroy(Object);
    }
}
