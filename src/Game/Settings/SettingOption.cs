namespace GrimQuarter.Game.Settings;

/// <summary>The settings screen's pages; "Defaults" resets one page.</summary>
public enum SettingsPage { Video, Audio, Controls, Keys }

/// <summary>
/// One stored setting: its key in the settings store, what the player reads, the default, and the
/// values it may take (a range with a step, or a list of allowed values with their names).
/// </summary>
public sealed record SettingOption(SettingsPage Page, string Key, string Label, int Default, int Min, int Max, int Step = 1,
    string Unit = "", int[]? Allowed = null, string[]? Names = null)
{
    /// <summary>On/off options are stored as 1 and 0.</summary>
    public bool IsSwitch => Min == 0 && Max == 1 && Allowed == null;

    /// <summary>Shown as a list of choices (a stepper), not a slider.</summary>
    public bool IsChoice => Allowed != null || IsSwitch || Names != null;

    public bool IsValid(int value) => Allowed != null ? Array.IndexOf(Allowed, value) >= 0 : value >= Min && value <= Max;

    /// <summary>The value the game uses for a stored one: a listed value as it is, a number clamped into the range, anything else the default.</summary>
    public int Sanitize(int value)
    {
        if (Allowed != null)
            return Array.IndexOf(Allowed, value) >= 0 ? value : Default;
        return Math.Clamp(value, Min, Max);
    }

    /// <summary>The choices in order, as stored values.</summary>
    public int[] Values()
    {
        if (Allowed != null)
            return Allowed;
        var list = new int[Max - Min + 1];
        for (int i = 0; i < list.Length; i++)
            list[i] = Min + i;
        return list;
    }

    public string Describe(int value)
    {
        if (Names != null)
        {
            int i = Allowed != null ? Array.IndexOf(Allowed, value) : value - Min;
            if (i >= 0 && i < Names.Length)
                return Names[i];
        }
        if (IsSwitch)
            return value != 0 ? "On" : "Off";
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture) + Unit;
    }
}

/// <summary>Every setting the player can change, in one table that the screen, the store and the tests read.</summary>
public static class SettingOptions
{
    private static readonly string[] OnOff = ["Off", "On"];

    public static readonly SettingOption WindowMode = new(SettingsPage.Video, "Display.WindowMode", "Window mode", 1, 0, 2, Names: ["Windowed", "Borderless", "Fullscreen"]);
    public static readonly SettingOption Monitor = new(SettingsPage.Video, "Display.Monitor", "Monitor", 0, 0, 7, Names: ["1", "2", "3", "4", "5", "6", "7", "8"]);
    /// <summary>Index into <see cref="Resolutions"/>; the window's own size is kept as it is resized.</summary>
    public static readonly SettingOption Resolution = new(SettingsPage.Video, "Display.Resolution", "Window size", 0, 0, 5,
        Names: ["1280 x 720", "1366 x 768", "1600 x 900", "1920 x 1080", "2560 x 1440", "3840 x 2160"]);
    public static readonly SettingOption VSync = new(SettingsPage.Video, "Display.VSync", "Vertical sync", 1, 0, 1, Names: OnOff);
    public static readonly SettingOption FrameCap = new(SettingsPage.Video, "Display.FrameCap", "Frame cap", 0, 0, 144,
        Allowed: [30, 60, 120, 144, 0], Names: ["30", "60", "120", "144", "None"]);
    public static readonly SettingOption RenderScale = new(SettingsPage.Video, "Display.RenderScale", "Render scale", 100, 50, 100, 5, " %");
    public static readonly SettingOption UiScale = new(SettingsPage.Video, "Display.UiScale", "Interface scale", 100, 50, 200, 10, " %");
    public static readonly SettingOption FieldOfView = new(SettingsPage.Video, "Video.FieldOfView", "Field of view", 65, 60, 110, 1, "\u00b0");
    public static readonly SettingOption ViewBob = new(SettingsPage.Video, "Video.ViewBob", "View bob", 100, 0, 100, 5, " %");
    public static readonly SettingOption Shake = new(SettingsPage.Video, "Video.Shake", "Camera shake", 100, 0, 100, 5, " %");

    public static readonly SettingOption MasterVolume = new(SettingsPage.Audio, "Audio.Master", "Master volume", 100, 0, 100, 5, " %");
    public static readonly SettingOption EffectsVolume = new(SettingsPage.Audio, "Audio.Effects", "Effects", 100, 0, 100, 5, " %");
    public static readonly SettingOption VoicesVolume = new(SettingsPage.Audio, "Audio.Voices", "Voices", 100, 0, 100, 5, " %");
    public static readonly SettingOption MusicVolume = new(SettingsPage.Audio, "Audio.Music", "Music", 100, 0, 100, 5, " %");
    public static readonly SettingOption MuteWhenInactive = new(SettingsPage.Audio, "Audio.MuteWhenInactive", "Mute when in the background", 1, 0, 1, Names: OnOff);

    public static readonly SettingOption MouseSensitivity = new(SettingsPage.Controls, "Input.MouseSensitivity", "Mouse sensitivity", 100, 10, 400, 5, " %");
    public static readonly SettingOption AimSensitivity = new(SettingsPage.Controls, "Input.AimSensitivity", "Aiming sensitivity", 100, 10, 200, 5, " %");
    public static readonly SettingOption InvertLook = new(SettingsPage.Controls, "Input.InvertLook", "Invert look", 0, 0, 1, Names: OnOff);
    public static readonly SettingOption RawMouse = new(SettingsPage.Controls, "Input.RawMouse", "Raw mouse motion", 1, 0, 1, Names: OnOff);
    public static readonly SettingOption PadDeadZone = new(SettingsPage.Controls, "Input.PadDeadZone", "Stick dead zone", 8, 0, 40, 1, " %");
    public static readonly SettingOption PadLookSpeed = new(SettingsPage.Controls, "Input.PadLookSpeed", "Stick look speed", 100, 25, 300, 5, " %");
    /// <summary>Stored as the touch controls' overlay mode: 0 hidden until touched, 2 always shown, 3 never.</summary>
    public static readonly SettingOption TouchControls = new(SettingsPage.Controls, "Input.TouchOverlay", "On-screen controls", 0, 0, 3,
        Allowed: [0, 2, 3], Names: ["Auto (on a touch)", "Always", "Never"]);

    public static readonly SettingOption[] All =
    [
        WindowMode, Monitor, Resolution, VSync, FrameCap, RenderScale, UiScale, FieldOfView, ViewBob, Shake,
        MasterVolume, EffectsVolume, VoicesVolume, MusicVolume, MuteWhenInactive,
        MouseSensitivity, AimSensitivity, InvertLook, RawMouse, PadDeadZone, PadLookSpeed, TouchControls,
    ];

    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public static IEnumerable<SettingOption> On(SettingsPage page) => All.Where(o => o.Page == page);
}
