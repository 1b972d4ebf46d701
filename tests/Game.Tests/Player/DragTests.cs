/*
 * Checks picking up, holding, throwing and dropping a loose body with the Use and Fire buttons.
 * Each test starts a WeaponFixture, has Box place a body in front of the view, holds Use for a
 * number of frames and reads dragState from the player's DragRigidbody. Frame counts matter: at 60
 * frames a second, 12 frames are 0.2 s and 25 about 0.42 s, on either side of the third of a
 * second that a grab needs.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Tests.WeaponSystem;

namespace GrimQuarter.Game.Tests.Player;

public sealed class DragTests
{
    /// <summary>A loose box floating (gravity off) 1.5 m ahead at eye height.</summary>
    private static PhysicsBody Box(WeaponFixture f, float mass, float z = 1.5f)
    {
        // The box goes at camera height so that the level view rests on it; gravity is off to keep
        // it there until it is grabbed.
        float eye = f.Scene.FindWithTag(Tags.MainCamera)!.Placement.Position.Y;
        var o = f.Scene.CreateObject("Loose Box");
        o.Placement.Position = new Vector3(0f, eye, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var b = o.AddComponent<PhysicsBody>();
        b.Mass = mass;
        b.UseGravity = false;
        b.Drag = 0.3f;
        // Gives the new body two frames in the world before a test reaches for it.
        f.Frames(2);
        return b;
    }

    private static DragRigidbody Drag(WeaponFixture f) => f.Player.Rig.Player.GetComponent<DragRigidbody>()!;

    [Fact]
    public void A_tap_never_grabs_and_a_hold_of_a_third_of_a_second_does()
    {
        using var f = new WeaponFixture(slot: 0);
        var body = Box(f, 1f);
        f.Host.Hold(ControlNames.Use).Step(12);
        f.Host.Release(ControlNames.Use).Step(2);
        Assert.False(Drag(f).dragState);
        f.Seconds(0.4);
        f.Host.Hold(ControlNames.Use).Step(25);
        Assert.True(Drag(f).dragState);
        Assert.True(f.Player.Walker.holdingObject);
        Assert.True(body.UseGravity); // a held body falls like any other
        f.Host.Release(ControlNames.Use).Step(2);
        Assert.False(Drag(f).dragState);
        Assert.False(f.Player.Walker.holdingObject);
        // Gravity stays on after the release although Box had switched it off, while the drag
        // returns to the 0.3 the body had before.
        Assert.True(body.UseGravity);
        Assert.Equal(0.3f, body.Drag, 3);
    }

    [Fact]
    public void A_hold_at_empty_space_spends_the_press_until_the_button_is_released()
    {
        using var f = new WeaponFixture(slot: 0);
        f.Host.Hold(ControlNames.Use).Step(25);
        Assert.False(Drag(f).dragState);
        Box(f, 1f); // the view now rests on a box, the button still down
        f.Frames(20);
        Assert.False(Drag(f).dragState);
        // Letting go makes the button ready again, so the same box that was refused above can now
        // be grabbed.
        f.Host.Release(ControlNames.Use).Step(25);
        f.Host.Hold(ControlNames.Use).Step(25);
        Assert.True(Drag(f).dragState);
    }

    /// <summary>
    /// Both impulses are 7 times the counted mass: 0.5 * 7 = 3.5 for the light body and 4 * 7 = 28
    /// for the heavy one.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3.5f)] // light bodies count as half a kilogram
    [InlineData(4f, 28f)]
    public void Fire_throws_the_held_body_with_the_throw_force_times_its_mass(float mass, float impulse)
    {
        using var f = new WeaponFixture(slot: 0);
        var body = Box(f, mass);
        f.Host.Hold(ControlNames.Use).Step(25);
        Assert.True(Drag(f).dragState);
        // Taken just before the throw, so that motion from being held is not counted as part of
        // it.
        var before = body.Velocity;
        f.Host.Hold(ControlNames.Fire).Step(1);
        f.Host.Release(ControlNames.Fire);
        // The throw ends the grab at once, even though Use is still down.
        Assert.False(Drag(f).dragState);
        f.Frames(1);
        float dv = (body.Velocity - before).Z;
        // Impulse over real mass gives the speed gained: 3.5 / 0.2 = 17.5 and 28 / 4 = 7. The
        // range allows 20% less or 10% more.
        Assert.InRange(dv, impulse / mass * 0.8f, impulse / mass * 1.1f);
    }

    [Fact]
    public void A_held_body_dragged_out_of_reach_is_dropped()
    {
        using var f = new WeaponFixture(slot: 0);
        var body = Box(f, 1f);
        f.Host.Hold(ControlNames.Use).Step(25);
        Assert.True(Drag(f).dragState);
        // Caught behind something while the player backs away: it ends up far from the view.
        body.IsKinematic = true;
        // The body is kinematic by now, so forces cannot pull it back to the hand and it stays
        // about 4 m further off.
        body.Placement.Position += new Vector3(0f, 0f, 4f);
        f.Frames(2);
        Assert.False(Drag(f).dragState);
        Assert.False(f.Player.Walker.holdingObject);
    }
}
