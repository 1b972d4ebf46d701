using System.Numerics;

namespace GrimQuarter.Engine.Input;

/// <summary>A rectangle in screen fractions: 0,0 is the top-left corner, 1,1 the bottom-right.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 fraction) =>
        fraction.X >= X && fraction.X <= X + Width && fraction.Y >= Y && fraction.Y <= Y + Height;

    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// One finger (or the mouse) on the screen this frame, in pixels. Ids stay the same while it is
/// down; a finger has an id of 0 or more, the mouse standing in for one has <see cref="MouseId"/>.
/// </summary>
public readonly record struct TouchPoint(int Id, Vector2 Position)
{
    public const int MouseId = -1;
}

/// <summary>How the on-screen controls show before the first real touch of the run.</summary>
public enum TouchOverlayMode
{
    /// <summary>Hidden until a finger touches the screen: a mouse and keyboard player never sees them.</summary>
    HiddenUntilTouched = 0,

    /// <summary>Drawn faintly (and usable with the mouse) until touched.</summary>
    FaintUntilTouched = 1,

    /// <summary>Always drawn.</summary>
    AlwaysShown = 2,

    /// <summary>Never drawn, not even after a touch (a touch-screen player who uses a pad).</summary>
    Never = 3,
}

/// <summary>An on-screen button that holds a named button while a touch that began on it stays down.</summary>
public sealed class VirtualButton(string name, ScreenRect area, string label)
{
    public string Name { get; } = name;
    public ScreenRect Area { get; } = area;
    public string Label { get; } = label;
    public bool Held { get; internal set; }
}

/// <summary>
/// An on-screen stick: a touch that begins in its area sets the stick's origin there; dragging
/// away from it moves the two named axes, reaching ±1 at <see cref="Radius"/> (up is +Y).
/// </summary>
public sealed class VirtualStick(string axisX, string axisY, ScreenRect area, string label, float radius = 0.1f)
{
    public string AxisX { get; } = axisX;
    public string AxisY { get; } = axisY;
    public ScreenRect Area { get; } = area;
    public string Label { get; } = label;

    /// <summary>Full deflection, as a fraction of the screen height.</summary>
    public float Radius { get; } = radius;

    public bool Active { get; internal set; }
    public Vector2 Value { get; internal set; }

    /// <summary>Where the touch began, in pixels (the area's centre while idle).</summary>
    public Vector2 Origin { get; internal set; }
}

/// <summary>The on-screen controls, as data: which named buttons and sticks exist and where.</summary>
public sealed class VirtualControlLayout
{
    public List<VirtualButton> Buttons { get; } = [];
    public List<VirtualStick> Sticks { get; } = [];

    public VirtualButton? FindButton(string name) => Buttons.Find(b => b.Name == name);

    /// <summary>The shooter layout: moving on the left, looking on the right, actions at the right edge.</summary>
    public static VirtualControlLayout CreateDefault()
    {
        var layout = new VirtualControlLayout();
        layout.Sticks.Add(new VirtualStick("Joystick Move X", "Joystick Move Y", new ScreenRect(0f, 0.45f, 0.4f, 0.55f), "MOVE"));
        layout.Sticks.Add(new VirtualStick("Joystick Look X", "Joystick Look Y", new ScreenRect(0.4f, 0.25f, 0.33f, 0.75f), "LOOK"));
        layout.Buttons.Add(new VirtualButton("Fire", new ScreenRect(0.87f, 0.62f, 0.11f, 0.18f), "FIRE"));
        layout.Buttons.Add(new VirtualButton("Zoom", new ScreenRect(0.87f, 0.43f, 0.11f, 0.16f), "AIM"));
        layout.Buttons.Add(new VirtualButton("Jump", new ScreenRect(0.74f, 0.82f, 0.11f, 0.15f), "JUMP"));
        layout.Buttons.Add(new VirtualButton("Crouch", new ScreenRect(0.87f, 0.82f, 0.11f, 0.15f), "CROUCH"));
        layout.Buttons.Add(new VirtualButton("Reload", new ScreenRect(0.74f, 0.64f, 0.11f, 0.14f), "RELOAD"));
        layout.Buttons.Add(new VirtualButton("Use", new ScreenRect(0.74f, 0.46f, 0.11f, 0.14f), "USE"));
        layout.Buttons.Add(new VirtualButton("Throw Grenade", new ScreenRect(0.87f, 0.25f, 0.11f, 0.15f), "GRENADE"));
        layout.Buttons.Add(new VirtualButton("Select Next Weapon", new ScreenRect(0.87f, 0.07f, 0.11f, 0.15f), "WEAPON"));
        layout.Buttons.Add(new VirtualButton("Sprint", new ScreenRect(0.02f, 0.30f, 0.10f, 0.12f), "SPRINT"));
        layout.Buttons.Add(new VirtualButton("Pause", new ScreenRect(0.45f, 0.02f, 0.10f, 0.08f), "PAUSE"));
        return layout;
    }
}

/// <summary>
/// Shows the touch controls while its object is active: the scene switches the controls on and
/// off by activating this object, optionally with its own layout.
/// </summary>
public sealed class TouchControlsCanvas : Behaviour
{
    public VirtualControlLayout? Layout;

    protected internal override void OnEnable()
    {
        if (Layout != null)
            App.Controls.Layout = Layout;
        App.Controls.Visible = true;
    }

    protected internal override void OnDisable() => App.Controls.Visible = false;
}
