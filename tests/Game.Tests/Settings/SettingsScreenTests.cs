/*
 * Drives the settings screen through clicks, key taps and focus, in the main menu and in a
 * mission, and checks the result in the settings store, the app and the controls shown. OpenMenu
 * builds the menu with a chosen store and a FakeKeyboard. To bind a key, a test sets KeyPressed,
 * steps one frame so the screen can read it, and puts it back to 0. Stored bindings are then read
 * through a separate KeyBindingEditor over the same store.
 */
using GrimQuarter.Engine.Storage;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Menu;
using GrimQuarter.Game.Settings;
using GrimQuarter.Game.Tests.Flow;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Settings;

public class SettingsScreenTests
{
    private const int Escape = 256, Delete = 261, R = 82, F = 70, J = 74;

    /// <summary>A keyboard as the desktop gives it: two controls, and the key "pressed" this frame.</summary>
    private sealed class FakeKeyboard : IKeyboardBindings
    {
        public IReadOnlyList<KeyControl> Controls { get; } = [new("Reload", [R]), new("Use", [F])];
        /// <summary>
        /// Works for the letter keys because their codes are also character codes: 82 gives "R".
        /// </summary>
        public string Label(int key) => ((char)key).ToString();
        public int KeyPressed { get; set; }
        public int CancelKey => Escape;
        public int ResetKey => Delete;
        /// <summary>
        /// Lets a test see that the keyboard was told to pick up new bindings.
        /// </summary>
        public int Reloads;
        public void Reload() => Reloads++;
    }

    private static (MenuFixture Menu, FakeKeyboard Keys) OpenMenu(IKeyValueStore? settingsFile = null)
    {
        var f = new MenuFixture();
        // Store and keyboard are set before Open, so that the menu opens with them in place; the
        // store also comes before GameSettings.Of, which reads from it.
        if (settingsFile != null)
            f.Host.App.Settings = settingsFile;
        var kb = new FakeKeyboard();
        GameSettings.Of(f.Host.App).Keyboard = kb;
        f.Open();
        return (f, kb);
    }

    private static SettingsScreen Screen(MenuFixture f) => f.Obj(SettingsScreen.RootName).GetComponent<SettingsScreen>()!;

    private static string? Focused(MenuFixture f) => f.Host.App.Ui.FocusedSelectable?.Name;

    [Fact]
    public void The_audio_button_opens_the_audio_page_and_keys_change_a_volume_at_once()
    {
        var file = new MemoryKeyValueStore();
        var (f, _) = OpenMenu(file);
        // A variable taken from a tuple cannot itself be declared with using, so this second one
        // takes care of the disposal.
        using var _f = f;
        f.Click(N.MainMenu, "Audio");
        Assert.True(f.Shows(SettingsScreen.RootName));
        Assert.Equal(SettingsPage.Audio, Screen(f).Page);
        Assert.Equal("AUDIO", Focused(f));

        // Down into the page, then on the master volume left twice: two steps of 5 %.
        f.Host.Tap(UiSystem.NavigateDown).Step(2);
        Assert.True(f.Host.App.Ui.FocusedSelectable!.Placement.IsChildOf(f.Obj("AUDIO Page").Placement));
        // Focus is set directly, so the test does not depend on where the volume stands on the
        // page.
        f.Host.App.Ui.Focus(f.Obj(SettingOptions.MasterVolume.Key).GetComponent<Slider>());
        // From the default of 100 the two steps go to 95 and then 90.
        f.Host.Tap(UiSystem.NavigateLeft).Step(2).Tap(UiSystem.NavigateLeft).Step(2);
        Assert.Equal(90, file.GetInt(SettingOptions.MasterVolume.Key));
        Assert.Equal(0.9f, f.Host.App.Audio.PlayerVolume, 3);

        // Defaults puts the page back; Escape closes the screen onto the main panel.
        f.Click(SettingsScreen.RootName, "Defaults");
        Assert.Equal(1f, f.Host.App.Audio.PlayerVolume, 3);
        f.Host.Tap(ControlNames.UiBack).Step(2);
        Assert.False(f.Shows(SettingsScreen.RootName));
        Assert.True(f.Shows(N.MainMenu));
    }

    [Fact]
    public void A_choice_steps_with_enter_and_the_screen_shows_it_on_the_next_start()
    {
        var file = new MemoryKeyValueStore();
        var (f, _) = OpenMenu(file);
        using (f)
        {
            f.Click(N.MainMenu, "Settings");
            var stepper = f.Obj(SettingOptions.FrameCap.Key).GetComponent<Stepper>()!;
            f.Host.App.Ui.Focus(stepper);
            f.Host.Tap(UiSystem.Submit).Step(2); // None -> 30 (wraps)
            Assert.Equal(30, file.GetInt(SettingOptions.FrameCap.Key));
        }
        var (again, _) = OpenMenu(file);
        using (again)
        {
            again.Click(N.MainMenu, "Settings");
            // The store is all that the two menus are given in common, so the 30 must have come
            // from it.
            Assert.Equal("30", again.Obj(SettingOptions.FrameCap.Key).GetComponent<Stepper>()!.Choices[again.Obj(SettingOptions.FrameCap.Key).GetComponent<Stepper>()!.Index]);
        }
    }

