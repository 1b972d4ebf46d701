using GrimQuarter.Desktop.Input;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Settings;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>
/// Applies the settings the desktop owns (window mode, monitor, window size, vsync, frame cap,
/// render scale, the input options) at start and again the moment the settings screen changes one.
/// </summary>
internal sealed class SettingsLink
{
    private readonly GameSettings settings;
    private readonly GameWindow window;
    private readonly DesktopSettings display;
    private readonly SceneRenderer renderer;
    private readonly LaunchOptions options;

    /// <summary>The mouse and touch keys lived in the progress store before the settings file had them.</summary>
    private static readonly string[] MovedKeys = ["Input.MouseSensitivity", "Input.TouchOverlay"];

    public SettingsLink(AppHost app, GameWindow window, DesktopSettings display, SceneRenderer renderer, LaunchOptions options)
    {
        this.window = window;
        this.display = display;
        this.renderer = renderer;
        this.options = options;
        if (!options.Scripted)
            MoveOldKeys(app.Store, app.Settings);
        settings = GameSettings.Of(app);
        settings.Keyboard = new SettingsKeyboard();
        // A --windowed run opens a window whatever was chosen: the settings show that, and keep the choice.
        if (settings.Get(SettingOptions.WindowMode) != (int)window.Mode)
            settings.SetForThisRun(SettingOptions.WindowMode, (int)window.Mode);
        renderer.RenderScale = (options.RenderScale ?? settings.Get(SettingOptions.RenderScale)) / 100f;
        if (!options.Scripted && settings.Get(SettingOptions.Monitor) is > 0 and var m && m < Raylib.GetMonitorCount())
            Raylib.SetWindowMonitor(m);
        settings.Changed += Apply;
    }

    private static void MoveOldKeys(IKeyValueStore progress, IKeyValueStore target)
    {
        foreach (var key in MovedKeys)
        {
            if (progress.HasKey(key) && !target.HasKey(key))
                target.SetInt(key, progress.GetInt(key));
        }
    }

    private void Apply(SettingOption option)
    {
        DesktopInput.SettingsChanged();
        if (option == SettingOptions.WindowMode)
        {
            var mode = (WindowMode)settings.Get(SettingOptions.WindowMode);
            window.SetMode(mode);
            if (mode != WindowMode.Windowed)
                display.FullScreenMode = mode;
        }
        if (option == SettingOptions.Monitor)
        {
            int m = settings.Get(SettingOptions.Monitor);
            if (m < Raylib.GetMonitorCount())
                Raylib.SetWindowMonitor(m);
        }
        if (option == SettingOptions.Resolution)
        {
            var (w, h) = SettingOptions.Resolutions[settings.Get(SettingOptions.Resolution)];
            display.WindowWidth = w;
            display.WindowHeight = h;
            window.SetWindowedSize(w, h);
        }
        if (options.Unpaced)
            return; // the bench runs unpaced whatever the settings say
        if (option == SettingOptions.VSync)
        {
            if (settings.IsOn(SettingOptions.VSync))
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (option == SettingOptions.FrameCap)
            Raylib.SetTargetFPS(settings.Get(SettingOptions.FrameCap));
        if (options.RenderScale == null && option == SettingOptions.RenderScale)
            renderer.RenderScale = settings.Get(SettingOptions.RenderScale) / 100f;
    }
}
