using GrimQuarter.Game.Scenes.Menu;
using GrimQuarter.Engine;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_install_opens_the_main_panel_with_no_coins_and_full_sound()
    {
        using var f = new MenuFixture();
        f.Host.App.Audio.MasterVolume = 0f;
        f.Host.Clock.RequestTimeScale(TimeRequests.Complete, 0f); // as a mission's result panel leaves it
        f.Open();
        Assert.True(f.Shows(N.MainMenu));
        Assert.False(f.Shows(N.Store));
        Assert.False(f.Shows(N.LevelSelection));
        Assert.False(f.Shows(N.ExitPanel));
        Assert.Equal("0", f.Menu.coinsText!.Text);
        Assert.Equal(1f, f.Host.App.Audio.MasterVolume);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Empty(f.Host.App.Ads.Calls);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, false)]
    public void The_menu_opens_the_level_selection_only_after_next_with_a_gun_chosen_in_this_run(int next, int gun, bool levels)
    {
        using var f = new MenuFixture();
        RunState.Of(f.Host.App).NextUsed = next == 1;
        RunState.Of(f.Host.App).GunSelected = gun == 1;
        f.Open();
        Assert.Equal(levels, f.Shows(N.LevelSelection));
        Assert.Equal(!levels, f.Shows(N.MainMenu));
    }

    [Fact]
    public void After_choosing_a_gun_a_return_through_next_opens_the_level_selection_and_home_does_too_from_then_on()
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Gun(2), 1);
        f.Open().OpenStore().Browse(2).Click(N.Store, "Select");
        Assert.True(RunState.Of(f.Host.App).GunSelected);

        RunState.Of(f.Host.App).NextUsed = true; // the mission controller's next
        f.Open();
        Assert.True(f.Shows(N.LevelSelection));
        Assert.False(f.Shows(N.MainMenu));
        f.Open(); // its Home later in the same run
        Assert.True(f.Shows(N.LevelSelection));

        // A restart of the app, on the same save, forgets both flags.
        using var restarted = new MenuFixture(f.Store);
        restarted.Open();
        Assert.True(restarted.Shows(N.MainMenu));
    }

    [Fact]
    public void Free_coins_twice_grant_400_and_each_press_runs_its_own_2_second_notice()
    {
        using var f = new MenuFixture();
        f.Open().Click(N.MainMenu, "Free Coins");
        Assert.Equal(200, f.Store.GetInt(SaveKeys.Coin));
        Assert.Equal(["initialise(False)", "interstitial(0)"], f.Host.App.Ads.Calls);
        // The notice waits for the advertisement to close, so that it is seen, not hidden under it.
        f.Host.Step(10);
        Assert.False(f.Shows(N.FreeCoin));
        f.CloseAd();
        double first = f.Host.Clock.Time;
        f.Host.Step();
        Assert.True(f.Shows(N.FreeCoin));

        // Pressed again quickly, with its own advertisement closed at once.
        f.Click(N.MainMenu, "Free Coins").CloseAd();
        Assert.Equal(400, f.Store.GetInt(SaveKeys.Coin));
        Assert.True(f.Host.Clock.Time - first < 0.5);
        f.Host.Step();
        Assert.Equal("400", f.Menu.coinsText!.Text);

        // The first notice hides it when its own 2 s are up, though the second started later.
        Assert.True(f.Host.StepUntil(() => !f.Shows(N.FreeCoin), 200));
        Assert.InRange(f.Host.Clock.Time - first, 2.0, 2.0 + 2.5 * f.Host.FrameStep);

        // Pressed again later, the notice shows again for its full 2 s after its advertisement.
        f.Host.StepSeconds(1);
        f.Click(N.MainMenu, "Free Coins").CloseAd();
        double third = f.Host.Clock.Time;
        f.Host.StepSeconds(1.9);
        Assert.True(f.Shows(N.FreeCoin));
        Assert.True(f.Host.StepUntil(() => !f.Shows(N.FreeCoin), 30));
        Assert.InRange(f.Host.Clock.Time - third, 2.0, 2.0 + 2.5 * f.Host.FrameStep);
        Assert.Equal(600, f.Store.GetInt(SaveKeys.Coin));
    }

    [Fact]
    public void The_notice_ok_button_hides_it_at_once()
    {
        using var f = new MenuFixture();
        f.Open().Click(N.MainMenu, "Free Coins").CloseAd().Click(N.FreeCoin, "Ok");
        Assert.False(f.Shows(N.FreeCoin));
    }

    [Fact]
    public void Holding_the_back_key_shows_the_quit_panel_which_stays_after_release_until_answered()
    {
        using var f = new MenuFixture();
        f.Open();
        f.Host.Hold(MainMenuController.BackButton).Step(3);
        Assert.True(f.Shows(N.ExitPanel));
        f.Host.Release(MainMenuController.BackButton).Step(5);
        Assert.True(f.Shows(N.ExitPanel));

        // Under the dialog the menu takes no clicks.
        f.Host.Click(f.Button(N.MainMenu, "Play"));
        Assert.False(f.Shows(N.Store));

        f.Click(N.ExitPanel, "No");
        Assert.False(f.Shows(N.ExitPanel));
        Assert.False(f.Host.App.Services.QuitRequested);

        f.Host.App.Services.BackPressed = true; // the device's back key, for the frame it went down
        f.Host.Step();
        f.Host.App.Services.BackPressed = false;
        Assert.True(f.Shows(N.ExitPanel));
        f.Click(N.ExitPanel, "Yes");
        Assert.True(f.Host.App.Services.QuitRequested);
    }

    [Fact]
    public void The_exit_button_asks_before_quitting()
    {
        using var f = new MenuFixture();
        f.Open().Click(N.MainMenu, "Exit");
        Assert.True(f.Shows(N.ExitPanel));
        Assert.False(f.Host.App.Services.QuitRequested);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_sound_switch_starts_as_stored_and_the_mixer_follows_it(int? stored, bool on)
    {
        using var f = new MenuFixture();
        if (stored is { } v)
            f.Store.SetInt(SaveKeys.Sound, v);
        f.Open();
        Assert.Equal(on, f.Menu.btnSound!.IsOn);
        Assert.Equal(!on, f.Host.App.Audio.Muted);
        Assert.Equal(on, Heard(f, () => f.Click(N.MainMenu, "Rate")));
    }

    private static MenuFixture AskSound(MenuFixture f) => f.Click(N.MainMenu, "Audio").Click(SettingsScreen.RootName, "Sound");

    [Fact]
    public void Sound_turned_off_in_one_place_is_silent_everywhere_and_comes_back_from_either_place()
    {
        using var f = new MenuFixture();
        f.Open();
        var toggle = f.Menu.btnSound!;

        // The question (from the audio page of the settings) mutes; the switch shows it, the choice is stored, clicks are silent.
        AskSound(f);
        Assert.Equal("Mute all sound?", f.Menu.soundQuestion!.Text);
        f.Click(N.SoundPanel, "Yes");
        Assert.Equal("SOUND: OFF", f.Button(SettingsScreen.RootName, "Sound").Object.GetComponentInChildren<GrimQuarter.Engine.UI.TextLabel>()!.Text);
        f.Click(SettingsScreen.RootName, "Back");
        Assert.False(toggle.IsOn);
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Sound));
        Assert.False(Heard(f, () => f.Click(N.MainMenu, "Rate")));
        // The game's own volume changes (a mission's start, a resume) do not undo the player's choice.
        f.Host.App.Audio.MasterVolume = 1f;
        Assert.False(Heard(f, () => f.Click(N.MainMenu, "Rate")));

        // The same question, asked the other way round, brings it back; no keeps it as it is.
        AskSound(f);
        Assert.Equal("Sound is off. Turn it back on?", f.Menu.soundQuestion!.Text);
        f.Click(N.SoundPanel, "No");
        Assert.False(toggle.IsOn);
        f.Click(SettingsScreen.RootName, "Sound").Click(N.SoundPanel, "Yes").Click(SettingsScreen.RootName, "Back");
        Assert.True(toggle.IsOn);
        Assert.Equal(1, f.Store.GetInt(SaveKeys.Sound));
        Assert.True(Heard(f, () => f.Click(N.MainMenu, "Rate")));

        // The switch does the same, both ways, and the next start of the menu shows what it left.
        f.Host.Click(toggle);
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Sound));
        Assert.True(f.Host.App.Audio.Muted);
        f.Open();
        Assert.False(f.Menu.btnSound!.IsOn);
        f.Host.Click(f.Menu.btnSound!);
        Assert.Equal(1, f.Store.GetInt(SaveKeys.Sound));
        Assert.False(f.Host.App.Audio.Muted);
    }

    /// <summary>Whether anything can be heard of what the action plays: the mixer's next block has sound in it.</summary>
    private static bool Heard(MenuFixture f, Action act)
    {
        var mixer = f.Host.App.Audio;
        mixer.StopAll();
        mixer.OutputAttached = true; // this test renders the output itself
        act();
        var block = new float[2 * Engine.Audio.AudioMixer.BlockFrames];
        bool heard = false;
        for (int i = 0; i < 4; i++)
        {
            mixer.Render(block);
            heard |= block.Any(x => x != 0f);
        }
        return heard;
    }

    [Fact]
    public void Rate_and_more_open_the_store_page_and_only_https_addresses_are_opened()
    {
        using var f = new MenuFixture();
        f.Open().Click(N.MainMenu, "Rate").Click(N.MainMenu, "More");
        Assert.Equal(2, f.Opened.Count);
        Assert.All(f.Opened, u => Assert.Equal(new Uri(f.Menu.storePageAddress), u));
        Assert.Equal("https", f.Opened[0].Scheme);

        f.Menu.MoreLink("https://grimquarter.game/news");
        f.Menu.MoreLink("http://grimquarter.game/news");
        f.Menu.MoreLink("file:///etc/passwd");
        f.Menu.MoreLink("not an address");
        Assert.Equal(3, f.Opened.Count);
        Assert.Equal("/news", f.Opened[2].AbsolutePath);
        Assert.Equal(3, f.Host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Module == "Menu"));
    }

    [Theory]
    [InlineData("Rate", false)]
    [InlineData("More", false)]
    [InlineData("Rate", true)]
    public void Rate_and_more_say_in_one_line_when_no_browser_can_be_opened(string button, bool browser)
    {
        using var f = new MenuFixture();
        if (!browser)
            f.Host.App.Services.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("xdg-open not found");
        f.Open().Click(N.MainMenu, button);
        var notice = f.Menu.pageNotice!;
        Assert.Equal(!browser, notice.Object.ActiveInHierarchy);
        if (browser)
            return;
        Assert.Equal("No web browser could be opened. The page is " + new Uri(f.Menu.storePageAddress).AbsoluteUri, notice.Text);
        Assert.DoesNotContain('\n', notice.Text);
        f.Host.StepSeconds(5.5);
        Assert.False(notice.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Menu_buttons_play_the_click_on_the_menus_own_source()
    {
        using var f = new MenuFixture();
        f.Open();
        var source = f.Menu.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.NotNull(source.Clip);
        Assert.False(source.IsPlaying);
        f.Click(N.MainMenu, "Rate");
        Assert.True(source.IsPlaying);
    }
}

public class MenuKeyboardTests
{
    [Fact]
    public void The_menu_can_be_played_with_keys_alone_from_the_main_panel_to_a_mission()
    {
        using var f = new MenuFixture();
        f.Open();
        void Press(string button) => f.Host.Tap(button).Step(2);
        Press(Engine.UI.UiSystem.NavigateDown);
        Assert.NotNull(f.Host.App.Ui.FocusedSelectable);
        // Walk to the play button and press it: the store's select button takes the focus.
        for (int i = 0; i < 20 && f.Host.App.Ui.FocusedSelectable?.Name != "Play"; i++)
            Press(Engine.UI.UiSystem.NavigateDown);
        Press(Engine.UI.UiSystem.Submit);
        Assert.True(f.Shows(N.Store));
        Assert.Equal("Select", f.Host.App.Ui.FocusedSelectable?.Name);
        Press(Engine.UI.UiSystem.Submit);
        Assert.True(f.Shows(N.LevelSelection));
        Assert.Equal("Mission 1", f.Host.App.Ui.FocusedSelectable?.Name);
        Press(Engine.UI.UiSystem.Submit);
        Assert.Equal(1, f.Store.GetInt(SaveKeys.Levels));
        Assert.True(f.Shows("Loading Panel"));
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_it()
    {
        using var f = new MenuFixture();
        f.Open();
        f.Host.Tap(Engine.UI.UiSystem.NavigateDown).Step(2);
        f.Host.Hold(MainMenuController.BackButton).Step(2);
        f.Host.Release(MainMenuController.BackButton).Step();
        var seen = new HashSet<string>();
        // The two answers sit side by side: down stays on the row, sideways moves between them.
        for (int i = 0; i < 10; i++)
        {
            f.Host.Tap(i % 2 == 0 ? Engine.UI.UiSystem.NavigateDown : Engine.UI.UiSystem.NavigateRight).Step(2);
            seen.Add(f.Host.App.Ui.FocusedSelectable?.Name ?? "");
        }
        Assert.Equal(["No", "Yes"], seen.Order());
    }
}
