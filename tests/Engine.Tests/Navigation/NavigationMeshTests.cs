/*
 * Bakes small layouts straight into a NavigationMesh, with no scene or host, and checks its
 * answers to path, nearest-point, ray and random-point queries. The theories put their cases on
 * both sides of a limit, such as door width, step height or slope, so a changed default setting
 * shows up as a flipped case. FindPath fills a path object the caller owns; when the goal can't be
 * reached it returns Partial and the path ends at a reachable place. LegsAreWalkable and
 * OnGroundAllAlong then check the legs between corners, which the status alone says nothing about.
 */
using System.Numerics;
using GrimQuarter.Engine.Navigation;

namespace GrimQuarter.Engine.Tests.Navigation;

public class NavigationMeshTests
{
    [Fact]
    public void A_path_goes_around_an_L_shaped_wall_hugging_its_corner()
    {
        var mesh = Layouts.Bake(Layouts.LWall());
        var path = new NavigationPath();
        var from = new Vector3(-2f, 0f, 4f);
        var to = new Vector3(-2f, 0f, -4f);

        Assert.Equal(PathStatus.Complete, mesh.FindPath(from, to, path));

        Assert.True(Layouts.LegsAreWalkable(mesh, path));
        Assert.Equal(from, path[0]);
        Assert.Equal(to.X, path.End.X, 3);
        Assert.Equal(to.Z, path.End.Z, 3);
        // Round the open end of the long arm, just clear of it: a few corners where the wall's
        // end is rounded by the agent radius, not a zig-zag.
        Assert.InRange(path.Count, 3, 5);
        // The long arm ends at x −6, so the path has to turn between 0.25 and 0.9 m beyond it.
        float cornerX = path.Corners.ToArray().Min(c => c.X);
        Assert.InRange(cornerX, -6.9f, -6.25f);
        // The two straight legs round the wall's end measure about 5.8 m and 6.1 m, 11.9 m
        // together. Walking the same way along the axes would take about 16.8 m, which is why the
        // last check can ask for a 2 m gap.
        float direct = Vector2.Distance(new(-2f, 4f), new(-6.4f, 0.2f)) + Vector2.Distance(new(-6.4f, 0.2f), new(-2f, -4f));
        Assert.InRange(path.Length, direct - 0.5f, direct + 0.5f);
        Assert.True(path.Length < Layouts.ManhattanLength(path) - 2f);
    }

