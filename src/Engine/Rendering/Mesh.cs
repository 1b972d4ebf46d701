using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Triangle geometry in the scene's left-handed axes, wound clockwise seen from the front (so
/// (b − a) × (c − a) points out of the front face). Uploaded by the desktop once.
/// </summary>
public sealed class Mesh(string name)
{
    /// <summary>The most bones a skinned mesh may have: the bone matrices go up with every draw.</summary>
    public const int MaxBones = 32;

    public string Name { get; } = name;
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors { get; set; } = [];
    public int[] Indices { get; set; } = [];

    /// <summary>Per vertex, the bones that move it (a skinned mesh), or empty for a mesh that moves as one.</summary>
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>
    /// Per bone of a skinned mesh: from the mesh's space into the bone's, in the pose the mesh was
    /// made in (the inverse of the bone's matrix then).
    /// </summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>True when every vertex has its bones and there are bones to move them, no more than <see cref="MaxBones"/>.</summary>
    public bool IsSkinned => BindPoses.Length is > 0 and <= MaxBones && BoneWeights.Length == Vertices.Length;

    /// <summary>Call after changing the arrays.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0)
                return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>Smooth per-vertex normals from the triangles (area weighted), pointing out of the front faces.</summary>
    public void RecalculateNormals()
    {
        Normals = ComputeNormals(Vertices, Indices);
        MarkChanged();
    }

    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}
