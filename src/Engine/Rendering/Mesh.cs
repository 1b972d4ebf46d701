using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Triangle geometry in the scene's left-handed axes, wound clockwise seen from the front (so
/// (b − a) × (c − a) points out of the front face). Uploaded by the desktop once.
/// </summary>
public sealed class Mesh(string name)
{
    public string Name { get; } = name;
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors { get; set; } = [];
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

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
}