    [Fact]
    public void The_screen_shows_a_value_in_effect_for_the_run_and_follows_a_change_made_elsewhere()
    {
        var (f, _) = OpenMenu(new MemoryKeyValueStore());
        using var _f = f;
        var settings = GameSettings.Of(f.Host.App);
        // Set before the screen opens and with nothing in the store, so the screen has to take the
        // run's value from GameSettings.
        settings.SetForThisRun(SettingOptions.WindowMode, 0);
        f.Click(N.MainMenu, "Settings");
        var stepper = f.Obj(SettingOptions.WindowMode.Key).GetComponent<Stepper>()!;
        Assert.Equal("Windowed", stepper.Choices[stepper.Index]);
        // As F11 does while the screen is open.
        settings.Set(SettingOptions.WindowMode, 2);
        f.Host.Step();
        // The stepper found before the change is checked again, so the open screen has to update
        // it in place.
        Assert.Equal("Fullscreen", stepper.Choices[stepper.Index]);
    }


    [Theory]
    [InlineData("swap", new[] { F }, new[] { R })]
    [InlineData("cancel", new[] { R }, new[] { F })]
    [InlineData("escape", new[] { R }, new[] { F })]
    public void A_key_in_use_asks_first_then_swaps_or_cancels(string answer, int[] reload, int[] use)
    {
        var file = new MemoryKeyValueStore();
        var (f, kb) = OpenMenu(file);
        using var _f = f;
        f.Click(N.MainMenu, "Settings").Click(SettingsScreen.RootName, "KEYS").Click(SettingsScreen.RootName, "Reload");
        Assert.True(f.Shows("Key Prompt"));
        kb.KeyPressed = F;
        // One frame with F down is enough to bring up the question; clearing the key afterwards
        // keeps later frames from seeing another press.
        f.Host.Step();
        kb.KeyPressed = 0;
        Assert.True(f.Shows("Key Conflict"));
        Assert.Contains("already Use", f.Label("Key Conflict", "Message").Text);
        // Built before the answer and asked again after it, so it has to read the store at each
        // call to see what the screen wrote.
        var keys = new KeyBindingEditor(file, kb.Controls);
        Assert.Equal([R], keys.KeysOf("Reload")); // nothing changed while asking

        switch (answer)
        {
            case "swap":
                f.Click("Key Conflict", "Swap");
                break;
            case "cancel":
                f.Click("Key Conflict", "Cancel");
                break;
            default:
                // Back closes just the question, as the settings screen must still be showing
                // below.
                f.Host.Tap(ControlNames.UiBack).Step(2);
                break;
        }
        Assert.False(f.Shows("Key Conflict"));
        Assert.True(f.Shows(SettingsScreen.RootName));
        Assert.Equal(reload, keys.KeysOf("Reload"));
        Assert.Equal(use, keys.KeysOf("Use"));
        Assert.Contains(answer == "swap" ? "Reload:  F" : "Reload:  R", f.Button(SettingsScreen.RootName, "Reload").Object.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void A_free_key_binds_at_once_and_delete_restores_the_default()
    {
        var file = new MemoryKeyValueStore();
        var (f, kb) = OpenMenu(file);
        using var _f = f;
        f.Click(N.MainMenu, "Settings").Click(SettingsScreen.RootName, "KEYS");
        var keys = new KeyBindingEditor(file, kb.Controls);
        // The order matters: J moves Reload off its default, so that Delete has something to
        // restore.
        foreach (var (press, expected) in new[] { (J, J), (Delete, R) })
        {
            f.Click(SettingsScreen.RootName, "Reload");
            kb.KeyPressed = press;
            f.Host.Step();
            kb.KeyPressed = 0;
            Assert.False(f.Shows("Key Prompt"));
            Assert.Equal([expected], keys.KeysOf("Reload"));
        }
        // At least one reload for each of the two bindings; more are allowed.
        Assert.True(kb.Reloads >= 2);
    }

    [Fact]
    public void In_a_mission_the_settings_replace_the_pause_panel_and_escape_gives_it_back()
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(5);
        f.Host.Tap(ControlNames.Pause).Step(2);
        f.Host.App.Ads.CloseInterstitial();
        f.Host.Click(f.Panel("Pause Panel").Placement.FindDeep("Settings")!.Object.GetComponent<Button>()!).Step(2);
        Assert.True(f.Shows(SettingsScreen.RootName));
        Assert.False(f.Shows("Pause Panel"));
        // The pointer has to stay unlocked while the screen is open, or the mouse could not be
        // used on it.
        Assert.False(f.Host.App.Pointer.LockRequested);

        // Immediate effect on the player's view.
        GameSettings.Of(f.Host.App).Set(SettingOptions.FieldOfView, 100);
        var cam = f.Scene.Find("Main Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        // Read with no frame stepped since Set, so the call itself must change the camera, even
        // with the game paused.
        Assert.Equal(100f, cam.FieldOfView);

        f.Host.Tap(ControlNames.UiBack).Step(2);
        Assert.False(f.Shows(SettingsScreen.RootName));
        Assert.True(f.Shows("Pause Panel"));
        // Back leads to the pause panel and not into play, so time must still be stopped.
        Assert.Equal(0f, f.Host.Clock.TimeScale);
    }
}
