/*
 * Turns text into positioned text commands in two steps: BreakLines fills a list owned by the
 * caller with slices and their pixel widths, then Emit aligns those slices in a rectangle and adds
 * them to a draw list. The slices hold only indices and widths, so Emit must get the same
 * characters, font and pixel size that the breaking used. Nothing is stored here, which lets
 * TextLabel keep its lines and emit them several times for shadow, outline and fill.
 */
using System.Numerics;

namespace GrimQuarter.Engine.UI;

/// <summary>One laid-out line: a slice of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines (hard breaks, and word wrapping when asked) and places them by alignment.</summary>
public static class TextLayout
{
    /// <summary>Fills lines; wrapping breaks at spaces, or inside a word longer than the width.</summary>
    public static void BreakLines(ReadOnlySpan<char> text, Font font, float px, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        // Running up to and including text.Length gives empty text one empty line, and gives "a\n"
        // a second, empty line after its break.
        while (lineStart <= text.Length)
        {
            int end = text[lineStart..].IndexOf('\n');
            end = end < 0 ? text.Length : lineStart + end;
            // A '\r' at the end is left out of the slice, so "\r\n" breaks once and the '\r' is
            // neither measured nor drawn.
            int paraEnd = end > lineStart && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap)
                WrapParagraph(text, lineStart, paraEnd, font, px, maxWidth, m, lines);
            else
                lines.Add(new TextLine(lineStart, paraEnd - lineStart, Measure(text, lineStart, paraEnd - lineStart, font, px, m)));
            lineStart = end + 1;
        }
    }

    /// <summary>
    /// Wraps greedily in one pass, with width holding the advances from lineStart up to i. At 10
    /// pixels a character and a maxWidth of 50, "one two" overflows at 'w' (50 + 10), giving slice
    /// (0, 3) and then (4, 3), both 30 wide.
    /// </summary>
    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, Font font, float px, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        int lineStart = start;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            float adv = m.Advance(font, px, c);
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            // A space never forces a break, it may hang past the edge. The i > lineStart test
            // stops a break before a line's first character, even when maxWidth is narrower than
            // that character.
            if (width + adv > maxWidth && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    // The space at the break belongs to neither line. The characters passed since
                    // then move to the new line, so their width is summed again.
                    width = Measure(text, lineStart, i - lineStart, font, px, m);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add(new TextLine(lineStart, end - lineStart, TrimmedWidth(text, lineStart, end, width, font, px, m)));
    }

    /// <summary>
    /// Takes trailing spaces off the width so that centred and right-aligned text ignores them,
    /// while the slice keeps them: "ab  " at 10 pixels a character goes from 40 to 20 with length
    /// 4.
    /// </summary>
    private static float TrimmedWidth(ReadOnlySpan<char> text, int start, int end, float width, Font font, float px, ITextMeasurer m)
    {
        for (int i = end - 1; i >= start && text[i] == ' '; i--)
            width -= m.Advance(font, px, ' ');
        return width;
    }

    public static float Measure(ReadOnlySpan<char> text, int start, int length, Font font, float px, ITextMeasurer m)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++)
            w += m.Advance(font, px, text[i]);
        return w;
    }

    /// <summary>Adds one text command per line, aligned in rect.</summary>
    public static void Emit(UiDrawList list, string text, List<TextLine> lines, PixelRect rect, TextAnchor align, Font font, float px,
        float lineSpacing, ITextMeasurer m, Color color, Vector2 offset) =>
        Emit(list, text, null, lines, rect, align, font, px, lineSpacing, m, color, offset);

    /// <summary>The same for text held in a reusable buffer; the commands point into it until the next change.</summary>
    public static void Emit(UiDrawList list, char[] chars, List<TextLine> lines, PixelRect rect, TextAnchor align, Font font, float px,
        float lineSpacing, ITextMeasurer m, Color color, Vector2 offset) =>
        Emit(list, null, chars, lines, rect, align, font, px, lineSpacing, m, color, offset);

    private static void Emit(UiDrawList list, string? text, char[]? chars, List<TextLine> lines, PixelRect rect, TextAnchor align, Font font, float px,
        float lineSpacing, ITextMeasurer m, Color color, Vector2 offset)
    {
        float lineH = m.LineHeight(font, px) * lineSpacing;
        // Spacing counts only between lines: three 20 pixel lines at spacing 1.5 take 2 * 30 + 20
        // = 80. TextLabel.Fits computes the same height, so the two must change together.
        float total = lines.Count == 0 ? 0f : (lines.Count - 1) * lineH + m.LineHeight(font, px);
        // Reads the anchor's number as a grid of three columns, row by row: 5 is column 2 (right),
        // row 1 (middle).
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.YMax - total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            if (text != null)
                list.AddText(text, line.Start, line.Length, new Vector2(x, y) + offset, px, font, color, line.Width);
            else
                list.AddText(chars!, line.Start, line.Length, new Vector2(x, y) + offset, px, font, color, line.Width);
            // Empty lines move y down too, although the draw list drops their zero-length text, so
            // blank lines keep their height.
            y += lineH;
        }
    }
}
