/*
 * Runs a full player rig on simulated input and reads back the view: mouse pitch and yaw, recoil,
 * eye height, pain kick, landing dip, third-person orbit and the two-camera set-up. Each test
 * builds its own PlayerFixture and settles it, so that motion from the spawn does not mix with
 * what is measured. Input goes in through f.Host and takes effect when frames are stepped, so
 * order matters: set the input, step, then assert. Results come from the fields of MouseLook and
 * CameraControl and from the placements of camera and body.
 */
using GrimQuarter.Engine.Animation;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Tests.Player;

public sealed class ViewCameraTests
{
    [Theory]
    [InlineData(1f, false, 85f)]
    [InlineData(-1f, false, -85f)]
    [InlineData(1f, true, -85f)]
    public void Pitch_stops_at_85_degrees_and_invert_flips_it(float mouseY, bool invert, float expected)
    {
        using var f = new PlayerFixture(setup: r => r.MouseLook.invertVerticalLook = invert);
        f.Settle();
        // The axis keeps its value for the whole second, so the pitch adds up frame by frame until
        // the stop holds it; the test needs that second to be long enough for 85 degrees.
        f.Host.SetAxis("Mouse Y", mouseY);
        f.Seconds(1);
        Assert.Equal(expected, f.Rig.MouseLook.rotationY, 3);
        // SignedAngle makes looking up comparable with -85 instead of 275, the same angle counted
        // from 0 to 360.
        var pitch = GameMath.SignedAngle(f.Rig.MouseLook.Placement.EulerAngles.X);
        Assert.Equal(-expected, pitch, 0); // looking up tilts forward upward (negative pitch)
    }

    /// <summary>
    /// The first and last rows reach the stop even if the sum is wrapped before it is clamped: 300
    /// stays 300 and 85 - 1000 = -915 becomes -195. The three rows between tell wrapping from
    /// clamping, since -400 would end at -40.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, 85f)]
    [InlineData(0f, 400f, 85f)]    // a remainder would leave it at 40
    [InlineData(0f, -400f, -85f)]
    [InlineData(-85f, 445f, 85f)]  // from the bottom stop past the top: 360 would wrap to 0
    [InlineData(85f, -1000f, -85f)]
    public void A_pitch_flick_in_one_frame_ends_on_the_stop(float start, float flick, float expected)
    {
        using var f = new PlayerFixture();
        f.Settle();
        var look = f.Rig.MouseLook;
        look.rotationY = start;
        // Dividing by the sensitivity makes one frame add exactly the flick in degrees. This
        // relies on the pitch growing by axis times sensitivityAmt, with no frame time in the
        // product.
        f.Host.SetAxis("Mouse Y", flick / look.sensitivityAmt).Step();
        Assert.Equal(expected, look.rotationY, 3);
        // A further frame without input shows that the clamped value was stored, so the view does
        // not spring on or back.
        f.Host.SetAxis("Mouse Y", 0f).Step();
        Assert.Equal(expected, look.rotationY, 3);
    }

