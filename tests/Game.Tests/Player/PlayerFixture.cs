using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Player;

/// <summary>
/// A small test world (a floor, and whatever a test adds: walls, ledges, ceilings) with the player
/// rig and its readouts, built the way the game builds them.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    public PlayerFixture(Action<Scene>? world = null, Vector3? start = null, Action<PlayerRigParts>? setup = null, int seed = 1, int fps = 60)
    {
        Host = new TestHost(seed, frameStep: 1d / fps);
        Host.Load(scene =>
        {
            Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            world?.Invoke(scene);
            var canvas = UiObjects.CreateCanvas(scene, "HUD");
            Rig = PlayerRig.Build(scene, start ?? new Vector3(0f, 1.05f, 0f), Quaternion.Identity, canvas.Object);
            setup?.Invoke(Rig);
        });
        Host.Step();
        AssertBuilt(Host);
    }

    /// <summary>A scene whose build threw is logged, not thrown; a fixture on it fails here with the cause.</summary>
    public static void AssertBuilt(TestHost host)
    {
        var failed = host.LogSink.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
        Assert.True(failed.Message == null, failed.Message);
    }

    public TestHost Host { get; }
    public PlayerRigParts Rig { get; private set; } = null!;
    public Scene Scene => Host.Scene;
    public FPSPlayer Vitals => Rig.Vitals;
    public FPSRigidBodyWalker Walker => Rig.Walker;
    public GameClock Clock => Host.Clock;
    public Vector3 Position => Rig.Player.Placement.Position;
    public float Now => (float)Host.Clock.Time;

    /// <summary>A static box (full size) on the world layer.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        obj.Placement.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public TestHost Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Lets the player settle on the ground and the level's first second pass.</summary>
    public PlayerFixture Settle(double seconds = 1.2)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Long silent clips whose voices stay active, so a test can see which one a behaviour started.</summary>
internal static class TestClips
{
    public static SoundClip Make(string name) => SoundClip.FromSamples(name, new float[48_000 * 4], 48_000);
}
