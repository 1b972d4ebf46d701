using System.Numerics;

namespace GrimQuarter.Engine.Input;

/// <summary>
/// The named buttons and axes the game reads. Devices (virtual sticks and buttons, keyboard,
/// mouse, gamepad, or a test script) write raw states each frame; the game asks three queries:
/// a button's held state and edges, an axis's smoothed value and its raw value. Names that no
/// device has written read as not pressed and 0.
/// Devices that only report while in use (a gamepad, the on-screen controls) add their state for
/// one frame with <see cref="PushButton"/> and <see cref="PushAxis"/>; it is combined with the
/// lasting states: a button is down if anything holds it, an axis takes the value farthest from 0.
/// </summary>
public sealed class TouchControls
{
    private sealed class ButtonState
    {
        public bool Requested;
        /// <summary>Went down since the last update, even if it has come up again since.</summary>
        public bool PressedSinceUpdate;
        /// <summary>Came up since the last update, even if it has gone down again since.</summary>
        public bool ReleasedSinceUpdate;
        public bool Pushed;
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private sealed class AxisState
    {
        public float Requested;
        public float Pushed;
        public float Raw;
        public float Smoothed;
    }

    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);

    /// <summary>
    /// How fast a smoothed axis follows its raw value, in units per second. Unlimited by default:
    /// sticks and pads are already analogue, and easing them makes a released stick coast and
    /// merges quick taps of a direction pad.
    /// </summary>
    public float AxisSensitivity { get; set; } = float.PositiveInfinity;

    /// <summary>How fast a smoothed axis falls back to 0 when released, in units per second; unlimited by default.</summary>
    public float AxisGravity { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Sets whether a button is down; takes effect at the next <see cref="Update"/>. A press that is
    /// let go again before then still counts: the button reads as down for that one frame.
    /// </summary>
    public void SetButton(string name, bool down)
    {
        if (!buttons.TryGetValue(name, out var b))
            buttons[name] = b = new ButtonState();
        if (down && !b.Requested)
            b.PressedSinceUpdate = true;
        else if (!down && b.Requested)
            b.ReleasedSinceUpdate = true;
        b.Requested = down;
    }

    /// <summary>Sets an axis's raw value; takes effect at the next <see cref="Update"/>.</summary>
    public void SetAxis(string name, float raw)
    {
        if (!axes.TryGetValue(name, out var a))
            axes[name] = a = new AxisState();
        a.Requested = raw;
    }

    /// <summary>Holds a button for the coming frame only; devices call it each frame the button is down.</summary>
    public void PushButton(string name)
    {
        if (!buttons.TryGetValue(name, out var b))
            buttons[name] = b = new ButtonState();
        b.Pushed = true;
    }

    /// <summary>Gives an axis a value for the coming frame only; the value farthest from 0 wins.</summary>
    public void PushAxis(string name, float raw)
    {
        if (raw == 0f || float.IsNaN(raw))
            return;
        if (!axes.TryGetValue(name, out var a))
            axes[name] = a = new AxisState();
        if (MathF.Abs(raw) > MathF.Abs(a.Pushed))
            a.Pushed = raw;
    }

    /// <summary>Releases every button and zeroes every axis (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        foreach (var b in buttons.Values)
            b.Requested = b.PressedSinceUpdate = b.ReleasedSinceUpdate = false;
        foreach (var a in axes.Values)
            a.Requested = 0f;
        ReleaseTouches();
    }

    /// <summary>Once per frame, at the start: edges and smoothing from what devices set.</summary>
    public void Update(float unscaledDeltaTime)
    {
        foreach (var b in buttons.Values)
        {
            bool down = b.Requested || b.Pushed || b.PressedSinceUpdate;
            b.Pushed = false;
            if (b.Held && b.ReleasedSinceUpdate && b.PressedSinceUpdate)
            {
                // Let go and pressed again between two frames: the release now, the new press next frame.
                b.ReleasedSinceUpdate = false;
                b.PressedSinceUpdate = true;
                b.Held = b.Down = false;
                b.Up = true;
                continue;
            }
            b.PressedSinceUpdate = b.ReleasedSinceUpdate = false;
            b.Down = down && !b.Held;
            b.Up = !down && b.Held;
            b.Held = down;
        }
        foreach (var a in axes.Values)
        {
            a.Raw = MathF.Abs(a.Pushed) > MathF.Abs(a.Requested) ? a.Pushed : a.Requested;
            a.Pushed = 0f;
            float target = a.Raw;
            if (target != 0f && a.Smoothed != 0f && MathF.Sign(target) != MathF.Sign(a.Smoothed))
                a.Smoothed = 0f; // a reversal snaps through zero, as players expect
            float speed = target == 0f ? AxisGravity : AxisSensitivity;
            a.Smoothed = float.IsPositiveInfinity(speed) ? target : GameMath.MoveTowards(a.Smoothed, target, speed * unscaledDeltaTime);
        }
    }

