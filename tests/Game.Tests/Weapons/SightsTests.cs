/*
 * Checks aiming down the sights: the field of view of both cameras, where the gun sits before the
 * eye, the sight sounds, the look speed, the sniper's scope and the widened view of a sprint. The
 * tests hold the zoom or sprint input on a WeaponFixture for enough frames for the eased values to
 * settle, compare, and mostly release it to see the resting state return. The state under test
 * lives in the Ironsights component, reached through the player's vitals. The alignment tests take
 * a point on the model into the weapon camera's space and judge its direction from there.
 */
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class SightsTests
{
    private static Ironsights Sights(WeaponFixture f) => f.Player.Vitals.ironsightsComponent!;

    private static Camera MainCamera(WeaponFixture f) => f.Scene.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public void Aiming_narrows_the_view_to_the_guns_width_and_the_weapon_camera_stays_its_step_narrower(int slot)
    {
        using var f = new WeaponFixture(slot: slot);
        var s = Sights(f);
        var cam = MainCamera(f);
        // Read from the camera before aiming, so that the return is checked against the actual
        // starting view and not a fixed number.
        float normal = cam.FieldOfView;
        f.Host.Hold(ControlNames.Zoom).Step(60);
        Assert.True(s.aimed);
        Assert.Equal(f.Slot(slot).zoomFOV, cam.FieldOfView, 1);
        // Skipped while the weapon camera is off, as it is when the sniper looks through its
        // scope. Otherwise it trails the main camera by weaponCamFovDiff.
        if (s.weaponCamera is { Enabled: true } weaponCam)
            Assert.Equal(MathF.Max(5f, cam.FieldOfView - s.weaponCamFovDiff), weaponCam.FieldOfView, 2); // never narrower than 5 degrees
        f.Host.Release(ControlNames.Zoom).Step(60);
        Assert.False(s.aimed);
        Assert.Equal(normal, cam.FieldOfView, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void Aimed_the_line_over_the_sights_runs_through_the_eye_so_the_gun_stays_under_the_target(int slot)
    {
        using var f = new WeaponFixture(slot: slot);
        var s = Sights(f);
        f.Host.Hold(ControlNames.Zoom).Step(90);
        Assert.True(s.aimed);
        var model = WeaponSet.Table[slot].Model;
        var sight = WeaponModels.SightPoint(model)!.Value;
        var held = f.Slot(slot).Object.Placement.FindDeep(WeaponModels.ModelName)!;
        var eye = s.weaponCamera!.Object.Placement;
        // Goes from model space to world space to the space of the weapon camera, where Z points
        // ahead. Dividing by Z turns the offset into a slope that does not depend on how far away
        // the sight is: the limit of -0.03 allows 1.5 cm below the centre at 0.5 m.
        var seen = eye.InverseTransformPoint(held.TransformPoint(sight));
        // Ahead, a hair under the centre of the view, and on its vertical line.
        Assert.True(seen.Z > 0.3f, $"sight {seen.Z:0.000} m ahead");
        Assert.InRange(seen.Y / seen.Z, -0.03f, 0f);
        Assert.InRange(seen.X / seen.Z, -0.01f, 0.01f);
    }

    /// <summary>
    /// At rest the long guns and the pistol are angled in so their side shows; aimed they turn
    /// straight, so the rear of the sight line sits on the view's vertical line as well as the
    /// front, and they angle in again when the sights go down.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void Aimed_the_gun_turns_straight_so_its_rear_sight_lines_up_behind_the_front_one(int slot)
    {
        using var f = new WeaponFixture(slot: slot);
        var s = Sights(f);
        var model = WeaponSet.Table[slot].Model;
        var held = f.Slot(slot).Object.Placement.FindDeep(WeaponModels.ModelName)!;
        var tilt = WeaponModels.ViewTilt(model);
        // A model without a tilt would pass the straightness checks below without turning at all,
        // so such a slot is refused here.
        Assert.NotEqual(0f, tilt.Y);
        f.Host.Step(30);
        Assert.Equal(tilt.Y, Signed(held.LocalEulerAngles.Y), 1);

        f.Host.Hold(ControlNames.Zoom).Step(90);
        Assert.True(s.aimed);
        var front = WeaponModels.SightPoint(model)!.Value;
        // Same X and Y as the front sight, but 80 percent of the way back towards the model's
        // origin: a front at Z 0.5 gives a rear at 0.1. Both points can lie on the vertical line
        // of the view only if the gun points straight ahead.
        var rear = front - new System.Numerics.Vector3(0f, 0f, front.Z * 0.8f);
        var eye = s.weaponCamera!.Object.Placement;
        foreach (var point in new[] { front, rear })
        {
            var seen = eye.InverseTransformPoint(held.TransformPoint(point));
            Assert.True(seen.Z > 0.05f, $"{point} {seen.Z:0.000} m ahead");
            Assert.InRange(seen.X / seen.Z, -0.01f, 0.01f);
        }

        f.Host.Release(ControlNames.Zoom).Step(90);
        Assert.False(s.aimed);
        Assert.Equal(tilt.Y, Signed(held.LocalEulerAngles.Y), 1);
    }

    /// <summary>
    /// Brings an angle from the range 0 to 360 into -180 to 180, so that it can be compared with a
    /// signed tilt: 357 becomes -3, while 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void Each_start_and_end_of_aiming_plays_one_sight_sound_in_turn()
    {
        using var f = new WeaponFixture(slot: 4);
        var s = Sights(f);
        // In hold mode the sights follow the button, so each round gives one start and one end of
        // aiming.
        s.zoomMode = ZoomMode.hold;
        var played = new List<bool>();
        // zoomSfxState flips with each sound, so a change since the last look stands for one sound
        // played. The assignment inside Add records the new state and remembers it in one step.
        bool last = s.zoomSfxState;
        for (int round = 0; round < 3; round++)
        {
            f.Host.Hold(ControlNames.Zoom).Step(20);
            if (s.zoomSfxState != last) played.Add(last = s.zoomSfxState);
            f.Host.Release(ControlNames.Zoom).Step(20);
            if (s.zoomSfxState != last) played.Add(last = s.zoomSfxState);
        }
        // Up, down, up, down, ...: never the same sound twice in a row.
        Assert.Equal([false, true, false, true, false, true], played);
    }

    [Fact]
    public void During_a_reload_the_sights_stay_down_and_the_look_keeps_its_speed()
    {
        using var f = new WeaponFixture(slot: 4);
        var s = Sights(f);
        var look = f.Player.Rig.MouseLook;
        // Set directly, so that the state lasts as long as the test needs and does not end with a
        // reload's own timing.
        s.reloading = true;
        f.Host.Hold(ControlNames.Zoom).Step(30);
        Assert.False(s.aimed);
        Assert.Equal(look.sensitivity, look.sensitivityAmt);
        s.reloading = false;
        // The button has been down all along; letting go for a few frames makes the next Hold a
        // fresh press.
        f.Host.Release(ControlNames.Zoom).Step(5);
        f.Host.Hold(ControlNames.Zoom).Step(30);
        Assert.True(s.aimed);
        Assert.Equal(look.sensitivity * f.Slot(4).zoomSensitivity, look.sensitivityAmt, 4);
    }

    [Fact]
    public void The_sniper_looks_through_its_scope_and_its_model_is_not_drawn_then()
    {
        using var f = new WeaponFixture(slot: 6);
        var overlay = f.Scene.FindComponent<ScopeOverlay>();
        // The rig alone has no HUD; the scope's rule is checked through a stand-in overlay.
        overlay ??= f.Player.Rig.Player.AddComponent(new ScopeOverlay { ironsightsComponent = Sights(f) });
        f.Host.Hold(ControlNames.Zoom).Step(60);
        Assert.True(overlay.scoped);
        // Turning off the weapon camera is what hides the gun: the model itself is not touched.
        Assert.False(Sights(f).weaponCamera!.Enabled);
        f.Host.Release(ControlNames.Zoom).Step(30);
        Assert.False(overlay.scoped);
        Assert.True(Sights(f).weaponCamera!.Enabled);
    }

    [Fact]
    public void Sprinting_forward_widens_the_view_and_it_narrows_back_when_the_sprint_ends()
    {
        using var f = new WeaponFixture(slot: 4);
        var s = Sights(f);
        var cam = MainCamera(f);
        float normal = cam.FieldOfView;
        f.Host.Hold(ControlNames.Forward).Hold(ControlNames.Sprint).Step(90);
        // Confirms that the sprint really took hold, so a failure of the next check points to the
        // view and not to the movement.
        Assert.True(f.Player.Walker.State.sprintActive);
        Assert.Equal(s.sprintFov, cam.FieldOfView, 1);
        f.Host.Release(ControlNames.Sprint).Release(ControlNames.Forward).Step(90);
        Assert.Equal(normal, cam.FieldOfView, 1);
    }
}
