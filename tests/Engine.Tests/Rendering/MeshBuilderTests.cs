/*
 * Builds primitive shapes by name with MeshBuilder and checks their vertex, triangle and colour
 * counts and their bounds against pinned figures. A theory row passes its name to Build, which
 * must have a case for it, since an unmatched name falls through the switch to an empty builder.
 * The returned mesh is then measured once and compared.
 */
using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            // Centre then size: X runs 1 ± 1, Y 2 ± 0.5 and Z 3 ± 0.25, which gives the pinned
            // 0..2, 1.5..2.5 and 2.75..3.25.
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 0.5f)); break;
            case "open box": b.BoxOn(Vector3.Zero, new Vector3(2, 3, 4), MeshBuilder.Faces.Sides | MeshBuilder.Faces.Top); break;
            // With ten sides a corner lands on Z at the full 0.5, but the nearest to X stands at
            // 72°, so X reaches only 0.5 × sin 72° = 0.4755.
            case "cone": b.Cylinder(Vector3.Zero, 0.5f, 2f, 10, true, 0.1f); break;
            case "sphere": b.Sphere(new Vector3(0, 1, 0), 1.5f, 12, 8); break;
            case "capsule": b.Capsule(Vector3.Zero, 0.4f, 1.8f, 12, 4); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(2, 1, 4)); break;
            case "stairs": b.Stairs(Vector3.Zero, 1.5f, 5, 0.2f, 0.3f); break;
            case "corner box": b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 2), Color.Red, uvPerMetre: 2f); break;
            case "plane": return MeshBuilder.Plane("plane", 4f, 6f);
            case "appended":
                var part = new MeshBuilder();
                part.Box(Vector3.Zero, Vector3.One);
                part.Cylinder(new Vector3(2, 0, 0), 0.3f, 1f, 8);
                // The scale applies after the matrices given below: the cylinder's edge at 2 + 0.3
                // comes out at X = 4.6, and both unit boxes shrink to ±0.25 in Z.
                b.Transform = Matrix4x4.CreateScale(2f, 1f, 0.5f);
                b.Append(part, Matrix4x4.CreateTranslation(0, 3, 0));
                b.AddMesh(MeshBuilder.Box("unit", Vector3.One), Matrix4x4.CreateTranslation(0, -1, 0));
                break;
        }
        return b.ToMesh(shape);
    }

    // Pinned figures: every generated mesh in the game goes through these shapes, so a change here
    // should be a deliberate one. White meshes carry no colour array.
    [Theory]
    [InlineData("box", 24, 12, 0, 0f, 1.5f, 2.75f, 2f, 2.5f, 3.25f)]
    [InlineData("open box", 20, 10, 0, -1f, 0f, -2f, 1f, 3f, 2f)]
    [InlineData("cone", 46, 40, 0, -0.4755f, 0f, -0.5f, 0.4755f, 2f, 0.5f)]
    [InlineData("sphere", 117, 168, 0, -1.5f, -0.5f, -1.5f, 1.5f, 2.5f, 1.5f)]
    [InlineData("capsule", 130, 192, 0, -0.3939f, 0f, -0.3939f, 0.3939f, 1.8f, 0.3939f)]
    [InlineData("wedge", 18, 8, 0, -1f, 0f, -2f, 1f, 1f, 2f)]
    [InlineData("stairs", 120, 60, 0, -0.75f, 0f, 0f, 0.75f, 1f, 1.5f)]
    [InlineData("corner box", 24, 12, 24, -0.5f, 0f, -1f, 0.5f, 1f, 1f)]
    [InlineData("plane", 4, 2, 0, -2f, 0f, -3f, 2f, 0f, 3f)]
    [InlineData("appended", 86, 56, 0, -1f, -1.5f, -0.25f, 4.6f, 4f, 0.25f)]
    public void Shapes_keep_their_vertex_counts_and_bounds(string shape, int vertices, int triangles, int colours,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var m = Build(shape);
        var (min, max) = m.Bounds;
        var actual = ($"{shape}: {m.Vertices.Length}, {m.TriangleCount}, {m.Colors.Length}, {min.X:0.####}f, {min.Y:0.####}f, {min.Z:0.####}f, {max.X:0.####}f, {max.Y:0.####}f, {max.Z:0.####}f");
        Assert.True(vertices == m.Vertices.Length && triangles == m.TriangleCount && colours == m.Colors.Length, actual);
        // The pins are rounded to four decimals, so the corners are compared within a tolerance.
        Assert.True(Vector3.Distance(new Vector3(minX, minY, minZ), min) < 1e-4f && Vector3.Distance(new Vector3(maxX, maxY, maxZ), max) < 1e-4f, actual);
    }
}
