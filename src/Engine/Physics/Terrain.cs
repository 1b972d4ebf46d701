using System.Numerics;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// Open ground from a height map: a square grid of samples over <see cref="Size"/> (x and z, from the
/// object's origin toward +x and +z; y is the height of a sample of 1), with texture weights per
/// sample (a splat map). It collides through a static <see cref="MeshCollider"/> on the same object,
/// and answers the surface height and the dominant texture at a point (footsteps choose their sound by it).
/// </summary>
public sealed class Terrain : Behaviour
{
    private float[] heights = [0f, 0f, 0f, 0f];
    private float[] weights = [];
    private int resolution = 2;
    private int layers;
    private Vector3 size = new(10f, 1f, 10f);

    /// <summary>Samples per side (at least 2).</summary>
    public int Resolution => resolution;

    /// <summary>Extent in x and z, and the height that a sample value of 1 stands for.</summary>
    public Vector3 Size => size;

    public int TextureLayerCount => layers;

    /// <summary>Names of the texture layers, by index (what the footsteps look up).</summary>
    public string[] TextureNames { get; set; } = [];

    /// <summary>Sets the height map: resolution × resolution samples, row by row along +x, rows along +z.</summary>
    public void SetHeights(int resolution, float[] samples, Vector3 size)
    {
        if (resolution < 2)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A height map needs at least 2 samples a side.");
        if (samples.Length != resolution * resolution)
            throw new ArgumentException($"Expected {resolution * resolution} samples, got {samples.Length}.", nameof(samples));
        if (!(size.X > 0f && size.Z > 0f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "The terrain needs a positive extent in x and z.");
        this.resolution = resolution;
        heights = (float[])samples.Clone();
        this.size = size;
        if (weights.Length != 0 && weights.Length != resolution * resolution * layers)
        {
            weights = [];
            layers = 0;
        }
        RebuildCollider();
    }

    /// <summary>Sets the texture weights: for each sample, layerCount weights in a row.</summary>
    public void SetSplatMap(int layerCount, float[] sampleWeights)
    {
        if (layerCount < 1)
            throw new ArgumentOutOfRangeException(nameof(layerCount), layerCount, "A splat map needs at least one layer.");
        if (sampleWeights.Length != resolution * resolution * layerCount)
            throw new ArgumentException($"Expected {resolution * resolution * layerCount} weights, got {sampleWeights.Length}.", nameof(sampleWeights));
        layers = layerCount;
        weights = (float[])sampleWeights.Clone();
    }

    /// <summary>World height of the surface above or below a world point; the nearest edge height outside the grid.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var local = Placement.InverseTransformPoint(worldPoint);
        float h = LocalHeight(local.X, local.Z);
        return Placement.TransformPoint(new Vector3(local.X, h, local.Z)).Y;
    }

    /// <summary>Index of the texture layer weighing most at a world point (blended between samples); 0 without a splat map.</summary>
    public int DominantTexture(Vector3 worldPoint)
    {
        if (layers == 0)
            return 0;
        var local = Placement.InverseTransformPoint(worldPoint);
        Cell(local.X, local.Z, out int x, out int z, out float u, out float v);
        int best = 0;
        float bestWeight = float.NegativeInfinity;
        for (int l = 0; l < layers; l++)
        {
            float w = Weight(x, z, l) * (1 - u) * (1 - v) + Weight(x + 1, z, l) * u * (1 - v)
                      + Weight(x, z + 1, l) * (1 - u) * v + Weight(x + 1, z + 1, l) * u * v;
            if (w > bestWeight)
            {
                bestWeight = w;
                best = l;
            }
        }
        return best;
    }

    /// <summary>The name of <see cref="DominantTexture"/>, or "" when it has none.</summary>
    public string DominantTextureName(Vector3 worldPoint)
    {
        int i = DominantTexture(worldPoint);
        return i < TextureNames.Length ? TextureNames[i] : string.Empty;
    }

    /// <summary>A render mesh of the surface, the same triangles that collide.</summary>
    public Mesh BuildMesh(string name = "Terrain")
    {
        int n = resolution;
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                vertices[z * n + x] = SamplePosition(x, z);
                uvs[z * n + x] = new Vector2(x / (float)(n - 1), z / (float)(n - 1));
            }
        }
        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = (z + 1) * n + x, c = (z + 1) * n + x + 1, d = z * n + x + 1;
                // Clockwise seen from above, split along a–c as the height sampling is.
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
            }
        }
        var normals = new Vector3[n * n];
        for (int t = 0; t < indices.Length; t += 3)
        {
            var fn = Vector3.Cross(vertices[indices[t + 1]] - vertices[indices[t]], vertices[indices[t + 2]] - vertices[indices[t]]);
            normals[indices[t]] += fn;
            normals[indices[t + 1]] += fn;
            normals[indices[t + 2]] += fn;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return new Mesh(name) { Vertices = vertices, Indices = indices, UVs = uvs, Normals = normals };
    }

    protected internal override void OnCreate() => RebuildCollider();

    private void RebuildCollider()
    {
        if (ObjectOrNull == null)
            return;
        var collider = Object.GetComponent<MeshCollider>() ?? Object.AddComponent<MeshCollider>();
        var mesh = BuildMesh();
        collider.SetTriangles(mesh.Vertices, mesh.Indices);
    }

    private Vector3 SamplePosition(int x, int z) =>
        new(x * size.X / (resolution - 1), heights[z * resolution + x] * size.Y, z * size.Z / (resolution - 1));

    private float Weight(int x, int z, int layer) => weights[(z * resolution + x) * layers + layer];

    private void Cell(float lx, float lz, out int x, out int z, out float u, out float v)
    {
        float fx = Math.Clamp(lx / size.X, 0f, 1f) * (resolution - 1);
        float fz = Math.Clamp(lz / size.Z, 0f, 1f) * (resolution - 1);
        x = Math.Min((int)fx, resolution - 2);
        z = Math.Min((int)fz, resolution - 2);
        u = fx - x;
        v = fz - z;
    }

    private float LocalHeight(float lx, float lz)
    {
        Cell(lx, lz, out int x, out int z, out float u, out float v);
        int n = resolution;
        float ha = heights[z * n + x], hb = heights[(z + 1) * n + x], hc = heights[(z + 1) * n + x + 1], hd = heights[z * n + x + 1];
        float h = v >= u
            ? ha + u * (hc - hb) + v * (hb - ha)
            : ha + u * (hd - ha) + v * (hc - hd);
        return h * size.Y;
    }
}
