/*
 * Fades and shrinks an image on unscaled time, so game-time scaling doesn't slow it, then
 * deactivates its own object; activating the object again replays it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Hud;

/// <summary>A kill marker's own animation: it pops, fades over a second and hides itself.</summary>
public sealed class FadeAway : Behaviour
{
    public float seconds = 1f;
    private float age;
    private Image? image;
    private Color baseColor;

    protected override void OnCreate()
    {
        // Kept once, so a replay starts from full alpha, not the faded one.
        image = GetComponent<Image>();
        baseColor = image?.Color ?? Color.White;
    }

    protected override void OnEnable() => age = 0f;

    protected override void OnFrame()
    {
        age += Clock.UnscaledDeltaTime;
        float t = GameMath.Clamp01(age / seconds);
        if (image != null)
            image.Color = baseColor.WithAlpha(baseColor.A * (1f - t * t));
        // Scale falls from 1.25 to 1; halfway it is 1.125, with 75% alpha left.
        Placement.LocalScale = Vector3.One * (1f + 0.25f * (1f - t));
        if (t >= 1f)
            Object.SetActive(false);
    }
}
