/*
 * Runs missions in a MissionFixture and checks the enemies they put on stage: that killing them
 * wins, that ambushes and trap items release hidden ones, that an escort ends where enemies stand,
 * that riflemen keep their cover, and that a spawned zombie attacks only close up. Tests step the
 * simulated host first, because characters join f.Registry.npcs once frames have run, then move
 * the player or deal damage by hand and step on. Faction 1 is the allied side, so a hostile is an
 * entry with another factionNum.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Enemies;

public sealed class MissionEnemiesTests
{
    public static TheoryData<int> AllMissions => [.. Missions.All.Select(m => m.Number)];

    /// <summary>
    /// Wins the mission by dealing damage to one hittable enemy per round until Completion.check
    /// turns false, which marks the mission as completed.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllMissions))]
    public void Every_mission_stages_its_enemies_and_is_won_by_killing_them_through_their_damage_entry(int mission)
    {
        var definition = Missions.Get(mission);
        using var f = new MissionFixture(mission);
        // The enemies act while the rounds run, so the player must not die before the kill
        // threshold is reached.
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.Host.Step();
        // ToList freezes the opening cast, so characters that a spawner sends later do not disturb
        // the comparison with definition.Enemies.
        var hostile = f.Registry.npcs.Where(n => n.factionNum != 1).ToList();
        Assert.Equal(definition.Enemies, hostile.Count);
        var spawners = f.Controller.MissionGroup(mission)!.GetComponentsInChildren<NPCSpawner>();
        // An unlimited spawner counts as a quarter of the int range, about 537 million, which is
        // more than a threshold needs while up to three of them still add up without overflow.
        int reachable = hostile.Count + spawners.Sum(s => s.unlimitedSpawning ? int.MaxValue / 4 : s.npcsToSpawn);
        Assert.True(reachable >= definition.KillThreshold, $"mission {mission}: {reachable} enemies for {definition.KillThreshold} kills");

        var camera = f.Controller.player!.Placement.Position;
        // The bound keeps a mission that cannot be won from looping forever; it then fails on the
        // check below.
        for (int round = 0; round < 200 && f.Completion.check; round++)
        {
            // Searched afresh in each round, since the dead drop out and spawners add new
            // characters. TakesHits skips those that cannot be hurt at the moment.
            var next = f.Registry.npcs.FirstOrDefault(n => n.factionNum != 1 && n.characterDamageComponent is { TakesHits: true });
            if (next != null)
            {
                var damage = next.characterDamageComponent!;
                var dir = Vector3.Normalize(next.Placement.Position - camera);
                // One point more than what is left kills in a single blow, whatever the kind of
                // enemy.
                damage.ApplyDamage(damage.hitPoints + 1f, dir, camera, f.Controller.playerWeapons!.Placement, isPlayer: true, isExplosion: false);
            }
            // With nobody to hit, a whole second passes so that a spawner can send the next one;
            // after a blow, 0.05 s is enough to go on.
            f.Host.StepSeconds(next == null ? 1 : 0.05);
        }
        Assert.False(f.Completion.check, $"mission {mission} not completed");
        // Equality holds because the loop ends as soon as the threshold is met, before a surplus
        // kill can be dealt.
        Assert.Equal(definition.KillThreshold, RunState.Of(f.Host.App).Kills);
        // The panel appears three seconds after completion, so half a second is left as margin.
        f.Host.StepSeconds(3.5);
        Assert.True(f.Shows("Complete Panel"));
    }

    [Fact]
    public void Mission_3_puts_the_boss_on_stage_as_one_of_its_enemies()
    {
        using var f = new MissionFixture(3);
        f.Host.Step();
        var boss = Assert.Single(f.Registry.npcs, n => n.Name == "Boss");
        Assert.True(boss.characterDamageComponent!.hitPoints > 100f);
    }

    /// <summary>
    /// Compares the staged plans only; no mission is loaded or played.
    /// </summary>
    [Fact]
    public void Later_missions_field_harder_enemies()
    {
        // Weighs each planned enemy by kind and adds one if it hunts: a plain zombie gives 1, a
        // hunting fast zombie 2 + 1 = 3, a hunting boss 4 + 1 = 5.
        static float Strength(int mission) => Scenes.Gameplay.MissionStages.Plan(Missions.Get(mission), Missions.Get(mission).Enemies)
            .Sum(p => p.Kind switch
            {
                Scenes.Templates.NpcKind.FastZombie or Scenes.Templates.NpcKind.RifleCriminal => 2f,
                Scenes.Templates.NpcKind.Boss => 4f,
                _ => 1f,
            } + (p.Hunts ? 1f : 0f));
        Assert.True(Strength(20) > Strength(1));
        Assert.True(Strength(19) > Strength(2));
        Assert.True(Strength(14) > Strength(8));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(18)]
    public void An_ambush_keeps_its_zombies_hidden_but_counted_until_the_player_walks_in(int mission)
    {
        using var f = new MissionFixture(mission);
        f.Host.Step(2);
        var trigger = f.Controller.MissionGroup(mission)!.GetComponentInChildren<MonsterTrigger>()!;
        var hidden = trigger.npcsToTrigger;
        Assert.Equal(3, hidden.Count);
        Assert.All(hidden, h => Assert.False(h.ActiveSelf));
        // The hidden ones are listed although they are switched off, so the mission's enemy count
        // already includes them. The trap items below differ in this.
        Assert.All(hidden, h => Assert.Contains(h.GetComponent<AI>()!, f.Registry.npcs));
        // Puts the player in the middle of the volume; the frames stepped next let the overlap be
        // noticed.
        f.Controller.player!.Placement.Position = trigger.Placement.Position;
        f.Host.Step(3);
        Assert.All(hidden, h => Assert.True(h.ActiveSelf));
        // The trigger destroys its own object once it has fired, so it cannot fire again.
        Assert.True(trigger.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(16)]
    public void A_trap_item_lets_out_its_hidden_enemies_when_used_and_they_join_the_count_then(int mission)
    {
        var definition = Missions.Get(mission);
        using var f = new MissionFixture(mission);
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.Host.StepSeconds(0.5);
        var trap = f.Controller.MissionGroup(mission)!.GetComponentInChildren<MonsterItemTrap>()!;
        // TrapOf returns a nullable value; the missions listed above must have a trap, or this
        // line throws.
        var plan = Scenes.Gameplay.MissionStages.TrapOf(mission)!.Value;
        Assert.Equal(plan.Item, trap.Name);
        Assert.True(trap.Object.CompareTag(Names.Tags.Usable));
        Assert.Equal(plan.Count, trap.npcsToTrigger.Count);
        Assert.All(trap.npcsToTrigger, h => Assert.False(h.ActiveSelf));
        // Those behind the trap are not registered yet. Leaving out spawned ones keeps
        // reinforcements from shifting the number.
        Assert.Equal(definition.Enemies, f.Registry.npcs.Count(n => n.factionNum != 1 && !n.spawned));
        // The counter's total holds the hidden ones from the start, and any reinforcement already out.
        Assert.Equal(definition.Enemies + plan.Count + f.Registry.npcs.Count(n => n.spawned), f.Controller.totalEnemy);

        // What the use action sends the item it is pointed at.
        trap.Object.SendUpwards(Names.MessageNames.ActivateObject);
        f.Host.StepSeconds(0.5);
        Assert.All(trap.npcsToTrigger, h => Assert.True(h.ActiveSelf));
        // Only now are the released ones listed, so the count grows by exactly plan.Count.
        Assert.Equal(definition.Enemies + plan.Count, f.Registry.npcs.Count(n => n.factionNum != 1 && !n.spawned));
        var released = trap.npcsToTrigger.Select(h => h.GetComponent<AI>()!).ToList();
        // A character off the walkable ground could not path to the player, so each release point
        // has to lie on the mesh.
        Assert.All(released, ai => Assert.True(ai.agent!.IsOnNavMesh, $"{ai.Name} is off the walkable ground"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(13)]
    public void The_officer_leads_the_player_step_by_step_to_where_the_enemies_are(int mission)
    {
        var definition = Missions.Get(mission);
        using var f = new MissionFixture(mission);
        var player = f.Controller.player!;
        player.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.Host.StepSeconds(0.5);
        // Later steps are switched off until their turn, hence includeInactive. The ordinal sort
        // by name must give the walking order; a name ending in 10 would come before one ending in
        // 2.
        var steps = f.Controller.MissionGroup(mission)!.GetComponentsInChildren<MoveTrigger>(includeInactive: true).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        Assert.True(steps.Count >= 2, $"{steps.Count} escort steps");
        var officer = steps[0].npcToMove!;
        // The way itself is under test: the enemies are taken off first, so that he does not stop to fight.
        foreach (var enemy in f.Registry.npcs.Where(n => n.factionNum != 1).ToList())
            f.Scene.Destroy(enemy.Object);
        Assert.True(officer.leadPlayer);
        Assert.False(officer.followOnUse);
        foreach (var step in steps)
        {
            // The player comes up to where the officer waits; off he goes to the next point.
            Assert.True(f.Host.StepUntil(() => step.Object.ActiveSelf, 60 * 5), $"{step.Name} never opened");
            // The player keeps his own height, so he is not sunk into the ground or lifted to the
            // centre of the volume.
            player.Placement.Position = step.Placement.Position with { Y = player.Placement.Position.Y };
            Assert.True(f.Host.StepUntil(() => step.rotated, 60 * 40), $"the officer never reached the goal of {step.Name}: at {officer.Placement.Position} goal {step.movePosition!.Position} target {officer.target?.Object.Name} start {officer.startPosition} ordered {officer.orderedMove} onmesh {officer.agent!.IsOnNavMesh} path {officer.agent.HasPath} enabled {officer.Enabled}");
            var goal = step.movePosition!.Position;
            // Heights are flattened, because the goal and the officer's origin may differ in Y;
            // arrival means being within his own pickNextDestDist.
            Assert.InRange(Vector3.Distance(officer.Placement.Position with { Y = 0f }, goal with { Y = 0f }), 0f, officer.pickNextDestDist);
        }
        var last = steps[^1].movePosition!.Position;
        var site = Scenes.Districts.DistrictCatalog.Layout(definition.District).Missions.Single(m => m.Mission == mission);
        // Contains compares by value, so the last goal must match an enemy spot of the district
        // layout exactly.
        Assert.Contains(last, site.EnemySpots);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(15)]
    public void Riflemen_hold_a_place_behind_a_shelter_and_fire_over_it(int mission)
    {
        using var f = new MissionFixture(mission);
        var player = f.Controller.player!;
        player.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.Host.StepSeconds(0.5);
        var start = f.Controller.StartPoint(mission)!.Placement.Position;
        var guards = f.Registry.npcs.Where(n => n.Name.EndsWith("(cover)", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(guards);
        // Only these layers count as shelter, so a character in the way does not pass for a wall.
        var low = LayerMask.FromLayers(Names.Layers.World, Names.Layers.Breakable, Names.Layers.Obstacle, Names.Layers.Debris);
        foreach (var g in guards)
        {
            Assert.True(g.agent!.IsOnNavMesh);
            // Waist high toward where the player comes from, something solid stands close in front.
            var waist = g.Placement.Position + new Vector3(0f, 0.8f, 0f);
            // Flattened so that the ray runs level at waist height, even when the start point is
            // higher or lower.
            var toStart = (start - waist) with { Y = 0f };
            Assert.True(f.Scene.Physics.RayCast(waist, toStart, 4f, low), $"{g.Name} stands in the open");
        }

        // Play begins; the player walks up in front of the first one: it fires from its place.
        f.ConfirmBriefing();
        var guard = guards[0];
        var place = guard.Placement.Position;
        var toward = Vector3.Normalize((start - place) with { Y = 0f });
        // Fourteen units from the guard on the straight line to the mission start, so the shelter
        // tested above lies between them.
        player.Placement.Position = (place + toward * 14f) with { Y = player.Placement.Position.Y };
        var attack = guard.npcAttackComponent!;
        // shootStartTime moves forward when an attack begins, so a larger value than this one
        // proves a shot.
        float before = attack.shootStartTime;
        Assert.True(f.Host.StepUntil(() => attack.shootStartTime > before, 60 * 12), $"{guard.Name} never fired");
        // Up to one unit of horizontal shift is allowed; more would mean that he left his place to
        // attack.
        Assert.InRange(Vector3.Distance(guard.Placement.Position with { Y = 0f }, place with { Y = 0f }), 0f, 1f);
    }
    [Fact]
    public void A_zombie_from_a_mission_spawner_bites_only_at_arm_s_length_not_from_a_gunman_s_range()
    {
        using var f = new MissionFixture(14);
        var player = f.Controller.player!;
        player.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.ConfirmBriefing();
        var spawner = f.Controller.MissionGroup(14)!.GetComponentsInChildren<NPCSpawner>().Single();
        // The zombie has to come from the spawner, since the attack range under test is the one it
        // has after being sent.
        Assert.True(f.Host.StepUntil(() => spawner.npcs.Count > 0, 60 * 40), "the spawner sent nobody");
        var sent = spawner.npcs[0];
        var attack = sent.npcAttackComponent!;
        float last = attack.shootStartTime;
        var bitesFrom = new List<float>();
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            f.Host.Step();
            // A changed start time marks a new attack. The distance is taken in the same frame,
            // before either of them can move on.
            if (attack.shootStartTime != last)
            {
                last = attack.shootStartTime;
                bitesFrom.Add(Vector3.Distance(sent.Placement.Position, player.Placement.Position));
            }
        }
        // Without a single bite the range check below would pass on an empty list.
        Assert.NotEmpty(bitesFrom);
        Assert.All(bitesFrom, d => Assert.InRange(d, 0f, 3f));
    }
}
