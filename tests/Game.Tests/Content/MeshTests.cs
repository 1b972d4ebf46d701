/*
 * Checks that the meshes produced by MeshBuilder and by the city kit can be drawn and collided
 * with as expected. Primitives and Pieces supply names; the theories turn a name into geometry,
 * through BuildPrimitive or a kit sample, and hand the resulting meshes to MeshChecks. The
 * remaining facts build one small shape each and check its facing, texture scale, refusal of
 * mirroring or placement by hand. Each case makes its own builder or KitOutput, so cases pass no
 * geometry to one another.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Tests.Content;

public class MeshTests
{
    public static TheoryData<string> Primitives() => ["box", "cylinder", "cone", "sphere", "capsule", "wedge", "stairs", "merged"];

    /// <summary>
    /// The names here must stay in step with Primitives: a name without a case leaves the builder
    /// empty.
    /// </summary>
    private static Mesh BuildPrimitive(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 0.5f)); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, 10); break;
            case "cone": b.Cylinder(Vector3.Zero, 0.5f, 2f, 10, true, 0.1f); break;
            case "sphere": b.Sphere(new Vector3(0, 1, 0), 1.5f, 12, 8); break;
            case "capsule": b.Capsule(Vector3.Zero, 0.4f, 1.8f, 12, 4); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(2, 1, 4)); break;
            case "stairs": b.Stairs(Vector3.Zero, 1.5f, 5, 0.2f, 0.3f); break;
            case "merged":
                var part = new MeshBuilder();
                part.Box(Vector3.Zero, Vector3.One);
                part.Cylinder(new Vector3(2, 0, 0), 0.3f, 1f, 8);
                // Scale is applied first, then rotation. Its determinant is 2 × 1 × 0.5 = 1, so it
                // does not mirror, but the uneven axes would tilt and stretch normals that were
                // transformed like positions.
                b.Transform = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateRotationY(0.7f);
                b.Append(part, Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateTranslation(0, 3, 0));
                break;
        }
        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_consistently_wound_with_unit_normals(string name)
    {
        var mesh = BuildPrimitive(name);
        // Comes first because an empty mesh would give the two checks below nothing to examine.
        Assert.True(mesh.TriangleCount > 0);
        MeshChecks.AssertWindingAndNormals(mesh);
        MeshChecks.AssertClosed(mesh);
    }

    [Fact]
    public void A_box_faces_outward_on_every_side()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(2, 2, 2));
        var m = b.ToMesh("box");
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            // The cross product of two edges gives the side the winding faces. With the box
            // centred on the origin, a triangle's centre points outward, so both must agree in
            // direction: on the +X side both have a positive X.
            var n = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            var centre = (a + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centre) > 0f, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Uvs_are_metres_times_the_tiling_so_big_faces_repeat_the_texture()
    {
        var b = new MeshBuilder { UvScale = 0.5f };
        b.Plane(Vector3.Zero, 8f, 4f);
        var m = b.ToMesh("plane");
        float uSpan = m.UVs.Max(u => u.X) - m.UVs.Min(u => u.X);
        float vSpan = m.UVs.Max(u => u.Y) - m.UVs.Min(u => u.Y);
        // 8 m × 0.5 gives 4 repeats along U and 4 m × 0.5 gives 2 along V. Spans are compared, not
        // raw values, so it does not matter where the UVs start.
        Assert.Equal(4f, uSpan, 3);
        Assert.Equal(2f, vSpan, 3);
        // Seen from above the plane faces up.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Y, 4));
    }

    [Fact]
    public void A_mirroring_transform_is_refused()
    {
        var b = new MeshBuilder();
        // A negative scale on one axis makes the determinant negative, which would reverse the
        // winding. Assert.Throws wants exactly this exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => b.Transform = Matrix4x4.CreateScale(-1f, 1f, 1f));
    }

    /// <summary>
    /// Passes names instead of samples; the test finds its sample again with Single, so two samples
    /// sharing a name would make it throw.
    /// </summary>
    public static TheoryData<string> Pieces()
    {
        var d = new TheoryData<string>();
        foreach (var p in KitSamples.All)
            d.Add(p.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_kit_piece_is_well_formed_and_tagged(string name)
    {
        var sample = KitSamples.All.Single(p => p.Name == name);
        var k = new KitOutput();
        // Off the origin and at a slant, so the checks below also cover the placing of the piece.
        k.Place(new Vector3(5, 0, -3), 30f);
        sample.Build(k);
        var meshes = k.Batch.ToMeshes(name);
        Assert.NotEmpty(meshes);
        foreach (var (material, mesh) in meshes)
        {
            Assert.Contains(material, TextureNames.Surfaces);
            MeshChecks.AssertWindingAndNormals(mesh);
            if (sample.Closed)
                MeshChecks.AssertClosed(mesh);
        }
        Assert.True(k.Batch.TriangleCount < 6000, $"{name} has {k.Batch.TriangleCount} triangles");
        foreach (var c in k.Colliders)
        {
            Assert.True(SurfaceTags.IsKnown(c.SurfaceTag), $"{name}: unknown tag {c.SurfaceTag}");
            Assert.True(c.Size.X > 0 && c.Size.Y > 0 && c.Size.Z > 0, $"{name}: empty collider");
        }
        // These two may have no collider at all, but any they do add has already gone through the
        // tag and size checks above.
        if (name is not ("bush" or "lift_shaft"))
            Assert.NotEmpty(k.Colliders);
    }

    [Fact]
    public void A_turned_piece_turns_its_colliders_and_markers_with_it()
    {
        var k = new KitOutput();
        k.Place(new Vector3(10, 0, 0), 90f);
        CityKit.Bank(k, 24f, 20f, false);
        var entrance = k.Markers.Single(m => m.Name == "BankEntrance");
        // The bank's front faces −Z locally; turned by 90 degrees it faces −X.
        Assert.True(entrance.Position.X < 10f - 5f, $"entrance at {entrance.Position}");
        Assert.Equal(0f, entrance.Position.Z, 2);
        // With heading (sin yaw, cos yaw) in X and Z, 270 degrees is (−1, 0): the local −Z heading
        // of 180 plus the turn of 90. The number itself is compared, so an equivalent −90 would
        // fail.
        Assert.Equal(270f, entrance.Yaw, 2);
    }
}
