using System.Numerics;
using GrimQuarter.Desktop.Input;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Desktop.Ui;
using GrimQuarter.Engine;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>
/// The desktop's part of the frame: the mouse into the pointer (with pointer lock handled as the
/// library needs), the other devices through the input layer, then the cameras and interfaces.
/// The frame's drawing stays open after <see cref="Present"/> so that immediate-mode interface
/// calls draw too; the loop ends it.
/// </summary>
internal sealed class DesktopDevices : IFrameDevices, IDisposable
{
    private readonly SceneRenderer renderer = new();
    private readonly PointerLock pointerLock = new();
    private readonly DebugOverlay debug = new();
    private readonly FrameStats stats = new();

    public bool Drawing { get; private set; }
    private bool hidden;
    public SceneRenderer Renderer => renderer;
    public DebugOverlay Debug => debug;
    public FrameStats Stats => stats;

    /// <summary>Milliseconds the last frame's cameras took to draw.</summary>
    public double LastRenderMs { get; private set; }

    /// <summary>Drawn over everything else in the frame (the test scene's caption); may be null.</summary>
    public Action<AppHost>? Overlay { get; set; }

    public void SampleInput(AppHost app)
    {
        var pointer = app.Pointer;
        bool focused = Raylib.IsWindowFocused();
        var act = pointerLock.Update(focused, pointer.LockRequested, pointer.HideRequested);
        if (act.Lock)
            Raylib.DisableCursor();
        if (act.Unlock)
            Raylib.EnableCursor();
        if (act.Hide)
            Raylib.HideCursor();
        if (act.Show)
            Raylib.ShowCursor();

        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2(sx, sy);
        var delta = pointerLock.FilterDelta(Raylib.GetMouseDelta() * scale);
        bool held = focused && Raylib.IsMouseButtonDown(MouseButton.Left);
        pointer.Feed(Raylib.GetMousePosition() * scale, held, focused ? Raylib.GetMouseWheelMove() : 0f, focused ? delta : Vector2.Zero);
        DesktopInput.Sample(app);
    }

    public void Present(AppHost app, Scene scene)
    {
        if (!Drawing)
        {
            Raylib.BeginDrawing();
            Drawing = true;
        }
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        hidden = HideFrames > 0;
        HideFrames = Math.Max(0, HideFrames - 1);
        if (hidden)
        {
            long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
            renderer.BeginOffscreen(width, height);
            renderer.Render(scene, width, height);
            LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            DesktopUi.Draw(app, scene);
            renderer.EndOffscreen(width, height);
            return;
        }
        stats.BeginPart();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer.Render(scene, width, height);
        LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        debug.Draw(scene, renderer.Cameras, width, height);
        stats.EndWorld();
        stats.BeginPart();
        DesktopUi.Draw(app, scene);
        DesktopInput.DrawOverlay(app);
        Overlay?.Invoke(app);
        if (app.SaveNotice.Text is { } notice)
            DesktopUi.DrawNotice(notice, width, height);
        // Last, over the menus and the immediate-mode interface too.
        stats.Draw(width, height);
        stats.EndUi();

    }

    /// <summary>
    /// The next frames are drawn out of sight and not shown: the picture on screen (the loading
    /// screen) stays until the one after. Set when a scene has just been built, so that what its
    /// first frames upload, build and bake is done behind the loading screen.
    /// </summary>
    public int HideFrames { get; set; }

    /// <summary>The frame just ended was drawn out of sight; its wall time was the scene's warm-up.</summary>
    public bool LastFrameHidden { get; private set; }

    /// <summary>Ends the frame's drawing (after immediate-mode interface calls) and shows it.</summary>
    public void EndFrame()
    {
        LastFrameHidden = hidden;
        if (hidden)
        {
            // Not swapped: the screen keeps the last picture shown, and the next frame draws over
            // this one's back buffer from its own clear.
            hidden = false;
            Rlgl.DrawRenderBatchActive();
            GpuTextures.EndFrame();
            return;
        }
        if (!Drawing)
        {
            // Nothing was presented (no scene): still pump the window so it stays responsive.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        stats.BeginPart();
        Raylib.EndDrawing();
        stats.EndSwap();
        stats.EndFrame(renderer.DrawCalls, renderer.Triangles);
        Drawing = false;
        GpuTextures.EndFrame();
    }

    public void Dispose() => renderer.Dispose();
}
