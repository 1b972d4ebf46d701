using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>The muzzle-flash picture: a hot core with a few uneven spikes, fading to clear at the edge; drawn additively.</summary>
public static class FlashTextures
{
    private static readonly Lazy<Texture> Star = new(() => Build(64, 6));

    public static Texture MuzzleFlash => Star.Value;

    /// <summary>A star of so many spikes, alpha carrying the brightness (white core, orange rim).</summary>
    public static Texture Build(int size, int spikes)
    {
        var t = new Texture("muzzle_flash", size, size) { Repeat = false, Mipmaps = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(v, u);
                // Spikes of two lengths so the star does not look stamped.
                float spike = MathF.Pow(MathF.Abs(MathF.Cos(a * spikes * 0.5f)), 6f) * (0.6f + 0.4f * MathF.Abs(MathF.Sin(a * 3f + 1f)));
                float reach = 0.35f + 0.6f * spike;
                float core = GameMath.Clamp01(1f - r / 0.32f);
                float ray = GameMath.Clamp01(1f - r / reach);
                float i = GameMath.Clamp01(core * core + ray * ray * 0.9f);
                var hot = new Color(1f, 0.97f, 0.85f);
                var rim = new Color(1f, 0.62f, 0.22f);
                float w = GameMath.Clamp01(core * 1.5f);
                t.SetPixel(x, y, new Color(rim.R + (hot.R - rim.R) * w, rim.G + (hot.G - rim.G) * w, rim.B + (hot.B - rim.B) * w, i));
            }
        }
        return t;
    }
}
