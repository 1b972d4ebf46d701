/*
 * Builds small scenes and steps them to test two world behaviours: the shift that brings a far-out
 * player and the things around them back to the origin, and the sounds of fences and bushes that
 * are walked into. The shift tests get their scene from Far, which leaves the recentring component
 * disabled, so a test can note the old positions, enable it and step. The rustle test lays three
 * trigger volumes over one another, moves bodies in and out, and counts the voices of each clip.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Tests.World;

public sealed class RecenterTests
{
    private sealed class Yard
    {
        public WorldRecenter recenter = null!;
        public SceneObject crate = null!, wall = null!, hidden = null!, child = null!;
        public ParticleSystem smoke = null!;
    }

    /// <summary>A "player" carrying the re-centring far out, a yard of things around it.</summary>
    private static TestHost Far(Vector3 at, out Yard y)
    {
        var yard = new Yard();
        var host = new TestHost();
        host.Load(s =>
        {
            // Centred half a unit below zero and one unit thick, so its top lies at height 0
            // whatever height the player is given.
            var ground = PlayerFixture.Box(s, "Ground", at with { Y = -0.5f }, new Vector3(30f, 1f, 30f));
            // Subtracting at.Y cancels the player's height: with at.Y = 50 the centre comes to 50
            // + 1 - 50 = 1, so the two-unit wall stands on the ground.
            yard.wall = PlayerFixture.Box(s, "Wall", at + new Vector3(5f, 1f - at.Y, 0f), new Vector3(0.5f, 2f, 6f));
            yard.child = s.CreateObject("Sign", yard.wall.Placement);
            yard.child.Placement.LocalPosition = new Vector3(0f, 1.5f, 0f);
            yard.crate = s.CreateObject("Crate");
            yard.crate.Placement.Position = at + new Vector3(-3f, 0.5f - at.Y, 2f);
            yard.crate.AddComponent<BoxCollider>();
            yard.crate.AddComponent<PhysicsBody>().Mass = 10f;
            yard.hidden = s.CreateObject("Hidden");
            yard.hidden.Placement.Position = at + new Vector3(2f, -at.Y, 2f);
            yard.hidden.SetActive(false);
            var fx = s.CreateObject("Smoke");
            fx.Placement.Position = at with { Y = 1f };
            yard.smoke = fx.AddComponent<ParticleSystem>();
            // Stopped, without speed and with a long lifetime, the system holds just the particles
            // a test emits, and they stay put, so positions can be compared exactly.
            yard.smoke.Stop();
            yard.smoke.StartSpeed = 0f;
            yard.smoke.StartLifetime = 30f;
            var p = s.CreateObject("Player");
            p.Placement.Position = at;
            yard.recenter = p.AddComponent<WorldRecenter>();
            // Kept off through the first step, so the scene is built and can be measured at its
            // far position before anything shifts.
            yard.recenter.Enabled = false;
        });
        host.Step();
        PlayerFixture.AssertBuilt(host);
        y = yard;
        return host;
    }

    [Fact]
    public void Far_across_the_ground_the_world_shifts_back_by_the_players_offset_with_bodies_particles_and_navigation()
    {
        var at = new Vector3(600f, 50f, 500f);
        using var host = Far(at, out var y);
        // The expected shift is (600, 0, 500): height is left out, which is why the player ends at
        // (0, 50, 0) and not at zero.
        var h = at with { Y = 0f };
        Assert.True(host.Scene.Navigation.Mesh.IsOnMesh(at with { Y = 0f } + new Vector3(-8f, 0f, -8f)));
        y.smoke.Emit(5);
        var before = y.smoke.LiveParticles.ToArray();
        var wall = y.wall.Placement.Position;
        var sign = y.child.Placement.Position;
        var hidden = y.hidden.Placement.Position;
        var crate = y.crate.Placement.Position;

        y.recenter.Enabled = true;
        host.Step();

        Assert.Equal(new Vector3(0f, 50f, 0f), y.recenter.Placement.Position);
        Assert.Equal(wall - h, y.wall.Placement.Position);
        Assert.Equal(sign - h, y.child.Placement.Position); // children ride along
        Assert.Equal(hidden, y.hidden.Placement.Position);  // hidden things stay behind
        // The crate is a simulated body that also moves during the step, so X and Z get a
        // tolerance and its height is not compared.
        Assert.Equal(crate.X - h.X, y.crate.Placement.Position.X, 0.01f);
        Assert.Equal(crate.Z - h.Z, y.crate.Placement.Position.Z, 0.01f);
        var after = y.smoke.LiveParticles.ToArray();
        Assert.Equal(5, after.Length);
        // Pairs particles by index, so the shift has to keep their order as well as their spacing.
        for (int i = 0; i < 5; i++)
            Assert.Equal(before[i].Position - h, after[i].Position);
        Assert.Equal((float)host.Clock.Time, y.recenter.worldRecenterTime, 0.02f);
        // The static wall is hit where it now stands (from the next step on), and the navigation mesh moved with the ground.
        host.Step();
        Assert.True(host.Scene.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Equal("Wall", hit.Object.Name);
        Assert.True(host.Scene.Navigation.Mesh.IsOnMesh(new Vector3(-8f, 0f, -8f)));
        // The old spot must have left the mesh too; otherwise a second patch of mesh at the origin
        // would pass the check above.
        Assert.False(host.Scene.Navigation.Mesh.IsOnMesh(at with { Y = 0f } + new Vector3(-8f, 0f, -8f)));
    }

    /// <summary>
    /// Across the ground the three cases lie 0, about 693 and about 781 units out, so the threshold
    /// falls between the last two.
    /// </summary>
    [Theory]
    [InlineData(0f, 900f, 0f, false)] // height does not count
    [InlineData(500f, 0f, 480f, false)]
    [InlineData(600f, 50f, 500f, true)]
    public void Only_distance_across_the_ground_beyond_the_threshold_shifts(float x, float yHeight, float z, bool shifts)
    {
        var at = new Vector3(x, yHeight, z);
        using var host = Far(at, out var y);
        y.recenter.Enabled = true;
        host.Step();
        // Exact comparison works because the player object has no physics body here that could
        // move it.
        Assert.Equal(shifts, y.recenter.Placement.Position != at);
    }

    [Fact]
    public void No_shift_while_the_game_is_paused_and_one_on_the_first_frame_after()
    {
        var at = new Vector3(600f, 0f, 500f);
        using var host = Far(at, out var y);
        y.recenter.Enabled = true;
        host.Clock.RequestTimeScale("test", 0f);
        // Several steps at time scale 0 show that the shift is held back for the whole pause, not
        // just for its first frame.
        host.Step(3);
        Assert.Equal(at, y.recenter.Placement.Position);
        host.Clock.ReleaseTimeScale("test");
        // The player started at height 0, so one step after the release the full position is zero.
        host.Step();
        Assert.Equal(Vector3.Zero, y.recenter.Placement.Position);
    }
}

public sealed class RustleTests
{
    private static SceneObject Walker(Scene s, string name, int layer, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Placement.Position = at;
        o.AddComponent<CapsuleCollider>();
        // Kinematic, so neither gravity nor contact moves a walker and it stays where the test
        // puts it.
        o.AddComponent<PhysicsBody>().IsKinematic = true;
        return o;
    }

    private static SceneObject Volume(Scene s, string name, Vector3 at)
    {
        var v = s.CreateObject(name);
        v.Placement.Position = at;
        var box = v.AddComponent<BoxCollider>();
        // Centred at (0, 1, 10), the box spans x -2 to 2 and z 9.4 to 10.6: walkers at x = 1 or -1
        // are inside, those at 10 or -10 outside.
        box.Size = new Vector3(4f, 2f, 1.2f);
        box.IsTrigger = true;
        return v;
    }

    [Fact]
    public void A_fence_rustles_once_a_second_a_bush_for_each_who_pushes_in_and_an_empty_fence_never()
    {
        var creak = TestClips.Make("creak");
        var leaves = TestClips.Make("leaves");
        FenceRustle? fence = null, silent = null;
        var walkers = new List<SceneObject>();
        using var f = new PlayerFixture(world: s =>
        {
            fence = Volume(s, "Fence", new Vector3(0f, 1f, 10f)).AddComponent<FenceRustle>();
            fence.fenceRustles = [creak];
            silent = Volume(s, "Bare fence", new Vector3(0f, 1f, 10f)).AddComponent<FenceRustle>();
            // The bush is given no clip of its own; its sound comes from the foliageRustles list
            // that the setup puts on the Footsteps component of the camera object.
            Volume(s, "Bush", new Vector3(0f, 1f, 10f)).AddComponent<FoliageRustle>();
            walkers.Add(Walker(s, "Zombie A", Layers.Character, new Vector3(10f, 1f, 10f)));
            walkers.Add(Walker(s, "Zombie B", Layers.Character, new Vector3(-10f, 1f, 10f)));
            walkers.Add(Walker(s, "Cat", Layers.Debris, new Vector3(0f, 1f, 20f)));
        }, setup: rig => rig.Walker.cameraObj!.GetComponent<Game.Player.Footsteps>()!.foliageRustles = [leaves]);
        f.Settle(0.5);
        int Creaks() => f.Scene.Audio.VoicesOf(creak);
        int Rustles() => f.Scene.Audio.VoicesOf(leaves);

        // The player and two characters walk in within the same second; a body on another layer too.
        f.Rig.Player.Placement.Position = new Vector3(0f, 1.05f, 10f);
        // Five steps between arrivals let each entry register separately while all of them stay
        // within the fence's one second.
        f.Host.Step(5);
        walkers[0].Placement.Position = new Vector3(1f, 1f, 10f);
        f.Host.Step(5);
        walkers[1].Placement.Position = new Vector3(-1f, 1f, 10f);
        walkers[2].Placement.Position = new Vector3(0f, 1f, 10.2f);
        f.Host.Step(5);
        // Three characters entered but the fence answers once; the bush answers for the player,
        // Zombie A and Zombie B, and not for the cat on the Debris layer.
        Assert.Equal(1, Creaks());
        Assert.Equal(3, Rustles());

        // Out and back in more than a second later: it creaks again.
        walkers[0].Placement.Position = new Vector3(10f, 1f, 10f);
        f.Seconds(1.1);
        walkers[0].Placement.Position = new Vector3(1f, 1f, 10f);
        f.Host.Step(3);
        Assert.Equal(2, Creaks());
        // The bare fence stood in the same place and met the same bodies, yet without clips its
        // time must not be stamped.
        Assert.Equal(-16f, silent!.lastRustleTime);
    }
}
