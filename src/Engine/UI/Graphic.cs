namespace GrimQuarter.Engine.UI;

/// <summary>
/// A drawn widget (image or text). Drawn when enabled on an active object, in hierarchy order
/// (a parent before its children, earlier siblings first, so later siblings are on top).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit it; a hit one blocks the widgets below.</summary>
    public bool RaycastTarget = true;

    /// <summary>The selectable whose state colours this graphic (set through Selectable.TargetGraphic).</summary>
    internal Selectable? TintOwner;

    /// <summary>The toggle that shows this graphic only while on (set through Toggle.Graphic).</summary>
    internal Toggle? ShownWhileOn;

    /// <summary>The rectangle in screen pixels as of the last layout pass.</summary>
    public PixelRect ScreenRect { get; internal set; }

    internal bool IsHiddenByToggle => ShownWhileOn != null && ShownWhileOn.Live && !ShownWhileOn.IsOn;

    /// <summary>Colour as drawn: own colour, times the selectable's state tint, times the groups' alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Color;
        if (TintOwner is { Live: true, IsDestroyed: false } owner && owner.TargetGraphic == this)
            c *= owner.CurrentTint;
        return c.WithAlpha(c.A * groupAlpha);
    }

    /// <summary>Adds the paint commands for this graphic in its rectangle.</summary>
    internal abstract void Emit(UiDrawList list, PixelRect rect, float pixelScale, float groupAlpha, UiSystem ui);
}
