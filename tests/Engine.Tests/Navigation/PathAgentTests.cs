/*
 * Runs PathAgent components frame by frame in a TestHost and checks how they move, share space and
 * follow changes of the mesh. World builds the scene, places the agents and runs one frame before
 * it hands over the host, which the test must dispose. Tests then give orders between frames and
 * let StepUntil run until a condition holds or its limit of frames is spent; a frame is 1/60 s.
 * Agents in a scene share its Navigation, and with it the mesh and the number of path searches
 * allowed per frame. Distances are taken on the ground plane by Flat and ClosestPair.
 */
using System.Numerics;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Navigation;

public class PathAgentTests
{
    /// <summary>
    /// Creates one agent per position, in the order given, so agents[i] stands at at[i]. Ownership
    /// of the host passes to the caller.
    /// </summary>
    private static (TestHost Host, List<PathAgent> Agents) World(List<NavigationShape> shapes, params Vector3[] at)
    {
        var host = new TestHost();
        var agents = new List<PathAgent>();
        host.Load(s =>
        {
            s.Navigation.ExtraShapes.AddRange(shapes);
            for (int i = 0; i < at.Length; i++)
            {
                var o = s.CreateObject("Walker" + i);
                o.Placement.Position = at[i];
                agents.Add(o.AddComponent<PathAgent>());
            }
        });
        // Tests read IsOnNavMesh and give destinations straight after this call, so the agents get
        // a frame to settle first.
        host.Step();
        return (host, agents);
    }

    /// <summary>
    /// Leaves out height, so standing on a kerb or with an offset doesn't count as distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_around_the_wall_and_stops_within_its_stopping_distance(float stopping)
    {
        var (host, agents) = World(Layouts.LWall(), new Vector3(-2f, 0f, 4f));
        // A deconstruction can't carry using, so this second variable is what disposes the host
        // when the test ends.
        using var _ = host;
        var a = agents[0];
        a.Speed = 4f;
        a.StoppingDistance = stopping;
        var goal = new Vector3(-2f, 0f, -4f);

        Assert.True(a.SetDestination(goal));
        Assert.True(a.HasPath);
        // The search runs inside SetDestination while the frame's budget lasts, so the path is
        // there before any step.
        Assert.False(a.PathPending);
        // The way round is about 12 m, some 3 s at this speed; 600 frames are 10 s.
        Assert.True(host.StepUntil(() => !a.HasPath, 600));

        float left = Flat(a.Position, goal);
        Assert.InRange(left, 0f, stopping + 0.1f);
        // This adds the lower bound: with a stopping distance of 1.5 the agent must halt between
        // 1.2 and 1.6 m away, neither early nor on the goal.
        Assert.InRange(left, stopping - 0.3f, stopping + 0.1f);
        // More frames after arrival show that the agent stays put and doesn't creep on.
        host.Step(10);
        Assert.True(a.Velocity.Length() < 0.01f);
        Assert.InRange(Flat(a.Position, goal), 0f, stopping + 0.1f);
        // It went round the end of the wall, not through it.
        Assert.Equal(0f, a.Position.Y, 3);
    }

    [Fact]
    public void A_stopped_agent_stands_and_a_resumed_one_goes_on()
    {
        var (host, agents) = World([Layouts.Ground()], new Vector3(-10f, 0f, 0f));
        using var _ = host;
        var a = agents[0];
        a.Speed = 3f;
        a.SetDestination(new Vector3(10f, 0f, 0f));
        host.StepSeconds(1);

        a.IsStopped = true;
        // Gives the agent time to brake before its place is noted; from then on the position must
        // be exactly equal, without tolerance.
        host.StepSeconds(0.2);
        var held = a.Position;
        host.StepSeconds(1);

        Assert.Equal(held, a.Position);
        Assert.True(a.HasPath);
        Assert.Equal(0f, a.Velocity.Length(), 3);
        a.IsStopped = false;
        host.StepSeconds(1);
        // One second at 3 m/s, less what speeding up from rest costs.
        Assert.InRange(a.Position.X - held.X, 2.5f, 3.1f);
        Assert.True(host.StepUntil(() => !a.HasPath, 600));
        Assert.Equal(10f, a.Position.X, 1);
    }

