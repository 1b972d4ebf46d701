using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>A coloured overlay flashed on damage; the caller shows the overlay object and starts the fade.</summary>
public class PainFade : Behaviour
{
    public const string FadeSequence = "FadeIn";

    public Image? painImageComponent;

    protected override void OnCreate() => painImageComponent ??= GetComponent<Image>();

    /// <summary>Shows the colour at its alpha and clears it linearly within length / 1.15 s, then idles to three lengths.</summary>
    public IEnumerable<Wait> FadeIn(Color color, float fadeLength)
    {
        var image = painImageComponent ??= GetComponent<Image>();
        if (image == null)
            yield break;
        image.Color = color.WithAlpha(0f);
        float a = GameMath.Clamp01(color.A);
        float t = 0f;
        float length = MathF.Max(1e-4f, fadeLength);
        while (t < 3f * length)
        {
            t += Clock.DeltaTime * 1.15f;
            float alpha = MathF.Max(0f, a * (1f - t / length));
            image.Color = color.WithAlpha(alpha);
            yield return Wait.Frame;
        }
    }
}
