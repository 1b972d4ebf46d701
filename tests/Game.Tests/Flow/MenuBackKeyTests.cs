/*
 * Presses the menu's back button from several starting panels and checks where each press leads.
 * Each theory row builds a fresh MenuFixture, walks to its start by clicking, then escapes twice,
 * with AssertOnTop judging the panel after each press. If the first press raises an advertisement,
 * one extra press closes it before the second step is tested. Both tests end by checking that no
 * quit was requested.
 */
using GrimQuarter.Game.Scenes.Menu;
using GrimQuarter.Game.Flow;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class MenuBackKeyTests
{
    /// <summary>
    /// The second frame lets the control be seen as released, so the next Escape counts as a new
    /// press.
    /// </summary>
    private static void Escape(MenuFixture f) => f.Host.Tap(MainMenuController.BackButton).Step(2);

    /// <summary>Where the player stands, what one Escape leads to, and what a second one leads to.</summary>
    public static TheoryData<string, string, string> Steps => new()
    {
        { "main", N.ExitPanel, N.MainMenu },
        { "store", N.MainMenu, N.ExitPanel },
        { "levels", N.Store, N.MainMenu },
        { "not-enough", N.Store, N.MainMenu },
        { "settings", N.MainMenu, N.ExitPanel },
        { "sound", SettingsScreen.RootName, N.MainMenu },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Escape_goes_back_one_step_and_only_the_main_panel_asks_to_quit(string start, string first, string second)
    {
        using var f = new MenuFixture();
        f.Open();
        // "main" has no case because Open already leaves the player there. A misspelt start would
        // also fall through and be tested as the main panel.
        switch (start)
        {
            case "store":
                f.OpenStore();
                break;
            case "levels":
                f.OpenStore().Click(N.Store, "Select");
                break;
            case "not-enough":
                // This row needs the purchase refused: with a fresh store, the gun one step to the
                // right cannot be paid for, and Buy raises the dialog.
                f.OpenStore().Browse(1).Click(N.Store, "Buy");
                break;
            case "settings":
                f.Click(N.MainMenu, "Settings");
                break;
            case "sound":
                f.Click(N.MainMenu, "Audio").Click(SettingsScreen.RootName, "Sound");
                break;
        }

        Escape(f);
        AssertOnTop(f, first);
        // A back step that asks for an advertisement: the next Escape closes it first.
        if (f.Host.App.Ads.InterstitialShowing)
        {
            Escape(f);
            Assert.False(f.Host.App.Ads.InterstitialShowing);
            // Closing the advertisement must not also move the menu back, so the same panel is
            // expected again.
            AssertOnTop(f, first);
        }
        Escape(f);
        AssertOnTop(f, second);
        Assert.False(f.Host.App.Services.QuitRequested);
    }

    [Fact]
    public void A_second_escape_closes_the_quit_dialog()
    {
        using var f = new MenuFixture();
        f.Open();
        Escape(f);
        Assert.True(f.Shows(N.ExitPanel));
        Escape(f);
        Assert.False(f.Shows(N.ExitPanel));
        Assert.True(f.Shows(N.MainMenu));
        Assert.False(f.Host.App.Services.QuitRequested);
    }

    /// <summary>
    /// A dialog only has to be open, since a screen may stay visible beneath it. A screen is judged
    /// strictly: with Store expected, the four dialogs must be closed and MainMenu and
    /// LevelSelection hidden.
    /// </summary>
    private static void AssertOnTop(MenuFixture f, string expected)
    {
        string[] screens = [N.MainMenu, N.Store, N.LevelSelection];
        string[] dialogs = [N.ExitPanel, N.SoundPanel, N.NotEnough, SettingsScreen.RootName];
        if (Array.IndexOf(dialogs, expected) >= 0)
        {
            Assert.True(f.Shows(expected), $"{expected} should be open.");
            return;
        }
        foreach (var d in dialogs)
            Assert.False(f.Shows(d), $"{d} should be closed.");
        foreach (var s in screens)
            Assert.Equal(s == expected, f.Shows(s));
    }
}
