/*
 * Checks that a terrain's sampled heights, dominant textures and collision surface agree with the
 * arrays it was given, and that malformed arrays are rejected. Hills builds the shared terrain
 * inside a Load callback; the tests then compare terrain queries with ray casts and with a body
 * that has come to rest on it.
 */
using System.Numerics;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Physics;

public class TerrainTests
{
    private static Terrain Hills(Scene s)
    {
        var o = s.CreateObject("Ground");
        // The offset centres the 40 by 40 terrain on the origin, so it covers -20 to 20 on X and
        // Z.
        o.Placement.Position = new Vector3(-20f, 0f, -20f);
        var t = o.AddComponent<Terrain>();
        // 17 samples along an edge make 16 cells, each 2.5 wide.
        const int n = 17;
        var h = new float[n * n];
        var w = new float[n * n * 2];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Rows run along Z. The values stay between 0 and 1 and are scaled by the size's
                // Y, so the hills reach at most 4.
                h[z * n + x] = 0.5f + 0.5f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f);
                // Dirt on the west half, stone on the east.
                w[(z * n + x) * 2] = x < n / 2 ? 1f : 0f;
                // Two weights are interleaved per sample. Columns 0 to 7 are dirt and 8 to 16
                // stone, so the change falls between x = -2.5 and x = 0.
                w[(z * n + x) * 2 + 1] = x < n / 2 ? 0f : 1f;
            }
        }
        t.SetHeights(n, h, new Vector3(40f, 4f, 40f));
        t.SetSplatMap(2, w);
        t.TextureNames = ["Dirt", "Stone"];
        return t;
    }

    [Fact]
    public void The_sampled_height_is_where_a_downward_ray_meets_the_terrain()
    {
        using var host = new TestHost(seed: 5);
        Terrain terrain = null!;
        host.Load(s => terrain = Hills(s));
        var rng = host.Random;
        for (int i = 0; i < 200; i++)
        {
            // Stays 0.1 inside the border so that a ray cannot miss at the edge.
            var p = new Vector3(rng.Range(-19.9f, 19.9f), 50f, rng.Range(-19.9f, 19.9f));
            Assert.True(host.Scene.Physics.RayCast(p, -Vector3.UnitY, out var hit, 100f));
            Assert.Same(terrain.Object, hit.Object);
            Assert.Equal(hit.Point.Y, terrain.SampleHeight(p), 0.002f);
        }
    }

    [Theory]
    [InlineData(-15f, "Dirt")]
    [InlineData(15f, "Stone")]
    public void The_dominant_texture_follows_the_splat_map(float x, string expected)
    {
        using var host = new TestHost();
        Terrain terrain = null!;
        host.Load(s => terrain = Hills(s));
        Assert.Equal(expected, terrain.DominantTextureName(new Vector3(x, 0f, 3f)));
    }

    [Fact]
    public void A_crate_comes_to_rest_on_the_terrain_surface()
    {
        using var host = new TestHost();
        Terrain terrain = null!;
        SceneObject crate = null!;
        host.Load(s =>
        {
            terrain = Hills(s);
            crate = PhysicsScene.Ball(s, "crate", new Vector3(2f, 8f, 3f), 0.3f);
        });
        host.StepSeconds(3);
        var p = crate.Placement.Position;
        // The ball's radius is 0.3, so a larger gap means it still hangs in the air and a much
        // smaller one that it sank in.
        Assert.InRange(p.Y - terrain.SampleHeight(p), 0.1f, 0.31f);
    }

    [Fact]
    public void Bad_height_maps_are_refused_with_a_reason()
    {
        using var host = new TestHost();
        Terrain t = null!;
        host.Load(s => t = s.CreateObject("t").AddComponent<Terrain>());
        // A resolution of 3 needs 9 heights. Assert.Throws demands the exact exception type, so
        // the derived out-of-range exception would fail here.
        Assert.Throws<ArgumentException>(() => t.SetHeights(3, new float[8], new Vector3(1f)));
        // The array length matches 1 by 1, so it is the resolution itself that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetHeights(1, new float[1], new Vector3(1f)));
        Assert.Throws<ArgumentException>(() => t.SetSplatMap(2, new float[3]));
    }
}
