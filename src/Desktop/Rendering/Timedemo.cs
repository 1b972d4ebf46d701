using System.Diagnostics;
using System.Globalization;
using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The timedemo's clock: the wall time of every frame of a replay played as fast as the machine
/// allows, split into the frame's parts (input, update, physics, audio, render, the end of the
/// frame, the swap), printed at the end as median, 99th percentile and worst, and the mean per part.
/// </summary>
internal sealed class Timedemo(TextWriter output) : IFrameProfiler, IFrameObserver
{
    private static readonly FramePart[] Parts = Enum.GetValues<FramePart>();
    private readonly List<double> frames = new(1 << 14);
    private readonly double[] partTotals = new double[Parts.Length + 1]; // the swap last
    private long frameStart, partStart;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        partStart = frameStart;
    }

    public void PartEnded(FramePart part)
    {
        long now = Stopwatch.GetTimestamp();
        partTotals[(int)part] += Stopwatch.GetElapsedTime(partStart, now).TotalMilliseconds;
        partStart = now;
    }

    public bool FrameEnded(DesktopDevices devices)
    {
        if (frameStart == 0)
            return true;
        long now = Stopwatch.GetTimestamp();
        partTotals[^1] += Stopwatch.GetElapsedTime(partStart, now).TotalMilliseconds;
        frames.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
        return true;
    }

    public void RunEnded(DesktopDevices devices) => Print(frames, partTotals, output);

    /// <summary>The figures for a list of frame times (ms) and the time per part (ms, summed over the frames).</summary>
    internal static void Print(List<double> frameMs, double[] partTotals, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = frameMs.Count;
        if (n == 0)
        {
            output.WriteLine("timedemo: no frames were played.");
            return;
        }
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double total = 0;
        foreach (var f in sorted)
            total += f;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(0.99 * n) - 1)];
        output.WriteLine(string.Create(inv, $"timedemo frames: {n} in {total / 1000.0:0.00} s ({n / Math.Max(1e-9, total / 1000.0):0.0} fps)"));
        output.WriteLine(string.Create(inv, $"timedemo frame ms: median {median:0.000}, p99 {p99:0.000}, worst {sorted[^1]:0.000}"));
        var parts = new List<string>();
        for (int i = 0; i < partTotals.Length; i++)
        {
            string name = i < Parts.Length ? PartName(Parts[i]) : "swap";
            parts.Add(string.Create(inv, $"{name} {partTotals[i] / n:0.000}"));
        }
        output.WriteLine("timedemo mean ms per part: " + string.Join(", ", parts));
    }

    private static string PartName(FramePart part) => part switch
    {
        FramePart.Input => "input",
        FramePart.Physics => "physics",
        FramePart.Update => "update",
        FramePart.Audio => "audio",
        FramePart.Render => "render",
        _ => "end of frame",
    };
}
