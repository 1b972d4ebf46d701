/*
 * Starts the game, runs its frames and turns the outcome into an exit code. Main settles what can
 * be refused without a window: arguments, recordings, the lock on the save folder and the output
 * files. Run then opens settings, window and saved progress, builds the AppHost and loads the
 * starting scene, and Loop steps and draws frames until something ends the run. For a replay or an
 * autoplay, a report method decides the final code. Resources are held by using declarations, so
 * they are released in reverse order of opening, also when an exception passes through.
 */
using GrimQuarter.Desktop.Audio;
using GrimQuarter.Desktop.Input;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Desktop.TestScene;
using GrimQuarter.Desktop.Ui;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Replays;
using GrimQuarter.Game.Scenes;
using Raylib_cs;

namespace GrimQuarter.Desktop;

/// <summary>
/// Exit codes: 0 for a normal end, 1 for an unexpected error, a replay that diverged or an autoplay
/// that was refused or never began, 2 for bad arguments, unusable files or a missing display or
/// library, and 3 when another copy holds the save folder.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Besides pacing scripted runs, this is the upper bound for the first steps after a scene is
    /// built.
    /// </summary>
    private const double ScriptedFrameStep = 1d / 60d;
    /// <summary>
    /// A frame that took longer moves the game by only this much: after a stall of 2 s the game
    /// advances 0.1 s, so it falls behind the clock instead of making one huge step.
    /// </summary>
    private const float MaxFrameStep = 0.1f;

    /// <summary>
    /// A scene's first frames, run behind the loading screen: the first draws everything once (uploads,
    /// batches, shader variants), the second is where the characters' first paths bake the walkable surface.
    /// </summary>
    private const int HiddenFrames = 2;

    /// <summary>True while the window is being opened (raylib's own warnings then are summed up by us).</summary>
    public static bool StartingUp { get; private set; }

    /// <summary>
    /// The order matters: cheap refusals come first, and the recording file, whose opening empties
    /// an earlier one, comes after the lock and the screenshot check.
    /// </summary>
    public static int Main(string[] args)
    {
        // Matches only when this is the sole argument. It goes around option parsing, the save
        // lock and the log.
        if (args is [WindowProbe.Argument])
            return WindowProbe.RunChild();
        var options = LaunchOptions.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options == null)
            return exitCode;

        // Opened ahead of the lock, the log and the window, so that an unusable recording ends the
        // program with a message and code 2 at once.
        InputRecording? playback = null, autoplay = null;
        try
        {
            if (options.PlaybackPath is { } playbackPath)
                playback = Replay.Open(playbackPath);
            if (options.AutoplayPath is { } autoplayPath)
            {
                autoplay = Replay.Open(autoplayPath);
                // Thrown inside the try so that a recording with the wrong starting point leaves
                // by the same way as an unreadable one.
                if (Replay.StartOf(autoplay.Header) is { IsLevelSelection: false } start)
                    throw new RecordingFormatException($"{autoplayPath} starts at the {start}, not at a mission chosen in the level selection; --replay plays it.");
            }
        }
        catch (RecordingFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // The console sink is added first, so that the warning about a log file that cannot be
        // opened still has somewhere to go.
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        string folder = SaveStore.DataFolder();
        // Scripted runs (screenshots, benchmarks) touch neither progress nor settings, so they may
        // run beside the game; a second copy playing on the same save may not.
        using var folderLock = options.Scripted ? null : SaveFolderLock.TryTake(folder);
        // A null lock is normal for a scripted run, hence the second look at Scripted. An autoplay
        // with a screenshot is not scripted and does need the lock.
        if (!options.Scripted && folderLock == null)
        {
            Console.Error.WriteLine($"Grim Quarter is already running with the saved progress in {folder}; close that copy first.");
            return 3;
        }
        // The picture is written only at the end of the run, so a path that cannot work is found
        // out here and not after the frames have been played.
        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using var recordFile = options.RecordPath is { } recordPath ? OpenRecording(recordPath) : null;
        // OpenRecording has already printed the reason.
        if (options.RecordPath != null && recordFile == null)
            return 2;
        // Declared outside the try below, so the file is still open when the catch blocks write to
        // it.
        using var file = FileLogSink.TryOpen(folder);
        if (file != null)
            log.AddSink(file);
        else
            log.Warning("App", $"Cannot write the log file in {folder}; logging to the console only.");
        string logHint = file != null ? $" Details are in {file.Path}." : "";
        try
        {
            return Run(options, log, folder, playback, autoplay, recordFile);
        }
        catch (DisplayUnavailableException e)
        {
            // Goes to the file sink directly, since the message is printed to the console on the
            // next line.
            file?.Write(new LogEntry(LogLevel.Error, "Window", e.Message));
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (DllNotFoundException e)
        {
            // The runtime raises this at the first call into a native library it cannot find,
            // which can happen anywhere in Run.
            string msg = $"Grim Quarter cannot load its graphics library ({e.Message}). It needs the raylib library shipped with the game and the system's OpenGL library (libGL.so.1 on Linux).";
            file?.Write(new LogEntry(LogLevel.Error, "Window", msg));
            Console.Error.WriteLine(msg);
            return 2;
        }
        catch (Exception e)
        {
            // The file gets the whole exception with its stack, the console a single line. Run's
            // finally and using declarations have already finished by now, so the window is
            // closed.
            file?.Write(new LogEntry(LogLevel.Error, "App", e.ToString()));
            Console.Error.WriteLine($"Grim Quarter stopped after an unexpected error: {e.GetType().Name}: {e.Message}.{logHint}");
            return 1;
        }
    }

    /// <summary>
    /// The finally block runs before devices, saved, window and settings are disposed, so audio,
    /// app and UI are shut down while the window still exists.
    /// </summary>
    private static int Run(LaunchOptions options, Log log, string folder, InputRecording? playback, InputRecording? autoplay, FileStream? recordFile)
    {
        bool scripted = options.Scripted;
        // Scripted runs (screenshots, benchmarks) leave the player's settings and progress alone.
        using var settings = scripted ? DesktopSettings.InMemory() : DesktopSettings.Open(folder, log);
        // The command line wins, then the fixed size of scripted runs, then the setting. For
        // example, "--frames 10 --width 800" gives 800 by 720 whatever the settings hold.
        int width = options.Width ?? (scripted ? 1280 : settings.WindowWidth);
        int height = options.Height ?? (scripted ? 720 : settings.WindowHeight);
        var mode = options.Windowed || scripted ? WindowMode.Windowed : settings.WindowMode;

        GlNative.RegisterResolver();
        GameWindow.CheckDisplay();
        RaylibLog.Attach(log);
        // Set just around the opening of the window; the finally clears it even when opening
        // fails.
        StartingUp = true;
        GameWindow window;
        try
        {
            // An unpaced run switches off both brakes, vsync and the frame cap (0 means none),
            // whatever the settings say.
            window = GameWindow.Open(settings, width, height, mode, vsync: !options.Unpaced && settings.VSync, frameCap: options.Unpaced ? 0 : settings.FrameCap);
        }
        finally
        {
            StartingUp = false;
        }
        // The window is assigned inside the try and so cannot be a using declaration itself; this
        // second local takes over its disposal.
        using var _ = window;
        log.Info("Window", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (render {window.RenderWidth}x{window.RenderHeight}), {window.GlDescription}.");

        // Needs the open window, because a wait for a busy save file is drawn in it.
        using var saved = scripted ? null : OpenProgress(folder, log);
        if (!scripted && saved == null)
            return 0; // the window was closed while waiting for the save file
        // A playback gets a store made from its recording's header, an ordinary run the saved
        // progress, and other scripted runs an empty store in memory. Playback is always scripted,
        // so it never competes with saved.
        IKeyValueStore store = playback != null ? Replay.StoreFor(playback.Header) : saved != null ? saved : new MemoryKeyValueStore();
        // A playback has to start from the recorded seed to be the same run. Other scripted runs
        // use 1 so that they compare, and ordinary runs take the clock; Replay.Record is handed
        // that value below.
        ulong seed = playback?.Header.Seed ?? (scripted ? 1UL : (ulong)Environment.TickCount64);
        var app = new AppHost(store, new GameRandom(seed), log) { Settings = settings.Store };
        using var devices = new DesktopDevices();
        app.Devices = devices;
        devices.Debug.Navigation = options.NavOverlay;
        devices.Debug.Physics = options.PhysicsOverlay;
        devices.Stats.Visible = options.Stats;
        // Done once here so that the first scene is built with a real size; Loop repeats it each
        // frame.
        SetScreenSize(app);
        new SettingsLink(app, window, settings, devices.Renderer, options);
        AudioOutput.Start(app);
        try
        {
            // Comes before the branches below, which load the menu by its index.
            GameScenes.Register(app);
            app.Services.DeveloperMode = options.Developer;
            InputReplay? replay = null;
            // Set up before the starting scene is loaded. Its using scope is the try block, so it
            // is disposed before the finally shuts the app down.
            using var recorder = recordFile == null ? null
                : Replay.Record(app, recordFile, seed, options.Mission is { } m ? new ReplayStart(m, options.MissionState) : ReplayStart.Menu);
            var levelStart = autoplay != null ? Replay.PlayFromLevel(app, autoplay) : null;
            // The first match wins, so a mission goes before a line-up, a district or a menu
            // state. BenchSeconds is tested last so that "--bench-render 10 --district 2" measures
            // district 2 and only a bench on its own gets the test scene. An autoplay falls
            // through to the plain menu.
            if (playback != null)
            {
                replay = Replay.Play(app, playback);
            }
            else if (options.Mission is { } mission)
            {
                GrimQuarter.Game.Scenes.Gameplay.MissionDeveloperStates.Start(app, mission, options.MissionState);
            }
            else if (options.LineUp is { } lineUp)
            {
                app.LoadNow("Line-up " + lineUp, s => GrimQuarter.Game.Scenes.Districts.LineUpPreview.Build(s, lineUp));
            }
            else if (options.District is { } district)
            {
                app.LoadNow("District " + district, s => GrimQuarter.Game.Scenes.Districts.DistrictPreview.Build(s, district, options.View));
            }
            else if (options.MenuState is { } menuState)
            {
                // The state is applied to the menu scene, so that scene has to be loaded first.
                app.LoadScene(GameScenes.MenuIndex);
                GrimQuarter.Game.Scenes.Menu.MenuDeveloperStates.Apply(app, menuState);
            }
            else if (options.TestScene || options.BenchSeconds != null)
            {
                app.LoadNow(RenderTestScene.Name, s =>
                {
                    RenderTestScene.Build(s, options.OneCamera);
                    if (options.NavOverlay)
                        TestWalkers.Add(s);
                    DemoOverlay.Build(s);
                });
                devices.Overlay = a => RenderTestScene.DrawCaption(a, devices.Renderer);
            }
            else
            {
                app.LoadScene(GameScenes.MenuIndex);
            }
            var observers = new List<IFrameObserver>();
            if (options.BenchSeconds is { } benchSeconds)
                observers.Add(new RenderBench(benchSeconds, window.RenderWidth, window.RenderHeight, Console.Out));
            if (options.TimedemoPath != null)
            {
                // One object in two roles: the app reports to it as its profiler, and Loop tells
                // it when frames and the run end.
                var timedemo = new Timedemo(Console.Out);
                app.Profiler = timedemo;
                observers.Add(timedemo);
            }
            int code = Loop(options, app, devices, window, settings, observers, log, replay, levelStart);
            if (recorder != null)
            {
                // Reached only when Loop returns normally; after an exception the recorder is
                // merely disposed.
                recorder.Finish(app);
                Console.WriteLine($"recording: {Path.GetFullPath(options.RecordPath!)} ({recorder.Frames} frames)");
            }
            // Parse allows only one recording option, so levelStart and replay are never both set.
            // Their reports replace the code from Loop.
            if (levelStart != null)
                return ReportAutoplay(levelStart, autoplay!);
            return replay != null ? ReportReplay(replay, playback!) : code;
        }
        finally
        {
            AudioOutput.Stop();
            app.Shutdown();
            DesktopUi.Shutdown();
        }
    }

    /// <summary>
    /// Runs until the window is closed, the game asks to quit, the frame limit is reached, a
    /// recording finishes, an autoplay is refused or an observer has had enough. It returns 0 in
    /// all these cases; failures come out as exceptions.
    /// </summary>
    private static int Loop(LaunchOptions options, AppHost app, DesktopDevices devices, GameWindow window, DesktopSettings settings,
        IReadOnlyList<IFrameObserver> observers, Log log, InputReplay? replay, LevelStart? levelStart)
    {
        // Benches and timedemos are scripted too but must not get the fixed step; without a
        // recording they follow the measured frame time.
        bool fixedStep = options.Scripted && !options.Unpaced;
        // An explicit --frames wins. The default of 30 is for a plain screenshot; with an autoplay
        // the picture waits for the end of the recording.
        int? frameLimit = options.Frames ?? (options.ScreenshotPath != null && levelStart == null ? 30 : null);
        long frames = 0;
        bool wasFocused = true;
        Scene? lastScene = null;
        int cappedSteps = HiddenFrames + 2;
        bool firstShown = false;
        // Covers a scene that was loaded before the loop began; scenes built later are handled at
        // the end of the frame. A replay hides nothing.
        devices.HideFrames = app.CurrentScene != null && replay == null ? HiddenFrames : 0;
        while (!Raylib.WindowShouldClose() && !app.Services.QuitRequested)
        {
            var sceneAtStart = app.CurrentScene;
            // True on a scene's first frame and again on the first one shown after the hidden
            // frames, which firstShown announced at the end of the previous frame.
            bool firstOfScene = (sceneAtStart != null && sceneAtStart != lastScene) || firstShown;
            lastScene = sceneAtStart;
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            int uploadsBefore = devices.Renderer.UploadCount;
            // Comes before the key tests below and before the game runs its frame.
            DesktopInput.CollectKeyPresses();
            if (DesktopInput.KeyWentDown(KeyboardKey.F11))
                // Through the settings, so the settings screen shows the new mode and stores it.
                Game.Settings.GameSettings.Of(app).Set(Game.Settings.SettingOptions.WindowMode, (int)window.ToggleTarget);
            if (DesktopInput.KeyWentDown(KeyboardKey.F3))
                devices.Stats.Visible = !devices.Stats.Visible;
            bool focused = Raylib.IsWindowFocused();
            if (focused != wasFocused)
            {
                // The device's own volume, so the game's master volume (pause, death) is left alone.
                if (settings.MuteWhenInactive && Raylib.IsAudioDeviceReady())
                    Raylib.SetMasterVolume(focused ? 1f : 0f);
                wasFocused = focused;
            }
            SetScreenSize(app);
            // Once the autoplayed mission has loaded, its recording steps the frames too.
            var playing = replay ?? levelStart?.Replay;
            // A recording dictates its own steps, otherwise they are fixed at 1/60 s or measured.
            // A measured 0.25 s is cut to 0.1 s.
            double step = playing != null ? playing.NextStep() : fixedStep ? ScriptedFrameStep : Math.Min(Raylib.GetFrameTime(), MaxFrameStep);
            // A scene's first frames measure its warm-up behind the loading screen: play starts with ordinary steps.
            if (cappedSteps > 0 && playing == null)
            {
                step = Math.Min(step, ScriptedFrameStep);
                cappedSteps = Math.Max(0, cappedSteps - 1);
            }
            app.RunFrame(step);
            // Taken before the audio is pumped, so it covers only input, game and cameras.
            double runMs = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            AudioOutput.Pump(app);
            frames++;
            // Worked out before EndFrame because the screenshot must be taken from this very
            // frame. With a limit of 30 it turns true in the 30th pass.
            bool last = (frameLimit is { } n && frames >= n) || replay is { Finished: true }
                || levelStart is { Refusal: not null } || levelStart?.Replay is { Finished: true };
            if (last && options.ScreenshotPath != null)
                SaveScreenshot(options.ScreenshotPath, log);
            devices.EndFrame();
            if (firstOfScene || devices.LastFrameHidden)
            {
                // How long the first picture of a scene took: a long one shows as a hitch at the start of play.
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                string what = devices.LastFrameHidden ? "Warm-up frame (not shown)" : firstShown ? "First frame shown" : "First frame";
                log.Info("Render", $"{what} of '{sceneAtStart!.Name}': {ms:0.0} ms (game and cameras {runMs:0.0} ms, of which cameras {devices.LastRenderMs:0.0} ms; {devices.Renderer.UploadCount - uploadsBefore} mesh uploads).");
            }
            // Loop only sets HideFrames and devices counts it down. A hidden frame with nothing
            // left to hide was the last one, so the next frame is the first the player sees.
            firstShown = devices.LastFrameHidden && devices.HideFrames == 0;
            // A scene that differs from the one at the start of the frame was built during it. An
            // autoplayed mission is hidden as well, since only replay is tested.
            if (app.CurrentScene is { } built && built != sceneAtStart && replay == null)
            {
                // Built at the end of this frame: its first frames run behind the loading screen still shown.
                devices.HideFrames = HiddenFrames;
                // The hidden frames, the first shown and the next (the library measures a frame's time a frame late).
                cappedSteps = HiddenFrames + 2;
            }
            // The |= operator does not short-circuit, so each observer sees the last frame even
            // when the run is already ending.
            for (int i = 0; i < observers.Count; i++)
                last |= !observers[i].FrameEnded(devices);
            if (last)
                break;
        }
        // Also runs after the window was closed or the game quit, so observers can still sum up a
        // run cut short.
        for (int i = 0; i < observers.Count; i++)
            observers[i].RunEnded(devices);
        return 0;
    }

    /// <summary>How a replay ended, in one line: 0 when it stayed the recorded run, 1 when it diverged.</summary>
    private static int ReportReplay(InputReplay replay, InputRecording recording)
    {
        if (replay.Divergence is { } d)
        {
            Console.Error.WriteLine(Replay.Describe(d));
            return 1;
        }
        // The program was ended early, by closing the window for example. What was played matched,
        // so this still counts as success.
        if (replay.Frame < replay.FrameCount)
            Console.WriteLine($"replay: stopped at frame {replay.Frame} of {replay.FrameCount}; {replay.CheckpointsMatched} checkpoints matched.");
        else
            Console.WriteLine($"replay: {replay.FrameCount} frames, {replay.CheckpointsMatched} checkpoints matched, the same run to the end"
                + (recording.Complete ? "." : " (the recording was cut short)."));
        return 0;
    }

    /// <summary>How an autoplay ended: the replay's line, or why the mission was never played.</summary>
    private static int ReportAutoplay(LevelStart start, InputRecording recording)
    {
        // The refusal is tested first, then the replay; with neither, the mission was never
        // chosen, and that is a failure too.
        if (start.Refusal is { } refusal)
        {
            Console.Error.WriteLine(refusal);
            return 1;
        }
        if (start.Replay is { } replay)
            return ReportReplay(replay, recording);
        Console.Error.WriteLine($"autoplay: the program ended before mission {start.Mission} was chosen in the level selection.");
        return 1;
    }

    /// <summary>
    /// Creates missing folders and empties an existing file. On failure it prints the reason and
    /// returns null; on success the caller owns the stream.
    /// </summary>
    private static FileStream? OpenRecording(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            // Sharing for reading lets other programs look at the recording while it is being
            // written.
            return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the recording to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens the saved progress; while another program holds the file the window says so and
    /// waits (never showing an empty balance). Null when the window is closed during the wait.
    /// </summary>
    private static SqliteKeyValueStore? OpenProgress(string folder, Log log) =>
        SaveStore.Open(folder, log, whileBusy: waited =>
        {
            // Called again and again while the file is busy. Each call draws one picture, and
            // EndDrawing also polls the window's events, without which the close button would go
            // unnoticed.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 18, 22, 255));
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            string line1 = "Waiting for the saved progress...";
            string line2 = $"Another program is using {Path.Combine(folder, SaveStore.FileName)} ({waited.TotalSeconds:0} s). Close the window to quit.";
            // Centres the text by its measured width: 480 pixels in a window of 1280 start at x =
            // 400.
            Raylib.DrawText(line1, (w - Raylib.MeasureText(line1, 30)) / 2, h / 2 - 40, 30, Raylib_cs.Color.RayWhite);
            Raylib.DrawText(line2, (w - Raylib.MeasureText(line2, 18)) / 2, h / 2 + 10, 18, Raylib_cs.Color.LightGray);
            Raylib.EndDrawing();
            // False gives up the wait, and Run then leaves with code 0.
            return !Raylib.WindowShouldClose();
        });

    /// <summary>A screenshot that could not be written is refused before any frame is drawn.</summary>
    internal static string? ScreenshotProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return $"Cannot write the screenshot to {full}: it is a folder.";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Has to be asked before the file is opened, since opening creates it. Only a file
            // that this test made is deleted again.
            bool existed = File.Exists(full);
            // Opening for writing is the test itself. OpenOrCreate leaves the content alone, so an
            // earlier picture survives if the run fails later.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Cannot write the screenshot to {path}: {e.Message}";
        }
    }

    private static void SetScreenSize(AppHost app)
    {
        // Uses the render size, which can exceed the window size on high-density displays, and
        // never passes on 0.
        app.Services.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        app.Services.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Has to be called after the frame is drawn and before EndFrame. A failure is thrown and ends
    /// the program through Main's general catch with code 1.
    /// </summary>
    private static void SaveScreenshot(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // Read the back buffer before it is shown: what was just drawn, overlay included.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        // The pixels are native memory that the garbage collector does not free, so they are
        // released before the result is checked.
        Raylib.UnloadImage(image);
        if (!ok)
            throw new IOException($"Could not write the screenshot to {full}.");
        log.Info("App", $"Screenshot saved to {full}.");
        Console.WriteLine($"screenshot: {full}");
    }
}
