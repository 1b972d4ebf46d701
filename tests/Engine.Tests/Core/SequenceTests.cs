/*
 * Checks sequences, which are iterators that yield Wait values and are resumed by the engine as
 * frames pass. Make sets up a host with 0.1 s frames and one behaviour, already stepped once, so
 * tests begin at frame 1 and time 0.1. A test starts sequences under a name, steps the host, and
 * compares the Steps list, where the iterators note their progress. The tests cover scaled,
 * unscaled, frame, condition and sequence waits, and the ways a sequence can end early.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// An iterator method runs none of its body when called; the first entry appears only when
        /// StartSequence begins to walk it.
        /// </summary>
        public IEnumerable<Wait> Delayed(string label, double seconds)
        {
            Steps.Add($"{label} start {Clock.FrameCount}");
            yield return Wait.Seconds(seconds);
            Steps.Add($"{label} end {Clock.FrameCount}");
        }

        public IEnumerable<Wait> FrameByFrame()
        {
            for (int i = 0; i < 3; i++)
            {
                Steps.Add($"tick {Clock.FrameCount}");
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>
    /// The step before returning matters: the expected frame numbers and due times in the tests
    /// count from frame 1. The caller disposes the host.
    /// </summary>
    private static (TestHost, Host) Make()
    {
        var host = new TestHost { FrameStep = 0.1 };
        Host h = null!;
        host.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        host.Step();
        return (host, h);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_resumes_when_the_scaled_time_is_up()
    {
        var (host, h) = Make();
        using var _ = host;
        // Started at 0.1, the wait is due at 0.45. Frame 4 is at 0.4, so it ends in frame 5 at
        // 0.5.
        h.StartSequence("wait", h.Delayed("w", 0.35));
        Assert.Equal(["w start 1"], h.Steps);
        host.Step(3); // time 0.4 < 0.45
        Assert.Single(h.Steps);
        host.Step();
        Assert.Equal(["w start 1", "w end 5"], h.Steps);
    }

    [Fact]
    public void Scaled_waits_stand_still_while_the_time_scale_is_zero()
    {
        var (host, h) = Make();
        using var _ = host;
        // Due at 0.25 in scaled time. Fifty frozen frames leave the clock at 0.1; two normal ones
        // bring 0.2 and then 0.3.
        h.StartSequence("wait", h.Delayed("w", 0.15));
        host.Clock.BaseTimeScale = 0;
        host.Step(50);
        Assert.Single(h.Steps);
        host.Clock.BaseTimeScale = 1;
        host.Step(2);
        Assert.Equal(2, h.Steps.Count);
    }

    [Fact]
    public void Unscaled_waits_run_while_the_time_scale_is_zero()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartSequence("u", Unscaled(h));
        host.Clock.BaseTimeScale = 0;
        // Three frames add 0.3 s of unscaled time, enough for the 0.25 s wait although scaled time
        // stands still.
        host.Step(3);
        Assert.Equal(["u end"], h.Steps);

        static IEnumerable<Wait> Unscaled(Host h)
        {
            yield return Wait.UnscaledSeconds(0.25);
            h.Steps.Add("u end");
        }
    }

    [Fact]
    public void A_frame_wait_resumes_once_per_frame_never_in_the_same_frame()
    {
        var (host, h) = Make();
        using var _ = host;
        // The first tick runs inside StartSequence, the others in frames 2 and 3. One more resume
        // is needed to leave the loop after the last yield, and the five steps allow for it.
        h.StartSequence("f", h.FrameByFrame());
        host.Step(5);
        Assert.Equal(["tick 1", "tick 2", "tick 3"], h.Steps);
        Assert.Equal(0, host.Scene.RunningSequenceCount);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_name()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartSequence("a", h.Delayed("a", 0.1));
        // Two sequences may run under one name, and stopping that name ends both: neither "a end"
        // nor "a2 end" appears in the list.
        h.StartSequence("a", h.Delayed("a2", 0.1));
        h.StartSequence("b", h.Delayed("b", 0.1));
        Assert.True(h.IsSequenceRunning("a"));
        h.StopSequence("a");
        Assert.False(h.IsSequenceRunning("a"));
        host.Step(3);
        Assert.Equal(["a start 1", "a2 start 1", "b start 1", "b end 2"], h.Steps);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Sequences_stop_with_their_object(string how)
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartSequence("w", h.Delayed("w", 0.1));
        switch (how)
        {
            case "deactivate": h.Object.SetActive(false); break;
            case "destroy": host.Scene.Destroy(h.Object); break;
            default: h.StopAllSequences(); break;
        }
        // Switching the object on again shows that its sequence was ended, not paused; otherwise
        // the five steps below would log its end.
        if (how == "deactivate")
            h.Object.SetActive(true);
        host.Step(5);
        Assert.Equal(["w start 1"], h.Steps);
    }

    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_sequences()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartSequence("w", h.Delayed("w", 0.1));
        // Only the behaviour is disabled and its object stays active, which is what keeps the
        // sequence going, in contrast to SetActive(false).
        h.Enabled = false;
        host.Step(2);
        Assert.Equal(2, h.Steps.Count);
    }

    [Fact]
    public void Until_and_awaiting_another_sequence()
    {
        var (host, h) = Make();
        using var _ = host;
        bool open = false;
        // Outer captures this handle, so inner has to be assigned before outer starts and runs to
        // its Wait.For.
        var inner = h.StartSequence("inner", Gate());
        h.StartSequence("outer", Outer());
        // Both sequences stay blocked for as long as the gate is closed, however many frames pass.
        host.Step(3);
        Assert.Equal(["outer waits"], h.Steps);
        open = true;
        host.Step(); // inner sees the gate open and ends
        host.Step(); // outer sees inner done
        Assert.Equal(["outer waits", "inner done", "outer done"], h.Steps);

        IEnumerable<Wait> Gate()
        {
            yield return Wait.Until(() => open);
            h.Steps.Add("inner done");
        }

        IEnumerable<Wait> Outer()
        {
            h.Steps.Add("outer waits");
            yield return Wait.For(inner);
            h.Steps.Add("outer done");
        }
    }

    [Fact]
    public void A_sequence_that_throws_ends_and_is_reported()
    {
        var (host, h) = Make();
        using var _ = host;
        h.StartSequence("bad", Bad());
        host.Step(3);
        Assert.Equal(0, host.Scene.RunningSequenceCount);
        Assert.True(host.LogSink.Contains(LogLevel.Error, "sequence bad"));

        // The frame wait comes first so that the exception is thrown while the host steps, not
        // inside StartSequence. It must not escape from Step; the sequence is removed and its name
        // appears in the error log.
        static IEnumerable<Wait> Bad()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("broken step");
        }
    }
}
