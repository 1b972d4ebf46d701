using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.World;

/// <summary>
/// A lift that runs for ever between its start height (the top) and the height of pointB (the
/// bottom), along its own up axis. It moves as a kinematic body, so it lifts and pushes what it
/// meets; the player standing on it rides along.
/// </summary>
public class MovingElevator : Behaviour
{
    public Placement? pointB;
    public Vector3 pointA;
    /// <summary>Units per 1/60 s.</summary>
    public float speed = 1f;
    public float direction = 1f;

    protected override void OnFirstFrame()
    {
        pointA = Placement.Position;
        StartSequence(nameof(Run), Run());
    }

    private IEnumerable<Wait> Run()
    {
        while (true)
        {
            var pos = Placement.Position;
            if (pos.Y > pointA.Y)
                direction = -1f;
            else if (pointB != null && pos.Y < pointB.Position.Y)
                direction = 1f;
            var to = pos + Placement.Up * (direction * speed * (Clock.FrameDeltaTime * 60f));
            // A kinematic body moved by its placement travels there in the next step, carrying what stands on it.
            Placement.Position = to;
            yield return Wait.Frame;
        }
    }
}
