namespace GrimQuarter.Game.Content;

/// <summary>
/// Seeded, tileable lattice noise. Every function is pure (same inputs, same value), so generated
/// content is identical on every run and can be built in parallel.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h *= 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return h;
    }

    /// <summary>A hashed value in [0, 1].</summary>
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777215f);

    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    private static float Smooth(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in [0, 1] on a lattice of unit cells that repeats every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period);
        int ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed);
        float c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        float top = a + (b - a) * fx;
        float bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Value noise with separate periods across and down (stretched patterns that still tile).</summary>
    public static float Value(float x, float y, int periodX, int periodY, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX);
        int ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed);
        float c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        float top = a + (b - a) * fx;
        float bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Fractal noise with <paramref name="cellsX"/> by <paramref name="cellsY"/> base cells; tiles over [0, 1).</summary>
    public static float Fbm(float u, float v, int cellsX, int cellsY, int octaves, uint seed)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int cx = cellsX, cy = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * cx, v * cy, cx, cy, seed + (uint)o * 7919u);
            norm += amp;
            amp *= 0.5f;
            cx *= 2;
            cy *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Fractal value noise in [0, 1] over u, v in [0, 1): the base lattice has
    /// <paramref name="cells"/> cells across and each octave doubles it, so the result tiles.
    /// </summary>
    public static float Fbm(float u, float v, int cells, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int c = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * c, v * c, c, seed + (uint)o * 7919u);
            norm += amp;
            amp *= gain;
            c *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cellular noise over u, v in [0, 1): distance to the nearest and second-nearest feature point
    /// (in cell units) and the id of the nearest cell. Tiles with <paramref name="cells"/> cells across.
    /// </summary>
    public static (float F1, float F2, uint Id) Cells(float u, float v, int cells, uint seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        uint id = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                uint h = Hash(wx, wy, seed);
                float px = gx + ((h & 0xFFFF) / 65535f) * 0.8f + 0.1f;
                float py = gy + ((h >> 16) / 65535f) * 0.8f + 0.1f;
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = h;
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        }
        return (f1, f2, id);
    }
}
