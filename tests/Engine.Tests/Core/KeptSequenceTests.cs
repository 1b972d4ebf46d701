/*
 * Checks sequence steps that live in one reusable object, started repeatedly under the name "t",
 * against a log of what ran in which frame. Host owns a ThreeTicks object, and StartSequence calls
 * its Begin and first Next at once; later frames call Next until it returns false, and then Ended
 * runs. A start during a run ends that run first. Each test steps the host once before starting,
 * so logs begin at frame 1.
 */
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

/// <summary>Steps a behaviour keeps and starts again and again under one handle.</summary>
public class KeptSequenceTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = [];
        public ThreeTicks? Ticks;

        /// <summary>
        /// The steps are bound to this behaviour when they are built, and the same object serves
        /// for each run.
        /// </summary>
        protected override void OnCreate() => Ticks = new ThreeTicks(this);
    }

    /// <summary>Three ticks a frame apart; can stop or restart itself at its second tick.</summary>
    private sealed class ThreeTicks(Host owner) : SequenceSteps(owner)
    {
        /// <summary>
        /// Selects what happens at the second tick: "stop", "restart", or nothing special for other
        /// values.
        /// </summary>
        public string AtSecondTick = "";
        private int tick;

        protected override void Begin()
        {
            // The object outlives its runs, so a count left over from an earlier run has to be
            // cleared here.
            tick = 0;
            owner.Log.Add($"begin {owner.Clock.FrameCount}");
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Frame;
            // The end is noticed only on the call after the third tick, which is why "ended" is
            // logged one frame after "tick3".
            if (tick == 3)
                return false;
            tick++;
            owner.Log.Add($"tick{tick} {owner.Clock.FrameCount}");
            if (tick == 2 && AtSecondTick == "stop")
            {
                // Stopping from inside does not cut this call short: "after stop" is still logged,
                // and Ended follows once Next has returned.
                owner.StopSequence("t");
                owner.Log.Add("after stop");
            }
            if (tick == 2 && AtSecondTick == "restart")
                owner.StartSequence("t", this);
            return true;
        }

        /// <summary>
        /// Runs however the run finishes: by itself, by a stop, by a new start or by the object's
        /// deactivation.
        /// </summary>
        protected override void Ended() => owner.Log.Add($"ended {owner.Clock.FrameCount}");
    }

    /// <summary>
    /// Each log entry ends with its frame number. In "s 1 s 1 1 1" the second start falls in frame
    /// 2, so the old run logs "ended 2" before the new one logs "begin 2" and "tick1 2" in that
    /// same frame. Disabling the behaviour leaves the steps running; deactivating its object ends
    /// them, and reactivating does not bring them back.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // name, actions (s = start, 1 = one frame, x = stop by name, d/e = disable/enable the
        // behaviour, o/a = deactivate/activate the object), the log
        { "runs through", "s 1 1 1 1", "begin 1|tick1 1|tick2 2|tick3 3|ended 4" },
        { "started again after its end", "s 1 1 1 1 s 1", "begin 1|tick1 1|tick2 2|tick3 3|ended 4|begin 5|tick1 5|tick2 6" },
        { "started again mid-way", "s 1 s 1 1 1", "begin 1|tick1 1|tick2 2|ended 2|begin 2|tick1 2|tick2 3|tick3 4|ended 5" },
        { "started twice in one frame", "s s 1", "begin 1|tick1 1|ended 1|begin 1|tick1 1|tick2 2" },
        { "stopped by name mid-way", "s 1 x 1 1 1", "begin 1|tick1 1|tick2 2|ended 2" },
        { "stopped by name, then started", "s 1 x s 1", "begin 1|tick1 1|tick2 2|ended 2|begin 2|tick1 2|tick2 3" },
        { "behaviour disabled", "s d 1 1 1", "begin 1|tick1 1|tick2 2|tick3 3|ended 4" },
        { "object deactivated", "s 1 o a 1 1", "begin 1|tick1 1|tick2 2|ended 2" },
        { "object deactivated, then started", "s o a s 1", "begin 1|tick1 1|ended 1|begin 1|tick1 1|tick2 2" },
        { "started on an inactive object", "o s a 1 1", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Kept_steps_run_stop_and_start_again_as_a_sequence_does(string name, string actions, string log)
    {
        _ = name;
        using var host = new TestHost { FrameStep = 0.1 };
        Host h = null!;
        host.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        host.Step(); // frame 1 from here
        Sequence? first = null;
        foreach (var a in actions.Split(' '))
        {
            switch (a)
            {
                case "s":
                    var seq = h.StartSequence("t", h.Ticks!);
                    first ??= seq;
                    Assert.Same(first, seq); // one handle for every run
                    break;
                case "1": host.Step(); break;
                case "x": h.StopSequence("t"); break;
                case "d": h.Enabled = false; break;
                case "e": h.Enabled = true; break;
                case "o": h.Object.SetActive(false); break;
                case "a": h.Object.SetActive(true); break;
            }
        }
        Assert.Equal(log, string.Join('|', h.Log));
        // The count is zero for cases that finished or never started, hence at most one rather
        // than exactly one.
        Assert.True(host.Scene.RunningSequenceCount <= 1, "a kept sequence is listed once however often it starts");
    }

    /// <summary>
    /// A start from inside the steps is refused with a logged error and ends the run; a stop from
    /// inside is allowed and logs no error.
    /// </summary>
    [Theory]
    [InlineData("stop", "begin 1|tick1 1|tick2 2|after stop|ended 2", false)]
    [InlineData("restart", "begin 1|tick1 1|tick2 2|ended 2", true)]
    public void From_inside_its_steps_a_stop_ends_the_run_after_the_step_and_a_start_is_refused(string what, string log, bool reported)
    {
        using var host = new TestHost { FrameStep = 0.1 };
        Host h = null!;
        host.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        host.Step();
        h.Ticks!.AtSecondTick = what;
        var seq = h.StartSequence("t", h.Ticks);
        host.Step(4);
        Assert.Equal(log, string.Join('|', h.Log));
        Assert.True(seq.IsDone);
        Assert.False(h.IsSequenceRunning("t"));
        Assert.Equal(reported, host.LogSink.Contains(LogLevel.Error, "sequence t"));
        // Either way the steps can be started again afterwards.
        h.Ticks.AtSecondTick = "";
        h.Log.Clear();
        h.StartSequence("t", h.Ticks);
        host.Step(4);
        // One step before the start and four after it bring the count to frame 5, where the second
        // run begins with its tick count cleared.
        Assert.Equal("begin 5|tick1 5|tick2 6|tick3 7|ended 8", string.Join('|', h.Log));
    }

    [Fact]
    public void Started_again_they_resume_after_sequences_started_before_as_a_new_sequence_would()
    {
        using var host = new TestHost { FrameStep = 0.1 };
        Host h = null!;
        host.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        host.Step();
        h.StartSequence("t", h.Ticks!);
        h.StartSequence("o", Other());
        h.StartSequence("t", h.Ticks!);
        host.Step();
        // The restarted steps go to the back of the queue, behind the sequence started in between,
        // so "other 2" comes before "tick2 2".
        Assert.Equal("begin 1|tick1 1|ended 1|begin 1|tick1 1|other 2|tick2 2", string.Join('|', h.Log));

        // The part before the yield runs during StartSequence, so the entry is written one frame
        // later.
        IEnumerable<Wait> Other()
        {
            yield return Wait.Frame;
            h.Log.Add($"other {h.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Kept_steps_belong_to_one_behaviour()
    {
        using var host = new TestHost { FrameStep = 0.1 };
        Host a = null!, b = null!;
        host.Load(s =>
        {
            a = s.CreateObject("a").AddComponent<Host>();
            b = s.CreateObject("b").AddComponent<Host>();
        });
        host.Step();
        a.StartSequence("t", a.Ticks!);
        // The steps are already bound to the first behaviour. The refused start must leave that
        // behaviour's run undisturbed, as the full log below shows.
        Assert.Throws<InvalidOperationException>(() => b.StartSequence("t", a.Ticks!));
        host.Step(4);
        Assert.Equal("begin 1|tick1 1|tick2 2|tick3 3|ended 4", string.Join('|', a.Log));
    }
}
