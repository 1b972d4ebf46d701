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
    // Its slot in the runner's list, -1 when not listed. A stopped sequence keeps its slot until the
    // next pass clears it out; kept steps started again take a new slot at the end, as a new
    // sequence would, and the old slot is passed over.
    internal int ListIndex = -1;

    internal Sequence(Behaviour owner, string name, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Name = name;
        Steps = steps;
    }

    public Behaviour Owner { get; }
    public string Name { get; internal set; }
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        Steps.Dispose();
    }
}

/// <summary>
/// The steps of a timed sequence that a behaviour keeps and starts again and again (a fade at every
/// hit, a reload at every empty magazine): each start reuses this object and its one
/// <see cref="Sequence"/> handle, where an iterator method makes a new enumerator and handle each
/// time. Written as a small state machine over the object's fields: <see cref="Begin"/> sets the
/// first state, <see cref="Next"/> runs to the next wait. Stopping it by name, with its object, or
/// from inside its own steps works as for any sequence; a start while a run is still under way ends
/// that run first (its <see cref="Ended"/> runs), so the handle a caller kept follows the new run.
/// </summary>
public abstract class SequenceSteps : IEnumerator<Wait>
{
    internal readonly Sequence Handle;
    private Wait current;
    private bool inStep, endPending, live;

    /// <summary>Steps for one behaviour; made with it (when it is created, say), they cost nothing when started.</summary>
    protected SequenceSteps(Behaviour owner)
    {
        Handle = new Sequence(owner, string.Empty, this) { IsDone = true };
    }

    /// <summary>Puts the steps back at their start; called at each start, before the first step.</summary>
    protected abstract void Begin();

    /// <summary>Runs to the next wait and returns true with it, or returns false when the run is over.</summary>
    protected abstract bool Next(out Wait wait);

    /// <summary>Once per run, when it finishes or is stopped (as a finally would in an iterator).</summary>
    protected virtual void Ended() { }

    internal void Restart()
    {
        endPending = false;
        live = true;
        Begin();
    }

    internal bool InStep => inStep;

    /// <summary>Neither running nor inside a step: free to start (a behaviour that starts a fresh run from inside one keeps two).</summary>
    public bool IsIdle => !inStep && Handle.IsDone;

    Wait IEnumerator<Wait>.Current => current;

    object System.Collections.IEnumerator.Current => current;

    bool System.Collections.IEnumerator.MoveNext()
    {
        if (!live)
            return false;
        bool more;
        inStep = true;
        try
        {
            more = Next(out current);
        }
        catch
        {
            End();
            throw;
        }
        finally
        {
            inStep = false;
        }
        if (!more || endPending)
            End();
        return more;
    }

    void System.Collections.IEnumerator.Reset() => Restart();

    void IDisposable.Dispose()
    {
        // Stopped from inside its own step: the step runs to its return first, then the run ends.
        if (inStep)
            endPending = true;
        else
            End();
    }

    private void End()
    {
        if (!live)
            return;
        live = false;
        endPending = false;
        Ended();
    }
}

/// <summary>
/// Kept steps that wait, then do one thing: a delayed call a behaviour starts again and again
/// without garbage. The delay is read when a run starts.
/// </summary>
public sealed class DelayedCall(Behaviour owner, Func<double> delay, Action then) : SequenceSteps(owner)
{
    private bool waited;

    protected override void Begin() => waited = false;

    protected override bool Next(out Wait wait)
    {
        if (waited)
        {
            wait = default;
            then();
            return false;
        }
        waited = true;
        wait = Wait.Seconds(delay());
        return true;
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
        seq.ListIndex = running.Count;
        running.Add(seq);
        Advance(seq);
        return seq;
    }

    /// <summary>Starts kept steps again under their one handle; see <see cref="SequenceSteps"/>.</summary>
    public Sequence Start(Behaviour owner, string name, SequenceSteps steps)
    {
        var seq = steps.Handle;
        if (seq.Owner != owner)
            throw new InvalidOperationException($"The steps of '{seq.Name}' belong to {seq.Owner.GetType().Name}; each behaviour keeps its own.");
        else if (steps.InStep)
            throw new InvalidOperationException($"'{seq.Name}' cannot start again from inside its own steps; go on in the same run instead.");
        seq.Stop();
        seq.Name = name;
        seq.StartedFrame = scene.App.Clock.FrameCount;
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            scene.App.Log.Warning("Sequences", $"'{name}' not started: {owner.Object.Name} is inactive.");
            seq.IsDone = true;
            return seq;
        }
        seq.IsDone = false;
        steps.Restart();
        seq.ListIndex = running.Count;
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
            if (s.ListIndex != i || s.IsDone || s.StartedFrame == clock.FrameCount || !IsDue(s, clock))
                continue;
            Advance(s);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.ListIndex != i)
                continue; // the old slot of kept steps started again
            if (s.IsDone)
                s.ListIndex = -1;
            else
            {
                s.ListIndex = kept;
                running[kept++] = s;
            }
        }
        running.RemoveRange(kept, running.Count - kept);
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
