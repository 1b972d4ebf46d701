using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Hud;

/// <summary>A full-screen colour fade in or out. It loads nothing itself.</summary>
public class LevelLoadFade : Behaviour
{

    public SceneObject? levelLoadFadeObj;
    public Image? fadeImage;

    /// <summary>Shows the fade object in the colour and starts fading in (from the colour) or out (to it).</summary>
    public void FadeAndLoadLevel(Color color, float fadeLength, bool fadeIn)
    {
        var obj = levelLoadFadeObj ?? Object;
        obj.Layer = Layers.Fade;
        var image = fadeImage ??= obj.GetComponent<Image>();
        if (image != null)
            image.Color = color;
        obj.SetActive(true);
        StartSequence(fadeIn ? "FadeIn" : "FadeOut", fadeIn ? FadeInSteps(fadeLength) : FadeOutSteps(fadeLength));
    }

    private IEnumerable<Wait> FadeInSteps(float length)
    {
        float t = 0f;
        while (t < length)
        {
            // The scene is still settling in its first moments: stay covered.
            if (Clock.TimeSinceSceneLoad > 0.8)
            {
                t += Clock.DeltaTime;
                SetAlpha(GameMath.Clamp01(1f - t / length));
            }
            yield return Wait.Frame;
        }
        (levelLoadFadeObj ?? Object).SetActive(false);
    }

    private IEnumerable<Wait> FadeOutSteps(float length)
    {
        SetAlpha(0f);
        float t = 0f;
        while (t < length)
        {
            t += Clock.DeltaTime;
            SetAlpha(GameMath.Clamp01(t / length));
            yield return Wait.Frame;
        }
        yield return Wait.Seconds(1);
        (levelLoadFadeObj ?? Object).SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (fadeImage != null)
            fadeImage.Color = fadeImage.Color.WithAlpha(alpha);
    }
}
