using GrimQuarter.Desktop;
using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Tests;

public sealed class DesktopFilesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_log_file_keeps_the_previous_run_beside_it()
    {
        using (var first = FileLogSink.TryOpen(folder)!)
            first.Write(new LogEntry(LogLevel.Info, "App", "first run"));
        using (var second = FileLogSink.TryOpen(folder)!)
            second.Write(new LogEntry(LogLevel.Warning, "Window", "second run"));
        var current = File.ReadAllText(Path.Combine(folder, FileLogSink.FileName));
        var previous = File.ReadAllText(Path.Combine(folder, "grimquarter.previous.log"));
        Assert.Contains("[WARNING] Window: second run", current, StringComparison.Ordinal);
        Assert.DoesNotContain("first run", current, StringComparison.Ordinal);
        Assert.Contains("[INFO] App: first run", previous, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_log_folder_gives_no_log_file_and_no_exception()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        Assert.Null(FileLogSink.TryOpen(blocker));
    }

    [Fact]
    public void Display_settings_persist_and_out_of_range_values_are_clamped()
    {
        var log = new Log();
        var s = DesktopSettings.Open(folder, log);
        Assert.True(s.VSync);
        Assert.Equal(WindowMode.Borderless, s.WindowMode);
        s.VSync = false;
        s.FrameCap = 5000;
        s.WindowMode = WindowMode.Windowed;
        s.UiScalePercent = 10;
        var again = DesktopSettings.Open(folder, log);
        Assert.False(again.VSync);
        Assert.Equal(1000, again.FrameCap);
        Assert.Equal(WindowMode.Windowed, again.WindowMode);
        Assert.Equal(WindowMode.Borderless, again.FullScreenMode);
        Assert.Equal(50, again.UiScalePercent);
    }
}
