using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// A widget's rectangle relative to its parent's (the nearest ancestor with one, or the canvas).
/// Layout space is y-up in canvas units: anchor (0, 0) is the parent's lower-left corner, (1, 1)
/// its upper-right, and a positive anchored y moves the widget up. The anchors pick a point or a
/// stretched area of the parent; the anchored position moves the pivot from the anchors' reference
/// point; the size delta is what the size adds to the anchors' span. The placement's local scale
/// (x, y) scales the widget and its children about the pivot; its local position is not used.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in screen pixels as of the last layout pass (input dispatch or drawing).</summary>
    public PixelRect ScreenRect { get; internal set; }

    /// <summary>Anchors both at one point of the parent.</summary>
    public RectPlacement SetAnchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        return this;
    }

    /// <summary>Fills the parent, keeping the given margins (canvas units) inside its edges.</summary>
    public RectPlacement Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle's size in its own units, from the parent's size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>The rectangle in screen pixels now, walking up the hierarchy (the current screen size).</summary>
    public PixelRect ComputeScreenRect()
    {
        var frame = UiLayout.Resolve(Object, Object.Scene.App);
        return frame.ToScreen(Object.Scene.App.Services.ScreenHeight);
    }
}

/// <summary>
/// A laid-out frame: the rectangle of an element in its own units (relative to its pivot) and the
/// mapping of those units to y-up screen pixels.
/// </summary>
internal readonly record struct LayoutFrame(Vector2 LocalMin, Vector2 LocalSize, Vector2 Origin, Vector2 Scale)
{
    public static LayoutFrame ForScreen(float width, float height, float scale) =>
        new(Vector2.Zero, new Vector2(width / scale, height / scale), Vector2.Zero, new Vector2(scale, scale));

    public LayoutFrame Apply(RectPlacement rp, Vector3 localScale)
    {
        var aMin = LocalMin + LocalSize * rp.AnchorMin;
        var aMax = LocalMin + LocalSize * rp.AnchorMax;
        var size = aMax - aMin + rp.SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * rp.Pivot + rp.AnchoredPosition;
        var origin = Origin + Scale * pivotPos;
        var scale = Scale * new Vector2(localScale.X, localScale.Y);
        return new LayoutFrame(-size * rp.Pivot, size, origin, scale);
    }

    /// <summary>Pixels per unit for text and borders (the vertical scale, as text lines stack vertically).</summary>
    public float PixelScale => MathF.Abs(Scale.Y);

    public PixelRect ToScreen(float screenHeight)
    {
        var a = Origin + Scale * LocalMin;
        var b = Origin + Scale * (LocalMin + LocalSize);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new PixelRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }
}

internal static class UiLayout
{
    /// <summary>The frame of an object by walking up to its canvas (or the screen when none).</summary>
    public static LayoutFrame Resolve(SceneObject obj, AppHost app)
    {
        var canvas = obj.GetComponent<Canvas>();
        var parent = obj.Placement.Parent;
        if (canvas != null && (parent == null || parent.Object.GetComponentInParent<Canvas>(includeInactive: true) == null))
            return RootFrame(canvas, app);
        LayoutFrame frame = parent == null
            ? LayoutFrame.ForScreen(app.Services.ScreenWidth, app.Services.ScreenHeight, app.Ui.InterfaceScale)
            : Resolve(parent.Object, app);
        var rp = obj.GetComponent<RectPlacement>();
        return rp == null ? frame : frame.Apply(rp, obj.Placement.LocalScale);
    }

    public static LayoutFrame RootFrame(Canvas canvas, AppHost app)
    {
        float w = app.Services.ScreenWidth, h = app.Services.ScreenHeight;
        return LayoutFrame.ForScreen(w, h, canvas.ComputeScale(w, h) * app.Ui.InterfaceScale);
    }
}
