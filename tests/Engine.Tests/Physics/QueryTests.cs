/*
 * Checks rays, sweeps, overlaps and line of sight against scenes whose distances can be worked out
 * by hand. Most of the tests share one static row of colliders, built and stepped once by a class
 * fixture, so a test that changes that world must put it back. Tests that need other objects, an
 * empty world or moving bodies build their own host. Expected values follow from the row: its
 * boxes reach 0.5 m either side of their centres, so the near faces lie at z 4.5, 6.5 and 9.5 and
 * the ball starts at 14.5.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Physics;

/// <summary>
/// One static row along +Z: a box "near" (layer 0) at z 5, a trigger box "zone" (layer 0) at z 7,
/// a box "far" (layer 12) at z 10, a ball "ball" (layer 13) at z 15, all 1 m across at height 1.
/// </summary>
public sealed class QueryRow : IDisposable
{
    public readonly TestHost Host = new();

    public QueryRow()
    {
        Host.Load(s =>
        {
            PhysicsScene.Box(s, "near", new Vector3(0f, 1f, 5f), dynamic: false, layer: 0);
            var zone = PhysicsScene.Box(s, "zone", new Vector3(0f, 1f, 7f), dynamic: false, layer: 0);
            zone.Col<BoxCollider>().IsTrigger = true;
            PhysicsScene.Box(s, "far", new Vector3(0f, 1f, 10f), dynamic: false, layer: 12);
            PhysicsScene.Ball(s, "ball", new Vector3(0f, 1f, 15f), 0.5f, dynamic: false, layer: 13);
        });
        // The fixture steps once here, so every test starts from a world that already holds the
        // row.
        Host.Step();
    }

    public PhysicsWorld World => Host.Scene.Physics;

    public void Dispose() => Host.Dispose();
}

public class QueryTests(QueryRow row) : IClassFixture<QueryRow>
{
    /// <summary>
    /// At the height of the row's centres, so a ray along +Z meets each collider in the middle.
    /// </summary>
    private static readonly Vector3 Origin = new(0f, 1f, 0f);

    [Theory]
    [InlineData(-1, "include", "near", 4.5f)]
    [InlineData(1 << 12 | 1 << 13, "include", "far", 9.5f)]
    [InlineData(1 << 13, "include", "ball", 14.5f)]
    [InlineData(1 << 0 | 1 << 12, "ignore", "near", 4.5f)]
    [InlineData(1 << 11, "include", null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_its_mask(int mask, string triggers, string? expected, float distance)
    {
        var t = triggers == "include" ? TriggerQuery.Include : TriggerQuery.Ignore;
        // The direction is deliberately 3 long. The distance must still come out in metres, 4.5
        // and not 1.5, so the query may not depend on a unit vector.
        bool hit = row.World.RayCast(Origin, Vector3.UnitZ * 3f, out var h, 100f, mask, t);
        Assert.Equal(expected != null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 0.001f);
        Assert.Equal(new Vector3(0f, 1f, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        // The row is static, so a hit has a collider and a placement but no body.
        Assert.Null(h.Body);
        Assert.Same(h.Collider.Placement, h.Placement);
    }

    [Fact]
    public void A_ray_can_look_past_the_colliders_of_one_object_and_everything_below_it()
    {
        // Uses its own host because the extra arm would stand in the way of the shared row's rays.
        // The arm's box covers z 1.5 to 2.5, in front of the wall.
        using var host = new TestHost();
        host.Load(s =>
        {
            var walker = s.CreateObject("Walker");
            var arm = s.CreateObject("Arm", walker.Placement);
            arm.Placement.LocalPosition = new Vector3(0f, 1f, 2f);
            arm.AddComponent<BoxCollider>();
            PhysicsScene.Box(s, "wall", new Vector3(0f, 1f, 5f), dynamic: false, layer: 0);
        });
        host.Step();
        var world = host.Scene.Physics;
        var walker = host.Scene.Find("Walker")!.Placement;

        // Passing the parent's placement must also skip the child's collider, as the walker itself
        // has none.
        Assert.True(world.RayCast(Origin, Vector3.UnitZ, out var h, 100f, LayerMask.Everything, walker));
        Assert.Equal("wall", h.Object.Name);
        // The wall's face is at 4.5, beyond this length of 4, so only the arm could be hit, and it
        // is skipped.
        Assert.False(world.RayCast(Origin, Vector3.UnitZ, out _, 4f, LayerMask.Everything, walker));
        // The next query sees the arm again.
        Assert.True(world.RayCast(Origin, Vector3.UnitZ, out h, 100f, LayerMask.Everything));
        Assert.Equal("Arm", h.Object.Name);
    }

    /// <summary>
    /// The two lengths bracket the near face at 4.5 by 0.1 on each side.
    /// </summary>
    [Fact]
    public void A_ray_stops_short_of_what_lies_beyond_its_length()
    {
        Assert.False(row.World.RayCast(Origin, Vector3.UnitZ, out _, 4.4f, LayerMask.Everything));
        Assert.True(row.World.RayCast(Origin, Vector3.UnitZ, out _, 4.6f, LayerMask.Everything));
    }

    [Theory]
    [InlineData("include", "near zone far ball")]
    [InlineData("ignore", "near far ball")]
    public void Ray_cast_all_returns_every_hit_nearest_first(string triggers, string expected)
    {
        var hits = new List<RayHit>();
        // The returned count must agree with the list, which the second cast below reuses.
        int n = row.World.RayCastAll(Origin, Vector3.UnitZ, hits, 100f, LayerMask.Everything,
            triggers == "include" ? TriggerQuery.Include : TriggerQuery.Ignore);
        Assert.Equal(hits.Count, n);
        Assert.Equal(expected, string.Join(" ", hits.Select(h => h.Object.Name)));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        // From the far end the order turns around.
        row.World.RayCastAll(new Vector3(0f, 1f, 30f), -Vector3.UnitZ, hits, 100f, LayerMask.Everything.Without(13), TriggerQuery.Ignore);
        // Exactly two names also proves that the list was emptied first, since hits of the earlier
        // cast would show up here. The mask drops the ball and the trigger setting drops the zone.
        Assert.Equal("far near", string.Join(" ", hits.Select(h => h.Object.Name)));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_unless_the_world_says_otherwise()
    {
        // Lies within "near", which spans z 4.5 to 5.5, so the next solid face ahead is that of
        // "far".
        var inside = new Vector3(0f, 1f, 5.1f);
        Assert.True(row.World.RayCast(inside, Vector3.UnitZ, out var h, 100f, LayerMask.Everything, TriggerQuery.Ignore));
        Assert.Equal("far", h.Object.Name);
        // The fixture's world is shared, so the setting is put back in a finally block; a failed
        // assertion would otherwise change the results of later tests.
        row.World.QueriesHitFromInside = true;
        try
        {
            Assert.True(row.World.RayCast(inside, Vector3.UnitZ, out h, 100f, LayerMask.Everything, TriggerQuery.Ignore));
            Assert.Equal("near", h.Object.Name);
            Assert.Equal(0f, h.Distance);
            // There is no entry face when starting inside, so the normal is expected to be the
            // reversed ray direction, at distance 0.
            Assert.Equal(-Vector3.UnitZ, h.Normal);
        }
        finally
        {
            row.World.QueriesHitFromInside = false;
        }
    }

    [Theory]
    [InlineData(0.6f, true)]    // the boxes' edges are 0.45 off the path: a fat ball clips the first
    [InlineData(0.4f, false)]   // a thin one passes beside them all
    public void A_sphere_cast_beside_a_box_clips_its_edge_only_when_wide_enough(float radius, bool clipsNear)
    {
        // The boxes end at x 0.5, so the path at 0.95 runs 0.45 beside them.
        var start = new Vector3(0.95f, 1f, 0f);
        bool hit = row.World.SphereCast(start, radius, Vector3.UnitZ, out var h, 100f, LayerMask.Everything.Without(13), TriggerQuery.Ignore);
        Assert.Equal(clipsNear, hit);
        if (clipsNear)
        {
            Assert.Equal("near", h.Object.Name);
            // Touches the vertical edge x = 0.5 of the face at z 4.5.
            Assert.Equal(0.5f, h.Point.X, 0.02f);
            Assert.Equal(4.5f, h.Point.Z, 0.02f);
            // At the touch the centre is one radius from the edge and 0.45 to its side. Pythagoras
            // gives what is left along Z: √(0.36 − 0.2025) ≈ 0.397, so the ball stops after about
            // 4.103.
            float expected = 4.5f - MathF.Sqrt(radius * radius - 0.45f * 0.45f);
            Assert.Equal(expected, h.Distance, 0.02f);
        }
    }

    [Fact]
    public void Sweeps_report_the_surface_facing_the_caster()
    {
        Assert.True(row.World.SphereCast(Origin, 0.25f, Vector3.UnitZ, out var h, 100f, LayerMask.Everything, TriggerQuery.Ignore));
        Assert.Equal("near", h.Object.Name);
        // Distance is how far the centre travels, one radius less than the 4.5 to the face, while
        // the hit point lies on the face itself.
        Assert.Equal(4.25f, h.Distance, 0.01f);
        Assert.Equal(4.5f, h.Point.Z, 0.01f);
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitZ) > 0.99f, $"normal {h.Normal}");
    }

    [Theory]
    [InlineData(0.6f, "near", 4.2f)]    // the lower end ball meets the face of "near"
    [InlineData(1.75f, "near", 4.2f)]   // only the lower end ball's bottom (1.45) dips below the top (1.5): it clips the edge
    [InlineData(1.85f, null, 0f)]       // the whole capsule passes over every box
    public void A_capsule_cast_strikes_the_first_collider_its_whole_length_meets(float lowerCentre, string? expected, float distance)
    {
        // The two points are the centres of the end balls, so the capsule reaches 0.3 beyond each:
        // with the lower one at 0.6 it spans 0.3 to 2.1.
        var p1 = new Vector3(0f, lowerCentre, 0f);
        var p2 = p1 + new Vector3(0f, 1.2f, 0f);
        bool hit = row.World.CapsuleCast(p1, p2, 0.3f, Vector3.UnitZ, out var h, 100f, LayerMask.Everything.Without(13), TriggerQuery.Ignore);
        Assert.Equal(expected != null, hit);
        if (!hit)
            return;
        Assert.Equal(expected, h.Object.Name);
        // A flat meeting stops at 4.5 − 0.3 = 4.2. On the top edge the rounded end gets further
        // before it touches, about 4.33 for a centre 0.25 above the top, so only a range is
        // checked.
        if (lowerCentre < 1.5f)
            Assert.Equal(distance, h.Distance, 0.02f);
        else
            Assert.InRange(h.Distance, 4.2f, 4.5f);
    }

    [Theory]
    [InlineData(0f, 1f, 5.9f, 0.5f, "near")]
    [InlineData(0f, 1f, 6f, 0.45f, "")]                  // 0.05 short of "near" and of the trigger
    [InlineData(0f, 1f, 6f, 0.55f, "near zone")]
    [InlineData(0.9f, 2.2f, 7f, 5f, "far near zone")]
    public void Overlap_sphere_returns_exactly_the_touching_colliders(float x, float y, float z, float radius, string expected)
    {
        var found = new List<Collider>();
        row.World.OverlapSphere(new Vector3(x, y, z), radius, found, LayerMask.Everything.Without(13), TriggerQuery.Include);
        // Names are sorted because the order of overlap results is not what is tested. With
        // nothing found the join gives an empty string, which matches the row that expects none.
        Assert.Equal(expected, string.Join(" ", found.Select(c => c.Name).Order()));
        // The yes-or-no query must agree with the list for the same sphere and filters.
        Assert.Equal(expected.Length > 0, row.World.CheckSphere(new Vector3(x, y, z), radius, LayerMask.Everything.Without(13), TriggerQuery.Include));
    }

    [Fact]
    public void Overlap_capsule_and_box_follow_their_shape_not_their_bounds()
    {
        var found = new List<Collider>();
        // A capsule lying along Z from the near box to the far box, its ends just inside each.
        row.World.OverlapCapsule(new Vector3(0f, 1.7f, 5f), new Vector3(0f, 1.7f, 10f), 0.25f, found, LayerMask.Everything, TriggerQuery.Ignore);
        // At height 1.7 the underside is at 1.45, just under the boxes' tops at 1.5. The zone
        // between them is touched as well but left out as a trigger.
        Assert.Equal("far near", string.Join(" ", found.Select(c => c.Name).Order()));
        // Raised to 1.8 the underside is at 1.55 and clears every box.
        row.World.OverlapCapsule(new Vector3(0f, 1.8f, 5f), new Vector3(0f, 1.8f, 10f), 0.25f, found, LayerMask.Everything, TriggerQuery.Ignore);
        Assert.Empty(found);
        Assert.False(row.World.CheckCapsule(new Vector3(0f, 1.8f, 5f), new Vector3(0f, 1.8f, 10f), 0.25f, LayerMask.Everything));
        // A box turned 45° about Y reaches 0.707 from its centre along X: it touches "near" from x 1.2, not 1.3.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The size argument is half extents. Turned, the corner reaches 1.15 − 0.707 = 0.443,
        // inside the face at 0.5; without the rotation the box would end at 0.65 and miss.
        row.World.OverlapBox(new Vector3(1.15f, 1f, 5f), new Vector3(0.5f), turned, found, LayerMask.Everything);
        Assert.Equal("near", Assert.Single(found).Name);
        // Here the corner only gets to 1.25 − 0.707 = 0.543, short of the face.
        row.World.OverlapBox(new Vector3(1.25f, 1f, 5f), new Vector3(0.5f), turned, found, LayerMask.Everything);
        Assert.Empty(found);
    }

    [Fact]
    public void A_capsule_with_both_ends_together_is_a_ball_and_an_empty_world_finds_nothing()
    {
        var found = new List<Collider>();
        var p = new Vector3(0f, 1f, 5.9f);
        // The zero-length axis has no direction to work from, yet the query must act as a sphere:
        // it reaches back to z 5.4, inside "near", and forward to 6.4, short of the zone.
        Assert.Equal(1, row.World.OverlapCapsule(p, p, 0.5f, found, LayerMask.Everything, TriggerQuery.Ignore));
        Assert.Equal("near", found[0].Name);
        Assert.True(row.World.CheckCapsule(p, p, 0.5f, LayerMask.Everything));

        using var empty = new TestHost();
        empty.Load(_ => { });
        var w = empty.Scene.Physics;
        // The list still holds "near" from the query above, which is what gives the emptiness
        // check its meaning.
        Assert.Equal(0, w.OverlapSphere(p, 1f, found, LayerMask.Everything));
        Assert.Empty(found); // the list is emptied even when nothing could be hit
        Assert.Equal(0, w.OverlapBox(p, Vector3.One, Quaternion.Identity, found, LayerMask.Everything));
        Assert.False(w.CheckSphere(p, 1f, LayerMask.Everything));
        // A null list must be refused even here, where there is nothing to write into it.
        Assert.Throws<ArgumentNullException>(() => w.OverlapCapsule(p, p, 1f, null!, LayerMask.Everything));
    }

    [Fact]
    public void Line_of_sight_is_blocked_by_solids_on_the_mask_but_not_by_triggers()
    {
        var w = row.World;
        // Both "near" and "far" stand between z 0 and 12.
        Assert.False(w.LineOfSight(Origin, new Vector3(0f, 1f, 12f), LayerMask.Everything));
        // Only the trigger zone, z 6.5 to 7.5, lies between these points.
        Assert.True(w.LineOfSight(new Vector3(0f, 1f, 6f), new Vector3(0f, 1f, 8.5f), LayerMask.Everything));
        // The mask leaves just the ball, whose surface starts at 14.5, beyond the end point.
        Assert.True(w.LineOfSight(Origin, new Vector3(0f, 1f, 12f), LayerMask.Only(13)));
        var far = row.Host.Scene.Find("far")!.Col<BoxCollider>();
        // With a collider as the target, that collider does not block the view of itself; only
        // something in between does, as "near" does in the next check.
        Assert.True(w.LineOfSight(new Vector3(0f, 1f, 6f), far, LayerMask.Everything));
        Assert.False(w.LineOfSight(Origin, far, LayerMask.Everything));
    }
}

public class MeshQueryTests
{
    [Fact]
    public void A_mesh_collider_is_hit_from_its_front_only_and_holds_bodies_up()
    {
        using var host = new TestHost();
        SceneObject crate = null!;
        host.Load(s =>
        {
            var ground = s.CreateObject("ground");
            ground.Placement.Position = new Vector3(0f, 1f, 0f);
            var mesh = new GrimQuarter.Engine.Rendering.Mesh("quad")
            {
                // Clockwise seen from above: (b − a) × (c − a) points up.
                Vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)],
                Indices = [0, 1, 2, 0, 2, 3],
            };
            ground.AddComponent<MeshCollider>().Mesh = mesh;
            // Covers x and z from 0.5 to 1.5, so the single rays at z 0.2 pass beside it and can
            // only meet the ground.
            crate = PhysicsScene.Box(s, "crate", new Vector3(1f, 3f, 1f));
        });
        var w = host.Scene.Physics;
        Assert.True(w.RayCast(new Vector3(0.5f, 5f, 0.2f), -Vector3.UnitY, out var down, 10f, LayerMask.Only(0)));
        Assert.Equal("ground", down.Object.Name);
        Assert.Equal(4f, down.Distance, 0.001f);
        Assert.True(Vector3.Dot(down.Normal, Vector3.UnitY) > 0.999f);
        // Would cross the quad after 4 m, well within its length, but comes from the back of the
        // triangles.
        Assert.False(w.RayCast(new Vector3(0.5f, -3f, 0.2f), Vector3.UnitY, out _, 10f, LayerMask.Everything));
        var hits = new List<RayHit>();
        w.RayCastAll(new Vector3(1f, 10f, 0.7f), -Vector3.UnitY, hits, 20f, LayerMask.Everything);
        // This ray runs through the crate, whose top is at 3.5, before it gets to the ground at 1.
        Assert.Equal("crate ground", string.Join(" ", hits.Select(h => h.Object.Name)));
        host.StepSeconds(2);
        // At rest the crate's centre is half its height above the mesh: 1 + 0.5.
        Assert.Equal(1.5f, crate.Placement.Position.Y, 0.03f);
    }
}
