using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Enemies;

/// <summary>The simplest chaser: its path agent heads for wherever the player is, every frame.</summary>
public class AiMovement : Behaviour
{
    public Placement? Player;
    public PathAgent? nav;

    protected override void OnCreate()
    {
        Player = Scene.FindWithTag(Tags.Player, includeInactive: true)?.Placement;
        nav = GetComponent<PathAgent>();
    }

    protected override void OnFrame()
    {
        if (Player != null && nav != null)
            nav.Destination = Player.Position;
    }
}
