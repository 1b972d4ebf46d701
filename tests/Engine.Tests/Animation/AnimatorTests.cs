/*
 * Runs small animator controllers on a test host and checks the resulting poses, state names,
 * events and component values. Most tests follow one path: describe states and transitions on an
 * AnimatorController, let Build load a rig with an animator on it, step the host a counted number
 * of frames, then read the bone or the animator. Slide and Hold supply clips whose X value tells
 * which state is showing and how far along it is. A few tests need no frames and check the clips,
 * or the controller's Freeze, directly.
 */
using System.Numerics;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// One step is 0.02 s, or 50 frames a second; the frame counts in the tests rest on this. xUnit
    /// creates the class anew for each test, so no host is shared.
    /// </summary>
    private readonly TestHost host = new(frameStep: 0.02);

    public void Dispose() => host.Dispose();

    /// <summary>Records the frames on which events arrived.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<long> StepFrames = [];
        public readonly List<float> Args = [];
        /// <summary>
        /// Clip events reach these methods by name, so renaming one means changing the event string
        /// in the tests as well.
        /// </summary>
        public void Step() => StepFrames.Add(Clock.FrameCount);
        public void Tagged(float value) => Args.Add(value);
    }

    /// <summary>A component with animatable members, as game behaviours have.</summary>
    private sealed class Bobber : Behaviour
    {
        /// <summary>
        /// The starting values differ from those the clips write at the moments checked, so a
        /// return to rest can be told from an animated value.
        /// </summary>
        public Vector3 offset = new(9f, 9f, 9f);
        public float amount = 5f;
    }

    /// <summary>
    /// X runs evenly from fromX to toX over the clip, so it shows the clip time directly.
    /// </summary>
    private static AnimationClip Slide(string name, float fromX, float toX, float length = 1f, bool loop = false, string path = "Bone") =>
        new AnimationClip(name, length, loop).Position(path, KeyMode.Linear, (0f, new Vector3(fromX, 0f, 0f)), (length, new Vector3(toX, 0f, 0f)));

    /// <summary>
    /// A single key gives the same pose at every time, so any change in X must come from a
    /// transition or a mix.
    /// </summary>
    private static AnimationClip Hold(string name, float x, string path = "Bone") =>
        new AnimationClip(name, 1f, loop: true).Position(path, KeyMode.Linear, (0f, new Vector3(x, 0f, 0f)));

    /// <summary>
    /// Loads a rig with two child objects, Bone and Other, which the clips address by name. The
    /// extra action runs on the root after the animator is added but still during the load, so
    /// listeners exist before the first step.
    /// </summary>
    private (Animator Anim, Placement Bone) Build(AnimatorController controller, Action<SceneObject>? extra = null)
    {
        Animator anim = null!;
        Placement bone = null!;
        host.Load(s =>
        {
            var root = s.CreateObject("Rig");
            bone = s.CreateObject("Bone", root.Placement).Placement;
            s.CreateObject("Other", root.Placement);
            anim = root.AddComponent(new Animator { Controller = controller });
            extra?.Invoke(root);
        });
        return (anim, bone);
    }

    [Fact]
    public void Trigger_starts_a_transition_once_and_is_consumed()
    {
        var c = new AnimatorController("t");
        c.AddTrigger("Go");
        var idle = c.BaseLayer.AddState("Idle", Hold("idle", 0f));
        var move = c.BaseLayer.AddState("Move", Hold("move", 1f));
        // Both directions wait for the same trigger, so a trigger that was not consumed would send
        // the animator straight back to Idle.
        idle.AddTransition(move, duration: 0.1f).If("Go");
        move.AddTransition(idle, duration: 0.1f).If("Go");
        var (anim, bone) = Build(c);

        host.Step(3);
        Assert.Equal("Idle", anim.CurrentStateName());
        anim.SetTrigger("Go");
        Assert.True(anim.GetTrigger("Go"));
        host.Step();
        Assert.True(anim.IsInTransition());
        Assert.Equal("Move", anim.NextStateName());
        Assert.False(anim.GetTrigger("Go"));

        // Ten steps are 0.2 s, twice the length of the blend.
        host.Step(10);
        // Consumed: it did not carry the animator back to Idle.
        Assert.False(anim.IsInTransition());
        Assert.Equal("Move", anim.CurrentStateName());
        Assert.Equal(1f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void Exit_time_transition_lands_after_the_clip_and_normalised_time_reaches_the_end()
    {
        var c = new AnimatorController("exit");
        var once = c.BaseLayer.AddState("Once", Slide("once", 0f, 1f, length: 0.5f));
        var after = c.BaseLayer.AddState("After", Hold("after", 5f));
        once.AddTransition(after, duration: 0f, exitTime: 1f);
        var (anim, bone) = Build(c);

        // 24 steps of 0.02 s are 0.48 s of a 0.5 s clip, a normalised time of 0.96.
        host.Step(24); // 0.48 s
        Assert.Equal("Once", anim.CurrentStateName());
        Assert.InRange(anim.CurrentNormalizedTime(), 0.95f, 0.99f);
        // Step 25 lands right on the clip's end, where rounding can go either way, so one more
        // step is taken before the check.
        host.Step(); // 0.50 s
        host.Step();
        Assert.Equal("After", anim.CurrentStateName());
        Assert.Equal(5f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void Non_looping_state_without_exit_passes_0_99_and_holds_its_last_pose()
    {
        var c = new AnimatorController("hold");
        c.BaseLayer.AddState("Once", Slide("once", 0f, 2f, length: 0.5f));
        var (anim, bone) = Build(c);
        // 0.8 s runs well past the 0.5 s clip; with no transition to leave by, the pose must stay
        // on the last key.
        host.Step(40);
        Assert.True(anim.CurrentNormalizedTime() > 0.99f);
        Assert.Equal(2f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void Blend_between_states_is_smooth_and_between_the_two_poses()
    {
        var c = new AnimatorController("blend");
        c.AddBool("B");
        var a = c.BaseLayer.AddState("A", Hold("a", 0f));
        var b = c.BaseLayer.AddState("B", Hold("b", 1f));
        a.AddTransition(b, duration: 0.5f).If("B");
        var (anim, bone) = Build(c);
        host.Step(2);
        anim.SetBool("B", true);
        float last = bone.LocalPosition.X;
        var seen = new List<float>();
        // 30 steps are 0.6 s, enough to finish the 0.5 s blend.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            float x = bone.LocalPosition.X;
            Assert.True(x >= last - 1e-5f, "the blend never goes back");
            // An even blend covers 1 unit in 25 frames, 0.04 a frame, so 0.05 leaves only a little
            // room.
            Assert.True(x - last <= 0.05f, "no jump within a 0.5 s blend at 50 frames a second");
            seen.Add(x);
            last = x;
        }
        Assert.Contains(seen, x => x > 0.3f && x < 0.7f);
        Assert.Equal(1f, last, 4);
    }

    [Fact]
    public void Blend_tree_mixes_its_neighbouring_clips_by_the_parameter()
    {
        var c = new AnimatorController("tree");
        c.AddFloat("Speed");
        c.BaseLayer.AddState("Move").BlendOn("Speed",
            new BlendChild(0f, Hold("still", 0f)), new BlendChild(1f, Hold("walk", 2f)), new BlendChild(2f, Hold("run", 6f)));
        var (anim, bone) = Build(c);
        // Speed 0.5 lies midway between 0 and 2, giving 1; 1.5 lies midway between 2 and 6, giving
        // 4; 3 is beyond the last child and stays at 6.
        foreach (var (speed, x) in new[] { (0f, 0f), (0.5f, 1f), (1.5f, 4f), (3f, 6f) })
        {
            anim.SetFloat("Speed", speed);
            host.Step();
            Assert.Equal(x, bone.LocalPosition.X, 4);
        }
    }

    /// <summary>
    /// At speed 1 the event is due after 0.31 / 0.02 = 15.5 frames, so it fires on frame 16 and
    /// every 50 frames after. At speed 2 it is due after 7.75 frames, so on frame 8 and every 25
    /// after. The time 0.31 falls between frames, so rounding cannot shift the result.
    /// </summary>
    [Theory]
    [InlineData(1f, new long[] { 16, 66, 116 })]
    [InlineData(2f, new long[] { 8, 33, 58, 83, 108, 133 })]
    public void Event_fires_once_per_loop_on_the_frame_that_passes_it(float speed, long[] frames)
    {
        var clip = Hold("loop", 0f).Event(0.31f, "Step");
        var c = new AnimatorController("events");
        c.BaseLayer.AddState("Loop", clip);
        Listener listener = null!;
        var (anim, _) = Build(c, root => listener = root.AddComponent<Listener>());
        anim.Speed = speed;
        host.Step(150); // 3 s
        Assert.Equal(frames, listener.StepFrames);
    }

    [Fact]
    public void Event_at_the_start_fires_on_entry_and_each_loop_with_its_argument()
    {
        var clip = Hold("loop", 0f).Event(0f, "Tagged", AnimationEventArgument.Of(2.5f));
        var c = new AnimatorController("start");
        c.BaseLayer.AddState("Loop", clip);
        Listener listener = null!;
        Build(c, root => listener = root.AddComponent<Listener>());
        host.Step(105); // 2.1 s: entry, then loops at 1 s and 2 s
        Assert.Equal([2.5f, 2.5f, 2.5f], listener.Args);
    }

    [Fact]
    public void Disabled_animator_leaves_the_pose_and_enabled_again_resumes()
    {
        var c = new AnimatorController("off");
        c.BaseLayer.AddState("Slide", Slide("slide", 0f, 10f, length: 1f, loop: true));
        var (anim, bone) = Build(c);
        host.Step(10);
        Assert.True(bone.LocalPosition.X > 0f);
        anim.Enabled = false;
        // A pose set by hand while the animator is off; any write by the animator during the next
        // 20 frames would overwrite it.
        bone.LocalPosition = new Vector3(-3f, 1f, 2f);
        bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        host.Step(20);
        Assert.Equal(new Vector3(-3f, 1f, 2f), bone.LocalPosition);
        // A dot product close to 1 means the same rotation, which avoids comparing the four parts
        // exactly.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), bone.LocalRotation) > 0.9999f);
        anim.Enabled = true;
        host.Step();
        // The clip drives the whole position, so once it runs again X leaves -3 and Y returns from
        // 1 to 0.
        Assert.InRange(bone.LocalPosition.X, 0f, 10f);
        Assert.Equal(0f, bone.LocalPosition.Y);
    }

    [Fact]
    public void Unknown_or_mismatched_parameter_names_are_ignored()
    {
        var c = new AnimatorController("names");
        c.AddInt("State", 2).AddTrigger("Go").AddFloat("Amount", 0.5f);
        var idle = c.BaseLayer.AddState("Idle", Hold("idle", 0f));
        var go = c.BaseLayer.AddState("Go", Hold("go", 1f));
        idle.AddTransition(go, 0f).If("Go");
        var (anim, bone) = Build(c);

        anim.SetFloat("Nope", 3f);
        anim.SetInteger("Nope", 3);
        anim.SetBool("Nope", true);
        anim.SetTrigger("Nope");
        anim.ResetTrigger("Nope");
        // Each of these calls names something that does not exist or is of another kind; none may
        // throw or change the animator.
        anim.SetFloat("State", 7f); // an int parameter is not set through the float call
        anim.SetTrigger("Amount");
        anim.Play("NoSuchState");
        host.Step(3);

        // Reading an unknown name gives zero or false, while the mismatched writes left State at 2
        // and Amount at 0.5.
        Assert.Equal(0f, anim.GetFloat("Nope"));
        Assert.False(anim.GetBool("Nope"));
        Assert.Equal(2, anim.GetInteger("State"));
        Assert.Equal(0.5f, anim.GetFloat("Amount"));
        Assert.Equal("Idle", anim.CurrentStateName());
        Assert.Equal(0f, bone.LocalPosition.X);
        Assert.Equal(-1, anim.ParameterId("Nope"));
    }

    /// <summary>
    /// The result is 1 + (5 - 1) × weight, so a weight of 0.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 5f)]
    public void Override_layer_weight_mixes_over_the_base_pose_within_its_mask(float weight, float expectedX)
    {
        var c = new AnimatorController("layers");
        c.BaseLayer.AddState("Base", new AnimationClip("base", 1f, true)
            .Position("Bone", KeyMode.Linear, (0f, new Vector3(1f, 0f, 0f)))
            .Position("Other", KeyMode.Linear, (0f, new Vector3(1f, 0f, 0f))));
        // Both layers have tracks for both bones, so only the mask can keep Other at the base
        // value.
        var torso = c.AddLayer("Torso", weight: 1f, mask: new BoneMask("Bone"));
        torso.AddState("Aim", new AnimationClip("aim", 1f, true)
            .Position("Bone", KeyMode.Linear, (0f, new Vector3(5f, 0f, 0f)))
            .Position("Other", KeyMode.Linear, (0f, new Vector3(5f, 0f, 0f))));
        var (anim, bone) = Build(c);
        // The weight set on the animator takes the place of the 1 given to the controller's layer;
        // index 0 is the base layer.
        anim.SetLayerWeight(1, weight);
        host.Step(2);
        Assert.Equal(expectedX, bone.LocalPosition.X, 4);
        Assert.Equal(1f, anim.Placement.Find("Other")!.LocalPosition.X, 4); // outside the mask
        Assert.Equal(weight, anim.GetLayerWeight(1));
    }

    [Fact]
    public void Empty_state_on_an_override_layer_passes_the_base_pose_through()
    {
        var c = new AnimatorController("empty");
        c.AddBool("Aim");
        c.BaseLayer.AddState("Base", Hold("base", 1f));
        var torso = c.AddLayer("Torso");
        // A state without a clip writes nothing, so the base layer's 1 shows through until Aim
        // takes over with 4.
        var none = torso.AddState("None");
        var aim = torso.AddState("Aim", Hold("aim", 4f));
        none.AddTransition(aim, 0f).If("Aim");
        var (anim, bone) = Build(c);
        host.Step(2);
        Assert.Equal(1f, bone.LocalPosition.X, 4);
        anim.SetBool("Aim", true);
        host.Step(2);
        Assert.Equal(4f, bone.LocalPosition.X, 4);
    }

    [Fact]
    public void Property_tracks_write_component_members_and_return_to_rest_in_states_without_them()
    {
        // The empty path means the animator's own object. Component and member are found by name,
        // and nameof keeps those strings in step with Bobber.
        var bob = new AnimationClip("bob", 1f, loop: true)
            .Vector("", nameof(Bobber), nameof(Bobber.offset), KeyMode.Linear, (0f, Vector3.Zero), (1f, new Vector3(2f, 4f, 6f)))
            .Float("", nameof(Bobber), nameof(Bobber.amount), KeyMode.Linear, (0f, 1f));
        var c = new AnimatorController("props");
        c.AddTrigger("Stop");
        var moving = c.BaseLayer.AddState("Bob", bob);
        var still = c.BaseLayer.AddState("Still");
        moving.AddTransition(still, 0f).If("Stop");
        Bobber bobber = null!;
        var (anim, _) = Build(c, root => bobber = root.AddComponent<Bobber>());
        host.Step(25); // 0.5 s
        // Halfway through the clip the offset is half of (2, 4, 6): X is 1 and Z is 3.
        Assert.Equal(1f, bobber.offset.X, 3);
        Assert.Equal(3f, bobber.offset.Z, 3);
        Assert.Equal(1f, bobber.amount);
        anim.SetTrigger("Stop");
        host.Step();
        // Still has no tracks for these members, so they go back to the values Bobber had before
        // it was animated.
        Assert.Equal(new Vector3(9f, 9f, 9f), bobber.offset);
        Assert.Equal(5f, bobber.amount);
    }

    [Fact]
    public void Retrigger_to_self_restarts_and_an_interrupted_blend_does_not_jump()
    {
        var kick = Slide("kick", 0f, 1f, length: 0.4f);
        var c = new AnimatorController("self");
        c.AddTrigger("Fire");
        var idle = c.BaseLayer.AddState("Idle", Hold("idle", 0f));
        var fire = c.BaseLayer.AddState("Fire", kick);
        // ToSelf lets the any-state transition enter Fire again while Fire is already the target.
        c.BaseLayer.AddAnyStateTransition(fire, 0.1f).If("Fire").ToSelf();
        fire.AddTransition(idle, 0.2f, exitTime: 1f);
        var (anim, bone) = Build(c);
        host.Step();
        anim.SetTrigger("Fire");
        // Three steps are 0.06 s, still inside the 0.1 s blend from Idle.
        host.Step(3);
        float before = bone.LocalPosition.X;
        anim.SetTrigger("Fire"); // mid-blend
        host.Step();
        Assert.True(MathF.Abs(bone.LocalPosition.X - before) < 0.1f);
        Assert.True(anim.IsInTransition());
        Assert.False(anim.GetTrigger("Fire"));
        // 0.22 s after the second trigger the blend is over, but the 0.4 s kick is still playing.
        host.Step(10);
        Assert.Equal("Fire", anim.CurrentStateName());
        // Now 0.82 s have passed since the second trigger, more than the 0.4 s clip and the 0.2 s
        // blend back together.
        host.Step(30);
        Assert.Equal("Idle", anim.CurrentStateName());
    }

    [Fact]
    public void Play_jumps_to_a_state_and_speed_parameter_scales_its_time()
    {
        var c = new AnimatorController("play");
        c.AddFloat("Rate", 2f);
        c.BaseLayer.AddState("Idle", Hold("idle", 0f));
        // The state's own speed of 1 is multiplied by Rate, which starts at 2: 10 steps × 0.02 s ×
        // 2 = 0.4 of the 1 s clip.
        c.BaseLayer.AddState("Slide", Slide("slide", 0f, 1f, length: 1f)).WithSpeed(1f, "Rate");
        var (anim, bone) = Build(c);
        anim.Play("Slide");
        host.Step(10); // 0.2 s at rate 2
        Assert.Equal("Slide", anim.CurrentStateName());
        Assert.Equal(0.4f, anim.CurrentNormalizedTime(), 3);
        Assert.Equal(0.4f, bone.LocalPosition.X, 3);
    }

    [Fact]
    public void Humanoid_rig_bones_are_found_by_role()
    {
        var c = new AnimatorController("rig");
        c.BaseLayer.AddState("Idle", new AnimationClip("idle", 1f, true)
            .Euler(HumanoidRigBuilder.Paths.Head, (0f, new Vector3(10f, 0f, 0f))));
        Animator anim = null!;
        var parts = new List<RigPart>();
        host.Load(s =>
        {
            var root = s.CreateObject("Body");
            var rig = HumanoidRigBuilder.Build(root, dressPart: parts.Add);
            anim = root.AddComponent(new Animator { Controller = c, Rig = rig });
        });
        host.Step();
        // Going through the whole enum means a role added later must also get a bone, named after
        // the role.
        foreach (var role in Enum.GetValues<BoneRole>())
        {
            var bone = anim.GetBone(role);
            Assert.NotNull(bone);
            Assert.Equal(role.ToString(), bone.Object.Name);
        }
        // The builder must call dressPart once for each role.
        Assert.Equal(Enum.GetValues<BoneRole>().Length, parts.Count);
        var head = anim.GetBone(BoneRole.Head)!;
        Assert.Equal(10f, head.LocalEulerAngles.X, 2);
        // The root stands unturned at the origin, so these are body measurements: head height
        // above the feet, and the left hand on the negative X side.
        Assert.InRange(head.Position.Y, 1.45f, 1.7f);
        Assert.True(anim.GetBone(BoneRole.LeftHand)!.Position.X < 0f);
    }

    /// <summary>
    /// The three faults are a condition on an undeclared parameter, a plain If on a float
    /// parameter, and a transition with neither a condition nor an exit time.
    /// </summary>
    [Theory]
    [InlineData("unknown")]
    [InlineData("kind")]
    [InlineData("nothing")]
    public void Broken_controllers_are_refused_with_a_clear_message(string fault)
    {
        var c = new AnimatorController("broken");
        c.AddFloat("F");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        switch (fault)
        {
            case "unknown": a.AddTransition(b).If("Missing"); break;
            case "kind": a.AddTransition(b).If("F"); break;
            default: a.AddTransition(b); break;
        }
        // Faults surface at Freeze, not while the controller is being put together. The message
        // must name both the controller and the transition, so the faulty one can be found.
        var e = Assert.Throws<InvalidOperationException>(c.Freeze);
        Assert.Contains("broken", e.Message, StringComparison.Ordinal);
        Assert.Contains("A -> B", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_targets_are_reported_once_and_skipped()
    {
        // The first two tracks have no target, a missing bone and a missing component; the third
        // is valid and must still play.
        var c = new AnimatorController("missing");
        c.BaseLayer.AddState("A", new AnimationClip("a", 1f, true)
            .Position("Nowhere", KeyMode.Linear, (0f, Vector3.One))
            .Float("", "NoSuchComponent", "x", KeyMode.Linear, (0f, 1f))
            .Position("Bone", KeyMode.Linear, (0f, new Vector3(2f, 0f, 0f))));
        var (_, bone) = Build(c);
        host.Step(3);
        Assert.Equal(2f, bone.LocalPosition.X);
        // Three frames ran, but each missing target may warn only once, which makes two.
        Assert.Equal(2, host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Module == "Animation"));
    }

    /// <summary>
    /// Smooth follows t² × (3 - 2t): at 0.25 that is 0.0625 × 2.5 = 0.15625, and at 0.5 it meets
    /// the straight line.
    /// </summary>
    [Theory]
    [InlineData(KeyMode.Linear, 0.25f, 0.25f)]
    [InlineData(KeyMode.Smooth, 0.25f, 0.15625f)]
    [InlineData(KeyMode.Smooth, 0.5f, 0.5f)]
    public void Keys_interpolate_linearly_or_smoothly(KeyMode mode, float time, float expected)
    {
        var clip = new AnimationClip("k", 1f).Position("", mode, (0f, Vector3.Zero), (1f, Vector3.One));
        Assert.Equal(expected, clip.Tracks[0].Sample(time).X, 4);
    }

    [Fact]
    public void Clips_refuse_keys_outside_them_and_change_once_in_use()
    {
        var clip = new AnimationClip("c", 1f);
        // The second key, at 2 s, lies outside the 1 s clip.
        Assert.Throws<ArgumentException>(() => clip.Position("", KeyMode.Linear, (0f, Vector3.Zero), (2f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Event(1.5f, "Late"));
        var c = new AnimatorController("use");
        c.BaseLayer.AddState("S", clip);
        // Freezing the controller also locks the clips its states use, so neither can change after
        // this.
        c.Freeze();
        Assert.Throws<InvalidOperationException>(() => clip.Event(0.5f, "Late"));
        Assert.Throws<InvalidOperationException>(() => c.AddFloat("More"));
    }

    [Fact]
    public void Backwards_state_plays_its_clip_in_reverse_and_still_sends_each_event_once_per_loop()
    {
        var clip = Slide("slide", 0f, 1f, length: 1f, loop: true).Event(0.5f, "Step");
        var c = new AnimatorController("back");
        c.BaseLayer.AddState("Back", clip).WithSpeed(-1f);
        Listener listener = null!;
        var (_, bone) = Build(c, root => listener = root.AddComponent<Listener>());
        // 0.2 s backwards from 0 wraps round to the end of the loop, leaving 0.8.
        host.Step(10); // 0.2 s backwards from the start: clip time 0.8
        Assert.Equal(0.8f, bone.LocalPosition.X, 3);
        // 150 steps in all make 3 s, and the event at clip time 0.5 is passed at 0.5, 1.5 and 2.5
        // s.
        host.Step(140); // to 3.0 s
        Assert.Equal(3, listener.StepFrames.Count);
    }

    [Fact]
    public void Quaternion_and_euler_keys_turn_the_same_way()
    {
        var q = new AnimationClip("q", 1f).Rotation("Bone", KeyMode.Linear, (0f, Quaternion.Identity), (1f, GameMath.Euler(0f, 90f, 0f)));
        var e = new AnimationClip("e", 1f).Euler("Other", KeyMode.Linear, (0f, Vector3.Zero), (1f, new Vector3(0f, 90f, 0f)));
        var c = new AnimatorController("rot");
        c.BaseLayer.AddState("Q", q);
        // Each layer animates a different bone, so both turns can be read from one run without
        // either layer covering the other.
        var layer = c.AddLayer("E");
        layer.AddState("E", e);
        var (_, bone) = Build(c);
        host.Step(25); // 0.5 s
        var other = bone.Parent!.Find("Other")!;
        // Halfway to 90° both kinds of key must give 45°.
        Assert.Equal(45f, bone.LocalEulerAngles.Y, 1);
        Assert.Equal(45f, other.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// Two equal rigs run side by side, one of them prepared while off, and they must match frame
    /// by frame. The flag adds a move of the root between preparing and switching on, which must
    /// make no difference either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animator_prepared_while_switched_off_poses_on_switch_on_as_one_that_was_not(bool moveBeforeSwitchOn)
    {
        var c = new AnimatorController("prepared");
        c.AddTrigger("Go");
        var idle = c.BaseLayer.AddState("Idle", Slide("idle", 0f, 2f, loop: true));
        var move = c.BaseLayer.AddState("Move", Hold("move", 5f).Position("Still", KeyMode.Linear, (0f, new Vector3(1f, 0f, 0f))));
        idle.AddTransition(move, duration: 0.2f).If("Go");
        var rigs = new List<(SceneObject Root, Animator Anim, Placement Bone, Placement Still)>();
        host.Load(s =>
        {
            foreach (bool prepare in new[] { false, true })
            {
                var root = s.CreateObject(prepare ? "Prepared" : "Plain");
                // The root is switched off before the animator is added, so neither rig has run
                // when Prepare is called.
                root.SetActive(false);
                var bone = s.CreateObject("Bone", root.Placement).Placement;
                // Animated only once moving: until then it keeps the value it stands at.
                var still = s.CreateObject("Still", root.Placement).Placement;
                still.LocalPosition = new Vector3(0f, 3f, 0f);
                var anim = root.AddComponent(new Animator { Controller = c });
                if (prepare)
                    anim.Prepare();
                // The plain rig goes in first, so index 0 is plain and index 1 prepared in the
                // checks below.
                rigs.Add((root, anim, bone, still));
            }
        });
        host.Step(5);
        foreach (var r in rigs)
        {
            if (moveBeforeSwitchOn)
                r.Root.Placement.Position = new Vector3(10f, 0f, 0f);
            r.Root.SetActive(true);
        }
        for (int frame = 0; frame < 40; frame++)
        {
            // The trigger comes at frame 20, so the comparison covers the switch-on, the steady
            // Idle state, the blend and Move.
            if (frame == 20)
                rigs.ForEach(r => r.Anim.SetTrigger("Go"));
            host.Step();
            var (plain, prepared) = (rigs[0], rigs[1]);
            // The comparison is exact, without a tolerance, as both rigs must go through the same
            // arithmetic.
            Assert.Equal(plain.Bone.LocalPosition, prepared.Bone.LocalPosition);
            Assert.Equal(plain.Still.LocalPosition, prepared.Still.LocalPosition);
            Assert.Equal(plain.Anim.CurrentStateName(), prepared.Anim.CurrentStateName());
            // Idle has no track for Still, so preparing must not replace the value it was given
            // with zero.
            if (frame < 20)
                Assert.Equal(new Vector3(0f, 3f, 0f), prepared.Still.LocalPosition);
        }
        // The remaining 20 frames are 0.4 s, so the 0.2 s blend has finished and both bones stand
        // at Move's values.
        Assert.Equal(5f, rigs[1].Bone.LocalPosition.X, 3);
        Assert.Equal(1f, rigs[1].Still.LocalPosition.X, 3);
    }
}
