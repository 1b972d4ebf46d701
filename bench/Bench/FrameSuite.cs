/*
 * Measures the engine's own overhead per frame, with an empty scene as the baseline and 1,000
 * trivial behaviours as the load. It also holds BenchConfig, which the other BenchmarkDotNet
 * suites share: Quick configures a run, Reports pairs each result with its label, and Ns and
 * BytesPerOp format the figures. A change there therefore alters the output of those suites too.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Bench;

public static class FrameSuite
{
    public static Suite Create() => new("frame", "an empty frame and a frame with 1,000 behaviours", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var config = BenchConfig.Quick();
        var summary = BenchmarkRunner.Run<FrameBenchmarks>(config);
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            yield return ($"{label} frame", BenchConfig.Ns(report), "ns");
            // The prefix must match the Description of BusyFrame; the empty frame gets a time row
            // but no allocation row.
            if (label.StartsWith("1000", StringComparison.Ordinal))
                yield return ($"{label} alloc", BenchConfig.BytesPerOp(report), "B/frame");
        }
    }
}

/// <summary>Shared BenchmarkDotNet set-up: in-process, short runs, memory figures.</summary>
public static class BenchConfig
{
    /// <summary>
    /// The in-process toolchain runs the benchmarks inside this program instead of building and
    /// starting a separate one, and ShortRun trades precision for a quick result.
    /// </summary>
    public static IConfig Quick() => ManualConfig.CreateMinimumViable()
        .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
        .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
        .WithOptions(ConfigOptions.DisableLogFile);

    public static IEnumerable<(string Label, BenchmarkDotNet.Reports.BenchmarkReport Report)> Reports(BenchmarkDotNet.Reports.Summary summary)
    {
        foreach (var r in summary.Reports)
        {
            var label = r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo;
            // BenchmarkDotNet puts single quotes round descriptions that contain spaces. They are
            // stripped here because callers test labels with StartsWith, and a leading quote would
            // make "mix 64" or "1000" fail to match.
            yield return (label.Trim('\''), r);
        }
    }

    public static string Ns(BenchmarkDotNet.Reports.BenchmarkReport r) =>
        r.ResultStatistics == null ? "n/a" : r.ResultStatistics.Mean.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing allocation figure becomes "0", so it reads the same as a measured zero, unlike Ns,
    /// which prints "n/a" when it has no statistics.
    /// </summary>
    public static string BytesPerOp(BenchmarkDotNet.Reports.BenchmarkReport r) =>
        (r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>
    /// Does almost nothing in its two callbacks, so the time measured is mainly that of the engine
    /// reaching 1,000 objects. Writing to Sum gives each call a visible effect.
    /// </summary>
    private sealed class Worker : Behaviour
    {
        public float Sum;
        protected override void OnFrame() => Sum += Clock.DeltaTime;
        protected override void OnPhysicsStep() => Sum -= 0.0001f;
    }

    private TestHost empty = null!;
    private TestHost busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = new TestHost();
        empty.Load(_ => { });
        busy = new TestHost();
        busy.Load(s =>
        {
            for (int i = 0; i < 1000; i++)
                s.CreateObject("W" + i).AddComponent<Worker>();
        });
        // Ten steps on each host take first-frame work out of the timed calls.
        empty.Step(10);
        busy.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        busy.Dispose();
    }

    [Benchmark(Description = "empty")]
    public void EmptyFrame() => empty.Step();

    [Benchmark(Description = "1000 behaviours")]
    public void BusyFrame() => busy.Step();
}
