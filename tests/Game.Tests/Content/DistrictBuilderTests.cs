/*
 * Builds whole districts into a headless test host and checks the resulting scene objects rather
 * than the layout data. A layout from the catalogue is compiled to geometry, the builder turns
 * that into objects during the scene load, and the host is stepped before anything is queried. The
 * tests then look at mission starts, collider tags, renderer counts, lighting and trigger volumes.
 * A second class does the same for the preview scene and its named views.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

public class DistrictBuilderTests
{
    /// <summary>
    /// Compiles and builds district n, then steps once so that queries see a running scene. The
    /// host is handed over undisposed, so each caller has to take it into a using variable.
    /// </summary>
    private static (TestHost Host, SceneObject Root, DistrictGeometry Geometry) BuildOne(int n)
    {
        var host = new TestHost();
        SceneObject? root = null;
        var g = DistrictGeometry.Compile(DistrictCatalog.Layout(n));
        host.Load(s => root = DistrictBuilder.Build(s, g, new KitMaterials(ContentKit.Shared)));
        host.Step();
        return (host, root!, g);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_built_district_stands_where_its_missions_start(int n)
    {
        var (host, root, g) = BuildOne(n);
        using var _ = host;
        Assert.Equal(DistrictCatalog.NameOf(n), root.Name);
        foreach (var site in g.Layout.Missions)
        {
            var start = host.Scene.Find(GrimQuarter.Game.Names.ObjectNames.MissionStart(site.Mission));
            Assert.NotNull(start);
            // A ray from head height straight down finds tagged ground under every start point.
            var from = start!.Placement.Position + new Vector3(0, 1.5f, 0);
            // The ray starts 1.5 above the start point and is 3 long, so it ends 1.5 below it.
            // Triggers are ignored, otherwise a zone volume could be hit in place of the ground.
            // The range check further down then narrows the hit to within 0.3 of the start height.
            Assert.True(host.Scene.Physics.RayCast(from, -Vector3.UnitY, out var hit, 3f, LayerMask.Everything, TriggerQuery.Ignore),
                $"nothing under RL{site.Mission} at {from}");
            Assert.True(SurfaceTags.IsKnown(hit.Object.Tag), $"RL{site.Mission} stands on '{hit.Object.Tag}'");
            Assert.InRange(hit.Point.Y, start.Placement.Position.Y - 0.3f, start.Placement.Position.Y + 0.3f);
            Assert.NotNull(host.Scene.Find(DistrictObjectNames.Site(site.Mission)));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_collider_object_carries_a_known_tag_and_static_geometry_is_batched(int n)
    {
        var (host, _, g) = BuildOne(n);
        using var _ = host;
        var colliders = host.Scene.ComponentsOfType<BoxCollider>();
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
            Assert.True(SurfaceTags.IsKnown(c.Object.Tag), $"{c.Object.Name} is tagged '{c.Object.Tag}'");
        // Mesh colliders are held to the one dirt tag, while box colliders may carry any known
        // tag.
        foreach (var m in host.Scene.ComponentsOfType<MeshCollider>())
            Assert.Equal(SurfaceTags.Dirt, m.Object.Tag);
        var renderers = host.Scene.ComponentsOfType<MeshRenderer>();
        int statics = renderers.Count(r => r.Static);
        // Equality pins one static renderer to each mesh of each cell: a cell with three meshes
        // adds exactly three. A prop renderer marked static would break the count.
        Assert.Equal(g.Cells.Sum(c => c.Meshes.Count), statics);
        // Few drawing objects: far under the few hundred draw calls a frame may cost.
        Assert.True(renderers.Count < 400, $"{renderers.Count} renderers");
    }

    [Fact]
    public void Switching_a_district_on_sets_its_fog_and_sun()
    {
        var host = new TestHost();
        using var _ = host;
        SceneObject? night = null;
        var g = DistrictGeometry.Compile(DistrictCatalog.Layout(2));
        host.Load(s =>
        {
            night = DistrictBuilder.Build(s, g, new KitMaterials(ContentKit.Shared));
            // Switched off inside the load, before the first step, so the district has had no
            // active step in which to apply its lighting.
            night.SetActive(false);
        });
        host.Step();
        // Proves that the fog colour differs beforehand; without this the equality after switching
        // on could hold by coincidence.
        Assert.NotEqual(g.Layout.Lighting.FogColor, host.Scene.RenderSettings.FogColor);
        night!.SetActive(true);
        host.Step();
        var rs = host.Scene.RenderSettings;
        Assert.Equal(g.Layout.Lighting.FogColor, rs.FogColor);
        Assert.Equal(g.Layout.Lighting.Ambient, rs.AmbientLight);
        Assert.NotNull(rs.Sun);
        Assert.Equal(g.Layout.Lighting.SunIntensity, rs.Sun!.Intensity);
        Assert.Contains(host.Scene.ComponentsOfType<Light>(), l => l.Type == LightType.Point);
    }

    [Fact]
    public void The_pool_and_the_ladders_are_trigger_volumes_with_their_tags()
    {
        var (host, _, _) = BuildOne(1);
        using var _ = host;
        var triggers = host.Scene.ComponentsOfType<BoxCollider>().Where(c => c.IsTrigger).ToList();
        // Names are matched by prefix, so an object may carry a suffix after the zone name. There
        // must be exactly one such trigger, whereas ladders need at least two.
        var water = Assert.Single(triggers, c => c.Object.Name.StartsWith(DistrictObjectNames.WaterZone, StringComparison.Ordinal));
        Assert.Equal(SurfaceTags.Water, water.Object.Tag);
        Assert.True(triggers.Count(c => c.Object.Name.StartsWith(DistrictObjectNames.Ladder, StringComparison.Ordinal)) >= 2);
    }
}

public class DistrictPreviewTests
{
    [Theory]
    [InlineData(1, "street")]
    [InlineData(2, "above")]
    [InlineData(3, "kit")]
    public void The_preview_scene_builds_with_a_main_camera(int district, string view)
    {
        using var host = new TestHost();
        host.Load(s => DistrictPreview.Build(s, district, view));
        host.Step(2);
        Assert.NotNull(host.Scene.FindWithTag(Camera.MainCameraTag));
        // Exceptions are counted by the scene, so a component that threw during the two steps is
        // noticed here even though stepping itself returned.
        Assert.Equal(0, host.Scene.TotalExceptionCount);
        Assert.NotEmpty(host.Scene.ComponentsOfType<MeshRenderer>());
    }

    [Fact]
    public void An_unknown_view_is_refused_with_its_name()
    {
        using var host = new TestHost();
        // Load supplies an empty scene to build into. If no exception comes, the message falls
        // back to an empty string, which does not contain the view name, and the test fails.
        var e = Record.Exception(() => DistrictPreview.Build(host.Load(_ => { }), 1, "sideways"));
        Assert.Contains("sideways", e?.Message ?? "", StringComparison.Ordinal);
    }
}
