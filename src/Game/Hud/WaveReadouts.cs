using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>The wave readout: "Wave 2 - Remaining : 7", redrawn when either number changed; written by the wave manager.</summary>
public class WaveText : Behaviour
{
    public int waveGui;
    public int waveGui2;
    public int oldWave = HealthText.UnsetInt, oldWave2 = HealthText.UnsetInt;
    public Color textColor = Color.White;
    public TextLabel? uiTextComponent;

    protected override void OnCreate() => uiTextComponent ??= GetComponent<TextLabel>();

    protected override void OnEnable() => oldWave = oldWave2 = HealthText.UnsetInt;

    protected override void OnFrame()
    {
        if (waveGui == oldWave && waveGui2 == oldWave2)
            return;
        if (uiTextComponent != null)
        {
            uiTextComponent.Text = Text(waveGui, waveGui2);
            uiTextComponent.Color = textColor;
        }
        oldWave = waveGui;
        oldWave2 = waveGui2;
    }

    public static string Text(int wave, int remaining) =>
        "Wave " + wave.ToString(CultureInfo.InvariantCulture) + " - Remaining : " + remaining.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The warm-up readout: "Warmup Time : 30" counting down in whole seconds, "INCOMING WAVE" as the
/// wave begins, "WAVE COMPLETE" after one; redrawn when the seconds written into it changed.
/// </summary>
public class WarmupText : Behaviour
{
    public const string Incoming = "INCOMING WAVE";
    public const string Complete = "WAVE COMPLETE";

    public float warmupGui;
    public float oldWarmup = HealthText.Unset;
    public Color textColor = Color.White;
    public bool waveBegins;
    public bool waveComplete;
    public TextLabel? uiTextComponent;

    protected override void OnCreate() => uiTextComponent ??= GetComponent<TextLabel>();

    protected override void OnEnable() => oldWarmup = HealthText.Unset;

    protected override void OnFrame()
    {
        if (warmupGui == oldWarmup)
            return;
        if (uiTextComponent != null)
        {
            uiTextComponent.Text = Text(warmupGui, waveBegins, waveComplete);
            uiTextComponent.Color = textColor;
        }
        oldWarmup = warmupGui;
    }

    /// <summary>What the readout says for so many seconds left; whole seconds round halves to even (2.5 reads 2, 3.5 reads 4).</summary>
    public static string Text(float seconds, bool waveBegins, bool waveComplete) =>
        waveComplete ? Complete
        : waveBegins ? Incoming
        : "Warmup Time : " + ((int)GameMath.RoundHalfEven(seconds)).ToString(CultureInfo.InvariantCulture);
}
