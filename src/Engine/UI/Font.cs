namespace GrimQuarter.Engine.UI;

/// <summary>
/// A typeface by name and weight. The desktop loads the TrueType file of that name from the system
/// fonts (falling back to its built-in font); headless runs only measure with it.
/// </summary>
public sealed class Font(string name, bool bold = false)
{
    public static readonly Font Sans = new("DejaVuSans");
    public static readonly Font SansBold = new("DejaVuSans", bold: true);

    public string Name { get; } = name;
    public bool Bold { get; } = bold;

    public override string ToString() => Bold ? Name + " Bold" : Name;
}

/// <summary>Glyph metrics for laying out text. The desktop installs one backed by its loaded fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after drawing c at that pixel size.</summary>
    float Advance(Font font, float pixelSize, char c);

    /// <summary>Distance from one line's top to the next line's top at that pixel size.</summary>
    float LineHeight(Font font, float pixelSize);
}

/// <summary>
/// Metrics for headless runs: fixed proportions of the pixel size, close to a sans-serif font's, so
/// that wrapping and alignment behave the same from run to run without any font file.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Advance(Font font, float pixelSize, char c) =>
        (c == ' ' ? 0.3f : 0.55f) * pixelSize * (font.Bold ? 1.08f : 1f);

    public float LineHeight(Font font, float pixelSize) => pixelSize * 1.2f;
}
