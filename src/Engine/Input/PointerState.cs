using System.Numerics;

namespace GrimQuarter.Engine.Input;

/// <summary>
/// The pointer as the interface sees it, in screen pixels: written by the desktop (mouse or
/// touch) or a test at the start of each frame, read by widgets and the touch controls.
/// </summary>
public sealed class PointerState
{
    public Vector2 Position { get; set; }
    public bool Held { get; set; }
    public bool Pressed { get; set; }
    public bool Released { get; set; }
    public float Wheel { get; set; }

    /// <summary>Mouse motion this frame in pixels, with the jumps after a lock or refocus already dropped.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The game asked for the pointer to be locked to the window and hidden (mouse look).</summary>
    public bool LockRequested { get; set; }
    public bool HideRequested { get; set; }

    /// <summary>Locks the pointer to the window and hides it (mouse look); no visible effect without a pointer.</summary>
    public void Lock()
    {
        LockRequested = true;
        HideRequested = true;
    }

    /// <summary>Releases the pointer and shows it again (menus, pause).</summary>
    public void Unlock()
    {
        LockRequested = false;
        HideRequested = false;
    }

    public void Hide() => HideRequested = true;

    public void Show() => HideRequested = false;

    /// <summary>Sets the position and the button for this frame, deriving the edges.</summary>
    public void Feed(Vector2 position, bool held, float wheel = 0f, Vector2 delta = default)
    {
        Delta = delta;
        Pressed = held && !Held;
        Released = !held && Held;
        Held = held;
        Position = position;
        Wheel = wheel;
    }
}
