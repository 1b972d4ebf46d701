using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

/// <summary>
/// A scene's navigation: the baked mesh (baked on first use from the scene's static geometry and
/// shared through <see cref="NavigationBakeCache"/> with every scene of the process built from the
/// same shapes), the agents on it, the frame's path budget, and the crowd step that moves all
/// agents together.
/// </summary>
public sealed partial class NavigationWorld
{
    private const float AvoidHorizon = 2.5f;
    private const int MaxNeighbours = 8;
    private const int HashSize = 256;
    private const float HashCell = 2f;

    private readonly Scene scene;
    private readonly List<PathAgent> agents = [];
    private readonly Queue<PathAgent> requests = new();
    private readonly List<NavigationShape> shapeBuffer = [];
    private readonly int[] hashHead = new int[HashSize];
    private int[] hashNext = new int[64];
    private NavigationMesh? mesh;
    private NavigationSettings settings = new();
    private long movedFrame = -1;
    private long budgetFrame = -1;
    private int budgetUsed;

    internal NavigationWorld(Scene scene) => this.scene = scene;

    /// <summary>Settings for the next bake; changing them drops the current mesh.</summary>
    public NavigationSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? throw new ArgumentNullException(nameof(value));
            mesh = null;
        }
    }

    /// <summary>Static shapes baked in addition to the scene's colliders (generated ground, tests).</summary>
    public List<NavigationShape> ExtraShapes { get; } = [];

    /// <summary>The mesh; baked now if it has not been.</summary>
    public NavigationMesh Mesh => mesh ??= BakeOrReuse();

    public bool IsBaked => mesh != null;

    /// <summary>Most paths planned in one frame; further requests wait for the next frames, in order.</summary>
    public int MaxPathRequestsPerFrame { get; set; } = 24;

    /// <summary>Paths planned in the current frame so far.</summary>
    public int PathsThisFrame => budgetFrame == scene.Clock.FrameCount ? budgetUsed : 0;

    public int PendingRequests => requests.Count;

    public IReadOnlyList<PathAgent> Agents => agents;

    /// <summary>Uses a mesh baked elsewhere; agents re-bind to it.</summary>
    public void Use(NavigationMesh baked) => mesh = baked;

    /// <summary>Drops the mesh; the next use bakes it again from what the scene holds then.</summary>
    public void Rebake() => mesh = null;

    /// <summary>
    /// The world was shifted sideways by delta (re-centred round the player, after everything
    /// moved): the mesh, the agents and their paths move with it, with no new bake. The vertical
    /// part of delta is ignored.
    /// </summary>
    public void Shift(Vector3 delta)
    {
        var flat = new Vector3(delta.X, 0f, delta.Z);
        if (flat == Vector3.Zero)
            return;
        if (mesh != null)
        {
            // The cached mesh stays where it was baked; this scene gets its own moved copy.
            mesh = mesh.Clone();
            mesh.Translate(new Vector2(flat.X, flat.Z));
        }
        foreach (var a in agents)
        {
            a.Offset(flat);
            if (mesh != null && a.boundMesh != null)
                a.boundMesh = mesh;
        }
    }

    /// <summary>The static shapes the scene would be baked from now.</summary>
    public void CollectShapes(List<NavigationShape> shapes)
    {
        shapes.AddRange(ExtraShapes);
        CollectColliderShapes(shapes);
    }

    partial void CollectColliderShapes(List<NavigationShape> shapes);

    private NavigationMesh BakeOrReuse()
    {
        shapeBuffer.Clear();
        CollectShapes(shapeBuffer);
        var baked = NavigationBakeCache.GetOrBake(shapeBuffer, settings, out bool fresh);
        if (fresh)
            scene.App.Log.Info("Navigation", $"Baked {baked.Area:0} m² of walkable surface from {shapeBuffer.Count} shapes ({baked.RectCount} areas).");
        return baked;
    }

    /// <summary>Lines for the debug overlay: the mesh's areas (if baked) and each agent's path ahead.</summary>
    public void DebugLines(List<DebugLine> lines)
    {
        mesh?.DebugLines(lines);
        DebugPathLines(lines);
    }

    /// <summary>
    /// Only the agents' paths ahead of them. The mesh's lines change only when <see cref="Mesh"/>
    /// becomes another object, so an overlay can keep those and ask for these each frame.
    /// </summary>
    public void DebugPathLines(List<DebugLine> lines)
    {
        var pathColour = new Color(1f, 0.85f, 0.1f);
        foreach (var a in agents)
        {
            if (!a.HasPath)
                continue;
            var from = a.location.Position + new Vector3(0f, 0.1f, 0f);
            for (int i = a.corner; i < a.path.Count; i++)
            {
                var to = a.path[i] + new Vector3(0f, 0.1f, 0f);
                lines.Add(new DebugLine(from, to, pathColour));
                from = to;
            }
        }
    }

    /// <summary>The scene is unloading: agents and requests are dropped; the baked mesh stays cached for the run.</summary>
    internal void Clear()
    {
        foreach (var a in agents)
            a.world = null;
        agents.Clear();
        requests.Clear();
        mesh = null;
    }

    // ---- agents -------------------------------------------------------------------------------

    internal void Register(PathAgent a)
    {
        if (a.world == this)
            return;
        a.world = this;
        a.index = agents.Count;
        agents.Add(a);
    }

    internal void Unregister(PathAgent a)
    {
        if (a.world != this)
            return;
        CancelRequest(a);
        int i = a.index;
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].index = i;
        agents.RemoveAt(last);
        a.world = null;
        a.boundMesh = null;
    }

    internal void EnsureBound(PathAgent a)
    {
        if (a.world != this)
            return;
        if (a.needsBind || (a.boundMesh != null && a.boundMesh != mesh))
            Bind(a);
    }

    /// <summary>Puts the agent on the mesh point nearest its object, if one is close enough.</summary>
    internal bool Bind(PathAgent a)
    {
        var m = Mesh;
        a.boundMesh = m;
        var feet = a.Placement.Position - new Vector3(0f, a.BaseOffset, 0f);
        if (!m.FindNearest(feet, m.Settings.BindDistance, out var p))
        {
            a.location = new NavigationPoint(feet, -1);
            a.lastWritten = a.Placement.Position;
            a.SetOnMesh(false);
            return false;
        }
        a.location = p;
        a.SetOnMesh(true);
        Write(a);
        return true;
    }

    private static void Write(PathAgent a)
    {
        var pos = a.location.Position + new Vector3(0f, a.BaseOffset, 0f);
        a.Placement.Position = pos;
        a.lastWritten = pos;
    }

    // ---- path budget ----------------------------------------------------------------------------

    internal void RequestPath(PathAgent a)
    {
        long frame = scene.Clock.FrameCount;
        if (budgetFrame != frame)
        {
            budgetFrame = frame;
            budgetUsed = 0;
        }
        if (requests.Count == 0 && budgetUsed < MaxPathRequestsPerFrame)
        {
            budgetUsed++;
            Plan(a);
            return;
        }
        if (!a.queued)
        {
            a.queued = true;
            requests.Enqueue(a);
        }
    }

    /// <summary>
    /// A target that moved a little (a chased player) keeps the route: only the end moves, as
    /// long as the last leg stays a straight walk. Saves a search per agent and frame.
    /// </summary>
    internal bool TryMoveEnd(PathAgent a, Vector3 target)
    {
        if (!a.following || a.path.Status != PathStatus.Complete || a.path.Count < 2 || a.boundMesh != mesh || mesh == null)
            return false;
        if (Vector3.DistanceSquared(target, a.computedFor) > RetargetDistance * RetargetDistance)
            return false;
        if (!mesh.FindNearest(target, mesh.Settings.DestinationSearchRadius, out var end))
            return false;
        NavigationPoint from;
        if (a.corner >= a.path.Count - 1)
            from = a.location;
        else if (!mesh.FindNearest(a.path[a.path.Count - 2], 0.3f, out from))
            return false;
        if (mesh.Raycast(from, end.Position, out _))
            return false;
        a.path.SetEnd(end.Position);
        a.computedFor = target;
        a.bestRemaining = float.MaxValue;
        return true;
    }

    private const float RetargetDistance = 1f;

    internal static void CancelRequest(PathAgent a) => a.queued = false;

    private void ServeQueue()
    {
        long frame = scene.Clock.FrameCount;
        if (budgetFrame != frame)
        {
            budgetFrame = frame;
            budgetUsed = 0;
        }
        while (requests.Count > 0 && budgetUsed < MaxPathRequestsPerFrame)
        {
            var a = requests.Dequeue();
            if (!a.queued || a.world != this)
                continue;
            a.queued = false;
            budgetUsed++;
            Plan(a);
        }
    }

    private void Plan(PathAgent a)
    {
        var m = Mesh;
        a.computedFor = a.requested;
        var status = m.FindPath(a.location, a.requested, a.path);
        a.following = status != PathStatus.Invalid && a.path.Count > 1;
        a.corner = 1;
        a.stuckTime = 0f;
        a.bestRemaining = float.MaxValue;
        a.remaining = a.following ? a.path.Length : 0f;
    }
}

