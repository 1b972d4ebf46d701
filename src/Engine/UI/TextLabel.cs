using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// Text in the widget's rectangle: font size in canvas units, colour, nine-way alignment, optional
/// word wrapping, best fit (the largest size between the limits that fits), outline and shadow.
/// Without wrapping, lines run past the rectangle's sides (aligned as asked).
/// </summary>
public sealed class TextLabel : Graphic
{
    /// <summary>
    /// The shown text. After <see cref="SetText(ReadOnlySpan{char})"/> it is made from the buffer the
    /// first time someone asks, so a readout that changes every frame makes no string unless read.
    /// </summary>
    public string Text
    {
        get => buffer == null ? text : bufferText ??= new string(buffer, 0, bufferLength);
        set
        {
            value ??= string.Empty;
            if (buffer == null && ReferenceEquals(value, text))
                return;
            text = value;
            buffer = null;
            bufferText = null;
            textVersion++;
        }
    }

    /// <summary>The shown text without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => buffer == null ? text.AsSpan() : buffer.AsSpan(0, bufferLength);

    /// <summary>Shows a copy of chars, kept in a buffer the label reuses; no change, no new layout.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (buffer != null && chars.SequenceEqual(buffer.AsSpan(0, bufferLength)))
            return;
        if (buffer == null)
            buffer = ownBuffer ??= new char[Math.Max(16, chars.Length)];
        if (buffer.Length < chars.Length)
            buffer = ownBuffer = new char[Math.Max(chars.Length, buffer.Length * 2)];
        chars.CopyTo(buffer);
        bufferLength = chars.Length;
        bufferText = null;
        text = string.Empty;
        textVersion++;
    }

    /// <summary>Makes the reusable buffer hold at least so many characters, so text growing into it later allocates nothing.</summary>
    public void ReserveText(int length)
    {
        if (ownBuffer == null || ownBuffer.Length < length)
        {
            var grown = new char[Math.Max(16, length)];
            if (buffer != null)
            {
                buffer.AsSpan(0, bufferLength).CopyTo(grown);
                buffer = grown;
            }
            ownBuffer = grown;
        }
    }

    /// <summary>Shows a whole number (invariant digits) without making a string.</summary>
    public void SetText(int value)
    {
        var digits = new CharWriter(stackalloc char[11]);
        digits.Add(value);
        SetText(digits.Written);
    }

    private string text = string.Empty;
    private char[]? buffer, ownBuffer;
    private int bufferLength;
    private string? bufferText;
    private int textVersion;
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
    private int cachedVersion = -1;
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
        var text = TextSpan;
        if (text.IsEmpty)
            return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f)
            return;
        var font = Font ?? Font.Sans;
        var m = ui.TextMeasurer;
        Layout(text, font, pixelScale, rect, m);
        var held = buffer;
        float px = layoutPx;
        if (Shadow)
        {
            var off = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * pixelScale;
            Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, ShadowColor.WithAlpha(ShadowColor.A * color.A), off);
        }
        if (Outline)
        {
            float d = OutlineDistance * pixelScale;
            var oc = OutlineColor.WithAlpha(OutlineColor.A * color.A);
            Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(d, d));
            Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(-d, d));
            Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(d, -d));
            Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, oc, new Vector2(-d, -d));
        }
        Emit(list, held, lines, rect, Alignment, font, px, LineSpacing, m, color, Vector2.Zero);
    }

    private void Emit(UiDrawList list, char[]? held, List<TextLine> laid, PixelRect rect, TextAnchor align, Font font, float px,
        float spacing, ITextMeasurer m, Color color, Vector2 offset)
    {
        if (held != null)
            TextLayout.Emit(list, held, laid, rect, align, font, px, spacing, m, color, offset);
        else
            TextLayout.Emit(list, text, laid, rect, align, font, px, spacing, m, color, offset);
    }

    private void Layout(ReadOnlySpan<char> text, Font font, float pixelScale, PixelRect rect, ITextMeasurer m)
    {
        float px = FontSize * pixelScale;
        if (textVersion == cachedVersion && px == cachedPx && rect.Width == cachedW && rect.Height == cachedH
            && Wrap == cachedWrap && BestFit == cachedBestFit && FontSize == cachedFontSize && BestFitMinSize == cachedMin
            && BestFitMaxSize == cachedMax && ReferenceEquals(font, cachedFont) && ReferenceEquals(m, cachedMeasurer)
            && LineSpacing == cachedSpacing)
            return;
        cachedVersion = textVersion;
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
