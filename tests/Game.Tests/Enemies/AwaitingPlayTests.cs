/*
 * Checks that enemies leave the player alone until play begins, once through mission 1 with its
 * briefing and once by setting the registry's awaitingPlay flag directly. Both tests first let
 * time pass and check that there is no target and no harm and that the hunters stay put. They then
 * open play and step until the enemies act, which shows that the quiet before came from the
 * waiting and not from enemies unable to reach him.
 */
using System.Numerics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Enemies;

/// <summary>Nobody goes for a player who cannot act yet; play, and the enemies, begin at the briefing's ok.</summary>
public sealed class AwaitingPlayTests
{
    [Fact]
    public void Under_the_briefing_the_hunters_of_mission_1_wait_and_the_countdown_runs_and_ok_sets_them_on()
    {
        using var f = new MissionFixture(1);
        var vitals = f.Controller.player!.GetComponent<FPSPlayer>()!;
        f.Host.StepSeconds(0.5); // they register on their first frame
        // Copied to a list so that hunters[i] and starts[i] stay a pair for the rest of the test,
        // whatever happens to the registry's own list.
        var hunters = f.Registry.npcs.Where(n => n.huntPlayer).ToList();
        Assert.NotEmpty(hunters);
        var starts = hunters.Select(h => h.Placement.Position).ToList();
        float countdown = Missions.Get(1).Countdown;

        // A player who reads the briefing slowly: half a minute and no ok.
        f.Host.StepSeconds(29.5);
        Assert.True(f.Shows("Instruction Panel"));
        Assert.Equal(100f, vitals.HitPoints);
        // 0.5 + 29.5 = 30 seconds have gone, with a second's allowance on either side: the
        // countdown does not wait for the ok.
        Assert.InRange(f.Controller.time, countdown - 31f, countdown - 29f);
        for (int i = 0; i < hunters.Count; i++)
        {
            Assert.Null(hunters[i].target);
            Assert.InRange(Vector3.Distance(hunters[i].Placement.Position, starts[i]), 0f, 0.5f);
        }

        f.ConfirmBriefing();
        var player = f.Controller.player!.Placement;
        // A hunter's target is the player's placement, not his component or object, so that is
        // what gets compared.
        Assert.True(f.Host.StepSeconds(1).StepUntil(() => hunters.TrueForAll(h => h.target == player), 60 * 2), "ok set no hunter on the player");
        Assert.True(f.Host.StepUntil(() => hunters.Exists(h => Vector3.Distance(h.Placement.Position, starts[hunters.IndexOf(h)]) > 3f), 60 * 10),
            "no hunter moved after ok");
    }

    [Fact]
    public void While_play_is_awaited_a_watcher_does_not_pick_the_player_nor_a_hunter_run_and_once_it_begins_they_bite()
    {
        using var f = new EnemyFixture();
        f.Registry.awaitingPlay = true;
        var watcher = f.Spawn(NpcKind.Zombie, new Vector3(-2f, 0f, 8f));
        var hunter = f.Spawn(NpcKind.Zombie, new Vector3(2f, 0f, 14f), setup: ai => ai.huntPlayer = true);
        f.Host.StepSeconds(10);
        Assert.Equal(100f, f.Player.Vitals.HitPoints);
        Assert.Null(watcher.target);
        Assert.Null(hunter.target);
        Assert.InRange(Vector3.Distance(hunter.Placement.Position, new Vector3(2f, 0f, 14f)), 0f, 0.5f);

        f.Registry.awaitingPlay = false;
        // One bite from either zombie ends the wait; the two checks after it make sure that both
        // had picked the player by then.
        Assert.True(f.Host.StepUntil(() => f.Player.Vitals.HitPoints < 100f, 60 * 20), "nobody bit once play began");
        Assert.Same(f.Player.Rig.Player.Placement, watcher.target);
        Assert.Same(f.Player.Rig.Player.Placement, hunter.target);
    }
}
