/*
 * Checks that the navigation mesh baked from a district lets characters walk where its missions
 * need them to. Compiled colliders and prop colliders are converted to baker shapes, baked, and
 * then queried for paths from the first mission's start to the other starts, and from each start
 * to its enemy spots. A further test loads two missions of one district and checks that they use
 * the same mesh object.
 */
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

public class DistrictNavigationTests
{
    /// <summary>The district's solid colliders as the navigation baker sees them.</summary>
    private static List<NavigationShape> Shapes(DistrictGeometry g)
    {
        var shapes = new List<NavigationShape>();
        foreach (var c in g.Colliders)
        {
            if (c.IsTrigger)
                continue;
            if (c.Shape == ColliderShape.Box)
            {
                // Boxes in the obstacle role still take part in the bake but offer no surface to
                // stand on; boxes of other roles can be walked on.
                shapes.Add(NavigationShape.Box(c.Centre, c.Size, c.Rotation, walkable: c.Role != ColliderRole.Obstacle));
                continue;
            }
            var m = g.CollisionMeshes[c.MeshName!];
            for (int i = 0; i < m.Indices.Length; i += 3)
                shapes.Add(NavigationShape.Triangle(m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]));
        }
        foreach (var p in g.Props)
        {
            // Prop colliders are stored relative to the prop, so the yaw in degrees becomes a
            // rotation that is applied to the centre before the prop's position is added. With a
            // yaw of 90, a centre at (1, 0, 0) turns to (0, 0, -1). In q * c.Rotation the
            // collider's own rotation acts first and the yaw second.
            var q = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, p.Yaw * MathF.PI / 180f);
            foreach (var c in p.Colliders)
            {
                if (!c.IsTrigger)
                    shapes.Add(NavigationShape.Box(p.Position + System.Numerics.Vector3.Transform(c.Centre, q), c.Size, q * c.Rotation, walkable: false));
            }
        }
        return shapes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_navigation_bake_reaches_every_start_point_and_enemy_spot(int n)
    {
        var g = DistrictGeometry.Compile(DistrictCatalog.Layout(n));
        var mesh = NavigationMesh.Bake(Shapes(g), new NavigationSettings { CellSize = 0.4f });
        Assert.False(mesh.IsEmpty);
        var first = g.Layout.Missions[0].Start.Position;
        var path = new NavigationPath();
        foreach (var site in g.Layout.Missions)
        {
            Assert.True(mesh.IsOnMesh(site.Start.Position, 0.6f), $"RL{site.Mission} at {site.Start.Position} is off the mesh");
            Assert.Equal(PathStatus.Complete, mesh.FindPath(first, site.Start.Position, path));
            foreach (var spot in site.EnemySpots)
            {
                // Spots on a roof reached by a ladder only are for climbers; every spot here is on foot.
                Assert.True(mesh.FindPath(site.Start.Position, spot, path) == PathStatus.Complete, $"mission {site.Mission}: no path to {spot}");
            }
        }
        if (n == 1)
        {
            // The roof of the tallest office tower has no way up: the bake must not find one.
            var roof = new System.Numerics.Vector3(-56f + 5f, 33.15f, 42f + 5f);
            // The roof point, (-51, 33.15, 47), must be on the mesh first. Otherwise the
            // incomplete path on the next line would only show that the target was missing, not
            // that the roof is cut off.
            Assert.True(mesh.IsOnMesh(roof, 0.6f), "the tower roof is not on the mesh");
            Assert.NotEqual(PathStatus.Complete, mesh.FindPath(first, roof, path));
        }
    }

    [Fact]
    public void Missions_of_one_district_share_its_navigation_mesh_whatever_pickups_they_lay_out()
    {
        // Missions 1 and 2 play downtown with pickups of their own at different places.
        using var first = new Tests.Flow.MissionFixture(1);
        using var second = new Tests.Flow.MissionFixture(2);
        var mesh = first.Scene.Navigation.Mesh;
        // Compares references, not contents: a second bake with an identical result would fail.
        Assert.Same(mesh, second.Scene.Navigation.Mesh);
        var pickups = first.Scene.ComponentsOfType<Game.World.Pickup>().Where(p => p.IsActiveAndEnabled).ToList();
        // Needed because a check over all pickups passes on an empty list.
        Assert.NotEmpty(pickups);
        Assert.All(pickups, p => Assert.True(mesh.IsOnMesh(p.Placement.Position, 0.3f), $"{p.Name} stands off the mesh"));
    }
}
