/*
 * Tests what the desktop program leaves on disk: rotated logs, persisted display settings, the
 * screenshot path check and the refusal of a second copy on one save folder. Each test works in
 * its own temporary folder, which Dispose deletes afterwards. Persistence is checked by closing a
 * settings or log object and opening the same folder again, so the order of disposal and reopening
 * matters. The second-copy test starts the real program as a child process.
 */
using GrimQuarter.Desktop;
using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Tests;

public sealed class DesktopFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives every test a separate folder.
    /// The folder is not created here; tests that need it beforehand create it themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test may finish or fail before anything created the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_log_file_keeps_the_last_few_runs_beside_it()
    {
        // Two runs more than are kept: the newest is the current log, KeptRuns earlier ones stay
        // beside it, and run 1 has to drop out.
        for (int run = 1; run <= FileLogSink.KeptRuns + 2; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next run opens
            // and rotates it.
            using var sink = FileLogSink.TryOpen(folder)!;
            sink.Write(new LogEntry(run % 2 == 0 ? LogLevel.Warning : LogLevel.Info, "App", $"run {run}"));
        }
        int last = FileLogSink.KeptRuns + 2;
        var current = File.ReadAllText(Path.Combine(folder, FileLogSink.FileName));
        // Even runs are written as warnings, so this expects an even last run, which holds only
        // while KeptRuns is even. An odd value would need a different expected level.
        Assert.Contains($"[WARNING] App: run {last}", current, StringComparison.Ordinal);
        Assert.DoesNotContain($"run {last - 1}", current, StringComparison.Ordinal);
        // A crash's log is still there two restarts later, and so on up to the kept number.
        for (int ago = 1; ago <= FileLogSink.KeptRuns; ago++)
            Assert.Contains($"App: run {last - ago}", File.ReadAllText(FileLogSink.EarlierRun(folder, ago)), StringComparison.Ordinal);
        // One step past the oldest kept log, which is where run 1 would be if rotation did not
        // discard it.
        Assert.False(File.Exists(FileLogSink.EarlierRun(folder, FileLogSink.KeptRuns + 1)));
    }

    [Fact]
    public void An_unwritable_log_folder_gives_no_log_file_and_no_exception()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        // A file already occupies the folder's path, so the directory cannot be created. TryOpen
        // must report this as null, letting the caller go on without a log file.
        Assert.Null(FileLogSink.TryOpen(blocker));
    }

    [Fact]
    public void Display_settings_persist_and_out_of_range_values_are_clamped()
    {
        var log = new Log();
        // The block closes the settings before they are opened again, so the values read below
        // come from disk and not from this object.
        using (var s = DesktopSettings.Open(folder, log))
        {
            Assert.True(s.VSync);
            Assert.Equal(WindowMode.Borderless, s.WindowMode);
            s.VSync = false;
            s.FrameCap = 5000;
            s.WindowMode = WindowMode.Windowed;
            s.UiScalePercent = 10;
        }
        using var again = DesktopSettings.Open(folder, log);
        Assert.False(again.VSync);
        // The 5000 written above comes back as the upper limit 1000, and the scale of 10 as the
        // lower limit 50.
        Assert.Equal(1000, again.FrameCap);
        Assert.Equal(WindowMode.Windowed, again.WindowMode);
        // Choosing a windowed display does not overwrite which full-screen mode to return to.
        Assert.Equal(WindowMode.Borderless, again.FullScreenMode);
        Assert.Equal(50, again.UiScalePercent);
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_defaults_are_used()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DesktopSettings.FileName);
        File.WriteAllText(path, "these are not display settings, and not a database either");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using (var s = DesktopSettings.Open(folder, log))
        {
            Assert.True(s.VSync);
            // Written after the damaged file was moved away, so reading it back below proves that
            // the replacement file really stores values.
            s.VSync = false;
        }
        // Exactly one copy of the damaged file is kept under a new name, and the log reports the
        // move as an error.
        Assert.Single(Directory.GetFiles(folder, DesktopSettings.FileName + ".corrupt-*"));
        Assert.True(sink.Contains(LogLevel.Error, "moved to"));
        using var again = DesktopSettings.Open(folder, log);
        Assert.False(again.VSync);
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_is_refused_up_front()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of the target is a file, so no folder can be made there. The next case fails
        // differently: the target name itself is already a directory.
        Assert.NotNull(Program.ScreenshotProblem(Path.Combine(blocker, "shot.png")));
        Directory.CreateDirectory(Path.Combine(folder, "dir.png"));
        Assert.NotNull(Program.ScreenshotProblem(Path.Combine(folder, "dir.png")));
        var fine = Path.Combine(folder, "sub", "shot.png");
        // The folder "sub" does not exist yet, and that alone is no reason to refuse the path.
        Assert.Null(Program.ScreenshotProblem(fine));
        Assert.False(File.Exists(fine)); // checking leaves no empty file behind
    }
}

/// <summary>
/// Kept apart from the tests above because it launches the built program, which needs the dotnet
/// command and GrimQuarter.dll in the test output folder.
/// </summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-second-copy-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_second_copy_on_the_same_save_says_so_and_exits_before_opening_anything()
    {
        // The test process itself plays the running copy by holding the lock until the method
        // ends, which outlasts the child process.
        using var running = Engine.Storage.SaveFolderLock.TryTake(folder)!;
        Assert.True(running.Held);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "GrimQuarter.dll"), "--windowed"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Points the child at the locked folder; without this it would use another data folder and
        // meet no lock.
        start.Environment["GRIMQUARTER_DATA_DIR"] = folder;
        using var second = System.Diagnostics.Process.Start(start)!;
        // Reading to the end returns once the child closes its error stream. Waiting for exit
        // first could hang if the child filled the pipe.
        string errors = second.StandardError.ReadToEnd();
        second.WaitForExit();
        Assert.Equal(3, second.ExitCode);
        // Exactly one line is allowed, so a stack trace or an extra warning fails the test too.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, FileLogSink.FileName))); // the running copy's log is left alone
        // No save store was created either, which shows that the lock is checked before storage is
        // opened.
        Assert.False(File.Exists(Path.Combine(folder, Engine.Storage.SaveStore.FileName)));
    }
}
