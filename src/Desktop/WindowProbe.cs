using System.Diagnostics;
using GrimQuarter.Desktop.Rendering;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>
/// Tries a hidden window in a child process before the real one opens: when the display cannot be
/// opened or gives no OpenGL 3.3 context, the graphics library crashes the process instead of
/// returning an error, so the game asks a disposable copy of itself first.
/// </summary>
internal static class WindowProbe
{
    public const string Argument = "--probe-window";
    private const int TimeoutMs = 20_000;

    /// <summary>In the child: 0 when a 3.3 window opened; the library's own messages on its output.</summary>
    public static int RunChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, GameWindow.Title);
        if (!Raylib.IsWindowReady())
            return 3;
        GlNative.RegisterResolver();
        Console.WriteLine($"GL: {GlNative.Describe()}");
        bool ok = Rlgl.GetVersion() >= GlVersion.OpenGl33;
        Raylib.CloseWindow();
        return ok ? 0 : 4;
    }

    /// <summary>Null when a window can be opened; otherwise what was found, in a few words.</summary>
    public static string? Check()
    {
        var psi = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? "dotnet",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var self = Path.GetFileNameWithoutExtension(psi.FileName);
        if (self.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(WindowProbe).Assembly.Location);
        psi.ArgumentList.Add(Argument);
        using var p = Process.Start(psi);
        if (p == null)
            return null; // cannot test: let the real window try
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return "opening a test window did not finish within 20 seconds";
        }
        var output = stdout.Result + "\n" + stderr.Result;
        if (p.ExitCode == 0)
            return null;
        string? glfw = null, gl = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int d = line.IndexOf("Description: ", StringComparison.Ordinal);
            if (d >= 0)
                glfw = line[(d + "Description: ".Length)..];
            if (line.StartsWith("GL: ", StringComparison.Ordinal))
                gl = line[4..];
        }
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "(none)";
        if (p.ExitCode == 4 && gl != null)
            return $"{gl} on display {display}";
        if (glfw != null)
            return $"display {display}, where the window system said \"{glfw}\"";
        return $"display {display}, where the test window failed (exit code {p.ExitCode})";
    }
}