    [Fact]
    public void Yaw_wraps_freely_and_turns_the_body()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.SetAxis("Mouse X", 2f);
        f.Seconds(1);
        // Either sign passes, because turning may wrap in both directions; only staying within one
        // full turn is required.
        Assert.InRange(MathF.Abs(f.Rig.MouseLook.rotationX), 0f, 360f);
        f.Host.SetAxis("Mouse X", 0f);
        // With the mouse at rest the body has half a second to reach the heading of the view, so
        // that no lag from the turn enters the comparison.
        f.Seconds(0.5);
        float rigYaw = f.Rig.MouseLook.Placement.EulerAngles.Y;
        Assert.Equal(rigYaw, f.Rig.Player.Placement.EulerAngles.Y, 1);
    }

    [Fact]
    public void Recoil_past_the_limit_is_folded_into_the_pitch_and_clamped()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var look = f.Rig.MouseLook;
        // 80 + 10 = 90 lies past the stop, so one frame has to move the recoil into rotationY, cut
        // the sum to 85 and empty recoilY. If recoilY kept its 10, the same kick would count again
        // on the next frame.
        look.rotationY = 80f;
        look.recoilY = 10f;
        f.Host.Step();
        Assert.Equal(0f, look.recoilY);
        Assert.Equal(85f, look.rotationY, 3);
        Assert.Equal(85f, look.inputY, 3);
    }

    [Fact]
    public void Crouching_glides_the_eye_down_instead_of_jumping()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var cc = f.Rig.CameraControl;
        float stand = f.Walker.settings.standingCamHeight, crouch = f.Walker.settings.crouchingCamHeight;
        // Expressing the eye height as a share of the travel keeps the thresholds valid for other
        // configured heights.
        float Share() => (cc.dampOrg - crouch) / (stand - crouch); // 1 standing, 0 crouched
        Assert.Equal(stand, cc.dampOrg, 2);
        // An instant jump would give a share of 0 here and fail the 0.68 bound. The second sample,
        // 0.1 s later, must lie between 0.02 and 0.68, so the glide can be neither too fast nor
        // too slow.
        f.Host.Tap("Crouch").Step(2);
        Assert.True(Share() > 0.68f, $"after two frames {cc.dampOrg}");
        f.Seconds(0.1);
        Assert.InRange(Share(), 0.02f, 0.68f);
        f.Seconds(0.6);
        Assert.Equal(0.45f, cc.dampOrg, 2);
        // The camera rides on the lowered collider at the crouched eye height.
        float bottom = f.Position.Y - f.Walker.State.colliderHeight / 2f;
        Assert.Equal(f.Position.Y + 0.45f, f.Rig.MainCamera.Placement.Position.Y, 1);
        // The eye is 0.45 above the origin and the origin half a collider above the bottom, so
        // 0.45 + height / 2 < 1.2 holds only for a collider under about 1.5 tall. The body must
        // have shrunk too, not just the eye.
        Assert.True(f.Rig.MainCamera.Placement.Position.Y - bottom < 1.2f);
    }

    [Fact]
    public void Standing_the_eye_is_where_a_grown_up_characters_eyes_are()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var adult = new HumanoidProportions();
        // Stacks the body from the ground up to the middle of the head, which is why the eye below
        // is measured from the feet and not from the player's origin.
        float adultEyes = adult.HipHeight + adult.SpineLength + adult.ChestLength + adult.NeckLength + adult.HeadSize * 0.5f;
        float feet = f.Position.Y - f.Walker.State.colliderHeight / 2f;
        float eye = f.Rig.MainCamera.Placement.Position.Y - feet;
        Assert.InRange(eye, adultEyes - 0.1f, adultEyes + 0.1f);
    }

    [Theory]
    [InlineData(0.5, 4f)]
    [InlineData(3.0, 4f)]
    public void A_pain_kick_returns_to_level(double settle, float returnSpeed)
    {
        using var f = new PlayerFixture();
        f.Settle(settle);
        var cam = f.Rig.MainCamera.Placement;
        f.Vitals.ApplyDamage(20f);
        // Read before any frame runs: ApplyDamage tilts the camera at once, and a step would
        // already take part of the tilt away.
        float kicked = GameMath.Angle(cam.LocalRotation, Quaternion.Identity);
        Assert.True(kicked > 2f, $"kick {kicked}");
        f.Host.Step();
        float after = GameMath.Angle(cam.LocalRotation, Quaternion.Identity);
        // A kick within the first second is expected to return at 32, a later one at returnSpeed.
        // One frame leaves about 1 - 32/60 = 0.47 of the tilt in the first case and 1 - 4/60 =
        // 0.93 in the second.
        float expectedSpeed = settle < 1.0 ? 32f : returnSpeed;
        Assert.Equal(expectedSpeed, f.Rig.CameraControl.returnSpeedAmt);
        // One frame of return takes about speed / 60 of the tilt away.
        Assert.InRange(after, kicked * (1f - expectedSpeed / 60f) - 0.5f, kicked * (1f - expectedSpeed / 60f) + 0.5f);
        f.Seconds(3);
        Assert.True(GameMath.Angle(cam.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void After_a_fall_the_dip_deepens_for_half_the_land_time_and_recovers_over_the_rest()
    {
        // The ledge's top is at 1.5 + 3 / 2 = 3, and the player starts with the origin 1.05 above
        // it, so the feet drop only a few hundredths before the walk begins.
        using var f = new PlayerFixture(
            world: s => PlayerFixture.Box(s, "Ledge", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f)),
            start: new Vector3(0f, 4.05f, 0f));
        f.Settle();
        var cc = f.Rig.CameraControl;
        f.Host.Hold("Forward");
        Assert.True(f.Host.StepUntil(() => f.Walker.State.fallingDistance > 1.3f, 600));
        // The lower bound on landStartTime keeps the early touchdown on the ledge from passing for
        // the landing under test.
        Assert.True(f.Host.StepUntil(() => cc.landState && cc.landStartTime > 1.5f, 600));
        float start = cc.landStartTime;
        float deepest = 0f;
        float deepestAt = 0f;
        // Sampling each frame finds when the dip is deepest, not just how deep it gets. The strict
        // comparison keeps the first frame of the lowest value.
        while (f.Now < start + 0.4f)
        {
            f.Host.Step();
            if (cc.landValue < deepest)
            {
                deepest = cc.landValue;
                deepestAt = f.Now - start;
            }
        }
        Assert.True(deepest < -0.1f, $"dip {deepest}");
        Assert.InRange(deepestAt, 0.15f, 0.2f);
        Assert.Equal(0f, cc.landValue);
    }

    [Fact]
    public void A_tap_of_toggle_camera_goes_third_person_and_a_second_tap_glides_back()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var cc = f.Rig.CameraControl;
        f.Host.Tap("Toggle Camera").Step();
        Assert.True(cc.thirdPersonActive);
        f.Seconds(1);
        Assert.True(cc.thirdPersonActive);
        Assert.True(cc.smoothedDistance > 5f, $"orbit {cc.smoothedDistance}");
        float behind = Vector3.Distance(f.Rig.MainCamera.Placement.Position, f.Position);
        Assert.True(behind > 4f, $"camera {behind} from the player");

        f.Host.Tap("Toggle Camera").Step();
        Assert.False(cc.tpSwitching); // in third person the release, not the press, switches back
        // This frame sees the release. It only starts the glide: thirdPersonActive stays true
        // until the camera has arrived.
        f.Host.Step();
        Assert.True(cc.tpSwitching);
        Assert.True(cc.thirdPersonActive);
        Assert.True(f.Host.StepUntil(() => !cc.thirdPersonActive, 300));
        // Exact zeros are required, since a small remainder would leave the first-person camera
        // off the eye.
        Assert.True(cc.smoothedDistance == 0f && cc.zoomDistance == 0f);
        f.Seconds(0.5);
        Assert.False(cc.tpState);
        Assert.True(Vector3.Distance(f.Rig.MainCamera.Placement.Position, f.Position) < 1.2f);
    }

    [Fact]
    public void Holding_toggle_camera_orbits_without_turning_the_body()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var cc = f.Rig.CameraControl;
        // Two steps let both press and release of the tap go through, so that the later hold
        // counts as a new press.
        f.Host.Tap("Toggle Camera").Step().Step();
        f.Seconds(0.5);
        float bodyYaw = f.Rig.Player.Placement.EulerAngles.Y;
        f.Host.Hold("Toggle Camera");
        // The mouse moves only once the press has become a hold; movement before that could still
        // turn the body.
        f.Seconds(0.4);
        Assert.True(cc.rotating);
        f.Host.SetAxis("Mouse X", 3f);
        f.Seconds(0.5);
        Assert.True(cc.thirdPersonActive);
        Assert.Equal(bodyYaw, f.Rig.Player.Placement.EulerAngles.Y, 1);
        // An unchanged body yaw would also result from ignored input, so the camera must be seen
        // to have turned.
        Assert.True(GameMath.Angle(f.Rig.MainCamera.Placement.Rotation, f.Rig.Player.Placement.Rotation) > 20f);
    }

    [Fact]
    public void A_wall_behind_pulls_the_third_person_camera_in()
    {
        // The wall is 1 deep around z = -3, so its near face lies at -2.5, the limit the camera
        // must not pass.
        using var f = new PlayerFixture(world: s => PlayerFixture.Box(s, "Wall", new Vector3(0f, 2f, -3f), new Vector3(10f, 4f, 1f)));
        f.Settle();
        var cc = f.Rig.CameraControl;
        f.Host.Tap("Toggle Camera").Step();
        f.Seconds(1.5);
        Assert.True(cc.targetDistance < -2f, $"line of sight {cc.targetDistance}");
        Assert.True(f.Rig.MainCamera.Placement.Position.Z > -2.5f, $"camera at {f.Rig.MainCamera.Placement.Position}");

        // Tagged "Usable" it no longer blocks.
        f.Scene.Find("Wall")!.Tag = "Usable";
        // The wall still stands in the same place, so the return of targetDistance to 0 can come
        // only from the tag.
        f.Seconds(1.5);
        Assert.Equal(0f, cc.targetDistance);
    }

    [Fact]
    public void Switching_the_camera_set_up_applies_each_once()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var re = f.Rig.MainCamera.GetComponent<ReconfigurePrefab>()!;
        var weaponCam = f.Rig.WeaponCamera.Object;
        Assert.True(re.twoCamState);
        Assert.Equal(20f, f.Rig.WeaponRoot.Placement.LocalScale.X);
        Assert.Equal(0.22f, f.Rig.MainCamera.NearClipPlane);
        Assert.True(weaponCam.ActiveSelf);

        // twoCameraSetup is the request; twoCamState and oneCamState record which set-up has been
        // applied. The change is picked up on the next frame.
        re.twoCameraSetup = false;
        f.Host.Step();
        Assert.Equal(1f, f.Rig.WeaponRoot.Placement.LocalScale.X);
        Assert.Equal(0.02f, f.Rig.MainCamera.NearClipPlane);
        Assert.False(weaponCam.ActiveSelf);
        Assert.True(re.oneCamState && !re.twoCamState);

        f.Rig.MainCamera.NearClipPlane = 0.3f; // applied once: not re-applied every frame
        f.Host.Step();
        Assert.Equal(0.3f, f.Rig.MainCamera.NearClipPlane);

        // Going back must apply the two-camera values again, so applying a set-up once may not
        // block it after a switch.
        re.twoCameraSetup = true;
        f.Host.Step();
        Assert.Equal(20f, f.Rig.WeaponRoot.Placement.LocalScale.X);
        Assert.True(weaponCam.ActiveSelf);
        Assert.Equal(0.45f, f.Rig.WeaponCamera.NearClipPlane);
    }
}
