/*
 * Drives the AI of spawned characters through chasing, hearing, sight, patrol and the random
 * leaving-out of placed characters. Some tests let the scene run and watch what a character does;
 * others set its target and call one step of its logic directly, then read the fields which that
 * step wrote. Sight and attack are held back for the first second after spawning, so tests that
 * call the sight check or count on hearing step 1.5 seconds first. The wall helper at the end puts
 * an obstacle into a test's world before any character is spawned.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class BehaviourTests
{
    [Fact]
    public void A_zombie_that_sees_the_player_chases_him_and_bites()
    {
        using var f = new EnemyFixture();
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 12f));
        float start = f.Player.Vitals.HitPoints;
        Assert.True(f.Host.StepUntil(() => f.Player.Vitals.HitPoints < start, 60 * 20), "the zombie never bit");
        var flat = zombie.Placement.Position - f.Player.Position;
        // Height is dropped so that the reach of the bite is measured along the floor.
        flat.Y = 0f;
        Assert.InRange(flat.Length(), 0.5f, 2.5f);
        Assert.Same(f.Player.Rig.Player.Placement, zombie.target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // between the wind-up and the release: the bite's end used to be what allowed the next
    public void A_hunter_set_off_again_hunts_and_bites_on_at_the_same_pace(bool midBite)
    {
        // Its set-off and attack sequences are kept and started again, not made anew.
        using var f = new EnemyFixture();
        // Six or more bites are needed, so the player must not die of them. Bites are therefore
        // counted by their start time and not by lost health.
        f.Player.Vitals.vitals.invulnerable = true;
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 12f), setup: ai => ai.huntPlayer = true);
        var attack = zombie.npcAttackComponent!;
        var bites = new List<float>();
        float last = attack.shootStartTime;
        // Steps until count more bites have begun, giving up after 1800 frames. A bite is noticed
        // when shootStartTime changes. The list grows across calls, so indexes 0 to 2 lie before
        // the new set-off and 3 to 5 after it.
        void StepUntilBites(int count)
        {
            int want = bites.Count + count;
            for (int frame = 0; frame < 60 * 30 && bites.Count < want; frame++)
            {
                f.Host.Step();
                if (attack.shootStartTime != last)
                    bites.Add(last = attack.shootStartTime);
            }
            Assert.True(bites.Count >= want, $"{bites.Count} bites, {want} wanted");
        }
        StepUntilBites(3);
        float before = bites[2] - bites[1];
        // attackFinished is false while a bite is under way, so midBite waits for false and the
        // other case for true.
        Assert.True(f.Host.StepUntil(() => zombie.attackFinished == !midBite, 60 * 5), midBite ? "no bite began" : "the bite never ended");
        // Setting off again stops the attack sequence where it stands. Cut off in mid-bite, it
        // never reaches its own end, so the character must be made ready to attack by other means,
        // or the wait for three more bites below would fail.
        zombie.BeginSpawned();
        Assert.True(zombie.IsSequenceRunning(AI.SpawnSequence));
        Assert.False(zombie.IsSequenceRunning(AI.AttackSequence));
        StepUntilBites(3);
        Assert.True(zombie.IsSequenceRunning(AI.AttackSequence));
        float after = bites[5] - bites[4];
        // The pace is the gap between the second and third bite of each run, which leaves out the
        // first gap. It may at most halve or double.
        Assert.InRange(after, before * 0.5f, before * 2f);
        Assert.True(bites[3] - bites[2] > 0.1f, "the first bite after setting off again came at once");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Gunfire_is_heard_within_listen_range_unless_the_gun_is_silenced(bool silenced, bool heard)
    {
        // Behind a wall: only hearing can tell it where the player is.
        using var f = new EnemyFixture(world: scene => EnemyWorld.Wall(scene, new Vector3(0f, 1.5f, 10f)));
        // At z = 20 with the wall at z = 10, the criminal has the wall between itself and the
        // player at the origin.
        var criminal = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 20f));
        f.Host.StepSeconds(1.5);
        // Makes sure that it has not heard him before the shots, so a true value later comes from
        // the gunfire.
        Assert.False(criminal.heardPlayer);
        f.Weapons.Current.silentShots = f.Weapons.Current.initialSilentShots = silenced;
        f.Weapons.HoldFire(2);
        f.Host.StepSeconds(0.7);
        Assert.Equal(heard, criminal.heardPlayer);
        if (heard)
        {
            // It comes looking for him round the wall.
            Assert.True(criminal.timeout > f.Now);
            Assert.True(f.Host.StepUntil(() => criminal.targetVisible, 60 * 10), "it never found the player");
        }
    }

    [Theory]
    [InlineData(false, true)]  // the player stands behind a guard that has not been hit: unseen
    [InlineData(true, false)]  // hit in the last 6 s: it sees him all the same
    public void A_guard_does_not_see_a_player_behind_it_unless_recently_hit(bool hit, bool behind)
    {
        using var f = new EnemyFixture();
        // Facing +Z from z = 8 turns its back to the player at the origin.
        var guard = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 8f), facing: Vector3.UnitZ);
        f.Host.StepSeconds(1.5);
        guard.target = f.Player.Rig.Player.Placement;
        guard.targetEyeHeight = guard.PlayerEyeHeight;
        if (hit)
            guard.attackedTime = f.Now;
        // The outcome is read from the fields playerIsBehind and targetVisible. With attackedTime
        // set to now, 0 seconds have passed of the 6 in which a hit guard notices a player behind
        // it.
        guard.CanSeeTarget();
        Assert.Equal(behind, guard.playerIsBehind);
        Assert.Equal(!behind, guard.targetVisible);
    }

    [Fact]
    public void A_wall_between_a_criminal_and_the_player_blocks_its_sight()
    {
        using var f = new EnemyFixture(world: scene => EnemyWorld.Wall(scene, new Vector3(0f, 1.5f, 5f)));
        var criminal = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 10f));
        f.Host.StepSeconds(1.5);
        criminal.target = f.Player.Rig.Player.Placement;
        criminal.targetEyeHeight = criminal.PlayerEyeHeight;
        criminal.CanSeeTarget();
        // sightBlocked tells a wall in the way apart from other reasons for not seeing, such as
        // range or a turned back.
        Assert.True(criminal.sightBlocked);
        Assert.False(criminal.targetVisible);
    }

    [Theory]
    [InlineData(2, new[] { 1, 2, 1, 2, 1 })]
    [InlineData(3, new[] { 1, 2, 3, 2, 1, 2 })]
    [InlineData(4, new[] { 1, 2, 3, 4, 3, 2, 1, 2 })]
    public void A_patrol_route_goes_back_and_forth(int points, int[] visits)
    {
        using var f = new EnemyFixture();
        var route = f.Scene.CreateObject("Route");
        // The points are made as children before the group is added to the route, since wayPoints
        // is read right afterwards without a step in between.
        for (int i = 0; i < points; i++)
            f.Scene.CreateObject("Waypoint " + (i + 1), route.Placement).Placement.Position = new Vector3(4f * i, 0f, 20f);
        var group = route.AddComponent<WaypointGroup>();
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, 20f), setup: a => a.waypointGroup = group);
        var seen = new List<int> { 1 };
        var current = group.wayPoints[0];
        while (seen.Count < visits.Length)
        {
            // Asks for the next point without any walking. The character must remember its
            // direction between calls, as the same point has two possible successors: with 3
            // points, 2 leads to 3 on the way out and to 1 on the way back. The ends are visited
            // once per turn, not twice in a row.
            current = ai.PickNextWaypoint(current, group.wayPoints.IndexOf(current));
            seen.Add(group.wayPoints.IndexOf(current) + 1);
        }
        Assert.Equal(visits, seen);
    }

    [Fact]
    public void A_patroller_walks_its_route_and_turns_back_at_the_end()
    {
        using var f = new EnemyFixture();
        var route = f.Scene.CreateObject("Route");
        var a = new Vector3(-6f, 0f, 25f);
        var b = new Vector3(6f, 0f, 25f);
        f.Scene.CreateObject("Waypoint 1", route.Placement).Placement.Position = a;
        f.Scene.CreateObject("Waypoint 2", route.Placement).Placement.Position = b;
        var group = route.AddComponent<WaypointGroup>();
        // Out of sight of the player: it only patrols.
        var ai = f.Spawn(NpcKind.PistolCriminal, a, facing: Vector3.UnitX, setup: x => { x.waypointGroup = group; x.attackRange = 3f; x.listenRange = 3f; x.walkSpeed = 3f; });
        // Arrival means within 2.6 along the floor. The ends are 12 apart, so from there it must
        // still walk at least 12 - 2.6 - 2.6 = 6.8 before it counts as back at the start.
        bool reachedB = f.Host.StepUntil(() => Vector3.Distance(ai.Placement.Position with { Y = 0 }, b) < 2.6f, 60 * 15);
        Assert.True(reachedB);
        Assert.True(f.Host.StepUntil(() => Vector3.Distance(ai.Placement.Position with { Y = 0 }, a) < 2.6f, 60 * 15), "it did not come back");
    }

    [Fact]
    public void About_seven_in_ten_placed_characters_with_presence_chance_0_3_are_left_out()
    {
        using var f = new EnemyFixture();
        var list = new List<AI>();
        for (int i = 0; i < 300; i++)
        {
            var o = f.Scene.CreateObject("Extra " + i);
            o.Layer = Layers.Character;
            var ai = o.AddComponent<AI>();
            ai.randomSpawnChance = 0.3f;
            list.Add(ai);
        }
        f.Host.Step(2);
        int gone = list.Count(a => a.Object.IsDestroyed);
        // 300 * 0.7 = 210 are expected to go. The margin of 30 is nearly four standard deviations
        // (about 7.9 each).
        Assert.InRange(gone, 180, 240);
        // They had registered first: the list still holds them and searches skip them.
        Assert.Equal(300, f.Registry.npcs.Count);
    }

    [Fact]
    public void Within_the_first_second_after_spawning_a_character_neither_sees_nor_attacks()
    {
        using var f = new EnemyFixture();
        var zombie = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 6f));
        // Stays just under the one-second hold. At 6 away the zombie is nearer than the one that
        // chases the player from 12, so distance does not explain its stillness.
        f.Host.StepSeconds(0.9);
        Assert.False(zombie.targetVisible);
        Assert.Equal(100f, f.Player.Vitals.HitPoints);
    }
}

/// <summary>Pieces of test worlds.</summary>
internal static class EnemyWorld
{
    /// <summary>
    /// The box is 6 wide, 3 high and 0.4 thick, so a centre at height 1.5 stands it on the floor.
    /// </summary>
    public static SceneObject Wall(Scene scene, Vector3 centre) =>
        Player.PlayerFixture.Box(scene, "Wall", centre, new Vector3(6f, 3f, 0.4f));
}
