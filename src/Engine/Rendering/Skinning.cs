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

    /// <summary>
    /// Leave out triangles wholly inside (or on the surface of) another closed convex piece riding
    /// the same bone, such as a box's end cap buried in the box it is stuck into. Only the same bone:
    /// pieces on different bones move apart in animation and would show what was left out.
    /// </summary>
    public bool DropHiddenFaces { get; init; }

    /// <summary>How far (in the mesh's units) a corner may stand outside a piece and still count as inside it.</summary>
    public float HiddenTolerance { get; init; } = 1e-4f;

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

    public Mesh ToMesh(string name)
    {
        if (!DropHiddenFaces)
        {
            return new(name)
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
        var kept = HiddenFaces.Visible(vertices, normals, weights, indices, HiddenTolerance);
        // Keep only the corners a kept triangle still uses, so the dropped faces cost no vertex work either.
        var remap = new int[vertices.Count];
        Array.Fill(remap, -1);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var c = new List<Color>(); var w = new List<BoneWeight>(); var idx = new List<int>(kept.Count);
        foreach (int i in kept)
            remap[i] = 0;
        for (int i = 0; i < remap.Length; i++)
        {
            if (remap[i] < 0)
                continue;
            remap[i] = v.Count;
            v.Add(vertices[i]); n.Add(normals[i]); uv.Add(uvs[i]); c.Add(colors[i]); w.Add(weights[i]);
        }
        foreach (int i in kept)
            idx.Add(remap[i]);
        return new(name)
        {
            Vertices = [.. v],
            Normals = [.. n],
            UVs = [.. uv],
            Colors = [.. c],
            Indices = [.. idx],
            BoneWeights = [.. w],
            BindPoses = (Matrix4x4[])bindPoses.Clone(),
        };
    }
}

/// <summary>
/// Finds the triangles of a rigid skin that cannot show: each bone's triangles fall into pieces
/// (joined where corners meet); a piece that is closed and convex hides whatever lies wholly inside it.
/// </summary>
internal static class HiddenFaces
{
    private readonly record struct Plane(Vector3 Normal, float D);

