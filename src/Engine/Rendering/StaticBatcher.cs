using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>Static geometry of one area, layer and material merged into one world-space mesh.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Mesh mesh, Material material, int layer, int sourceCount)
    {
        Mesh = mesh;
        Material = material;
        Layer = layer;
        SourceCount = sourceCount;
        (Min, Max) = mesh.Bounds;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public int Layer { get; }
    public int SourceCount { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
}

/// <summary>
/// Merges static mesh renderers into few large meshes: one per square cell of the ground plan,
/// layer and material, split where a mesh would pass what 16-bit indices can address. A cell is
/// rebuilt when one of its renderers is shown, hidden, moved, destroyed or given another mesh or
/// material; the rest stay as they are.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>The most vertices in one merged mesh (16-bit indices).</summary>
    public const int MaxVerticesPerBatch = 65535;

    internal readonly record struct CellKey(int X, int Z, int Layer);

    internal sealed class Tracked(StaticBatcher owner, MeshRenderer renderer)
    {
        public readonly StaticBatcher Owner = owner;
        public readonly MeshRenderer Renderer = renderer;
        public CellKey Key;
        public bool InBatch;
        public Matrix4x4 World;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material[] Materials = [];
        public long Seen;
    }

    private sealed class Cell
    {
        public readonly List<MeshRenderer> Members = [];
        public readonly List<StaticBatch> Batches = [];
        public bool Dirty;
    }

    // Each renderer carries its own record (no look-up per renderer per frame); this list finds the gone ones.
    private readonly List<Tracked> tracked = [];
    private readonly Dictionary<CellKey, Cell> cells = [];
    private readonly List<StaticBatch> all = [];
    private readonly MeshBuilder builder = new();
    private long stamp;
    private bool listDirty;

    public StaticBatcher(float cellSize = 48f)
    {
        if (cellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cellSize), "A cell is wider than 0.");
        CellSize = cellSize;
    }

    public float CellSize { get; }

    /// <summary>Every batch, after the last <see cref="Update"/>.</summary>
    public IReadOnlyList<StaticBatch> Batches => all;

    /// <summary>How many cells were rebuilt since the batcher was made.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>True when the renderer's geometry is drawn through a batch rather than on its own.</summary>
    public bool IsBatched(MeshRenderer r) => r.BatchTracking is { InBatch: true } t && t.Owner == this;

    /// <summary>Brings the batches up to date with the scene's renderers; call once a frame before drawing.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        stamp++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Static || r.IsDestroyed)
                continue;
            bool visible = r.IsVisible;
            var t = r.BatchTracking;
            if (t == null || t.Owner != this)
            {
                t = new Tracked(this, r);
                r.BatchTracking = t;
                tracked.Add(t);
                if (visible)
                    Place(r, t);
            }
            else if (visible != t.InBatch || (visible && Changed(r, t)))
            {
                if (t.InBatch)
                    Leave(r, t);
                if (visible)
                    Place(r, t);
            }
            t.Seen = stamp;
        }
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            if (t.Seen == stamp)
                continue;
            if (t.InBatch)
                Leave(t.Renderer, t);
            if (t.Renderer.BatchTracking == t)
                t.Renderer.BatchTracking = null;
            tracked[i] = tracked[^1];
            tracked.RemoveAt(tracked.Count - 1);
        }
        foreach (var cell in cells.Values)
        {
            if (cell.Dirty)
                Rebuild(cell);
        }
        if (listDirty)
        {
            all.Clear();
            foreach (var cell in cells.Values)
                all.AddRange(cell.Batches);
            listDirty = false;
        }
    }

    private static bool Changed(MeshRenderer r, Tracked t)
    {
        if (r.Mesh != t.Mesh || r.Mesh!.Version != t.MeshVersion || r.Object.Layer != t.Key.Layer)
            return true;
        var mats = r.Materials;
        if (mats.Length != t.Materials.Length)
            return true;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i] != t.Materials[i])
                return true;
        }
        return r.Placement.LocalToWorld != t.World;
    }

    private void Place(MeshRenderer r, Tracked t)
    {
        var (min, max) = r.WorldBounds;
        var c = (min + max) * 0.5f;
        t.Key = new CellKey((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), r.Object.Layer);
        t.World = r.Placement.LocalToWorld;
        t.Mesh = r.Mesh;
        t.MeshVersion = r.Mesh!.Version;
        t.Materials = (Material[])r.Materials.Clone();
        t.InBatch = true;
        if (!cells.TryGetValue(t.Key, out var cell))
            cells[t.Key] = cell = new Cell();
        cell.Members.Add(r);
        cell.Dirty = true;
    }

    private void Leave(MeshRenderer r, Tracked t)
    {
        var cell = cells[t.Key];
        cell.Members.Remove(r);
        cell.Dirty = true;
        t.InBatch = false;
    }

    private void Rebuild(Cell cell)
    {
        RebuildCount++;
        cell.Dirty = false;
        cell.Batches.Clear();
        listDirty = true;
        // Group by material in the order they first appear, so rebuilding is deterministic.
        var done = new HashSet<Material>();
        for (int i = 0; i < cell.Members.Count; i++)
        {
            foreach (var mat in cell.Members[i].BatchTracking!.Materials)
            {
                if (!done.Add(mat))
                    continue;
                BuildMaterial(cell, mat, i);
            }
        }
    }

    private void BuildMaterial(Cell cell, Material mat, int first)
    {
        builder.Clear();
        int sources = 0;
        int layer = cell.Members[first].BatchTracking!.Key.Layer;
        for (int i = first; i < cell.Members.Count; i++)
        {
            var t = cell.Members[i].BatchTracking!;
            if (Array.IndexOf(t.Materials, mat) < 0)
                continue;
            var mesh = t.Mesh!;
            if (mesh.Vertices.Length > MaxVerticesPerBatch)
                continue; // too big to merge: it is split on upload instead
            if (builder.VertexCount + mesh.Vertices.Length > MaxVerticesPerBatch)
            {
                Flush(cell, mat, layer, sources);
                sources = 0;
            }
            builder.AddMesh(mesh, t.World);
            sources++;
        }
        Flush(cell, mat, layer, sources);
        // Meshes too large for a batch are drawn as their own batch, already in world space.
        for (int i = first; i < cell.Members.Count; i++)
        {
            var t = cell.Members[i].BatchTracking!;
            if (t.Mesh!.Vertices.Length > MaxVerticesPerBatch && Array.IndexOf(t.Materials, mat) >= 0)
            {
                builder.AddMesh(t.Mesh, t.World);
                Flush(cell, mat, layer, 1);
            }
        }
    }

    private void Flush(Cell cell, Material mat, int layer, int sources)
    {
        if (builder.VertexCount == 0)
            return;
        var mesh = builder.ToMesh($"Static batch ({mat.Name})");
        cell.Batches.Add(new StaticBatch(mesh, mat, layer, sources));
        builder.Clear();
    }
}
