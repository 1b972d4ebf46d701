/*
 * Times content generation and the building of the three districts, and reports how much each
 * produces. One stopwatch is restarted for each phase, and the first, cold result is kept: its
 * counts are reported later and its materials dress the district scenes. Warm figures are medians
 * over repeated runs, seven for the content and five for each district. The work happens lazily as
 * rows are enumerated, so the district loops start only after the content rows have been taken.
 */
using System.Diagnostics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Bench;

/// <summary>Time to generate the whole content kit (textures, sprites, sounds) from nothing, as at start-up.</summary>
public static class ContentSuite
{
    public static Suite Create() => new("content", "generating the whole content kit (textures, sprites, sounds, districts)", _ => Run());

    /// <summary>
    /// Sorts the caller's list in place and takes the middle element: index 3 of 7, index 2 of 5.
    /// An even count would give the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static IEnumerable<(string, string, string)> Run()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The first run includes JIT compilation, as a real start-up does.
        var sw = Stopwatch.StartNew();
        var first = ContentKit.Generate(ContentKit.DefaultSeed);
        double cold = sw.Elapsed.TotalMilliseconds;
        var all = new List<double>();
        var tex = new List<double>();
        var snd = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            sw.Restart();
            // The seed moves on with each pass, starting again from DefaultSeed, so the median
            // covers seven different kits rather than one.
            ContentKit.Generate(ContentKit.DefaultSeed + (uint)i);
            all.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            ProceduralTextures.BuildAll((uint)i);
            Sprites.BuildAll();
            tex.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            SoundKit.BuildAll((uint)i);
            snd.Add(sw.Elapsed.TotalMilliseconds);
        }
        yield return ("generate all content (first, with JIT)", cold.ToString("0", inv), "ms");
        yield return ("generate all content", Median(all).ToString("0", inv), "ms");
        yield return ("textures and sprites", Median(tex).ToString("0", inv), "ms");
        yield return ("sounds", Median(snd).ToString("0", inv), "ms");
        long pixels = 0;
        // Width is widened to long before the multiplication, so neither a product nor the sum is
        // held to int range.
        foreach (var t in first.Textures.Values) pixels += (long)t.Width * t.Height;
        foreach (var t in first.Sprites.Values) pixels += (long)t.Width * t.Height;
        long samples = 0;
        foreach (var s in first.Sounds.Values) samples += s.Samples.Length;
        yield return ("textures and sprites", (first.Textures.Count + first.Sprites.Count).ToString(inv), "count");
        yield return ("pixels", pixels.ToString(inv), "px");
        yield return ("sounds", first.Sounds.Count.ToString(inv), "count");
        yield return ("sound samples", samples.ToString(inv), "samples");
        for (int n = 1; n <= 3; n++)
        {
            var times = new List<double>();
            var build = new List<double>();
            // Declared outside the loop because the count rows below read the last compiled
            // geometry; the loop runs five times, so g is set by then.
            DistrictGeometry? g = null;
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                g = DistrictGeometry.Compile(DistrictCatalog.Layout(n));
                times.Add(sw.Elapsed.TotalMilliseconds);
                // The host is made before the restart and disposed at the end of the pass, after
                // the time is taken, so neither counts towards the build figure. Creating the
                // KitMaterials does, as it happens inside the Load callback.
                using var host = new TestHost();
                sw.Restart();
                host.Load(s => DistrictBuilder.Build(s, g, new KitMaterials(first)));
                host.Step();
                build.Add(sw.Elapsed.TotalMilliseconds);
            }
            string name = DistrictCatalog.NameOf(n);
            yield return ($"{name} layout and geometry", Median(times).ToString("0", inv), "ms");
            yield return ($"{name} scene objects, colliders and first frame", Median(build).ToString("0", inv), "ms");
            yield return ($"{name} triangles (static + props)", (g!.StaticTriangles + g.PropTriangles).ToString(inv), "triangles");
            int meshes = 0;
            foreach (var c in g.Cells) meshes += c.Meshes.Count;
            yield return ($"{name} static meshes", meshes.ToString(inv), "meshes");
            yield return ($"{name} colliders", g.Colliders.Count.ToString(inv), "colliders");
        }
    }
}
