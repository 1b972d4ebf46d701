using Raylib_cs;

namespace GrimQuarter.Desktop.Input;

/// <summary>
/// One named control and the keys, mouse buttons and gamepad buttons that hold it; PadShifted are
/// pad buttons that hold it while the pad's shift button is down (see <see cref="PadLayer"/>).
/// </summary>
internal sealed record Binding(string Control, KeyboardKey[] Keys, MouseButton[] Mouse, GamepadButton[] Pad, GamepadButton[] PadShifted);

/// <summary>A gamepad axis feeding a named axis; sign flips it (the pad's up is negative).</summary>
internal readonly record struct AxisBinding(GamepadAxis Axis, string Control, float Sign, bool IsTrigger = false);

/// <summary>
/// Every device binding of the game in one table. Keys are physical positions (a US layout's
/// names), so they sit in the same place on any keyboard. The settings store can move a
/// control to another key: "Input.Key.&lt;control&gt;" holds the key code.
/// </summary>
internal static class InputBindings
{
    private static readonly KeyboardKey[] NoKeys = [];
    private static readonly MouseButton[] NoMouse = [];
    private static readonly GamepadButton[] NoPad = [];

    private static Binding B(string control, KeyboardKey[]? keys = null, MouseButton[]? mouse = null, GamepadButton[]? pad = null, GamepadButton[]? shifted = null) =>
        new(control, keys ?? NoKeys, mouse ?? NoMouse, pad ?? NoPad, shifted ?? NoPad);

    /// <summary>
    /// Held, it turns the pad's buttons to their second controls; tapped alone, it is the main menu.
    /// A pad has too few buttons for every control, and this one is rarely needed mid-fight.
    /// </summary>
    public const GamepadButton PadShift = GamepadButton.MiddleLeft;

    /// <summary>The control a tap of <see cref="PadShift"/> alone presses.</summary>
    public const string PadShiftTapControl = "Main Menu";

    public static readonly Binding[] Defaults =
    [
        B("Forward", [KeyboardKey.W, KeyboardKey.Up]),
        B("Back", [KeyboardKey.S, KeyboardKey.Down]),
        B("Left", [KeyboardKey.A, KeyboardKey.Left]),
        B("Right", [KeyboardKey.D, KeyboardKey.Right]),
        B("Fire", mouse: [MouseButton.Left]),
        B("Zoom", mouse: [MouseButton.Right]),
        B("Melee Attack", [KeyboardKey.LeftAlt], [MouseButton.Middle], [GamepadButton.RightTrigger1]),
        B("Reload", [KeyboardKey.R], pad: [GamepadButton.RightFaceLeft]),
        B("Jump", [KeyboardKey.Space], pad: [GamepadButton.RightFaceDown]),
        B("Crouch", [KeyboardKey.C], pad: [GamepadButton.RightFaceRight]),
        B("Prone", [KeyboardKey.Z, KeyboardKey.X], shifted: [GamepadButton.RightFaceRight]),
        B("Sprint", [KeyboardKey.LeftShift], pad: [GamepadButton.LeftThumb]),
        B("Lean Left", [KeyboardKey.Q], shifted: [GamepadButton.LeftTrigger1]),
        B("Lean Right", [KeyboardKey.E], shifted: [GamepadButton.RightTrigger1]),
        B("Use", [KeyboardKey.F], pad: [GamepadButton.RightFaceUp]),
        B("Toggle Camera", [KeyboardKey.V], pad: [GamepadButton.RightThumb]),
        B("Throw Grenade", [KeyboardKey.G], pad: [GamepadButton.LeftTrigger1]),
        B("Fire Mode", [KeyboardKey.B]),
        B("Toggle Flashlight", [KeyboardKey.T], shifted: [GamepadButton.RightFaceUp]),
        B("Holster Weapon", [KeyboardKey.H], shifted: [GamepadButton.RightFaceLeft]),
        B("Drop Weapon", [KeyboardKey.Backspace]),
        B("Select Next Weapon", [KeyboardKey.RightBracket]),
        B("Select Previous Weapon", [KeyboardKey.LeftBracket]),
        B("Select Next Grenade", [KeyboardKey.N]),
        B("Select Weapon 1", [KeyboardKey.One]),
        B("Select Weapon 2", [KeyboardKey.Two]),
        B("Select Weapon 3", [KeyboardKey.Three]),
        B("Select Weapon 4", [KeyboardKey.Four]),
        B("Select Weapon 5", [KeyboardKey.Five]),
        B("Select Weapon 6", [KeyboardKey.Six]),
        B("Select Weapon 7", [KeyboardKey.Seven]),
        B("Select Weapon 8", [KeyboardKey.Eight]),
        B("Select Weapon 9", [KeyboardKey.Nine]),
        B("Select Weapon 0", [KeyboardKey.Zero]),
        B("Toggle Deadzone Aiming", [KeyboardKey.Y]),
        B("Bullet Time", [KeyboardKey.LeftControl], shifted: [GamepadButton.RightFaceDown]),
        B("Main Menu", [KeyboardKey.Tab]), // and a tap of the pad's shift button
        // Escape is the menus' back key and, in a mission, the way to its pause panel (a pad's B is crouch there).
        B("Pause", [KeyboardKey.P, KeyboardKey.Escape], pad: [GamepadButton.MiddleRight]),
        B("Help", [KeyboardKey.F1]),
        B("Health Kit", [KeyboardKey.K]),
        B("Dev Kill", [KeyboardKey.F9]), // acts only in developer mode
        B("UI Up", [KeyboardKey.Up], pad: [GamepadButton.LeftFaceUp]),
        B("UI Down", [KeyboardKey.Down], pad: [GamepadButton.LeftFaceDown]),
        B("UI Left", [KeyboardKey.Left], pad: [GamepadButton.LeftFaceLeft]),
        B("UI Right", [KeyboardKey.Right], pad: [GamepadButton.LeftFaceRight]),
        B("UI Submit", [KeyboardKey.Enter, KeyboardKey.KpEnter], pad: [GamepadButton.RightFaceDown]),
        B("UI Back", [KeyboardKey.Escape], pad: [GamepadButton.RightFaceRight]),
    ];

