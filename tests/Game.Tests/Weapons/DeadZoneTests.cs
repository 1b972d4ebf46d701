using System.Numerics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

/// <summary>Dead-zone looking: the weapon turns alone inside its zone, the view only past its edges.</summary>
public sealed class DeadZoneTests
{
    private static WeaponPivot Pivot(WeaponFixture f) => f.Player.Vitals.weaponPivotComponent!;

    /// <summary>Holds the mouse at (dx, dy) per frame for n frames, then lets go.</summary>
    private static void Look(WeaponFixture f, float dx, float dy, int frames)
    {
        f.Host.SetAxis(ControlNames.MouseX, dx).SetAxis(ControlNames.MouseY, dy).Step(frames);
        f.Host.SetAxis(ControlNames.MouseX, 0f).SetAxis(ControlNames.MouseY, 0f).Step();
    }

    [Theory]
    [InlineData(1f, 0f, 48f)]    // right
    [InlineData(-1f, 0f, -48f)]  // left
    [InlineData(0f, 1f, -31f)]   // up (pitch counts down)
    [InlineData(0f, -1f, 12f)]   // down
    public void Look_input_turns_only_the_weapon_up_to_the_zone_edge_and_the_view_past_it(float dx, float dy, float edge)
    {
        using var f = new WeaponFixture(slot: 4);
        var pivot = Pivot(f);
        var look = f.Player.Rig.MouseLook;
        f.Tap(ControlNames.ToggleDeadzoneAiming).Frames(2);
        Assert.True(pivot.deadzoneLooking);
        var (yaw0, pitch0) = (look.rotationX, look.rotationY);
        bool horizontal = dx != 0f;
        float reach = MathF.Abs(edge);

        // Just short of the edge: the weapon turned by the input, the view not at all.
        int frames = (int)(reach / 2f) - 2;
        Look(f, dx * 2f, dy * 2f, frames);
        float turned = horizontal ? pivot.sumX : pivot.sumY;
        Assert.Equal(MathF.Sign(edge) * frames * 2f, turned, 2);
        Assert.Equal(yaw0, look.rotationX, 3);
        Assert.Equal(pitch0, look.rotationY, 3);

        // On past it: the weapon stays on the edge and the rest of the input turns the view.
        Look(f, dx * 2f, dy * 2f, 10);
        Assert.Equal(edge, horizontal ? pivot.sumX : pivot.sumY, 3);
        float viewTurn = horizontal ? look.rotationX - yaw0 : look.rotationY - pitch0;
        Assert.True(MathF.Abs(viewTurn) > 1f, $"view turned {viewTurn}");
        Assert.Equal(MathF.Sign(horizontal ? dx : dy), MathF.Sign(viewTurn));

        // Back the other way moves the weapon off the edge again, the view stays.
        float viewAfter = horizontal ? look.rotationX : look.rotationY;
        Look(f, -dx * 2f, -dy * 2f, 3);
        Assert.Equal(edge - MathF.Sign(edge) * 6f, horizontal ? pivot.sumX : pivot.sumY, 2);
        Assert.Equal(viewAfter, horizontal ? look.rotationX : look.rotationY, 3);
    }

    [Fact]
    public void Shots_go_where_the_weapon_points_not_where_the_view_does()
    {
        // A target 30 degrees to the right, 8 m out, nothing straight ahead.
        var at = new Vector3(MathF.Sin(30f * MathF.PI / 180f), 0f, MathF.Cos(30f * MathF.PI / 180f)) * 8f;
        DummyCharacter? dummy = null;
        using var f = new WeaponFixture(slot: 4, world: scene =>
        {
            var t = WeaponFixture.Target(scene, 8f, size: new Vector3(1.2f, 3f, 0.4f));
            t.Placement.Position = new Vector3(at.X, 1.6f, at.Z);
            t.Placement.Rotation = Engine.GameMath.AngleAxis(30f, Vector3.UnitY);
            dummy = t.AddComponent<DummyCharacter>();
        });
        f.Slot(4).shotSpread = 0f;
        f.HoldFire(3);
        Assert.Equal(0, dummy!.hits);
        f.Tap(ControlNames.ToggleDeadzoneAiming).Frames(2);
        Look(f, 2f, 0f, 15);
        Assert.Equal(30f, Pivot(f).sumX, 2);
        f.Seconds(0.5).HoldFire(3);
        Assert.True(dummy.hits > 0);
    }

    [Fact]
    public void Leaving_free_aim_while_aimed_hands_the_weapons_turn_to_the_view_and_the_weapon_drifts_back()
    {
        using var f = new WeaponFixture(slot: 4);
        var pivot = Pivot(f);
        var look = f.Player.Rig.MouseLook;
        pivot.ToggleDeadzoneZooming();
        f.Player.Vitals.ironsightsComponent!.zoomMode = ZoomMode.hold;
        f.Host.Hold(ControlNames.Zoom).Step(10);
        Assert.True(f.Player.Vitals.dzAiming);
        Assert.True(pivot.deadzoneLooking);
        float yaw0 = look.rotationX;
        f.Host.SetAxis(ControlNames.MouseX, 2f).Step(10).SetAxis(ControlNames.MouseX, 0f).Step();
        Assert.Equal(20f, pivot.sumX, 2);
        Assert.Equal(yaw0, look.rotationX, 3);

        f.Host.Release(ControlNames.Zoom).Step(2);
        Assert.False(f.Player.Vitals.dzAiming);
        Assert.Equal(yaw0 + 20f, look.rotationX, 1);
        // Each frame gives back a share of what is left: smaller and smaller steps, never past zero.
        float last = pivot.sumX;
        for (int i = 0; i < 60; i++)
        {
            f.Frames();
            Assert.InRange(pivot.sumX, 0f, last);
            last = pivot.sumX;
        }
        Assert.True(last < 0.5f, $"left at {last}");
    }

    [Fact]
    public void A_scoped_weapon_never_aims_freely_and_aiming_without_free_zooming_suspends_free_looking()
    {
        using var f = new WeaponFixture(slot: 6);
        var pivot = Pivot(f);
        f.Player.Vitals.ironsightsComponent!.zoomMode = ZoomMode.hold;
        pivot.ToggleDeadzoneZooming();
        f.Host.Hold(ControlNames.Zoom).Step(10);
        Assert.False(pivot.deadzoneLooking);
        Assert.False(f.Player.Vitals.dzAiming);
        f.Host.Release(ControlNames.Zoom).Step(10);

        // Free looking on, free zooming off: aiming puts it aside, letting go brings it back.
        pivot.ToggleDeadzoneZooming();
        f.Tap(ControlNames.ToggleDeadzoneAiming).Frames(2);
        Assert.True(pivot.deadzoneLooking, $"zoomed {f.Player.Vitals.zoomed} dzZooming {pivot.deadzoneZooming}");
        f.Host.Hold(ControlNames.Zoom).Step(10);
        Assert.False(pivot.deadzoneLooking);
        f.Host.Release(ControlNames.Zoom).Step(2);
        Assert.True(pivot.deadzoneLooking);
    }
}