    /// <summary>The index list with the hidden triangles left out.</summary>
    public static List<int> Visible(List<Vector3> pos, List<Vector3> nrm, List<BoneWeight> weights, List<int> indices, float tol)
    {
        int triCount = indices.Count / 3;
        // Weld corners by position (flat-shaded boxes repeat each corner once per face).
        var weldOf = new int[pos.Count];
        var byKey = new Dictionary<(long, long, long, int), int>();
        float q = MathF.Max(tol * 0.1f, 1e-7f);
        for (int i = 0; i < pos.Count; i++)
        {
            var p = pos[i];
            var key = ((long)MathF.Round(p.X / q), (long)MathF.Round(p.Y / q), (long)MathF.Round(p.Z / q), weights[i].Bone0);
            if (!byKey.TryGetValue(key, out int id))
                byKey.Add(key, id = byKey.Count);
            weldOf[i] = id;
        }
        var parent = new int[byKey.Count];
        for (int i = 0; i < parent.Length; i++)
            parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x)
                x = parent[x] = parent[parent[x]];
            return x;
        }
        for (int t = 0; t < triCount; t++)
        {
            int a = Find(weldOf[indices[3 * t]]), b = Find(weldOf[indices[3 * t + 1]]), c = Find(weldOf[indices[3 * t + 2]]);
            parent[b] = a;
            parent[Find(c)] = a;
        }
        var pieceTris = new Dictionary<int, List<int>>();
        for (int t = 0; t < triCount; t++)
        {
            int r = Find(weldOf[indices[3 * t]]);
            if (!pieceTris.TryGetValue(r, out var list))
                pieceTris.Add(r, list = []);
            list.Add(t);
        }
        // Closed convex pieces, as their face planes (outward), grouped by bone.
        var hulls = new List<(int Piece, int Bone, Plane[] Planes)>();
        foreach (var (piece, tris) in pieceTris)
        {
            var planes = HullOf(tris, pos, indices, weldOf, tol);
            if (planes != null)
                hulls.Add((piece, weights[indices[3 * tris[0]]].Bone0, planes));
        }
        var kept = new List<int>(indices.Count);
        for (int t = 0; t < triCount; t++)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            int piece = Find(weldOf[i0]), bone = weights[i0].Bone0;
            bool hidden = false;
            foreach (var h in hulls)
            {
                if (h.Piece != piece && h.Bone == bone && Inside(h.Planes, pos[i0], pos[i1], pos[i2], nrm[i0] + nrm[i1] + nrm[i2], tol))
                {
                    hidden = true;
                    break;
                }
            }
            if (!hidden)
            {
                kept.Add(i0);
                kept.Add(i1);
                kept.Add(i2);
            }
        }
        return kept;
    }

    /// <summary>The outward planes of a piece, or null when it is not a closed convex solid.</summary>
    private static Plane[]? HullOf(List<int> tris, List<Vector3> pos, List<int> indices, int[] weldOf, float tol)
    {
        if (tris.Count < 4)
            return null;
        // Closed: every edge is shared by exactly two triangles.
        var edges = new Dictionary<(int, int), int>();
        var corners = new HashSet<int>();
        var cornerPos = new List<Vector3>();
        foreach (int t in tris)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = indices[3 * t + k];
                int a = weldOf[i], b = weldOf[indices[3 * t + (k + 1) % 3]];
                if (a == b)
                    return null;
                var e = a < b ? (a, b) : (b, a);
                edges[e] = edges.GetValueOrDefault(e) + 1;
                if (corners.Add(a))
                    cornerPos.Add(pos[i]);
            }
        }
        foreach (var count in edges.Values)
        {
            if (count != 2)
                return null;
        }
        var centre = Vector3.Zero;
        foreach (var p in cornerPos)
            centre += p;
        centre /= cornerPos.Count;
        var planes = new List<Plane>();
        foreach (int t in tris)
        {
            var p0 = pos[indices[3 * t]];
            var n = Vector3.Cross(pos[indices[3 * t + 1]] - p0, pos[indices[3 * t + 2]] - p0);
            float len = n.Length();
            if (len < 1e-12f)
                return null;
            n /= len;
            float d = Vector3.Dot(n, p0);
            float side = Vector3.Dot(n, centre) - d;
            // A flat piece has no inside to hide anything in.
            if (MathF.Abs(side) <= tol)
                return null;
            if (side > 0f)
            {
                n = -n;
                d = -d;
            }
            // Convex: every corner on or behind every face.
            foreach (var p in cornerPos)
            {
                if (Vector3.Dot(n, p) - d > tol)
                    return null;
            }
            planes.Add(new Plane(n, d));
        }
        return [.. planes];
    }

    private static bool Inside(Plane[] planes, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, float tol)
    {
        foreach (var pl in planes)
        {
            float da = Vector3.Dot(pl.Normal, a) - pl.D, db = Vector3.Dot(pl.Normal, b) - pl.D, dc = Vector3.Dot(pl.Normal, c) - pl.D;
            if (da > tol || db > tol || dc > tol)
                return false;
            // Lying on a face and facing the same way: it is drawn level with that face and may be
            // the one that shows there (a flush stripe), so it stays.
            if (MathF.Abs(da) <= tol && MathF.Abs(db) <= tol && MathF.Abs(dc) <= tol && Vector3.Dot(facing, pl.Normal) > 0f)
                return false;
        }
        return true;
    }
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
    /// <param name="dropHiddenFaces">Leave out faces buried inside another closed piece on the same bone.</param>
    public static Mesh Build(Placement root, IReadOnlyList<RigidPart> parts, string name, bool dropHiddenFaces = false)
    {
        var bones = BonesOf(parts);
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var boneMatrices = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            boneMatrices[i] = bones[i].LocalToWorld * toRoot;
        var b = new SkinBuilder(boneMatrices) { DropHiddenFaces = dropHiddenFaces };
        foreach (var p in parts)
            b.Add(p.Mesh, Array.IndexOf(bones, p.Bone), p.Part.LocalToWorld * toRoot);
        return b.ToMesh(name);
    }
}
