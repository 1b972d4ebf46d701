using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// Text in the widget's rectangle: font size in canvas units, colour, nine-way alignment, optional
/// word wrapping, best fit (the largest size between the limits that fits), outline and shadow.
/// Without wrapping, lines run past the rectangle's sides (aligned as asked).
/// </summary>
public sealed class TextLabel : Graphic
{
    public string Text = string.Empty;
    public int FontSize = 14;
    public Font? Font;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public float LineSpacing = 1f;

    public bool BestFit;
    public int BestFitMinSize = 8;
    public int BestFitMaxSize = 40;

    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Outline offset in canvas units.</summary>
    public float OutlineDistance = 1f;

    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shadow offset in canvas units, y-up like the layout (so (1, -1) is right and down).</summary>
    public Vector2 ShadowOffset = new(1f, -1f);

    public TextLabel()
    {
        RaycastTarget = false;
    }

    // The last layout, kept while nothing that shapes it changed, so a steady label costs no breaking.
    private readonly List<TextLine> lines = [];
    private string? cachedText;
    private float cachedPx = -1f, cachedW = -1f, cachedH = -1f, cachedSpacing;
    private bool cachedWrap, cachedBestFit;
    private int cachedFontSize, cachedMin, cachedMax;
    private Font? cachedFont;
    private ITextMeasurer? cachedMeasurer;
    private float layoutPx;

    /// <summary>The pixel size used at the last layout (differs from the font size with best fit or scaling).</summary>
    public float LaidOutPixelSize => layoutPx;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    internal override void Emit(UiDrawList list, PixelRect rect, float pixelScale, float groupAlpha, UiSystem ui)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text))
            return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f)
            return;
        var font = Font ?? Font.Sans;
        var m = ui.TextMeasurer;
        Layout(text, font, pixelScale, rect, m);
        float px = layoutPx;
        if (Shadow)
        {
            var off = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * pixelScale;
            TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, ShadowColor.WithAlpha(ShadowColor.A * color.A), off);
        }
        if (Outline)
        {
            float d = OutlineDistance * pixelScale;
            var oc = OutlineColor.WithAlpha(OutlineColor.A * color.A);
            TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(d, d));
            TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(-d, d));
            TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(d, -d));
            TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(-d, -d));
        }
        TextLayout.Emit(list, text, lines, rect, Alignment, font, px, LineSpacing, m, color, Vector2.Zero);
    }

    private void Layout(string text, Font font, float pixelScale, PixelRect rect, ITextMeasurer m)
    {
        float px = FontSize * pixelScale;
        if (ReferenceEquals(text, cachedText) && px == cachedPx && rect.Width == cachedW && rect.Height == cachedH
            && Wrap == cachedWrap && BestFit == cachedBestFit && FontSize == cachedFontSize && BestFitMinSize == cachedMin
            && BestFitMaxSize == cachedMax && ReferenceEquals(font, cachedFont) && ReferenceEquals(m, cachedMeasurer)
            && LineSpacing == cachedSpacing)
            return;
        cachedText = text;
        cachedPx = px;
        cachedW = rect.Width;
        cachedH = rect.Height;
        cachedWrap = Wrap;
        cachedBestFit = BestFit;
        cachedFontSize = FontSize;
        cachedMin = BestFitMinSize;
        cachedMax = BestFitMaxSize;
        cachedFont = font;
        cachedMeasurer = m;
        cachedSpacing = LineSpacing;

        if (!BestFit)
        {
            layoutPx = px;
            TextLayout.BreakLines(text, font, px, rect.Width, Wrap, m, lines);
            return;
        }
        int lo = Math.Max(1, Math.Min(BestFitMinSize, BestFitMaxSize));
        for (int size = Math.Max(lo, BestFitMaxSize); size >= lo; size--)
        {
            layoutPx = size * pixelScale;
            TextLayout.BreakLines(text, font, layoutPx, rect.Width, Wrap, m, lines);
            if (Fits(font, rect, m))
                return;
        }
    }

    private bool Fits(Font font, PixelRect rect, ITextMeasurer m)
    {
        float lineH = m.LineHeight(font, layoutPx);
        float height = (lines.Count - 1) * lineH * LineSpacing + lineH;
        if (height > rect.Height + 0.01f)
            return false;
        foreach (var line in lines)
        {
            if (line.Width > rect.Width + 0.01f)
                return false;
        }
        return true;
    }
}