    /// <summary>
    /// Every button and axis as the game reads it this frame, appended to the list (for recording).
    /// Buttons come first, then axes, each in the order they were first seen.
    /// </summary>
    public void CopyStates(List<ControlState> into)
    {
        foreach (var (name, b) in buttons)
            into.Add(ControlState.Button(name, b.Held, b.Down, b.Up));
        foreach (var (name, a) in axes)
            into.Add(ControlState.Axis(name, a.Raw, a.Smoothed));
    }

    /// <summary>
    /// Makes the game read exactly these states this frame (a replay), whatever the devices set:
    /// every control not in the list reads as released and 0. Call after <see cref="Update"/>.
    /// </summary>
    public void ReplaceStates(ReadOnlySpan<ControlState> states)
    {
        foreach (var b in buttons.Values)
            b.Held = b.Down = b.Up = false;
        foreach (var a in axes.Values)
            a.Raw = a.Smoothed = 0f;
        foreach (var s in states)
        {
            if (s.IsAxis)
            {
                if (!axes.TryGetValue(s.Name, out var a))
                    axes[s.Name] = a = new AxisState();
                a.Raw = s.Raw;
                a.Smoothed = s.Smoothed;
            }
            else
            {
                if (!buttons.TryGetValue(s.Name, out var b))
                    buttons[s.Name] = b = new ButtonState();
                b.Held = s.Held;
                b.Down = s.Down;
                b.Up = s.Up;
            }
        }
    }

    public bool GetButton(string name) => Note(name).buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => Note(name).buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => Note(name).buttons.TryGetValue(name, out var b) && b.Up;
    public float GetAxis(string name) => Note(name).axes.TryGetValue(name, out var a) ? a.Smoothed : 0f;
    public float GetAxisRaw(string name) => Note(name).axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    /// <summary>
    /// When set, every control name read through the getters is added to it, so a test can check
    /// the names the game asks for against its table (an unknown name otherwise just reads as idle).
    /// </summary>
    public ISet<string>? NamesAsked { get; set; }

    private TouchControls Note(string name)
    {
        NamesAsked?.Add(name);
        return this;
    }

    // ---- on-screen sticks and buttons --------------------------------------------------------

    private const int MaxTouches = 10;
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly int[] touchTargets = new int[MaxTouches]; // button index, stick index + ButtonCount, or -1
    private readonly bool[] touchSeen = new bool[MaxTouches];
    private int touchCount;
    private VirtualControlLayout layout = VirtualControlLayout.CreateDefault();
    private bool visible;

