/*
 * Follows rounds from the reserve into the magazine and on to the readout, using the weapons of a
 * WeaponFixture. Most tests set the magazine and reserve in the setup callback, tap Reload, and
 * then step by shares of the weapon's reloadTime, comparing the counts before and after. Slot 4
 * fills its magazine in one go, while slot 3 loads shell by shell and can be interrupted by fire.
 */
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Tests.Player;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class AmmoTests
{
    /// <summary>
    /// The magazine holds 30, so with 10 loaded it wants 20 more. A reserve of 15 gives 25 and 0; a
    /// reserve of 100 gives 30 and 80.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 25, 0)]
    [InlineData(10, 100, 30, 80)]
    public void A_whole_magazine_reload_takes_what_the_reserve_has(int loaded, int reserve, int expectLoaded, int expectReserve)
    {
        using var f = new WeaponFixture(slot: 4, setup: r => { var w = r.Weapons.Behaviour(4)!; w.bulletsLeft = loaded; w.ammo = reserve; });
        var w = f.Slot(4);
        f.Tap(ControlNames.Reload);
        Assert.True(f.Player.Vitals.ironsightsComponent!.reloading);
        f.Seconds(w.reloadTime * 0.9);
        Assert.Equal(loaded, w.bulletsLeft);
        // Together with the step before this makes 110 percent of the reload time, just past the
        // end.
        f.Seconds(w.reloadTime * 0.2);
        Assert.Equal((expectLoaded, expectReserve), (w.bulletsLeft, w.ammo));
        Assert.False(f.Player.Vitals.ironsightsComponent!.reloading);
    }

    [Fact]
    public void Shell_by_shell_the_first_shell_goes_in_at_once_and_the_last_plays_the_closing_sound()
    {
        var shell = TestClips.Make("shell");
        var last = TestClips.Make("last");
        using var f = new WeaponFixture(slot: 3, setup: r =>
        {
            // Eight per clip with five loaded leaves room for three shells: 6 on the tap, then 7
            // and 8, each one reloadTime later.
            var w = r.Weapons.Behaviour(3)!;
            (w.bulletsPerClip, w.bulletsToReload, w.bulletsLeft, w.ammo) = (8, 1, 5, 10);
            (w.reloadSnd, w.reloadLastSnd) = (shell, last);
        });
        var w = f.Slot(3);
        f.Tap(ControlNames.Reload);
        Assert.Equal((6, 9), (w.bulletsLeft, w.ammo));
        f.Seconds(w.reloadTime + 0.02);
        Assert.Equal((7, 8), (w.bulletsLeft, w.ammo));
        Assert.Equal(0, f.Scene.Audio.VoicesOf(last));
        f.Seconds(w.reloadTime);
        Assert.Equal((8, 7), (w.bulletsLeft, w.ammo));
        Assert.Equal(1, f.Scene.Audio.VoicesOf(last));
        Assert.True(w.lastReload);
        // The reload outlasts the final shell by about one more reloadTime, and only then are the
        // flag and the shell counter cleared.
        f.Seconds(w.reloadTime + 0.1);
        Assert.False(f.Player.Vitals.ironsightsComponent!.reloading);
        Assert.Equal(0, w.bulletsReloaded);
    }

    [Fact]
    public void Fire_breaks_off_a_shell_reload_only_after_two_shells_and_a_settled_step()
    {
        // Twenty in reserve means that running out of shells cannot be what ends this reload.
        using var f = new WeaponFixture(slot: 3, setup: r => { var w = r.Weapons.Behaviour(3)!; (w.bulletsLeft, w.ammo) = (0, 20); });
        var w = f.Slot(3);
        var sights = f.Player.Vitals.ironsightsComponent!;
        f.Frames(2); // the empty gun starts its reload by itself
        Assert.True(sights.reloading);
        Assert.Equal(1, w.bulletsLeft);
        f.HoldFire(3); // one shell in: fire is ignored
        Assert.Equal(1, w.bulletsLeft);
        Assert.True(sights.reloading);
        f.Seconds(w.reloadTime * 2 + 0.1); // two more shells
        Assert.Equal(3, w.bulletsLeft);
        f.HoldFire(40); // held until the step has settled: the next shell never comes
        Assert.False(sights.reloading);
        Assert.Equal(3, w.bulletsLeft);
        f.HoldFire(2); // the press held through the reload was spent; a fresh one fires
        Assert.Equal(2, w.bulletsLeft);
    }

    /// <summary>
    /// The magazine lacks 20 rounds. Cut off at 0.3 it stays at 10 with 120 in reserve; cut off at
    /// 0.7 it gets them all, 30 and 100.
    /// </summary>
    [Theory]
    [InlineData(0.3, 10, 120)] // before the middle nothing is loaded
    [InlineData(0.7, 30, 100)] // past the middle, the magazine fills at once
    public void Sprinting_cancels_a_magazine_reload_with_credit_past_its_middle(double share, int expectLoaded, int expectReserve)
    {
        using var f = new WeaponFixture(slot: 4, setup: r => { var w = r.Weapons.Behaviour(4)!; (w.bulletsLeft, w.ammo) = (10, 120); });
        var w = f.Slot(4);
        f.Tap(ControlNames.Reload);
        f.Seconds(w.reloadTime * share);
        // Breaking into a sprint lowers the gun and cuts the reload short.
        f.Host.Hold(ControlNames.Forward).Hold(ControlNames.Sprint);
        Assert.True(f.Host.StepUntil(() => !f.Player.Vitals.ironsightsComponent!.reloading, 30));
        f.Host.Release(ControlNames.Sprint).Release(ControlNames.Forward);
        Assert.Equal((expectLoaded, expectReserve), (w.bulletsLeft, w.ammo));
        Assert.False(f.Player.Vitals.ironsightsComponent!.reloading);
    }

    [Fact]
    public void Reload_is_refused_with_a_full_magazine_an_empty_reserve_or_fire_held()
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Slot(4);
        Assert.False(w.CheckForReload()); // full
        // Makes room in the magazine, so each refusal that follows has only one cause: first the
        // empty reserve, then the held fire button.
        w.bulletsLeft = 5;
        w.ammo = 0;
        Assert.False(w.CheckForReload());
        w.ammo = 50;
        f.Host.Hold(ControlNames.Fire).Step();
        Assert.False(w.CheckForReload());
        f.Host.Release(ControlNames.Fire);
        // The frame with fire held can let off a shot, and the pause gives it time to pass before
        // the last check.
        f.Seconds(0.3);
        Assert.True(w.CheckForReload());
    }

    [Fact]
    public void An_empty_grenade_is_put_away()
    {
        // The supply is emptied during setup, so the grenade is already out when the first frame
        // runs.
        using var f = new WeaponFixture(slot: 8, setup: r => r.Weapons.Behaviour(8)!.ammo = 0);
        f.Frames(1);
        Assert.True(f.Slot(8).hideAnimState);
        Assert.False(f.Slot(8).canShoot);
    }

    [Theory]
    [InlineData(5, "CamReloadAK47")]
    [InlineData(4, "CamReloadMP5")]
    [InlineData(1, "CamReloadPistol")]
    public void The_camera_reload_move_depends_on_the_slot(int slot, string state)
    {
        // One round left leaves room to reload. An empty gun might start a reload by itself,
        // before the key is tapped.
        using var f = new WeaponFixture(slot: slot, setup: r => r.Weapons.Behaviour(slot)!.bulletsLeft = 1);
        f.Tap(ControlNames.Reload);
        var cam = f.Player.Rig.CameraControl.animatorComponent!;
        // The animator may still be blending, in which case the reload state is the next one and
        // not yet the current one.
        Assert.True(cam.IsInState(state) || cam.NextStateName() == state, cam.CurrentStateName() + " / " + cam.NextStateName());
    }
}

public sealed class AmmoReadoutTests
{
    [Fact]
    public void The_readout_shows_magazine_and_reserve_follows_each_shot_and_hides_for_the_knife()
    {
        using var f = new WeaponFixture(slot: 4);
        var text = f.Inventory.AmmoText1!;
        var label = text.GetComponent<GrimQuarter.Engine.UI.TextLabel>()!;
        f.Frames(1);
        Assert.Equal("30 / 150", label.Text);
        // HoldFire lets go again after its frames; the extra frame gives the label time to follow
        // the shot.
        f.HoldFire(1).Frames(1);
        Assert.Equal("29 / 150", label.Text);
        Assert.Equal(label.Text, f.Inventory.AmmoText2!.GetComponent<GrimQuarter.Engine.UI.TextLabel>()!.Text);
        f.Seconds(0.3).Select(8).Frames(1); // no switch within 0.2 s of a shot
        Assert.Equal("2", label.Text); // a grenade has no magazine: its supply alone
        f.Select(2);
        // The text's object is switched off, which differs from the grenade's case, where the
        // label stays and shows one number.
        Assert.False(text.Object.ActiveSelf);
    }
}
