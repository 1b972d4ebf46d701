using System.Numerics;
using System.Runtime.InteropServices;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Collects triangles for one mesh, wound the way the engine draws them ((b − a) × (c − a) points
/// out of the front face). Every vertex goes through <see cref="Transform"/>; UVs are multiplied by
/// <see cref="UvScale"/>. Two ways in: shapes given by centre and size (<c>Box</c>, <c>Quad</c>,
/// <c>Cylinder</c>, ...), whose UVs are the surface position in metres so textures keep their size
/// whatever the shape, and corner-given pieces (<see cref="AddQuad"/>, <see cref="AddBox"/>,
/// <see cref="AddMesh"/>) whose UVs span each face.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private Matrix4x4 transform = Matrix4x4.Identity;
    private Matrix4x4 normalTransform = Matrix4x4.Identity;

    /// <summary>Applied to every vertex added afterwards. Mirroring transforms are refused (they would flip the winding).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            if (value.GetDeterminant() <= 0f)
                throw new ArgumentException("A mesh transform must keep handedness (positive determinant).", nameof(value));
            transform = value;
            Matrix4x4.Invert(value, out var inv);
            normalTransform = Matrix4x4.Transpose(inv);
        }
    }

    /// <summary>Texture repeats per metre (shapes) or per face span (corner-given pieces).</summary>
    public float UvScale { get; set; } = 1f;

    /// <summary>
    /// UVs start at each rectangle's lower-left corner instead of the local origin, so a facade or a
    /// road starts on a whole window bay or lane whatever its position.
    /// </summary>
    public bool UvFromCorner { get; set; }

    /// <summary>Vertex colour of shapes added afterwards (a tint of the material's texture).</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Empties the builder for reuse; transform, tiling and colour stay.</summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Color);

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color color)
    {
        positions.Add(Vector3.Transform(p, transform));
        normals.Add(UnitOrUp(Vector3.TransformNormal(n, normalTransform)));
        uvs.Add(uv * UvScale);
        colors.Add(color);
        return positions.Count - 1;
    }

    private void Face(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private static Vector3 UnitOrUp(Vector3 n)
    {
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    /// <summary>A quad from its four corners in order around the front face (clockwise seen from the front).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvSize = default)
    {
        if (uvSize == default)
            uvSize = Vector2.One;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Vertex(a, n, new Vector2(0f, uvSize.Y), color);
        int i1 = Vertex(b, n, Vector2.Zero, color);
        int i2 = Vertex(c, n, new Vector2(uvSize.X, 0f), color);
        int i3 = Vertex(d, n, uvSize, color);
        Face(i0, i1, i2);
        Face(i0, i2, i3);
        return this;
    }

    /// <summary>
    /// An axis-aligned box of that size centred on center, six faces facing out. With
    /// uvPerMetre above 0 the texture repeats once per that many metres.
    /// </summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, float uvPerMetre = 0f)
    {
        var h = size * 0.5f;
        var p = center;
        Vector2 Uv(float w, float hh) => uvPerMetre > 0f ? new Vector2(w / uvPerMetre, hh / uvPerMetre) : Vector2.One;
        // Each face: bottom-left, top-left, top-right, bottom-right as seen from outside.
        AddQuad(p + new Vector3(-h.X, -h.Y, -h.Z), p + new Vector3(-h.X, h.Y, -h.Z), p + new Vector3(h.X, h.Y, -h.Z), p + new Vector3(h.X, -h.Y, -h.Z), color, Uv(size.X, size.Y)); // back (−Z)
        AddQuad(p + new Vector3(h.X, -h.Y, h.Z), p + new Vector3(h.X, h.Y, h.Z), p + new Vector3(-h.X, h.Y, h.Z), p + new Vector3(-h.X, -h.Y, h.Z), color, Uv(size.X, size.Y)); // front (+Z)
        AddQuad(p + new Vector3(h.X, -h.Y, -h.Z), p + new Vector3(h.X, h.Y, -h.Z), p + new Vector3(h.X, h.Y, h.Z), p + new Vector3(h.X, -h.Y, h.Z), color, Uv(size.Z, size.Y)); // right (+X)
        AddQuad(p + new Vector3(-h.X, -h.Y, h.Z), p + new Vector3(-h.X, h.Y, h.Z), p + new Vector3(-h.X, h.Y, -h.Z), p + new Vector3(-h.X, -h.Y, -h.Z), color, Uv(size.Z, size.Y)); // left (−X)
        AddQuad(p + new Vector3(-h.X, h.Y, -h.Z), p + new Vector3(-h.X, h.Y, h.Z), p + new Vector3(h.X, h.Y, h.Z), p + new Vector3(h.X, h.Y, -h.Z), color, Uv(size.X, size.Z)); // top (+Y)
        AddQuad(p + new Vector3(-h.X, -h.Y, h.Z), p + new Vector3(-h.X, -h.Y, -h.Z), p + new Vector3(h.X, -h.Y, -h.Z), p + new Vector3(h.X, -h.Y, h.Z), color, Uv(size.X, size.Z)); // bottom (−Y)
        return this;
    }

    /// <summary>
    /// Appends a mesh moved by a matrix (then this builder's transform), its vertex colours (white
    /// where it has none) tinted by color, or by <see cref="Color"/> when color is null.
    /// </summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color? color = null)
    {
        var src = mesh.Vertices;
        var srcN = mesh.Normals.Length == src.Length ? mesh.Normals : Mesh.ComputeNormals(src, mesh.Indices);
        AppendGeometry(src, srcN, mesh.UVs, mesh.Colors, mesh.Indices, placement, color ?? Color);
        return this;
    }

    /// <summary>Adds another builder's triangles through <paramref name="placement"/> (then this builder's transform), tinted by <see cref="Color"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 placement)
    {
        AppendGeometry(CollectionsMarshal.AsSpan(other.positions), CollectionsMarshal.AsSpan(other.normals), CollectionsMarshal.AsSpan(other.uvs),
            CollectionsMarshal.AsSpan(other.colors), CollectionsMarshal.AsSpan(other.indices), placement, Color);
        return this;
    }

    // UVs are copied as they are: they were scaled when the source was built.
    private void AppendGeometry(ReadOnlySpan<Vector3> src, ReadOnlySpan<Vector3> srcNormals, ReadOnlySpan<Vector2> srcUvs,
        ReadOnlySpan<Color> srcColors, ReadOnlySpan<int> srcIndices, Matrix4x4 placement, Color tint)
    {
        var m = placement * transform;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool hasUv = srcUvs.Length == src.Length;
        bool hasColor = srcColors.Length == src.Length;
        int start = positions.Count;
        for (int i = 0; i < src.Length; i++)
        {
            positions.Add(Vector3.Transform(src[i], m));
            normals.Add(UnitOrUp(Vector3.TransformNormal(srcNormals[i], nm)));
            uvs.Add(hasUv ? srcUvs[i] : Vector2.Zero);
            colors.Add((hasColor ? srcColors[i] : Color.White) * tint);
        }
        // A mirroring matrix turns faces inside out: keep them facing out.
        bool mirrored = m.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < srcIndices.Length; i += 3)
        {
            indices.Add(start + srcIndices[i]);
            indices.Add(start + (mirrored ? srcIndices[i + 2] : srcIndices[i + 1]));
            indices.Add(start + (mirrored ? srcIndices[i + 1] : srcIndices[i + 2]));
        }
    }

    /// <summary>A new mesh of what was built; it carries no colours when every vertex is white.</summary>
    public Mesh ToMesh(string name)
    {
        bool anyTint = false;
        foreach (var c in colors)
        {
            if (c != Color.White) { anyTint = true; break; }
        }
        return new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            UVs = [.. uvs],
            Colors = anyTint ? [.. colors] : [],
            Indices = [.. indices],
        };
    }

    public static Mesh Box(string name, Vector3 size, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.White).ToMesh(name);

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(string name, float width, float depth, float uvPerMetre = 0f)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        var uv = uvPerMetre > 0f ? new Vector2(width / uvPerMetre, depth / uvPerMetre) : Vector2.One;
        return new MeshBuilder()
            .AddQuad(new Vector3(-hx, 0f, -hz), new Vector3(-hx, 0f, hz), new Vector3(hx, 0f, hz), new Vector3(hx, 0f, -hz), Color.White, uv)
            .ToMesh(name);
    }
}
