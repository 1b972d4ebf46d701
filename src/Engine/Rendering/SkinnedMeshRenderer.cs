using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh in one draw, moved by its bones: ordinary objects posed by an animator or
/// by physics (a ragdoll), so what hangs on a bone (a gun, a collider) keeps riding it. Before the
/// cameras draw, the renderer reads each bone's world matrix into a palette the vertex shader blends.
/// </summary>
public sealed class SkinnedMeshRenderer : MaterialsRenderer
{
    private static readonly Vector3 Empty = new(float.MaxValue);

    private Matrix4x4[] palette = [];
    private Vector3[] boneMin = [], boneMax = [];
    private Mesh? measured;
    private int measuredVersion = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The bones in the order of the mesh's bind poses.</summary>
    public Placement[] Bones { get; set; } = [];

    /// <summary>Drawn when enabled, on an active object, with a skinned mesh, a bone for each of its bind poses and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && !IsDestroyed && Mesh is { IsSkinned: true } m && materials.Length > 0 && Bones.Length >= m.BindPoses.Length;

    /// <summary>Per bone, from the mesh's space to the world, as last read by <see cref="UpdatePalette"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Palette => palette;

    internal Matrix4x4[] PaletteArray => palette;

    /// <summary>The world bounds of the posed mesh, as of the last <see cref="UpdatePalette"/>.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds { get; private set; }

    /// <summary>
    /// Reads the bones' world matrices into the palette and works out the posed bounds (each bone's
    /// share of the mesh, moved with it). A bone that is gone leaves its vertices with the renderer's object.
    /// </summary>
    public void UpdatePalette()
    {
        var mesh = Mesh;
        if (mesh == null || !mesh.IsSkinned)
            return;
        var bind = mesh.BindPoses;
        if (palette.Length != bind.Length)
            palette = new Matrix4x4[bind.Length];
        if (measured != mesh || measuredVersion != mesh.Version)
            Measure(mesh);
        var min = Empty;
        var max = -Empty;
        for (int i = 0; i < bind.Length; i++)
        {
            var bone = i < Bones.Length ? Bones[i] : null;
            var world = bone != null && !bone.Object.IsDestroyed ? bone.LocalToWorld : Placement.LocalToWorld;
            palette[i] = bind[i] * world;
            if (boneMin[i].X > boneMax[i].X)
                continue;
            var (a, b) = MeshRenderer.TransformBounds(boneMin[i], boneMax[i], palette[i]);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        WorldBounds = min.X > max.X ? (Placement.Position, Placement.Position) : (min, max);
    }

    /// <summary>The box around each bone's share of the mesh (in the mesh's space), for the posed bounds.</summary>
    private void Measure(Mesh mesh)
    {
        int n = mesh.BindPoses.Length;
        boneMin = new Vector3[n];
        boneMax = new Vector3[n];
        Array.Fill(boneMin, Empty);
        Array.Fill(boneMax, -Empty);
        var v = mesh.Vertices;
        var w = mesh.BoneWeights;
        for (int i = 0; i < v.Length; i++)
        {
            var bw = w[i];
            Grow(bw.Bone0, bw.Weight0, v[i]);
            Grow(bw.Bone1, bw.Weight1, v[i]);
            Grow(bw.Bone2, bw.Weight2, v[i]);
            Grow(bw.Bone3, bw.Weight3, v[i]);
        }
        measured = mesh;
        measuredVersion = mesh.Version;
    }

    private void Grow(int bone, float weight, Vector3 v)
    {
        if (weight <= 0f || (uint)bone >= (uint)boneMin.Length)
            return;
        boneMin[bone] = Vector3.Min(boneMin[bone], v);
        boneMax[bone] = Vector3.Max(boneMax[bone], v);
    }
}
