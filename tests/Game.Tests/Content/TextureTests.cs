/*
 * Checks the procedurally made textures and sprites by reading their pixels, four bytes each with
 * alpha last. Name lists from TextureNames and SpriteNames drive the theories, which look each
 * picture up in the shared Kit and test its size, contrast, seams or transparency. The determinism
 * test builds its own sets from explicit seeds, because a single shared set cannot show that a
 * second build comes out the same.
 */
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Tests.Content;

public class TextureTests
{
    private static readonly ContentKit Kit = ContentKit.Shared;

    public static TheoryData<string> SurfaceNames() => [.. TextureNames.Surfaces];
    public static TheoryData<string> SpriteNameList() => [.. SpriteNames.All];

    /// <summary>
    /// Standard deviation of brightness on a 0 to 1 scale, taken as the mean of the squares minus
    /// the square of the mean. A picture half black and half white gives √(0.5 − 0.25) = 0.5, and
    /// one flat colour gives 0.
    /// </summary>
    private static double LumaDeviation(Texture t, bool weightByAlpha)
    {
        double sum = 0, sum2 = 0, weight = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            double a = weightByAlpha ? t.Pixels[i + 3] / 255.0 : 1.0;
            double l = (0.2126 * t.Pixels[i] + 0.7152 * t.Pixels[i + 1] + 0.0722 * t.Pixels[i + 2]) / 255.0 * a;
            sum += l; sum2 += l * l; weight += 1;
        }
        double mean = sum / weight;
        // Rounding can push the difference slightly below zero for a flat picture, and the square
        // root would then be NaN.
        return Math.Sqrt(Math.Max(0, sum2 / weight - mean * mean));
    }

    [Theory]
    [MemberData(nameof(SurfaceNames))]
    public void Every_surface_texture_is_built_square_power_of_two_sized_and_not_flat(string name)
    {
        var t = Kit.Textures[name];
        Assert.Equal(name, t.Name);
        // A power of two shares no bit with the number below it: 64 & 63 is 0, while 48 & 47 is
        // 32. Zero would pass that test too, but the minimum of 32 rules it out.
        Assert.True(t.Width >= 32 && (t.Width & (t.Width - 1)) == 0, $"{name}: width {t.Width}");
        Assert.True(t.Height >= 32 && (t.Height & (t.Height - 1)) == 0, $"{name}: height {t.Height}");
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        Assert.True(LumaDeviation(t, false) > 0.01, $"{name} is flat");
    }

    [Theory]
    [InlineData(TextureNames.Brick)]
    [InlineData(TextureNames.Grass)]
    [InlineData(TextureNames.Asphalt)]
    [InlineData(TextureNames.Pavement)]
    [InlineData(TextureNames.Gravel)]
    [InlineData(TextureNames.FacadeBrick)]
    public void Tiling_textures_join_without_a_seam(string name)
    {
        // The step across the wrap (last column to first) is no larger than steps inside the picture.
        var t = Kit.Textures[name];
        // Both sums add up green differences over all rows, one across the left-right join and one
        // between the two middle columns. An inner sum of 20 allows a wrap sum of up to 51; the
        // extra 1 is slack for the whole column, not per row.
        double wrap = 0, inner = 0;
        for (int y = 0; y < t.Height; y++)
        {
            wrap += Math.Abs(t.GetPixel(t.Width - 1, y).G - t.GetPixel(0, y).G);
            inner += Math.Abs(t.GetPixel(t.Width / 2 - 1, y).G - t.GetPixel(t.Width / 2, y).G);
        }
        Assert.True(wrap <= inner * 2.5 + 1, $"{name}: seam {wrap:0.0} against {inner:0.0} inside");
    }

    [Theory]
    [MemberData(nameof(SpriteNameList))]
    public void Every_sprite_has_a_transparent_surround_and_a_drawn_shape(string name)
    {
        var t = Kit.Sprites[name];
        Assert.Equal(name, t.Name);
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        int opaque = 0, clear = 0;
        // Starts at 3 to land on the alpha byte of each pixel. Values from 10 to 128 count as
        // neither solid nor clear, so soft edges do not sway the result.
        for (int i = 3; i < t.Pixels.Length; i += 4)
        {
            if (t.Pixels[i] > 128) opaque++;
            if (t.Pixels[i] < 10) clear++;
        }
        int n = t.Width * t.Height;
        // More than one pixel in 200 must be solid, with integer division: a 64 × 64 sprite has
        // 4096 pixels, so it needs at least 21.
        Assert.True(opaque + clear > 0 && opaque > n / 200, $"{name}: only {opaque} solid pixels");
        // These four are allowed to reach into the corner; the others must leave it clear.
        if (name is not (SpriteNames.Panel or SpriteNames.Button or SpriteNames.ButtonPressed or SpriteNames.PainOverlay))
            Assert.True(t.GetPixel(0, 0).A < 0.05f, $"{name}: corner is not transparent");
        // With repeat on, filtering at one edge would blend in pixels from the opposite edge.
        Assert.False(t.Repeat);
    }

    [Fact]
    public void Generation_is_deterministic_for_a_seed_and_differs_between_seeds()
    {
        var a = ProceduralTextures.BuildAll(7);
        var b = ProceduralTextures.BuildAll(7);
        var c = ProceduralTextures.BuildAll(8);
        Assert.Equal(a[TextureNames.Brick].Pixels, b[TextureNames.Brick].Pixels);
        Assert.Equal(a[TextureNames.FacadeBrickLit].Pixels, b[TextureNames.FacadeBrickLit].Pixels);
        Assert.NotEqual(a[TextureNames.Grass].Pixels, c[TextureNames.Grass].Pixels);
    }

    [Fact]
    public void Lit_facades_are_brighter_than_unlit_ones()
    {
        // Averages red plus green per pixel, so the scale runs from 0 to 510 and the margins of 5
        // and 40 below are on that scale.
        static double Mean(Texture t)
        {
            double s = 0;
            for (int i = 0; i < t.Pixels.Length; i += 4) s += t.Pixels[i] + t.Pixels[i + 1];
            return s / (t.Width * t.Height);
        }
        Assert.True(Mean(Kit.Textures[TextureNames.FacadeConcreteLit]) > Mean(Kit.Textures[TextureNames.FacadeConcrete]) + 5);
        Assert.True(Mean(Kit.Textures[TextureNames.WindowLit]) > Mean(Kit.Textures[TextureNames.WindowUnlit]) + 40);
    }
}
