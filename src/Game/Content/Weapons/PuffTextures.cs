using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>A soft round spot, white, clear at the edge: the shape of dust, smoke, sparks and fire particles.</summary>
public static class PuffTextures
{
    private static readonly Lazy<Texture> Soft = new(() => Build(32));

    public static Texture Puff => Soft.Value;

    public static Texture Build(int size)
    {
        var t = new Texture("puff", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float a = GameMath.Clamp01(1f - MathF.Sqrt(u * u + v * v));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        return t;
    }
}