/// <summary>
/// Meshes already baked in this process, by the exact shapes and settings they came from. A mesh
/// never changes after its bake (a re-centred scene moves a copy), so scenes of different app
/// hosts, also on different threads, share one. Two scenes asking for the same bake at once get
/// one bake: the second waits for the first.
/// </summary>
internal static class NavigationBakeCache
{
    // Kept by size, not by count: a district's mesh (about ten million cells, some 200 MB) is
    // what is worth keeping, and a run visits three districts and the range; small layouts cost
    // next to nothing and must not push those out.
    private const long CellBudget = 48_000_000;

    private sealed class Entry(NavigationShape[] shapes, int hash, NavigationSettings settings)
    {
        public readonly NavigationShape[] Shapes = shapes;
        public readonly int Hash = hash;
        public readonly NavigationSettings Settings = settings;
        public readonly Lazy<NavigationMesh> Mesh = new(() => NavigationMesh.Bake(shapes, settings), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static readonly List<Entry> entries = [];
    private static readonly Lock gate = new();

    /// <summary>The mesh for these shapes and settings, baked now unless a scene baked it before.</summary>
    public static NavigationMesh GetOrBake(List<NavigationShape> shapes, NavigationSettings settings, out bool baked)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(settings);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shapes);
        int hash = Hash(span);
        Entry? entry = null;
        lock (gate)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Hash == hash && e.Settings == settings && e.Shapes.AsSpan().SequenceEqual(span))
                {
                    entry = e;
                    // Most recently used last, so the oldest goes first.
                    entries.RemoveAt(i);
                    entries.Add(e);
                    break;
                }
            }
            baked = entry == null;
            if (entry == null)
            {
                entry = new Entry(span.ToArray(), hash, settings);
                entries.Add(entry);
            }
        }
        NavigationMesh mesh;
        try
        {
            mesh = entry.Mesh.Value;
        }
        catch
        {
            // A failed bake is not kept: the next scene tries again.
            lock (gate)
                entries.Remove(entry);
            throw;
        }
        if (baked)
            Trim();
        return mesh;
    }

    /// <summary>Drops the least recently used meshes while the kept ones exceed the budget; the newest always stays.</summary>
    private static void Trim()
    {
        lock (gate)
        {
            long cells = 0;
            foreach (var e in entries)
                cells += e.Mesh.IsValueCreated ? e.Mesh.Value.CellCount : 0;
            while (cells > CellBudget && entries.Count > 1)
            {
                var oldest = entries[0];
                cells -= oldest.Mesh.IsValueCreated ? oldest.Mesh.Value.CellCount : 0;
                entries.RemoveAt(0);
            }
        }
    }

    private static int Hash(ReadOnlySpan<NavigationShape> shapes)
    {
        var h = new HashCode();
        h.Add(shapes.Length);
        foreach (ref readonly var s in shapes)
            h.Add(s);
        return h.ToHashCode();
    }
}