    /// <summary>
    /// Every point of every leg, 5 cm apart, is on the walkable cells of the street or within a few
    /// centimetres of them (a leg may run along the border of the walkable area, which is where the
    /// agent radius ends).
    /// </summary>
    private static bool OnGroundAllAlong(NavigationMesh mesh, NavigationPath path)
    {
        // A path with fewer than two corners has no legs and passes, so callers assert the status
        // first.
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            // The minimum of 1 keeps a leg of no length from dividing by zero below. The cast
            // rounds down, so a 0.12 m leg gets 2 steps and is sampled at three points 6 cm apart.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.05f));
            for (int k = 0; k <= steps; k++)
            {
                // The street's two levels, the road and the pavement; the surface is smoothed across the kerb.
                var p = Vector3.Lerp(a, b, k / (float)steps);
                if (!mesh.IsOnMesh(p with { Y = 0f }, 0.1f) && !mesh.IsOnMesh(p with { Y = 0.15f }, 0.1f))
                    return false;
            }
        }
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Along_a_street_of_slanted_cars_paths_stay_on_walkable_ground_and_run_straight_down_the_middle(int seed)
    {
        // The seed fixes the angles and places of the cars, so a failing case can be run again
        // unchanged.
        var mesh = Layouts.Bake(Layouts.SlantedCarStreet(seed));
        var path = new NavigationPath();

        // End to end down the middle: one straight leg, not a zig-zag from one slanted edge to the next.
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(0f, 0f, -38f), new Vector3(0f, 0f, 38f), path));
        Assert.True(OnGroundAllAlong(mesh, path));
        // The ends are 76 m apart. A car at x ±3.8 turned the full 25° reaches about 1.79 m
        // sideways from its centre, which leaves 2 m free on either side of the middle line.
        Assert.InRange(path.Length, 76f, 76.5f);

        // From pavement to pavement between the cars, and from gaps to gaps far down the street.
        var random = new GameRandom((ulong)seed + 10);
        int found = 0;
        for (int i = 0; i < 60; i++)
        {
            var a = new Vector3(random.Range(-7.5f, 7.5f), 0f, random.Range(-38f, 38f));
            var b = new Vector3(random.Range(-7.5f, 7.5f), 0f, random.Range(-38f, 38f));
            // A point that falls in or close to a car has no walkable ground within 0.3 m and is
            // skipped. Points over the pavement are still found, since it lies only 0.15 m above
            // the query.
            if (!mesh.FindNearest(a, 0.3f, out var pa) || !mesh.FindNearest(b, 0.3f, out var pb))
                continue;
            found++;
            Assert.Equal(PathStatus.Complete, mesh.FindPath(pa.Position, pb.Position, path));
            Assert.True(OnGroundAllAlong(mesh, path), $"a leg of the path from {pa.Position} to {pb.Position} leaves the walkable ground");
            // The factor allows for weaving between cars and the fixed 3 m for short trips round
            // one: points 20 m apart may take up to 33 m.
            Assert.True(path.Length < Vector3.Distance(pa.Position, pb.Position) * 1.5f + 3f, $"a detour from {pa.Position} to {pb.Position}: {path.Length} m");
        }
        // Without this the loop could skip nearly all its pairs and still pass.
        Assert.True(found > 30);
    }

    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.0f, true)]
    [InlineData(0.6f, false)]
    public void A_doorway_lets_an_agent_through_when_it_is_wide_enough(float width, bool passes)
    {
        var mesh = Layouts.Bake(Layouts.Doorway(width));
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path);

        Assert.Equal(passes ? PathStatus.Complete : PathStatus.Partial, status);
        if (!passes)
        {
            // A blocked path must stop on the side it started from.
            Assert.True(path.End.Z < 0f);
            return;
        }
        Assert.True(Layouts.LegsAreWalkable(mesh, path));
        // The path crosses the wall line inside the door.
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            // Only a leg with its ends on different sides of z 0.15, the middle of the 0.3 m thick
            // wall, crosses it. This also means the two Z values differ, so the division below is
            // never by zero.
            if ((a.Z < 0.15f) == (b.Z < 0.15f))
                continue;
            // Interpolates X at the wall line: a leg from (3.4, −0.85) to (3.8, 1.15) is halfway
            // there and gives x 3.6, inside the 3.2 to 4.2 allowed for a 1.4 m door.
            float x = a.X + (b.X - a.X) * (0.15f - a.Z) / (b.Z - a.Z);
            Assert.InRange(x, 3f + 0.2f, 3f + width - 0.2f);
        }
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.0f, false)]
    public void Steps_up_to_the_step_height_are_climbed_and_higher_ones_are_not(float height, bool climbed)
    {
        var mesh = Layouts.Bake(Layouts.Platform(height));
        var path = new NavigationPath();
        var top = new Vector3(0f, height, 6f);

        var status = mesh.FindPath(new Vector3(0f, 0f, -3f), top, path);

        // The limit lies somewhere between 0.35 and 0.6 m; the stairs test narrows it to between
        // 0.38 and 0.45. Above it the path has to end on the ground, not on the platform.
        Assert.Equal(climbed ? PathStatus.Complete : PathStatus.Partial, status);
        if (climbed)
            Assert.Equal(height, path.End.Y, 3);
        else
            Assert.Equal(0f, path.End.Y, 3);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.38f, true)]
    [InlineData(0.45f, false)]
    public void Stairs_are_climbed_when_each_step_is_within_the_step_height(float rise, bool climbed)
    {
        // The landing is ten rises up, 3.8 m for a rise of 0.38, so reaching it takes ten climbs
        // in a row and not one lucky step.
        var mesh = Layouts.Bake(Layouts.Stairs(rise, out var landing));
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vector3(0f, 0f, -3f), landing, path);

        Assert.Equal(climbed ? PathStatus.Complete : PathStatus.Partial, status);
        if (climbed)
            Assert.Equal(landing.Y, path.End.Y, 3);
    }

    [Theory]
    [InlineData(2.1f, true)]
    [InlineData(1.5f, false)]
    public void A_door_is_passable_only_with_head_room_for_the_agent(float lintel, bool passes)
    {
        // The door is 1.4 m wide, a width the doorway test shows to be enough, so only the
        // lintel's height decides.
        var mesh = Layouts.Bake(Layouts.DoorWithLintel(lintel));
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path);

        Assert.Equal(passes ? PathStatus.Complete : PathStatus.Partial, status);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(52f, false)]
    [InlineData(65f, false)]
    public void A_ramp_is_walkable_up_to_the_slope_limit(float degrees, bool walkable)
    {
        var mesh = Layouts.Bake(Layouts.Ramp(degrees, out var top));
        var path = new NavigationPath();

        var status = mesh.FindPath(new Vector3(0f, 0f, -3f), top, path);

        Assert.Equal(walkable ? PathStatus.Complete : PathStatus.Partial, status);
        // Probes the middle of the ramp, 1 m up and 1/tan(angle) beyond its foot at z 2; for 20°
        // that is z 4.75. A ramp that is too steep must have no walkable surface there, rather
        // than merely being cut off from the ground.
        Assert.Equal(walkable, mesh.FindNearest(new Vector3(0f, 1f, 2f + 1f / MathF.Tan(degrees * MathF.PI / 180f)), 0.3f, out _));
    }

    [Fact]
    public void A_closed_yard_is_an_island_that_no_path_reaches()
    {
        var mesh = Layouts.Bake(Layouts.Yard());
        var path = new NavigationPath();
        var inside = new Vector3(8f, 0f, 8f);

        // The ground inside is walkable in itself, so the partial path below is due to the walls
        // and not to missing mesh.
        Assert.True(mesh.IsOnMesh(inside));
        var status = mesh.FindPath(new Vector3(0f, 0f, 0f), inside, path);

        Assert.Equal(PathStatus.Partial, status);
        // It ends outside, as near the yard as the walls allow.
        Assert.True(path.End.X < 5f - 0.3f || path.End.Z < 5f - 0.3f);
        // The outer faces of the walls are 3 m from the yard's centre and its corners about 4.24
        // m, so the end is close outside the walls.
        Assert.InRange(Vector3.Distance(path.End, inside), 3f, 4.6f);
        Assert.True(Layouts.LegsAreWalkable(mesh, path));
    }

    [Theory]
    [InlineData(-2f, 1f, -3f, 2f, true, 0f, 0f, 0f)]      // above the ground: straight down
    [InlineData(-2f, 0f, -0.1f, 1f, true, 0f, 0f, -0.5f)] // against the L wall: pushed out by the agent radius
    [InlineData(-2f, 0f, 0.2f, 0.3f, false, 0f, 0f, 0f)] // inside the wall, nothing close enough
    [InlineData(0f, 10f, 0f, 2f, false, 0f, 0f, 0f)]     // far above
    public void The_nearest_point_on_the_mesh(float x, float y, float z, float radius, bool found, float ex, float ey, float ez)
    {
        var mesh = Layouts.Bake(Layouts.LWall());

        bool ok = mesh.FindNearest(new Vector3(x, y, z), radius, out var p);

        Assert.Equal(found, ok);
        if (!found)
            return;
        // A zero in ex or ez stands for "unchanged from the input", so the first row expects z −3
        // while the second expects −0.5. A new row can't ask for a coordinate of exactly 0 unless
        // its input is 0 too; ey is taken literally.
        Assert.Equal(ex == 0f ? x : ex, p.Position.X, 1);
        Assert.Equal(ey, p.Position.Y, 3);
        Assert.InRange(p.Position.Z, (ez == 0f ? z : ez) - 0.15f, (ez == 0f ? z : ez) + 0.15f);
        Assert.True(mesh.IsOnMesh(p.Position));
    }

    [Fact]
    public void Surfaces_on_two_levels_are_both_found()
    {
        // A deck at 3 m with head room under it.
        var shapes = new List<NavigationShape> { Layouts.Ground(), NavigationShape.BoxFromCorners(new Vector3(-4f, 2.7f, -4f), new Vector3(4f, 3f, 4f)) };
        var mesh = Layouts.Bake(shapes);

        // The two queries are 3 m apart in height and reach only 0.5 m, so neither can find the
        // other's surface.
        Assert.True(mesh.FindNearest(new Vector3(1f, 3.2f, 1f), 0.5f, out var deck));
        Assert.True(mesh.FindNearest(new Vector3(1f, 0.2f, 1f), 0.5f, out var under));

        Assert.Equal(3f, deck.Position.Y, 3);
        Assert.Equal(0f, under.Position.Y, 3);
        var path = new NavigationPath();
        Assert.Equal(PathStatus.Complete, mesh.FindPath(new Vector3(-8f, 0f, 0f), new Vector3(1f, 0f, 1f), path));
        // Corners at height 0 throughout show that the route runs under the deck and not over it.
        Assert.All(path.Corners.ToArray(), c => Assert.Equal(0f, c.Y, 3));
    }

    [Fact]
    public void Ground_made_of_triangles_is_walkable_and_a_non_walkable_box_is_only_in_the_way()
    {
        // The two triangles share the diagonal from a to c, and both are wound so that their
        // normals point up.
        var a = new Vector3(-10f, 0f, -10f);
        var b = new Vector3(-10f, 0f, 10f);
        var c = new Vector3(10f, 0f, 10f);
        var d = new Vector3(10f, 0f, -10f);
        var car = NavigationShape.BoxFromCorners(new Vector3(-1f, 0f, -2f), new Vector3(1f, 1.4f, 2f), walkable: false);
        var mesh = Layouts.Bake([NavigationShape.Triangle(a, b, c), NavigationShape.Triangle(a, c, d), car]);

        Assert.True(mesh.IsOnMesh(new Vector3(5f, 0f, 5f), 0.01f));
        Assert.False(mesh.IsOnMesh(new Vector3(0f, 1.4f, 0f), 0.01f));
        // The car's side is at x 1: a point 0.2 m from it is too close for the agent, one 0.6 m
        // away is free.
        Assert.False(mesh.IsOnMesh(new Vector3(1.2f, 0f, 0f), 0.01f));
        Assert.True(mesh.IsOnMesh(new Vector3(1.6f, 0f, 0f), 0.01f));
    }

    [Fact]
    public void A_walk_along_the_mesh_stops_at_a_wall_and_passes_in_the_open()
    {
        var mesh = Layouts.Bake(Layouts.LWall());
        Assert.True(mesh.FindNearest(new Vector3(-2f, 0f, 4f), 0.2f, out var start));

        // The ray starts from a position already found on the mesh. It returns true when something
        // stops it, here 0.3 to 0.6 m short of the wall's face at z 0.4, with the normal pointing
        // back towards the start.
        Assert.True(mesh.Raycast(start, new Vector3(-2f, 0f, -4f), out var hit));
        Assert.InRange(hit.Position.Z, 0.7f, 1.0f);
        Assert.Equal(new Vector3(0f, 0f, 1f), hit.Normal);
        Assert.False(mesh.Raycast(start, new Vector3(-10f, 0f, 4f), out var clear));
        // With nothing in the way, the out value holds the target itself.
        Assert.Equal(-10f, clear.Position.X, 3);
    }

    [Fact]
    public void Random_points_near_a_centre_are_on_the_mesh_and_within_the_radius()
    {
        var mesh = Layouts.Bake(Layouts.LWall());
        var random = new GameRandom(7);
        for (int i = 0; i < 50; i++)
        {
            Assert.True(mesh.RandomPointNear(new Vector3(0f, 0f, 3f), 4f, random, out var p));
            Assert.True(mesh.IsOnMesh(p.Position, 0.01f));
            // Distance is measured on the ground plane, with 0.3 m of slack over the radius asked
            // for. The short arm of the wall lies within the radius, so part of the circle isn't
            // walkable.
            Assert.InRange(Vector2.Distance(new(p.Position.X, p.Position.Z), new(0f, 3f)), 0f, 4.3f);
        }
    }

    [Fact]
    public void Debug_lines_outline_the_walkable_areas()
    {
        // A raised band along one side of the ground: the outer sides of the areas run over it.
        var mesh = Layouts.Bake([Layouts.Ground(), NavigationShape.BoxFromCorners(new Vector3(-20f, 0f, 10f), new Vector3(20f, 0.2f, 20f))]);
        var lines = new List<DebugLine>();

        mesh.DebugLines(lines);

        // An area contributes at least four sides, and more where its outline is split.
        Assert.True(lines.Count >= mesh.RectCount * 4);
        // Lines are drawn 0.05 m above their surface, so 0.25 belongs to the band at 0.2 m and
        // 0.05 to the ground.
        Assert.Contains(lines, l => MathF.Abs(l.From.Y - 0.25f) < 0.01f);
        Assert.Contains(lines, l => MathF.Abs(l.From.Y - 0.05f) < 0.01f);
    }

    [Fact]
    public void An_empty_layout_has_no_mesh_and_no_paths()
    {
        var mesh = NavigationMesh.Bake([]);
        var path = new NavigationPath();

        Assert.True(mesh.IsEmpty);
        Assert.False(mesh.IsOnMesh(Vector3.Zero));
        // Invalid differs from Partial: there is no mesh to start from, so the path has no corners
        // at all.
        Assert.Equal(PathStatus.Invalid, mesh.FindPath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(0, path.Count);
    }
}
