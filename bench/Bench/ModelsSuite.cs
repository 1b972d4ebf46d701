/*
 * Measures, with one TestHost, what building meshes costs and what spawning a dressed character
 * costs. Part sizes are collected first, through the callback of HumanoidRigBuilder, because
 * BuildPartMesh needs them and measuring them must stay out of the timings. Seven timed passes
 * over outfits and weapons follow, then seven timed loads of 50 characters each. Run is an
 * iterator, so work happens only as the caller pulls rows, and the host is disposed when the
 * enumeration ends.
 */
using System.Diagnostics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Content.Weapons;

namespace GrimQuarter.Bench;

/// <summary>Generating every outfit and weapon mesh from nothing, and dressing characters once the meshes are cached.</summary>
public static class ModelsSuite
{
    public static Suite Create() => new("models", "generating the character outfits and weapon models, and dressing characters", _ => Run());

    /// <summary>
    /// Sorts the caller's list in place and takes index Count / 2: the fourth smallest of seven, or
    /// the upper of the two middle values for an even count. The list must not be empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static IEnumerable<(string, string, string)> Run()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        using var host = new TestHost();
        // Part sizes as the rig builder measures them, per outfit.
        var sizes = new Dictionary<Outfit, List<(BoneRole, System.Numerics.Vector3)>>();
        host.Load(s =>
        {
            foreach (var o in CharacterOutfits.All)
            {
                var list = new List<(BoneRole, System.Numerics.Vector3)>();
                HumanoidRigBuilder.Build(s.CreateObject(o.ToString()), CharacterOutfits.ProportionsOf(o), part => list.Add((part.Role, part.Size)));
                sizes[o] = list;
            }
        });
        var outfits = new List<double>();
        var weapons = new List<double>();
        long triangles = 0;
        for (int run = 0; run < 7; run++)
        {
            var sw = Stopwatch.StartNew();
            // Starts from zero in each pass, so the reported triangle count is that of one pass,
            // not the sum of seven.
            long t = 0;
            foreach (var o in CharacterOutfits.All)
            {
                for (int v = 0; v < CharacterOutfits.PaletteCount; v++)
                {
                    foreach (var (role, size) in sizes[o])
                        t += CharacterOutfits.BuildPartMesh(o, v, role, size).TriangleCount;
                }
            }
            outfits.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            foreach (var m in WeaponModels.All)
            {
                t += WeaponModels.BuildGeometry(m, withArms: true).TriangleCount;
                t += WeaponModels.BuildGeometry(m, withArms: false).TriangleCount;
            }
            weapons.Add(sw.Elapsed.TotalMilliseconds);
            triangles = t;
        }
        yield return ("generate all outfit meshes (6 outfits x 8 palettes)", Median(outfits).ToString("0.0", inv), "ms");
        yield return ("generate all weapon models (view and world)", Median(weapons).ToString("0.0", inv), "ms");
        yield return ("triangles generated", triangles.ToString(inv), "triangles");
        // Dressing with cached meshes: what spawning a character costs.
        var dress = new List<double>();
        // Untimed load that fills the mesh cache, so that the passes below don't pay for
        // generation. Indexing with i % 6 needs at least six outfits in All.
        host.Load(s =>
        {
            for (int i = 0; i < 20; i++)
                CharacterRig.Build(s.CreateObject("Warm " + i), CharacterOutfits.All[i % 6], i);
        });
        for (int run = 0; run < 7; run++)
        {
            var sw = Stopwatch.StartNew();
            host.Load(s =>
            {
                for (int i = 0; i < 50; i++)
                    CharacterRig.Build(s.CreateObject("Body " + i), CharacterOutfits.All[i % 6], i);
            });
            // Milliseconds per character; the row multiplies by 1000, so 10 ms for 50 bodies is
            // 0.2 ms, shown as 200 us.
            dress.Add(sw.Elapsed.TotalMilliseconds / 50d);
        }
        yield return ("dress one character (cached meshes, with its gun)", (Median(dress) * 1000d).ToString("0", inv), "us");
    }
}
