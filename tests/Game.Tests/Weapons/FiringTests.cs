/*
 * Checks when weapons fire, how many rounds a press costs and which clock times the shots. Tests
 * hold fire for a number of frames, let time pass, and count what left the magazine or the
 * reserve. A fast weapon schedules its shots on the audio clock, while a slow one, or a fast one
 * in slow motion, goes by game time and sounds at once.
 */
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class FiringTests
{
    /// <summary>
    /// Counts from a full magazine, so it holds only while nothing has been reloaded: 30 per clip
    /// with 27 left means three shots.
    /// </summary>
    private static int Fired(WeaponFixture f, int slot) => f.Slot(slot).bulletsPerClip - f.Slot(slot).bulletsLeft;

    [Fact]
    public void Semi_automatic_fires_one_shot_per_press_however_long_it_is_held()
    {
        using var f = new WeaponFixture(slot: 1);
        f.HoldFire(60);
        Assert.Equal(1, Fired(f, 1));
        f.Seconds(0.3).HoldFire(3);
        Assert.Equal(2, Fired(f, 1));
    }

    [Fact]
    public void Automatic_fire_keeps_its_rate_on_the_audio_clock()
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Slot(4);
        Assert.True(w.fireRate < 0.3f);
        f.HoldFire(60); // one second held, plus the release frame
        // A shot at the first frame, then one per fireRate; a shot may go up to 0.1 s early.
        int expected = 1 + (int)((1.0 + w.schedulingTime) / w.fireRate);
        // For example, a fireRate of 0.12 and a schedulingTime of 0.1 give 1.1 / 0.12, cut to 9,
        // plus the first shot: 10. One fewer is accepted, because the frames need not line up with
        // the rate.
        Assert.InRange(Fired(f, 4), expected - 1, expected);
        Assert.True(w.bulletsJustFired > 0);
        Assert.False(w.audioDisabled);
        // Two sources take turns, so a queued shot never cuts off the one before.
        Assert.Equal(2, f.Scene.Audio.VoicesOf(w.fireSnd!));
    }

    [Fact]
    public void After_a_pause_the_first_shot_comes_on_the_first_held_frame_and_its_sound_is_not_late()
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Slot(4);
        f.HoldFire(10).Seconds(0.5);
        // The ten frames above already used rounds, so the new shot is measured against this
        // count.
        int before = Fired(f, 4);
        f.Host.Hold(ControlNames.Fire).Step();
        Assert.Equal(before + 1, Fired(f, 4));
        // The schedule restarted at the current audio time.
        Assert.InRange(w.lastFireTime, f.Host.Clock.AudioTime - 0.05, f.Host.Clock.AudioTime + 1e-6);
        // The next shot is timed from the last shot's own time, not from the frame that noticed
        // it, so frame length does not add to the rate.
        Assert.Equal(w.lastFireTime + w.fireRate, w.nextFireTime, 9);
    }

    [Fact]
    public void A_slow_weapon_uses_the_game_clock_and_plays_each_shot_at_once()
    {
        using var f = new WeaponFixture(slot: 6);
        var w = f.Slot(6);
        f.HoldFire(2);
        Assert.Equal(1, Fired(f, 6));
        Assert.True(w.audioDisabled);
        // For this weapon lastFireTime holds game time, whereas the fast weapon's is compared with
        // AudioTime. The window of 0.1 s covers the few frames since the shot.
        Assert.InRange(w.lastFireTime, f.Host.Clock.Time - 0.1, f.Host.Clock.Time);
        Assert.True(f.Scene.Audio.VoicesOf(w.fireSnd!) >= 1);
    }

    [Fact]
    public void A_burst_fires_three_shots_per_press_and_the_fire_mode_input_cycles_burst_auto_semi()
    {
        using var f = new WeaponFixture(slot: 7);
        var w = f.Slot(7);
        f.HoldFire(60);
        Assert.Equal(3, Fired(f, 7));
        // Two held frames are enough for a whole burst: the remaining shots go off after the
        // release.
        f.Seconds(0.5).HoldFire(2).Seconds(0.5);
        Assert.Equal(6, Fired(f, 7));
        // The mode changes only once the last shot's move has played out.
        f.Tap(ControlNames.FireMode).Frames(2);
        Assert.True(w.burstFire);
        f.Seconds(1.0);

        f.Tap(ControlNames.FireMode).Frames(2);
        Assert.False(w.burstFire);
        // Automatic has no flag of its own; it is the state where both burstFire and semiAuto are
        // false.
        Assert.False(w.semiAuto); // automatic
        f.Tap(ControlNames.FireMode).Frames(2);
        Assert.True(w.semiAuto);
        f.Tap(ControlNames.FireMode).Frames(2);
        Assert.True(w.burstFire);
        Assert.False(w.semiAuto);
    }

    [Fact]
    public void A_reload_ends_a_burst_early()
    {
        // Two rounds cannot fill a burst of three, so the magazine runs dry while the burst is
        // still open.
        using var f = new WeaponFixture(slot: 7, setup: r => r.Weapons.Behaviour(7)!.bulletsLeft = 2);
        f.HoldFire(40);
        Assert.Equal(0, f.Slot(7).bulletsLeft);
        Assert.False(f.Slot(7).burstState);
    }

    [Fact]
    public void Fire_on_release_pulls_while_held_and_shoots_once_when_let_go()
    {
        using var f = new WeaponFixture(slot: 9);
        var bow = f.Slot(9);
        // The bow's arrows are counted in the reserve, so Fired is no use here.
        int arrows = bow.ammo;
        f.Host.Hold(ControlNames.Fire);
        f.Seconds(1.0);
        Assert.Equal(arrows, bow.ammo);
        Assert.True(bow.fireHoldMult > 0.3f);
        f.Host.Release(ControlNames.Fire);
        // The shot may come some frames after the release. The second that follows shows that no
        // other arrow goes with it.
        Assert.True(f.Host.StepUntil(() => bow.ammo == arrows - 1, 120));
        f.Seconds(1.0);
        Assert.Equal(arrows - 1, bow.ammo);
    }

    [Fact]
    public void An_empty_gun_with_an_empty_reserve_clicks_once_per_press_and_never_reloads()
    {
        var click = GrimQuarter.Game.Tests.Player.TestClips.Make("click");
        using var f = new WeaponFixture(slot: 4, setup: r => { var w = r.Weapons.Behaviour(4)!; w.bulletsLeft = 0; w.ammo = 0; w.noammoSnd = click; });
        // Ninety frames on one press give one click. The voices add up, so the next press is
        // expected to bring the count to 2.
        f.HoldFire(90);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(click));
        f.HoldFire(3);
        Assert.Equal(2, f.Scene.Audio.VoicesOf(click));
        Assert.False(f.Player.Rig.Vitals.ironsightsComponent!.reloading);
    }

    [Fact]
    public void No_shot_while_the_weapon_is_being_raised_after_a_switch()
    {
        // The weapon in slot 5 must be owned before the key can switch to it.
        using var f = new WeaponFixture(slot: 4, setup: r => r.Weapons.Behaviour(5)!.haveWeapon = true);
        f.Tap(ControlNames.SelectWeapon[5]).Frames(15);
        f.HoldFire(10);
        Assert.Equal(0, Fired(f, 5));
        // The press made during the raise is not saved up: after the wait, a new one is needed and
        // fires exactly one shot.
        f.Seconds(1.2).HoldFire(1);
        Assert.Equal(1, Fired(f, 5));
    }
}

public sealed class SlowMotionFiringTests
{
    [Fact]
    public void In_slow_motion_shots_need_their_rate_of_game_time_and_sound_at_once()
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Slot(4);
        f.Host.Clock.RequestTimeScale("test", 0.5f);
        f.Host.Hold(ControlNames.Fire).Step();
        Assert.Equal(29, w.bulletsLeft);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(w.fireSnd!)); // played now, not queued on the pair
        f.HoldFire(59); // one second of real time is half a second of game time
        int shots = 30 - w.bulletsLeft;
        // With a fireRate of 0.1, half a second of game time gives 5, so 4 to 7 shots pass. The
        // upper margin leaves room for the shot on the first frame.
        Assert.InRange(shots, (int)(0.5f / w.fireRate) - 1, (int)(0.5f / w.fireRate) + 2);
    }
}
