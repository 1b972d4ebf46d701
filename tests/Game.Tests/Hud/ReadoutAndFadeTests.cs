/*
 * Runs the player HUD on a bare test host and checks its readouts and its level and pain fades by
 * stepping time and reading back label text, bar fill and image alpha. xUnit makes a new instance
 * for each test case, so the constructor loads a fresh HUD and Dispose tears it down, and no state
 * carries over between cases. Tests set plain fields or start a fade, step the host, then assert.
 * The time steps within a test add up, so changing one moves the later checks along the fade.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Hud;

public sealed class ReadoutAndFadeTests : IDisposable
{
    private readonly TestHost host = new();
    private PlayerHudParts hud = null!;

    /// <summary>
    /// The HUD is built inside the load callback because it needs the scene; hud has its value by
    /// the time a test body runs.
    /// </summary>
    public ReadoutAndFadeTests() => host.Load(scene => hud = PlayerRig.BuildHud(scene, UiObjects.CreateCanvas(scene, "HUD").Object));

    public void Dispose() => host.Dispose();

    private HealthText Health => hud.Health.GetComponent<HealthText>()!;
    private string HealthShown => hud.Health.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The fill follows the change in health, not the value itself: 37.5 still expects a full bar,
    /// as it rises from the 0 of the first draw. With negatives off, -12 is shown as 0 and the bar
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData(100f, true, "Health : 100", 1f)]
    [InlineData(37.5f, true, "Health : 37.5", 1f)]
    [InlineData(-12f, true, "Health : -12", 0.88f)] // full from the first draw (of 0), then 12 points down
    [InlineData(-12f, false, "Health : 0", 0f)]
    public void Health_prints_its_value_and_the_first_draw_fills_the_bar(float value, bool negative, string text, float fill)
    {
        // This step makes the first draw at the starting value; without it the value set below
        // would be the first draw.
        host.Step();
        Health.showNegativeHP = negative;
        Health.healthGui = value;
        host.Step();
        Assert.Equal(text, HealthShown);
        Assert.Equal(fill, hud.HealthBar.FillAmount, 3);
    }

    [Fact]
    public void Each_health_point_moves_the_bar_by_a_hundredth_and_an_unchanged_value_does_not_redraw()
    {
        host.Step();
        Health.healthGui = 100f;
        host.Step();
        // From a full bar at 100, a drop of 40 points takes off 40 hundredths, which leaves 0.6.
        Health.healthGui = 60f;
        host.Step();
        Assert.Equal(0.6f, hud.HealthBar.FillAmount, 3);
        var label = hud.Health.GetComponent<TextLabel>()!;
        // The label is overwritten behind the readout's back. Health has not changed, so the text
        // survives; a redraw would replace it.
        label.Text = "scribbled";
        host.Step();
        Assert.Equal("scribbled", label.Text);
    }

    [Fact]
    public void Hunger_and_thirst_print_their_values()
    {
        host.Step();
        hud.Hunger.GetComponent<MeterText>()!.meterGui = 12f;
        hud.Thirst.GetComponent<MeterText>()!.meterGui = 99f;
        host.Step();
        Assert.Equal("Hunger : 12", hud.Hunger.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Thirst : 99", hud.Thirst.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_level_fade_in_at_load_covers_fully_for_0_8_seconds_then_clears_and_hides()
    {
        var fade = hud.LevelFade.GetComponent<LevelLoadFade>()!;
        // Full cover lasts 0.8 s and the clearing takes the 1.5 s length. At 0.75 s alpha is still
        // 1, at 1.55 s it is about 1 - 0.75 / 1.5 = 0.5, and at 2.75 s the fade is over and the
        // object inactive.
        fade.FadeAndLoadLevel(Color.Black, 1.5f, fadeIn: true);
        var image = hud.LevelFade.GetComponent<Image>()!;
        host.StepSeconds(0.75);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(GrimQuarter.Game.Names.Layers.Fade, hud.LevelFade.Layer);
        host.StepSeconds(0.8);
        Assert.InRange(image.Color.A, 0.4f, 0.7f);
        host.StepSeconds(1.2);
        Assert.False(hud.LevelFade.ActiveSelf);
    }

    [Fact]
    public void A_fade_out_darkens_over_its_length_then_hides_a_second_later()
    {
        var fade = hud.LevelFade.GetComponent<LevelLoadFade>()!;
        // Alpha rises in step with time: 0.6 / 1.2 is half. At 1.3 s it is full and the object
        // still active, and at 2.4 s the extra second, up at 2.2 s, has passed.
        fade.FadeAndLoadLevel(Color.Black, 1.2f, fadeIn: false);
        var image = hud.LevelFade.GetComponent<Image>()!;
        host.StepSeconds(0.6);
        Assert.InRange(image.Color.A, 0.45f, 0.55f);
        host.StepSeconds(0.7);
        Assert.Equal(1f, image.Color.A);
        Assert.True(hud.LevelFade.ActiveSelf);
        host.StepSeconds(1.1);
        Assert.False(hud.LevelFade.ActiveSelf);
    }

    [Fact]
    public void The_pain_overlay_shows_its_alpha_and_clears_within_its_length_over_1_15()
    {
        hud.PainFade.SetActive(true);
        var pain = hud.PainFade.GetComponent<PainFade>()!;
        // The alpha reaches zero after 0.75 / 1.15, about 0.65 s. At 0.3 s some 0.27 of the 0.5 is
        // left, and at 0.7 s nothing.
        pain.FadeIn(new Color(1f, 0f, 0f, 0.5f), 0.75f);
        var image = hud.PainFade.GetComponent<Image>()!;
        // Read before any step, so FadeIn itself must set the colour; the range allows for a
        // slight first drop.
        Assert.InRange(image.Color.A, 0.48f, 0.5f);
        host.StepSeconds(0.3);
        Assert.InRange(image.Color.A, 0.2f, 0.3f);
        host.StepSeconds(0.4);
        Assert.Equal(0f, image.Color.A);
        Assert.True(pain.IsSequenceRunning(PainFade.FadeSequence)); // idles on to three lengths
        host.StepSeconds(2);
        Assert.False(pain.IsSequenceRunning(PainFade.FadeSequence));
        // Unlike the level fade, the pain overlay leaves its object active when its sequence ends.
        Assert.True(hud.PainFade.ActiveSelf);
    }

    [Fact]
    public void A_second_hit_while_the_pain_overlay_fades_shows_it_again_at_full_alpha_and_runs_one_fade()
    {
        hud.PainFade.SetActive(true);
        var pain = hud.PainFade.GetComponent<PainFade>()!;
        var image = hud.PainFade.GetComponent<Image>()!;
        var first = pain.FadeIn(new Color(1f, 0f, 0f, 0.5f), 0.75f);
        host.StepSeconds(0.3);
        Assert.InRange(image.Color.A, 0.2f, 0.3f);
        // The second hit differs in colour and alpha, so the checks can tell that its values
        // replaced those of the first.
        var second = pain.FadeIn(new Color(0f, 1f, 0f, 0.8f), 0.75f);
        // The same object comes back, so the second hit restarts the running fade and does not add
        // another beside it.
        Assert.Same(first, second);
        Assert.InRange(image.Color.A, 0.77f, 0.8f);
        Assert.Equal(0f, image.Color.R);
        host.StepSeconds(0.3);
        // The fade counts from the second hit: 0.8 * (1 - 0.3 / 0.65) is about 0.43. Counted from
        // the first, 0.6 s in, it would be nearly clear.
        Assert.InRange(image.Color.A, 0.33f, 0.47f);
        host.StepSeconds(2.5);
        Assert.False(pain.IsSequenceRunning(PainFade.FadeSequence));
        Assert.Equal(0f, image.Color.A);
    }
}
