using System.Numerics;

namespace GrimQuarter.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a part is drawn, by fill method, origin and fill amount.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour when none) over the widget's rectangle. Filled images show the part
/// given by the fill amount, which is kept within 0..1.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left (from the centre).
    /// </summary>
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise on screen when set.</summary>
    public bool FillClockwise = true;

    /// <summary>Sliced images draw their centre part when set.</summary>
    public bool FillCenter = true;

    /// <summary>Simple and filled images keep the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>Plain-colour images (no sprite) get rounded corners of this radius in canvas units.</summary>
    public float CornerRadius;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : GameMath.Clamp01(value);
    }

    internal override void Emit(UiDrawList list, PixelRect rect, float pixelScale, float groupAlpha, UiSystem ui)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        var sprite = Sprite;
        if (PreserveAspect && sprite != null && Type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Aspect);
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && !sprite.Borders.IsZero:
                EmitSliced(list, rect, sprite, pixelScale, color);
                break;
            case ImageType.Filled:
                EmitFilled(list, rect, sprite, color);
                break;
            default:
                if (sprite != null)
                    list.AddSprite(sprite.Texture, sprite.Rect, rect, color);
                else
                    list.AddRoundedRect(rect, color, CornerRadius * pixelScale);
                break;
        }
    }

    private static PixelRect FitAspect(PixelRect r, float aspect)
    {
        if (aspect <= 0f)
            return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new PixelRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new PixelRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void EmitSliced(UiDrawList list, PixelRect r, Sprite sprite, float pixelScale, Color color)
    {
        var b = sprite.Borders;
        var s = sprite.Rect;
        float l = b.Left * pixelScale, rt = b.Right * pixelScale, t = b.Top * pixelScale, bt = b.Bottom * pixelScale;
        // Borders larger than the rectangle shrink together, as a small button still wants its corners.
        float kx = l + rt > r.Width ? r.Width / (l + rt) : 1f;
        float ky = t + bt > r.Height ? r.Height / (t + bt) : 1f;
        l *= kx; rt *= kx; t *= ky; bt *= ky;
        Span<float> dx = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> dy = [r.Y, r.Y + t, r.YMax - bt, r.YMax];
        Span<float> sx = [s.X, s.X + b.Left, s.XMax - b.Right, s.XMax];
        Span<float> sy = [s.Y, s.Y + b.Top, s.YMax - b.Bottom, s.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter)
                    continue;
                var dest = new PixelRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new PixelRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                list.AddSprite(sprite.Texture, src, dest, color);
            }
        }
    }

    private void EmitFilled(UiDrawList list, PixelRect r, Sprite? sprite, Color color)
    {
        float f = fillAmount;
        if (f <= 0f)
            return;
        var src = sprite?.Rect ?? default;
        if (FillMethod == FillMethod.Radial360 && f < 1f)
        {
            EmitRadial(list, r, sprite, color, f);
            return;
        }
        PixelRect dest = r, part = src;
        if (FillMethod == FillMethod.Horizontal)
        {
            bool fromRight = FillOrigin == 1;
            dest = new PixelRect(fromRight ? r.XMax - r.Width * f : r.X, r.Y, r.Width * f, r.Height);
            part = new PixelRect(fromRight ? src.XMax - src.Width * f : src.X, src.Y, src.Width * f, src.Height);
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            bool fromTop = FillOrigin == 1;
            dest = new PixelRect(r.X, fromTop ? r.Y : r.YMax - r.Height * f, r.Width, r.Height * f);
            part = new PixelRect(src.X, fromTop ? src.Y : src.YMax - src.Height * f, src.Width, src.Height * f);
        }
        if (sprite != null)
            list.AddSprite(sprite.Texture, part, dest, color);
        else
            list.AddRect(dest, color);
    }

    /// <summary>
    /// The swept part of the rectangle as a fan from its centre: the two boundary points of the
    /// sweep on the rectangle's edge plus every corner in between.
    /// </summary>
    private void EmitRadial(UiDrawList list, PixelRect r, Sprite? sprite, Color color, float f)
    {
        // Screen is y-down, so a positive angle turns clockwise as seen.
        float startAngle = (FillOrigin & 3) switch { 0 => MathF.PI * 0.5f, 1 => 0f, 2 => -MathF.PI * 0.5f, _ => MathF.PI };
        float dir = FillClockwise ? 1f : -1f;
        float sweep = f * MathF.Tau;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;

        Span<float> cornerSweeps = stackalloc float[4];
        Span<Vector2> cornerOffsets = [new(hw, hh), new(-hw, hh), new(-hw, -hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(cornerOffsets[i].Y, cornerOffsets[i].X);
            float rel = (a - startAngle) * dir;
            rel %= MathF.Tau;
            if (rel < 0f)
                rel += MathF.Tau;
            cornerSweeps[i] = rel;
        }
        // Four values: a small insertion sort keeps the corners in sweep order.
        for (int i = 1; i < 4; i++)
        {
            for (int j = i; j > 0 && cornerSweeps[j] < cornerSweeps[j - 1]; j--)
            {
                (cornerSweeps[j], cornerSweeps[j - 1]) = (cornerSweeps[j - 1], cornerSweeps[j]);
                (cornerOffsets[j], cornerOffsets[j - 1]) = (cornerOffsets[j - 1], cornerOffsets[j]);
            }
        }

        int start = list.BeginPolygon();
        AddRadialVertex(list, r, sprite, c);
        AddRadialVertex(list, r, sprite, c + EdgePoint(startAngle, hw, hh));
        for (int i = 0; i < 4; i++)
        {
            if (cornerSweeps[i] > 0f && cornerSweeps[i] < sweep)
                AddRadialVertex(list, r, sprite, c + cornerOffsets[i]);
        }
        AddRadialVertex(list, r, sprite, c + EdgePoint(startAngle + dir * sweep, hw, hh));
        list.EndPolygon(start, sprite?.Texture, color, r);
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return d * MathF.Min(tx, ty);
    }

    private static void AddRadialVertex(UiDrawList list, PixelRect r, Sprite? sprite, Vector2 p)
    {
        var uv = Vector2.Zero;
        if (sprite != null)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            var s = sprite.Rect;
            uv = new Vector2((s.X + u * s.Width) / sprite.Texture.Width, (s.Y + v * s.Height) / sprite.Texture.Height);
        }
        list.AddVertex(p, uv);
    }
}
