using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>A coloured overlay flashed on damage; the caller shows the overlay object and starts the fade.</summary>
public class PainFade : Behaviour
{
    public const string FadeSequence = "FadeIn";

    public Image? painImageComponent;

    // Kept and started again at every hit: a bite a second would otherwise make a new sequence each time.
    private FadeSteps? fade;

    protected override void OnCreate()
    {
        painImageComponent ??= GetComponent<Image>();
        fade ??= new FadeSteps(this);
    }

    /// <summary>
    /// Starts the fade (as <see cref="FadeSequence"/>), ending one under way: shows the colour at its
    /// alpha and clears it linearly within length / 1.15 s, then idles to three lengths.
    /// </summary>
    public Sequence FadeIn(Color color, float fadeLength)
    {
        fade ??= new FadeSteps(this);
        fade.color = color;
        fade.fadeLength = fadeLength;
        return StartSequence(FadeSequence, fade);
    }

    private sealed class FadeSteps(PainFade owner) : SequenceSteps(owner)
    {
        public Color color;
        public float fadeLength;
        private Image? image;
        private float a, t, length;
        private bool begun;

        protected override void Begin() => begun = false;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Frame;
            if (!begun)
            {
                begun = true;
                image = owner.painImageComponent ??= owner.GetComponent<Image>();
                if (image == null)
                    return false;
                image.Color = color.WithAlpha(0f);
                a = GameMath.Clamp01(color.A);
                t = 0f;
                length = MathF.Max(1e-4f, fadeLength);
            }
            if (t >= 3f * length)
                return false;
            t += owner.Clock.DeltaTime * 1.15f;
            float alpha = MathF.Max(0f, a * (1f - t / length));
            image!.Color = color.WithAlpha(alpha);
            return true;
        }
    }
}