    [Fact]
    public void An_agent_accelerates_brakes_and_faces_where_it_goes()
    {
        var (host, agents) = World([Layouts.Ground()], Vector3.Zero);
        using var _ = host;
        var a = agents[0];
        a.Speed = 6f;
        a.Acceleration = 60f;
        a.AngularSpeed = 720f;
        a.SetDestination(new Vector3(8f, 0f, 0f));

        host.Step(1);
        Assert.InRange(a.Velocity.Length(), 0.9f, 1.1f); // 60 m/s² for one 1/60 s frame
        host.StepSeconds(0.5);
        // Full speed takes 6 / 60 = 0.1 s, so it has been reached well within the half second.
        Assert.Equal(6f, a.Velocity.Length(), 2);
        // At 720° a second even a half turn takes only 0.25 s.
        Assert.True(Vector3.Dot(a.Placement.Forward, Vector3.UnitX) > 0.99f);
        // The path is one straight line along x, so what remains is simply the difference in X.
        Assert.InRange(a.RemainingDistance, 8f - a.Position.X - 0.01f, 8f - a.Position.X + 0.01f);
        Assert.True(host.StepUntil(() => !a.HasPath, 300));
        Assert.Equal(8f, a.Position.X, 1);
    }

    [Fact]
    public void An_agent_follows_the_surface_up_a_kerb_and_a_ramp()
    {
        var shapes = Layouts.Ramp(25f, out var top);
        // The kerb is a 0.2 m slab beside the ramp's line, so the agent steps up onto it and down
        // again before it climbs.
        shapes.Add(NavigationShape.BoxFromCorners(new Vector3(-6f, 0f, -6f), new Vector3(-2f, 0.2f, 0f)));
        var (host, agents) = World(shapes, new Vector3(0f, 0f, -3f));
        using var _ = host;
        var a = agents[0];
        a.Speed = 4f;

        a.SetDestination(new Vector3(-4f, 0.2f, -3f));
        Assert.True(host.StepUntil(() => !a.HasPath, 600));
        Assert.Equal(0.2f, a.Position.Y, 2);
        a.SetDestination(top);
        float highest = 0f;
        // StepUntil's condition doubles as a probe that looks at the agent on the way, not only at
        // the end.
        Assert.True(host.StepUntil(() =>
        {
            // The middle of the 25° ramp is at z 4.14. At 4 m/s a frame covers at most 0.067 m,
            // less than the 0.1 m wide band tested below, so the agent can't skip over it.
            highest = MathF.Max(highest, a.Position.Y);
            // Halfway up the ramp the agent is at the ramp's height, not floating or sunk.
            if (MathF.Abs(a.Position.Z - (2f + 1f / MathF.Tan(25f * MathF.PI / 180f))) < 0.05f)
                Assert.Equal(1f, a.Position.Y, 1);
            return !a.HasPath;
        }, 900));
        Assert.Equal(2f, a.Position.Y, 2);
        Assert.InRange(highest, 1.99f, 2.01f);
    }

