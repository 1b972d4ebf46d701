/*
 * Checks that the hit mark and the kill skull appear after their event and go away by themselves,
 * by triggering the event in a running mission without firing a weapon and then stepping the host.
 */
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Hud;

public class HitAndKillMarkerTests
{
    /// <summary>
    /// Both parts are needed: an active object whose Image is disabled draws nothing.
    /// </summary>
    private static bool HitMarkShows(MissionFixture f) =>
        f.Panel("Hit Mark").ActiveInHierarchy && f.Panel("Hit Mark").GetComponent<Image>()!.Enabled;

    [Fact]
    public void The_hit_marker_shows_only_for_a_moment_after_each_reported_hit()
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.StepSeconds(1);
        Assert.False(HitMarkShows(f)); // a clean crosshair at the start of play
        Assert.True(f.Shows("Crosshair"));

        var player = f.Controller.player!;
        player.Send("UpdateHitTime"); // what a shot that lands reports
        f.Host.Step();
        Assert.True(HitMarkShows(f));
        // The mark is still up after about 0.2 s and gone after about 0.4 s, so its time must end
        // between the two.
        f.Host.StepSeconds(0.2);
        Assert.True(HitMarkShows(f));
        f.Host.StepSeconds(0.2);
        Assert.False(HitMarkShows(f));

        // A second hit shows it again.
        player.Send("UpdateHitTime");
        f.Host.Step();
        Assert.True(HitMarkShows(f));
    }

    [Fact]
    public void Each_kill_that_counts_shows_the_kill_marker()
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.StepSeconds(0.5);
        Assert.False(f.Shows("Skull"));
        f.Host.Tap(GrimQuarter.Game.Flow.MissionCheats.KillControl).Step();
        Assert.True(f.Host.StepUntil(() => f.Shows("Skull"), 20));
        // A kill by the cheat control does not count as a head shot, so the other skull stays
        // hidden.
        Assert.False(f.Shows("Head Shot Skull"));
        // Its own animation takes it away again.
        Assert.True(f.Host.StepUntil(() => !f.Shows("Skull"), 120));
    }
}
