using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.World;

/// <summary>
/// A platform that slides to and fro between two ends, told apart by their world z: each step it
/// moves back along its own x and forward along its own z by the same amount.
/// </summary>
public class MovingPlatform : Behaviour
{
    public Placement? pointB, pointA;
    /// <summary>Units per 1/60 s on each moving axis.</summary>
    public float speed = 1f;
    public float direction = 1f;

    protected override void OnFrame()
    {
        var pos = Placement.Position;
        if (pointA != null && pos.Z < pointA.Position.Z)
            direction = 1f;
        else if (pointB != null && pos.Z > pointB.Position.Z)
            direction = -1f;
        float step = direction * speed * (Clock.FrameDeltaTime * 60f);
        var to = pos + Placement.Right * -step + Placement.Forward * step;
        // A kinematic body moved by its placement travels there in the next step, carrying what stands on it.
        Placement.Position = to;
    }
}