    [Fact]
    public void Ten_agents_sent_to_one_point_end_up_apart()
    {
        // Two rows of five, 1.2 m apart with 1.5 m between rows: agent 7 is in column 2 of row 1,
        // at (−5.6, −4.5). They begin farther apart than the 0.8 m that two radii need.
        var start = new Vector3[10];
        for (int i = 0; i < 10; i++)
            start[i] = new Vector3(-8f + (i % 5) * 1.2f, 0f, -6f + (i / 5) * 1.5f);
        var (host, agents) = World([Layouts.Ground()], start);
        using var _ = host;
        var goal = new Vector3(4f, 0f, 5f);
        foreach (var a in agents)
        {
            a.Speed = 4f;
            a.StoppingDistance = 0.5f;
            a.SetDestination(goal);
        }

        float closest = float.MaxValue;
        // Runs a fixed 12 s rather than until arrival, so pushing among agents already at the goal
        // is measured too.
        for (int f = 0; f < 60 * 12; f++)
        {
            host.Step();
            // The first half second is left out of the measurement.
            if (f > 30)
                closest = MathF.Min(closest, ClosestPair(agents));
        }

        Assert.True(closest >= 2f * 0.4f - 0.1f, $"closest pair {closest}");
        // Ten agents don't fit within 0.5 m of the point, so those kept out by the others must
        // also give up their path instead of pushing for ever.
        Assert.All(agents, a => Assert.False(a.HasPath, $"{a.Name} at {a.Position} v {a.Velocity} left {a.RemainingDistance}"));
        Assert.All(agents, a => Assert.True(a.Velocity.Length() < 0.05f));
        // They gathered at the point rather than stopping wherever they met.
        Assert.All(agents, a => Assert.InRange(Flat(a.Position, goal), 0f, 2.5f));
    }

    [Fact]
    public void Two_agents_crossing_head_on_pass_without_overlapping()
    {
        // The 0.05 m offset in z keeps the two from meeting in perfect symmetry.
        var (host, agents) = World([Layouts.Ground()], new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0.05f));
        using var _ = host;
        agents[0].SetDestination(new Vector3(6f, 0f, 0f));
        agents[1].SetDestination(new Vector3(-6f, 0f, 0f));

        float closest = float.MaxValue;
        Assert.True(host.StepUntil(() =>
        {
            // Sampled while they move, since the closest moment is in passing and not at the end.
            closest = MathF.Min(closest, ClosestPair(agents));
            return !agents[0].HasPath && !agents[1].HasPath;
        }, 900));

