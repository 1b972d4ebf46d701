using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Up to four bones that move one vertex of a skinned mesh, with their shares (summing to one).
/// A rigid part is one bone with weight one.
/// </summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f, int Bone3 = 0, float Weight3 = 0f)
{
    public static BoneWeight Rigid(int bone) => new(bone, 1f);

    public float Sum => Weight0 + Weight1 + Weight2 + Weight3;

    /// <summary>The same bones with the shares scaled to sum to one (all on the first bone when they sum to nothing).</summary>
    public BoneWeight Normalized()
    {
        float s = Sum;
        if (s <= 1e-6f)
            return this with { Weight0 = 1f, Weight1 = 0f, Weight2 = 0f, Weight3 = 0f };
        return new BoneWeight(Bone0, Weight0 / s, Bone1, Weight1 / s, Bone2, Weight2 / s, Bone3, Weight3 / s);
    }

    /// <summary>Where the vertex lands: its position moved by each bone's matrix, blended by the shares.</summary>
    public Vector3 Apply(Vector3 v, ReadOnlySpan<Matrix4x4> palette) =>
        Vector3.Transform(v, palette[Bone0]) * Weight0
        + (Weight1 > 0f ? Vector3.Transform(v, palette[Bone1]) * Weight1 : Vector3.Zero)
        + (Weight2 > 0f ? Vector3.Transform(v, palette[Bone2]) * Weight2 : Vector3.Zero)
        + (Weight3 > 0f ? Vector3.Transform(v, palette[Bone3]) * Weight3 : Vector3.Zero);

    public int MaxBone => Math.Max(Math.Max(Bone0, Weight1 > 0f ? Bone1 : 0), Math.Max(Weight2 > 0f ? Bone2 : 0, Weight3 > 0f ? Bone3 : 0));
}

/// <summary>
/// Merges rigid parts, each riding one bone, into one skinned mesh: every part's vertices are moved
/// into the mesh's space (where the bones stood when the parts were placed) and tied to its bone
/// with weight one. Drawn with the bones' current matrices, each part lands where it would have
/// been drawn on its own.
/// </summary>
public sealed class SkinBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private readonly List<BoneWeight> weights = [];
    private readonly Matrix4x4[] bindPoses;

    /// <param name="boneMatrices">Each bone's matrix into the mesh's space in the pose the parts are placed in.</param>
    public SkinBuilder(ReadOnlySpan<Matrix4x4> boneMatrices)
    {
        if (boneMatrices.Length > Mesh.MaxBones)
            throw new ArgumentException($"A skinned mesh takes at most {Mesh.MaxBones} bones, not {boneMatrices.Length}.", nameof(boneMatrices));
        bindPoses = new Matrix4x4[boneMatrices.Length];
        for (int i = 0; i < boneMatrices.Length; i++)
        {
            if (!Matrix4x4.Invert(boneMatrices[i], out bindPoses[i]))
                throw new ArgumentException($"Bone {i}'s matrix cannot be inverted (scaled to nothing?).", nameof(boneMatrices));
        }
    }

    public int BoneCount => bindPoses.Length;

    /// <summary>Adds a part riding bone, placed by partToMesh (its matrix into the mesh's space).</summary>
    public SkinBuilder Add(Mesh part, int bone, Matrix4x4 partToMesh)
    {
        if ((uint)bone >= (uint)bindPoses.Length)
            throw new ArgumentOutOfRangeException(nameof(bone), $"Bone {bone} is not one of the {bindPoses.Length}.");
        int first = vertices.Count;
        var src = part.Vertices;
        var n = part.Normals.Length == src.Length ? part.Normals : Mesh.ComputeNormals(src, part.Indices);
        // Normals go by the inverse transpose, so a part stretched along one axis still lights right.
        Matrix4x4.Invert(partToMesh, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool uv = part.UVs.Length == src.Length, col = part.Colors.Length == src.Length;
        for (int i = 0; i < src.Length; i++)
        {
            vertices.Add(Vector3.Transform(src[i], partToMesh));
            var m = Vector3.TransformNormal(n[i], normalMatrix);
            float len = m.Length();
            normals.Add(len > 1e-12f ? m / len : Vector3.UnitY);
            uvs.Add(uv ? part.UVs[i] : default);
            colors.Add(col ? part.Colors[i] : Color.White);
            weights.Add(BoneWeight.Rigid(bone));
        }
        // A mirroring placement turns the winding round: swap two corners to keep fronts in front.
        bool mirrored = partToMesh.GetDeterminant() < 0f;
        var idx = part.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            indices.Add(first + idx[i]);
            indices.Add(first + (mirrored ? idx[i + 2] : idx[i + 1]));
            indices.Add(first + (mirrored ? idx[i + 1] : idx[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = [.. vertices],
        Normals = [.. normals],
        UVs = [.. uvs],
        Colors = [.. colors],
        Indices = [.. indices],
        BoneWeights = [.. weights],
        BindPoses = (Matrix4x4[])bindPoses.Clone(),
    };
}

/// <summary>A rigid mesh drawn at a part's placement, riding a bone (the part is the bone itself or hangs under it).</summary>
public readonly record struct RigidPart(Placement Bone, Placement Part, Mesh Mesh);

/// <summary>Turns rigid parts standing under a root into one skinned mesh and the bones that move it.</summary>
public static class RigidSkin
{
    /// <summary>The distinct bones of the parts, in the order they first appear: the mesh's bone order.</summary>
    public static Placement[] BonesOf(IReadOnlyList<RigidPart> parts)
    {
        var bones = new List<Placement>();
        foreach (var p in parts)
        {
            if (!bones.Contains(p.Bone))
                bones.Add(p.Bone);
        }
        return [.. bones];
    }

    /// <summary>
    /// One mesh of all the parts as they stand now, in root's own space (so the same mesh serves
    /// every copy of that body, wherever it stands), each part's vertices on its bone.
    /// </summary>
    public static Mesh Build(Placement root, IReadOnlyList<RigidPart> parts, string name)
    {
        var bones = BonesOf(parts);
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var boneMatrices = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            boneMatrices[i] = bones[i].LocalToWorld * toRoot;
        var b = new SkinBuilder(boneMatrices);
        foreach (var p in parts)
            b.Add(p.Mesh, Array.IndexOf(bones, p.Bone), p.Part.LocalToWorld * toRoot);
        return b.ToMesh(name);
    }
}
