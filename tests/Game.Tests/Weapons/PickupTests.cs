/*
 * Checks what pickups give, when they are refused and whether they vanish, along with the weapon
 * spawner and the falling apple. Most tests place a pickup in front of the camera with Place,
 * press and release the use button with TapUse, then compare ammunition, health or ownership with
 * the values before. A pickup is decided on the release of the button, so both the length of the
 * press and what is looked at when it ends matter.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Tests.WeaponSystem;

/// <summary>Pickups taken the way a player takes them: looking at them and tapping the use button.</summary>
public sealed class PickupTests
{
    private static float EyeHeight(WeaponFixture f) => f.Scene.FindWithTag(Tags.MainCamera)!.Placement.Position.Y;

    /// <summary>A copy of a pickup template 1.4 m ahead, its middle at eye height, in reach of the use ray.</summary>
    private static SceneObject Place(WeaponFixture f, Template t, float x = 0f, float z = 1.4f)
    {
        var o = f.Scene.Instantiate(t, new Vector3(x, EyeHeight(f) - 0.06f, z), Quaternion.Identity);
        // The new object goes through two frames before the caller presses anything, so the use
        // ray can find it.
        f.Frames(2);
        return o;
    }

    /// <summary>
    /// The two steps after the release are needed because the item is taken when the button comes
    /// up. Three frames count as a tap, thirty as a hold.
    /// </summary>
    private static void TapUse(WeaponFixture f, int frames = 3)
    {
        f.Host.Hold(ControlNames.Use).Step(frames);
        f.Host.Release(ControlNames.Use).Step(2);
    }

    [Theory]
    [InlineData(3, true, 1)]    // a tap takes it, once
    [InlineData(30, false, 0)]  // held for half a second: that is a drag, not a pickup
    public void A_tap_on_a_pickup_takes_it_once_and_a_hold_does_not(int heldFrames, bool taken, int ammoAdded)
    {
        using var f = new WeaponFixture(slot: 1);
        var pistol = f.Slot(1);
        // Five rounds of room are left, so a box holding one round is never refused for lack of
        // space.
        pistol.ammo = pistol.maxAmmo - 5;
        int before = pistol.ammo;
        var box = Place(f, PickupSet.Ammo(1, 1));
        TapUse(f, heldFrames);
        Assert.Equal(before + ammoAdded, pistol.ammo);
        Assert.Equal(taken, box.IsDestroyed);
        // After a short tap the box is gone and this adds nothing. After a hold it is still there
        // and this adds its one round. Both rows therefore end at one more than before.
        TapUse(f);
        Assert.Equal(before + 1, pistol.ammo); // a second tap: the box left after the hold is taken now, a taken one is not taken twice
    }

    [Fact]
    public void Pressing_on_one_item_and_releasing_on_another_takes_nothing()
    {
        using var f = new WeaponFixture(slot: 1);
        var pistol = f.Slot(1);
        pistol.ammo = 0;
        Place(f, PickupSet.Ammo(1, 5), x: 0f);
        f.Host.Hold(ControlNames.Use).Step(2);
        // The view turns onto something else before the release.
        var other = Place(f, PickupSet.Ammo(1, 7), z: 0.9f);
        f.Host.Release(ControlNames.Use).Step(2);
        // Neither 5 nor 7 rounds may arrive: the press belongs to the first box and the release to
        // the second.
        Assert.Equal(0, pistol.ammo);
        Assert.False(other.IsDestroyed);
    }

    [Theory]
    [InlineData(1, false, true)]  // one below the maximum: filled, gone
    [InlineData(0, true, false)]  // full: it stays
    public void Ammunition_fills_to_the_maximum_and_stays_when_full(int below, bool stays, bool changed)
    {
        using var f = new WeaponFixture(slot: 1);
        var pistol = f.Slot(1);
        // One below the maximum, the box of 10 gives a single round and is still used up. At the
        // maximum it gives nothing and stays for later.
        pistol.ammo = pistol.maxAmmo - below;
        var box = Place(f, PickupSet.Ammo(1, 10));
        TapUse(f);
        Assert.Equal(pistol.maxAmmo, pistol.ammo);
        Assert.Equal(stays, !box.IsDestroyed);
        Assert.Equal(changed, below > 0);
    }

    [Fact]
    public void Grenade_ammunition_without_a_grenade_gives_the_grenade_and_selects_it()
    {
        using var f = new WeaponFixture(slot: 1);
        var grenade = f.Slot(WeaponSet.GrenadeSlot);
        // Ownership and count are both cleared, so the final count of 2 comes from the box alone.
        grenade.haveWeapon = false;
        grenade.ammo = 0;
        Place(f, PickupSet.Ammo(WeaponSet.GrenadeSlot, 2));
        TapUse(f);
        f.Seconds(1.5);
        Assert.True(grenade.haveWeapon);
        Assert.Equal(2, grenade.ammo);
        Assert.Equal(WeaponSet.GrenadeSlot, f.Inventory.currentWeapon);
    }

    [Theory]
    [InlineData(true)]   // a pickup that goes: the held weapon is dropped into the world
    [InlineData(false)]  // one that stays in the level: the held weapon just leaves, the new one cannot be dropped
    public void A_weapon_taken_with_full_hands_makes_room(bool removeOnUse)
    {
        using var f = new WeaponFixture(slot: 4);
        var inv = f.Inventory;
        inv.UpdateTotalWeapons();
        // Setting the limit to the present count makes the hands full whatever the fixture gives
        // out. The recount has to come first, or the limit could rest on an old total.
        inv.maxWeapons = inv.totalWeapons;
        var mp5 = f.Slot(4);
        var shotgun = f.Slot(3);
        Assert.False(shotgun.haveWeapon);
        var pickup = Place(f, PickupSet.Weapon(3, removeOnUse));
        Assert.Equal(ReticleKind.Swap, pickup.GetComponent<WeaponPickup>()!.ReticleFor());
        // Counted before the tap, because the check below is about how many dropped guns were
        // added, not how many there are.
        int dropped = f.Scene.Objects.Count(o => o.Name.StartsWith("Dropped", StringComparison.Ordinal));
        TapUse(f);
        f.Seconds(1.5);
        Assert.True(shotgun.haveWeapon);
        Assert.Equal(3, inv.currentWeapon);
        Assert.False(mp5.haveWeapon);
        // A pickup that stays in the level could be taken again after its gun was dropped, giving
        // copies without end, so the weapon from it is marked here.
        Assert.Equal(!removeOnUse, shotgun.dropWillDupe);
        Assert.Equal(removeOnUse ? dropped + 1 : dropped, f.Scene.Objects.Count(o => o.Name.StartsWith("Dropped", StringComparison.Ordinal)));
        Assert.Equal(removeOnUse, pickup.IsDestroyed);
    }

    [Fact]
    public void An_owned_weapon_from_a_pickup_that_goes_adds_one_magazine_capped_at_the_maximum()
    {
        using var f = new WeaponFixture(slot: 4);
        var mp5 = f.Slot(4);
        // Ten rounds of room are fewer than a magazine holds, so the sum would pass the maximum
        // and has to be cut there.
        mp5.ammo = mp5.maxAmmo - 10;
        Place(f, PickupSet.Weapon(4));
        TapUse(f);
        Assert.Equal(mp5.maxAmmo, mp5.ammo);
    }

    [Fact]
    public void A_health_kit_heals_to_the_maximum_and_disappears_and_at_full_health_it_stays()
    {
        using var f = new WeaponFixture(slot: 1);
        var v = f.Player.Vitals;
        // The maximum is fixed at 100 so that 10 points of damage leave the kit something to heal.
        // The second kit then meets full health and must stay.
        v.vitals.maximumHitPoints = 100f;
        v.ApplyDamage(10f);
        f.Seconds(1.0); // the pain kick has turned the view away; let it come back
        float max = 100f;
        var kit = Place(f, PickupSet.HealthKit);
        TapUse(f);
        Assert.Equal(max, v.vitals.HitPoints);
        Assert.True(kit.IsDestroyed);
        var second = Place(f, PickupSet.HealthKit);
        TapUse(f);
        Assert.False(second.IsDestroyed);
    }

    [Theory]
    [InlineData(10f, 0f)]  // 15 to remove at 10: removes 10
    [InlineData(40f, 25f)]
    public void Food_takes_away_hunger_but_never_below_none(float hunger, float left)
    {
        using var f = new WeaponFixture(slot: 1);
        var v = f.Player.Vitals;
        v.vitals.hunger.enabled = true;
        // UpdateHunger takes a change, not a level, so the present points are subtracted to land
        // on the wanted value. Food then removes 15: 40 becomes 25, and 10 stops at 0.
        v.UpdateHunger(hunger - v.vitals.hunger.Points);
        Place(f, PickupSet.Food);
        TapUse(f);
        Assert.Equal(left, v.vitals.hunger.Points, 3);
    }

    [Fact]
    public void A_weapon_spawner_puts_a_new_weapon_in_place_thirty_seconds_after_the_last_was_taken()
    {
        using var f = new WeaponFixture(slot: 1);
        var spawner = PickupSet.WeaponSpawner(f.Scene, f.Scene.CreateObject("Spawns").Placement, new Vector3(3f, 0f, 3f), 3).GetComponent<WeaponSpawn>()!;
        f.Frames(2);
        var first = spawner.gunInstance!;
        Assert.NotNull(first);
        // Destroying the gun stands for a player taking it and starts the wait.
        f.Scene.Destroy(first);
        f.Seconds(29.5);
        // The field may be empty or still refer to the destroyed gun, and both mean that nothing
        // new has come. The next wait reaches 30.1 seconds, just past the limit.
        Assert.True(spawner.gunInstance is null or { IsDestroyed: true });
        f.Seconds(0.6);
        Assert.NotNull(spawner.gunInstance);
        Assert.False(spawner.gunInstance!.IsDestroyed);
    }

    [Fact]
    public void Shot_fruit_falls_once_with_one_sound_and_a_second_shot_does_nothing()
    {
        using var f = new WeaponFixture(slot: 1);
        var apple = f.Scene.Instantiate(PickupSet.Apple, new Vector3(0f, EyeHeight(f), 2f), Quaternion.Identity);
        f.Frames(2);
        var body = apple.GetComponent<PhysicsBody>()!;
        Assert.False(body.UseGravity);
        f.HoldFire(1);
        Assert.True(body.UseGravity);
        var source = apple.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        float y = apple.Placement.Position.Y;
        f.Seconds(1.5);
        Assert.True(apple.Placement.Position.Y < y - 0.3f);
        Assert.False(source.IsPlaying);
        // The damage is applied directly, since the apple has left the line of fire. The sound had
        // already ended, so a repeated fall would show as the source playing again.
        apple.GetComponent<AppleFall>()!.ApplyDamage(10f);
        Assert.False(source.IsPlaying);
    }
}
