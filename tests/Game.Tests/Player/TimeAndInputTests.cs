/*
 * Checks, on the full player rig, how game time is slowed and stopped and how raw buttons and axes
 * become the input the player reads. The time tests share one value, the clock's TimeScale, which
 * bullet time, pause, menu and restart all write, so they look mainly at what is left when these
 * overlap. The mapping tests set buttons or axes on the host, step it, and read the result from
 * Rig.Input. Nothing set on the host takes effect until a frame is stepped.
 */
using GrimQuarter.Game.Hud;

namespace GrimQuarter.Game.Tests.Player;

/// <summary>
/// Slow motion eases over several frames, while pause, menu and restart change the time scale at
/// once; the waits in these tests follow from that.
/// </summary>
public sealed class TimeControlTests
{
    [Fact]
    public void Bullet_time_eases_toward_the_slow_speed_then_back_and_snaps_to_one()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Tap("Bullet Time").Step();
        Assert.True(f.Vitals.bulletTimeActive);
        Assert.Equal(2f, f.Vitals.MoveSpeedMult);
        f.Host.Step();
        Assert.InRange(f.Clock.TimeScale, 0.9f, 0.999f); // eased, not switched
        f.Seconds(1.5);
        Assert.Equal(0.35f, f.Clock.TimeScale, 3);
        // The physics step shrinks with the time scale, 0.01 x 0.35 = 0.0035, so physics still
        // runs as often per real second and motion stays smooth.
        Assert.Equal(0.01f * 0.35f, f.Clock.PhysicsStep, 4);

        f.Host.Tap("Bullet Time").Step();
        Assert.False(f.Vitals.bulletTimeActive);
        Assert.Equal(1f, f.Vitals.MoveSpeedMult);
        var seen = new List<float>();
        // Ends as soon as time is back at 1, so the last entry is the snap itself; the limit of
        // 120 frames keeps a failure from looping on.
        for (int i = 0; i < 120 && f.Clock.TimeScale < 1f; i++)
        {
            f.Host.Step();
            seen.Add(f.Clock.TimeScale);
        }
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.True(seen.Count > 5, "eases back over several frames");
        // seen[^2] is the last value before the snap. The count check above also makes sure that
        // this index exists.
        Assert.True(seen[^2] >= 0.95f && seen[^2] < 1f, $"snaps from within 0.05, last before was {seen[^2]}");
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("land")]
    public void The_walker_sounds_keep_their_pitch_in_slow_motion(string which)
    {
        var jump = TestClips.Make("jump");
        var land = TestClips.Make("land");
        using var f = new PlayerFixture(setup: r => { r.Vitals.jumpfx = jump; r.Walker.landfx = land; r.Walker.cameraObj = null; });
        f.Settle();
        f.Host.Tap("Bullet Time").Step();
        f.Seconds(1.5);
        Assert.Equal(0.35f, f.Clock.TimeScale, 3);
        f.Host.Tap("Jump").Step();
        Assert.True(f.Walker.State.jumping);
        // The land case has to wait for the end of the jump, which takes more frames at 0.35
        // speed; the limit is 600.
        if (which == "land")
            Assert.True(f.Host.StepUntil(() => !f.Walker.State.jumping, 600));
        var clip = which == "jump" ? jump : land;
        Assert.Equal(1, f.Scene.Audio.VoicesOf(clip));
        // A four-second clip at pitch 1 is over after four seconds; slowed down it would still sound.
        f.Scene.Audio.AdvanceSilently(4.2);
        Assert.Equal(0, f.Scene.Audio.VoicesOf(clip));
    }

    [Fact]
    public void Bullet_time_from_a_sequence_ends_by_itself()
    {
        using var f = new PlayerFixture();
        f.Settle();
        // Started by a call with a duration and not by the button, so nothing here switches it off
        // again. The last two seconds leave time for easing back to 1.
        f.Vitals.ActivateBulletTime(1f);
        f.Host.Step();
        Assert.True(f.Vitals.bulletTimeActive);
        f.Seconds(3);
        Assert.False(f.Vitals.bulletTimeActive);
        f.Seconds(2);
        Assert.Equal(1f, f.Clock.TimeScale);
    }

    [Fact]
    public void Menu_and_pause_each_hold_their_own_stop_and_closing_the_menu_resumes_play()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var menu = f.Rig.MouseLook.GetComponent<MainMenu>()!;
        Assert.False(menu.Enabled);

        f.Host.Tap("Pause").Step().Step();
        Assert.True(f.Vitals.paused);
        Assert.Equal(0f, f.Clock.TimeScale);

        f.Host.Tap("Main Menu").Step().Step();
        Assert.True(f.Vitals.menuDisplayed);
        Assert.True(menu.Enabled);
        // The menu opens on top of the pause and does not replace it, so both flags are set
        // together.
        Assert.True(f.Vitals.paused);
        Assert.Equal(0f, f.Clock.TimeScale);

        // Closing the menu ends the pause under it too (the menu's resume resumes the game).
        f.Host.Tap("Main Menu").Step().Step();
        Assert.False(f.Vitals.menuDisplayed);
        Assert.False(menu.Enabled);
        Assert.False(f.Vitals.paused);
        Assert.Equal(1f, f.Clock.TimeScale);

        // A second round without a pause: the menu alone must stop time and give it back.
        f.Host.Tap("Main Menu").Step().Step();
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Host.Tap("Main Menu").Step().Step();
        Assert.Equal(1f, f.Clock.TimeScale);
    }

    [Fact]
    public void A_pause_during_bullet_time_stops_time_and_unpausing_gives_the_slow_motion_back()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Tap("Bullet Time").Step();
        f.Seconds(1.5);
        Assert.Equal(0.35f, f.Clock.TimeScale, 3);
        f.Host.Tap("Pause").Step().Step();
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Host.Tap("Pause").Step().Step();
        Assert.False(f.Vitals.paused);
        // Time returns to the slow speed and not to 1, because the pause leaves bulletTimeActive
        // set.
        Assert.Equal(0.35f, f.Clock.TimeScale, 3);
        Assert.True(f.Vitals.bulletTimeActive);
    }

    [Fact]
    public void Restart_restores_time_fades_out_and_blocks_input_except_forcing_fire_off()
    {
        using var f = new PlayerFixture();
        f.Settle();
        // Fire is never released in this test, so the false fireHold after the restart shows that
        // it was forced off.
        f.Host.Hold("Fire").Step();
        Assert.True(f.Rig.Input.fireHold);
        f.Host.Tap("Pause").Step().Step();
        Assert.Equal(0f, f.Clock.TimeScale);
        f.Vitals.RestartMap();
        // Checked before any step: the call itself must lift the pause, not a later frame.
        Assert.Equal(1f, f.Clock.TimeScale);
        Assert.True(f.Vitals.restarting);
        f.Host.Hold("Forward").Hold("Jump").Step(5);
        Assert.False(f.Rig.Input.fireHold);
        Assert.Equal(0f, f.Rig.Input.moveY);
        Assert.False(f.Rig.Input.jumpHold);
        Assert.Equal(0f, f.Walker.State.inputY);
        Assert.True(f.Vitals.levelLoadFadeObj!.ActiveSelf);
    }
}

