/*
 * Measures how long the render collector takes to turn a scene into draw lists, for a district
 * seen by two cameras and for a crowd of skinned characters. Suites finds RenderSuite through its
 * Create method, and Main enumerates Run, which passes both benchmark classes to BenchmarkDotNet
 * and turns their reports into rows. Each class builds and steps its scene in Setup, and the
 * runner then times Collect alone. Nothing steps the scene between timed calls, so simulation
 * stays out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;

namespace GrimQuarter.Bench;

/// <summary>What the renderer does on the CPU each frame before drawing: batch upkeep, culling, sorting, light picking.</summary>
public static class RenderSuite
{
    public static Suite Create() => new("render", "render data of a district for two cameras: batches, culling, sorting, lights", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        // The array is filled before the loop starts, so both benchmark runs finish before the
        // first row is printed.
        foreach (var summary in new[] { BenchmarkRunner.Run<RenderBenchmarks>(BenchConfig.Quick()), BenchmarkRunner.Run<SkinnedCrowdBenchmarks>(BenchConfig.Quick()) })
        {
            foreach (var (label, report) in BenchConfig.Reports(summary))
            {
                yield return ($"{label} frame", BenchConfig.Ns(report), "ns");
                yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
            }
        }
        // The runner's own instances are out of reach here, so the counts come from a probe driven
        // by hand in the same order: Setup, Collect, Cleanup.
        var probe = new RenderBenchmarks();
        probe.Setup();
        probe.Collect();
        yield return ("district static batches", probe.BatchCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "batches");
        yield return ("district world-camera items", probe.WorldItems.ToString(System.Globalization.CultureInfo.InvariantCulture), "draws");
        probe.Cleanup();
    }
}

[MemoryDiagnoser]
public class RenderBenchmarks
{
    private TestHost host = null!;
    private RenderCollector collector = null!;
    private readonly CameraDrawList worldList = new();
    private readonly CameraDrawList weaponList = new();
    private Camera world = null!, weapon = null!;

    public int BatchCount => collector.Batcher.Batches.Count;
    /// <summary>
    /// Reflects the latest Collect and leaves out the weapon camera, whose items go to weaponList.
    /// </summary>
    public int WorldItems => worldList.Opaque.Count + worldList.Blended.Count;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var box = MeshBuilder.Box("Box", Vector3.One);
        var mats = new[] { new Material("Brick"), new Material("Plaster"), new Material("Roof"), new Material("Window") };
        var glass = new Material("Glass", MaterialKind.Transparent);
        host.Load(s =>
        {
            // A 200 m square district: 3,000 static props, 150 moving ones, 40 lamps, a few panes and fires.
            for (int i = 0; i < 3000; i++)
            {
                var o = s.CreateObject("Prop");
                // Integer division stacks the props into ten walls 20 units apart in z, each 60
                // props wide and 5 high. Prop 2999 lands at x = 59 * 3.3 - 100 = 94.7, y = 49 % 5
                // = 4 and z = 9 * 20 - 100 = 80.
                o.Placement.Position = new Vector3(i % 60 * 3.3f - 100f, (i / 60) % 5, i / 300 * 20f - 100f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = mats[i % mats.Length];
                r.Static = true;
            }
            for (int i = 0; i < 150; i++)
            {
                var o = s.CreateObject("Mover");
                o.Placement.Position = new Vector3(i % 15 * 6f - 45f, 1f, i / 15 * 6f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = i % 10 == 0 ? glass : mats[0];
            }
            for (int i = 0; i < 40; i++)
            {
                var o = s.CreateObject("Lamp");
                o.Placement.Position = new Vector3(i % 8 * 25f - 90f, 4f, i / 8 * 40f - 90f);
                o.AddComponent<Light>().Range = 12f;
            }
            for (int i = 0; i < 4; i++)
            {
                var fx = s.CreateObject("Fire");
                fx.Placement.Position = new Vector3(i * 10f, 1f, 20f);
                fx.AddComponent<ParticleSystem>().EmissionRate = 40f;
            }
            var rig = s.CreateObject("Rig");
            rig.Placement.Position = new Vector3(0f, 1.7f, -60f);
            world = s.CreateObject("Main", rig.Placement).AddComponent<Camera>();
            world.FarClipPlane = 300f;
            // A shorter limit than the far plane, for layer 0 alone. The farthest props, near x =
            // -100 and z = 80, are about 172 units from the rig: past this limit but within the
            // far plane.
            world.LayerCullDistances[0] = 150f;
            // This mask and the weapon camera's are complements, so no layer is seen by both. The
            // gun has to stay on layer 8, or it would be counted among the world camera's items.
            world.CullingMask = ~(1 << 8);
            weapon = s.CreateObject("Weapon camera", rig.Placement).AddComponent<Camera>();
            weapon.Depth = 1f;
            weapon.CullingMask = 1 << 8;
            var gun = s.CreateObject("Gun", weapon.Placement);
            gun.Layer = 8;
            gun.Placement.LocalPosition = new Vector3(0.3f, -0.3f, 0.9f);
            var gr = gun.AddComponent<MeshRenderer>();
            gr.Mesh = box;
            gr.Material = mats[0];
        });
        collector = new RenderCollector(host.Scene, 24f);
        host.Step(60);
        // Collecting once here keeps first-use work, such as growing the draw lists, out of the
        // timed calls.
        Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "district, two cameras")]
    public void Collect()
    {
        // Called once ahead of both cameras, so that the two collects belong to one frame. Each
        // camera fills its own list, and the lists are reused from call to call.
        collector.BeginFrame();
        collector.Collect(world, worldList);
        collector.Collect(weapon, weaponList);
    }
}

/// <summary>
/// Two dozen dressed characters in the view, posed by their animators: what the renderer does for
/// them each frame (their bone palettes, posed bounds, culling and sorting), without drawing.
/// </summary>
[MemoryDiagnoser]
public class SkinnedCrowdBenchmarks
{
    private TestHost host = null!;
    private RenderCollector collector = null!;
    private readonly CameraDrawList list = new();
    private Camera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Load(s =>
        {
            for (int i = 0; i < 24; i++)
            {
                var body = s.CreateObject("Body " + i);
                // Four rows of six, each body given a half turn about Y. Body 23 stands at x = 5 *
                // 1.3 - 3.2 = 3.3 and z = 4 + 3 * 1.8 = 9.4.
                body.Placement.SetPositionAndRotation(new Vector3(i % 6 * 1.3f - 3.2f, 0f, 4f + i / 6 * 1.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                CharacterRig.Build(body, CharacterOutfits.All[i % CharacterOutfits.All.Length], i);
            }
            camera = s.CreateObject("Camera").AddComponent<Camera>();
            camera.Placement.Position = new Vector3(0f, 1.6f, -3f);
        });
        collector = new RenderCollector(host.Scene, 24f);
        // These frames let the animators pose the bodies; the timed calls then work on the pose
        // they leave.
        host.Step(30);
        Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "24 skinned characters, one camera")]
    public void Collect()
    {
        collector.BeginFrame();
        collector.Collect(camera, list);
    }
}
