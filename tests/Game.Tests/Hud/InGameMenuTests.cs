/*
 * Tests the in-game MainMenu: how it opens and closes, what its buttons store or switch, and that
 * it and the pause panel keep out of each other's way. Most tests call InPlay to reach running
 * play, Open to bring up the menu, and ClickButton to press a button by its label. The menu and
 * slow motion each hold their own request on the clock, so closing the menu must withdraw only its
 * own. Mode and restart buttons start a fade and the scene is replaced later, so those tests keep
 * the first scene and wait for another.
 */
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Tests.Flow;
using GrimQuarter.Game.Tests.Player;

namespace GrimQuarter.Game.Tests.Hud;

public class InGameMenuTests
{
    /// <summary>
    /// Looks in the current scene on each call, so after a reload it returns the new scene's menu.
    /// Inactive objects are included so that a hidden menu is found too.
    /// </summary>
    private static MainMenu MenuOf(MissionFixture f) => f.Scene.FindComponent<MainMenu>(includeInactive: true)!;
    private static FPSPlayer PlayerOf(MissionFixture f) => f.Controller.player!.GetComponent<FPSPlayer>()!;

    /// <summary>
    /// Stores the game type in the setup callback because the scene chooses its group from it on
    /// loading. The caller must dispose the returned fixture.
    /// </summary>
    private static MissionFixture InPlay(int gameType = 0)
    {
        var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.GameType, gameType));
        f.ConfirmBriefing();
        f.Host.Step(5);
        return f;
    }

    private static void Open(MissionFixture f)
    {
        f.Host.Tap(ControlNames.MainMenu).Step(2);
        Assert.True(MenuOf(f).Enabled);
    }

    /// <summary>
    /// A label's place in Labels is also its index for ButtonRect. The text must match exactly, as
    /// Array.IndexOf returns -1 for anything else.
    /// </summary>
    private static void ClickButton(MissionFixture f, string label) =>
        f.Host.ClickAt(MenuOf(f).ButtonRect(Array.IndexOf(MainMenu.Labels, label)).Center);

    [Theory]
    [InlineData("click")]
    [InlineData("submit")]
    [InlineData("back")]
    [InlineData("menu key")]
    public void Resume_gives_back_the_time_scale_that_stood_before_the_menu_through_the_time_owner(string how)
    {
        using var f = InPlay();
        var player = PlayerOf(f);
        player.bulletTimeActive = true; // slow motion eases its own request toward its speed
        f.Host.StepSeconds(1);
        float before = f.Host.Clock.TimeScale;
        // The range rules out both 0 and 1, so a menu that simply set normal speed on closing
        // would fail the checks at the end.
        Assert.InRange(before, 0.3f, 0.9f);

        Open(f);
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.False(f.Host.App.Pointer.LockRequested);
        switch (how)
        {
            case "click": ClickButton(f, "Resume Game"); break;
            case "submit": f.Host.Tap(ControlNames.UiSubmit).Step(); break; // the focus starts on resume
            case "back": f.Host.Tap(ControlNames.UiBack).Step(); break;
            default: f.Host.Tap(ControlNames.MainMenu).Step(); break;
        }
        f.Host.Step(); // a press is handled on the frame after it

        Assert.False(MenuOf(f).Enabled);
        Assert.False(player.menuDisplayed);
        // Null means the menu's request is gone. One left behind with a value of 1 would not pass.
        Assert.Null(f.Host.Clock.RequestedTimeScale(TimeRequests.Menu));
        // Slow motion may still be easing, so the scale is compared with its present request
        // exactly, and with the earlier value to one decimal only.
        Assert.Equal(f.Host.Clock.RequestedTimeScale(TimeRequests.BulletTime), f.Host.Clock.TimeScale);
        Assert.Equal(before, f.Host.Clock.TimeScale, 1);
        f.Host.Step(2);
        Assert.True(f.Host.App.Pointer.LockRequested);
    }

    [Fact]
    public void Exit_stores_story_mode_and_quits()
    {
        // Starting from mode 2 makes the 0 read below a change made by the exit button.
        using var f = InPlay(gameType: 2);
        Open(f);
        ClickButton(f, "Exit Game");
        Assert.Equal(0, f.Host.Store.GetInt(SaveKeys.GameType));
        Assert.True(f.Host.App.Services.QuitRequested);
    }

    [Theory]
    [InlineData("Story Mode", 0, InGameMenu.StoryGroup)]
    [InlineData("Faction War", 1, InGameMenu.FactionWarGroup)]
    [InlineData("Wave Survival", 2, InGameMenu.WaveSurvivalGroup)]
    public void A_mode_button_stores_the_mode_and_the_scene_reloaded_after_the_fade_shows_its_group(string label, int mode, string group)
    {
        // Starts in a mode other than the button's, 2 for story and 0 for the others, so both the
        // stored value and the visible group have to change.
        using var f = InPlay(gameType: mode == 0 ? 2 : 0);
        var first = f.Scene;
        Open(f);
        ClickButton(f, label);
        Assert.Equal(mode, f.Host.Store.GetInt(SaveKeys.GameType));
        Assert.False(MenuOf(f).Enabled);
        Assert.True(PlayerOf(f).restarting);
        Assert.Same(first, f.Scene); // the fade to black plays first
        Assert.True(f.Host.StepUntil(() => f.Scene != first, 600));
        f.Host.Step();
        Assert.Equal(GameScenes.GameplayName, f.Scene.Name);
        // All three groups are checked, so exactly one may be active. The search includes inactive
        // objects because the hidden groups would otherwise not be found.
        foreach (var name in new[] { InGameMenu.StoryGroup, InGameMenu.FactionWarGroup, InGameMenu.WaveSurvivalGroup })
            Assert.Equal(name == group, f.Scene.Find(name, includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void Restart_reloads_the_gameplay_scene_once_the_fade_has_finished()
    {
        using var f = InPlay();
        var first = f.Scene;
        Open(f);
        ClickButton(f, "Restart Map");
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        // After one second the fade is still running and the old scene must stand; the new one has
        // to follow within 120 more steps.
        f.Host.StepSeconds(1.0);
        Assert.Same(first, f.Scene);
        Assert.True(f.Host.StepUntil(() => f.Scene != first, 120));
    }

    [Theory]
    [InlineData(new[] { ControlNames.UiDown, ControlNames.UiDown, ControlNames.UiRight }, 7)]
    [InlineData(new[] { ControlNames.UiUp }, 4)]                       // wraps to the bottom
    [InlineData(new[] { ControlNames.UiLeft, ControlNames.UiDown }, 6)] // either way across
    public void The_keys_move_the_focus_around_the_two_columns(string[] keys, int focused)
    {
        // The left column holds buttons 0 to 4 and the right one starts at 5, with the focus first
        // on 0. Down, down, right goes 1, 2, 7; up from 0 wraps to 4; left from 0 crosses to 5,
        // and down then gives 6.
        using var f = InPlay();
        Open(f);
        foreach (var k in keys)
            f.Host.Tap(k).Step(2);
        Assert.Equal(focused, MenuOf(f).focusedButton);
    }

    [Fact]
    public void The_toggles_work_from_the_keys_and_the_pointer()
    {
        using var f = InPlay();
        var player = PlayerOf(f);
        Open(f);
        // Right and down move the focus from 0 to 5 and then 6, the Invulnerable button, which
        // submit switches on. The click below switches the same option off.
        f.Host.Tap(ControlNames.UiRight).Step(2).Tap(ControlNames.UiDown).Step(2).Tap(ControlNames.UiSubmit).Step(2);
        Assert.True(player.vitals.invulnerable);
        Assert.False(f.Shows("Pause Panel")); // the arrows and submit reached no widget under the menu
        ClickButton(f, "Invulnerable");
        Assert.False(player.vitals.invulnerable);

        ClickButton(f, "Hunger and Thirst");
        Assert.True(player.vitals.hunger.enabled && player.vitals.thirst.enabled);
        Assert.Equal(0f, player.vitals.hunger.Points);
        ClickButton(f, "Hunger and Thirst");
        // One button drives both needs, and the negated "or" demands that both are off, so one
        // left on fails the test.
        Assert.False(player.vitals.hunger.enabled || player.vitals.thirst.enabled);

        ClickButton(f, "Free Aim Zooming");
        Assert.True(player.weaponPivotComponent!.deadzoneZooming);
        Assert.True(MenuOf(f).Enabled); // the options leave the menu open
    }

    [Fact]
    public void Pause_panel_and_menu_never_open_over_each_other()
    {
        using var f = InPlay();
        f.Host.Tap(ControlNames.Pause).Step(2);
        Assert.True(f.Shows("Pause Panel"));
        f.Host.Tap(ControlNames.MainMenu).Step(2);
        Assert.False(MenuOf(f).Enabled);
        Assert.True(f.Shows("Pause Panel"));
        f.Host.Tap(ControlNames.Pause).Step(2);
        Assert.False(f.Shows("Pause Panel"));

        Open(f);
        f.Host.Tap(ControlNames.Pause).Step(2);
        Assert.False(f.Shows("Pause Panel"));
        // Escape is the pause key and the back key at once: it closes the menu and pauses nothing.
        f.Host.Tap(ControlNames.Pause).Tap(ControlNames.UiBack).Step(2);
        Assert.False(MenuOf(f).Enabled);
        Assert.False(f.Shows("Pause Panel"));
        // Normal speed shows that neither the menu nor the pause panel has left the clock stopped.
        Assert.Equal(1f, f.Host.Clock.TimeScale);
    }

    [Fact]
    public void Without_the_three_groups_the_mode_buttons_only_refuse()
    {
        // This fixture's scene has no story, faction or wave groups, which is the case
        // npcGroupsNull reports.
        using var f = new PlayerFixture();
        var menu = f.Rig.MouseLook.GetComponent<MainMenu>()!;
        // A clip known to the test, so the refusal can be recognised by what the menu's audio
        // source was given.
        menu.beepClickFx = Engine.Audio.SoundClip.FromSamples("beep", new float[441], 44100);
        f.Settle();
        Assert.True(menu.npcGroupsNull);
        f.Host.Tap(ControlNames.MainMenu).Step(2);
        for (int i = 2; i <= 4; i++)
        {
            f.Host.ClickAt(menu.ButtonRect(i).Center);
            Assert.Same(menu.beepClickFx, menu.aSource!.Clip);
            // HasKey is asked because a stored 0 means story mode, so reading the value could not
            // tell a write from no write.
            Assert.False(f.Host.Store.HasKey(SaveKeys.GameType));
            Assert.False(f.Vitals.restarting);
            Assert.True(menu.Enabled);
        }
    }

    [Fact]
    public void A_stored_game_type_no_button_writes_plays_the_story_with_a_warning()
    {
        // The buttons write 0 to 2 only, so 7 matches no group and the scene falls back to the
        // story.
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.GameType, 7));
        Assert.True(f.Scene.Find(InGameMenu.StoryGroup, includeInactive: true)!.ActiveSelf);
        Assert.False(f.Scene.Find(InGameMenu.WaveSurvivalGroup, includeInactive: true)!.ActiveSelf);
        Assert.True(f.Host.LogSink.Contains(Engine.LogLevel.Warning, "game type 7"));
    }

}
