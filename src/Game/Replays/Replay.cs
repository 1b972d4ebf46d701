using System.Globalization;
using System.Reflection;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Settings;

namespace GrimQuarter.Game.Replays;

/// <summary>
/// Where a recorded run begins: the main menu (mission 0), a mission started at once in a
/// developer state, or a mission as it loads after the level selection (whatever led there).
/// </summary>
public readonly record struct ReplayStart(int Mission, string MissionState = "briefing")
{
    private const string LevelSelectionState = "level selection";

    public static ReplayStart Menu => new(0, "");

    /// <summary>The run begins as mission N's scene starts to load, with the saved progress the store then holds.</summary>
    public static ReplayStart FromLevelSelection(int mission) => new(mission, LevelSelectionState);

    public bool IsLevelSelection => MissionState == LevelSelectionState;

    public override string ToString() => Mission == 0 ? "menu"
        : IsLevelSelection ? "level " + Mission.ToString(CultureInfo.InvariantCulture)
        : "mission " + Mission.ToString(CultureInfo.InvariantCulture) + " " + MissionState;

    public static ReplayStart? Parse(string text)
    {
        if (text == "menu")
            return Menu;
        var parts = text.Split(' ');
        if (parts is ["level", var level] && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && Missions.For(l) != null)
            return FromLevelSelection(l);
        if (parts is ["mission", var n, var state] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            && Missions.For(m) != null && Array.IndexOf(MissionDeveloperStates.Names, state) >= 0)
            return new ReplayStart(m, state);
        return null;
    }
}

/// <summary>
/// Recording a run and playing it back: the header a recording carries (game version, seed,
/// start, developer mode, the saved progress the run reads), the checks on reading one back, and
/// the start of the same run in a fresh app. The frame-by-frame part is the engine's.
/// </summary>
public static class Replay
{
    public const string StartKey = "start";
    public const string DeveloperKey = "developer";
    public const string StorePrefix = "store:";
    public const string SettingPrefix = "setting:";

    /// <summary>States are compared this often (frames): twice a second at 60 frames per second.</summary>
    public const int CheckpointInterval = 30;

    /// <summary>The build that runs: a replay plays only in the build that recorded it (any change to the game may change the run).</summary>
    public static string GameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Every key of the saved progress, the guns' included.</summary>
    public static IReadOnlyList<string> SavedKeys { get; } = ListSavedKeys();

    private static string[] ListSavedKeys()
    {
        var keys = new List<string>();
        foreach (var f in typeof(SaveKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral && f.GetRawConstantValue() is string key)
                keys.Add(key);
        }
        for (int i = 0; i <= 3; i++)
            keys.Add(SaveKeys.Gun(i));
        return [.. keys];
    }

    /// <summary>The header for a run about to start in this app: what it needs to start the same way again.</summary>
    public static RecordingHeader HeaderFor(AppHost app, ulong seed, ReplayStart start)
    {
        var entries = new List<KeyValuePair<string, string>>
        {
            new(StartKey, start.ToString()),
            new(DeveloperKey, app.Services.DeveloperMode ? "1" : "0"),
        };
        foreach (var key in SavedKeys)
        {
            if (app.Store.HasKey(key))
                entries.Add(new(StorePrefix + key, app.Store.GetInt(key).ToString(CultureInfo.InvariantCulture)));
        }
        // The settings the game itself reads (field of view, look, aim, bob...); the window's own stay the machine's.
        var settings = GameSettings.Of(app);
        foreach (var option in SettingOptions.All)
        {
            if (RecordsSetting(option))
                entries.Add(new(SettingPrefix + option.Key, settings.Get(option).ToString(CultureInfo.InvariantCulture)));
        }
        return new RecordingHeader { GameVersion = GameVersion, Seed = seed, Entries = entries };
    }

    /// <summary>
    /// Starts recording every frame of this app from the next one on (call before the run's start,
    /// with the seed its random source was made with). The caller finishes and disposes it.
    /// </summary>
    public static InputRecorder Record(AppHost app, Stream to, ulong seed, ReplayStart start)
    {
        var recorder = new InputRecorder(to, HeaderFor(app, seed, start), StateHash.Compute, CheckpointInterval);
        app.FrameTap = recorder;
        return recorder;
    }

    /// <summary>Reads a recording and checks it can play here; throws <see cref="RecordingFormatException"/> with one line that says why not.</summary>
    public static InputRecording Open(string path)
    {
        InputRecording recording;
        try
        {
            recording = InputRecording.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingFormatException($"Cannot read the recording {path}: {e.Message}");
        }
        catch (RecordingFormatException e)
        {
            throw new RecordingFormatException($"{path}: {e.Message}");
        }
        Check(recording, path);
        return recording;
    }

