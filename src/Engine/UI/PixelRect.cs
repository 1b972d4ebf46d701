using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>A rectangle in screen pixels: origin at the top-left corner, y growing downward.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside or on the top or left edge; the right and bottom edges belong to the neighbour.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static PixelRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles (empty, at the first's corner, when they do not meet).</summary>
    public PixelRect Intersect(PixelRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new PixelRect(X, Y, 0f, 0f) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Inset(Padding p) => new(X + p.Left, Y + p.Top, MathF.Max(0f, Width - p.Left - p.Right), MathF.Max(0f, Height - p.Top - p.Bottom));
}

/// <summary>Space kept free inside a rectangle's edges, in pixels.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Where text sits in its rectangle: nine places.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
