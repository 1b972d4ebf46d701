/*
 * Tests the compiled district data without loading a scene: mesh budgets, collider tags, mission
 * sites, landmarks, lighting and access on foot. The three districts are compiled once and shared,
 * so tests only read them. Access is checked by a walking grid made from the geometry, and that
 * grid has a test of its own on a tiny hand-made street. The lighting checks work from layout
 * values and lamp positions, not from a rendered picture.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Content;

public class DistrictTests
{
    /// <summary>
    /// Compiled on first use and kept for the whole class. The array starts at 0 while districts
    /// start at 1, so district 3 is element 2. A test that changed a geometry would affect the
    /// others.
    /// </summary>
    private static readonly Lazy<DistrictGeometry[]> Compiled = new(() => [.. new[] { 1, 2, 3 }.Select(n => DistrictGeometry.Compile(DistrictCatalog.Layout(n)))]);

    private static DistrictGeometry Geometry(int n) => Compiled.Value[n - 1];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_district_builds_within_its_budget_with_well_formed_meshes(int n)
    {
        var g = Geometry(n);
        Assert.Equal(DistrictCatalog.NameOf(n), g.Layout.Name);
        Assert.NotEmpty(g.Cells);
        int total = g.StaticTriangles + g.PropTriangles;
        Assert.InRange(total, 5_000, 95_000);
        foreach (var (_, _, meshes) in g.Cells)
        {
            foreach (var (material, mesh) in meshes)
            {
                Assert.Contains(material, TextureNames.Surfaces);
                // With 65535 vertices the highest index is 65534, which still fits an unsigned
                // 16-bit value.
                Assert.True(mesh.Vertices.Length <= 65535, $"{mesh.Name}: {mesh.Vertices.Length} vertices do not fit 16-bit indices");
                MeshChecks.AssertWindingAndNormals(mesh);
            }
        }
        foreach (var p in g.Props)
        {
            Assert.NotEmpty(p.Meshes);
            Assert.NotEmpty(p.Colliders);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_collider_carries_a_surface_tag_the_game_knows(int n)
    {
        var g = Geometry(n);
        Assert.NotEmpty(g.Colliders);
        // Prop colliders are kept apart from the district's own, so both lists are joined to put
        // them under the same tag rules.
        var all = g.Colliders.Concat(g.Props.SelectMany(p => p.Colliders));
        foreach (var c in all)
        {
            Assert.True(SurfaceTags.IsKnown(c.SurfaceTag), $"unknown tag '{c.SurfaceTag}'");
            if (c.Shape == ColliderShape.Mesh)
                Assert.True(g.CollisionMeshes.ContainsKey(c.MeshName!), $"missing collision mesh {c.MeshName}");
            if (c.Role == ColliderRole.WaterZone)
                Assert.Equal(SurfaceTags.Water, c.SurfaceTag);
        }
    }

    [Fact]
    public void Every_mission_has_a_start_point_in_its_own_district_and_its_enemy_spots()
    {
        // Each mission must have one site in the district the catalogue assigns it to and none in
        // the other two. The start's name is tied to the number as well, so mission 7 must start
        // at RL7.
        for (int m = 1; m <= 20; m++)
        {
            int env = DistrictCatalog.EnvironmentOf(m);
            var sites = Geometry(env).Layout.Missions.Where(s => s.Mission == m).ToList();
            Assert.True(sites.Count == 1, $"mission {m} has {sites.Count} sites in {DistrictCatalog.NameOf(env)}");
            Assert.Equal("RL" + m, sites[0].Start.Name);
            for (int other = 1; other <= 3; other++)
            {
                if (other != env)
                    Assert.DoesNotContain(Geometry(other).Layout.Missions, s => s.Mission == m);
            }
        }
        foreach (var mission in Missions.All)
        {
            var site = Geometry(mission.District).Layout.Missions.Single(s => s.Mission == mission.Number);
            // The layout and the mission table state the number of enemies separately; this keeps
            // them equal, so changing one requires changing the other.
            Assert.True(site.EnemySpots.Count == mission.Enemies, $"mission {mission.Number}: {site.EnemySpots.Count} enemy spots for {mission.Enemies} enemies");
        }
    }

    [Theory]
    [InlineData(2, "MoneyVan")]
    [InlineData(2, "Bank")]
    [InlineData(3, "HelicopterPad")]
    [InlineData(3, "Helicopter")]
    [InlineData(4, "KidnapSpot")]
    [InlineData(4, "Girl")]
    [InlineData(5, "Bank")]
    [InlineData(6, "GetawayCar")]
    [InlineData(7, "Citizen")]
    [InlineData(9, "CityExit")]
    public void The_briefed_missions_have_their_props_on_stage(int mission, string prop)
    {
        var g = Geometry(DistrictCatalog.EnvironmentOf(mission));
        var site = g.Layout.Missions.Single(s => s.Mission == mission);
        // Single throws when the prop is missing and also when two props share the name, so a
        // briefed name has to be unique within its site.
        var marker = site.Props.Single(p => p.Name == prop);
        Assert.InRange(marker.Position.X, g.Layout.Min.X, g.Layout.Max.X);
        Assert.InRange(marker.Position.Z, g.Layout.Min.Z, g.Layout.Max.Z);
    }

    [Fact]
    public void Downtown_has_its_landmarks_open_ground_and_deep_water()
    {
        var g = Geometry(1);
        Assert.Contains(g.Markers, m => m.Name == "BankEntrance");
        Assert.Contains(g.Markers, m => m.Name == "BankVault");
        Assert.Contains(g.Markers, m => m.Name == "HelicopterPad");
        Assert.Contains(g.Props, p => p.Name == "Helicopter");
        var terrain = Assert.Single(g.Terrains);
        // Collects the dominant ground layer at points 1.5 apart, starting 1 inside the terrain's
        // edge. The set comparison below demands that layers 0 to 3 all dominate somewhere and
        // that no other layer does. A patch narrower than the sampling step can be missed.
        var layers = new HashSet<int>();
        for (float x = terrain.Origin.X + 1; x < terrain.Origin.X + terrain.CellsX * terrain.CellSize; x += 1.5f)
        {
            for (float z = terrain.Origin.Z + 1; z < terrain.Origin.Z + terrain.CellsZ * terrain.CellSize; z += 1.5f)
                layers.Add(terrain.DominantLayerAt(x, z));
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, layers);
        var water = Assert.Single(g.Colliders, c => c.Role == ColliderRole.WaterZone);
        Assert.True(water.Size.Y >= 2f, $"the pool is only {water.Size.Y} m deep");
        Assert.True(g.Colliders.Count(c => c.Role == ColliderRole.Ladder) >= 2);
    }

    [Fact]
    public void Each_district_has_its_own_light()
    {
        var day = Geometry(1).Layout.Lighting;
        var night = Geometry(2).Layout.Lighting;
        var dusk = Geometry(3).Layout.Lighting;
        // Only relations between the districts are fixed here, so the exact light values can be
        // tuned as long as day stays more than twice as strong as night and dusk fog ends nearer
        // than day fog.
        Assert.True(day.SunIntensity > night.SunIntensity * 2);
        Assert.True(night.StreetLightsOn);
        Assert.NotEmpty(Geometry(2).Lights);
        Assert.False(day.StreetLightsOn);
        // Lights of another colour are allowed by day; only lamp-coloured ones are ruled out.
        Assert.DoesNotContain(Geometry(1).Lights, l => l.Color == CityKit.LampLight);
        Assert.True(dusk.Fog && dusk.FogEnd < day.FogEnd);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_start_point_and_enemy_spot_of_a_district_is_reachable_on_foot(int n)
    {
        var g = Geometry(n);
        var walk = new WalkGrid(g);
        var first = g.Layout.Missions[0].Start.Position;
        // A negative area means there is no ground to stand on. It is checked first because the
        // connection checks below all start from this point.
        Assert.True(walk.AreaOf(first) >= 0, $"{first} stands on nothing");
        foreach (var site in g.Layout.Missions)
        {
            Assert.True(walk.Connected(first, site.Start.Position), $"RL{site.Mission} at {site.Start.Position} cannot be reached");
            foreach (var spot in site.EnemySpots)
                Assert.True(walk.Connected(first, spot), $"mission {site.Mission}: enemy spot {spot} cannot be reached");
        }
    }

    [Fact]
    public void The_walk_check_sees_walls_and_ladders()
    {
        // A wall across a street splits it; a ladder joins a roof to the ground.
        var pieces = new List<PlacedPiece>
        {
            new(PieceKind.Road, Vector3.Zero, 0f, new Vector3(8, 0, 40)),
            new(PieceKind.Building, new Vector3(20, 0, 0), 0f, new Vector3(12, 6, 12)),
            new(PieceKind.Ladder, new Vector3(20, 0, -6.05f), 0f, new Vector3(0, 6, 0)),
            new(PieceKind.Pavement, new Vector3(20, 0, -8.5f), 0f, new Vector3(16, 0, 5)),
            new(PieceKind.Pavement, new Vector3(8, 0, -8.5f), 0f, new Vector3(8, 0, 5)),
        };
        var light = DistrictCatalog.Layout(1).Lighting;
        var open = DistrictGeometry.Compile(new DistrictLayout("t", "t", light, pieces, [], new Vector3(-10, -5, -25), new Vector3(30, 20, 25)));
        // The wall is 8.5 wide on a road 8 wide, which leaves no gap at the ends. It stands at z =
        // 0, between the two test points at -15 and 15.
        var walled = DistrictGeometry.Compile(new DistrictLayout("t", "t", light, [.. pieces, new(PieceKind.BrickWall, Vector3.Zero, 0f, new Vector3(8.5f, 3, 0))], [], new Vector3(-10, -5, -25), new Vector3(30, 20, 25)));
        var a = new Vector3(0, 0, -15);
        var b = new Vector3(0, 0, 15);
        var roof = new Vector3(20, 6, -4.6f);
        Assert.True(new WalkGrid(open).Connected(a, b));
        Assert.True(new WalkGrid(open).Connected(a, roof));
        Assert.False(new WalkGrid(walled).Connected(a, b));
    }

    /// <summary>
    /// Weighted brightness of a linear colour. The three weights add up to 1, so white gives 1 and
    /// a grey of 0.25 gives 0.25.
    /// </summary>
    private static float Luminance(GrimQuarter.Engine.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Night_districts_stay_readable_by_moon_fog_and_lamps()
    {
        int nights = 0;
        foreach (int n in new[] { 1, 2, 3 })
        {
            var g = Geometry(n);
            var lit = g.Layout.Lighting;
            // Night is decided by sky brightness, not by district number, so a district whose sky
            // is darkened below 0.25 falls under the rules below.
            if (Luminance(lit.Sky) >= 0.25f)
                continue; // a day or dusk sky
            nights++;
            // Moon and ambient light alone show a figure; fog and sky stay a shade above black, so
            // roofs and a figure 30 m off stand out against them, and at 30 m the figure is mostly itself.
            Assert.True(Luminance(lit.Ambient) + lit.SunIntensity * Luminance(lit.SunColor) >= 0.4f, $"{g.Layout.Name}: moon and ambient too dark");
            Assert.True(Luminance(lit.FogColor) >= 0.1f, $"{g.Layout.Name}: fog colour {lit.FogColor} is black");
            Assert.True(Luminance(lit.Sky) >= 0.1f, $"{g.Layout.Name}: sky {lit.Sky} is black");
            // Share of fog over a figure 30 m away, from 0 for none to 1 for hidden; at most 0.2
            // is accepted. For example, linear fog from 20 to 120 gives (30 - 20) / 100 = 0.1,
            // exponential fog of density 0.005 gives 1 - exp(-0.15), about 0.14, and squared fog
            // of density 0.015 gives 1 - exp(-0.2025), about 0.18.
            float fogAt30 = lit.FogMode switch
            {
                FogMode.Linear => Math.Clamp((30f - lit.FogStart) / (lit.FogEnd - lit.FogStart), 0f, 1f),
                FogMode.Exponential => 1f - MathF.Exp(-lit.FogDensity * 30f),
                _ => 1f - MathF.Exp(-MathF.Pow(lit.FogDensity * 30f, 2f)),
            };
            Assert.InRange(fogAt30, 0f, 0.2f);

            // Where each mission's enemies stand and its goal waits, a lamp lights the ground (a lamp reaches 16 m).
            Assert.True(lit.StreetLightsOn);
            // Heights are dropped, so the distances below are measured along the ground. A lamp at
            // (0, 5, 0) is 5 from a spot at (3, 0, 4), whatever its height.
            var lamps = g.Lights.Where(l => l.Color == CityKit.LampLight).Select(l => new Vector2(l.Position.X, l.Position.Z)).ToList();
            foreach (var site in g.Layout.Missions)
            {
                // Enemy spots have no names, so they get a label, while props bring their own;
                // both then go through the same distance check and give a readable failure
                // message.
                var places = site.EnemySpots.Select(p => ("enemy spot", p)).Concat(site.Props.Select(p => (p.Name, p.Position)));
                foreach (var (what, p) in places)
                {
                    // Min throws on an empty list, so a night district without lamps also fails
                    // here once it has a place to check.
                    float nearest = lamps.Min(l => Vector2.Distance(l, new Vector2(p.X, p.Z)));
                    Assert.True(nearest <= 12f, $"mission {site.Mission}: {what} at {p} is {nearest:F1} m from the nearest lamp");
                }
            }
        }
        // Without this count the test would pass with nothing checked if all skies were bright.
        Assert.True(nights > 0, "no district is at night");
    }
}
