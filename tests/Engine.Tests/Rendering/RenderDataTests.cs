/*
 * Checks the plain data and formulas that rendering relies on: material colours, fog, light
 * falloff, the choice of sun, and the winding and normals of built meshes. The material, fog and
 * mesh tests work on objects made directly, while the light tests need a scene and load one
 * through the test host. Expected values come from the formulas or from geometry, within small
 * tolerances where floats are computed.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Rendering;

public class RenderDataTests
{
    [Fact]
    public void Material_colours_are_kept_by_property_name_and_clones_are_independent()
    {
        var m = new Material("Brick");
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_TintColor"));
        Assert.Equal(Color.White, m.GetColor("_Color"));
        // Reading a colour the material does not have gives Clear and does not throw; HasProperty
        // is what tells a missing colour from a clear one.
        Assert.Equal(Color.Clear, m.GetColor("_TintColor"));

        // The Color property and "_Color" are the same value, so setting one is seen through the
        // other.
        m.SetColor("_Color", Color.Red);
        m.SetColor("_TintColor", Color.Blue);
        Assert.Equal(Color.Red, m.Color);
        Assert.True(m.HasProperty("_TintColor"));

        var copy = m.Clone();
        copy.Color = Color.Green;
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.Blue, copy.GetColor("_TintColor"));
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start) held to 0..1: (30 - 10) / (50 - 10) = 0.5.
    /// Exponential is 1 - e^-(density × distance), so 0.05 × 20 = 1 gives 0.63212. The squared mode
    /// squares that product first: 1 stays 1, but 0.5 becomes 0.25 and gives 0.22120.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0f, 10f, 50f, 5f, 0f)]
    [InlineData(FogMode.Linear, 0f, 10f, 50f, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 10f, 50f, 80f, 1f)]
    [InlineData(FogMode.Exponential, 0.05f, 0f, 0f, 20f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 0.05f, 0f, 0f, 20f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 0.05f, 0f, 0f, 10f, 0.22120f)]
    public void Fog_covers_surfaces_by_distance_in_each_mode(FogMode mode, float density, float start, float end, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = density, FogStartDistance = start, FogEndDistance = end };
        Assert.Equal(expected, s.FogFactor(distance), 1e-4f);
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(distance));
    }

    [Fact]
    public void Point_and_spot_lights_fade_to_nothing_at_their_range_and_cone()
    {
        using var host = new TestHost();
        Light point = null!, spot = null!;
        host.Load(s =>
        {
            point = s.CreateObject("Lamp").AddComponent<Light>();
            point.Range = 10f;
            point.Intensity = 2f;
            var so = s.CreateObject("Spot");
            spot = so.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.SpotAngle = 40f;
            spot.Range = 10f;
        });
        Assert.Equal(2f, point.AttenuationAt(Vector3.Zero), 1e-4f);
        Assert.True(point.AttenuationAt(new Vector3(5f, 0f, 0f)) is > 0f and < 2f);
        // Just past the range of 10 the result must be exactly zero, not merely small.
        Assert.Equal(0f, point.AttenuationAt(new Vector3(0f, 10.5f, 0f)));
        Assert.True(spot.AttenuationAt(new Vector3(0f, 0f, 5f)) > 0f, "inside the cone, along forward");
        // About 68° off forward but only 5.4 away, so the cone cuts this point off and not the
        // range.
        Assert.Equal(0f, spot.AttenuationAt(new Vector3(5f, 0f, 2f)));
        Assert.Equal(0f, spot.AttenuationAt(new Vector3(0f, 0f, -5f)));
    }

    [Fact]
    public void The_sun_is_the_set_one_or_else_the_brightest_enabled_directional_light()
    {
        using var host = new TestHost();
        Light dim = null!, bright = null!;
        host.Load(s =>
        {
            dim = s.CreateObject("Dim").AddComponent<Light>();
            dim.Type = LightType.Directional;
            dim.Intensity = 0.3f;
            bright = s.CreateObject("Bright").AddComponent<Light>();
            bright.Type = LightType.Directional;
            bright.Intensity = 1.2f;
            // The strongest light of the three, but not directional, so it must not be picked.
            s.CreateObject("Lamp").AddComponent<Light>().Intensity = 5f;
        });
        Assert.Same(bright, host.Scene.Sun);
        bright.Object.SetActive(false);
        Assert.Same(dim, host.Scene.Sun);
        bright.Object.SetActive(true);
        // A sun set by hand wins even over a brighter light that is active.
        host.Scene.RenderSettings.Sun = dim;
        Assert.Same(dim, host.Scene.Sun);
    }

    [Fact]
    public void Built_boxes_face_outward_and_mirrored_copies_stay_outward()
    {
        var box = MeshBuilder.Box("B", new Vector3(2f, 1f, 3f));
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal(12, box.TriangleCount);
        AssertOutward(box);

        // The matrices apply left to right, mirror then move. Mirroring reverses the winding, so
        // AddMesh has to turn the triangles back or they would face inward.
        var mirrored = new MeshBuilder().AddMesh(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f)).ToMesh("M");
        AssertOutward(mirrored);

        // The cross product of two edges in index order gives a triangle's facing. It must point
        // away from the middle of the bounds, which works because a box is convex, and must agree
        // with the stored normal.
        static void AssertOutward(Mesh m)
        {
            var (min, max) = m.Bounds;
            var c = (min + max) * 0.5f;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Vertices[m.Indices[i]];
                var b = m.Vertices[m.Indices[i + 1]];
                var d = m.Vertices[m.Indices[i + 2]];
                var n = Vector3.Cross(b - a, d - a);
                Assert.True(Vector3.Dot(n, (a + b + d) / 3f - c) > 0f, $"triangle {i / 3} faces in");
                Assert.True(Vector3.Dot(n, m.Normals[m.Indices[i]]) > 0f, $"triangle {i / 3} disagrees with its normal");
            }
        }
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_front_faces()
    {
        var m = MeshBuilder.Plane("P", 4f, 4f);
        // The built normals are cleared so that the check below cannot pass on them.
        m.Normals = [];
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
    }
}
