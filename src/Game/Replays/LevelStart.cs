using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Replays;

/// <summary>
/// A recorded run that begins as a mission loads after the level selection, whatever led there
/// (a player's clicks through the menu and the store, or a test that loads it at once). It waits
/// for that scene; as it starts to load, the app's clocks and random source go back to a fresh
/// app's and a recorder or a replay takes the frames from the scene's first one on. So a run
/// recorded headless from a fresh app replays in a window the player has used for a while.
/// </summary>
public sealed class LevelStart : IFrameTap
{
    private readonly int mission;
    private readonly ulong seed;
    private readonly Func<AppHost, IFrameTap> begin;
    private IFrameTap? inner;
    private bool active;

    internal LevelStart(int mission, ulong seed, Func<AppHost, IFrameTap> begin)
    {
        this.mission = mission;
        this.seed = seed;
        this.begin = begin;
    }

    public int Mission => mission;

    /// <summary>The mission's scene has started to load and the run has begun (or was refused).</summary>
    public bool Begun => inner != null || Refusal != null;

    /// <summary>Why the run could not begin when the mission loaded (the saved progress is not the recording's), in one line.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The recorder, once the run has begun (recording side).</summary>
    public InputRecorder? Recorder => inner as InputRecorder;

    /// <summary>The replay, once the run has begun (playback side).</summary>
    public InputReplay? Replay => inner as InputReplay;

    public void SceneLoading(AppHost app, string sceneName)
    {
        if (Begun)
        {
            inner?.SceneLoading(app, sceneName);
            return;
        }
        if (sceneName != GameScenes.GameplayName || app.Store.GetInt(SaveKeys.Levels) != mission)
            return;
        app.Clock.Restart();
        app.Audio.RestartClock();
        app.Random.Reseed(seed);
        try
        {
            inner = begin(app);
        }
        catch (RecordingFormatException e)
        {
            Refusal = e.Message;
        }
    }

    public void InputSampled(AppHost app)
    {
        if (inner == null)
            return;
        active = true;
        inner.InputSampled(app);
    }

    public void FrameEnded(AppHost app)
    {
        // The frame that loaded the scene belongs to what came before.
        if (active)
            inner!.FrameEnded(app);
    }
}
