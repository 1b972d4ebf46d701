using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>Turns a store item model 1 degree about its own vertical axis every frame (per frame, not per second).</summary>
public sealed class GunRotate : Behaviour
{
    private static readonly Vector3 Step = new(0f, 1f, 0f);

    protected override void OnFrame() => Placement.Rotate(Step);
}
