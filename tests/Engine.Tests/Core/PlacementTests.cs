/*
 * Checks how a placement's world position, rotation and scale follow from its parent chain, and
 * what reparenting does to them. Most of the tests start from Make, which builds a parent that is
 * moved, turned and scaled with a child one unit in front of it, so an error in any of the three
 * shows up in the numbers. The tests then read world values, write them back, or change the parent
 * and compare the results through Near.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class PlacementTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent stands at (10, 0, 0), turned 90 degrees right and scaled by 2. The child's local
    /// (0, 0, 1) therefore turns to +X and doubles: 10 + 2 = 12. The caller disposes the host.
    /// </summary>
    private static (TestHost, Placement parent, Placement child) Make()
    {
        var host = new TestHost();
        Placement p = null!, c = null!;
        host.Load(s =>
        {
            p = s.CreateObject("parent").Placement;
            p.Position = new Vector3(10, 0, 0);
            p.Rotation = GameMath.Euler(0, 90, 0);
            p.LocalScale = new Vector3(2, 2, 2);
            c = s.CreateObject("child", p).Placement;
            c.LocalPosition = new Vector3(0, 0, 1);
        });
        return (host, p, c);
    }

    [Fact]
    public void World_values_come_from_the_parent_chain()
    {
        var (host, p, c) = Make();
        using var _ = host;
        // Local forward 1 under a parent turned right and scaled 2 lands 2 m to the right.
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(-Vector3.UnitZ, c.Right);
        Near(new Vector3(12, 0, 0), p.TransformPoint(new Vector3(0, 0, 1)));
        // The way back undoes position, rotation and scale: 12 - 10 = 2 along X, turned back to
        // +Z, halved to 1.
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.UnitX, p.TransformDirection(Vector3.UnitZ));
        // TransformVector applies scale and gives length 2, while TransformDirection above keeps
        // length 1; neither adds the parent's position.
        Near(Vector3.UnitX * 2, p.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, p.InverseTransformDirection(Vector3.UnitX));

        p.Position = Vector3.Zero; // moving the parent moves the child
        Near(new Vector3(2, 0, 0), c.Position);
        c.Position = new Vector3(0, 5, 0); // setting world position writes local
        // With the parent at the origin, yaw leaves Y alone and the scale of 2 halves the height:
        // 5 / 2 = 2.5.
        Near(new Vector3(0, 2.5f, 0), c.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_or_the_local_one(bool keepWorld)
    {
        var (host, p, c) = Make();
        using var _ = host;
        var other = host.Scene.CreateObject("other").Placement;
        other.Position = new Vector3(0, 3, 0);
        // Both values must be read before SetParent, which changes one of them whichever mode is
        // used.
        var worldBefore = c.Position;
        var localBefore = c.LocalPosition;

        c.SetParent(other, keepWorld);

        Assert.Same(other, c.Parent);
        Assert.Single(other.Children);
        Assert.Empty(p.Children);
        if (keepWorld)
        {
            Near(worldBefore, c.Position);
            Near(Vector3.UnitX, c.Forward);
            // The child took its world scale of 2 from the old parent. The new parent is unscaled,
            // so the child's own scale has to take it over.
            Near(Vector3.One * 2, c.LossyScale);
        }
        else
        {
            Near(localBefore, c.LocalPosition);
            // With the local value kept, the new parent's (0, 3, 0) plus the local (0, 0, 1) gives
            // the world position.
            Near(new Vector3(0, 3, 1), c.Position);
        }
    }

    [Fact]
    public void A_placement_cannot_become_its_own_descendant()
    {
        var (host, p, c) = Make();
        using var _ = host;
        // c is already a child of p, so this call would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_the_child()
    {
        var (host, _, c) = Make();
        using var __ = host;
        var hidden = host.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var probe = c.Object.AddComponent<EnableProbe>();
        Assert.True(probe.IsActiveAndEnabled);
        // The child itself is not switched off; it goes inactive through its new ancestor, and
        // OnDisable must run exactly once.
        c.SetParent(hidden.Placement);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Equal(1, probe.Disables);
    }

    private sealed class EnableProbe : Behaviour
    {
        public int Disables;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void Look_at_and_rotate()
    {
        var (host, p, _) = Make();
        using var __ = host;
        // LookAt takes a point, not a direction. From the origin the two agree; from (10, 0, 0)
        // the forward axis would lean towards -X as well.
        p.Position = Vector3.Zero;
        p.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, p.Forward);
        p.Rotation = Quaternion.Identity;
        p.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, p.Forward);
        Assert.Equal(90f, p.EulerAngles.Y, 2);
    }
}
