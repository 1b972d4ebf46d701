using System.Diagnostics;
using System.Text.Unicode;
using Raylib_cs;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// Frame timings on the wall clock, split into the 3-D pass (collecting and submitting the
/// cameras' draws), the interface, and the swap (where software OpenGL finishes the pixels), with
/// the rest being the game's frame. Summed for the benchmark and averaged twice a second for the
/// on-screen readout.
/// </summary>
internal sealed class FrameStats
{
    private const double WindowSeconds = 0.5;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly byte[][] lines = [new byte[96], new byte[96], new byte[96]];
    private long frameStart, partStart;
    private long worldTicks, uiTicks, swapTicks;

    // The current averaging window.
    private double windowStart;
    private int windowFrames;
    private double windowWorst, windowWorld, windowUi, windowSwap;
    private long windowDrawCalls, windowTriangles;

    /// <summary>Totals since <see cref="ResetTotals"/>, in seconds.</summary>
    public double TotalWorld { get; private set; }
    public double TotalUi { get; private set; }
    public double TotalSwap { get; private set; }
    public double TotalFrame { get; private set; }
    public long TotalFrames { get; private set; }

    public bool Visible { get; set; }

    public double Fps { get; private set; }
    public double FrameMs { get; private set; }
    public double WorstMs { get; private set; }
    public double WorldMs { get; private set; }
    public double UiMs { get; private set; }
    public double SwapMs { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void BeginPart() => partStart = clock.ElapsedTicks;
    public void EndWorld() => worldTicks += clock.ElapsedTicks - partStart;
    public void EndUi() => uiTicks += clock.ElapsedTicks - partStart;
    public void EndSwap() => swapTicks += clock.ElapsedTicks - partStart;

    public void ResetTotals()
    {
        TotalWorld = TotalUi = TotalSwap = TotalFrame = 0;
        TotalFrames = 0;
    }

    /// <summary>At the end of each frame, after the swap.</summary>
    public void EndFrame(int drawCalls, int triangles)
    {
        long now = clock.ElapsedTicks;
        double f = Stopwatch.Frequency;
        double frame = frameStart == 0 ? 0 : (now - frameStart) / f;
        double world = worldTicks / f, ui = uiTicks / f, swap = swapTicks / f;
        frameStart = now;
        worldTicks = uiTicks = swapTicks = 0;
        if (frame <= 0)
            return;
        TotalFrame += frame;
        TotalWorld += world;
        TotalUi += ui;
        TotalSwap += swap;
        TotalFrames++;

        windowFrames++;
        windowWorst = Math.Max(windowWorst, frame);
        windowWorld += world;
        windowUi += ui;
        windowSwap += swap;
        windowDrawCalls += drawCalls;
        windowTriangles += triangles;
        double t = now / f;
        if (t - windowStart < WindowSeconds)
            return;
        double span = t - windowStart;
        Fps = windowFrames / span;
        FrameMs = span * 1000.0 / windowFrames;
        WorstMs = windowWorst * 1000.0;
        WorldMs = windowWorld * 1000.0 / windowFrames;
        UiMs = windowUi * 1000.0 / windowFrames;
        SwapMs = windowSwap * 1000.0 / windowFrames;
        DrawCalls = (int)(windowDrawCalls / windowFrames);
        Triangles = (int)(windowTriangles / windowFrames);
        windowStart = t;
        windowFrames = 0;
        windowWorst = windowWorld = windowUi = windowSwap = 0;
        windowDrawCalls = windowTriangles = 0;
        Format();
    }

    // Written into fixed buffers twice a second: the readout allocates nothing per frame.
    private void Format()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Utf8.TryWrite(Room(0), inv, $"{Fps:0} fps   {FrameMs:0.0} ms (worst {WorstMs:0.0})", out int n0);
        End(0, n0);
        Utf8.TryWrite(Room(1), inv, $"3-D {WorldMs:0.0} ms   ui {UiMs:0.0} ms   swap {SwapMs:0.0} ms", out int n1);
        End(1, n1);
        Utf8.TryWrite(Room(2), inv, $"{DrawCalls} draw calls   {Triangles:N0} triangles", out int n2);
        End(2, n2);
    }

    private Span<byte> Room(int line) => lines[line].AsSpan(0, lines[line].Length - 1);

    // A line that did not fit is left empty rather than cut mid-number.
    private void End(int line, int written) => lines[line][written] = 0;

    /// <summary>
    /// The readout at the bottom of the screen in the middle, over everything else: the corners hold
    /// the mission's counters (timer, kills, kits) and the health readout, which it must not cover.
    /// </summary>
    public unsafe void Draw(int width, int height)
    {
        if (!Visible)
            return;
        var (x, y, w, h) = Box(width, height);
        Raylib.DrawRectangle(x, y, w, h, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
                Raylib.DrawText((sbyte*)p, x + Pad, y + Pad / 2 + 4 + i * LineHeight, TextSize, i == 0 ? new Raylib_cs.Color(120, 255, 120, 255) : Raylib_cs.Color.RayWhite);
        }
    }

    private const int TextSize = 18, Pad = 8, LineHeight = 22, BoxWidth = 400;

    /// <summary>Where the readout's box goes on a screen of that size: bottom middle, a margin above the edge.</summary>
    public (int X, int Y, int Width, int Height) Box(int width, int height)
    {
        int w = BoxWidth + 2 * Pad, h = lines.Length * LineHeight + Pad;
        return ((width - w) / 2, height - h - Pad, w, h);
    }
}
