/*
 * Plays missions with a trap through MissionFixture and compares the enemy counter on screen with
 * the kills held in RunState. Each test confirms the briefing, springs the trap with an
 * ActivateObject message, then removes enemies through Hostiles and Kill, stepping the host so the
 * game can react. Completion.check is true while the mission is still open and turns false once
 * the kill threshold is met; the result panel follows some seconds later, so kills can still
 * arrive in between.
 */
using System.Numerics;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Tests.Flow;

public sealed class EnemyCounterTests
{
    /// <summary>
    /// Splits the label on the slash, so "3/15" gives (3, 15). The label must be on the first child
    /// of enemyCount; a text without a slash fails on parts[1].
    /// </summary>
    private static (int Kills, int Total) Counter(MissionFixture f)
    {
        var label = f.Controller.enemyCount!.Placement.GetChild(0).Object.GetComponent<TextLabel>()!;
        var parts = label.Text.Split('/');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Deals one point more than the victim's remaining hit points, as a player's shot coming from
    /// the player's position. The player must not stand exactly on the victim, or the normalized
    /// direction is not a number.
    /// </summary>
    private static void Kill(MissionFixture f, AI victim)
    {
        var damage = victim.characterDamageComponent!;
        var from = f.Controller.player!.Placement.Position;
        damage.ApplyDamage(damage.hitPoints + 1f, Vector3.Normalize(victim.Placement.Position - from), from, f.Controller.playerWeapons!.Placement, isPlayer: true, isExplosion: false);
    }

    /// <summary>
    /// Returns a new list on each call, so killing its members does not disturb a loop over it.
    /// Faction 1 and characters that take no hits are left out.
    /// </summary>
    private static List<AI> Hostiles(MissionFixture f) => f.Registry.npcs.Where(n => n.factionNum != 1 && n.characterDamageComponent is { TakesHits: true }).ToList();

    /// <summary>
    /// The trap's men are killed first, then every staged enemy, the last ones after the threshold
    /// (in the seconds before the result panel): the kills never read above the total, and the
    /// mission completes at its threshold as before.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(16)]
    public void After_a_trap_springs_the_kills_never_read_above_the_total_and_the_mission_completes_at_its_threshold(int mission)
    {
        var definition = Missions.Get(mission);
        var plan = Scenes.Gameplay.MissionStages.TrapOf(mission)!.Value;
        using var f = new MissionFixture(mission);
        // Many rounds are simulated with enemies about, and the player's death would end the
        // mission early.
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.ConfirmBriefing();
        f.Host.StepSeconds(0.5);
        // Reinforcements join as they come out (missions 14 and 16 send one at once).
        int Expected() => definition.Enemies + plan.Count + f.Registry.npcs.Count(n => n.spawned);
        // The trap's men count in the total before the trap springs, so springing it must not
        // change the figure by itself.
        Assert.Equal((0, Expected()), Counter(f));

        var trap = f.Controller.MissionGroup(mission)!.GetComponentInChildren<MonsterItemTrap>()!;
        trap.Object.SendUpwards(Names.MessageNames.ActivateObject);
        f.Host.StepSeconds(0.5);
        Assert.Equal((0, Expected()), Counter(f));

        // Minus one means not completed yet, and it can never equal a real threshold.
        int completedAt = -1, lastTotal = 0;
        var trapMen = trap.npcsToTrigger.Select(o => o.GetComponent<AI>()!).ToHashSet();
        // The limit turns a mission that never completes into a failed assertion instead of an
        // endless loop.
        for (int round = 0; round < 400; round++)
        {
            var alive = Hostiles(f);
            // An empty field alone is not the end: while the mission is open, reinforcements may
            // still come, so the loop waits in one-second steps.
            if (alive.Count == 0 && !f.Completion.check)
                break;
            // Trap men sort as 0 and the rest as 1; the result is null when nobody is left.
            var next = alive.OrderBy(a => trapMen.Contains(a) ? 0 : 1).FirstOrDefault();
            if (next != null)
                Kill(f, next);
            f.Host.StepSeconds(next == null ? 1 : 0.05);
            var (kills, total) = Counter(f);
            Assert.True(kills <= total, $"mission {mission}: the counter reads {kills}/{total}");
            Assert.True(total >= lastTotal, $"mission {mission}: the total fell from {lastTotal} to {total}");
            lastTotal = total;
            // Only the first round after completion is recorded, as later kills keep raising the
            // count.
            if (completedAt < 0 && !f.Completion.check)
                completedAt = RunState.Of(f.Host.App).Kills;
        }
        Assert.Equal(definition.KillThreshold, completedAt);
        // Guards the test itself: without kills past the threshold, the interesting stretch of the
        // counter would go unchecked.
        Assert.True(RunState.Of(f.Host.App).Kills > definition.KillThreshold, "no kill came after the threshold, so the case is not shown");
        f.Host.StepSeconds(3.5);
        Assert.True(f.Shows("Complete Panel"));
    }

    /// <summary>
    /// A grenade can kill two in one frame: a mission with more enemies than kills needed must
    /// still complete when the count jumps over its threshold.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    public void Two_kills_in_one_frame_across_the_threshold_still_complete_the_mission(int mission)
    {
        var definition = Missions.Get(mission);
        using var f = new MissionFixture(mission);
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true;
        f.ConfirmBriefing();
        var trap = f.Controller.MissionGroup(mission)!.GetComponentInChildren<MonsterItemTrap>()!;
        trap.Object.SendUpwards(Names.MessageNames.ActivateObject);
        f.Host.StepSeconds(0.5);
        // Stops one kill short, so that the next pair crosses the threshold.
        while (RunState.Of(f.Host.App).Kills < definition.KillThreshold - 1)
        {
            Kill(f, Hostiles(f)[0]);
            f.Host.StepSeconds(0.05);
        }
        Assert.True(f.Completion.check);
        var pair = Hostiles(f).Take(2).ToList();
        Assert.Equal(2, pair.Count);
        // No step runs between the two kills, so the count goes from threshold - 1 to threshold +
        // 1 and no frame sees the exact threshold. A completion test for equality would miss it.
        foreach (var victim in pair)
            Kill(f, victim);
        f.Host.StepSeconds(0.1);
        Assert.Equal(definition.KillThreshold + 1, RunState.Of(f.Host.App).Kills);
        Assert.False(f.Completion.check, $"mission {mission} not completed at {RunState.Of(f.Host.App).Kills} kills");
        f.Host.StepSeconds(3.5);
        Assert.True(f.Shows("Complete Panel"));
    }
}
