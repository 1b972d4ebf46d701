/*
 * Checks keyboard focus in the menu: where the arrows move it, who holds it while an advertisement
 * or dialog is up, and how it is drawn. The tests share MenuFixture for opening the scene, Press
 * for sending a control and Focused for reading the result by object name. The long test is one
 * continuous walk, so each step depends on the focus left by the step before.
 */
using GrimQuarter.Engine.UI;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class MenuFocusTests
{
    /// <summary>
    /// Null when nothing is focused, so a lost focus fails the comparison instead of throwing.
    /// </summary>
    private static string? Focused(MenuFixture f) => f.Host.App.Ui.FocusedSelectable?.Name;

    private static void Press(MenuFixture f, string control) => f.Host.Tap(control).Step(2);

    [Theory]
    [InlineData("Play", UiSystem.NavigateDown, "Free Coins")]
    [InlineData("Audio", UiSystem.NavigateDown, "Settings")]
    [InlineData("Settings", UiSystem.NavigateRight, "Exit")]
    [InlineData("More", UiSystem.NavigateDown, "Exit")]
    [InlineData("Audio", UiSystem.NavigateRight, "Rate")]
    [InlineData("More", UiSystem.NavigateLeft, "Rate")]
    [InlineData("Exit", UiSystem.NavigateUp, "More")]
    [InlineData("Free Coins", UiSystem.NavigateUp, "Play")]
    public void Arrows_move_to_the_nearest_button_that_way(string from, string arrow, string to)
    {
        using var f = new MenuFixture();
        f.Open();
        // Focus is set directly, so a row depends on one arrow press and not on where the menu
        // starts.
        f.Host.App.Ui.Focus(f.Button(N.MainMenu, from));
        Press(f, arrow);
        Assert.Equal(to, Focused(f));
    }

    [Fact]
    public void Focus_starts_on_the_first_button_survives_a_click_and_comes_back_after_an_advertisement()
    {
        using var f = new MenuFixture();
        f.Open().Host.Step();
        Assert.Equal("Play", Focused(f));

        // A click moves the focus to what was clicked; the keys go on from there.
        f.Click(N.MainMenu, "Rate");
        Assert.Equal("Rate", Focused(f));
        Press(f, UiSystem.NavigateUp);
        Assert.Equal("Free Coins", Focused(f));

        // The advertisement takes the focus (Enter closes it, nothing under it is pressed), then gives it back.
        Press(f, UiSystem.Submit);
        Assert.True(f.Host.App.Ads.InterstitialShowing);
        // The coins are compared before and after the closing Submit. If that press also reached
        // Free Coins beneath, the second reading would differ from 200.
        Assert.Equal(200, f.Store.GetInt(GrimQuarter.Game.Flow.SaveKeys.Coin));
        Assert.Equal("Interstitial", Focused(f));
        Press(f, UiSystem.Submit);
        Assert.False(f.Host.App.Ads.InterstitialShowing);
        Assert.Equal(200, f.Store.GetInt(GrimQuarter.Game.Flow.SaveKeys.Coin));
        Assert.Equal("Free Coins", Focused(f));
        Assert.True(f.Shows(N.FreeCoin));

        // A dialog takes it and hands it back when it closes.
        f.Click(N.MainMenu, "Exit");
        Assert.Equal("No", Focused(f));
        f.Click(N.ExitPanel, "No");
        // Focus returns to the button that opened the dialog, not to Play, where the menu started.
        Assert.Equal("Exit", Focused(f));
    }

    [Fact]
    public void The_focused_button_has_a_ring_around_it()
    {
        using var f = new MenuFixture();
        f.Open().Host.Step();
        var play = f.Button(N.MainMenu, "Play").TargetGraphic!.ScreenRect;
        var ring = f.Host.App.Ui.BuildDrawList(f.Scene).Commands
            .Where(c => c.Kind == UiCommandKind.RectOutline && c.Color == f.Host.App.Ui.FocusRingColor).ToList();
        // Single fails both when no outline has the ring colour and when a second button is ringed
        // too.
        var only = Assert.Single(ring);
        // The comparisons are strict on all four sides, so a ring lying exactly on the button's
        // edge fails.
        Assert.True(only.Dest.X < play.X && only.Dest.XMax > play.XMax && only.Dest.Y < play.Y && only.Dest.YMax > play.YMax);
    }
}
