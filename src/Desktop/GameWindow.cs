using GrimQuarter.Desktop.Rendering;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>Raised when no window can be had: the message says what was found and what is needed.</summary>
internal sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>The native window: opening it with clear failures, window modes, frame pacing and sizes.</summary>
internal sealed class GameWindow : IDisposable
{
    public const string Title = "Grim Quarter";
    private const string Needed = "Grim Quarter needs an X11 display with OpenGL 3.3 or newer";
    private const string SoftwareHint = "Without a suitable graphics driver, set LIBGL_ALWAYS_SOFTWARE=1 to draw with Mesa's software renderer; without a screen, run under a virtual display (Xvfb :99 & then DISPLAY=:99).";

    private readonly DesktopSettings settings;
    private int windowedWidth, windowedHeight;

    private GameWindow(DesktopSettings settings)
    {
        this.settings = settings;
    }

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;
    public string GlDescription { get; private set; } = "";

    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();

    /// <summary>Throws <see cref="DisplayUnavailableException"/> when no window could be opened.</summary>
    public static void CheckDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DisplayUnavailableException($"{Needed}, but found no display (DISPLAY and WAYLAND_DISPLAY are not set). {SoftwareHint}");
        var problem = WindowProbe.Check();
        if (problem != null)
            throw new DisplayUnavailableException($"{Needed}; found {problem}. {SoftwareHint}");
    }

    /// <summary>Opens the window or throws <see cref="DisplayUnavailableException"/>.</summary>
    public static GameWindow Open(DesktopSettings settings, int width, int height, WindowMode mode, bool vsync, int frameCap)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            var found = LastRelevantWarning() ?? "the window could not be created";
            throw new DisplayUnavailableException($"{Needed}; found: {found}. {SoftwareHint}");
        }
        var w = new GameWindow(settings) { windowedWidth = width, windowedHeight = height };
        w.GlDescription = GlNative.Describe() ?? "an unknown OpenGL";
        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            Raylib.CloseWindow();
            throw new DisplayUnavailableException($"{Needed}; found {w.GlDescription}. {SoftwareHint}");
        }
        // Escape is the game's back and menu key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(frameCap);
        w.SetMode(mode);
        return w;
    }

    private static string? LastRelevantWarning()
    {
        var list = RaylibLog.RecentWarnings;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Contains("GLFW", StringComparison.Ordinal) && !list[i].Contains("Failed to initialize Window", StringComparison.Ordinal))
                return list[i].Trim();
        }
        return list.Count > 0 ? list[^1].Trim() : null;
    }

    /// <summary>Where F11 goes from here: between a window and the chosen full-screen mode.</summary>
    public WindowMode ToggleTarget => Mode == WindowMode.Windowed ? settings.FullScreenMode : WindowMode.Windowed;

    public void SetMode(WindowMode mode)
    {
        if (mode == Mode)
            return;
        // Leave the current mode first: raylib toggles, it does not set.
        if (Mode == WindowMode.Borderless)
            Raylib.ToggleBorderlessWindowed();
        else if (Mode == WindowMode.Fullscreen)
            Raylib.ToggleFullscreen();
        if (Mode == WindowMode.Windowed)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
        switch (mode)
        {
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
            default:
                Raylib.SetWindowSize(windowedWidth, windowedHeight);
                break;
        }
        Mode = mode;
    }

    /// <summary>The window's size while windowed: now if it is a window, for the next switch to one otherwise.</summary>
    public void SetWindowedSize(int width, int height)
    {
        windowedWidth = width;
        windowedHeight = height;
        if (Mode == WindowMode.Windowed)
            Raylib.SetWindowSize(width, height);
    }

    public void Dispose()
    {
        if (Mode == WindowMode.Windowed)
        {
            settings.WindowWidth = Raylib.GetScreenWidth();
            settings.WindowHeight = Raylib.GetScreenHeight();
        }
        GpuTextures.UnloadAll();
        Raylib.CloseWindow();
    }
}
