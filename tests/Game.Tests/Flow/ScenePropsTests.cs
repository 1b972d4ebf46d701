/*
 * Tests three small scene components, Flasher, HornSound and CloseDemo, each in a scene built by
 * hand in a TestHost. For the flasher, MakeBlinker puts a sprite, a mesh, a light and a canvas
 * group on one object and returns the host with references to those parts. The caller owns that
 * host and must dispose it. At the default frame step of 0.05 s, 20 steps make one second, so the
 * expected colours follow from the number of steps.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Tests.Flow;

public class ScenePropsTests
{
    private sealed class Blinker
    {
        public SpriteRenderer Sprite = null!;
        public MeshRenderer Mesh = null!;
        public Light Light = null!;
        public CanvasGroup Group = null!;
        /// <summary>
        /// The material given to the mesh before the flasher is added, kept so a test can see
        /// whether flashing changed it.
        /// </summary>
        public Material Shared = null!;
    }

    private static (TestHost, Blinker) MakeBlinker(float speed, double frameStep = 0.05)
    {
        var host = new TestHost(frameStep: frameStep);
        var b = new Blinker();
        host.Load(s =>
        {
            var o = s.CreateObject("Beacon");
            b.Sprite = o.AddComponent<SpriteRenderer>();
            b.Shared = new Material("Shared");
            b.Mesh = o.AddComponent<MeshRenderer>();
            b.Mesh.Material = b.Shared;
            b.Light = o.AddComponent<Light>();
            b.Group = o.AddComponent<CanvasGroup>();
            // Added last, so the parts it looks for are already on the object.
            o.AddComponent(new Flasher { speed = speed });
        });
        return (host, b);
    }

    [Fact]
    public void A_flasher_with_speed_0_holds_its_start_colours()
    {
        var (host, b) = MakeBlinker(0f);
        // A deconstruction cannot carry using itself, so this second variable ties the host's
        // disposal to the end of the test.
        using var _ = host;
        host.Step(20);
        Assert.Equal(Flasher.Grey, b.Sprite.Material.Color);
        Assert.Equal(Flasher.Red, b.Mesh.Material!.Color);
        Assert.Equal(Flasher.Red, b.Light.Color);
        Assert.Equal(0.4f, b.Group.Alpha, 5);
    }

    [Fact]
    public void A_flasher_ping_pongs_every_part_it_finds_and_leaves_shared_materials_alone()
    {
        var (host, b) = MakeBlinker(1f);
        using var _ = host;
        host.Step(10); // game time 0.5 s: half way up
        var half = Color.Lerp(Flasher.Red, Flasher.Yellow, 0.5f);
        Assert.Equal(half.G, b.Light.Color.G, 3);
        Assert.Equal(half.G, b.Mesh.Material!.Color.G, 3);
        Assert.Equal(Color.Lerp(Flasher.Grey, Flasher.Yellow, 0.5f).B, b.Sprite.Material.Color.B, 3);
        // Alpha runs from 0.4 at the start to 1 at the top, so half way is 0.4 + 0.5 × 0.6 = 0.7.
        Assert.Equal(0.7f, b.Group.Alpha, 3);
        host.Step(10); // 1 s: yellow
        Assert.Equal(Flasher.Yellow.G, b.Light.Color.G, 3);
        Assert.Equal(1f, b.Group.Alpha, 3);
        host.Step(20); // 2 s: back to red
        Assert.Equal(Flasher.Red.G, b.Light.Color.G, 3);
        // The mesh showed the flashing colours above while this material stayed white, so the
        // flasher colours a material belonging to the renderer alone.
        Assert.Equal(Color.White, b.Shared.Color);
    }

    [Fact]
    public void A_flasher_on_a_bare_object_changes_nothing_and_does_not_fail()
    {
        using var host = new TestHost();
        SceneObject o = null!;
        host.Load(s => { o = s.CreateObject("Bare"); o.AddComponent<Flasher>(); });
        host.Step(10);
        Assert.Equal(0, host.Scene.TotalExceptionCount);
        // The flasher is still the only component: it does not add the parts it failed to find.
        Assert.Single(o.Components);
    }

    [Fact]
    public void A_horn_button_plays_its_clip_on_each_press_and_presses_overlap()
    {
        using var host = new TestHost();
        Button button = null!;
        // 22050 samples at 22050 Hz last one second, long enough for the second click to land
        // while the first voice still plays.
        var clip = SoundClip.FromSamples("horn", new float[22050], 22050);
        host.Load(s =>
        {
            var canvas = UiObjects.CreateCanvas(s, "Canvas").Object;
            button = UiObjects.CreateButton(s, "Horn", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f), "HONK", Color.Grey, Color.White);
            button.Object.AddComponent(new HornSound { sound = clip });
        });
        host.Step();
        var source = button.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.False(source.PlayOnCreate);
        Assert.False(source.IsPlaying);
        // Counted before the clicks so that voices already active do not matter. Two more
        // afterwards means the second press started its own voice and did not cut off the first.
        int voices = host.Scene.Audio.ActiveVoiceCount;
        host.Click(button);
        host.Click(button);
        Assert.True(source.IsPlaying);
        Assert.Equal(voices + 2, host.Scene.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Close_demo_quits_the_app()
    {
        using var host = new TestHost();
        CloseDemo c = null!;
        host.Load(s => c = s.CreateObject("Close").AddComponent<CloseDemo>());
        c.Close();
        // Quitting only raises a request on the app's services, which is why the test can go on
        // and read it.
        Assert.True(host.App.Services.QuitRequested);
    }
}
