/*
 * Checks how the player's weapon slots are chosen, dropped and emptied, and how grenades are
 * counted, thrown and returned to their pool. Tests press named controls through the fixture's
 * host, let time pass for the switch to finish, then read the inventory and the slots. The setup
 * callback changes ownership or ammunition before play begins, which decides what a scan can find.
 * Selection is locked for the first two seconds, so tests that pass settle: false have to wait
 * that out themselves.
 */
using System.Numerics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class InventoryTests
{
    [Fact]
    public void The_mission_starts_with_the_chosen_weapon_in_hand_and_a_number_key_switches()
    {
        using var f = new WeaponFixture(slot: 4);
        Assert.Equal(4, f.Inventory.currentWeapon);
        Assert.True(f.Inventory.weaponOrder[4].ActiveSelf);
        Assert.False(f.Inventory.weaponOrder[0].ActiveSelf);
        Assert.False(f.Slot(0).haveWeapon); // holding a gun gives up the empty hands
        // Taking slot 1 must also switch the object of slot 4 off, so that one weapon model is
        // active at a time.
        f.Select(1);
        Assert.Equal(1, f.Inventory.currentWeapon);
        Assert.True(f.Inventory.weaponOrder[1].ActiveSelf);
        Assert.False(f.Inventory.weaponOrder[4].ActiveSelf);
    }

    // Owned by default: 1 (sidearm), 2 (knife), 8 (grenade); the fixture adds the starting slot.
    [Theory]
    [InlineData(4, "prev", 2)]
    [InlineData(4, "next", 8)]
    [InlineData(8, "next", 1)] // past the last owned, round to the lowest (slot 0 is not owned once a gun is held)
    [InlineData(1, "prev", 8)] // nothing below, so from the last slot down
    [InlineData(9, "next", 1)] // from the last slot: from 0 up
    [InlineData(9, "prev", 8)]
    public void Next_and_previous_scan_the_owned_slots_and_wrap(int start, string way, int expected)
    {
        // From slot 9 the owned slots are 1, 2, 8 and 9. Next finds nothing above 9 and starts
        // again from the bottom, reaching 1, while previous goes down to 8.
        using var f = new WeaponFixture(slot: start);
        f.Tap(way == "next" ? ControlNames.SelectNextWeapon : ControlNames.SelectPreviousWeapon).Seconds(1.0);
        Assert.Equal(expected, f.Inventory.currentWeapon);
    }

    [Fact]
    public void From_empty_hands_previous_takes_the_highest_owned_slot_and_the_wheel_steps_too()
    {
        using var f = new WeaponFixture(slot: 0);
        Assert.Equal(0, f.Inventory.currentWeapon);
        f.Tap(ControlNames.SelectPreviousWeapon).Seconds(1.0);
        Assert.Equal(8, f.Inventory.currentWeapon);
        // The wheel is turned for one step and then set back to 0, so that it counts as a single
        // notch. From 8 it finds nothing higher and wraps to 1, not 0, because the empty hands
        // were given up once the grenade was held.
        f.Host.SetAxis(ControlNames.MouseWheel, 1f).Step();
        f.Host.SetAxis(ControlNames.MouseWheel, 0f);
        f.Seconds(1.0);
        Assert.Equal(1, f.Inventory.currentWeapon);
    }

    [Fact]
    public void The_pad_cross_steps_through_the_weapons_and_down_drops()
    {
        using var f = new WeaponFixture(slot: 4);
        // One press of the cross: the axis is set for one step, released, and a second passes so
        // that the switch is over before the next press.
        void Pad(string axis, float v)
        {
            f.Host.SetAxis(axis, v).Step();
            f.Host.SetAxis(axis, 0f);
            f.Seconds(1.0);
        }
        Pad(ControlNames.PadDpadX, 1f);
        Assert.Equal(8, f.Inventory.currentWeapon);
        Pad(ControlNames.PadDpadX, -1f);
        Assert.Equal(4, f.Inventory.currentWeapon);
        Pad(ControlNames.PadDpadY, -1f);
        Assert.False(f.Slot(4).haveWeapon);
    }

    [Fact]
    public void Only_the_sidearm_owned_next_selects_nothing_new()
    {
        // Without the knife and the grenade only slot 1 is owned, so the scan goes round and meets
        // nothing else. The switching flag must be clear afterwards, or later selections could be
        // held up by a switch that never took place.
        using var f = new WeaponFixture(slot: 1, setup: r => { r.Weapons.Behaviour(2)!.haveWeapon = false; r.Weapons.Behaviour(8)!.haveWeapon = false; });
        f.Tap(ControlNames.SelectNextWeapon).Seconds(1.0);
        Assert.Equal(1, f.Inventory.currentWeapon);
        Assert.False(f.Inventory.switching);
    }

    [Fact]
    public void The_key_of_the_current_slot_does_nothing_and_blocks_later_keys()
    {
        using var f = new WeaponFixture(slot: 4);
        // Both keys go down in the same step. Slot 8 is owned and could be selected, so staying on
        // 4 shows that the key of the current slot ended the key check.
        f.Host.Tap(ControlNames.SelectWeapon[4]).Tap(ControlNames.SelectWeapon[8]).Step();
        f.Seconds(1.0);
        Assert.Equal(4, f.Inventory.currentWeapon);
        // An unowned slot is refused quietly.
        f.Select(6);
        Assert.Equal(4, f.Inventory.currentWeapon);
        f.Tap(ControlNames.HolsterWeapon).Seconds(1.0);
        Assert.Equal(0, f.Inventory.currentWeapon);
    }

    [Fact]
    public void No_selection_in_the_first_two_seconds_and_the_start_switch_is_silent()
    {
        // With settle: false the test starts inside the two-second lock, so the first tap comes
        // too early and must be ignored.
        using var f = new WeaponFixture(slot: 4, settle: false);
        f.Tap(ControlNames.SelectWeapon[1]).Seconds(0.5);
        Assert.Equal(4, f.Inventory.currentWeapon);
        Assert.Equal(0, f.Scene.Audio.VoicesOf(f.Inventory.changesnd!));
        // 0.5 and 1.8 seconds make 2.3, past the lock, so the same selection now works.
        f.Seconds(1.8).Select(1);
        Assert.Equal(1, f.Inventory.currentWeapon);
    }

    [Fact]
    public void Dropping_throws_the_gun_out_and_the_next_weapon_is_never_the_sidearm_while_others_remain()
    {
        // The owned slots are 1, 2, 4, 5 and 8. Dropping 4 moves up to 5, and dropping 5 moves up
        // to 8, which leaves the sidearm in slot 1 untouched.
        using var f = new WeaponFixture(slot: 4, setup: r => r.Weapons.Behaviour(5)!.haveWeapon = true);
        int before = f.Scene.Objects.Count;
        f.Tap(ControlNames.DropWeapon).Seconds(1.0);
        Assert.False(f.Slot(4).haveWeapon);
        // Matches on the start of the name, and Single also fails if two guns were thrown out.
        var dropped = f.Scene.Objects.Single(o => o.Name.StartsWith("Dropped MP5", StringComparison.Ordinal));
        Assert.True(dropped.Placement.Position.Z > f.Player.Position.Z + 0.5f, "thrown out ahead of the player");
        Assert.InRange(f.Player.Position.Z, -0.1f, 0.1f); // and the player was not shoved
        Assert.Equal(5, f.Inventory.currentWeapon); // up from 4, skipping nothing
        f.Tap(ControlNames.DropWeapon).Seconds(1.0);
        Assert.Equal(8, f.Inventory.currentWeapon); // the knife's slot is lower; the scan goes up first
        Assert.NotEqual(1, f.Inventory.currentWeapon);
    }

    [Theory]
    [InlineData(100f, 1)]
    [InlineData(1f, 0)]
    public void Dropping_the_last_droppable_weapon_falls_back_to_the_sidearm_or_to_empty_hands(float health, int expected)
    {
        // Slots 1 and 4 are left, so once 4 is dropped only the sidearm could be taken. The rows
        // differ in health alone: at 100 the sidearm comes up, at 1 the hands stay empty.
        using var f = new WeaponFixture(slot: 4, setup: r => { r.Weapons.Behaviour(2)!.haveWeapon = false; r.Weapons.Behaviour(8)!.haveWeapon = false; });
        f.Player.Vitals.RestoreHealth(health);
        f.Inventory.DropWeapon(4);
        f.Seconds(1.0);
        Assert.Equal(expected, f.Inventory.currentWeapon);
    }

    [Fact]
    public void On_death_the_weapon_in_hand_is_dropped_once_even_the_sidearm_and_hands_stay_empty()
    {
        using var f = new WeaponFixture(slot: 1);
        // In normal play the sidearm cannot be dropped. Checking this first proves that the drop
        // below comes from the death rule and not from the slot's own setting.
        Assert.False(f.Slot(1).droppable);
        f.Player.Vitals.ApplyDamage(100f);
        f.Seconds(1.0);
        Assert.True(f.Inventory.deadDropped);
        Assert.False(f.Slot(1).haveWeapon);
        Assert.Equal(0, f.Inventory.currentWeapon);
        // Single guards the word once: a death handled again in a later frame would leave a second
        // M1911 in the scene.
        Assert.Single(f.Scene.Objects, o => o.Name.StartsWith("Dropped M1911", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deadly_hit_drops_the_weapon_in_hand()
    {
        using var f = new WeaponFixture(slot: 4);
        // The damage is far above full health, and the result must match an exact kill: one forced
        // drop and empty hands.
        f.Player.Vitals.ApplyDamage(500f);
        f.Seconds(1.0);
        Assert.True(f.Inventory.deadDropped);
        Assert.False(f.Slot(4).haveWeapon);
        Assert.Equal(0, f.Inventory.currentWeapon);
    }

    [Fact]
    public void An_offhand_grenade_is_pulled_thrown_on_release_and_the_gun_comes_back_sooner()
    {
        using var f = new WeaponFixture(slot: 4);
        var grenade = f.Slot(8);
        f.Host.Hold(ControlNames.ThrowGrenade);
        // Holding the button for 0.6 seconds covers the switch to slot 8. The throw itself waits
        // for the release.
        f.Seconds(0.6);
        Assert.Equal(8, f.Inventory.currentWeapon);
        Assert.True(f.Inventory.offhandThrowActive);
        f.Host.Release(ControlNames.ThrowGrenade);
        // Two grenades are carried at the start, so a count of 1 marks the moment of the throw.
        // Waiting on the state with a limit of 200 steps avoids tying the test to the exact length
        // of the animation.
        Assert.True(f.Host.StepUntil(() => grenade.ammo == 1, 200));
        Assert.True(f.Host.StepUntil(() => f.Inventory.currentWeapon == 4, 200));
        // The three flags must be clear together, since one left set would keep the inventory in
        // the middle of a throw after the gun is back.
        Assert.False(f.Inventory.offhandThrowActive || f.Inventory.pullGrenadeState || f.Inventory.grenadeThrownState);
        // The return switch began half a second in the past, and the gun is raised after a shortened wait.
        Assert.True(f.Slot(4).readyTimeAmt < f.Slot(4).readyTime);
        // The pool keeps unused copies in the scene under the same name, so only active ones count
        // as thrown.
        var thrown = f.Scene.Objects.Where(o => o.Name.StartsWith("Grenade Projectile", StringComparison.Ordinal) && o.ActiveSelf);
        Assert.Single(thrown);
    }

    [Fact]
    public void The_grenade_type_select_skips_types_without_ammunition()
    {
        // The grenade slot stays owned and only its ammunition is taken away, so the empty count
        // alone must make the selection skip it.
        using var f = new WeaponFixture(slot: 4, setup: r => r.Weapons.Behaviour(8)!.ammo = 0);
        f.Tap(ControlNames.SelectNextGrenade).Seconds(0.3);
        Assert.False(f.Inventory.displayingGrenade);
        Assert.Equal(4, f.Inventory.currentWeapon);
    }
}

public sealed class GrenadeTests
{
    [Fact]
    public void Bought_grenades_come_on_top_and_are_spent_after_the_standard_ones()
    {
        // The saved count is written in the setup callback, before play begins, so that the
        // grenade slot can add it to its own two.
        var f = new WeaponFixture(slot: 8, setup: r => r.Player.Scene.App.Store.SetInt(Game.Flow.SaveKeys.Grenades, 2), settle: false);
        using var _ = f;
        f.Seconds(2.3);
        var g = f.Slot(8);
        Assert.Equal(4, g.ammo); // two standard, two bought
        for (int i = 0; i < 3; i++)
        {
            // Holding and letting go throws one grenade, and the 1.2 seconds let the hand be ready
            // again. Three rounds take the count from 4 to 1: the first two use the standard
            // grenades, the third lowers the saved count from 2 to 1.
            f.HoldFire(30).Seconds(1.2);
        }
        Assert.Equal(1, g.ammo);
        Assert.Equal(1, f.Host.Store.GetInt(Game.Flow.SaveKeys.Grenades)); // the third throw took a bought one
    }

    [Fact]
    public void After_the_last_grenade_the_empty_hand_is_lowered_and_another_weapon_can_still_be_chosen()
    {
        using var f = new WeaponFixture(slot: 8, setup: r => { r.Weapons.Behaviour(8)!.ammo = 1; r.Weapons.Behaviour(4)!.haveWeapon = true; });
        f.HoldFire(30);
        Assert.True(f.Host.StepUntil(() => f.Slot(8).ammo == 0, 60));
        f.Seconds(0.5);
        // The lowered hand is a state of slot 8. It must not carry over to the gun chosen next,
        // which is why slot 4 is checked for the same flag below.
        Assert.True(f.Slot(8).hideAnimState);
        Assert.False(f.Slot(8).canShoot);
        f.Select(4);
        Assert.Equal(4, f.Inventory.currentWeapon);
        f.Frames(2);
        Assert.False(f.Slot(4).hideAnimState);
    }

    [Fact]
    public void The_last_grenade_thrown_offhand_still_hands_the_gun_back()
    {
        // With a single grenade the throw also empties the slot, so lowering the empty hand and
        // returning to the gun happen together. The gun must win.
        using var f = new WeaponFixture(slot: 4, setup: r => r.Weapons.Behaviour(8)!.ammo = 1);
        f.Host.Hold(ControlNames.ThrowGrenade);
        f.Seconds(0.6);
        f.Host.Release(ControlNames.ThrowGrenade);
        Assert.True(f.Host.StepUntil(() => f.Slot(8).ammo == 0, 200));
        Assert.True(f.Host.StepUntil(() => f.Inventory.currentWeapon == 4, 200));
        f.Seconds(1.0);
        Assert.False(f.Slot(4).hideAnimState);
        f.HoldFire(1);
        // One round gone from a magazine of 30 proves that the returned gun really fires, beyond
        // merely being shown.
        Assert.Equal(29, f.Slot(4).bulletsLeft);
    }

    [Fact]
    public void A_grenade_bursts_after_its_fuse_hurting_what_is_near_and_goes_back_to_the_pool()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: 8, world: s => ch = WeaponFixture.Target(s, 4f, size: new Vector3(3f, 3f, 0.4f)).AddComponent<DummyCharacter>());
        f.HoldFire(30);
        Assert.True(f.Host.StepUntil(() => f.Slot(8).ammo == 1, 60)); // thrown once the release has played
        var pool = ZelObjectPool.For(f.Scene)!;
        // ToList fixes the thrown copy now. A query run again after the burst would find nothing
        // active, and live[0] could not be checked.
        var live = pool.objRegistry[PoolIndexes.Grenades].pooledObjs.Where(o => o.ActiveSelf).ToList();
        Assert.Single(live);
        Assert.True(f.Host.StepUntil(() => ch!.hits > 0, 400));
        Assert.True(ch!.taken > 0f);
        // The copy is switched off and not destroyed, so the pool can hand it out again.
        Assert.False(live[0].ActiveSelf);
    }
}
