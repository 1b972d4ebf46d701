using System.Numerics;
using System.Runtime.InteropServices;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Game.Settings;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace GrimQuarter.Desktop.Input;

/// <summary>Keyboard, mouse, gamepad and touch into the touch controls and the pointer.</summary>
internal static unsafe class DesktopInput
{
    private const int MaxPads = 4;
    private const int MaxTouchPoints = 10;

    private static Binding[]? bindings;
    private static float mouseScale = InputBindings.MouseAxisPerPixel;
    private static float lookSign = 1f;
    private static bool rawMouse = true;
    private static float stickDeadZone = InputBindings.StickDeadZone;
    private static float padLookScale = 1f;
    private static int pad = -1;
    private static readonly bool[] triggerSeenAtRest = new bool[InputBindings.PadAxes.Length];
    private static bool mousePressOnOverlay;
    private static readonly TouchPoint[] touches = new TouchPoint[MaxTouchPoints];
    private static readonly PadLayer padLayer = new();
    private static readonly bool[] padDown = new bool[PadLayer.ButtonCount];
    private static readonly List<string> padHeld = new(8);
    private static readonly bool[] keyWentDown = new bool[512];
    private static readonly List<int> keysWentDown = new(16);
    private static readonly Dictionary<string, nint> labelText = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> hints = new(StringComparer.Ordinal);

