/*
 * Exercises the ranged attack of spawned criminals against a player rig: burst length, the
 * interval between calls, the aim error and a wall in the way. A test spawns a character with tiny
 * attack and listen ranges, steps half a second so that it has started up, then sets its target
 * and last seen point by hand and calls the attack directly. With the player far outside those
 * ranges, the shots measured come from the test's own calls.
 */
using System.Numerics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class AttackTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_burst_of_3_with_up_to_2_extra_makes_3_or_4_attacks_each_dealing_damage_to_twice_damage(int seed)
    {
        using var f = new EnemyFixture(seed: seed);
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 6f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        var attack = ai.GetComponent<NPCAttack>()!;
        f.Host.StepSeconds(0.5);
        // The random extra leaves out its upper bound, so randomShots = 2 adds 0 or 1: a burst is
        // 3 + 0 = 3 or 3 + 1 = 4 shots.
        attack.burstShots = 3;
        attack.randomShots = 2;
        attack.damage = 10f;
        attack.inaccuracy = 0f;
        ai.target = f.Player.Rig.Player.Placement;
        ai.targetEyeHeight = 0f;
        ai.lastVisibleTargetPosition = f.Player.Position;
        var vitals = f.Player.Vitals;
        var hits = new List<float>();
        float hp = vitals.HitPoints;
        attack.Fire();
        for (int i = 0; i < 60; i++)
        {
            // A hit is read as a drop in health between two steps, so two shots landing in the
            // same step would count as one. Checking before the step also catches a hit made by
            // Fire itself.
            if (vitals.HitPoints != hp)
            {
                hits.Add(hp - vitals.HitPoints);
                hp = vitals.HitPoints;
            }
            f.Host.Step();
        }
        Assert.InRange(hits.Count, 3, 4);
        Assert.All(hits, d => Assert.InRange(d, 10f, 20f));
    }

    [Fact]
    public void Two_calls_of_fire_within_the_fire_interval_make_one_attack()
    {
        using var f = new EnemyFixture();
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 6f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        var attack = ai.GetComponent<NPCAttack>()!;
        f.Host.StepSeconds(0.5);
        attack.burstShots = 0;
        ai.target = f.Player.Rig.Player.Placement;
        ai.lastVisibleTargetPosition = f.Player.Position;
        // No step separates the two calls, so the clock stands still and the second falls inside
        // the interval. burstShots = 0 still gives one shot.
        attack.Fire();
        attack.Fire();
        Assert.Equal(1, attack.shotsFired);
    }

    [Theory]
    [InlineData(2f, 0f)]    // within 2.5 of the last seen point: no aim error at all
    [InlineData(10f, 0.5f)] // farther: at most the inaccuracy on each axis
    public void The_aim_error_stays_within_its_bound(float distance, float bound)
    {
        using var f = new EnemyFixture();
        var ai = f.Spawn(NpcKind.RifleCriminal, new Vector3(0f, 0f, 30f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        var attack = ai.GetComponent<NPCAttack>()!;
        f.Host.StepSeconds(0.5);
        attack.inaccuracy = 0.5f;
        ai.target = f.Player.Rig.Player.Placement;
        ai.targetEyeHeight = 0f;
        // The point is 1 up and distance ahead: sqrt(4 + 1) = 2.24 away in the first case, still
        // under 2.5.
        var aim = ai.Placement.Position + new Vector3(0f, 1f, -distance);
        ai.lastVisibleTargetPosition = aim;
        for (int i = 0; i < 40; i++)
        {
            attack.FireOneShot();
            // With no eye height added, what remains of targetPos after taking off the last seen
            // point is the aim error alone.
            var err = attack.targetPos - aim;
            Assert.InRange(MathF.Abs(err.X), 0f, bound + 1e-4f);
            Assert.InRange(MathF.Abs(err.Y), 0f, bound + 1e-4f);
            Assert.InRange(MathF.Abs(err.Z), 0f, bound + 1e-4f);
        }
    }

    [Fact]
    public void A_shot_blocked_by_a_wall_never_reaches_the_player_behind_it()
    {
        using var f = new EnemyFixture(world: scene => EnemyWorld.Wall(scene, new Vector3(0f, 1.5f, 4f)));
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 8f), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        var attack = ai.GetComponent<NPCAttack>()!;
        f.Host.StepSeconds(0.5);
        ai.target = f.Player.Rig.Player.Placement;
        ai.lastVisibleTargetPosition = f.Player.Position;
        attack.inaccuracy = 0f;
        for (int i = 0; i < 10; i++)
            attack.FireOneShot();
        Assert.Equal(100f, f.Player.Vitals.HitPoints);
        // Proves that the shots struck something, so full health does not merely mean that nothing
        // was fired.
        Assert.True(attack.hitObject);
    }
}
