using System.Numerics;
using GrimQuarter.Engine.UI;
using Raylib_cs;
using EngineFont = GrimQuarter.Engine.UI.Font;
using RayFont = Raylib_cs.Font;

namespace GrimQuarter.Desktop.Ui;

/// <summary>
/// The interface's TrueType fonts: one atlas per weight and pixel size for drawing, so text is
/// sharp at its own size, and one large atlas per weight for measuring. The pen always moves by the
/// measuring atlas's advances, scaled, so drawn text is exactly as wide as it was laid out, and
/// laying out (best fit tries many sizes) loads no atlas per size. Glyphs must be loaded up front:
/// Latin-1 and common punctuation always, and any other character the first time it is drawn (the
/// atlases are rebuilt at the start of the next frame with it added).
/// </summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    private const int MaxCodepoints = 4096;
    private const int MeasureSize = 64;
    private const int MaxAtlasSize = 128;
    private static readonly int[] Extra =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713, 0x2715,
    ];

    private readonly Dictionary<(string Name, bool Bold, int Size), RayFont> loaded = [];
    private readonly bool[] known = new bool[65536];
    private readonly List<int> codepoints = [];
    private readonly Engine.Log log;
    private readonly HashSet<string> reportedMissing = [];
    private bool rebuildPending;

    public UiFonts(Engine.Log log)
    {
        this.log = log;
        for (int c = 32; c < 127; c++)
            AddCodepoint(c);
        for (int c = 160; c < 256; c++)
            AddCodepoint(c);
        foreach (int c in Extra)
            AddCodepoint(c);
    }

    private void AddCodepoint(int c)
    {
        known[c] = true;
        codepoints.Add(c);
    }

    /// <summary>Start of a frame's drawing: rebuild the atlases if new characters were met.</summary>
    public void BeginFrame()
    {
        if (!rebuildPending)
            return;
        rebuildPending = false;
        UnloadAll();
    }

    /// <summary>Notes a character to load; true when it is already in the atlases.</summary>
    public bool Ensure(char c)
    {
        if (known[c])
            return true;
        if (c < 32 || char.IsSurrogate(c) || codepoints.Count >= MaxCodepoints)
            return false;
        AddCodepoint(c);
        rebuildPending = true;
        return false;
    }

    public RayFont Get(EngineFont font, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, MaxAtlasSize);
        var key = (font.Name, font.Bold, size);
        if (loaded.TryGetValue(key, out var f))
            return f;
        f = Load(font, size);
        loaded[key] = f;
        return f;
    }

    private RayFont Load(EngineFont font, int size)
    {
        string path = Path.Combine(FontFolder, font.Name + (font.Bold ? "-Bold" : "") + ".ttf");
        if (font.Bold && !File.Exists(path))
            path = Path.Combine(FontFolder, font.Name + ".ttf");
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, size, [.. codepoints], codepoints.Count);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return f;
            }
        }
        if (reportedMissing.Add(font.ToString()))
            log.Warning("Ui", $"Font '{font}' not found at {path}; using the built-in font.");
        return Raylib.GetFontDefault();
    }

    private static bool IsBuiltIn(RayFont f) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    public float Advance(EngineFont font, float pixelSize, char c)
    {
        if (!Raylib.IsWindowReady())
            return pixelSize * 0.55f;
        return MeasuredAdvance(Get(font, MeasureSize), pixelSize, c);
    }

    private static unsafe float MeasuredAdvance(RayFont m, float pixelSize, char c)
    {
        int i = Raylib.GetGlyphIndex(m, c);
        float adv = m.Glyphs[i].AdvanceX != 0 ? m.Glyphs[i].AdvanceX : m.Recs[i].Width;
        return adv * pixelSize / m.BaseSize + (IsBuiltIn(m) ? pixelSize / 10f : 0f);
    }

    public float LineHeight(EngineFont font, float pixelSize) => pixelSize * 1.2f;

    /// <summary>Draws text with its top-left at pos.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float pixelSize, EngineFont font, Raylib_cs.Color color)
    {
        var f = Get(font, pixelSize);
        var m = Get(font, MeasureSize);
        float x = pos.X, y = MathF.Round(pos.Y);
        foreach (char c in text)
        {
            Ensure(c);
            if (c != ' ' && c != '\t')
                Raylib.DrawTextCodepoint(f, c, new Vector2(MathF.Round(x), y), pixelSize, color);
            x += MeasuredAdvance(m, pixelSize, c);
        }
    }

    private void UnloadAll()
    {
        foreach (var f in loaded.Values)
        {
            if (!IsBuiltIn(f))
                Raylib.UnloadFont(f);
        }
        loaded.Clear();
    }

    public void Dispose() => UnloadAll();
}
