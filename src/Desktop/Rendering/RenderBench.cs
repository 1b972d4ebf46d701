using System.Diagnostics;
using System.Globalization;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The render bench: after a short warm-up, counts frames for a number of seconds on the wall
/// clock and prints the frame rate, the drawing figures and where a frame's time went.
/// </summary>
internal sealed class RenderBench(double seconds, int renderWidth, int renderHeight, TextWriter output) : IFrameObserver
{
    // The first frames upload the scene and warm the caches; they would skew the rate.
    private const int WarmupFrames = 10;

    private readonly Stopwatch clock = new();
    private long seen, frames, drawCalls, triangles, lightSum;
    private double collectSeconds;
    private int uploadsAtStart;

    public bool FrameEnded(DesktopDevices devices)
    {
        var r = devices.Renderer;
        seen++;
        if (seen < WarmupFrames)
            return true;
        if (seen == WarmupFrames)
        {
            // Measuring starts once the last warm-up frame has been shown.
            clock.Restart();
            devices.Stats.ResetTotals();
            uploadsAtStart = r.UploadCount;
            return true;
        }
        frames++;
        drawCalls += r.DrawCalls;
        triangles += r.Triangles;
        collectSeconds += r.CollectSeconds;
        lightSum += r.LightsPerDraw;
        return clock.Elapsed.TotalSeconds < seconds;
    }

    public void RunEnded(DesktopDevices devices)
    {
        double elapsed = Math.Max(1e-9, clock.Elapsed.TotalSeconds);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"render size: {renderWidth}x{renderHeight}");
        var (sw, sh) = SceneRenderer.ScaledSize(renderWidth, renderHeight, devices.Renderer.RenderScale);
        output.WriteLine(string.Create(inv, $"render scale: {devices.Renderer.RenderScale * 100f:0} % (3-D {sw}x{sh})"));
        output.WriteLine(string.Create(inv, $"render fps: {frames / elapsed:0.0}"));
        output.WriteLine($"draw calls: {(frames == 0 ? 0 : drawCalls / frames)}");
        output.WriteLine($"triangles: {(frames == 0 ? 0 : triangles / frames)}");
        output.WriteLine(string.Create(inv, $"lights per draw: {(drawCalls == 0 ? 0 : lightSum / (double)drawCalls):0.00}"));
        output.WriteLine($"frames: {frames}");
        var st = devices.Stats;
        if (st.TotalFrames > 0)
        {
            // Where a frame's time went: the 3-D pass (collecting and submitting), the interface,
            // the swap (software OpenGL finishing the pixels) and the rest (the game's own frame).
            double per = 1000.0 / st.TotalFrames;
            double rest = st.TotalFrame - st.TotalWorld - st.TotalUi - st.TotalSwap;
            output.WriteLine(string.Create(inv, $"frame ms: {st.TotalFrame * per:0.00} (3-D {st.TotalWorld * per:0.00} of which collecting {collectSeconds * 1000.0 / frames:0.00}, interface {st.TotalUi * per:0.00}, swap {st.TotalSwap * per:0.00}, game {rest * per:0.00})"));
            output.WriteLine(string.Create(inv, $"mesh uploads per frame: {(devices.Renderer.UploadCount - uploadsAtStart) / (double)frames:0.00}"));
        }
    }
}
