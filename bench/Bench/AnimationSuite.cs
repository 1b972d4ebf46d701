/*
 * Measures the time and allocation of stepping a headless scene with 50 animated humanoids. Run is
 * an iterator, so the benchmark starts when its rows are enumerated, not when Create is called.
 * BenchmarkDotNet runs Setup before the timed Frame calls and Cleanup after them; the host, the
 * characters list and the frame counter carry over from one Frame call to the next.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;

namespace GrimQuarter.Bench;

public static class AnimationSuite
{
    public static Suite Create() => new("animation", "a frame with 50 animated humanoid characters", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<AnimationBenchmarks>(BenchConfig.Quick());
        foreach (var (_, report) in BenchConfig.Reports(summary))
        {
            // Mean is in nanoseconds, so 84,300 prints as "84.3" us; a report without statistics
            // prints "n/a".
            string us = report.ResultStatistics == null ? "n/a" : (report.ResultStatistics.Mean / 1000d).ToString("0.0", CultureInfo.InvariantCulture);
            yield return ("50 characters frame", us, "us");
            yield return ("animation alloc", BenchConfig.BytesPerOp(report), "B/frame");
        }
    }
}

[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private TestHost host = null!;
    private readonly List<Animator> characters = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Load(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                var kind = (CharacterKind)(i % 3);
                var root = s.CreateObject(kind + " " + i);
                // i / 10 is integer division, which gives five rows of ten, 2 units apart: i = 37
                // stands at x 14, z 6.
                root.Placement.LocalPosition = new System.Numerics.Vector3(i % 10 * 2f, 0f, i / 10 * 2f);
                var rig = HumanoidRigBuilder.Build(root);
                var anim = root.AddComponent(new Animator { Controller = AnimationLibrary.Character(kind), Rig = rig });
                anim.SetInteger(AnimatorNames.AnimState, i % 4);
                characters.Add(anim);
            }
        });
        // Warm up: every character has bound and passed through its transitions.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "50 characters")]
    public void Frame()
    {
        // A few characters change what they do each frame, as a fight would have them.
        frame++;
        // The increment comes first, so the first call picks index 1. Multiples of 7 win over
        // multiples of 11: frame 77 sets the trigger, while frame 22 sets AnimState to 1 on
        // character 22.
        var a = characters[frame % characters.Count];
        if (frame % 7 == 0)
            a.SetTrigger(AnimatorNames.Attack);
        else if (frame % 11 == 0)
            a.SetInteger(AnimatorNames.AnimState, frame % 3);
        host.Step();
    }
}
