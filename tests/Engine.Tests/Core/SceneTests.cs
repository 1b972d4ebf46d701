/*
 * Checks scene handling on a headless TestHost: switching, lookup, delayed destruction, layers,
 * scripted input and seeded repeatability. Each test loads a scene through a build callback,
 * advances frames with Step, and then inspects the host's scene, clock, controls or log. Small
 * behaviours record which engine callbacks ran, so the tests can tell when something happened as
 * well as that it did.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Asks for the second scene in the late part of frame 2 and counts its own frame calls
    /// afterwards. The counter starts at -1, so even a single late OnFrame would move it to 0 and
    /// fail the test.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public int FramesAfterRequest = -1;
        public bool Requested;
        protected override void OnFrame()
        {
            if (Requested)
                FramesAfterRequest++;
        }
        protected override void OnLateFrame()
        {
            if (!Requested && Clock.FrameCount == 2)
            {
                Requested = true;
                App.LoadScene("Second");
            }
        }
    }

    private sealed class Probe : Behaviour
    {
        public bool Destroyed;
        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void A_scene_switch_happens_after_the_frame_that_asked_for_it()
    {
        using var host = new TestHost();
        Loader loader = null!;
        Probe probe = null!;
        host.App.AddScene(new SceneDefinition("First", 0, s =>
        {
            loader = s.CreateObject("loader").AddComponent<Loader>();
            probe = s.CreateObject("probe").AddComponent<Probe>();
        }));
        host.App.AddScene(new SceneDefinition("Second", 1, s => s.CreateObject("marker")));
        host.App.LoadScene(0);
        // Kept because host.Scene refers to the new scene after the switch, and the old one is
        // needed to check IsUnloaded.
        var first = host.Scene;
        // The second step brings the request and, once its frame is over, the switch; no third
        // step is needed.
        host.Step(2);
        Assert.True(loader.Requested);
        Assert.Same(host.Scene, host.App.CurrentScene);
        Assert.Equal("Second", host.Scene.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.True(probe.Destroyed);
        Assert.True(first.IsUnloaded);
        Assert.Equal(-1, loader.FramesAfterRequest); // no frame call after the request
        Assert.NotNull(host.Scene.Find("marker"));
        // The new scene has not been through a frame yet, so its own clock still reads zero.
        Assert.Equal(0, host.Clock.TimeSinceSceneLoad, 6);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_message()
    {
        using var host = new TestHost();
        host.Load(s => s.CreateObject("x"));
        // A bad index or name raises no exception: the error goes to the log and the current scene
        // stays loaded.
        host.App.LoadScene(7);
        host.App.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Test", host.Scene.Name);
        Assert.True(host.LogSink.Contains(LogLevel.Error, "No scene has build index 7"));
        Assert.True(host.LogSink.Contains(LogLevel.Error, "No scene is named 'Nowhere'"));
    }

    private sealed class Weapon : Behaviour;

    /// <summary>
    /// The hierarchy is Player &gt; Arm &gt; Gun, with only Gun switched off. Lookups skip it
    /// unless includeInactive is passed, but not all of them take that view, as the last three
    /// assertions show.
    /// </summary>
    [Fact]
    public void Finding_by_name_tag_and_component_respects_the_active_flags()
    {
        using var host = new TestHost();
        SceneObject root = null!, hiddenChild = null!;
        host.Load(s =>
        {
            root = s.CreateObject("Player");
            root.Tag = "Player";
            var arm = s.CreateObject("Arm", root.Placement);
            hiddenChild = s.CreateObject("Gun", arm.Placement);
            hiddenChild.AddComponent<Weapon>();
            hiddenChild.SetActive(false);
            s.CreateObject("Enemy").Tag = "Enemy";
            s.CreateObject("Enemy2").Tag = "Enemy";
        });
        var scene = host.Scene;
        Assert.Same(root, scene.Find("Player"));
        Assert.Same(root, scene.FindWithTag("Player"));
        Assert.Equal(2, scene.FindAllWithTag("Enemy").Count);
        Assert.Null(scene.Find("Gun"));
        Assert.Same(hiddenChild, scene.Find("Gun", includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Weapon>());
        Assert.NotNull(root.GetComponentInChildren<Weapon>(includeInactive: true));
        // The only Weapon sits on hiddenChild itself, so the search upwards begins at the object
        // and not at its parent.
        Assert.Null(hiddenChild.GetComponentInParent<Weapon>());
        Assert.NotNull(hiddenChild.GetComponentInParent<Weapon>(includeInactive: true));
        // A path lookup through a placement does find the inactive object, unlike Find on the
        // scene.
        Assert.Same(hiddenChild.Placement, root.Placement.Find("Arm/Gun"));
        // ComponentsOfType includes components on inactive objects, while FindComponent leaves
        // them out.
        Assert.Single(scene.ComponentsOfType<Weapon>());
        Assert.Null(scene.FindComponent<Weapon>());
    }

    [Fact]
    public void Delayed_destroy_waits_in_scaled_time()
    {
        using var host = new TestHost { FrameStep = 0.1 };
        SceneObject o = null!;
        host.Load(s => o = s.CreateObject("temp"));
        // With 0.1 s frames the object survives two steps (0.2 < 0.25), the ten frozen steps add
        // nothing, and the next one reaches 0.3 and destroys it.
        host.Scene.Destroy(o, 0.25);
        host.Step(2);
        Assert.False(o.IsDestroyed);
        host.Clock.BaseTimeScale = 0;
        host.Step(10);
        Assert.False(o.IsDestroyed);
        host.Clock.BaseTimeScale = 1;
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.Empty(host.Scene.Objects);
    }

    [Fact]
    public void Scripted_input_gives_held_and_edge_states()
    {
        using var host = new TestHost();
        host.Load(_ => { });
        var c = host.App.Controls;
        // A tap is down for one frame: the first step shows the press, the next one the release.
        host.Tap("Jump").Step();
        Assert.True(c.GetButtonDown("Jump"));
        Assert.True(c.GetButton("Jump"));
        host.Step();
        Assert.True(c.GetButtonUp("Jump"));
        Assert.False(c.GetButton("Jump"));
        host.Hold("Fire").SetAxis("Joystick Move X", 0.5f).Step(3);
        // After three steps the button is still held, but its down edge belonged to the first of
        // them.
        Assert.True(c.GetButton("Fire"));
        Assert.False(c.GetButtonDown("Fire"));
        Assert.Equal(0.5f, c.GetAxisRaw("Joystick Move X"));
        Assert.False(c.GetButton("Never Defined"));
        Assert.Equal(0f, c.GetAxis("Never Defined"));
    }

    [Fact]
    public void Layers_are_checked_and_set_down_the_tree()
    {
        using var host = new TestHost();
        SceneObject root = null!;
        host.Load(s =>
        {
            root = s.CreateObject("r");
            s.CreateObject("c", root.Placement);
        });
        // Layer 32 is refused with an exception; the valid value is then written to the root and
        // checked on its child.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
        root.SetLayerRecursively(11);
        Assert.Equal(11, root.Placement.GetChild(0).Object.Layer);
    }

    [Fact]
    public void A_seeded_run_repeats()
    {
        // Each call makes its own host with the same seed, so nothing carries over and the two
        // sums can be compared exactly, without a tolerance.
        static float Run()
        {
            using var host = new TestHost(seed: 42);
            host.Load(s => s.CreateObject("walker").AddComponent<RandomWalker>());
            host.Step(200);
            return host.Scene.Find("walker")!.Placement.Position.X;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Draws one number from the application's generator per frame and adds it to the position, so
    /// any change in the number or order of draws shows in the final X.
    /// </summary>
    private sealed class RandomWalker : Behaviour
    {
        protected override void OnFrame() => Position += new Vector3(App.Random.Range(-1f, 1f), 0, 0);
    }
}
