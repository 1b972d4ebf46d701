using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Bench;

public static class PlayerSuite
{
    public static Suite Create() => new("player", "a frame of the player rig walking on a floor past boxes (input, vitals, walker casts, mouse look, camera, readouts)", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<PlayerBenchmarks>(BenchConfig.Quick());
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            yield return ($"{label}", BenchConfig.Ns(report), "ns");
            yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
        }
    }
}

[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private TestHost host = null!;
    private PlayerRigParts rig = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Load(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Placement.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (int i = 0; i < 200; i++)
            {
                var box = scene.CreateObject("Box " + i);
                box.Placement.Position = new Vector3((i % 20 - 10) * 9f + 4f, 1f, (i / 20 - 5) * 9f + 4f);
                box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
            }
            rig = PlayerRig.Build(scene, new Vector3(0f, 1.05f, 0f), Quaternion.Identity, UiObjects.CreateCanvas(scene, "HUD").Object);
        });
        host.Hold("Forward");
        host.StepSeconds(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Walking and turning slowly: every cast of the walker runs each physics step.</summary>
    [Benchmark(Description = "walking frame")]
    public void Walking()
    {
        host.SetAxis("Mouse X", (frame++ & 64) == 0 ? 0.3f : -0.3f);
        host.Step();
        if (rig.Player.Placement.Position.LengthSquared() > 150f * 150f)
            rig.Player.Placement.Position = new Vector3(0f, 1.05f, 0f);
    }
}