    /// <summary>The on-screen sticks and buttons. Replacing it lets go of every touch.</summary>
    public VirtualControlLayout Layout
    {
        get => layout;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ReleaseTouches();
            layout = value;
        }
    }

    /// <summary>The game shows the on-screen controls; hidden ones take no touches.</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (!value)
                ReleaseTouches();
            visible = value;
        }
    }

    /// <summary>The player's setting for the on-screen controls before the first real touch.</summary>
    public TouchOverlayMode OverlayMode { get; set; }

    /// <summary>A finger (not the mouse standing in for one) has touched the screen in this run.</summary>
    public bool Touched { get; private set; }

    /// <summary>
    /// The on-screen controls are drawn and take touches: the game shows them, and a finger has
    /// touched the screen or the setting asks for them.
    /// </summary>
    public bool OverlayShown => visible && OverlayMode != TouchOverlayMode.Never && (Touched || OverlayMode != TouchOverlayMode.HiddenUntilTouched);

    /// <summary>Whether a point in pixels lies on a shown on-screen button or stick area.</summary>
    public bool IsOverVirtualControl(Vector2 pixel, Vector2 screenSize) =>
        OverlayShown && screenSize.X > 0 && screenSize.Y > 0 && TargetAt(pixel / screenSize) >= 0;

    /// <summary>
    /// Every touch that is down this frame (call each frame, before the frame runs). A touch that
    /// begins on a button holds it until lifted; one that begins in a stick's area drives that
    /// stick. The results are pushed as this frame's button and axis states.
    /// </summary>
    public void FeedTouches(ReadOnlySpan<TouchPoint> touches, Vector2 screenSize)
    {
        foreach (var t in touches)
            Touched |= t.Id != TouchPoint.MouseId;
        if (!OverlayShown || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            ReleaseTouches();
            return;
        }
        Array.Clear(touchSeen);
        foreach (var t in touches)
        {
            int slot = Array.IndexOf(touchIds, t.Id, 0, touchCount);
            if (slot < 0)
            {
                if (touchCount == MaxTouches)
                    continue;
                slot = touchCount++;
                touchIds[slot] = t.Id;
                touchTargets[slot] = TargetAt(t.Position / screenSize);
                if (touchTargets[slot] >= layout.Buttons.Count)
                {
                    var stick = layout.Sticks[touchTargets[slot] - layout.Buttons.Count];
                    if (stick.Active)
                        touchTargets[slot] = -1; // that stick already has a finger
                    else
                    {
                        stick.Active = true;
                        stick.Origin = t.Position;
                    }
                }
            }
            touchSeen[slot] = true;
            int target = touchTargets[slot];
            if (target >= layout.Buttons.Count)
            {
                var stick = layout.Sticks[target - layout.Buttons.Count];
                var v = (t.Position - stick.Origin) / (stick.Radius * screenSize.Y);
                v.Y = -v.Y;
                float length = v.Length();
                stick.Value = length > 1f ? v / length : v;
            }
        }
        // Lifted touches let go of what they held.
        for (int i = touchCount - 1; i >= 0; i--)
        {
            if (touchSeen[i])
                continue;
            Detach(touchTargets[i], screenSize);
            touchCount--;
            touchIds[i] = touchIds[touchCount];
            touchTargets[i] = touchTargets[touchCount];
            touchSeen[i] = touchSeen[touchCount];
        }
        for (int i = 0; i < layout.Buttons.Count; i++)
            layout.Buttons[i].Held = false;
        for (int i = 0; i < touchCount; i++)
        {
            if (touchTargets[i] >= 0 && touchTargets[i] < layout.Buttons.Count)
                layout.Buttons[touchTargets[i]].Held = true;
        }
        foreach (var b in layout.Buttons)
        {
            if (b.Held)
                PushButton(b.Name);
        }
        foreach (var s in layout.Sticks)
        {
            if (!s.Active)
                s.Origin = s.Area.Centre * screenSize;
            PushAxis(s.AxisX, s.Value.X);
            PushAxis(s.AxisY, s.Value.Y);
        }
    }

    private int TargetAt(Vector2 fraction)
    {
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            if (layout.Buttons[i].Area.Contains(fraction))
                return i;
        }
        for (int i = 0; i < layout.Sticks.Count; i++)
        {
            if (layout.Sticks[i].Area.Contains(fraction))
                return layout.Buttons.Count + i;
        }
        return -1;
    }

    private void Detach(int target, Vector2 screenSize)
    {
        if (target < layout.Buttons.Count)
            return;
        var stick = layout.Sticks[target - layout.Buttons.Count];
        stick.Active = false;
        stick.Value = Vector2.Zero;
        stick.Origin = stick.Area.Centre * screenSize;
    }

    private void ReleaseTouches()
    {
        touchCount = 0;
        foreach (var b in layout.Buttons)
            b.Held = false;
        foreach (var s in layout.Sticks)
        {
            s.Active = false;
            s.Value = Vector2.Zero;
        }
    }
}

/// <summary>One named control as the game reads it in a frame: a button's held state and edges, or an axis's raw and smoothed value.</summary>
public readonly record struct ControlState(string Name, bool IsAxis, bool Held, bool Down, bool Up, float Raw, float Smoothed)
{
    public static ControlState Button(string name, bool held, bool down, bool up) => new(name, false, held, down, up, 0f, 0f);

    public static ControlState Axis(string name, float raw, float smoothed) => new(name, true, false, false, false, raw, smoothed);

    /// <summary>Reads as untouched: released with no edges, or 0.</summary>
    public bool IsIdle => !Held && !Down && !Up && Raw == 0f && Smoothed == 0f;
}
