namespace GrimQuarter.Engine;

/// <summary>
/// Game time for one app host: scaled and unscaled time, frame steps, the shared time scale, the
/// physics step and the audio clock. It outlives scene loads; only the scene-load time resets.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;
    private float physicsStep = 0.01f;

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

    /// <summary>1 is normal speed, 0 stops game time. Shared by every subsystem.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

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
