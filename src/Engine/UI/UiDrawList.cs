using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle in Color.</summary>
    Rect,

    /// <summary>A filled rectangle with corners of radius Radius pixels.</summary>
    RoundedRect,

    /// <summary>A rectangle's outline, Radius pixels thick.</summary>
    RectOutline,

    /// <summary>The Source part of Texture (pixels, rows top to bottom) stretched over Dest, tinted.</summary>
    Sprite,

    /// <summary>A triangle fan of the draw list's vertices (first one the centre), textured when Texture is set.</summary>
    Polygon,

    /// <summary>Text[Start..Start+Length] (or Chars', for a label drawn from a buffer; see Span) on one line, its top-left at Dest's position, at FontSize pixels.</summary>
    Text,

    /// <summary>From here on, paint only inside Dest (replaces any clip before it).</summary>
    ClipBegin,

    /// <summary>From here on, paint anywhere again.</summary>
    ClipEnd,
}

/// <summary>One thing to paint, in screen pixels. The desktop paints the list front to back as given.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public PixelRect Dest;
    public PixelRect Source;
    public Color Color;
    public Texture? Texture;
    public float Radius;
    public int VertexStart;
    public int VertexCount;
    public string? Text;
    public char[]? Chars;
    public int Start;
    public int Length;
    public float FontSize;
    public Font? Font;

    /// <summary>The characters to draw, from the string or the buffer, whichever the command holds.</summary>
    public readonly ReadOnlySpan<char> Span => Text != null ? Text.AsSpan(Start, Length) : Chars.AsSpan(Start, Length);
}

/// <summary>A polygon vertex: screen position and texture coordinate (0..1).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>Paint commands in drawing order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private readonly List<UiCommand> commands = [];
    private readonly List<UiVertex> vertices = [];

    public IReadOnlyList<UiCommand> Commands => commands;
    public IReadOnlyList<UiVertex> Vertices => vertices;
    public int Count => commands.Count;

    public void Clear()
    {
        commands.Clear();
        vertices.Clear();
    }

    public void AddRect(PixelRect r, Color c)
    {
        if (c.A > 0f && r.Width > 0f && r.Height > 0f)
            commands.Add(new UiCommand { Kind = UiCommandKind.Rect, Dest = r, Color = c });
    }

    public void AddRoundedRect(PixelRect r, Color c, float radius)
    {
        if (radius <= 0f)
        {
            AddRect(r, c);
            return;
        }
        if (c.A > 0f && r.Width > 0f && r.Height > 0f)
            commands.Add(new UiCommand { Kind = UiCommandKind.RoundedRect, Dest = r, Color = c, Radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f) });
    }

    public void AddOutline(PixelRect r, Color c, float thickness)
    {
        if (c.A > 0f && thickness > 0f && r.Width > 0f && r.Height > 0f)
            commands.Add(new UiCommand { Kind = UiCommandKind.RectOutline, Dest = r, Color = c, Radius = thickness });
    }

    public void AddSprite(Texture texture, PixelRect source, PixelRect dest, Color tint)
    {
        if (tint.A > 0f && dest.Width > 0f && dest.Height > 0f && source.Width > 0f && source.Height > 0f)
            commands.Add(new UiCommand { Kind = UiCommandKind.Sprite, Texture = texture, Source = source, Dest = dest, Color = tint });
    }

    /// <summary>Starts a polygon; add its vertices with <see cref="AddVertex"/>, then <see cref="EndPolygon"/>.</summary>
    public int BeginPolygon() => vertices.Count;

    public void AddVertex(Vector2 position, Vector2 uv) => vertices.Add(new UiVertex(position, uv));

    public void EndPolygon(int start, Texture? texture, Color tint, PixelRect bounds)
    {
        int count = vertices.Count - start;
        if (count < 3 || tint.A <= 0f)
        {
            vertices.RemoveRange(start, count);
            return;
        }
        commands.Add(new UiCommand { Kind = UiCommandKind.Polygon, Texture = texture, Color = tint, VertexStart = start, VertexCount = count, Dest = bounds });
    }

    public void SetClip(PixelRect? clip)
    {
        commands.Add(clip is { } r
            ? new UiCommand { Kind = UiCommandKind.ClipBegin, Dest = r }
            : new UiCommand { Kind = UiCommandKind.ClipEnd });
    }

    public void AddText(string text, int start, int length, Vector2 topLeft, float fontSize, Font font, Color color, float width) =>
        AddText(text, null, start, length, topLeft, fontSize, font, color, width);

    public void AddText(char[] chars, int start, int length, Vector2 topLeft, float fontSize, Font font, Color color, float width) =>
        AddText(null, chars, start, length, topLeft, fontSize, font, color, width);

    private void AddText(string? text, char[]? chars, int start, int length, Vector2 topLeft, float fontSize, Font font, Color color, float width)
    {
        if (length > 0 && color.A > 0f && fontSize > 0f)
        {
            commands.Add(new UiCommand
            {
                Kind = UiCommandKind.Text,
                Text = text,
                Chars = chars,
                Start = start,
                Length = length,
                Dest = new PixelRect(topLeft.X, topLeft.Y, width, fontSize),
                FontSize = fontSize,
                Font = font,
                Color = color,
            });
        }
    }
}
