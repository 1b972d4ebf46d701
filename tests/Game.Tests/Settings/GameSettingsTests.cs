/*
 * Checks that GameSettings stores options, applies them to the app and reports changes through its
 * Changed event. Start plays the part of launching the game: a second call with the same in-memory
 * store is a restart, so what the new settings object reads must have been written to that store.
 * Further tests cover bad stored values, resetting one page, and a value that holds for one run
 * and hides the stored one without replacing it.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Settings;

namespace GrimQuarter.Game.Tests.Settings;

public class GameSettingsTests
{
    /// <summary>A fresh app over the same settings file: what a restart sees.</summary>
    private static (TestHost Host, GameSettings Settings) Start(IKeyValueStore settingsFile)
    {
        var host = new TestHost();
        // The store has to be in place before GameSettings.Of, so that the settings are read from
        // it.
        host.App.Settings = settingsFile;
        return (host, GameSettings.Of(host.App));
    }

    /// <summary>A value other than the default that the option allows.</summary>
    private static int Changed(SettingOption o)
    {
        // Takes the first listed value that fits, so repeated calls for one option agree; the
        // restart test relies on that. An option without such a value throws with its key.
        foreach (int v in o.Values())
        {
            if (v != o.Default && o.IsValid(v))
                return v;
        }
        throw new InvalidOperationException(o.Key);
    }

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        // Keys are passed instead of the options themselves because xUnit can serialize strings
        // and so list each option as its own case.
        foreach (var o in SettingOptions.All)
            data.Add(o.Key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_option_survives_a_restart(string key)
    {
        var option = SettingOptions.All.Single(o => o.Key == key);
        var file = new MemoryKeyValueStore();
        var (first, settings) = Start(file);
        SettingOption? heard = null;
        settings.Changed += o => heard = o;
        settings.Set(option, Changed(option));
        Assert.Same(option, heard);
        first.Dispose();

        var (second, again) = Start(file);
        Assert.Equal(Changed(option), again.Get(option));
        second.Dispose();
    }

    [Fact]
    public void Volumes_and_the_interface_scale_apply_at_once_and_after_a_restart()
    {
        var file = new MemoryKeyValueStore();
        var (host, s) = Start(file);
        s.Set(SettingOptions.MasterVolume, 40);
        s.Set(SettingOptions.MusicVolume, 25);
        s.Set(SettingOptions.UiScale, 150);
        s.Set(SettingOptions.TouchControls, 3);
        // Percentages become factors, 40 to 0.4 and 150 to 1.5, and no frame is stepped before
        // they are checked.
        Assert.Equal(0.4f, host.App.Audio.PlayerVolume, 3);
        Assert.Equal(0.25f, host.App.Audio.GroupVolume(SoundGroup.Music), 3);
        // Effects stay at 1, so the music setting reaches only its own group and the master level
        // is kept apart from the groups' levels.
        Assert.Equal(1f, host.App.Audio.GroupVolume(SoundGroup.Effects), 3);
        Assert.Equal(1.5f, host.App.Ui.InterfaceScale, 3);
        Assert.Equal(TouchOverlayMode.Never, host.App.Controls.OverlayMode);
        host.Dispose();

        var (next, _) = Start(file);
        Assert.Equal(0.4f, next.App.Audio.PlayerVolume, 3);
        Assert.Equal(1.5f, next.App.Ui.InterfaceScale, 3);
        next.Dispose();
    }

    [Fact]
    public void A_hand_edited_file_gives_defaults_or_the_nearest_value_for_the_bad_values_only()
    {
        var file = new MemoryKeyValueStore();
        file.SetInts(
            ("Video.FieldOfView", 500),      // out of range: the nearest allowed
            ("Display.FrameCap", 75),        // not one of the caps: the default
            ("Display.WindowMode", -3),      // out of range
            ("Audio.Master", 30),            // good
            ("Input.InvertLook", 1),         // good
            ("Something.Unknown", 7));       // ignored
        var (host, s) = Start(file);
        Assert.Equal(110, s.Get(SettingOptions.FieldOfView));
        Assert.Equal(0, s.Get(SettingOptions.FrameCap));
        Assert.Equal(0, s.Get(SettingOptions.WindowMode));
        Assert.Equal(30, s.Get(SettingOptions.MasterVolume));
        Assert.True(s.IsOn(SettingOptions.InvertLook));
        var lines = host.LogSink.Entries.Where(e => e.Module == "Settings").ToList();
        // One warning for each of the three bad values; the good ones and the unknown key add
        // none.
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        host.Dispose();
    }

    [Fact]
    public void Defaults_resets_one_page_and_leaves_the_others()
    {
        var (host, s) = Start(new MemoryKeyValueStore());
        s.Set(SettingOptions.FieldOfView, 100);
        s.Set(SettingOptions.MasterVolume, 10);
        var heard = new List<SettingOption>();
        s.Changed += heard.Add;
        s.ResetPage(SettingsPage.Video);
        Assert.Equal([SettingOptions.FieldOfView], heard); // only what changed, so the window is left alone
        Assert.Equal(SettingOptions.FieldOfView.Default, s.Get(SettingOptions.FieldOfView));
        Assert.Equal(10, s.Get(SettingOptions.MasterVolume));
        host.Dispose();
    }

    [Fact]
    public void A_value_in_effect_for_this_run_shows_without_touching_the_stored_choice_until_the_player_sets_it()
    {
        var option = SettingOptions.WindowMode;
        var file = new MemoryKeyValueStore();
        var (host, s) = Start(file);
        s.Set(option, 1);
        var heard = new List<SettingOption>();
        s.Changed += heard.Add;

        // From here the option has two values: Get gives the run's 0 while the file keeps 1, and
        // listeners hear nothing.
        s.SetForThisRun(option, 0);
        Assert.Equal(0, s.Get(option));
        Assert.Equal(1, file.GetInt(option.Key));
        Assert.Empty(heard);

        // Choosing what was stored still takes effect: the run's value is what the screen showed.
        s.Set(option, 1);
        Assert.Equal(1, s.Get(option));
        Assert.Equal([option], heard);

        s.SetForThisRun(option, 0);
        // A real choice ends the run's value and goes to the file, so 2 takes the place of both
        // the 0 and the stored 1.
        s.Set(option, 2);
        Assert.Equal(2, file.GetInt(option.Key));
        s.SetForThisRun(option, 0);
        // The file holds 2 and the run shows 0 at this point, so the reset has to deal with both;
        // the restart below checks the file's side.
        s.ResetPage(option.Page);
        Assert.Equal(option.Default, s.Get(option));
        host.Dispose();

        var (again, restarted) = Start(file);
        Assert.Equal(option.Default, restarted.Get(option));
        again.Dispose();
    }
}