    /// <summary>
    /// At the start of each frame, before anything asks about keys: the keys that went down since the
    /// last frame, from the library's queue of presses. Its up/down state keeps only the latest state,
    /// so a key tapped and let go between two frames shows only there.
    /// </summary>
    public static void CollectKeyPresses()
    {
        foreach (int k in keysWentDown)
            keyWentDown[k] = false;
        keysWentDown.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < keyWentDown.Length && !keyWentDown[k])
            {
                keyWentDown[k] = true;
                keysWentDown.Add(k);
            }
        }
    }

    /// <summary>The first key that went down since the last frame, 0 for none.</summary>
    public static int FirstKeyWentDown => keysWentDown.Count > 0 ? keysWentDown[0] : 0;

    /// <summary>The key went down since the last frame, whether or not it is still down.</summary>
    public static bool KeyWentDown(KeyboardKey key) =>
        Raylib.IsKeyPressed(key) || ((uint)key < (uint)keyWentDown.Length && keyWentDown[(int)key]);

    /// <summary>Frame step 1, after the window polled its events and the desktop fed the pointer.</summary>
    public static void Sample(AppHost app)
    {
        var binds = bindings ??= LoadSettings(app);
        var controls = app.Controls;
        var pointer = app.Pointer;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        app.Services.BackPressed = KeyWentDown(KeyboardKey.Escape);

        // On-screen controls: real touches, or the free mouse standing in for a finger.
        int count = 0;
        int reported = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Without a touch screen the window reports the held mouse as one touch; only more than that, or a touch without the button, is a finger.
        bool realTouch = reported > 1 || (reported == 1 && !mouseDown);
        if (realTouch)
        {
            for (int i = 0; i < reported; i++)
                touches[count++] = new TouchPoint(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        }
        else if (mouseDown && !pointer.LockRequested)
        {
            touches[count++] = new TouchPoint(TouchPoint.MouseId, pointer.Position);
        }
        if (pointer.Pressed)
            mousePressOnOverlay = !pointer.LockRequested && controls.IsOverVirtualControl(pointer.Position, screen);
        controls.FeedTouches(touches.AsSpan(0, count), screen);

        // Keyboard and mouse buttons.
        foreach (var b in binds)
        {
            bool down = false;
            foreach (var key in b.Keys)
                down |= Raylib.IsKeyDown(key) || KeyWentDown(key); // a tap between frames holds it for one
            foreach (var button in b.Mouse)
                down |= Raylib.IsMouseButtonDown(button) && !(button == MouseButton.Left && mousePressOnOverlay);
            if (down)
                controls.PushButton(b.Control);
        }

        // Mouse look: raw motion while the game holds the pointer, never scaled by the frame step.
        if (pointer.LockRequested)
        {
            var d = rawMouse ? pointer.Delta : Accelerated(pointer.Delta);
            controls.PushAxis("Mouse X", d.X * mouseScale);
            controls.PushAxis("Mouse Y", -d.Y * mouseScale * lookSign);
        }
        controls.PushAxis("Mouse Scroll Wheel", pointer.Wheel * InputBindings.WheelAxisPerNotch);

        SampleGamepad(app, binds);
    }

    private static void SampleGamepad(AppHost app, Binding[] binds)
    {
        int found = -1;
        for (int i = 0; i < MaxPads && found < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
                found = i;
        }
        if (found != pad)
        {
            if (found >= 0)
                app.Log.Info("Input", $"Gamepad {found} connected: {Marshal.PtrToStringUTF8((nint)Raylib.GetGamepadName(found))}.");
            else
                app.Log.Info("Input", "Gamepad disconnected.");
            pad = found;
            Array.Clear(triggerSeenAtRest);
            padLayer.Reset();
        }
        if (pad < 0)
            return;
        var controls = app.Controls;
        var axes = InputBindings.PadAxes;
        for (int i = 0; i < axes.Length; i++)
        {
            float v = Raylib.GetGamepadAxisMovement(pad, axes[i].Axis);
            if (axes[i].IsTrigger)
            {
                // Triggers rest at -1; some pads read 0 until first pulled, which must not count as half pulled.
                if (v < -0.5f)
                    triggerSeenAtRest[i] = true;
                v = triggerSeenAtRest[i] ? Math.Clamp((v + 1f) * 0.5f, 0f, 1f) : 0f;
            }
            else
            {
                v = MathF.Abs(v) < stickDeadZone ? 0f : Math.Clamp(v * axes[i].Sign, -1f, 1f);
                if (axes[i].Control == "Joystick Look X")
                    v = Math.Clamp(v * padLookScale, -1f, 1f);
                else if (axes[i].Control == "Joystick Look Y")
                    v = Math.Clamp(v * padLookScale * lookSign, -1f, 1f);
            }
            controls.PushAxis(axes[i].Control, v);
        }
        float dx = (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) ? 1f : 0f);
        float dy = (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) ? 1f : 0f);
        controls.PushAxis("Pad Dpad X", dx);
        controls.PushAxis("Pad Dpad Y", dy);
        for (int i = 0; i < padDown.Length; i++)
            padDown[i] = Raylib.IsGamepadButtonDown(pad, (GamepadButton)i);
        if (padLayer.Sample(binds, padDown, padHeld))
            controls.PushButton(InputBindings.PadShiftTapControl);
        foreach (var control in padHeld)
            controls.PushButton(control);
        if (!padLayer.Shifted && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight))
            app.Services.BackPressed = true;
    }

    /// <summary>
    /// Without raw motion the pointer speeds up with fast moves, as a desktop pointer does; the
    /// window library itself always asks the system for raw motion where it has it.
    /// </summary>
    private static Vector2 Accelerated(Vector2 delta) => delta * (1f + MathF.Min(delta.Length() * 0.02f, 1.5f));

    /// <summary>The settings changed: the next frame reads them (and the key table) again.</summary>
    public static void SettingsChanged() => bindings = null;

    private static Binding[] LoadSettings(AppHost app)
    {
        var settings = GameSettings.Of(app);
        mouseScale = InputBindings.MouseAxisPerPixel * settings.Fraction(SettingOptions.MouseSensitivity);
        lookSign = settings.IsOn(SettingOptions.InvertLook) ? -1f : 1f;
        rawMouse = settings.IsOn(SettingOptions.RawMouse);
        stickDeadZone = settings.Fraction(SettingOptions.PadDeadZone);
        padLookScale = settings.Fraction(SettingOptions.PadLookSpeed);
        var loaded = InputBindings.Load(app.Settings, app.Log);
        hints.Clear();
        foreach (var b in loaded)
            hints[b.Control] = InputBindings.HintFor(loaded, b.Control);
        return loaded;
    }

    /// <summary>Draws the virtual sticks and buttons, after the widgets.</summary>
    public static void DrawOverlay(AppHost app)
    {
        var controls = app.Controls;
        if (!controls.OverlayShown)
            return;
        float alpha = controls.Touched || controls.OverlayMode == TouchOverlayMode.AlwaysShown ? 0.35f : 0.12f;
        float height = Raylib.GetScreenHeight();
        var screen = new Vector2(Raylib.GetScreenWidth(), height);
        var layout = controls.Layout;
        int fontSize = Math.Max(10, (int)(height * 0.025f));

        foreach (var stick in layout.Sticks)
        {
            float r = stick.Radius * height;
            var origin = stick.Origin == Vector2.Zero ? stick.Area.Centre * screen : stick.Origin;
            var knob = origin + new Vector2(stick.Value.X, -stick.Value.Y) * r;
            Raylib.DrawCircleV(origin, r, Raylib.Fade(Color.White, alpha * (stick.Active ? 0.8f : 0.5f)));
            Raylib.DrawCircleLinesV(origin, r, Raylib.Fade(Color.White, alpha * 1.5f));
            Raylib.DrawCircleV(knob, r * 0.4f, Raylib.Fade(Color.White, alpha * (stick.Active ? 2f : 1.2f)));
            DrawCentred(stick.Label, origin + new Vector2(0f, r + fontSize), fontSize, Raylib.Fade(Color.White, alpha * 2f));
        }
        foreach (var button in layout.Buttons)
        {
            var a = button.Area;
            var rect = new Rectangle(a.X * screen.X, a.Y * screen.Y, a.Width * screen.X, a.Height * screen.Y);
            Raylib.DrawRectangleRounded(rect, 0.3f, 6, Raylib.Fade(button.Held ? Color.Orange : Color.White, alpha * (button.Held ? 1.6f : 0.7f)));
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 6, 2f, Raylib.Fade(Color.White, alpha * 1.5f));
            var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
            DrawCentred(button.Label, centre - new Vector2(0f, fontSize * 0.4f), fontSize, Raylib.Fade(Color.White, alpha * 2.5f));
            if (hints.TryGetValue(button.Name, out var hint) && hint.Length > 0)
                DrawCentred(hint, centre + new Vector2(0f, fontSize * 0.8f), Math.Max(8, fontSize * 2 / 3), Raylib.Fade(Color.White, alpha * 2f));
        }
    }

    /// <summary>Labels are turned into native text once; drawing them each frame allocates nothing.</summary>
    private static void DrawCentred(string text, Vector2 centre, int fontSize, Color color)
    {
        if (!labelText.TryGetValue(text, out var native))
            labelText[text] = native = Marshal.StringToCoTaskMemUTF8(text);
        var p = (sbyte*)native;
        int width = Raylib.MeasureText(p, fontSize);
        Raylib.DrawText(p, (int)(centre.X - width / 2f), (int)(centre.Y - fontSize / 2f), fontSize, color);
    }
}
