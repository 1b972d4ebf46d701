using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine.UI;

/// <summary>Borders of a sprite in texture pixels, for nine-slice drawing: they keep their size as the image stretches.</summary>
public readonly record struct SpriteBorders(float Left, float Top, float Right, float Bottom)
{
    public static SpriteBorders All(float v) => new(v, v, v, v);
    public bool IsZero => Left <= 0f && Top <= 0f && Right <= 0f && Bottom <= 0f;
}

/// <summary>A part of a texture used by images: the rectangle (pixels, rows top to bottom) and its nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect? rect = null, SpriteBorders borders = default, string? name = null)
    {
        Texture = texture;
        var r = rect ?? new PixelRect(0f, 0f, texture.Width, texture.Height);
        if (r.Width <= 0f || r.Height <= 0f || r.X < 0f || r.Y < 0f || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {r} lies outside the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        Rect = r;
        Borders = borders;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public PixelRect Rect { get; }
    public SpriteBorders Borders { get; }
    public string Name { get; }
    public float Aspect => Rect.Width / Rect.Height;

    public override string ToString() => Name;
}
