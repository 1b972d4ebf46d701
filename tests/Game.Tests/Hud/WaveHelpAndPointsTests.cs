/*
 * Checks the warmup, wave, help and kill-point readouts by driving their inputs and reading what
 * the labels show. The warmup and wave tests write fields on a bare HUD that the constructor loads
 * for each case. The help tests need key input and a player, so they make a PlayerFixture, and the
 * kill test plays a mission through a MissionFixture. Those fixtures have hosts of their own, and
 * only stepping f.Host moves them on.
 */
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Tests.Flow;
using GrimQuarter.Game.Tests.Player;

namespace GrimQuarter.Game.Tests.Hud;

public sealed class WaveHelpAndPointsTests : IDisposable
{
    /// <summary>
    /// Drives the warmup and wave tests only; stepping it in a test that uses a fixture would leave
    /// that fixture's clock still.
    /// </summary>
    private readonly TestHost host = new();
    private PlayerHudParts hud = null!;

    public WaveHelpAndPointsTests() => host.Load(scene => hud = PlayerRig.BuildHud(scene, UiObjects.CreateCanvas(scene, "HUD").Object));

    public void Dispose() => host.Dispose();

    private string Shown(Engine.SceneObject o) => o.GetComponent<TextLabel>()!.Text;

    [Theory]
    [InlineData(30f, false, false, "Warmup Time : 30")]
    [InlineData(2.5f, false, false, "Warmup Time : 2")]  // halves to the even neighbour
    [InlineData(3.5f, false, false, "Warmup Time : 4")]
    [InlineData(0.4f, false, false, "Warmup Time : 0")]
    [InlineData(-1f, true, false, "INCOMING WAVE")]
    [InlineData(30f, false, true, "WAVE COMPLETE")]
    [InlineData(30f, true, true, "WAVE COMPLETE")]      // a finished wave is said first
    public void The_warmup_readout_says_the_whole_seconds_or_the_wave_state(float seconds, bool begins, bool complete, string text)
    {
        host.Step();
        // The text and its shadow are separate objects with their own WarmupText, so both need the
        // same values or they would drift apart on screen.
        foreach (var o in new[] { hud.Warmup!, hud.WarmupShadow! })
        {
            var w = o.GetComponent<WarmupText>()!;
            w.waveBegins = begins;
            w.waveComplete = complete;
            w.warmupGui = seconds;
        }
        host.Step();
        Assert.Equal(text, Shown(hud.Warmup!));
        Assert.Equal(text, Shown(hud.WarmupShadow!));
    }

    [Fact]
    public void The_wave_readout_prints_wave_and_remaining_and_redraws_only_on_a_change_or_after_being_shown_again()
    {
        host.Step();
        var w = hud.Wave!.GetComponent<WaveText>()!;
        w.waveGui = 2;
        w.waveGui2 = 7;
        host.Step();
        Assert.Equal("Wave 2 - Remaining : 7", Shown(hud.Wave!));
        var label = hud.Wave!.GetComponent<TextLabel>()!;
        // Neither number has changed, so the scribble must outlive the next step; a redraw on each
        // frame would wipe it.
        label.Text = "scribbled";
        host.Step();
        Assert.Equal("scribbled", label.Text);
        // Switching the object off and on with the same numbers must still force a redraw, which
        // replaces the scribble. No step is needed between the two calls.
        hud.Wave!.SetActive(false);
        hud.Wave!.SetActive(true);
        host.Step();
        Assert.Equal("Wave 2 - Remaining : 7", label.Text);
        // A change to the remaining count alone is enough to redraw.
        w.waveGui2 = 6;
        host.Step();
        Assert.Equal("Wave 2 - Remaining : 6", label.Text);
    }

