using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Desktop;

public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>
/// The player's display settings, kept in their own store beside the saved progress so that
/// progress holds only the game's keys.
/// </summary>
internal sealed class DesktopSettings : IDisposable
{
    public const string FileName = "settings.db";

    private readonly IKeyValueStore store;

    /// <summary>The store itself: the game's settings model reads and writes it too.</summary>
    public IKeyValueStore Store => store;

    private DesktopSettings(IKeyValueStore store)
    {
        this.store = store;
    }

    /// <summary>
    /// Opens the settings beside the progress: a damaged file is set aside like the progress file;
    /// a file another program holds for more than a few seconds gives the defaults for this run.
    /// </summary>
    public static DesktopSettings Open(string folder, Log log)
    {
        IKeyValueStore? store = SaveStore.Open(folder, log, fileName: FileName, whileBusy: waited => waited < TimeSpan.FromSeconds(3));
        if (store == null)
            log.Warning("Settings", $"The display settings in {folder} are in use by another program; defaults are used.");
        return new DesktopSettings(store ?? new MemoryKeyValueStore());
    }

    public static DesktopSettings InMemory() => new(new MemoryKeyValueStore());

    /// <summary>Lets the last changes reach the disk.</summary>
    public void Dispose() => (store as IDisposable)?.Dispose();

    private int Get(string key, int fallback) => store.HasKey(key) ? store.GetInt(key) : fallback;

    public bool VSync
    {
        get => Get("Display.VSync", 1) != 0;
        set => store.SetInt("Display.VSync", value ? 1 : 0);
    }

    /// <summary>Frames per second at most; 0 for no cap beyond vsync.</summary>
    public int FrameCap
    {
        get => Math.Clamp(Get("Display.FrameCap", 0), 0, 1000);
        set => store.SetInt("Display.FrameCap", Math.Clamp(value, 0, 1000));
    }

    public WindowMode WindowMode
    {
        get => (WindowMode)Math.Clamp(Get("Display.WindowMode", (int)WindowMode.Borderless), 0, 2);
        set => store.SetInt("Display.WindowMode", (int)value);
    }

    /// <summary>The mode F11 switches to from a window.</summary>
    public WindowMode FullScreenMode
    {
        get => WindowMode == WindowMode.Fullscreen ? WindowMode.Fullscreen : (WindowMode)Math.Clamp(Get("Display.FullScreenMode", (int)WindowMode.Borderless), 1, 2);
        set => store.SetInt("Display.FullScreenMode", value == WindowMode.Windowed ? (int)WindowMode.Borderless : (int)value);
    }

    public int WindowWidth
    {
        get => Math.Clamp(Get("Display.WindowWidth", 1280), 320, 16384);
        set => store.SetInt("Display.WindowWidth", value);
    }

    public int WindowHeight
    {
        get => Math.Clamp(Get("Display.WindowHeight", 720), 240, 16384);
        set => store.SetInt("Display.WindowHeight", value);
    }

    /// <summary>Interface scale in percent (50–200), applied on top of the canvas scaling.</summary>
    public int UiScalePercent
    {
        get => Math.Clamp(Get("Display.UiScale", 100), 50, 200);
        set => store.SetInt("Display.UiScale", Math.Clamp(value, 50, 200));
    }

    public bool MuteWhenInactive
    {
        get => Get("Audio.MuteWhenInactive", 1) != 0;
        set => store.SetInt("Audio.MuteWhenInactive", value ? 1 : 0);
    }
}
