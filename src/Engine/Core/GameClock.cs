namespace GrimQuarter.Engine;

/// <summary>
/// Game time for one app host: scaled and unscaled time, frame steps, the shared time scale, the
/// physics step and the audio clock. It outlives scene loads; only the scene-load time resets.
/// </summary>
public sealed class GameClock
{
    private float baseTimeScale = 1f;
    private float physicsStep = 0.01f;
    private readonly List<(string Owner, float Scale)> timeRequests = [];
    private float timeScale = 1f;

    /// <summary>Seconds of scaled time since the app started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the app started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>This frame's scaled step; inside physics-step calls, the physics step.</summary>
    public float DeltaTime => InPhysicsStep ? physicsStep : FrameDeltaTime;

    /// <summary>This frame's scaled step, even inside physics-step calls.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The scaled frame step smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>
    /// 1 is normal speed, 0 stops game time. Shared by every subsystem: the smallest of the named
    /// requests, or the base scale when nobody asks. Game code asks by name (<see cref="RequestTimeScale"/>).
    /// </summary>
    public float TimeScale => timeScale;

    /// <summary>The scale when no request stands (1 unless a tool or test sets it); back to 1 on a scene load.</summary>
    public float BaseTimeScale
    {
        get => baseTimeScale;
        set
        {
            baseTimeScale = Sanitize(value);
            Resolve();
        }
    }

    /// <summary>
    /// Asks for game time to run at this scale until released under the same name; a second call
    /// with the same name replaces that request. The strongest (slowest) request wins, so a pause
    /// during bullet time stops time and releasing the pause gives bullet time back.
    /// </summary>
    public void RequestTimeScale(string owner, float scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        scale = Sanitize(scale);
        int i = IndexOfRequest(owner);
        if (i >= 0)
            timeRequests[i] = (owner, scale);
        else
            timeRequests.Add((owner, scale));
        Resolve();
    }

    /// <summary>Withdraws a request; releasing a name nobody requested does nothing.</summary>
    public void ReleaseTimeScale(string owner)
    {
        int i = IndexOfRequest(owner);
        if (i < 0)
            return;
        timeRequests.RemoveAt(i);
        Resolve();
    }

    /// <summary>Whether a request of this name stands.</summary>
    public bool HasTimeScaleRequest(string owner) => IndexOfRequest(owner) >= 0;

    /// <summary>The scale a request of this name asks for, or null.</summary>
    public float? RequestedTimeScale(string owner)
    {
        int i = IndexOfRequest(owner);
        return i >= 0 ? timeRequests[i].Scale : null;
    }

    /// <summary>Scene loads drop every request: their owners belonged to the old scene.</summary>
    internal void ReleaseAllTimeScales()
    {
        timeRequests.Clear();
        baseTimeScale = 1f;
        Resolve();
    }

    private int IndexOfRequest(string owner)
    {
        for (int i = 0; i < timeRequests.Count; i++)
        {
            if (string.Equals(timeRequests[i].Owner, owner, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private void Resolve()
    {
        float scale = baseTimeScale;
        if (timeRequests.Count > 0)
        {
            scale = float.MaxValue;
            foreach (var (_, s) in timeRequests)
                scale = MathF.Min(scale, s);
        }
        timeScale = scale;
    }

    private static float Sanitize(float value) => value < 0f || float.IsNaN(value) ? 0f : value;

    /// <summary>Length of one physics step in seconds of scaled time (0.01 unless changed).</summary>
    public float PhysicsStep
    {
        get => physicsStep;
        set => physicsStep = Math.Clamp(value, 0.0005f, 0.1f);
    }

    /// <summary>The longest real frame step taken as it is; longer gaps (a stall, a minimise) count as this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps per frame, so a slow frame cannot spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 12;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames run since the app started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal double SceneLoadTime { get; set; }

    /// <summary>Scaled seconds since the current scene finished loading.</summary>
    public double TimeSinceSceneLoad => Time - SceneLoadTime;

    /// <summary>Where the audio clock comes from; set by the audio mixer.</summary>
    public Func<double>? AudioClockSource { get; set; }

    /// <summary>Seconds of audio mixed so far; stands still while no audio is produced.</summary>
    public double AudioTime => AudioClockSource?.Invoke() ?? 0d;

    internal double PhysicsAccumulator;

    /// <summary>
    /// Back to the clock of a fresh app (times, frame count, smoothing, the physics step's
    /// remainder), scales and steps kept: a recorded run that begins mid-app then repeats.
    /// </summary>
    public void Restart()
    {
        Time = UnscaledTime = SceneLoadTime = PhysicsAccumulator = 0d;
        FrameDeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0f;
        FrameCount = 0;
    }

    internal void BeginFrame(double unscaledDelta)
    {
        float dt = (float)Math.Clamp(unscaledDelta, 0d, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        FrameDeltaTime = dt * timeScale;
        Time += FrameDeltaTime;
        SmoothDeltaTime = FrameCount == 1 ? FrameDeltaTime : SmoothDeltaTime + (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        PhysicsAccumulator += FrameDeltaTime;
    }
}
