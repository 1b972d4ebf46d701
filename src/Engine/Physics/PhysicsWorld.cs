using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// The rigid-body world of one scene: bodies, colliders and joints of its objects, the layer
/// switches, queries, trigger volumes and contact reports. It is stepped by the frame at the
/// clock's physics step and replays exactly for the same scene and input.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // The solver's worker pool is one per process; two scenes stepping it at once would share it.
    private static readonly object PoolGate = new();
    private static bool threadCapSet;

    private readonly Scene scene;
    private readonly uint[] layerMatrix = new uint[32];
    private readonly PairFilter pairFilter;
    private readonly List<PhysicsBody> bodies = [];
    // A step's work lists are emptied after each step; sized ahead so that the first push, mass
    // change or write-back of a kind in play (a bite shoving the player, say) does not grow them.
    private const int WorkListCapacity = 64;
    private readonly List<PhysicsBody> dirtyBodies = new(WorkListCapacity);
    private readonly List<Collider> dirtyColliders = new(WorkListCapacity);
    private readonly List<PhysicsBody> massDirty = new(WorkListCapacity);
    private readonly List<PhysicsBody> pendingForces = new(WorkListCapacity);
    private readonly List<PhysicsBody> written = new(WorkListCapacity);
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> childColliders = [];
    private readonly List<Collider> movedStatics = new(WorkListCapacity);
    private readonly List<RigidBodyShape> reinserted = new(WorkListCapacity);
    private readonly List<RigidBodyShape> restingMoved = new(WorkListCapacity);
    private readonly List<Collider> triggers = [];
    private readonly List<Joint> joints = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly HashSet<long> ignoredPairs = [];
    // Ignored pairs promised room ahead and not made yet; capped, since a promise of a character
    // removed alive is never kept.
    private int pairRoom;
    private const int MostPairRoom = 4096;
    private readonly Dictionary<long, int> jointLinkedBodies = [];
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substeps = 1;
    private (int, int) iterations = (6, 4);
    private int nextId;
    private bool orderDirty;
    private bool suppressArbiterEvents;
    private float lastStep = 0.01f;
    private double physicsTime;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Array.Fill(layerMatrix, uint.MaxValue);
        pairFilter = new PairFilter(this);
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = RayPre;
        rayPostNearest = RayPostNearest;
        rayPostAll = RayPostAll;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>Pull of gravity on dynamic bodies, metres per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world != null)
                world.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether queries see trigger volumes when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether a ray or sweep that starts inside a collider reports it (at distance 0, facing back
    /// along the ray). Off by default: a cast leaving a shape does not hit that shape.
    /// </summary>
    public bool QueriesHitFromInside { get; set; }

    /// <summary>Solver substeps per physics step; 2 to 4 keep joint chains tight.</summary>
    public int Substeps
    {
        get => substeps;
        set
        {
            substeps = Math.Clamp(value, 1, 16);
            if (world != null)
                world.SubstepCount = substeps;
        }
    }

    /// <summary>Solver iterations (velocity, relaxation) per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => iterations;
        set
        {
            iterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
            if (world != null)
                world.SolverIterations = iterations;
        }
    }

    /// <summary>Steps on the solver's worker threads (same results as one thread) when there is enough to share.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>
    /// Awake bodies from which a step is shared with the worker threads. Below it, waking the
    /// workers and waiting for them costs more than they save (measured by the bench's
    /// `physics-threads` suite: even at about 16, workers ahead from 32). A mission in play has the
    /// player and a ragdoll or two awake.
    /// </summary>
    public int WorkerBodyThreshold { get; set; } = 24;

    /// <summary>Used by colliders without a material.</summary>
    public FrictionMaterial DefaultMaterial { get; } = new("Default", 0.6f, 0.6f);

    public int BodyCount => bodies.Count;
    public int ColliderCount => shapeOwnersColliderCount;
    public int ContactPairCount => pairList.Count;

    private int shapeOwnersColliderCount;

    // ---- layers and ignored pairs -----------------------------------------------------------

    /// <summary>Switches collisions between two layers on or off (both orders). Existing contacts of a switched-off pair end.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
            return;
        }
        layerMatrix[layerA] &= ~(1u << layerB);
        layerMatrix[layerB] &= ~(1u << layerA);
        DropContacts(static (w, a, b) => !w.LayersCollide(a.LayerCache, b.LayerCache));
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return LayersCollide(layerA, layerB);
    }

    /// <summary>Layers that a collider on this layer collides with.</summary>
    public LayerMask CollisionMask(int layer)
    {
        CheckLayer(layer);
        return new LayerMask((int)layerMatrix[layer]);
    }

    /// <summary>
    /// Stops (or restores) collisions between two colliders. It lasts while both exist, through
    /// deactivation; an existing contact between them ends.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
            return;
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!ignoredPairs.Add(key))
                return;
            if (pairRoom > 0)
                pairRoom--;
            if (a.IgnoreRoom > 0)
                a.IgnoreRoom--;
            if (b.IgnoreRoom > 0)
                b.IgnoreRoom--;
            a.IgnoreCount++;
            b.IgnoreCount++;
            (a.IgnoredWith ??= []).Add(b);
            (b.IgnoredWith ??= []).Add(a);
            DropContactsBetween(a, b);
        }
        else if (ignoredPairs.Remove(key))
        {
            a.IgnoreCount--;
            b.IgnoreCount--;
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
            WakeBodyOf(a);
            WakeBodyOf(b);
        }
    }

    /// <summary>
    /// Makes room for ignoring every collider of <paramref name="group"/> with every one of
    /// <paramref name="others"/> later (their lists and the pairs), so that those ignores, made at
    /// a death in play, allocate nothing. Room is no ignore; ignoring works without it.
    /// </summary>
    public void MakeIgnoreRoom(IReadOnlyList<Collider> group, IReadOnlyList<Collider> others)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(others);
        if (group.Count == 0 || others.Count == 0)
            return;
        for (int i = 0; i < group.Count; i++)
            RoomInList(group[i], others.Count);
        for (int i = 0; i < others.Count; i++)
            RoomInList(others[i], group.Count);
        pairRoom = Math.Min(MostPairRoom, pairRoom + group.Count * others.Count);
        ignoredPairs.EnsureCapacity(ignoredPairs.Count + pairRoom);
    }

    // The room promised is kept per collider: the player's capsule is promised to every character,
    // and others' ignores made meanwhile must not eat a later death's share.
    private static void RoomInList(Collider c, int count)
    {
        c.IgnoreRoom = Math.Min(MostPairRoom, c.IgnoreRoom + count);
        var list = c.IgnoredWith ??= new List<Collider>(c.IgnoreRoom);
        int need = list.Count + c.IgnoreRoom;
        if (list.Capacity < need)
            list.Capacity = Math.Max(need, 2 * list.Capacity);
    }

    public bool IsIgnoringCollision(Collider a, Collider b) =>
        a.Id != 0 && b.Id != 0 && ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    internal bool Ignored(Collider a, Collider b) =>
        (a.IgnoreCount > 0 && b.IgnoreCount > 0 && ignoredPairs.Contains(PairKey(a.Id, b.Id)))
        || (a.Body is { JointLinks: > 0 } ba && b.Body is { JointLinks: > 0 } bb && jointLinkedBodies.ContainsKey(PairKey(ba.Id, bb.Id)));

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Drops collision pairs the filter now refuses. Pairs with a trigger or a layer switched off never reach contacts.</summary>
    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
                return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger)
                return false;
            if ((w.layerMatrix[a.LayerCache] & (1u << b.LayerCache)) == 0)
                return false;
            return !w.Ignored(a, b);
        }
    }

    // ---- registration -----------------------------------------------------------------------

    private void EnsureId(Collider c)
    {
        if (c.Id == 0)
            c.Id = ++nextId;
    }

    private World EnsureWorld()
    {
        if (world != null)
            return world;
        // Under the pool's gate: another scene (a test running beside this one) may be stepping on it.
        lock (PoolGate)
        {
            if (!threadCapSet)
            {
                Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Clamp(Environment.ProcessorCount - 1, 1, 4));
                threadCapSet = true;
            }
        }
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = pairFilter,
            Gravity = gravity.ToJ(),
            SubstepCount = substeps,
            SolverIterations = iterations,
        };
        SolverPools.MakeRoom(world);
        // Pairs of two statics never reach the pair set (see BothStatic).
        world.DynamicTree.Filter = WithoutStaticPairs(world.DynamicTree.Filter);
        FillPairPool();
        return world;
    }

    internal void ColliderEnabled(Collider c)
    {
        EnsureId(c);
        MarkDirty(c);
    }

    internal void ColliderDisabled(Collider c) => Detach(c);

    internal void ColliderDestroyed(Collider c)
    {
        Detach(c);
        Unpark(c);
        if (c.IgnoredWith != null)
        {
            foreach (var other in c.IgnoredWith)
            {
                ignoredPairs.Remove(PairKey(c.Id, other.Id));
                other.IgnoreCount--;
                other.IgnoredWith?.Remove(c);
            }
            c.IgnoredWith = null;
            c.IgnoreRoom = 0;
            c.IgnoreCount = 0;
        }
    }

    internal void MarkDirty(Collider c)
    {
        if (c.QueuedDirty)
            return;
        c.QueuedDirty = true;
        dirtyColliders.Add(c);
    }

    internal void BodyEnabled(PhysicsBody b)
    {
        if (b.Id == 0)
            b.Id = ++nextId;
        MarkDirty(b);
    }

    internal void BodyDisabled(PhysicsBody b)
    {
        RemoveBody(b, keepMotion: false);
        b.PendingLinear = b.PendingAngularImpulse = b.PendingAngularVelocity = Vector3.Zero;
        b.HasPending = false;
    }

    internal void BodyDestroyed(PhysicsBody b) => RemoveBody(b, keepMotion: false);

    internal void MarkDirty(PhysicsBody b)
    {
        if (b.QueuedDirty)
            return;
        b.QueuedDirty = true;
        dirtyBodies.Add(b);
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (world == null && dirtyColliders.Count == 0 && dirtyBodies.Count == 0)
            return;
        MarkSubtree(obj, stopAtBodies: false);
        orderDirty = true;
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { InWorld: true } c)
            {
                c.LayerCache = obj.Layer;
                any = true;
            }
        }
        if (any)
            DropContacts(static (w, a, b) => !w.LayersCollide(a.LayerCache, b.LayerCache));
    }

    /// <summary>Marks the colliders (and body depths) of a subtree for a rebuild.</summary>
    private void MarkSubtree(SceneObject obj, bool stopAtBodies)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.IsActiveAndEnabled && !c.IsDestroyed)
                MarkDirty(c);
            else if (comps[i] is PhysicsBody b)
                b.Depth = DepthOf(obj);
        }
        var children = obj.Placement.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (stopAtBodies && child.GetComponent<PhysicsBody>() is { IsActiveAndEnabled: true })
                continue;
            MarkSubtree(child, stopAtBodies);
        }
    }

    private static int DepthOf(SceneObject obj)
    {
        int d = 0;
        for (var p = obj.Placement.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }

    /// <summary>Builds what was enabled or changed since the last step; queries call it too.</summary>
    internal void Flush()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0 && massDirty.Count == 0 && !jointsDirty)
            return;
        EnsureWorld();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var b = dirtyBodies[i];
            b.QueuedDirty = false;
            if (b.IsActiveAndEnabled && !b.IsDestroyed)
            {
                if (b.Rigid != null)
                    RemoveBody(b, keepMotion: true);
                AddBody(b);
            }
        }
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.QueuedDirty = false;
            Detach(c);
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
                Attach(c);
        }
        dirtyColliders.Clear();
        for (int i = 0; i < massDirty.Count; i++)
        {
            if (massDirty[i].Rigid != null)
                ApplyMass(massDirty[i]);
        }
        massDirty.Clear();
        BuildJoints();
    }

    private void AddBody(PhysicsBody b)
    {
        var w = EnsureWorld();
        var rb = w.CreateRigidBody();
        SolverPools.MakeRoom(rb);
        var pl = b.Placement;
        var rot = pl.Rotation;
        rb.Tag = b;
        Place(rb, (pl.Position + Vector3.Transform(b.CenterOfMass, rot)).ToJ(), rot.ToJ());
        b.Rigid = rb;
        b.Depth = DepthOf(b.Object);
        b.SyncedStamp = pl.Stamp;
        b.WrittenLocalPosition = pl.LocalPosition;
        b.WrittenLocalRotation = pl.LocalRotation;
        b.DampingFor = (-1f, -1f, -1f);
        ApplyMotionType(b);
        rb.AffectedByGravity = b.UseGravity;
        rb.AllowedMotion = b.AllowedAxes;
        ApplySleep(b);
        if (!b.IsKinematic)
        {
            rb.Velocity = b.StoredVelocity.ToJ();
            rb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
        rb.BeginCollide += onBegin;
        rb.EndCollide += onEnd;
        bodies.Add(b);
        orderDirty = true;
        massDirty.Add(b);
        MarkSubtree(b.Object, stopAtBodies: true);
    }

    private void RemoveBody(PhysicsBody b, bool keepMotion)
    {
        var rb = b.Rigid;
        if (rb == null || world == null)
            return;
        TearDownJointsOf(b);
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var c = b.Colliders[i];
            Detach(c);
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
                MarkDirty(c);
        }
        b.Colliders.Clear();
        if (keepMotion)
        {
            b.Velocity = rb.Velocity.ToV();
            b.AngularVelocity = rb.AngularVelocity.ToV();
        }
        b.Rigid = null;
        if (!keepMotion)
            b.Velocity = b.AngularVelocity = Vector3.Zero;
        rb.BeginCollide -= onBegin;
        rb.EndCollide -= onEnd;
        world.Remove(rb);
        bodies.Remove(b);
        orderDirty = true;
    }

    private static PhysicsBody? FindBody(Collider c)
    {
        for (var p = c.Placement; p != null; p = p.Parent)
        {
            var comps = p.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is PhysicsBody { IsActiveAndEnabled: true, IsDestroyed: false } b)
                    return b;
            }
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var w = EnsureWorld();
        var pl = c.Placement;
        c.LayerCache = c.Object.Layer;
        var scale = pl.LossyScale;
        var body = c.AlwaysStatic ? null : FindBody(c);
        if (body != null || c.ShapesStale || (c.ParkedRigid != null && c.BuiltScale != scale))
            Unpark(c);
        if (body != null && body.Rigid == null)
        {
            body.QueuedDirty = false;
            dirtyBodies.Remove(body);
            AddBody(body);
        }
        RigidBody rb;
        if (body != null)
        {
            rb = body.Rigid!;
            var bodyRot = body.Placement.Rotation;
            var bodyPos = body.Placement.Position + Vector3.Transform(body.CenterOfMass, bodyRot);
            var inv = Quaternion.Inverse(bodyRot);
            c.BuiltRelRot = Quaternion.Normalize(inv * pl.Rotation);
            c.BuiltRelPos = Vector3.Transform(pl.Position - bodyPos, inv);
            c.BuildShapes(c.BuiltRelPos, c.BuiltRelRot, scale);
            body.Colliders.Add(c);
            massDirty.Add(body);
            if (c.Object != body.Object)
                childColliders.Add(c);
        }
        else if (c.ParkedRigid is { } parked)
        {
            rb = parked;
            c.ParkedRigid = null;
            if (!c.AlwaysStatic)
                Place(rb, pl.Position.ToJ(), pl.Rotation.ToJ());
            AddStatic(c, rb);
        }
        else
        {
            rb = w.CreateRigidBody();
            SolverPools.MakeRoom(rb, c.AlwaysStatic);
            rb.MotionType = MotionType.Static;
            rb.Tag = c;
            if (c.AlwaysStatic)
            {
                c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale);
            }
            else
            {
                Place(rb, pl.Position.ToJ(), pl.Rotation.ToJ());
                c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale);
            }
            AddStatic(c, rb);
        }
        c.ShapesStale = false;
        c.Body = body;
        c.BuiltScale = scale;
        c.SyncedStamp = pl.Stamp;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            rb.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            shapeOwners[c.Shapes[i].ShapeId] = c;
        }
        c.InWorld = true;
        shapeOwnersColliderCount++;
        if (c.IsTrigger)
            triggers.Add(c);
        if (body != null)
            rb.SetActivationState(true);
    }

    private void AddStatic(Collider c, RigidBody rb)
    {
        var pl = c.Placement;
        c.StaticRigid = rb;
        c.StaticIndex = staticColliders.Count;
        staticColliders.Add(c);
        _ = pl.Position; // clean, so that the next move is announced
        pl.Watched = true;
    }

    /// <summary>Lets go of what a static collider kept from its last time in the world.</summary>
    private void Unpark(Collider c)
    {
        if (c.ParkedRigid == null)
            return;
        world?.Remove(c.ParkedRigid);
        c.ParkedRigid = null;
        c.Shapes.Clear();
    }

    /// <summary>
    /// Makes the solver body and shapes of the static colliders under root now, while they are
    /// switched off, so that switching them on later allocates nothing (characters made ahead).
    /// </summary>
    public void Prepare(SceneObject root)
    {
        var w = EnsureWorld();
        prepareList.Clear();
        root.GetComponentsInChildren(prepareList, includeInactive: true);
        foreach (var c in prepareList)
        {
            if (c.InWorld || c.ParkedRigid != null || c.IsDestroyed || (!c.AlwaysStatic && HasBodyAbove(c)))
                continue;
            var rb = w.CreateRigidBody();
            SolverPools.MakeRoom(rb);
            rb.MotionType = MotionType.Static;
            rb.Tag = c;
            c.Shapes.Clear();
            var scale = c.Placement.LossyScale;
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, scale);
            c.BuiltScale = scale;
            c.ShapesStale = false;
            c.ParkedRigid = rb;
        }
        prepareList.Clear();
    }

    private readonly List<Collider> prepareList = [];

    private static bool HasBodyAbove(Collider c)
    {
        for (var p = c.Placement; p != null; p = p.Parent)
        {
            var comps = p.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is PhysicsBody { Enabled: true, IsDestroyed: false })
                    return true;
            }
        }
        return false;
    }

    private void Detach(Collider c)
    {
        if (!c.InWorld || world == null)
            return;
        DropContactsOf(c);
        bool parkedNow = false;
        if (c.Body is { Rigid: { } rb } body)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
                rb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(c);
            if (c.Object != body.Object)
                childColliders.Remove(c);
            massDirty.Add(body);
            rb.SetActivationState(true);
        }
        else if (c.StaticRigid is { } staticRigid)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
                staticRigid.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            parkedNow = true;
            int idx = c.StaticIndex;
            var last = staticColliders[^1];
            staticColliders[idx] = last;
            last.StaticIndex = idx;
            staticColliders.RemoveAt(staticColliders.Count - 1);
            c.ParkedRigid = staticRigid;
            c.StaticRigid = null;
            c.Placement.Watched = HasStaticCollider(c.Object);
        }
        for (int i = 0; i < c.Shapes.Count; i++)
            shapeOwners.Remove(c.Shapes[i].ShapeId);
        if (c.IsTrigger || triggers.Contains(c))
            triggers.Remove(c);
        if (!parkedNow)
            c.Shapes.Clear();
        c.StaticRigid = null;
        c.Body = null;
        c.InWorld = false;
        shapeOwnersColliderCount--;
    }

    private static bool HasStaticCollider(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { StaticRigid: not null })
                return true;
        }
        return false;
    }

    /// <summary>Static colliders follow their placement: a move is queued for the next step.</summary>
    internal void StaticMoved(Placement placement)
    {
        var comps = placement.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { StaticRigid: not null, QueuedMove: false } c)
            {
                c.QueuedMove = true;
                movedStatics.Add(c);
            }
        }
    }

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.Rigid!;
        if (rb.Shapes.Count > 0)
            rb.SetMassInertia(b.Mass);
        else
        {
            // No shape to take the inertia from: that of a ball half a metre across.
            var inertia = JSymmetricMatrix.CreateScale(new JVector(0.1f * b.Mass));
            rb.SetMassInertia(inertia, b.Mass, false);
        }
    }

    internal void ApplyMotionType(PhysicsBody b)
    {
        var rb = b.Rigid!;
        if (b.IsKinematic)
        {
            rb.MotionType = MotionType.Kinematic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            if (rb.Shapes.Count > 0)
                ApplyMass(b);
            else
                massDirty.Add(b);
        }
        rb.SetActivationState(true);
    }

    internal void ApplySleep(PhysicsBody b) =>
        b.Rigid!.DeactivationTime = b.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);

    internal void QueuePending(PhysicsBody b) => pendingForces.Add(b);

    /// <summary>
    /// Moves a body to a new pose with one broad-phase update: each of the solver's position and
    /// orientation setters updates the tree on its own, and the animated hit boxes of every
    /// character move each step, so two updates a body doubled the cost.
    /// </summary>
    private static void Place(RigidBody rb, JVector position, JQuaternion orientation)
    {
        rb.Data.Orientation = orientation;
        rb.Position = position;
    }

    // Its own method: a lambda in the world's lazy creation made the capture object at every
    // call, the early return for a made world included (24 B at each collider attach).
    private static Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> WithoutStaticPairs(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? inner) =>
        (a, b) => !BothStatic(a, b) && (inner == null || inner(a, b));

    /// <summary>
    /// Two statics never touch: moving statics may sit in the tree's active set for a step (see
    /// MoveStatic), and every street wall near a hit box would otherwise be a pair checked each step.
    /// </summary>
    private static bool BothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>
    /// A static collider that moves (a character's hit boxes follow its bones every frame) gets its
    /// new pose with no broad-phase work while its box stays inside the enlarged one the tree holds
    /// for it. One that leaves it becomes an active proxy for the coming step, whose tree update
    /// moves all of them in one pass, and goes back to rest after it: a shape left active would be
    /// refitted and scanned on every step, moved or not. As with the tree's own update, the new
    /// box counts from the end of the step; queries see the new pose after it.
    /// </summary>
    private void MoveStatic(Collider c, JVector position, JQuaternion orientation)
    {
        var rb = c.StaticRigid!;
        // How fast it has been going since its last move, for the tree's enlarged box; a move after
        // a long rest (or the first) counts as a start from rest.
        double since = physicsTime - c.StaticMovedAt;
        c.StaticVelocity = c.StaticMovedAt > 0d && since < 0.25d
            ? (position - rb.Data.Position) * (float)(1d / Math.Max(since, lastStep))
            : JVector.Zero;
        c.StaticMovedAt = physicsTime;
        rb.Data.Position = position;
        rb.Data.Orientation = orientation;
        var tree = world!.DynamicTree;
        var shapes = rb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (tree.IsActive(shape))
                continue;
            shape.CalculateBoundingBox(orientation, position, out var box);
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(box))
                restingMoved.Add(shape);
            else
            {
                tree.ActivateProxy(shape);
                reinserted.Add(shape);
            }
        }
    }

    /// <summary>After the step: boxes of moved statics that stayed in place in the tree, and the reinserted ones back to rest.</summary>
    private void SettleMovedStatics()
    {
        var tree = world!.DynamicTree;
        for (int i = 0; i < restingMoved.Count; i++)
            restingMoved[i].UpdateWorldBoundingBox();
        restingMoved.Clear();
        for (int i = 0; i < reinserted.Count; i++)
        {
            var shape = reinserted[i];
            if (shape.RigidBody is { MotionType: MotionType.Static } && tree.IsActive(shape))
                tree.DeactivateProxy(shape);
        }
        reinserted.Clear();
    }

    private static void WakeBodyOf(Collider c) => c.Body?.Rigid?.SetActivationState(true);

    // ---- stepping ---------------------------------------------------------------------------

    /// <summary>One physics step: build what changed, push moved placements in, solve, write placements back.</summary>
    internal void Step(float dt)
    {
        Flush();
        if (world == null)
            return;
        lastStep = dt;
        physicsTime += dt;
        SyncIn(dt);
        Flush();
        ApplyJointForces(dt);
        ApplyPending();
        if (Multithreaded && world.RigidBodies.ActiveCount >= WorkerBodyThreshold)
        {
            lock (PoolGate)
                world.Step(dt, true);
        }
        else
        {
            world.Step(dt, false);
        }
        SettleMovedStatics();
        AddStepTimings();
        WriteBack();
    }

    private void SyncIn(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rigid!;
            var pl = b.Placement;
            // Root bodies are compared by value (their placement is left unrefreshed after the
            // write-back); bodies under a parent by stamp, since a moved parent moves them too.
            bool moved = pl.Parent == null
                ? pl.LocalPosition != b.WrittenLocalPosition || pl.LocalRotation != b.WrittenLocalRotation
                : pl.Stamp != b.SyncedStamp;
            if (moved && b.IsKinematic && !b.HasMoveTarget
                && Vector3.DistanceSquared(pl.Position + Vector3.Transform(b.CenterOfMass, pl.Rotation), rb.Position.ToV()) < KinematicSweepLimit * KinematicSweepLimit)
            {
                // A kinematic body moved a little by its placement travels there during the step,
                // so that it pushes and carries what it meets instead of jumping into it.
                b.MoveTargetPosition = pl.Position;
                b.MoveTargetRotation = pl.Rotation;
                b.HasMoveTarget = true;
                b.MoveFromPlacement = true;
                b.SyncedStamp = pl.Stamp;
                b.WrittenLocalPosition = pl.LocalPosition;
                b.WrittenLocalRotation = pl.LocalRotation;
            }
            else if (moved)
            {
                var rot = pl.Rotation;
                Place(rb, (pl.Position + Vector3.Transform(b.CenterOfMass, rot)).ToJ(), rot.ToJ());
                b.SyncedStamp = pl.Stamp;
                b.WrittenLocalPosition = pl.LocalPosition;
                b.WrittenLocalRotation = pl.LocalRotation;
                if (!rb.IsActive)
                    rb.SetActivationState(true);
            }
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget)
                {
                    var target = b.MoveTargetPosition + Vector3.Transform(b.CenterOfMass, b.MoveTargetRotation);
                    rb.Velocity = ((target - rb.Position.ToV()) / dt).ToJ();
                    var dq = Quaternion.Normalize(b.MoveTargetRotation * Quaternion.Inverse(rb.Orientation.ToQ()));
                    if (dq.W < 0f)
                        dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    rb.AngularVelocity = axis.LengthSquared() > 1e-12f && angle > 1e-6f
                        ? (Vector3.Normalize(axis) * (angle / dt)).ToJ()
                        : JVector.Zero;
                    b.KinematicVelocity = rb.Velocity.ToV();
                    b.KinematicAngularVelocity = rb.AngularVelocity.ToV();
                }
                else
                {
                    b.KinematicVelocity = b.KinematicAngularVelocity = Vector3.Zero;
                    if (rb.Velocity.LengthSquared() > 0f || rb.AngularVelocity.LengthSquared() > 0f)
                    {
                        rb.Velocity = JVector.Zero;
                        rb.AngularVelocity = JVector.Zero;
                    }
                }
            }
            else if (b.DampingFor != (b.Drag, b.AngularDrag, dt))
            {
                // The solver damps per step; ours is per second.
                b.DampingFor = (b.Drag, b.AngularDrag, dt);
                rb.Damping = (1f - MathF.Exp(-b.Drag * dt), 1f - MathF.Exp(-b.AngularDrag * dt));
            }
        }
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var c = movedStatics[i];
            c.QueuedMove = false;
            if (!c.InWorld || c.StaticRigid == null)
                continue;
            var pl = c.Placement;
            if (c.AlwaysStatic || pl.LossyScale != c.BuiltScale)
            {
                MarkDirty(c);
                continue;
            }
            MoveStatic(c, pl.Position.ToJ(), pl.Rotation.ToJ());
        }
        movedStatics.Clear();
        for (int i = 0; i < childColliders.Count; i++)
        {
            var c = childColliders[i];
            var pl = c.Placement;
            if (pl.Stamp == c.SyncedStamp)
                continue;
            var body = c.Body!;
            var bodyRot = body.Placement.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            var bodyPos = body.Placement.Position + Vector3.Transform(body.CenterOfMass, bodyRot);
            var relPos = Vector3.Transform(pl.Position - bodyPos, inv);
            var relRot = inv * pl.Rotation;
            c.SyncedStamp = pl.Stamp;
            if (Vector3.DistanceSquared(relPos, c.BuiltRelPos) > 1e-8f || Math.Abs(Quaternion.Dot(relRot, c.BuiltRelRot)) < 0.999999f
                || pl.LossyScale != c.BuiltScale)
                MarkDirty(c);
        }
    }

    private void ApplyPending()
    {
        for (int i = 0; i < pendingForces.Count; i++)
        {
            var b = pendingForces[i];
            if (!b.HasPending)
                continue;
            var rb = b.Rigid;
            if (rb == null)
                continue;
            b.HasPending = false;
            if (!b.IsKinematic)
            {
                if (b.PendingLinear != Vector3.Zero)
                    rb.Velocity = (rb.Velocity.ToV() + b.PendingLinear).ToJ();
                if (b.PendingAngularImpulse != Vector3.Zero || b.PendingAngularVelocity != Vector3.Zero)
                {
                    var j = b.PendingAngularImpulse.ToJ();
                    var dw = JVector.Transform(j, rb.Data.InverseInertiaWorld).ToV() + b.PendingAngularVelocity;
                    if (b.FreezeRotationX) dw.X = 0f;
                    if (b.FreezeRotationY) dw.Y = 0f;
                    if (b.FreezeRotationZ) dw.Z = 0f;
                    rb.AngularVelocity = (rb.AngularVelocity.ToV() + dw).ToJ();
                }
            }
            b.PendingLinear = b.PendingAngularImpulse = b.PendingAngularVelocity = Vector3.Zero;
        }
        // Bodies not in the world yet keep theirs until they are.
        int keep = 0;
        for (int i = 0; i < pendingForces.Count; i++)
        {
            if (pendingForces[i].HasPending && !pendingForces[i].IsDestroyed)
                pendingForces[keep++] = pendingForces[i];
        }
        pendingForces.RemoveRange(keep, pendingForces.Count - keep);
    }

    /// <summary>Kinematic moves by placement longer than this (metres) in one step are teleports.</summary>
    public const float KinematicSweepLimit = 2f;

    private static readonly Comparison<PhysicsBody> ByDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id);

    private void WriteBack()
    {
        if (orderDirty)
        {
            bodies.Sort(ByDepth);
            orderDirty = false;
        }
        written.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rigid!;
            if (b.IsKinematic)
            {
                if (!b.HasMoveTarget)
                    continue;
                var target = b.MoveTargetPosition + Vector3.Transform(b.CenterOfMass, b.MoveTargetRotation);
                Place(rb, target.ToJ(), b.MoveTargetRotation.ToJ());
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                b.HasMoveTarget = b.HasMoveRotation = false;
                // Moved by its placement: that stays the truth (a parent may have moved it on since).
                if (b.MoveFromPlacement)
                    b.MoveFromPlacement = false;
                else
                    Write(b, b.MoveTargetPosition, b.MoveTargetRotation);
                continue;
            }
            if (!rb.IsActive)
                continue;
            var w = rb.AngularVelocity;
            float max = b.MaxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > max * max)
                rb.AngularVelocity = w * (max / MathF.Sqrt(w2));
            var rot = rb.Orientation.ToQ();
            Write(b, rb.Position.ToV() - Vector3.Transform(b.CenterOfMass, rot), rot);
        }
        // Reading back leaves the placements clean, so that any later move shows in their stamps.
        for (int i = 0; i < written.Count; i++)
        {
            var b = written[i];
            _ = b.Placement.Position;
            b.SyncedStamp = b.Placement.Stamp;
            var cols = b.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.Object == b.Object)
                    continue;
                _ = c.Placement.Position;
                c.SyncedStamp = c.Placement.Stamp;
            }
        }
    }

    private void Write(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var pl = b.Placement;
        if (pl.Parent == null)
        {
            pl.LocalPosition = position;
            pl.LocalRotation = rotation;
            b.WrittenLocalPosition = pl.LocalPosition;
            b.WrittenLocalRotation = pl.LocalRotation;
            // With children, refresh below so that their stamps see the next move of this one.
            if (pl.ChildCount > 0)
                written.Add(b);
        }
        else
        {
            pl.SetPositionAndRotation(position, rotation);
            written.Add(b);
        }
    }

    /// <summary>A hash of every body's pose and motion, in creation order: equal runs give equal hashes.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        var sorted = new List<PhysicsBody>(bodies);
        sorted.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var b in sorted)
        {
            var rb = b.Rigid!;
            Mix(ref h, rb.Position.X); Mix(ref h, rb.Position.Y); Mix(ref h, rb.Position.Z);
            Mix(ref h, rb.Orientation.X); Mix(ref h, rb.Orientation.Y); Mix(ref h, rb.Orientation.Z); Mix(ref h, rb.Orientation.W);
            Mix(ref h, rb.Velocity.X); Mix(ref h, rb.Velocity.Y); Mix(ref h, rb.Velocity.Z);
            Mix(ref h, rb.AngularVelocity.X); Mix(ref h, rb.AngularVelocity.Y); Mix(ref h, rb.AngularVelocity.Z);
        }
        return h;

        static void Mix(ref ulong h, float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
    }

    public void Dispose()
    {
        world?.Dispose();
        world = null;
    }

    // ---- behaviour hooks by type --------------------------------------------------------------

    [Flags]
    internal enum Hook
    {
        None = 0,
        TriggerEnter = 1,
        TriggerStay = 2,
        TriggerExit = 4,
        ContactBegin = 8,
        ContactPersist = 16,
        ContactEnd = 32,
    }

    private static readonly ConcurrentDictionary<Type, Hook> HookInfo = new();

    /// <summary>Looks up a behaviour type's contact and trigger calls ahead (the scene does, for every type it meets).</summary>
    internal static void PrepareHooks(Type t) => HooksOf(t);

    private static Hook HooksOf(Type t) => HookInfo.GetOrAdd(t, static type =>
    {
        var h = Hook.None;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) h |= Hook.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))) h |= Hook.TriggerStay;
        if (Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider))) h |= Hook.TriggerExit;
        if (Overrides(type, nameof(Behaviour.OnContactBegin), typeof(Contact))) h |= Hook.ContactBegin;
        if (Overrides(type, nameof(Behaviour.OnContactPersist), typeof(Contact))) h |= Hook.ContactPersist;
        if (Overrides(type, nameof(Behaviour.OnContactEnd), typeof(Contact))) h |= Hook.ContactEnd;
        return h;
    });

    private static bool Overrides(Type t, string name, Type arg) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg])?.DeclaringType != typeof(Behaviour);

    private static bool Listens(SceneObject? obj, Hook hook)
    {
        if (obj == null)
            return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true, IsDestroyed: false } b && (HooksOf(b.GetType()) & hook) != 0)
                return true;
        }
        return false;
    }

    private void Send<T>(SceneObject? obj, Hook hook, string name, Action<Behaviour, T> call, T arg)
    {
        if (obj == null)
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsActiveAndEnabled: true, IsDestroyed: false } b && (HooksOf(b.GetType()) & hook) != 0)
                scene.Invoke(b, name, call, arg);
        }
    }
}
