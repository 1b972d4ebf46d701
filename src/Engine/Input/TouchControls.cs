namespace GrimQuarter.Engine.Input;

/// <summary>
/// The named buttons and axes the game reads. Devices (virtual sticks and buttons, keyboard,
/// mouse, gamepad, or a test script) write raw states each frame; the game asks three queries:
/// a button's held state and edges, an axis's smoothed value and its raw value. Names that no
/// device has written read as not pressed and 0.
/// </summary>
public sealed class TouchControls
{
    private sealed class ButtonState
    {
        public bool Requested;
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private sealed class AxisState
    {
        public float Requested;
        public float Raw;
        public float Smoothed;
    }

    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);

    /// <summary>How fast a smoothed axis follows its raw value, in units per second.</summary>
    public float AxisSensitivity { get; set; } = 3f;

    /// <summary>How fast a smoothed axis falls back to 0 when released, in units per second.</summary>
    public float AxisGravity { get; set; } = 3f;

    /// <summary>Sets whether a button is down; takes effect at the next <see cref="Update"/>.</summary>
    public void SetButton(string name, bool down)
    {
        if (!buttons.TryGetValue(name, out var b))
            buttons[name] = b = new ButtonState();
        b.Requested = down;
    }

    /// <summary>Sets an axis's raw value; takes effect at the next <see cref="Update"/>.</summary>
    public void SetAxis(string name, float raw)
    {
        if (!axes.TryGetValue(name, out var a))
            axes[name] = a = new AxisState();
        a.Requested = raw;
    }

    /// <summary>Releases every button and zeroes every axis (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        foreach (var b in buttons.Values)
            b.Requested = false;
        foreach (var a in axes.Values)
            a.Requested = 0f;
    }

    /// <summary>Once per frame, at the start: edges and smoothing from what devices set.</summary>
    public void Update(float unscaledDeltaTime)
    {
        foreach (var b in buttons.Values)
        {
            b.Down = b.Requested && !b.Held;
            b.Up = !b.Requested && b.Held;
            b.Held = b.Requested;
        }
        foreach (var a in axes.Values)
        {
            a.Raw = a.Requested;
            float target = a.Raw;
            if (target != 0f && a.Smoothed != 0f && MathF.Sign(target) != MathF.Sign(a.Smoothed))
                a.Smoothed = 0f; // a reversal snaps through zero, as players expect
            float speed = target == 0f ? AxisGravity : AxisSensitivity;
            a.Smoothed = GameMath.MoveTowards(a.Smoothed, target, speed * unscaledDeltaTime);
        }
    }

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.Up;
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.Smoothed : 0f;
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? a.Raw : 0f;
}
