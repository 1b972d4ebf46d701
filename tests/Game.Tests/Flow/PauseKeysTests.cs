/*
 * Drives a mission through simulated key taps and pointer clicks to check when the pause panel
 * opens and what it does to the clock, the pointer lock and the scene. Tests that need play
 * running confirm the briefing first, because the pause key opens nothing while the briefing is
 * up. After each tap or click the host takes two steps before the result is read.
 */
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Flow;

public class PauseKeysTests
{
    [Theory]
    [InlineData(ControlNames.Pause, ControlNames.Pause)]     // Escape or P, a pad's Start
    [InlineData(ControlNames.Pause, ControlNames.UiBack)]    // opened with Escape, left with the back key (a pad's B)
    public void In_play_the_key_opens_the_pause_panel_with_the_pointer_free_and_again_resumes(string key, string again)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(5);
        Assert.True(f.Host.App.Pointer.LockRequested);

        f.Host.Tap(key).Step(2);
        Assert.True(f.Shows("Pause Panel"));
        // A scale of 0 stops game time while the host goes on stepping frames, so the second tap
        // can still be read.
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.False(f.Host.App.Pointer.LockRequested);

        f.Host.Tap(again).Step(2);
        Assert.False(f.Shows("Pause Panel"));
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.True(f.Host.App.Pointer.LockRequested);
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("Restart")]
    [InlineData("Home")]
    public void The_pause_panel_opened_with_escape_is_worked_with_the_pointer(string button)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(5);
        // Kept because a restart loads a scene of the same name: only a different instance proves
        // the reload.
        var first = f.Scene;
        f.Host.Tap(ControlNames.Pause).Step(2);
        f.Host.App.Ads.CloseInterstitial();
        f.Host.Click(f.Panel("Pause Panel").Placement.FindDeep(button)!.Object.GetComponent<Button>()!).Step(2);
        switch (button)
        {
            case "Resume":
                Assert.False(f.Shows("Pause Panel"));
                Assert.Equal(1f, f.Host.Clock.TimeScale);
                break;
            case "Restart":
                Assert.NotSame(first, f.Scene);
                Assert.Equal(GameScenes.GameplayName, f.Scene.Name);
                break;
            default:
                Assert.Equal(GameScenes.MenuName, f.Scene.Name);
                break;
        }
    }

    [Fact]
    public void Over_the_briefing_and_the_fail_panel_the_keys_open_no_pause_and_the_back_key_alone_never_does()
    {
        using var f = new MissionFixture(1);
        // The briefing is left unconfirmed here, so the first pause tap meets it.
        f.Host.Step(3);
        f.Host.Tap(ControlNames.Pause).Step(2);
        Assert.False(f.Shows("Pause Panel"));
        f.ConfirmBriefing();
        f.Host.Tap(ControlNames.UiBack).Step(2); // a pad's B is crouch in play
        Assert.False(f.Shows("Pause Panel"));
        // This much damage fails the mission, and the second that follows lets the Fail Panel come
        // up before the pause key is tried against it.
        f.Controller.player!.GetComponent<FPSPlayer>()!.ApplyDamage(1000f);
        f.Host.StepSeconds(1);
        f.Host.Tap(ControlNames.Pause).Step(2);
        Assert.False(f.Shows("Pause Panel"));
        Assert.True(f.Shows("Fail Panel"));
    }
}
