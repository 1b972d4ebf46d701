using System.Numerics;

namespace GrimQuarter.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is ScaleFactor pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>Units scale with the screen against the reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space widget tree, drawn over the 3-D view. Its rectangle is the whole
/// screen; widgets below it are laid out in canvas units and scaled to pixels. Canvases draw in
/// ascending sort order (ties: creation order), so a higher order is on top and is hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was designed for.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>0 follows the width only, 1 the height only; between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per unit in constant-pixel mode (before the user's interface scale).</summary>
    public float ScaleFactor = 1f;

    public int SortOrder;

    /// <summary>Pixels per canvas unit on a screen of that size, before the user's interface scale.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
            return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = GameMath.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Pixels per canvas unit now, with the user's interface scale.</summary>
    public float Scale => ComputeScale(App.Services.ScreenWidth, App.Services.ScreenHeight) * App.Ui.InterfaceScale;

    /// <summary>The canvas's own size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = Scale;
            return new Vector2(App.Services.ScreenWidth / s, App.Services.ScreenHeight / s);
        }
    }
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies every widget's below it, and nested groups
/// multiply (unless one ignores its parents). Not interactable makes every selectable below it
/// disabled; not blocking raycasts lets the pointer pass through its widgets.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = GameMath.Clamp01(value);
    }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>
/// Clips its object's widgets and everything below it to its rectangle, for drawing and for the
/// pointer alike (a map scrolled inside a frame, a list inside a panel). Nested masks intersect.
/// </summary>
public sealed class RectMask : Behaviour
{
}
