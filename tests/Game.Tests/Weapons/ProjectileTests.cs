/*
 * Plays arrows and grenades through the real fire input and checks what they do once they have
 * left the weapon. Each test builds its own WeaponFixture, whose world callback places the target
 * while the fixture is being constructed, so the captured variables are filled before the first
 * shot. The test then holds and releases fire, steps simulated time, and looks the projectile up
 * in the scene's ZelObjectPool, since firing hands back no reference to it. Damage is read from a
 * DummyCharacter on the target; the rest comes from the pooled object's own state.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class ProjectileTests
{
    /// <summary>
    /// Filters on both flags because the pool's list holds idle arrows beside those in use: an
    /// active arrow that has not struck is still in flight, and an inactive one is back in the
    /// pool. Gives null when nothing has stuck, which the callers assert against.
    /// </summary>
    private static ArrowObject? StuckArrow(WeaponFixture f) =>
        ZelObjectPool.For(f.Scene)!.objRegistry[PoolIndexes.Arrows].pooledObjs
            .Select(o => o.GetComponent<ArrowObject>()!).FirstOrDefault(a => a.Object.ActiveSelf && a.hit);

    [Fact]
    public void An_arrow_at_full_draw_deals_its_damage_and_the_draw_bonus_and_sticks()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: WeaponSet.BowSlot, world: s => ch = WeaponFixture.Target(s, 6f).AddComponent<DummyCharacter>());
        f.HoldFire(190).Seconds(1.0);
        var arrow = StuckArrow(f);
        Assert.NotNull(arrow);
        Assert.Equal(1, ch!.hits);
        // The expected damage is built from the arrow's own fields, so retuning the bow does not
        // break the test. At a velFactor of 1 it would be damage plus the whole of damageAdd.
        Assert.Equal(arrow!.damage + arrow.damageAdd * arrow.velFactor, ch.taken, 3);
        Assert.True(arrow.velFactor > 0.9f);
        Assert.Equal(Tags.Usable, arrow.Object.Tag);
    }

    [Fact]
    public void An_arrow_in_a_crate_rides_with_it_falls_when_the_crate_goes_and_can_be_picked_up_again()
    {
        SceneObject? crate = null;
        using var f = new WeaponFixture(slot: WeaponSet.BowSlot, world: s =>
        {
            crate = WeaponFixture.Target(s, 5f, Layers.World, Tags.Wood, body: true, size: new Vector3(1.5f, 1.5f, 1.5f));
            crate.Placement.Position = crate.Placement.Position with { Y = 1.55f };
        });
        var bow = f.Slot(WeaponSet.BowSlot);
        // A kinematic crate neither falls nor gives way to the strike, so the move below is its
        // one change of place and the offset comparison stays meaningful.
        crate!.GetComponent<PhysicsBody>()!.IsKinematic = true;
        f.HoldFire(40).Seconds(1.0);
        var arrow = StuckArrow(f)!;
        Assert.NotNull(arrow);
        var offset = arrow.Placement.Position - crate.Placement.Position;
        crate.Placement.Position += new Vector3(0.8f, 0f, 0f);
        f.Frames(2);
        Assert.Equal(offset.X, (arrow.Placement.Position - crate.Placement.Position).X, 2);
        // The crate's collider goes (as a body turned ragdoll): the arrow drops, a loose solid body to pick up.
        crate.GetComponent<BoxCollider>()!.Enabled = false;
        f.Seconds(1.5);
        Assert.True(arrow.falling);
        Assert.False(arrow.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(arrow.Placement.Position.Y < 0.5f);
        // Read after the shot has been spent, so the difference of one comes from the pick-up
        // alone.
        int ammo = bow.ammo;
        arrow.Object.SendUpwards(MessageNames.PickUpItem, f.Player.Rig.Player);
        Assert.Equal(ammo + 1, bow.ammo);
        Assert.False(arrow.Object.ActiveSelf);
    }

    [Fact]
    public void A_stuck_arrow_returns_to_its_pool_thirty_seconds_after_the_strike()
    {
        using var f = new WeaponFixture(slot: WeaponSet.BowSlot, world: s => WeaponFixture.Target(s, 6f, Layers.World, Tags.Stone));
        f.HoldFire(40).Seconds(1.0);
        var arrow = StuckArrow(f)!;
        Assert.NotNull(arrow);
        // The arrow struck during the one-second wait, so it has now been stuck for about 28.5 to
        // 29.5 seconds and must still be there. The next 1.6 seconds bring that to at least 30.1,
        // past the limit however short the flight was.
        f.Seconds(28.5);
        Assert.True(arrow.Object.ActiveSelf);
        f.Seconds(1.6);
        Assert.False(arrow.Object.ActiveSelf);
    }

    [Fact]
    public void An_arrow_striking_a_dead_enemy_sticks_without_damage()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: WeaponSet.BowSlot, world: s => ch = WeaponFixture.Target(s, 6f).AddComponent<DummyCharacter>());
        // Makes TakesHits false while the collider stays in place, so the arrow still has
        // something to stick in.
        ch!.alive = false;
        f.HoldFire(40).Seconds(1.0);
        Assert.NotNull(StuckArrow(f));
        Assert.Equal(0, ch.hits);
    }

    [Fact]
    public void A_grenade_bounces_off_a_wall_and_bursts_with_its_blast_particles_after_the_fuse()
    {
        using var f = new WeaponFixture(slot: WeaponSet.GrenadeSlot, world: s => WeaponFixture.Target(s, 2.5f, Layers.World, Tags.Stone, size: new Vector3(6f, 6f, 0.4f)));
        var fx = f.Inventory.GetComponent<WeaponEffects>()!;
        var grenades = ZelObjectPool.For(f.Scene)!.objRegistry[PoolIndexes.Grenades].pooledObjs;
        f.HoldFire(30);
        // The grenade may become active some frames after fire is released. The bound of 60 frames
        // keeps a throw that never comes from hanging the test; Single then fails instead.
        for (int i = 0; i < 60 && !grenades.Any(o => o.ActiveSelf); i++)
            f.Frames(1);
        var grenade = grenades.Single(o => o.ActiveSelf);
        var projectile = grenade.GetComponent<Projectile>()!;
        float fuse = projectile.fuseTimeAmt;
        float launchedAt = f.Now;
        bool cameBack = false;
        for (int i = 0; i < 400 && grenade.ActiveSelf; i++)
        {
            f.Frames(1);
            // The wall lies towards +Z, so a negative Z velocity means the grenade is travelling
            // back to the player. ActiveSelf is asked again because the frame just stepped may
            // have burst it.
            if (grenade.ActiveSelf && grenade.GetComponent<PhysicsBody>()!.Velocity.Z < -0.2f)
                cameBack = true;
        }
        Assert.True(cameBack, "the grenade came back off the wall");
        Assert.False(grenade.ActiveSelf);
        Assert.InRange(f.Now - launchedAt, fuse - 0.05f, fuse + 0.05f);
        Assert.True(fx.explosion!.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 0);
    }
}
