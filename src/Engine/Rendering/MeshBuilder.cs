using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Builds meshes from boxes, quads and other meshes, each moved by a matrix, with the winding the
/// engine uses (clockwise seen from the front).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => vertices.Count;
    public int IndexCount => indices.Count;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    /// <summary>A quad from its four corners in order around the front face (clockwise seen from the front).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvSize = default)
    {
        if (uvSize == default)
            uvSize = Vector2.One;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
        for (int k = 0; k < 4; k++)
        {
            normals.Add(n);
            colors.Add(color);
        }
        uvs.Add(new Vector2(0f, uvSize.Y));
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(uvSize.X, 0f));
        uvs.Add(new Vector2(uvSize.X, uvSize.Y));
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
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

    /// <summary>Appends a mesh moved by a matrix (normals by its inverse transpose), tinted by its vertex colours or color.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        int baseIndex = vertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var src = mesh.Vertices;
        var srcN = mesh.Normals.Length == src.Length ? mesh.Normals : Mesh.ComputeNormals(src, mesh.Indices);
        bool hasUv = mesh.UVs.Length == src.Length;
        bool hasColor = mesh.Colors.Length == src.Length;
        for (int i = 0; i < src.Length; i++)
        {
            vertices.Add(Vector3.Transform(src[i], transform));
            var n = Vector3.TransformNormal(srcN[i], normalMatrix);
            float len = n.Length();
            normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            uvs.Add(hasUv ? mesh.UVs[i] : Vector2.Zero);
            colors.Add(hasColor ? (color.HasValue ? mesh.Colors[i] * color.Value : mesh.Colors[i]) : color ?? Color.White);
        }
        // A mirroring matrix turns faces inside out: keep them facing out.
        bool mirrored = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            indices.Add(baseIndex + idx[i]);
            indices.Add(baseIndex + (mirrored ? idx[i + 2] : idx[i + 1]));
            indices.Add(baseIndex + (mirrored ? idx[i + 1] : idx[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        WriteTo(m);
        return m;
    }

    /// <summary>Replaces a mesh's arrays with what was built and marks it changed.</summary>
    public void WriteTo(Mesh mesh)
    {
        mesh.Vertices = [.. vertices];
        mesh.Normals = [.. normals];
        mesh.UVs = [.. uvs];
        mesh.Colors = [.. colors];
        mesh.Indices = [.. indices];
        mesh.MarkChanged();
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