    [Fact]
    public void The_help_hint_gives_way_to_the_controls_list_on_the_help_key_and_the_key_toggles_it()
    {
        using var f = new PlayerFixture();
        var help = f.Vitals.helpGuiObj!.GetComponent<TextLabel>()!;
        var backdrop = f.Vitals.helpGuiObj!.GetComponent<HelpText>()!.backdrop!;
        f.Host.Step();
        Assert.Equal(HelpText.Hint, help.Text);
        Assert.True(help.Enabled);
        Assert.False(backdrop.Enabled); // the one-line hint goes without a panel

        // The first press swaps the hint for the full list and does not hide the label, so the
        // panel comes on with it.
        f.Host.Tap(ControlNames.Help).Step(2);
        Assert.Equal(HelpText.ControlsText, help.Text);
        Assert.True(help.Enabled);
        Assert.True(backdrop.Enabled);
        Assert.StartsWith("Mouse 1 : fire weapon\n", help.Text, StringComparison.Ordinal);
        Assert.EndsWith("Esc or P : Pause\n", help.Text, StringComparison.Ordinal);
        // With the list already up, the next press hides both the text and its panel.
        f.Host.Tap(ControlNames.Help).Step(2);
        Assert.False(help.Enabled);
        Assert.False(backdrop.Enabled);
        f.Host.Hold(ControlNames.Help).Step(5); // held, it toggles once
        Assert.True(help.Enabled);
        Assert.True(backdrop.Enabled);
        f.Host.Release(ControlNames.Help).Step();
    }

    [Fact]
    public void Walking_fades_the_hint_once_it_has_been_up_for_its_time_and_the_list_then_waits_for_the_key()
    {
        using var f = new PlayerFixture();
        var help = f.Vitals.helpGuiObj!.GetComponent<TextLabel>()!;
        // The hint's time is counted from startTime, not from zero, so the steps below are worked
        // out from it.
        float start = f.Vitals.helpGuiObj!.GetComponent<HelpText>()!.startTime;
        f.Settle(1);
        f.Host.Hold(ControlNames.Forward);
        // Subtracting the present time lands the test 4.4 s after startTime however long the setup
        // took. The next checks then fall at about 5.5 s, partway through the fade, and 6.5 s,
        // after it.
        f.Host.StepSeconds(start + 4.4 - f.Now);
        Assert.Equal(1f, help.Color.A); // still within its five seconds
        f.Host.StepSeconds(1.1);
        Assert.InRange(help.Color.A, 0.2f, 0.8f);
        f.Host.StepSeconds(1);
        f.Host.Release(ControlNames.Forward).Step(2);
        // Once faded, the label is switched off, given the controls list and set back to full
        // alpha. Without that last part the help key would bring up an invisible list.
        Assert.False(help.Enabled);
        Assert.Equal(HelpText.ControlsText, help.Text);
        Assert.Equal(1f, help.Color.A);
        f.Host.Tap(ControlNames.Help).Step(2);
        Assert.True(help.Enabled);
    }

    /// <summary>
    /// The last column is how long the popup stays up, in seconds from its first appearance; a head
    /// shot uses its own popup and stays a tenth longer.
    /// </summary>
    [Theory]
    [InlineData(false, PointsPopups.PointsName, 1.2)]
    [InlineData(true, PointsPopups.HeadShotPointsName, 1.3)]
    public void A_kill_pops_up_its_points_counting_to_ten_in_a_little_over_half_a_second(bool headShot, string popup, double hides)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        var run = GrimQuarter.Game.Flow.RunState.Of(f.Host.App);
        // Must be set before the kill key is pressed, as it decides which popup the coming kill
        // uses.
        run.NextKillIsHeadShot = headShot;
        f.Host.Tap(GrimQuarter.Game.Flow.MissionCheats.KillControl).Step();
        // Waiting for the popup itself makes the times below count from its first frame, when it
        // reads +1.
        Assert.True(f.Host.StepUntil(() => f.Shows(popup), 30));
        var text = f.Panel(popup).GetComponent<TextLabel>()!;
        Assert.Equal("+1", text.Text);
        f.Host.StepSeconds(0.3);
        // The slice drops the plus sign so that the number can be parsed. The range is loose
        // because the count is caught in mid-run.
        Assert.InRange(int.Parse(text.Text[1..], System.Globalization.CultureInfo.InvariantCulture), 4, 6);
        f.Host.StepSeconds(0.4);
        Assert.Equal("+10", text.Text);
        // 0.7 s have gone by, so this reaches 0.05 s before the hiding time, and the next 0.1 s
        // goes 0.05 s past it. For 1.2 the checks fall at 1.15 and 1.25.
        f.Host.StepSeconds(hides - 0.75);
        Assert.True(f.Shows(popup));
        f.Host.StepSeconds(0.1);
        Assert.False(f.Shows(popup));
    }
}
