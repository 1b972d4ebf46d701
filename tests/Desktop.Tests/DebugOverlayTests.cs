/*
 * Tests the developer overlay's gathering of navigation and physics data without a window. Each
 * test builds a small scene in a TestHost, steps it, calls Gather and inspects the lists the
 * overlay filled. Stepping comes first where a mesh is expected, because Gather reads a baked mesh
 * but does not bake one. Mesh lines are kept between calls until the mesh object changes, and
 * MeshLineBuilds shows whether a call reused or rebuilt them.
 */
using System.Numerics;
using GrimQuarter.Desktop.Rendering;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Desktop.Tests;

/// <summary>What the developer overlays gather each frame, headless (drawing itself needs a window).</summary>
public class DebugOverlayTests
{
    /// <summary>
    /// A 20 by 20 floor whose top lies at y = 0, the height at which the walker and its destination
    /// are placed.
    /// </summary>
    private static readonly NavigationShape Ground =
        NavigationShape.BoxFromCorners(new Vector3(-10f, -1f, -10f), new Vector3(10f, 0f, 10f));

    [Fact]
    public void Mesh_lines_are_built_once_per_mesh_and_paths_every_frame()
    {
        using var host = new TestHost();
        PathAgent agent = null!;
        host.Load(s =>
        {
            s.Navigation.ExtraShapes.Add(Ground);
            // The wall spans x from -6 to 6 across the straight way from z = -5 to z = 5, leaving
            // 4 units of floor at either end, so a path exists but must bend.
            s.Navigation.ExtraShapes.Add(NavigationShape.BoxFromCorners(new Vector3(-6f, 0f, -0.5f), new Vector3(6f, 2f, 0.5f), walkable: false));
            var o = s.CreateObject("Walker");
            o.Placement.Position = new Vector3(0f, 0f, -5f);
            agent = o.AddComponent<PathAgent>();
        });
        host.Step(3);
        var overlay = new DebugOverlay { Navigation = true };

        overlay.Gather(host.Scene);
        Assert.Equal(1, overlay.MeshLineBuilds);
        Assert.NotEmpty(overlay.MeshLines);
        // The agent has no destination yet, so there is no path to draw.
        Assert.Empty(overlay.PathLines);

        // Around the wall: a path of several legs, drawn from the agent onwards.
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        host.Step();
        overlay.Gather(host.Scene);
        Assert.True(overlay.PathLines.Count >= 2);
        // The second Gather saw the same mesh object, so the count stays at 1 although the path
        // lines are new.
        Assert.Equal(1, overlay.MeshLineBuilds);
        var first = overlay.PathLines[0].From;
        // Compared on X and Z only, so a height offset in the drawn line does not matter.
        Assert.True(Vector2.Distance(new(first.X, first.Z), new(agent.Placement.Position.X, agent.Placement.Position.Z)) < 0.5f);

        // A new mesh object (a shifted world gets its own copy): lines rebuilt, where the mesh now is.
        float before = overlay.MeshLines[0].From.X;
        host.Scene.Navigation.Shift(new Vector3(3f, 0f, 0f));
        overlay.Gather(host.Scene);
        Assert.Equal(2, overlay.MeshLineBuilds);
        // The last argument is the number of decimal places compared, which absorbs float rounding
        // in the shift.
        Assert.Equal(before + 3f, overlay.MeshLines[0].From.X, 3);
    }

    [Fact]
    public void No_mesh_is_baked_before_the_scene_has_run()
    {
        using var host = new TestHost();
        host.Load(s => s.Navigation.ExtraShapes.Add(Ground));
        var overlay = new DebugOverlay { Navigation = true };
        // Gathering with the overlay on must not trigger a bake itself, or switching on a debug
        // view would change the scene it observes.
        overlay.Gather(host.Scene);
        Assert.False(host.Scene.Navigation.IsBaked);
        Assert.Empty(overlay.MeshLines);
        host.Step(2);
        overlay.Gather(host.Scene);
        Assert.True(host.Scene.Navigation.IsBaked);
        Assert.NotEmpty(overlay.MeshLines);
    }

    [Fact]
    public void Colliders_are_gathered_with_their_state_colour()
    {
        using var host = new TestHost();
        host.Load(s =>
        {
            s.CreateObject("Wall").AddComponent<BoxCollider>();
            var crate = s.CreateObject("Crate");
            crate.Placement.Position = new Vector3(0f, 5f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<PhysicsBody>();
            var zone = s.CreateObject("Zone");
            zone.Placement.Position = new Vector3(5f, 0f, 0f);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
        });
        // One step is enough to register the colliders, and too short for the crate, starting at
        // height 5, to come to rest, so it still counts as awake.
        host.Step();
        var overlay = new DebugOverlay { Physics = true };
        overlay.Gather(host.Scene);
        Assert.Equal(3, overlay.Shapes.Count);
        // Collected as a set because the order of the shapes is not part of what is checked; with
        // three shapes and three expected colours, each shape must have its own.
        var colours = overlay.Shapes.Select(s => DebugOverlay.ShapeColour(s)).ToHashSet();
        Assert.Contains(DebugOverlay.StaticColour, colours);
        Assert.Contains(DebugOverlay.AwakeColour, colours);
        Assert.Contains(DebugOverlay.TriggerColour, colours);
    }
}
