using System.Diagnostics;
using System.Globalization;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Bench;

/// <summary>
/// Whole headless frames of the heaviest mission in play, as the game builds it, every enemy
/// hunting the player, who walks and turns among them (and cannot die, so the run goes on).
/// Mission 20 is the heaviest measured: 15 zombies in downtown (the district with the most
/// geometry), all of them at the player and fighting; mission 19 has more enemies (18 criminals)
/// but they shoot from range in the lighter residential quarter, and runs about a fifth faster.
/// Each frame is timed on its own for the median and the 99th percentile; allocation counts every
/// thread's. A plain loop rather than BenchmarkDotNet: a frame here is a whole scene's work.
/// </summary>
public static class MissionSuite
{
    public const int HeaviestMission = 20;

    /// <summary>Mission 19 over a minute: one criminal shoots another dead (ragdoll, dropped gun, the kill counted).</summary>
    public const int KillsMission = 19, KillsFrames = 3600;

    public static Suite Create() => new("mission", "the heaviest mission's whole frame with every enemy hunting the player: median, p99, allocation (-- N [FRAMES] for mission N; BENCH_PROFILE=1 for the parts)",
        args => Run(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : HeaviestMission,
            args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200));

    private static IEnumerable<(string, string, string)> Run(int mission, int frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var m = Measure(mission, frames, profile: Environment.GetEnvironmentVariable("BENCH_PROFILE") == "1");
        yield return ($"mission {mission}", $"{m.Enemies} enemies, {m.Hunting} hunting, {m.Near} within 15 m at the end", "");
        yield return ("mission load", m.LoadMs.ToString("0", inv), "ms");
        yield return ("mission frame median", m.Median.ToString("0", inv), "us");
        yield return ("mission frame p99", m.P99.ToString("0", inv), "us");
        yield return ("mission alloc", m.Bytes.ToString("0", inv), "B/frame");
        foreach (var (part, us) in m.Parts)
            yield return ($"  {part}", us.ToString("0", inv), "per frame");
        foreach (var (name, value) in m.Solver)
            yield return ($"  {name}", value.ToString("0", inv), "");
        var k = Measure(KillsMission, KillsFrames, profile: false);
        yield return ("mission alloc with kills", k.Bytes.ToString("0.0", inv), $"B/frame (mission {KillsMission}, {KillsFrames} frames, {k.Dead} dead)");
    }

    private sealed record Result(int Enemies, int Hunting, int Near, int Dead, double LoadMs, double Median, double P99, double Bytes,
        List<(string, double)> Parts, List<(string Name, double Value)> Solver);

    private static Result Measure(int mission, int frames, bool profile)
    {
        using var host = new TestHost();
        var load = Stopwatch.StartNew();
        MissionStart.Load(host, mission);
        load.Stop();
        var controller = MissionStart.BeginPlay(host);
        var player = controller.player!.GetComponent<FPSPlayer>()!;
        player.vitals.invulnerable = true;
        if (Environment.GetEnvironmentVariable("BENCH_SINGLE_THREAD_PHYSICS") == "1")
            host.Scene.Physics.Multithreaded = false;
        var enemies = host.Scene.ComponentsOfType<AI>().Where(ai => !ai.IsDestroyed && ai.Object.ActiveInHierarchy).ToList();
        foreach (var ai in enemies)
            ai.huntPlayer = true;
        host.Hold("Forward").SetAxis("Mouse X", 0.5f);
        host.Step(900); // warm up: the enemies set off, first paths, caches, tiered compilation

        var profiler = profile ? new PartProfiler(frames) : null;
        host.App.Profiler = profiler;
        if (profile)
            host.Scene.Physics.RecordStepTimings();
        var times = new double[frames];
        long before = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long now = Stopwatch.GetTimestamp();
            times[i] = (now - start) * 1e6 / Stopwatch.Frequency;
            start = now;
        }
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        host.App.Profiler = null;
        var stats = profile ? host.Scene.Physics.StepStats() : [];
        var inOrder = (double[])times.Clone();
        Array.Sort(times);
        var at = player.Placement.Position;
        int hunting = enemies.Count(ai => !ai.IsDestroyed && ai.huntPlayer && ai.Object.ActiveInHierarchy);
        int near = enemies.Count(ai => !ai.IsDestroyed && System.Numerics.Vector3.Distance(ai.Placement.Position, at) < 15f);
        int dead = enemies.Count(ai => ai.IsDestroyed || ai.characterDamageComponent is { hitPoints: <= 0f });
        return new Result(enemies.Count, hunting, near, dead, load.Elapsed.TotalMilliseconds, times[frames / 2], times[(int)(frames * 0.99)],
            bytes / (double)frames, profiler?.PerFrame(frames, inOrder, times[(int)(frames * 0.99)]) ?? [], stats);
    }

    /// <summary>Where a frame's time and allocation go, by the parts the app reports (BENCH_PROFILE=1), on average and in the slowest 1 % of frames.</summary>
    private sealed class PartProfiler(int frames) : GrimQuarter.Engine.IFrameProfiler
    {
        private static readonly GrimQuarter.Engine.FramePart[] Parts = Enum.GetValues<GrimQuarter.Engine.FramePart>();
        private readonly double[,] perFrame = new double[frames, Parts.Length];
        private readonly long[] bytes = new long[Parts.Length];
        private long mark, allocated;
        private int frame = -1;

        public void BeginFrame()
        {
            frame = Math.Min(frame + 1, frames - 1);
            mark = Stopwatch.GetTimestamp();
            allocated = GC.GetAllocatedBytesForCurrentThread();
        }

        public void PartEnded(GrimQuarter.Engine.FramePart part)
        {
            long now = Stopwatch.GetTimestamp(), nowBytes = GC.GetAllocatedBytesForCurrentThread();
            perFrame[frame, (int)part] += (now - mark) * 1e6 / Stopwatch.Frequency;
            bytes[(int)part] += nowBytes - allocated;
            mark = now;
            allocated = nowBytes;
        }

        public List<(string, double)> PerFrame(int count, double[] frameTimes, double p99)
        {
            var list = new List<(string, double)>();
            foreach (var p in Parts)
                list.Add((p.ToString().ToLowerInvariant() + " (us)", Mean(p, _ => true)));
            foreach (var p in Parts)
                list.Add((p.ToString().ToLowerInvariant() + " (B)", bytes[(int)p] / (double)count));
            foreach (var p in Parts)
                list.Add((p.ToString().ToLowerInvariant() + " in the slowest 1 % (us)", Mean(p, f => frameTimes[f] >= p99)));
            return list;

            double Mean(GrimQuarter.Engine.FramePart part, Func<int, bool> which)
            {
                double sum = 0;
                int n = 0;
                for (int f = 0; f < count; f++)
                {
                    if (!which(f))
                        continue;
                    sum += perFrame[f, (int)part];
                    n++;
                }
                return n > 0 ? sum / n : 0;
            }
        }
    }
}
