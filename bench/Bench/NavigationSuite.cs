/*
 * Builds a synthetic district from seeded random numbers, bakes it and measures path queries on
 * the result, first alone and then under moving agents. Run times the bake, collects 200 long
 * routes, and goes over them three times: to warm up, to time, and to count allocated bytes. It
 * then hands the same shapes to Agents, which puts them in a scene of its own, where the host's
 * navigation supplies the mesh. Fixed seeds keep the district, routes and starting places the same
 * from run to run, so figures can be compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Bench;

/// <summary>Bake of a 200 m district, long path queries, and a frame of 200 agents chasing a moving target.</summary>
public static class NavigationSuite
{
    public static Suite Create() => new("navigation", "district bake, cross-district paths, 200 agents per frame", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var shapes = District(out int boxes);
        yield return ("district shapes", boxes.ToString(CultureInfo.InvariantCulture), "boxes");

        // Bake: best of a few, after one warm-up.
        NavigationMesh mesh = NavigationMesh.Bake(shapes);
        var bakes = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            mesh = NavigationMesh.Bake(shapes);
            bakes.Add(sw.Elapsed.TotalMilliseconds);
        }
        bakes.Sort();
        // The middle of the five sorted bakes, index 2; the bake before the loop is not counted.
        yield return ("bake district", F(bakes[bakes.Count / 2], "0"), "ms");
        yield return ("district mesh", $"{mesh.CellCount} cells, {mesh.RectCount} areas, {mesh.PortalCount} portals", "");

        // Long queries: corner to corner and edge to edge across the district.
        var random = new GameRandom(11);
        var pairs = new List<(Vector3, Vector3)>();
        // Ends only once 200 pairs have both ends within 0.5 m of the mesh, so it relies on a
        // district with walkable ground near its borders. Pairs with an end that finds no mesh are
        // dropped and drawn again.
        while (pairs.Count < 200)
        {
            var a = new Vector3(random.Range(-95f, -70f), 0f, random.Range(-95f, 95f));
            var b = new Vector3(random.Range(70f, 95f), 0f, random.Range(-95f, 95f));
            // Swapping X and Z turns about half of the west-east routes into south-north ones:
            // (-80, 0, 30) becomes (30, 0, -80). Either way the drawn ends lie at least 140 m
            // apart along one axis.
            if (random.Chance(0.5f))
                (a, b) = (new Vector3(a.Z, 0f, a.X), new Vector3(b.Z, 0f, b.X));
            if (mesh.FindNearest(a, 0.5f, out var pa) && mesh.FindNearest(b, 0.5f, out var pb))
                pairs.Add((pa.Position, pb.Position));
        }
        // One path object serves every query. Its buffers grow during the warm-up passes, and the
        // allocation figure further down depends on that reuse.
        var path = new NavigationPath();
        for (int warm = 0; warm < 3; warm++)
        {
            foreach (var (a, b) in pairs)
                mesh.FindPath(a, b, path);
        }
        var times = new List<double>();
        int complete = 0;
        double length = 0;
        long expanded = 0;
        // Each pair's figure is the median of its repeats, so that a pause of the shared machine
        // during one repeat does not pass for a slow route.
        var repeats = new double[15];
        foreach (var (a, b) in pairs)
        {
            for (int r = 0; r < repeats.Length; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.FindPath(a, b, path);
                repeats[r] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(repeats);
            times.Add(repeats[repeats.Length / 2]);

            if (path.Status == PathStatus.Complete)
                complete++;
            // Length and expanded areas are read once per pair, after the last repeat. Routes that
            // are not complete count in both means too, which is why the complete count is printed
            // beside the length.
            length += path.Length;
            expanded += mesh.LastSearchExpanded;
        }
        times.Sort();

        yield return ("path query median", F(times[times.Count / 2], "0.0"), "us");
        // The largest of the per-pair medians, not the slowest single call.
        yield return ("path query worst", F(times[^1], "0.0"), "us");
        yield return ("path length mean", F(length / pairs.Count, "0"), $"m ({complete}/{pairs.Count} complete)");
        yield return ("path areas expanded mean", F(expanded / (double)pairs.Count, "0"), $"of {mesh.RectCount}");

        // A separate pass without timing, so that nothing but the queries falls between the two
        // readings. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (a, b) in pairs)
            mesh.FindPath(a, b, path);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        yield return ("path alloc", F(bytes / (double)pairs.Count, "0"), "B/query");

        foreach (var figure in Agents(shapes))
            yield return figure;
    }

    /// <summary>
    /// Runs 200 agents after a circling target and reports time and bytes per frame. The shapes
    /// must be added before the first use of the scene's mesh, since the placement loop already
    /// queries it.
    /// </summary>
    private static IEnumerable<(string, string, string)> Agents(List<NavigationShape> shapes)
    {
        using var host = new TestHost(seed: 5);
        var agents = new List<PathAgent>();
        host.Load(s =>
        {
            s.Navigation.ExtraShapes.AddRange(shapes);
            var random = new GameRandom(3);
            while (agents.Count < 200)
            {
                var p = new Vector3(random.Range(-60f, 60f), 0f, random.Range(-60f, 60f));
                // Rejects places more than 0.3 m from walkable ground, such as the inside of a
                // building, and draws again. The count grows only on success, so the names run
                // from Npc0 to Npc199 without gaps.
                if (!s.Navigation.Mesh.FindNearest(p, 0.3f, out _))
                    continue;
                var o = s.CreateObject("Npc" + agents.Count);
                o.Placement.Position = p;
                var a = o.AddComponent<PathAgent>();
                a.Speed = 6f;
                a.StoppingDistance = 1.5f;
                agents.Add(a);
            }
        });
        host.Step();
        // The target walks a loop through the middle; every agent re-plans to it every 0.3 s, staggered.
        int frame = 0;
        void Frame()
        {
            float t = frame / 60f;
            // A circle of 40 m radius at 0.2 rad/s, so the target moves at 8 m/s. Agents are
            // limited to 6 m/s and cannot simply catch up and stay with it.
            var target = new Vector3(MathF.Cos(t * 0.2f) * 40f, 0f, MathF.Sin(t * 0.2f) * 40f);
            for (int i = 0; i < agents.Count; i++)
            {
                // Spreads the planning over 18 frames: agent 5 re-plans in frames 13, 31, 49 and
                // so on. With 200 agents that makes 11 or 12 queries a frame instead of 200 in
                // one.
                if ((frame + i) % 18 == 0)
                    agents[i].SetDestination(target);
            }
            host.Step();
            frame++;
        }
        // Warm up until every path buffer has grown to the longest path it will hold.
        for (int i = 0; i < 900; i++)
            Frame();
        const int Frames = 600;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
            Frame();
        // Read before the rows below are formatted, as their strings would otherwise count as
        // agent allocations.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        yield return ("200 agents frame", F(sw.Elapsed.TotalMicroseconds / Frames, "0"), "us");
        yield return ("200 agents alloc", F(bytes / (double)Frames, "0"), "B/frame");
        int moving = agents.Count(a => a.HasPath);
        yield return ("200 agents on the way", moving.ToString(CultureInfo.InvariantCulture), "with a path at the end");
    }

    /// <summary>
    /// A district: a 200 m square of streets between 8 x 8 blocks, each block a raised pavement
    /// (0.15 m kerb) with two to four buildings, fences across some alleys and parked cars along
    /// the streets at random angles.
    /// </summary>
    public static List<NavigationShape> District(out int boxes)
    {
        // The order of the draws is part of the result: one draw added, removed or moved changes
        // every block after it, and figures no longer compare with earlier ones.
        var random = new GameRandom(2026);
        var shapes = new List<NavigationShape>
        {
            NavigationShape.BoxFromCorners(new Vector3(-100f, -1f, -100f), new Vector3(100f, 0f, 100f)),
        };
        const float Block = 25f, Street = 10f;
        for (int bz = 0; bz < 8; bz++)
        {
            for (int bx = 0; bx < 8; bx++)
            {
                // Blocks repeat every 25 m and begin half a street in. For bx = 0 the pavement
                // runs from -95 to -80 and the next starts at -70, which leaves the 10 m street;
                // the last ends at 95.
                float x0 = -100f + Street * 0.5f + bx * Block, z0 = -100f + Street * 0.5f + bz * Block;
                float x1 = x0 + Block - Street, z1 = z0 + Block - Street;
                shapes.Add(NavigationShape.BoxFromCorners(new Vector3(x0, 0f, z0), new Vector3(x1, 0.15f, z1)));
                int buildings = random.Range(2, 5);
                for (int k = 0; k < buildings; k++)
                {
                    float w = random.Range(4f, 7f), d = random.Range(4f, 7f);
                    // The margin of 1.5 m plus half the width keeps a building off the kerb. Even
                    // at 7 m wide the centre still has 5 m of play on the 15 m pavement. Buildings
                    // of one block may overlap, as nothing compares them.
                    float cx = random.Range(x0 + 1.5f + w * 0.5f, x1 - 1.5f - w * 0.5f);
                    float cz = random.Range(z0 + 1.5f + d * 0.5f, z1 - 1.5f - d * 0.5f);
                    shapes.Add(NavigationShape.Box(new Vector3(cx, 6f, cz), new Vector3(w, 12f, d), walkable: false));
                }
                // The fence reaches from the kerb to the middle of the street, 5 m of its 10, so
                // the other half stays open to paths.
                if (random.Chance(0.3f))
                    shapes.Add(NavigationShape.BoxFromCorners(new Vector3(x1, 0f, z0 + 6f), new Vector3(x1 + Street * 0.5f, 1.8f, z0 + 6.2f), walkable: false));
                for (int k = 0; k < 2; k++)
                {
                    // Parks the car 2.2 m beyond the kerb, turned to lie along the street give or
                    // take 20 degrees. Its centre height of 0.7 m is half its height, so it rests
                    // on the street.
                    var at = new Vector3(x0 + random.Range(2f, Block - Street - 2f), 0.7f, z1 + 2.2f);
                    shapes.Add(NavigationShape.Box(at, new Vector3(1.9f, 1.4f, 4.4f), GameMath.Euler(0f, 90f + random.Range(-20f, 20f), 0f), walkable: false));
                }
            }
        }
        // Counts the ground slab as well. With two to four buildings a block, the total lies
        // between 321 and 513.
        boxes = shapes.Count;
        return shapes;
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
