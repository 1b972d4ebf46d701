/*
 * Covers what a hit does to a character: when it provokes, how much it takes off, when it counts
 * as a head shot and how the body falls. Most tests call ApplyDamage directly, on the character
 * for plain hits or on a body part, which scales the player's damage and passes it on. The result
 * is read from hitPoints, the fixture's list of kills and the run's head-shot count. The last two
 * tests follow the death further, into a ragdoll or an animated corpse.
 */
using System.Numerics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class DamageTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it; a tuple does not do so by itself,
    /// hence the using var _ = f in the tests.
    /// </summary>
    private static (EnemyFixture F, AI Ai, CharacterDamage Damage) Setup(NpcKind kind = NpcKind.PistolCriminal)
    {
        var f = new EnemyFixture();
        // Far off and short-sighted, so that only the test's hits reach it.
        var ai = f.Spawn(kind, new Vector3(0f, 0f, 40f), setup: a => { a.attackRange = 2f; a.listenRange = 2f; });
        f.Host.StepSeconds(0.5);
        return (f, ai, ai.GetComponent<CharacterDamage>()!);
    }

    [Theory]
    [InlineData(70f, false)] // 70 of 100 before the hit: not yet below 0.65
    [InlineData(60f, true)]
    public void A_player_hit_provokes_only_below_the_threshold(float before, bool provoked)
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        // The health before the blow decides: 70 / 100 = 0.7 is not below 0.65 and leaves the
        // character calm, while 60 / 100 = 0.6 provokes it. The 5 points come off in either case.
        damage.hitPoints = before;
        damage.ApplyDamage(5f, Vector3.UnitZ, Vector3.Zero, f.Player.Rig.Player.Placement, isPlayer: true, isExplosion: false);
        Assert.Equal(provoked, ai.damaged);
        Assert.Equal(provoked, ai.playerAttacked);
        Assert.Equal(before - 5f, damage.hitPoints);
    }

    [Theory]
    [InlineData(true, 2, -220f)]  // melee from behind: 32 times
    [InlineData(false, 2, 90f)]   // the same blow from the front
    [InlineData(true, 1, 90f)]    // from behind with a gun: plain
    public void Melee_from_behind_does_32_times_the_damage(bool behind, int slot, float left)
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        f.Host.StepSeconds(1); // the level's first seconds take no selection
        f.Weapons.Select(slot);
        // Makes sure that the selection took hold, since the multiplier depends on the weapon in
        // hand and not on an argument of the hit.
        Assert.Equal(slot, f.Weapons.Inventory.currentWeapon);
        // Set right before the blow with no step between, because the character's own sight check
        // writes this field too.
        ai.playerIsBehind = behind;
        damage.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, isPlayer: true, isExplosion: false);
        // From behind with melee, 100 - 10 * 32 = -220; otherwise 100 - 10 = 90. Health is not cut
        // off at zero.
        Assert.Equal(left, damage.hitPoints);
        Assert.Equal(left <= 0f, f.Kills.Contains(ai));
    }

    /// <summary>
    /// A hurt enemy's bar has its full width from a few metres out; one at arm's length (a zombie
    /// biting) keeps the width it had there instead of spreading across the top of the view.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(5f, false)]
    [InlineData(1.2f, true)]
    public void A_hurt_enemys_health_bar_shrinks_at_arms_length_so_it_never_looks_wider_than_from_3_m(float distance, bool shrunk)
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        // The bar shows once the enemy is hurt; 20 points leave it alive.
        damage.ApplyDamage(20f, Vector3.UnitZ, Vector3.Zero, null, isPlayer: true, isExplosion: false);
        var bar = ai.GetComponentInChildren<EnemyHealthBar>()!;
        Assert.True(bar.Showing);
        var eye = f.Scene.FindWithTag(Names.Tags.MainCamera)!.Placement;
        var flat = eye.Forward with { Y = 0f };
        // Puts the enemy straight ahead of the camera at its own height. Dropping Y shortens the
        // forward vector when the view is tilted, so it is normalized before it is scaled by the
        // distance.
        ai.Placement.Position = eye.Position with { Y = ai.Placement.Position.Y } + Vector3.Normalize(flat) * distance;
        // The bar needs a step to take its size from the new distance.
        f.Host.Step();
        float width = bar.Placement.LossyScale.X;
        // Width over distance is roughly the angle the bar spans, in radians. Its limit is the
        // full width seen from FullSizeFrom, with 2 % to spare; farther out the full width stays
        // below that by itself.
        float seen = width / Vector3.Distance(eye.Position, bar.Placement.Position);
        if (shrunk)
            Assert.True(width < EnemyHealthBar.Width, $"width {width:0.00} m at {distance} m");
        else
            Assert.Equal(EnemyHealthBar.Width, width, 3);
        Assert.True(seen <= EnemyHealthBar.Width / EnemyHealthBar.FullSizeFrom * 1.02f, $"the bar spans {seen:0.000} rad at {distance} m");
    }

    [Fact]
    public void Damage_equal_to_the_health_left_kills_once_and_a_second_lethal_hit_does_nothing()
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        damage.ApplyDamage(100f, Vector3.UnitZ, Vector3.Zero, null, isPlayer: true, isExplosion: false);
        // Exactly 0 already counts as dead: 100 - 100 = 0 kills.
        Assert.Equal(0f, damage.hitPoints);
        damage.ApplyDamage(100f, Vector3.UnitZ, Vector3.Zero, null, isPlayer: true, isExplosion: false);
        // A second entry in the list would mean that the dead character had been killed again.
        Assert.Equal([ai], f.Kills);
        Assert.False(ai.Enabled);
    }

    [Theory]
    [InlineData(true, 2.5f)]  // the player's hit on the head
    [InlineData(false, 1f)]   // another character's hit on the same part
    public void A_body_part_multiplies_the_players_damage_only(bool isPlayer, float factor)
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        // The damage component sits on the part object below the head bone, not on the bone
        // itself, so two lookups are needed.
        var head = ai.Placement.Find(HumanoidRigBuilder.Paths.Head)!.Find(HumanoidRigBuilder.PartName)!.Object.GetComponent<LocationDamage>()!;
        Assert.True(head.damageMultiplier >= 2f);
        head.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, isPlayer, false);
        // The player's hit takes 10 * 2.5 = 25 and leaves 75; the same hit by another character
        // takes 10 and leaves 90.
        Assert.Equal(100f - 10f * factor, damage.hitPoints, 3);
    }

    [Theory]
    [InlineData(false, 5f, 1)]   // a killing head shot from close by
    [InlineData(false, 20f, 0)]  // from 15 or more away: no head-shot reaction
    [InlineData(true, 5f, 0)]    // a blast is never a head shot
    public void Head_shots_count_only_for_close_killing_hits_that_are_no_blast(bool explosion, float distance, int counted)
    {
        var (f, ai, damage) = Setup();
        using var _ = f;
        var headObj = ai.Placement.Find(HumanoidRigBuilder.Paths.Head)!.Find(HumanoidRigBuilder.PartName)!.Object;
        // The hit's origin is moved back along the direction of the blow, so its distance to the
        // head is exactly the test's value.
        var from = headObj.Placement.Position - Vector3.UnitZ * distance;
        headObj.GetComponent<LocationDamage>()!.ApplyDamage(500f, Vector3.UnitZ, from, null, true, explosion);
        // The character dies in all three cases, so the count below depends on distance and blast
        // alone.
        Assert.Equal([ai], f.Kills);
        Assert.Equal(counted, GrimQuarter.Game.Flow.RunState.Of(f.Host.App).HeadShots);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_body_of_several_physics_bodies_dies_as_a_ragdoll_and_one_without_as_a_corpse(int bodies, bool ragdoll)
    {
        var f = new EnemyFixture();
        using var _ = f;
        // The template's own ragdoll is turned off and the bodies are added during setup, while
        // the object is still inactive, so they are in place when the character starts. They begin
        // kinematic; a death as a ragdoll has to release them, which is checked below.
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 40f), setup: a =>
        {
            a.attackRange = 2f;
            string[] limbs = [HumanoidRigBuilder.Paths.Hips, HumanoidRigBuilder.Paths.Chest, HumanoidRigBuilder.Paths.Head];
            for (int i = 0; i < bodies; i++)
                a.Placement.Find(limbs[i])!.Object.AddComponent<PhysicsBody>().IsKinematic = true;
        }, ragdoll: false);
        f.Host.StepSeconds(0.5);
        var damage = ai.GetComponent<CharacterDamage>()!;
        damage.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        f.Host.Step(2);
        // The number of bodies found decides the way of dying: with 3 physics takes over, with
        // none the animator's Dead flag is set instead.
        Assert.Equal(ragdoll, damage.ragdollActive);
        Assert.Equal([ai], f.Kills);
        if (ragdoll)
            Assert.All(damage.bodies, b => Assert.False(b.IsKinematic));
        else
            Assert.True(ai.animatorComponent!.GetBool("Dead"));
    }

    [Theory]
    [InlineData(NpcKind.Zombie)]
    [InlineData(NpcKind.RifleCriminal)]
    public void A_killed_character_falls_as_a_ragdoll_that_holds_together_and_lies_still(NpcKind kind)
    {
        using var f = new EnemyFixture();
        var ai = f.Spawn(kind, new Vector3(0f, 0f, 12f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        f.Host.StepSeconds(1);
        var damage = ai.GetComponent<CharacterDamage>()!;
        // Alive, the body is all animation: no physics bodies yet.
        Assert.NotNull(damage.ragdoll);
        Assert.Empty(damage.bodies);
        // Taken before the blow, as the point from which no limb may land 3 or more away.
        var where = ai.Placement.Position;
        damage.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        // No step has run since the blow, so the bodies are created within ApplyDamage itself.
        Assert.True(damage.bodies.Count > 1);
        var joints = ai.Object.GetComponentsInChildren<BallJoint>();
        // The gaps between jointed limbs are measured in the pose of death, before physics has
        // moved anything, and serve as the measure for the check at the end.
        var rest = joints.Select(j => Vector3.Distance(j.Placement.Position, j.ConnectedBody!.Placement.Position)).ToList();
        f.Host.StepSeconds(3);
        Assert.True(damage.ragdollActive);
        var hips = ai.Placement.Find(HumanoidRigBuilder.Paths.Hips)!;
        var head = ai.Placement.Find(HumanoidRigBuilder.Paths.Head)!;
        // Low hips and head show that the body has really fallen and has not sunk through the
        // floor at height 0.
        Assert.InRange(hips.Position.Y, 0f, 0.6f);
        Assert.InRange(head.Position.Y, 0f, 0.8f);
        foreach (var b in damage.bodies)
        {
            Assert.False(b.IsKinematic);
            Assert.True(Vector3.Distance(b.Placement.Position, where) < 3f, $"{b.Name} flew off");
            // Three seconds after death the limbs must have come to rest; joints working against
            // each other would keep them twitching.
            Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} still moves at {b.Velocity.Length()}");
        }
        // Each limb keeps its distance from the limb it hangs on: the joints hold.
        for (int i = 0; i < joints.Count; i++)
            Assert.InRange(Vector3.Distance(joints[i].Placement.Position, joints[i].ConnectedBody!.Placement.Position), rest[i] - 0.08f, rest[i] + 0.08f);
    }
}
