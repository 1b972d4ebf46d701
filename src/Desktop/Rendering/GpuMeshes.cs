/*
 * Keeps one raylib mesh per engine mesh in a dictionary, stamped with the version it was built
 * from and the frame it was last asked for. Get is the way in for drawing: it returns the stored
 * copy, or has Upload build one when there is none or the version differs. EndFrame advances the
 * frame counter those stamps are compared with, so it has to run once per frame for idle copies to
 * be freed. Uploading and unloading go through raylib, so the OpenGL context must exist from the
 * first Get until Dispose.
 */
using Raylib_cs;
using EngineMesh = GrimQuarter.Engine.Rendering.Mesh;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's meshes: uploaded on first use and again when the mesh's version
/// changes, freed after a while unused (replaced static batches, destroyed props).
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>
    /// Compared only every 30 frames, so a mesh goes 121 to 150 frames after its last use: one last
    /// drawn in frame 0 survives the sweep at 120 and is freed at 150.
    /// </summary>
    private const int UnusedFramesBeforeFree = 120;

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> uploaded = [];
    private readonly List<EngineMesh> expired = [];
    private long frame;

    public int Count => uploaded.Count;
    /// <summary>
    /// Counts repeat uploads after a version change as well as first ones.
    /// </summary>
    public int UploadCount { get; private set; }

    /// <summary>
    /// The returned struct shares its buffers with the stored entry, so ask again for each draw: a
    /// later version change or sweep unloads them.
    /// </summary>
    public Mesh Get(EngineMesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var e))
        {
            e.LastUsed = frame;
            if (e.Version == mesh.Version)
                return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
        }
        else
        {
            e = new Entry();
            uploaded[mesh] = e;
        }
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        e.LastUsed = frame;
        UploadCount++;
        return e.Gpu;
    }

    /// <summary>Once a frame after drawing: frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0)
            return;
        foreach (var (mesh, e) in uploaded)
        {
            if (frame - e.LastUsed > UnusedFramesBeforeFree)
                expired.Add(mesh);
        }
        // Removal waits until the dictionary has been walked.
        foreach (var mesh in expired)
        {
            Raylib.UnloadMesh(uploaded[mesh].Gpu);
            uploaded.Remove(mesh);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in uploaded.Values)
            Raylib.UnloadMesh(e.Gpu);
        uploaded.Clear();
    }

    private static unsafe Mesh Upload(EngineMesh m)
    {
        var src = m.Vertices;
        var idx = m.Indices;
        // An array whose length differs from the vertex count is ignored: normals are then
        // computed, UVs are zero and colours white.
        bool hasN = m.Normals.Length == src.Length;
        var normals = hasN ? m.Normals : EngineMesh.ComputeNormals(src, idx);
        bool hasUv = m.UVs.Length == src.Length;
        bool hasColor = m.Colors.Length == src.Length;
        // 16-bit indices reach 65,535 vertices; bigger meshes go up unindexed.
        bool indexed = src.Length <= ushort.MaxValue;
        // Unindexed, each triangle corner becomes its own vertex, and leftover indices that make
        // no whole triangle are dropped: 300,001 indices give 300,000 vertices.
        int count = indexed ? src.Length : idx.Length - idx.Length % 3;
        var gpu = new Mesh(count, idx.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        float* v = gpu.Vertices, n = gpu.Normals, t = gpu.TexCoords;
        byte* c = gpu.Colors;
        // Bone ids and weights go up for a skinned mesh only; raylib frees them with the mesh.
        bool skinned = m.IsSkinned;
        if (skinned)
        {
            gpu.BoneIds = (byte*)Raylib.MemAlloc((uint)(count * 4));
            gpu.BoneWeights = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        }
        // Null for an unskinned mesh, so Put touches them only when skinned.
        byte* bi = gpu.BoneIds;
        float* bw = gpu.BoneWeights;
        void Put(int dst, int s)
        {
            var p = src[s];
            v[dst * 3] = p.X; v[dst * 3 + 1] = p.Y; v[dst * 3 + 2] = p.Z;
            var q = normals[s];
            n[dst * 3] = q.X; n[dst * 3 + 1] = q.Y; n[dst * 3 + 2] = q.Z;
            var uv = hasUv ? m.UVs[s] : default;
            t[dst * 2] = uv.X; t[dst * 2 + 1] = uv.Y;
            var col = hasColor ? m.Colors[s] : Engine.Color.White;
            c[dst * 4] = col.R8; c[dst * 4 + 1] = col.G8; c[dst * 4 + 2] = col.B8; c[dst * 4 + 3] = col.A8;
            if (skinned)
            {
                var w = m.BoneWeights[s];
                bi[dst * 4] = (byte)w.Bone0; bi[dst * 4 + 1] = (byte)w.Bone1; bi[dst * 4 + 2] = (byte)w.Bone2; bi[dst * 4 + 3] = (byte)w.Bone3;
                bw[dst * 4] = w.Weight0; bw[dst * 4 + 1] = w.Weight1; bw[dst * 4 + 2] = w.Weight2; bw[dst * 4 + 3] = w.Weight3;
            }
        }
        if (indexed)
        {
            for (int i = 0; i < src.Length; i++)
                Put(i, i);
            gpu.AllocIndices();
            ushort* ix = gpu.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                RightHanded.Wind(idx[i], idx[i + 1], idx[i + 2], out int a, out int b, out int d);
                ix[i] = (ushort)a; ix[i + 1] = (ushort)b; ix[i + 2] = (ushort)d;
            }
        }
        else
        {
            for (int i = 0; i + 2 < count; i += 3)
            {
                RightHanded.Wind(idx[i], idx[i + 1], idx[i + 2], out int a, out int b, out int d);
                Put(i, a); Put(i + 1, b); Put(i + 2, d);
            }
        }
        // Passed by reference because raylib writes the buffer ids into the struct; copy it only
        // afterwards.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
