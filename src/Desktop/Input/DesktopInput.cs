using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Input;

/// <summary>Keyboard, mouse, gamepad and touch into the touch controls and the pointer.</summary>
internal static class DesktopInput
{
    /// <summary>Frame step 1, after the window polled its events.</summary>
    public static void Sample(AppHost app) { }

    /// <summary>Draws the virtual sticks and buttons, after the widgets.</summary>
    public static void DrawOverlay(AppHost app) { }
}
