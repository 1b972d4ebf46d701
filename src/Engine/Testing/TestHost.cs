using System.Numerics;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Testing;

/// <summary>
/// The headless host every test drives: a scene built from code, frames stepped at a fixed step,
/// scripted buttons and axes, a memory store, a seeded random source and a captured log.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly HashSet<string> tapped = new(StringComparer.Ordinal);

    public TestHost(int seed = 1, IKeyValueStore? store = null, double frameStep = 1d / 60d)
    {
        Log = new Log { MinimumLevel = LogLevel.Debug };
        Log.AddSink(LogSink);
        App = new AppHost(store ?? new MemoryKeyValueStore(), new GameRandom((ulong)seed), Log);
        FrameStep = frameStep;
    }

    public AppHost App { get; }
    public Log Log { get; }
    public MemoryLogSink LogSink { get; } = new();
    public double FrameStep { get; set; }
    public GameClock Clock => App.Clock;
    public IKeyValueStore Store => App.Store;
    public GameRandom Random => App.Random;
    public Scene Scene => App.CurrentScene ?? throw new InvalidOperationException("Load a scene first.");

    /// <summary>Builds and loads a scene now; creation calls have run when this returns.</summary>
    public Scene Load(Action<Scene> build, string name = "Test") => App.LoadNow(name, build);

    /// <summary>Runs frames at the fixed step.</summary>
    public TestHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            App.RunFrame(FrameStep);
            if (tapped.Count > 0)
            {
                foreach (var name in tapped)
                    App.Controls.SetButton(name, false);
                tapped.Clear();
            }
        }
        return this;
    }

    /// <summary>Runs enough frames to cover so many seconds of real time.</summary>
    public TestHost StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameStep - 1e-9)));

    /// <summary>Runs frames until the condition holds; false if it never did within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Holds a named button down from the next frame on.</summary>
    public TestHost Hold(string button)
    {
        App.Controls.SetButton(button, true);
        tapped.Remove(button);
        return this;
    }

    public TestHost Release(string button)
    {
        App.Controls.SetButton(button, false);
        return this;
    }

    /// <summary>Holds a button for exactly the next frame.</summary>
    public TestHost Tap(string button)
    {
        App.Controls.SetButton(button, true);
        tapped.Add(button);
        return this;
    }

    public TestHost SetAxis(string axis, float value)
    {
        App.Controls.SetAxis(axis, value);
        return this;
    }

    /// <summary>One frame with the pointer at p (screen pixels, origin top left), held or not.</summary>
    public TestHost PointerFrame(Vector2 p, bool held = false)
    {
        App.Pointer.Feed(p, held);
        return Step();
    }

    /// <summary>Moves the pointer there, presses and releases, one frame each.</summary>
    public TestHost ClickAt(Vector2 p) => PointerFrame(p).PointerFrame(p, held: true).PointerFrame(p);

    /// <summary>Clicks the middle of a widget as a player would (so hidden or covered widgets do not respond).</summary>
    public TestHost Click(Component widget)
    {
        var rp = widget.GetComponent<RectPlacement>() ?? throw new InvalidOperationException($"'{widget.Name}' has no rectangle to click.");
        return ClickAt(rp.ComputeScreenRect().Center);
    }

    public void Dispose() => App.Shutdown();
}