/// <summary>
/// Covers the path from raw axis or button to Rig.Input: dead zone, curve, adding and clamping, and
/// the difference between a press and a hold.
/// </summary>
public sealed class InputMappingTests
{
    /// <summary>
    /// The length is rescaled past the dead zone: (0.6 - 0.2) / 0.8 = 0.5, while 0.19 stays below
    /// the edge and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_move_stick_has_a_radial_dead_zone(float length, float expected)
    {
        using var f = new PlayerFixture();
        // A diagonal push of that length: the dead zone is radial, not per axis.
        float c = length / MathF.Sqrt(2f);
        // Each axis gets about 0.42 for a length of 0.6. A dead zone per axis would give about
        // 0.28 each, a length near 0.40 instead of 0.5.
        f.Host.SetAxis("Joystick Move X", c).SetAxis("Joystick Move Y", c);
        f.Seconds(1);
        var input = f.Rig.Input;
        Assert.Equal(expected, input.moveInput.Length(), 3);
        Assert.Equal(input.moveX, input.moveY, 4);
    }

    [Fact]
    public void The_look_stick_takes_the_dead_zone_before_the_curve()
    {
        using var f = new PlayerFixture();
        // The order matters: squaring first would give 0.25 and then (0.25 - 0.2) / 0.8 = 0.0625,
        // less than half the expected value.
        f.Host.SetAxis("Joystick Look X", 0.5f);
        f.Seconds(1);
        // (0.5 - 0.2) / 0.8 = 0.375 past the dead zone, squared, in a 60-frames-per-second frame.
        Assert.Equal(0.140625f, f.Rig.Input.lookX, 4);
    }

    /// <summary>
    /// Opposite buttons cancel to 0 before the stick is added, so the last row still gives 1. In
    /// the first row 1 + 1 is cut back to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Forward" }, 1f, 1f)]
    [InlineData(new[] { "Forward", "Back" }, 0f, 0f)]
    [InlineData(new[] { "Back" }, 0f, -1f)]
    [InlineData(new[] { "Forward", "Back" }, 1f, 1f)]
    public void Buttons_and_stick_add_and_are_clamped(string[] buttons, float stick, float expected)
    {
        using var f = new PlayerFixture();
        foreach (var b in buttons)
            f.Host.Hold(b);
        f.Host.SetAxis("Joystick Move Y", stick);
        f.Seconds(1);
        Assert.Equal(expected, f.Rig.Input.moveY, 3);
    }

    [Theory]
    [InlineData("Pad Right Trigger", 0.5f, true)]
    [InlineData("Pad Right Trigger", 0.1f, false)]
    public void The_trigger_fires_without_the_fire_button(string axis, float value, bool fires)
    {
        using var f = new PlayerFixture();
        f.Host.SetAxis(axis, value).Step(2);
        Assert.Equal(fires, f.Rig.Input.fireHold);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_presses()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var c = f.Host.App.Controls;
        // Pressed and released before any frame runs, so at the step the button is already up. The
        // tap has to be remembered for one frame, with press and hold both true, and gone in the
        // next.
        c.SetButton("Jump", true);
        c.SetButton("Jump", false);
        f.Host.Step();
        Assert.True(f.Rig.Input.jumpPress);
        Assert.True(f.Rig.Input.jumpHold);
        f.Host.Step();
        Assert.False(f.Rig.Input.jumpHold);
    }

    [Fact]
    public void Presses_are_true_for_one_frame_and_holds_while_down()
    {
        using var f = new PlayerFixture();
        f.Host.Hold("Jump").Step();
        Assert.True(f.Rig.Input.jumpPress);
        Assert.True(f.Rig.Input.jumpHold);
        f.Host.Step();
        Assert.False(f.Rig.Input.jumpPress);
        Assert.True(f.Rig.Input.jumpHold);
        f.Host.SetAxis("Pad Dpad X", 1f).Step();
        // Saved at once, because the press lasts one frame and would be gone after the 0.3 s that
        // follow. The pad is an axis, yet it has to give the same press and hold as a button.
        bool first = f.Rig.Input.padDpadRightPress;
        f.Seconds(0.3);
        Assert.True(first);
        Assert.False(f.Rig.Input.padDpadRightPress);
        Assert.True(f.Rig.Input.padDpadRightHold);
    }
}