    /// <summary>Refuses a recording from another build or with a header this build cannot start from.</summary>
    public static void Check(InputRecording recording, string name)
    {
        var header = recording.Header;
        if (header.GameVersion != GameVersion)
            throw new RecordingFormatException(
                $"{name} was recorded by Grim Quarter {Short(header.GameVersion)}, this is {Short(GameVersion)}: a replay plays only in the version that recorded it.");
        if (header.Get(StartKey) is not { } start || ReplayStart.Parse(start) == null)
            throw new RecordingFormatException($"{name} does not say where its run starts.");
        foreach (var (key, value) in header.Entries)
        {
            if (key.StartsWith(StorePrefix, StringComparison.Ordinal) && !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw new RecordingFormatException($"{name} holds a saved value that is not a number ({key}).");
        }
        if (recording.FrameCount == 0)
            throw new RecordingFormatException($"{name} holds no frames.");
    }

    private static string Short(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && version.Length > plus + 13 ? version[..(plus + 13)] : version;
    }

    private static bool RecordsSetting(SettingOption option) => option.Page != SettingsPage.Keys && !option.Key.StartsWith("Display.", StringComparison.Ordinal);

    /// <summary>The recorded settings put in place with their effect (a replay runs with the recording's look and aim settings, not this machine's).</summary>
    public static void ApplySettings(AppHost app, RecordingHeader header)
    {
        var settings = GameSettings.Of(app);
        foreach (var option in SettingOptions.All)
        {
            if (RecordsSetting(option) && header.Get(SettingPrefix + option.Key) is { } text
                && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                settings.Set(option, value);
        }
    }

    /// <summary>A fresh memory store holding the saved progress the recording started with.</summary>
    public static MemoryKeyValueStore StoreFor(RecordingHeader header)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in header.Entries)
        {
            if (key.StartsWith(StorePrefix, StringComparison.Ordinal))
                store.SetInt(key[StorePrefix.Length..], int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }
        return store;
    }

    public static ReplayStart StartOf(RecordingHeader header) =>
        ReplayStart.Parse(header.Get(StartKey) ?? "") ?? throw new RecordingFormatException("The recording does not say where its run starts.");

    /// <summary>Starts the run in an app whose scenes are registered: the menu, or the mission in its state.</summary>
    public static void Begin(AppHost app, ReplayStart start)
    {
        if (start.Mission == 0)
            app.LoadScene(GameScenes.MenuIndex);
        else if (start.IsLevelSelection)
        {
            app.Store.SetInt(SaveKeys.Levels, start.Mission); // as the level selection leaves it
            app.LoadScene(GameScenes.GameplayIndex);
        }
        else
            MissionDeveloperStates.Start(app, start.Mission, start.MissionState);
    }

    /// <summary>
    /// Sets up an app made with <see cref="StoreFor"/> to play it back: the recording's seed,
    /// developer mode and settings, the run started, the replay installed. The caller steps frames
    /// by <see cref="InputReplay.NextStep"/> until it is finished.
    /// </summary>
    public static InputReplay Play(AppHost app, InputRecording recording)
    {
        app.Random.Reseed(recording.Header.Seed); // whatever the app was made with
        app.Services.DeveloperMode = recording.Header.Get(DeveloperKey) == "1";
        ApplySettings(app, recording.Header);
        var replay = new InputReplay(recording, StateHash.Compute);
        var start = StartOf(recording.Header);
        app.FrameTap = start.IsLevelSelection ? new LevelStart(start.Mission, recording.Header.Seed, _ => replay) : replay;
        Begin(app, start);
        return replay;
    }

    /// <summary>
    /// Records the run that begins when mission N next loads after the level selection (see
    /// <see cref="LevelStart"/>); the header holds the saved progress of that moment. The caller
    /// finishes and disposes <see cref="LevelStart.Recorder"/> once the run has begun.
    /// </summary>
    public static LevelStart RecordFromLevel(AppHost app, Stream to, int mission, ulong seed = 1)
    {
        var start = new LevelStart(mission, seed,
            a => new InputRecorder(to, HeaderFor(a, seed, ReplayStart.FromLevelSelection(mission)), StateHash.Compute, CheckpointInterval));
        app.FrameTap = start;
        return start;
    }

    /// <summary>
    /// Plays a recording that began at the level selection in an app already running (a window
    /// the player clicked through): when its mission loads, the recording takes the controls,
    /// with the saved progress the app holds, which must be the recording's (else
    /// <see cref="LevelStart.Refusal"/> says where it differs and nothing is played).
    /// </summary>
    public static LevelStart PlayFromLevel(AppHost app, InputRecording recording)
    {
        var start = StartOf(recording.Header);
        if (!start.IsLevelSelection)
            throw new RecordingFormatException($"The recording starts at the {start}, not at a mission chosen in the level selection.");
        var header = recording.Header;
        var tap = new LevelStart(start.Mission, header.Seed, a =>
        {
            CheckStore(a, header);
            a.Services.DeveloperMode = header.Get(DeveloperKey) == "1";
            ApplySettings(a, header);
            return new InputReplay(recording, StateHash.Compute);
        });
        app.FrameTap = tap;
        return tap;
    }

    /// <summary>The saved progress the run starts with must be the recorded one, key for key.</summary>
    private static void CheckStore(AppHost app, RecordingHeader header)
    {
        foreach (var key in SavedKeys)
        {
            string? recorded = header.Get(StorePrefix + key);
            string? here = app.Store.HasKey(key) ? app.Store.GetInt(key).ToString(CultureInfo.InvariantCulture) : null;
            if (recorded != here)
                throw new RecordingFormatException(
                    $"The saved progress is not the recording's: \"{key}\" is {here ?? "not set"} here and {recorded ?? "not set"} in the recording, so the recorded run would not repeat.");
        }
    }

    /// <summary>The one line a diverged replay ends with.</summary>
    public static string Describe(ReplayDivergence d) =>
        $"The replay diverged at frame {d.Frame.ToString(CultureInfo.InvariantCulture)}: the state hash is {d.Actual:x16}, the recording has {d.Expected:x16}.";
}
