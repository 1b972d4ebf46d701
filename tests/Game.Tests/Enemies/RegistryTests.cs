/*
 * Checks who counts as an enemy of whom, how a character picks its target, how deaths are
 * reported, and how spawners, ambush volumes, traps and escort steps release or move characters.
 * The tests build small scenes in an EnemyFixture, set component fields directly and step the host
 * for exact frames or seconds. Target choice is tested by clearing target and calling
 * FindClosestTarget by hand, so the characters' own senses are kept short to stop them from
 * choosing first.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class RegistryTests
{
    /// <summary>
    /// Nobody is hostile to its own faction. Factions 1 and 2 fight each other, 3 is against 1, 2
    /// and 4, while 4 leaves 2 alone.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 2, false)]
    public void Faction_rules(int seeker, int other, bool hostile) => Assert.Equal(hostile, NPCRegistry.Hostile(seeker, other));

    [Theory]
    [InlineData(11f, false, true)]  // crouching, inside 0.4 x 30 = 12
    [InlineData(13f, false, false)] // crouching, outside
    [InlineData(13f, true, true)]   // once heard, the full range counts
    public void A_crouching_player_is_noticed_only_within_the_sneak_range(float distance, bool heard, bool picked)
    {
        using var f = new EnemyFixture();
        // With both ranges at 1, the character does not notice the player by itself at 11 or 13
        // units; only the direct call below decides.
        var ai = f.Spawn(NpcKind.PistolCriminal, new Vector3(0f, 0f, distance), setup: a => { a.attackRange = 1f; a.listenRange = 1f; });
        f.Host.Hold(ControlNames.Crouch);
        // Crouching takes some frames; the state is confirmed below, because the sneak range
        // applies only to a crouched player.
        f.Host.StepSeconds(1);
        Assert.True(f.Player.Walker.State.crouched);
        ai.heardPlayer = heard;
        // Cleared so that the comparison below sees the result of this search and not an earlier
        // choice.
        ai.target = null;
        f.Registry.FindClosestTarget(ai.Object, ai, ai.Placement.Position, 30f, 2);
        Assert.Equal(picked, ai.target == f.Player.Rig.Player.Placement);
    }

    [Fact]
    public void An_ally_never_picks_the_player_and_a_faction_3_character_picks_the_nearest_character_over_a_farther_player()
    {
        using var f = new EnemyFixture();
        var ally = f.Spawn(NpcKind.PoliceAlly, new Vector3(0f, 0f, 3f), setup: a => a.attackRange = 1f);
        var rogue = f.Spawn(NpcKind.Zombie, new Vector3(0f, 0f, 10f), setup: a => { a.attackRange = 1f; a.factionNum = 3; });
        f.Host.StepSeconds(0.5);
        ally.target = null;
        // The search point is given separately from the character: seen from Z 30, the rogue at Z
        // 10 is 20 away, well inside the range of 50.
        f.Registry.FindClosestTarget(ally.Object, ally, new Vector3(0f, 0f, 30f), 50f, 1);
        Assert.Same(rogue.Placement, ally.target); // hostile, while the player stands nearer than nothing else
        rogue.target = null;
        f.Registry.FindClosestTarget(rogue.Object, rogue, rogue.Placement.Position, 30f, 3);
        Assert.Same(ally.Placement, rogue.target); // 7 away, the player 10
        // The search sets the target's AI component along with its placement, and the two must
        // belong to the same character.
        Assert.Same(ally, rogue.targetAIComponent);
    }

    /// <summary>
    /// Kills come from UnregisterNPC reports, so the cause of death does not matter, but the
    /// character must have been registered.
    /// </summary>
    [Fact]
    public void Ten_deaths_of_any_cause_are_ten_reports_and_an_unknown_character_changes_nothing()
    {
        using var f = new EnemyFixture();
        var list = new List<AI>();
        // They stand in a row four units apart, from X -20 to 16, out of reach of the player.
        for (int i = 0; i < 10; i++)
            list.Add(f.Spawn(NpcKind.Zombie, new Vector3(-20f + 4f * i, 0f, 40f), setup: a => a.attackRange = 1f));
        // Characters register on their first frames; without these steps their deaths would not be
        // reported.
        f.Host.Step(2);
        // Not the player's doing and marked as an explosion, yet each death still counts.
        foreach (var ai in list)
            ai.GetComponent<CharacterDamage>()!.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, true);
        Assert.Equal(10, f.Kills.Count);
        // No frame is stepped after it is created, so it has not joined the registry when it is
        // taken off.
        var stranger = f.Scene.CreateObject("Stranger").AddComponent<AI>();
        f.Registry.UnregisterNPC(stranger);
        Assert.Equal(10, f.Kills.Count);
    }

    /// <summary>
    /// The first comes at once and the next two at about 30 and 60 s. By 91 s three are alive and
    /// the limit holds back a fourth, however long it waits.
    /// </summary>
    [Fact]
    public void A_spawner_with_default_values_spawns_at_once_then_every_30_s_while_fewer_than_3_live()
    {
        using var f = new EnemyFixture();
        var spawner = f.Scene.CreateObject("Spawner").AddComponent<NPCSpawner>();
        spawner.Placement.Position = new Vector3(0f, 0f, 60f);
        spawner.npcPrefab = new Template("Slow Zombie", root =>
        {
            NpcTemplates.Build(root, NpcKind.Zombie, 0);
            root.GetComponent<AI>()!.attackRange = 1f;
        });
        f.Host.Step(2);
        Assert.Single(spawner.npcs);
        // Just short of the 30 s delay, so there is still one.
        f.Host.StepSeconds(29);
        Assert.Single(spawner.npcs);
        f.Host.StepSeconds(62);
        Assert.Equal(3, spawner.npcs.Count);
        f.Host.StepSeconds(31);
        Assert.Equal(3, spawner.npcs.Count); // at the limit
        // The dead one leaves spawner.npcs within this call, before another frame runs.
        spawner.npcs[0].GetComponent<CharacterDamage>()!.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, true, false);
        Assert.Equal(2, spawner.npcs.Count);
        // The delay ran out long ago while the limit was reached, so a free place is filled within
        // two frames.
        f.Host.Step(2);
        Assert.Equal(3, spawner.npcs.Count);
        Assert.All(spawner.npcs, n => Assert.True(n.spawned));
        // spawnedNpcAmt counts those ever sent and does not fall with a death: three at first plus
        // one replacement.
        Assert.Equal(4, spawner.spawnedNpcAmt);
    }

    [Fact]
    public void A_limited_spawner_stops_at_its_count_and_hunters_come_for_the_player()
    {
        using var f = new EnemyFixture();
        var spawner = f.Scene.CreateObject("Spawner").AddComponent<NPCSpawner>();
        spawner.Placement.Position = new Vector3(0f, 0f, 30f);
        spawner.npcPrefab = NpcTemplates.Of(NpcKind.FastZombie);
        spawner.shootRange = 1.9f; // the spawner hands its own range to what it makes; a biter's is arm's length
        spawner.unlimitedSpawning = false;
        spawner.npcsToSpawn = 2;
        spawner.spawnDelay = 1f;
        spawner.huntPlayer = true;
        f.Player.Vitals.vitals.invulnerable = true;
        // Two characters at one second apart need far less than five seconds, so a third would
        // have shown up by now.
        f.Host.StepSeconds(5);
        Assert.Equal(2, spawner.spawnedNpcAmt);
        Assert.All(spawner.npcs, n => Assert.Equal(2, n.factionNum));
        // Starting 30 units away, they come within 3 only if they hunt the player across the whole
        // distance.
        Assert.True(f.Host.StepUntil(() => spawner.npcs.TrueForAll(n => Vector3.Distance(n.Placement.Position, f.Player.Position) < 3f), 60 * 15));
    }

    [Fact]
    public void An_ambush_volume_fires_once_and_a_usable_trap_can_be_used_again()
    {
        SceneObject? hidden = null, trapped = null;
        MonsterTrigger? ambush = null;
        MonsterItemTrap? trap = null;
        // The world callback assigns these variables while the fixture is being built, so they are
        // set before the first check.
        using var f = new EnemyFixture(world: scene =>
        {
            hidden = scene.CreateObject("Hidden");
            trapped = scene.CreateObject("Trapped");
            var volume = scene.CreateObject("Ambush");
            volume.Placement.Position = new Vector3(0f, 1f, 6f);
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 3f, 4f);
            box.IsTrigger = true;
            ambush = volume.AddComponent<MonsterTrigger>();
            ambush.npcsToTrigger = [hidden];
            trap = scene.CreateObject("Trap").AddComponent<MonsterItemTrap>();
            trap.npcsToTrigger = [trapped];
        });
        // Nothing in the set-up switched these two off; the trigger and the trap did so to the
        // objects in their lists.
        Assert.False(hidden!.ActiveSelf);
        Assert.False(trapped!.ActiveSelf);
        // The box is 4 deep around Z 6, so it reaches from Z 4 to 8 and the player now stands in
        // its middle.
        f.Player.Rig.Player.Placement.Position = new Vector3(0f, 1.05f, 6f);
        f.Host.Step(3);
        Assert.True(hidden.ActiveSelf);
        Assert.True(ambush!.Object.IsDestroyed);
        trap!.ActivateObject();
        Assert.True(trapped.ActiveSelf);
        // Switched off by hand to show that the trap, unlike the ambush, still works on a second
        // use.
        trapped.SetActive(false);
        trap.ActivateObject();
        Assert.True(trapped.ActiveSelf);
    }

    [Fact]
    public void An_escort_step_waits_for_the_leader_to_arrive_before_the_next_one_starts()
    {
        using var f = new EnemyFixture();
        var leader = f.Spawn(NpcKind.PoliceAlly, new Vector3(3f, 0f, 2f), setup: a => a.attackRange = 1f);
        // Makes one escort step: a trigger volume of 3 × 3 × 3 at the given place, which sends the
        // leader to a goal object of its own.
        MoveTrigger Step(string name, Vector3 at, Vector3 goal, bool first)
        {
            var o = f.Scene.CreateObject(name);
            o.Placement.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = true;
            var t = o.AddComponent<MoveTrigger>();
            t.npcToMove = leader;
            t.isStartingTrigger = first;
            t.movePosition = f.Scene.CreateObject(name + " Goal").Placement;
            t.movePosition.Position = goal;
            return t;
        }
        // The second step is made before the first, because the first needs a reference to it as
        // its successor.
        var second = Step("Step 2", new Vector3(0f, 1f, 8f), new Vector3(0f, 0f, 30f), false);
        var first = Step("Step 1", new Vector3(0f, 1f, -6f), new Vector3(0f, 0f, 14f), true);
        first.nextMoveTrigger = second;
        f.Host.Step(3);
        Assert.True(leader.leadPlayer);
        // A step that is not the starting one stays off until the step before it has been set
        // going.
        Assert.False(second.Object.ActiveSelf);
        Assert.False(first.moved);
        f.Player.Rig.Player.Placement.Position = new Vector3(0f, 1.05f, -6f);
        f.Host.Step(3);
        Assert.True(first.moved);
        // The next volume opens as soon as the leader sets off, not when he arrives, so being open
        // is not enough to start it.
        Assert.True(second.Object.ActiveSelf);
        // The player hurries into the next volume before the leader arrives: nothing starts.
        f.Player.Rig.Player.Placement.Position = new Vector3(0f, 1.05f, 8f);
        f.Host.Step(3);
        Assert.False(second.moved);
        // rotated turns true only once the leader has reached the goal, and the next step waits
        // for it.
        Assert.True(f.Host.StepUntil(() => first.rotated, 60 * 20), "the leader never arrived");
        f.Host.Step(3);
        // The player has stood in the second volume all along, so it must start without being
        // entered again.
        Assert.True(second.moved);
    }
}
