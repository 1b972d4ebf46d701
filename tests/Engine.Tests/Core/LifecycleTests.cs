/*
 * Checks when the engine calls a behaviour's methods and in what order, from creation through
 * frames and physics steps to destruction. Most tests give Recorder behaviours a shared journal,
 * build a scene with Host.Load, step the host and compare the journal with an exact list. Entries
 * carry the frame count, which is 0 during the load and goes up with each Step, so a call made
 * between two steps bears the number of the step before it. Smaller behaviours cover creation
 * inside templates, run order and exceptions.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every call it gets into a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the component is added, because OnCreate writes to it at once on an
        /// active object. AddRecorder does so with an object initializer.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Off unless asked for, since the number of physics steps depends on the frame length and
        /// would clutter exact journals.
        /// </summary>
        public bool NotePhysics;
        private void Note(string what) => Journal.Add($"{Id}.{what}@{Clock.FrameCount}");
        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnDisable() => Note("disable");
        protected override void OnFirstFrame() => Note("first");
        protected override void OnFrame() => Note("frame");
        protected override void OnLateFrame() => Note("late");
        protected override void OnPhysicsStep()
        {
            if (NotePhysics)
                Note("physics");
        }
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Creates an object named after the id unless one is passed in; passing one lets a test choose
    /// the parent or the active state first.
    /// </summary>
    private static Recorder AddRecorder(Scene s, List<string> journal, string id, SceneObject? on = null, bool physics = false)
    {
        var obj = on ?? s.CreateObject(id);
        return obj.AddComponent(new Recorder { Journal = journal, Id = id, NotePhysics = physics });
    }

    [Fact]
    public void Calls_come_in_frame_order_and_first_frame_precedes_the_first_frame_call()
    {
        var journal = new List<string>();
        using var host = new TestHost { FrameStep = 0.02 }; // two physics steps of 0.01 per frame
        host.Load(s => AddRecorder(s, journal, "a", physics: true));
        // Creation and enabling happen during the load itself, before any frame has run.
        Assert.Equal(["a.create@0", "a.enable@0"], journal);

        host.Step();
        Assert.Equal(["a.create@0", "a.enable@0", "a.first@1", "a.physics@1", "a.physics@1", "a.frame@1", "a.late@1"], journal);
    }

    /// <summary>
    /// Time left over is carried into the next frame. With 0.025 s, frame one makes two steps of
    /// 0.01 and keeps 0.005; frame two then has 0.03 and makes three.
    /// </summary>
    [Theory]
    [InlineData(0.01, 1, 1)]   // one step per frame
    [InlineData(0.025, 4, 10)] // 0.1 s of frames gives 10 steps, spread 2,3,2,3
    [InlineData(0.005, 4, 2)]  // a step every other frame
    public void Physics_steps_follow_accumulated_scaled_time(double frameStep, int frames, int expectedSteps)
    {
        var journal = new List<string>();
        using var host = new TestHost { FrameStep = frameStep };
        host.Load(s => AddRecorder(s, journal, "a", physics: true));
        host.Step(frames);
        Assert.Equal(expectedSteps, journal.Count(e => e.StartsWith("a.physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stall_is_capped_and_time_scale_zero_stops_physics()
    {
        var journal = new List<string>();
        using var host = new TestHost { FrameStep = 5.0 }; // a five-second stall
        host.Load(s => AddRecorder(s, journal, "a", physics: true));
        host.Step();
        // Five seconds would be 500 steps. The cap of 0.1 s leaves 10, and the game clock moves by
        // the same 0.1 s, so the two stay together.
        Assert.Equal(10, journal.Count(e => e.StartsWith("a.physics", StringComparison.Ordinal))); // clamped to 0.1 s
        Assert.Equal(0.1, host.Clock.Time, 6);

        host.FrameStep = 0.02;
        host.Clock.BaseTimeScale = 0;
        journal.Clear();
        host.Step(5);
        Assert.DoesNotContain(journal, e => e.Contains("physics", StringComparison.Ordinal));
        // A time scale of zero stops the physics steps but not the frames: OnFrame still comes
        // once per step of the host.
        Assert.Equal(5, journal.Count(e => e.Contains("frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Objects_made_during_a_frame_join_the_lists_at_its_end()
    {
        var journal = new List<string>();
        using var host = new TestHost();
        Spawner spawner = null!;
        host.Load(s => spawner = s.CreateObject("spawner").AddComponent(new Spawner { Journal = journal }));
        host.Step(); // the spawner makes "b" during frame 1
        Assert.Contains("b.create@1", journal);
        // Created and enabled at once in frame 1, but without frame calls until frame 2, so an
        // object made in mid-frame cannot run part of that frame.
        Assert.DoesNotContain(journal, e => e.StartsWith("b.frame", StringComparison.Ordinal));
        Assert.NotNull(host.Scene.Find("b")); // exists at once
        host.Step();
        Assert.Equal(["b.create@1", "b.enable@1", "b.first@2", "b.frame@2", "b.late@2"], journal);
    }

    /// <summary>
    /// Makes one Recorder, in its first frame; the flag keeps later frames from adding more.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = null!;
        private bool done;
        protected override void OnFrame()
        {
            if (done)
                return;
            done = true;
            Scene.CreateObject("b").AddComponent(new Recorder { Journal = Journal, Id = "b" });
        }
    }

    [Fact]
    public void Destroyed_objects_leave_look_ups_at_once_and_get_their_calls_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        using var host = new TestHost();
        SceneObject parent = null!;
        host.Load(s =>
        {
            parent = s.CreateObject("parent");
            var child = s.CreateObject("child", parent.Placement);
            AddRecorder(s, journal, "p", parent);
            AddRecorder(s, journal, "c", child);
        });
        host.Step();
        journal.Clear();

        // Destroying the parent takes the child with it. Look-ups stop finding both at once, while
        // the behaviours hear of it only during the next step.
        host.Scene.Destroy(parent);
        Assert.Null(host.Scene.Find("parent"));
        Assert.Null(host.Scene.Find("child"));
        Assert.Empty(journal);

        host.Step();
        // Children go before their parents, and each behaviour is disabled before it is destroyed,
        // so a child's OnDestroy runs before its parent's.
        Assert.Equal(["c.disable@2", "c.destroy@2", "p.disable@2", "p.destroy@2"], journal);
        Assert.Empty(host.Scene.Objects);
    }

    [Fact]
    public void Deactivation_and_disable_stop_calls_and_reactivation_resumes_them()
    {
        var journal = new List<string>();
        using var host = new TestHost();
        SceneObject root = null!;
        Recorder child = null!;
        host.Load(s =>
        {
            root = s.CreateObject("root");
            child = AddRecorder(s, journal, "c", s.CreateObject("child", root.Placement));
        });
        host.Step();
        journal.Clear();

        root.SetActive(false);
        // Deactivating the root makes the child inactive in the hierarchy but leaves the child's
        // own flag set, which is why reactivating the root is enough to bring it back.
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.True(child.Object.ActiveSelf);
        host.Step();
        root.SetActive(true);
        host.Step();
        child.Enabled = false;
        host.Step();
        // Enable and disable calls come at once, so they carry the number of the frame before
        // them. Frames 2 and 4 have no entries of their own, and "first" is not repeated after
        // reactivation.
        Assert.Equal(["c.disable@1", "c.enable@2", "c.frame@3", "c.late@3", "c.disable@3"], journal);
    }

    /// <summary>
    /// Three frames pass without a single call. Activation then brings create and enable at once,
    /// still numbered 3, and the first frame call waits for frame 4.
    /// </summary>
    [Fact]
    public void Behaviours_on_inactive_objects_are_created_when_first_activated()
    {
        var journal = new List<string>();
        using var host = new TestHost();
        SceneObject hidden = null!;
        host.Load(s =>
        {
            hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            AddRecorder(s, journal, "h", hidden);
        });
        host.Step(3);
        Assert.Empty(journal);
        hidden.SetActive(true);
        host.Step();
        Assert.Equal(["h.create@3", "h.enable@3", "h.first@4", "h.frame@4", "h.late@4"], journal);
    }

    [Fact]
    public void Template_copies_get_creation_calls_after_the_whole_copy_is_built()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        var template = new Template("Pair", root =>
        {
            // Peer is added before the child with the Marker exists. If OnCreate ran straight from
            // AddComponent, it would log "no marker".
            root.AddComponent(new Peer { Seen = seen });
            root.Scene.CreateObject("Second", root.Placement).AddComponent<Marker>();
        });
        // An empty scene is enough; it only has to exist for Instantiate to build the copy in.
        host.Load(_ => { });
        var copy = host.Scene.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(["found marker"], seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Placement.Position);
        Assert.Equal("Pair", copy.Name);
    }

    private sealed class Marker : Behaviour;

    private sealed class Peer : Behaviour
    {
        public List<string> Seen = null!;
        protected override void OnCreate() => Seen.Add(GetComponentInChildren<Marker>() != null ? "found marker" : "no marker");
    }

    /// <summary>
    /// A negative order runs ahead of behaviours that carry no RunOrder attribute.
    /// </summary>
    [RunOrder(-10)]
    private sealed class Early : Behaviour
    {
        public List<string> Journal = null!;
        protected override void OnFrame() => Journal.Add("early");
    }

    private sealed class Normal : Behaviour
    {
        public List<string> Journal = null!;
        public string Id = "";
        protected override void OnFrame() => Journal.Add(Id);
    }

    [Fact]
    public void Run_order_comes_first_then_creation_order()
    {
        var journal = new List<string>();
        using var host = new TestHost();
        host.Load(s =>
        {
            s.CreateObject("n1").AddComponent(new Normal { Journal = journal, Id = "n1" });
            s.CreateObject("n2").AddComponent(new Normal { Journal = journal, Id = "n2" });
            // Added last on purpose: only its run order can put it first in the journal, while n1
            // and n2 keep the order in which they were created.
            s.CreateObject("e").AddComponent(new Early { Journal = journal });
        });
        host.Step();
        Assert.Equal(["early", "n1", "n2"], journal);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Counts its frames, to show that it still gets its call each time another behaviour has
    /// thrown.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_behaviour_that_throws_every_frame_does_not_stop_the_others()
    {
        using var host = new TestHost();
        Thrower thrower = null!;
        Counter counter = null!;
        host.Load(s =>
        {
            thrower = s.CreateObject("bad").AddComponent<Thrower>();
            counter = s.CreateObject("good").AddComponent<Counter>();
        });
        // Enough frames to reach the fifth log line: the 1st, 10th, 100th, 1,000th and 10,000th
        // exceptions are logged. A change to this number also changes the expected line count.
        host.Step(10_000);
        Assert.Equal(10_000, counter.Frames);
        // Exceptions are counted per behaviour and method name, and the count includes those that
        // were not logged.
        Assert.Equal(10_000, host.Scene.ExceptionCount(thrower, "OnFrame"));
        var lines = host.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Contains("boom", lines[0].Message, StringComparison.Ordinal);
        // Logged once in full, then only at 10, 100, 1000 and 10000 repeats.
        Assert.Equal(5, lines.Count);
    }
}
