/*
 * Turns the command line into an immutable LaunchOptions record, or into an exit code when the
 * program should not go on. Parse declares the options, lets System.CommandLine read the
 * arguments, fills the record, then checks ranges and forbidden combinations that the parser knows
 * nothing of. Errors from both stages end in one list, so the user sees them together, followed by
 * the usage. The derived properties PlaybackPath, Scripted and Unpaced sum up several options, and
 * Program relies on them to decide on pacing, window size and whether the saved progress is
 * touched.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace GrimQuarter.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public bool Windowed { get; init; }
    /// <summary>
    /// Null means "not given", so Program.Run can fall back to 1280 by 720 for a scripted run and
    /// to the stored window size for an ordinary one.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null sets no limit of its own; Program.Loop then still stops after 30 frames for a
    /// screenshot without an autoplay. Giving a number also makes the run scripted.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// A value makes the run both scripted and unpaced. It picks no scene unless nothing else does,
    /// in which case Program.Run loads the test scene.
    /// </summary>
    public double? BenchSeconds { get; init; }
    public bool TestScene { get; init; }
    public int? District { get; init; }

    /// <summary>Developer option: show a line-up of the generated characters, weapons or view models.</summary>
    public string? LineUp { get; init; }

    /// <summary>Developer option: start in the menu scene set up as this state (for screenshots).</summary>
    public string? MenuState { get; init; }
    /// <summary>
    /// Read only when a district is shown, but checked in every run, so the default has to be one
    /// of the accepted values.
    /// </summary>
    public string View { get; init; } = "street";

    /// <summary>Developer option: start mission N straight away (1..20), optionally steered to a state.</summary>
    public int? Mission { get; init; }
    /// <summary>
    /// The default holds for records built without Parse; Parse assigns this property itself and so
    /// has to repeat the same default.
    /// </summary>
    public string MissionState { get; init; } = "briefing";

    /// <summary>Developer aids on (the "Dev Kill" key F9 kills one enemy).</summary>
    public bool Developer { get; init; }

    /// <summary>Developer overlays: the navigation mesh and paths, the physics colliders, the frame readout.</summary>
    public bool NavOverlay { get; init; }
    public bool PhysicsOverlay { get; init; }
    public bool Stats { get; init; }

    /// <summary>The 3-D view's render scale in percent for this run (the setting otherwise).</summary>
    public int? RenderScale { get; init; }

    /// <summary>Test scene only: the world camera draws the weapon too and the weapon camera is off.</summary>
    public bool OneCamera { get; init; }

    /// <summary>Record the run's input to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play back the run recorded in this file.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Play back the run recorded in this file as fast as possible and print frame-time figures.</summary>
    public string? TimedemoPath { get; init; }

    /// <summary>
    /// Developer option: the game runs as usual, on the player's progress; when the recording's
    /// mission is chosen in the level selection, the recording plays it, then the program ends.
    /// </summary>
    public string? AutoplayPath { get; init; }

    /// <summary>The recording a replay or a timedemo plays.</summary>
    public string? PlaybackPath => ReplayPath ?? TimedemoPath;

    /// <summary>
    /// Screenshots, benchmarks and replays run at a fixed size (and, unless unpaced, a fixed step)
    /// so that runs compare, and leave the saved progress alone.
    /// </summary>
    public bool Scripted => (ScreenshotPath != null && AutoplayPath == null) || BenchSeconds != null || Frames != null || PlaybackPath != null;

    /// <summary>The render bench and the timedemo run as fast as they can: no vsync or frame cap.</summary>
    public bool Unpaced => BenchSeconds != null || TimedemoPath != null;

    /// <summary>
    /// Parses the arguments. Returns null with an exit code when the program should stop at once:
    /// 0 after help was shown, 2 after a usage error (message and usage on errorOut).
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter errorOut, out int exitCode)
    {
        // The option objects stay in locals because GetValue later looks each result up by its
        // object. Nullable types let a missing number come out as null instead of 0, which the
        // checks below depend on.
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window instead of full screen." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels (default 1280).", HelpName = "PIXELS" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels (default 720).", HelpName = "PIXELS" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE and exit (after --frames, default 30).", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Render N frames, then exit.", HelpName = "N" };
        var bench = new Option<double?>("--bench-render") { Description = "Render the scene the other options chose (the test scene when none: a --district, a --mission, a --menu-state) for SECONDS as fast as possible and print the frame rate and draw calls.", HelpName = "SECONDS" };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer test scene (a street with lights, fog and a held weapon) instead of the menu." };
        // Hidden keeps the option out of the printed help while it still parses.
        var oneCamera = new Option<bool>("--one-camera") { Description = "Test scene: draw the weapon with the world camera (it then hides behind the wall).", Hidden = true };
        var district = new Option<int?>("--district") { Description = "Show district N on its own (1 downtown, 2 residential quarter, 3 harbour).", HelpName = "N" };
        var view = new Option<string?>("--view") { Description = "With --district: 'street' (at the first mission's start point, the default), 'above', or 'kit' (every kit piece in that district's light).", HelpName = "VIEW" };
        // The help text lists the same Names array that the check below searches, so a state added
        // there is both shown and accepted without a change here.
        var menuState = new Option<string?>("--menu-state")
        {
            Description = "Developer option: start in the menu scene set up as STATE (" + string.Join(", ", GrimQuarter.Game.Scenes.Menu.MenuDeveloperStates.Names) + "), with sample coins; for screenshots.",
            HelpName = "STATE",
        };
        var mission = new Option<int?>("--mission") { Description = "Developer option: start mission N (1..20) at once, skipping the menu.", HelpName = "N" };
        var missionState = new Option<string?>("--mission-state")
        {
            Description = "With --mission: steer it to STATE (" + string.Join(", ", GrimQuarter.Game.Scenes.Gameplay.MissionDeveloperStates.Names) + "); for screenshots.",
            HelpName = "STATE",
        };
        var lineUp = new Option<string?>("--lineup")
        {
            Description = "Show a line-up of the generated models: " + string.Join(", ", GrimQuarter.Game.Scenes.Districts.LineUpPreview.Names) + "; for screenshots.",
            HelpName = "WHAT",
        };
        var developer = new Option<bool>("--dev") { Description = "Developer aids: F9 kills one enemy of the mission." };
        var navOverlay = new Option<bool>("--nav-overlay") { Description = "Developer overlay: draw the navigation mesh (cyan) and the agents' paths ahead (yellow)." };
        var physicsOverlay = new Option<bool>("--physics-overlay") { Description = "Developer overlay: draw the collider boxes (green static, orange moving, blue sleeping, white kinematic, magenta triggers)." };
        var renderScale = new Option<int?>("--render-scale") { Description = "Draw the 3-D view at PERCENT (50..100) of the window's pixels for this run, scaled up.", HelpName = "PERCENT" };
        var stats = new Option<bool>("--stats") { Description = "Show the frame readout (fps, frame time, draw calls, triangles) from the start; F3 toggles it." };
        var record = new Option<string?>("--record") { Description = "Record the run's input (from the main menu, or from --mission) to FILE, to play back with --replay.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back the run recorded in FILE, frame for frame, checking that it stays the same run; the saved progress is left alone.", HelpName = "FILE" };
        var autoplay = new Option<string?>("--autoplay")
        {
            Description = "Developer option: play as usual; when the mission recorded in FILE (from the level selection) is chosen, the recording plays it on the saved progress, which must be the recording's, then the program ends (with --screenshot, after saving the last frame).",
            HelpName = "FILE",
        };
        var timedemo = new Option<string?>("--timedemo") { Description = "Play back the run recorded in FILE as fast as possible and print the frame times (median, 99th percentile, worst) and where they went.", HelpName = "FILE" };
        // An option has to be listed in this initializer to be recognised; one that is only
        // declared above would be reported as an unknown argument. The root command brings its own
        // help option, which is why none is declared.
        var root = new RootCommand("Grim Quarter: a first-person shooter in twenty timed missions.")
        {
            windowed, width, height, screenshot, frames, bench, testScene, oneCamera, district, view, menuState, mission, missionState, developer,
            navOverlay, physicsOverlay, stats, lineUp, renderScale, record, replay, timedemo, autoplay,
        };
        // Only reads the arguments and runs nothing. Unknown options and text that does not
        // convert, such as "--width abc", turn up in Errors.
        var result = root.Parse(args);
        var errors = new List<string>();
        foreach (var e in result.Errors)
            errors.Add(e.Message);
        // The chosen action tells that help was asked for, without running it.
        if (errors.Count == 0 && result.Action is HelpAction)
        {
            // The writers come from the caller, so the help goes to the given output and not
            // straight to the console.
            result.Invoke(new InvocationConfiguration { Output = output, Error = errorOut });
            exitCode = 0;
            return null;
        }
        // Values are read only after a clean parse, because GetValue throws for an option whose
        // text could not be converted. The ?? defaults for View and MissionState are needed since
        // the initializer would otherwise overwrite the property defaults with null.
        var o = errors.Count > 0 ? null : new LaunchOptions
        {
            Windowed = result.GetValue(windowed),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            ScreenshotPath = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            BenchSeconds = result.GetValue(bench),
            TestScene = result.GetValue(testScene),
            OneCamera = result.GetValue(oneCamera),
            District = result.GetValue(district),
            View = result.GetValue(view) ?? "street",
            MenuState = result.GetValue(menuState),
            Mission = result.GetValue(mission),
            MissionState = result.GetValue(missionState) ?? "briefing",
            Developer = result.GetValue(developer),
            NavOverlay = result.GetValue(navOverlay),
            PhysicsOverlay = result.GetValue(physicsOverlay),
            Stats = result.GetValue(stats),
            RenderScale = result.GetValue(renderScale),
            LineUp = result.GetValue(lineUp),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
            TimedemoPath = result.GetValue(timedemo),
            AutoplayPath = result.GetValue(autoplay),
        };
        // Each check adds its message and goes on, so a command line with three mistakes reports
        // three messages in one go.
        if (o != null)
        {
            // A relational pattern does not match null, so an omitted width passes. The limits
            // themselves are allowed: 320 passes, 319 does not. The other number checks below work
            // the same way.
            if (o.Width is < 320 or > 16384)
                errors.Add($"--width must be between 320 and 16384 pixels, not {o.Width}.");
            if (o.Height is < 240 or > 16384)
                errors.Add($"--height must be between 240 and 16384 pixels, not {o.Height}.");
            if (o.Frames is < 1)
                errors.Add($"--frames must be at least 1, not {o.Frames}.");
            // NaN needs its own test because both comparisons are false for it. Zero is refused
            // and 3600 is accepted.
            if (o.BenchSeconds is { } s && (s <= 0 || s > 3600 || double.IsNaN(s)))
                errors.Add($"--bench-render takes 0 to 3600 seconds, not {s}.");
            // Only the ending is checked here, in any letter case, so "shot.PNG" passes;
            // Program.ScreenshotProblem later tests whether the file can be written.
            if (o.ScreenshotPath is { } p && (p.Length == 0 || !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
                errors.Add($"--screenshot needs a file name ending in .png, not '{p}'.");
            if (o.RenderScale is < 50 or > 100)
                errors.Add($"--render-scale takes 50 to 100 percent, not {o.RenderScale}.");
            if (o.District is < 1 or > 3)
                errors.Add($"--district is 1, 2 or 3, not {o.District}.");
            // The comparison is exact, so "Kit" is refused.
            if (o.View is not ("street" or "above" or "kit"))
                errors.Add($"--view is 'street', 'above' or 'kit', not '{o.View}'.");
            if (o.MenuState is { } m && Array.IndexOf(GrimQuarter.Game.Scenes.Menu.MenuDeveloperStates.Names, m) < 0)
                errors.Add($"--menu-state is one of {string.Join(", ", GrimQuarter.Game.Scenes.Menu.MenuDeveloperStates.Names)}, not '{m}'.");
            if (o.Mission is < 1 or > 20)
                errors.Add($"--mission is 1 to 20, not {o.Mission}.");
            // Runs even without --mission, on the default state. MissionDeveloperStates.Names
            // therefore has to contain "briefing", or every launch without --mission-state would
            // end as a usage error.
            if (Array.IndexOf(GrimQuarter.Game.Scenes.Gameplay.MissionDeveloperStates.Names, o.MissionState) < 0)
                errors.Add($"--mission-state is one of {string.Join(", ", GrimQuarter.Game.Scenes.Gameplay.MissionDeveloperStates.Names)}, not '{o.MissionState}'.");
            if (o.LineUp is { } l && Array.IndexOf(GrimQuarter.Game.Scenes.Districts.LineUpPreview.Names, l) < 0)
                errors.Add($"--lineup is one of {string.Join(", ", GrimQuarter.Game.Scenes.Districts.LineUpPreview.Names)}, not '{l}'.");
            // Counts the options that were given, so --record together with --replay gives 2 and
            // is refused. It also lets Program.Run assume that at most one recording is in play.
            int recordings = (o.RecordPath != null ? 1 : 0) + (o.ReplayPath != null ? 1 : 0) + (o.TimedemoPath != null ? 1 : 0) + (o.AutoplayPath != null ? 1 : 0);
            if (recordings > 1)
                errors.Add("Only one of --record, --replay, --timedemo and --autoplay at a time.");
            // A null path means the option is absent and does not match the length pattern; only
            // an empty argument is reported.
            foreach (var (name, path) in new[] { ("--record", o.RecordPath), ("--replay", o.ReplayPath), ("--timedemo", o.TimedemoPath), ("--autoplay", o.AutoplayPath) })
            {
                if (path is { Length: 0 })
                    errors.Add($"{name} needs a file name.");
            }
            // Gathers the options that open something other than the main menu. Mission is left
            // out because --record allows it; the two playback checks add it themselves.
            bool otherStart = o.District != null || o.LineUp != null || o.MenuState != null || o.TestScene || o.BenchSeconds != null;
            if (o.RecordPath != null && otherStart)
                errors.Add("--record records a run from the main menu or from --mission; it cannot be combined with --district, --lineup, --menu-state, --test-scene or --bench-render.");
            // Frame limits and screenshots are refused here too, as the recording alone decides
            // when such a run ends.
            if (o.PlaybackPath != null && (otherStart || o.Mission != null || o.ScreenshotPath != null || o.Frames != null))
                errors.Add("--replay and --timedemo start where the recording started; they take none of --mission, --district, --lineup, --menu-state, --test-scene, --bench-render, --screenshot or --frames.");
            // Unlike a replay, an autoplay may take --screenshot: Program.Loop saves the picture
            // when the recorded mission has finished.
            if (o.AutoplayPath != null && (otherStart || o.Mission != null || o.Frames != null))
                errors.Add("--autoplay starts at the main menu; it takes none of --mission, --district, --lineup, --menu-state, --test-scene, --bench-render or --frames.");
            // A screenshot run gets a limit of 30 frames in Program.Loop, which could end the
            // bench long before its seconds are up.
            if (o.ScreenshotPath != null && o.BenchSeconds != null)
                errors.Add("--screenshot and --bench-render cannot be combined.");
        }
        // Reached with parser errors, in which case o is null, or with errors from the checks, in
        // which case o is dropped.
        if (errors.Count > 0)
        {
            foreach (var e in errors)
                errorOut.WriteLine(e);
            errorOut.WriteLine();
            // A fresh parse of "--help" yields the help action, here sent to the error writer so
            // that a failed start leaves the normal output empty.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = errorOut, Error = errorOut });
            exitCode = 2;
            return null;
        }
        exitCode = 0;
        return o;
    }
}