        // Two radii of 0.4 m make 0.8, with 0.05 m allowed for overlap.
        Assert.True(closest >= 0.8f - 0.05f, $"closest {closest}");
        Assert.True(Flat(agents[0].Position, new Vector3(6f, 0f, 0f)) < 0.2f);
        Assert.True(Flat(agents[1].Position, new Vector3(-6f, 0f, 0f)) < 0.2f);
    }

    [Fact]
    public void An_agent_off_the_mesh_says_so_and_cannot_be_sent_anywhere()
    {
        // The first agent is 20 m beyond the edge of the ground, the second 6 m above it.
        var (host, agents) = World(Layouts.LWall(), new Vector3(40f, 0f, 0f), new Vector3(-2f, 6f, 0f));
        using var _ = host;

        Assert.All(agents, a => Assert.False(a.IsOnNavMesh));
        Assert.False(agents[0].SetDestination(Vector3.Zero));
        Assert.False(agents[0].HasPath);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, "not on the navigation mesh"));
        host.Step(10);
        // An agent without a mesh leaves its object exactly where it was put.
        Assert.Equal(new Vector3(40f, 0f, 0f), agents[0].Position);

        // Carried back near the mesh (by a spawner or a fall), it binds on the next frame.
        agents[1].Placement.Position = new Vector3(-2f, 0.5f, 3f);
        host.Step();
        Assert.True(agents[1].IsOnNavMesh);
        Assert.True(agents[1].SetDestination(new Vector3(-2f, 0f, 6f)));
    }

    [Fact]
    public void Disabling_and_enabling_an_agent_binds_it_again_where_it_is()
    {
        var (host, agents) = World([Layouts.Ground()], new Vector3(0f, 0.3f, 0f));
        using var _ = host;
        var a = agents[0];
        Assert.True(a.IsOnNavMesh);
        // Binding also moves the object: it was created 0.3 m up.
        Assert.Equal(0f, a.Position.Y, 3); // put down on the surface
        a.SetDestination(new Vector3(5f, 0f, 0f));

        // Disabling takes effect at once, with no frame in between: the path and the binding go,
        // and new destinations are refused.
        a.Enabled = false;
        Assert.False(a.HasPath);
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(5f, 0f, 0f)));
        Assert.False(a.IsOnNavMesh);
        a.Placement.Position = new Vector3(0f, 0f, 60f);
        // Enabling looks for the mesh at the object's present place. The ground ends at z 20, so
        // at z 60 it finds none.
        a.Enabled = true;
        Assert.False(a.IsOnNavMesh);

        a.Enabled = false;
        a.Placement.Position = new Vector3(3f, 0.5f, 3f);
        // Moved back while disabled, the agent binds as soon as it is enabled, from 0.5 m above
        // the surface.
        a.Enabled = true;
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(3f, 0f, 8f)));
        Assert.True(host.StepUntil(() => !a.HasPath, 600));
        Assert.Equal(8f, a.Position.Z, 1);
    }

    [Fact]
    public void Warp_moves_at_once_and_reset_drops_the_path()
    {
        var (host, agents) = World(Layouts.Yard(), Vector3.Zero);
        using var _ = host;
        var a = agents[0];
        a.SetDestination(new Vector3(-10f, 0f, 0f));
        host.Step(5);

        // The yard is closed, so only a warp can get the agent in. The point is 0.4 m up, and the
        // agent lands on the surface below it.
        Assert.True(a.Warp(new Vector3(8f, 0.4f, 8f)));
        Assert.True(Vector3.Distance(new Vector3(8f, 0f, 8f), a.Position) < 1e-4f);
        Assert.False(a.HasPath);
        // From inside the walled yard the outside cannot be reached: a partial path.
        a.SetDestination(new Vector3(0f, 0f, 0f));
        Assert.Equal(PathStatus.Partial, a.PathStatus);
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        // After the reset the agent must not go on towards the old goal.
        host.Step(30);
        Assert.InRange(Flat(a.Position, new Vector3(8f, 0f, 8f)), 0f, 0.1f);
        // A failed warp isn't without effect: the agent was on the mesh before and is off it
        // afterwards.
        Assert.False(a.Warp(new Vector3(100f, 0f, 0f)));
        Assert.False(a.IsOnNavMesh);
    }

    [Fact]
    public void Paths_beyond_the_frame_budget_wait_their_turn()
    {
        var start = new Vector3[30];
        for (int i = 0; i < start.Length; i++)
            start[i] = new Vector3(-15f + i, 0f, -10f);
        var (host, agents) = World([Layouts.Ground()], start);
        using var _ = host;
        host.Scene.Navigation.MaxPathRequestsPerFrame = 8;

        foreach (var a in agents)
            a.SetDestination(a.Position + new Vector3(0f, 0f, 15f));

        // Eight requests are answered at once and 22 wait. The next frame serves eight more and
        // leaves 14, then 6, then none, so three further steps are one more than needed. The walk
        // of 15 m is far from over by then, so the paths still exist.
        Assert.Equal(8, agents.Count(a => a.HasPath));
        Assert.Equal(22, agents.Count(a => a.PathPending));
        host.Step();
        Assert.Equal(14, agents.Count(a => a.PathPending));
        host.Step(3);
        Assert.All(agents, a => Assert.False(a.PathPending));
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void A_scene_loaded_again_with_the_same_layout_reuses_the_baked_mesh()
    {
        using var host = new TestHost();
        host.Load(s => s.Navigation.ExtraShapes.AddRange(Layouts.LWall()));
        // Mesh has to be read after each load, as it belongs to the scene loaded at that moment.
        // The lists are built anew each time, so the reuse rests on equal shapes.
        var first = host.Scene.Navigation.Mesh;
        host.Load(s => s.Navigation.ExtraShapes.AddRange(Layouts.LWall()));
        var again = host.Scene.Navigation.Mesh;
        host.Load(s => s.Navigation.ExtraShapes.AddRange(Layouts.Yard()));
        var other = host.Scene.Navigation.Mesh;

        Assert.Same(first, again);
        Assert.NotSame(first, other);
    }

    [Fact]
    public void The_overlay_shows_the_mesh_and_each_agents_path()
    {
        var (host, agents) = World(Layouts.LWall(), new Vector3(-2f, 0f, 4f));
        using var _ = host;
        var lines = new List<DebugLine>();
        host.Scene.Navigation.DebugLines(lines);
        // The agent has no path yet, so this counts the mesh's lines alone.
        int meshOnly = lines.Count;

        agents[0].SetDestination(new Vector3(-2f, 0f, -4f));
        // Emptied so that the count below covers only the second call.
        lines.Clear();
        host.Scene.Navigation.DebugLines(lines);

        // A path of n corners is drawn as n − 1 lines, so four corners add three.
        Assert.Equal(meshOnly + agents[0].Path.Count - 1, lines.Count);
    }

    [Fact]
    public void A_re_centred_world_keeps_agents_on_their_way()
    {
        var (host, agents) = World(Layouts.LWall(), new Vector3(-2f, 0f, 4f));
        using var _ = host;
        var a = agents[0];
        a.Speed = 4f;
        a.SetDestination(new Vector3(-2f, 0f, -4f));
        host.StepSeconds(0.5);
        var delta = new Vector3(-500f, 0f, 300f);

        // What the re-centring does at the end of a frame: move every top-level object, then the mesh.
        foreach (var o in host.Scene.Objects)
        {
            // Children follow their parent, so moving them as well would shift them twice.
            if (o.Placement.Parent == null)
                o.Placement.Position += delta;
        }
        host.Scene.Navigation.Shift(delta);

        // Checked before another frame runs: the shift itself must carry the binding and the path
        // along.
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.HasPath);
        Assert.True(host.StepUntil(() => !a.HasPath, 600));
        // The goal was given in the old coordinates and has to move with the world.
        Assert.True(Flat(a.Position, new Vector3(-2f, 0f, -4f) + delta) < 0.1f);
        Assert.True(host.Scene.Navigation.Mesh.IsOnMesh(new Vector3(-10f, 0f, 4f) + delta, 0.01f));
        // The point lies inside the long arm of the wall, which shows that the holes moved along
        // with the ground.
        Assert.False(host.Scene.Navigation.Mesh.IsOnMesh(new Vector3(-2f, 0f, 0.2f) + delta, 0.1f));
        // The bake cached for the run stays where it was baked.
        host.Load(s => s.Navigation.ExtraShapes.AddRange(Layouts.LWall()));
        Assert.True(host.Scene.Navigation.Mesh.IsOnMesh(new Vector3(-10f, 0f, 4f), 0.01f));
    }

    [Fact]
    public void A_crowd_squeezes_through_a_doorway_and_stays_on_the_mesh()
    {
        var start = new Vector3[8];
        for (int i = 0; i < start.Length; i++)
            start[i] = new Vector3(-3f + (i % 4) * 1.5f, 0f, -6f - (i / 4) * 1.5f);
        var (host, agents) = World(Layouts.Doorway(1.4f), start);
        using var _ = host;
        var mesh = host.Scene.Navigation.Mesh;
        // The goal lies straight behind the door, whose middle is at x 3.7, so the whole crowd
        // wants the same gap.
        var goal = new Vector3(3.7f, 0f, 8f);
        foreach (var a in agents)
        {
            a.Speed = 5f;
            a.StoppingDistance = 0.5f;
            a.SetDestination(goal);
        }

        // Collected over the whole run with |=, so a single frame off the mesh is enough to fail
        // even if the agent comes back.
        bool offMesh = false;
        // Arguments are evaluated from left to right, so the message is put together after the run
        // and shows where the agents ended.
        Assert.True(host.StepUntil(() =>
        {
            offMesh |= agents.Exists(a => !mesh.IsOnMesh(a.Position, 0.01f));
            return agents.TrueForAll(a => !a.HasPath);
        }, 60 * 30), string.Join("; ", agents.Select(a => $"{a.Name} {a.Position} {a.HasPath} v{a.Velocity.Length():0.00} left {a.RemainingDistance:0.00}")));

        Assert.False(offMesh);
        // The wall's far face is at z 0.3; an agent that gave up in the queue would also have no
        // path, so this tells the two apart.
        Assert.All(agents, a => Assert.True(a.Position.Z > 0.3f, $"{a.Name} stayed behind at {a.Position}"));
        Assert.True(ClosestPair(agents) >= 0.7f);
    }

    [Fact]
    public void Agents_chasing_a_target_round_a_corner_keep_up_with_it()
    {
        // They start in a line inside the corner of the L, 1.2 m apart.
        var start = new Vector3[6];
        for (int i = 0; i < start.Length; i++)
            start[i] = new Vector3(-4f + i * 1.2f, 0f, 5f);
        var (host, agents) = World(Layouts.LWall(), start);
        using var _ = host;
        foreach (var a in agents)
        {
            a.Speed = 6f;
            a.StoppingDistance = 1.5f;
        }

        // The target walks from behind the wall round its end and back, as a player would.
        for (int f = 0; f < 60 * 12; f++)
        {
            // Seconds since the start. The target circles (−8, −3) with radii of 6 and 2 m, from x
            // −2 at the start to −14 after about 6.3 s and back. Its top speed is 3 m/s, half that
            // of the agents.
            float t = f / 60f;
            var target = new Vector3(-8f + 6f * MathF.Cos(t * 0.5f), 0f, -3f + 2f * MathF.Sin(t * 0.5f));
            if (f % 18 == 0)
                agents.ForEach(a => a.SetDestination(target));
            // Destinations are renewed only every 18 frames, 0.3 s, so in between the agents walk
            // to a slightly old place.
            host.Step();
        }

        // The last order was given at frame 702, so this is the place they are heading for and not
        // the target's final position.
        var final = agents[0].Destination;
        Assert.All(agents, a => Assert.InRange(Flat(a.Position, final), 0f, 4f));
        Assert.All(agents, a => Assert.True(a.IsOnNavMesh));
    }

    [Fact]
    public void New_settings_bake_again_and_agents_bind_to_the_new_mesh()
    {
        // A 0.6 m door is too narrow for the default agent, as the partial path below confirms.
        var (host, agents) = World(Layouts.Doorway(0.6f), new Vector3(0f, 0f, -5f));
        using var _ = host;
        var a = agents[0];
        var before = host.Scene.Navigation.Mesh;
        a.SetDestination(new Vector3(0f, 0f, 5f));
        Assert.Equal(PathStatus.Partial, a.PathStatus);

        // A slimmer agent fits through the narrow door.
        host.Scene.Navigation.Settings = new NavigationSettings { AgentRadius = 0.2f };
        // The agent is bound to the old mesh; this frame lets it bind to the one baked with the
        // new settings before it is sent off again.
        host.Step();
        a.SetDestination(new Vector3(0f, 0f, 5.5f));

        Assert.NotSame(before, host.Scene.Navigation.Mesh);
        Assert.True(a.IsOnNavMesh);
        // With a radius of 0.2 m on either side, the 0.6 m door leaves a strip 0.2 m wide to walk
        // on.
        Assert.Equal(PathStatus.Complete, a.PathStatus);
        Assert.True(host.StepUntil(() => !a.HasPath, 900));
        Assert.True(a.Position.Z > 5f);
    }

    [Fact]
    public void An_agent_with_a_base_offset_keeps_its_origin_that_high_above_the_surface()
    {
        var (host, agents) = World(Layouts.Platform(0.3f), new Vector3(0f, 1f, 0f));
        using var _ = host;
        var a = agents[0];
        a.BaseOffset = 1f;
        // The agent was bound before the offset was set, so the warp places it anew with the
        // offset counted.
        a.Warp(new Vector3(0f, 1f, 0f));
        a.AutoBraking = false;
        a.UpdateRotation = false;
        var facing = a.Rotation;

        // Destinations are points on the surface, without the offset.
        a.SetDestination(new Vector3(0f, 0.3f, 6f));
        Assert.True(host.StepUntil(() => !a.HasPath, 600));

        // The platform's 0.3 m plus the offset of 1 m.
        Assert.Equal(1.3f, a.Position.Y, 2);
        // Compared exactly: with UpdateRotation off, the walk must not turn the object at all.
        Assert.Equal(facing, a.Rotation);
    }

    [Fact]
    public void A_walk_over_the_surface_slides_along_walls_and_stays_on_the_mesh()
    {
        var mesh = Layouts.Bake(Layouts.LWall());
        Assert.True(mesh.FindNearest(new Vector3(-2f, 0f, 2f), 0.1f, out var from));

        // Aimed through the long arm at a slant: it ends against the wall, moved along it.
        var end = mesh.MoveAlong(from, new Vector3(-5f, 0f, -3f));

        Assert.True(mesh.IsOnMesh(end.Position, 0.01f));
        Assert.InRange(end.Position.Z, 0.7f, 1.0f);
        // The straight line would meet the wall's clearance near x −2.7, so getting past −4.9
        // shows a slide of more than 2 m along it.
        Assert.True(end.Position.X < -4.9f);
    }

    [Fact]
    public void A_target_that_moves_a_little_moves_the_paths_end_without_a_new_search()
    {
        var (host, agents) = World(Layouts.LWall(), new Vector3(-2f, 0f, 4f));
        using var _ = host;
        var a = agents[0];
        var nav = host.Scene.Navigation;
        a.SetDestination(new Vector3(-2f, 0f, -4f));
        host.Step(10);
        int corners = a.Path.Count;

        // No frame is run from here to the last count, so any difference comes from the calls in
        // between.
        int before = nav.PathsThisFrame;
        a.SetDestination(new Vector3(-1.5f, 0f, -4.3f));
        Assert.Equal(before, nav.PathsThisFrame);
        // The route keeps its corners and only its last point follows the target, which moved
        // about 0.6 m.
        Assert.Equal(corners, a.Path.Count);
        Assert.Equal(-1.5f, a.Path.End.X, 3);

        // A jump to the other side of the wall needs a new route.
        a.SetDestination(new Vector3(-1.5f, 0f, -3.5f));
        // That move was 0.8 m on the same side of the wall and still needs no search; the jump
        // across comes next.
        Assert.Equal(before, nav.PathsThisFrame);
        a.SetDestination(new Vector3(0f, 0f, 1.2f));
        Assert.Equal(before + 1, nav.PathsThisFrame);
        Assert.True(host.StepUntil(() => !a.HasPath, 900));
        Assert.True(Flat(a.Position, new Vector3(0f, 0f, 1.2f)) < 0.2f);
    }

    [Fact]
    public void The_same_crowd_run_twice_ends_in_the_same_places()
    {
        // Each run has its own host and agents, and a static local function can't capture anything
        // from the test.
        static List<Vector3> Run()
        {
            var start = new Vector3[12];
            for (int i = 0; i < start.Length; i++)
                start[i] = new Vector3(-6f + (i % 4) * 1.1f, 0f, 3f + (i / 4) * 1.3f);
            var (host, agents) = World(Layouts.LWall(), start);
            using var _ = host;
            for (int f = 0; f < 60 * 6; f++)
            {
                // Every 20 frames the goal moves 0.2 m along x, so changing destinations are part
                // of what must repeat.
                if (f % 20 == 0)
                    agents.ForEach(a => a.SetDestination(new Vector3(-3f + f * 0.01f, 0f, -4f)));
                host.Step();
            }
            // The positions are copied into a new list before the host is disposed on return.
            return agents.ConvertAll(a => a.Position);
        }

        // Compares agent by agent with no tolerance, so even a change in the order in which agents
        // are handled can fail it.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Smallest distance on the ground plane between two agents, found by comparing each pair once:
    /// 45 pairs for ten agents. With fewer than two agents it returns float.MaxValue, which would
    /// pass the minimum checks.
    /// </summary>
    private static float ClosestPair(List<PathAgent> agents)
    {
        float best = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
                best = MathF.Min(best, Flat(agents[i].Position, agents[j].Position));
        }
        return best;
    }
}