    /// <summary>Sticks, triggers (0 released … 1 pulled) and the D-pad's axes (the D-pad buttons are read as axes too).</summary>
    public static readonly AxisBinding[] PadAxes =
    [
        new(GamepadAxis.LeftX, "Joystick Move X", 1f),
        new(GamepadAxis.LeftY, "Joystick Move Y", -1f),
        new(GamepadAxis.RightX, "Joystick Look X", 1f),
        new(GamepadAxis.RightY, "Joystick Look Y", -1f),
        new(GamepadAxis.RightTrigger, "Pad Right Trigger", 1f, IsTrigger: true),
        new(GamepadAxis.LeftTrigger, "Pad Left Trigger", 1f, IsTrigger: true),
    ];

    /// <summary>Raw mouse motion per pixel at sensitivity 100 %: a full turn is about 4,500 pixels at the look speed of 4.</summary>
    public const float MouseAxisPerPixel = 0.02f;

    /// <summary>One wheel notch.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    /// <summary>Stick travel below this is drift, not input (the game's own radial dead zone comes on top).</summary>
    public const float StickDeadZone = 0.08f;

    public const string SensitivityKey = "Input.MouseSensitivity";
    /// <summary>The on-screen controls before the first touch: 0 hidden (default), 1 faint, 2 always shown.</summary>
    public const string OverlayKey = "Input.TouchOverlay";
    public const string KeyOverridePrefix = "Input.Key.";

    /// <summary>The defaults with the store's key overrides applied; a bad key code is ignored with a warning.</summary>
    public static Binding[] Load(GrimQuarter.Engine.Storage.IKeyValueStore store, GrimQuarter.Engine.Log log)
    {
        var result = new Binding[Defaults.Length];
        for (int i = 0; i < Defaults.Length; i++)
        {
            var b = Defaults[i];
            string key = KeyOverridePrefix + b.Control;
            if (store.HasKey(key))
            {
                int code = store.GetInt(key);
                if (code == 0)
                {
                    // 0: the control was put back to its default keys.
                }
                else if (Enum.IsDefined(typeof(KeyboardKey), code))
                    b = b with { Keys = [(KeyboardKey)code] };
                else
                    log.Warning("Input", $"Setting {key} = {code} is not a key code; keeping the default for '{b.Control}'.");
            }
            result[i] = b;
        }
        return result;
    }

    /// <summary>What to print for a key: its US-layout name, shortened.</summary>
    public static string KeyLabel(KeyboardKey key) => key switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((int)(key - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyboardKey.LeftShift => "Shift",
        KeyboardKey.LeftControl => "Ctrl",
        KeyboardKey.LeftAlt => "Alt",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.KpEnter => "Keypad Enter",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        _ => key.ToString(),
    };

    public static string MouseLabel(MouseButton b) => b switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        MouseButton.Middle => "Middle mouse",
        _ => b + " mouse",
    };

    /// <summary>The first keyboard or mouse binding of a control, for on-screen hints; empty if none.</summary>
    public static string HintFor(Binding[] bindings, string control)
    {
        foreach (var b in bindings)
        {
            if (b.Control != control)
                continue;
            if (b.Keys.Length > 0)
                return KeyLabel(b.Keys[0]);
            if (b.Mouse.Length > 0)
                return b.Mouse[0] switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" };
        }
        return string.Empty;
    }
}
