using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>
/// The bullet-hole picture: a dark pit with a torn, lighter rim, clear outside; its colour is
/// multiplied by each hole's surface tint. Drawn alpha-blended on the surface it marks.
/// </summary>
public static class DecalTextures
{
    private static readonly Lazy<Texture> Hole = new(() => Build(32, 7u));

    public static Texture BulletHole => Hole.Value;

    public static Texture Build(int size, uint seed)
    {
        var t = new Texture("bullet_hole", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(v, u);
                // A ragged edge so neighbouring holes do not look stamped.
                float edge = 0.78f + 0.14f * MathF.Sin(a * 5f + seed) * MathF.Cos(a * 3f - seed * 0.5f);
                float pit = GameMath.Clamp01((0.32f - r) / 0.1f);
                float rim = GameMath.Clamp01((edge - r) / 0.12f);
                float shade = 0.55f - 0.5f * pit;
                t.SetPixel(x, y, new Color(shade, shade, shade, GameMath.Clamp01(rim * 0.9f + pit * 0.1f)));
            }
        }
        return t;
    }
}
