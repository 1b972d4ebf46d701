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
    public SceneRenderer Renderer => renderer;
    public DebugOverlay Debug => debug;
    public FrameStats Stats => stats;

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
        stats.BeginPart();
        renderer.Render(scene, width, height);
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

    /// <summary>Ends the frame's drawing (after immediate-mode interface calls) and shows it.</summary>
    public void EndFrame()
    {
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
