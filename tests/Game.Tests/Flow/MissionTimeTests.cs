/*
 * Checks that game time stays stopped while something still needs it stopped, and runs again once
 * the menu opens. Bring puts a mission into one of four standstills and returns the name of the
 * panel it left up; the tests then pause, resume or go home from there. Each test confirms the
 * briefing first, so that the mission is in play before it is stopped.
 */
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Flow;

/// <summary>Who stops and who restarts game time when the mission's panels and the player's death meet.</summary>
public class MissionTimeTests
{
    /// <summary>The ways a mission comes to a standstill, each leaving its panel up.</summary>
    public enum Stop { PausePanel, Countdown, Death, Kills }

    /// <summary>
    /// Written for a fixture on mission 1, because the kill threshold is read from that mission's
    /// entry.
    /// </summary>
    private static string Bring(MissionFixture f, Stop stop)
    {
        switch (stop)
        {
            case Stop.PausePanel:
                f.Controller.Pause();
                f.Host.Step();
                return "Pause Panel";
            case Stop.Countdown:
                // Leaves 0.05 s on the countdown. Six frames of about 0.02 s each carry it past
                // zero.
                f.Controller.time = 0.05f;
                f.Host.Step(6);
                return "Fail Panel";
            case Stop.Death:
                Player(f).ApplyDamage(1000f);
                f.Host.StepSeconds(1);
                return "Fail Panel";
            default:
                f.Kill(Missions.Get(1).KillThreshold);
                // The complete panel does not follow the last kill at once, so time has to run
                // before it is up.
                f.Host.StepSeconds(3.5);
                return "Complete Panel";
        }
    }

    private static FPSPlayer Player(MissionFixture f) => f.Controller.player!.GetComponent<FPSPlayer>()!;

    [Fact]
    public void A_death_while_the_pause_panel_is_up_keeps_time_stopped_after_resume()
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Controller.Pause();
        f.Host.Step();
        // The player is hit while time is stopped, so the death cannot play out until Resume lets
        // time run.
        Player(f).ApplyDamage(1000f);
        f.Host.StepSeconds(1);
        Assert.Equal(0f, f.Host.Clock.TimeScale);

        f.Controller.Resume(); // time runs for the death to play out, then the death stops it
        f.Host.StepSeconds(1);
        Assert.True(f.Shows("Fail Panel"));
        Assert.Equal(0f, f.Host.Clock.TimeScale);

        // The player's own pause control, pressed and released over the fail panel, gives nothing back.
        f.Host.Tap("Pause").Step().Step();
        f.Host.Tap("Pause").Step().Step();
        Assert.Equal(0f, f.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(Stop.Countdown)]
    [InlineData(Stop.Death)]
    [InlineData(Stop.Kills)]
    public void The_pause_panel_over_a_result_panel_resumes_into_a_stopped_game(Stop stop)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        string panel = Bring(f, stop);
        Assert.Equal(0f, f.Host.Clock.TimeScale);

        // Resume may lift only the stop that Pause made. The one belonging to the result panel
        // must survive it.
        f.Controller.Pause();
        f.Host.Step();
        f.Controller.Resume();
        f.Host.StepSeconds(1);
        Assert.True(f.Shows(panel));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(Stop.PausePanel)]
    [InlineData(Stop.Countdown)]
    [InlineData(Stop.Death)]
    [InlineData(Stop.Kills)]
    public void Home_from_a_stopped_mission_opens_a_running_menu(Stop stop)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        Bring(f, stop);
        Assert.Equal(0f, f.Host.Clock.TimeScale);

        f.Controller.Home();
        // The first frame finishes the load and the second runs in the menu.
        f.Host.Step().Step();
        Assert.Equal(GameScenes.MenuName, f.Scene.Name);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal(1f, f.Host.App.Audio.MasterVolume);
        // The clock is also watched moving, because a scale of 1 alone does not show that time
        // advances.
        double before = f.Host.Clock.Time;
        f.Host.StepSeconds(0.5);
        Assert.True(f.Host.Clock.Time > before);
    }
}
