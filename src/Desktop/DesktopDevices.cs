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
    /// <summary>Frames of mouse motion ignored after a lock or refocus: the library reports the jump to the centre.</summary>
    private const int DeltaFramesToDrop = 2;

    private readonly SceneRenderer renderer = new();
    private bool appliedLock;
    private bool appliedHide;
    private bool wasFocused = true;
    private int dropDeltas;

    public bool Drawing { get; private set; }
    public SceneRenderer Renderer => renderer;

    /// <summary>Drawn over everything else in the frame (the test scene's caption); may be null.</summary>
    public Action<AppHost>? Overlay { get; set; }

    public void SampleInput(AppHost app)
    {
        var pointer = app.Pointer;
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (appliedLock)
            {
                // Focus lost: hand the pointer back to the desktop; it is locked again on return.
                Raylib.EnableCursor();
                appliedLock = false;
                appliedHide = false;
            }
        }
        else
        {
            if (!wasFocused)
                dropDeltas = DeltaFramesToDrop;
            if (pointer.LockRequested != appliedLock)
            {
                if (pointer.LockRequested)
                    Raylib.DisableCursor();
                else
                    Raylib.EnableCursor();
                appliedLock = pointer.LockRequested;
                appliedHide = appliedLock;
                dropDeltas = DeltaFramesToDrop;
            }
            if (!appliedLock && pointer.HideRequested != appliedHide)
            {
                if (pointer.HideRequested)
                    Raylib.HideCursor();
                else
                    Raylib.ShowCursor();
                appliedHide = pointer.HideRequested;
            }
        }
        wasFocused = focused;

        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2(sx, sy);
        var delta = Raylib.GetMouseDelta() * scale;
        if (dropDeltas > 0)
        {
            delta = Vector2.Zero;
            dropDeltas--;
        }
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
        renderer.Render(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DesktopUi.Draw(app, scene);
        DesktopInput.DrawOverlay(app);
        Overlay?.Invoke(app);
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
        Raylib.EndDrawing();
        Drawing = false;
    }

    public void Dispose() => renderer.Dispose();
}
