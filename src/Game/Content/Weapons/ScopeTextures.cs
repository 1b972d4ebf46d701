using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>
/// The sniper scope as seen through it, for a 16:9 screen: black all round a round lens, a thin
/// dark rim, fine cross hairs with thicker outer posts and a small centre gap.
/// </summary>
public static class ScopeTextures
{
    private static readonly Lazy<Texture> Scope = new(() => Build(480, 270));

    public static Texture SniperScope => Scope.Value;

    public static Texture Build(int width, int height)
    {
        var t = new Texture("sniper_scope", width, height) { Repeat = false, Mipmaps = false };
        float cx = width / 2f, cy = height / 2f, r = height * 0.47f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (d > r)
                    a = 1f;
                else
                {
                    // The lens darkens toward its rim.
                    a = GameMath.Clamp01((d - r * 0.8f) / (r * 0.2f)) * 0.55f;
                    float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                    bool fine = (ax < 0.6f || ay < 0.6f) && MathF.Max(ax, ay) > 3f;
                    bool post = (ax < 2.2f && ay > r * 0.45f) || (ay < 2.2f && ax > r * 0.45f);
                    if (fine || post)
                        a = 1f;
                }
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        }
        return t;
    }
}
