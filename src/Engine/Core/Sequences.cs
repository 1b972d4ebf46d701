namespace GrimQuarter.Engine;

internal enum WaitKind { Frame, Seconds, UnscaledSeconds, Until, Sequence }

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence? Other;

    private Wait(WaitKind kind, double duration = 0, Func<bool>? condition = null, Sequence? other = null)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame);

    /// <summary>Resume after so many seconds of scaled game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume after so many real seconds, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(double seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resume once another sequence has finished or been stopped.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, other: sequence);
}

/// <summary>A running timed sequence of one behaviour.</summary>
public sealed class Sequence
{
    internal readonly IEnumerator<Wait> Steps;
    internal Wait Current;
    internal double ResumeAt;
    internal long StartedFrame;

    internal Sequence(Behaviour owner, string name, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Name = name;
        Steps = steps;
    }

    public Behaviour Owner { get; }
    public string Name { get; }
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        Steps.Dispose();
    }
}

/// <summary>The scene's timed sequences, resumed once per frame after the per-frame calls.</summary>
internal sealed class SequenceRunner(Scene scene)
{
    private readonly List<Sequence> running = [];

    public int Count => running.Count;

    public Sequence Start(Behaviour owner, string name, IEnumerable<Wait> steps)
    {
        var seq = new Sequence(owner, name, steps.GetEnumerator()) { StartedFrame = scene.App.Clock.FrameCount };
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Like a coroutine on an inactive object: it never starts.
            scene.App.Log.Warning("Sequences", $"'{name}' not started: {owner.Object.Name} is inactive.");
            seq.IsDone = true;
            return seq;
        }
        running.Add(seq);
        Advance(seq);
        return seq;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner && s.Name == name)
                s.Stop();
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
                s.Stop();
        }
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var s in running)
        {
            if (s.Owner.ObjectOrNull == obj)
                s.Stop();
        }
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        foreach (var s in running)
        {
            if (!s.IsDone && s.Owner == owner && s.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next frame.</summary>
    public void ResumeDue()
    {
        var clock = scene.App.Clock;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            // A sequence never resumes in the frame in which it began its wait.
            if (s.IsDone || s.StartedFrame == clock.FrameCount || !IsDue(s, clock))
                continue;
            Advance(s);
        }
        running.RemoveAll(static s => s.IsDone);
    }

    private static bool IsDue(Sequence s, GameClock clock) => s.Current.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.Seconds => clock.Time >= s.ResumeAt,
        WaitKind.UnscaledSeconds => clock.UnscaledTime >= s.ResumeAt,
        WaitKind.Until => s.Current.Condition!(),
        WaitKind.Sequence => s.Current.Other!.IsDone,
        _ => true,
    };

    private void Advance(Sequence s)
    {
        var clock = scene.App.Clock;
        bool more;
        try
        {
            more = s.Steps.MoveNext();
        }
        catch (Exception e)
        {
            scene.ReportException(s.Owner, "sequence " + s.Name, e);
            more = false;
        }
        if (!more || s.IsDone)
        {
            s.IsDone = true;
            return;
        }
        s.Current = s.Steps.Current;
        s.StartedFrame = clock.FrameCount;
        s.ResumeAt = s.Current.Kind switch
        {
            WaitKind.Seconds => clock.Time + s.Current.Duration,
            WaitKind.UnscaledSeconds => clock.UnscaledTime + s.Current.Duration,
            _ => 0,
        };
    }
}
