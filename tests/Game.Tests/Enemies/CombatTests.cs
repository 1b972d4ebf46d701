/*
 * Plays out the deaths of spawned characters and what they leave behind: the kill and head-shot
 * counts, the corpse, the dropped gun and the loose limbs. The first test aims and fires the
 * player's gun for real; the others deal 500 damage straight to the character, far more than its
 * health, and step the scene to see the outcome. Bodies and pickup come into being at death, so
 * the checks before the blow matter as much as those after it.
 */
using System.Numerics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.World;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class CombatTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_shoots_a_zombie_kills_it_and_the_kill_counts_head_shots_separately(bool head)
    {
        using var f = new EnemyFixture(slot: 1);
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 9f), setup: ai => ai.attackRange = 0.5f);
        f.Host.Step(3);
        var damage = zombie.GetComponent<CharacterDamage>()!;
        string part = head ? HumanoidRigBuilder.Paths.Head : HumanoidRigBuilder.Paths.Spine;
        // Aims anew for each shot, because the animated body part moves, and stops at the first
        // kill. The limit of 24 ends the loop if the shots do not kill.
        for (int shot = 0; shot < 24 && f.Kills.Count == 0; shot++)
        {
            f.Aim(EnemyFixture.PartOf(zombie, part) + new Vector3(0f, 0.1f, 0f));
            f.Weapons.HoldFire(2).Seconds(0.35);
        }
        Assert.Equal([zombie], f.Kills);
        // Death takes the character off the registry's list, although its object lies on as a
        // corpse.
        Assert.Empty(f.Registry.npcs);
        Assert.True(damage.hitPoints <= 0f);
        Assert.Equal(head ? 1 : 0, RunState.Of(f.Host.App).HeadShots);
        Assert.Equal(head, RunState.Of(f.Host.App).NextKillIsHeadShot);
        // The corpse lies for its stay, then goes.
        f.Host.StepSeconds(NpcTemplates.CorpseStay - 1);
        // The two checks stand one second before and one second after the end of the corpse's
        // stay.
        Assert.False(zombie.Object.IsDestroyed);
        f.Host.StepSeconds(2);
        Assert.True(zombie.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(NpcKind.PistolCriminal)]
    [InlineData(NpcKind.RifleCriminal)]
    public void A_dead_criminals_gun_falls_to_the_ground_and_the_player_takes_it_with_the_use_action(NpcKind kind)
    {
        using var f = new EnemyFixture(slot: 0);
        var criminal = f.Spawn(kind, new Vector3(0f, 0f, 4f), setup: ai => ai.attackRange = ai.listenRange = 0.2f);
        f.Host.StepSeconds(1.5);
        var damage = criminal.characterDamageComponent!;
        // The gun in the hand is an object of its own: it is hidden at death, and a separate
        // pickup takes its place on the ground.
        var held = damage.gunObj!;
        Assert.True(held.Object.ActiveInHierarchy);
        var camera = f.Player.Rig.MainCamera.Placement.Position;
        damage.ApplyDamage(500f, Vector3.UnitZ, camera, f.Weapons.Current.Placement, isPlayer: true, isExplosion: false);
        f.Host.StepSeconds(2.5);

        Assert.False(held.Object.ActiveInHierarchy);
        var pickup = Assert.Single(f.Scene.ComponentsOfType<WeaponPickup>());
        var (min, max) = pickup.GetComponent<Collider>()!.Bounds;
        var at = (min + max) * 0.5f;
        // The underside of the collider is measured, not its centre, so a gun hanging in the air
        // or sunk into the floor would fail.
        Assert.InRange(min.Y, -0.05f, 0.1f);
        Assert.InRange(Vector3.Distance(at with { Y = 0f }, criminal.Placement.Position with { Y = 0f }), 0f, 1.5f);
        Assert.Equal(kind == NpcKind.PistolCriminal, pickup.weaponNumber == 1);
        var gun = f.Weapons.Slot(pickup.weaponNumber);
        // Clears the slot in case the player already has this weapon; otherwise the check after
        // the use action could pass without a pickup.
        gun.haveWeapon = false;

        // Walk up to it, look at it, tap use.
        var walker = f.Player.Rig.Player.Placement;
        // Stands one unit short of the gun on the -Z side and keeps the player's own height, so
        // that he looks down at it from close by.
        walker.Position = walker.Position with { X = at.X, Z = at.Z - 1f };
        f.Host.StepSeconds(1);
        f.Aim(at).Host.StepSeconds(0.5);
        f.Host.Hold(ControlNames.Use).Step(3);
        f.Host.Release(ControlNames.Use).Step(2);
        Assert.True(gun.haveWeapon);
        Assert.True(pickup.Object.IsDestroyed);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_criminals_gun_pickup_and_limbs_exist_only_from_its_death_and_go_with_it_when_it_is_removed_alive(bool killed)
    {
        using var f = new EnemyFixture(slot: 0);
        var criminal = f.Spawn(NpcKind.RifleCriminal, new Vector3(0f, 0f, 4f), setup: ai => ai.attackRange = ai.listenRange = 0.2f);
        f.Host.StepSeconds(1.5);
        var damage = criminal.characterDamageComponent!;
        Assert.DoesNotContain(f.Scene.ComponentsOfType<WeaponPickup>(), p => !p.IsDestroyed && p.Object.ActiveInHierarchy);
        Assert.DoesNotContain(criminal.Object.GetComponentsInChildren<PhysicsBody>(), b => b.IsActiveAndEnabled);
        Assert.DoesNotContain(criminal.Object.GetComponentsInChildren<BallJoint>(), j => j.IsActiveAndEnabled);
        // While it lives, the list of bodies is empty; the fatal blow fills it.
        Assert.Empty(damage.bodies);

        if (killed)
        {
            damage.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, isPlayer: true, isExplosion: false);
            f.Host.StepSeconds(2.5);
            var pickup = Assert.Single(f.Scene.ComponentsOfType<WeaponPickup>(), p => !p.IsDestroyed);
            Assert.True(pickup.Object.ActiveInHierarchy);
            Assert.True(damage.bodies.Count > 1);
            Assert.All(damage.bodies, b => Assert.True(b.IsActiveAndEnabled && !b.IsKinematic));
            // The corpse goes after its stay; the gun stays where it fell.
            f.Host.StepSeconds(NpcTemplates.CorpseStay + 1);
            Assert.True(criminal.Object.IsDestroyed);
            Assert.False(pickup.IsDestroyed);
        }
        else
        {
            // Destroying the object bypasses ApplyDamage, so no death takes place and no gun may
            // be left in the scene.
            f.Scene.Destroy(criminal.Object);
            f.Host.Step(2);
            Assert.DoesNotContain(f.Scene.ComponentsOfType<WeaponPickup>(), p => !p.IsDestroyed);
        }
    }
}
