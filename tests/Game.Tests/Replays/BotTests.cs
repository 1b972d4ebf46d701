/*
 * Runs the expert bot through mission 1 with fixed seeds and judges it by the result
 * MissionBot.Play returns. One run is given no frame limit here and must win; the other two are
 * cut short by maxFrames and look only at how the bot behaves on the way.
 */
using GrimQuarter.Bot;

namespace GrimQuarter.Game.Tests.Replays;

public class BotTests
{
    [Fact]
    public void The_expert_bot_wins_mission_1_inside_its_countdown()
    {
        var r = MissionBot.Play(1, BotSkill.Expert, seed: 1);
        Assert.True(r.Won, $"{r.Ending} after {r.Frames} frames: {r.Kills} kills, {r.ShotsFired} shots, health {r.HealthLeft}");
        Assert.True(r.TimeLeft > 0f);
        Assert.Equal(2, r.Kills);
    }

    [Fact]
    public void The_expert_bot_reads_the_briefing_walks_off_and_fires_on_the_enemies_it_sees()
    {
        var r = MissionBot.Play(1, BotSkill.Expert, seed: 3, maxFrames: 60 * 15);
        Assert.True(r.ShotsFired > 0, $"no shots in {r.Frames} frames ({r.Ending})");
        Assert.True(r.TimeLeft < 50f, "the countdown runs once the briefing is closed");
    }

    [Fact]
    public void Without_enemies_in_sight_the_bot_explores_and_fires_nothing()
    {
        // The before callback gets the host and switches the enemies off, so a shot counted
        // afterwards would have been fired without a target.
        var r = MissionBot.Play(1, BotSkill.Expert, seed: 3, maxFrames: 60 * 10, before: host =>
        {
            foreach (var npc in host.Scene.ComponentsOfType<GrimQuarter.Game.Enemies.AI>())
                npc.Object.SetActive(false);
        });
        Assert.Equal(0, r.ShotsFired);
        Assert.True(r.Travelled > 10f, $"the bot walked {r.Travelled} m");
    }
}
