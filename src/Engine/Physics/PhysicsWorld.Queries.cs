using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<Collider> scratchColliders = [];
    private int queryMask;
    private bool queryTriggers;
    private bool queryInside;
    private int queryStamp;
    private List<RayHit>? allHits;
    private Placement? queryIgnored;
    private JVector allOrigin, allDir;

    /// <summary>Insertion sort by distance: hit lists are short, and the library sort allocates a delegate.</summary>
    private static void SortByDistance(List<RayHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private void BeginQuery(LayerMask mask, TriggerQuery triggers)
    {
        Flush();
        queryMask = mask.Value;
        queryTriggers = triggers == TriggerQuery.Include || (triggers == TriggerQuery.UseWorldSetting && QueriesHitTriggers);
        queryInside = QueriesHitFromInside;
    }

    private bool Accept(IDynamicTreeProxy proxy, out Collider c)
    {
        if (proxy is IColliderShape s)
        {
            c = s.Owner;
            return (queryMask & (1 << c.LayerCache)) != 0 && (queryTriggers || !c.IsTrigger) && !c.IsDestroyed && c.InWorld;
        }
        c = null!;
        return false;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out var c) && (queryIgnored == null || !IsUnder(c.Placement, queryIgnored));

    private static bool IsUnder(Placement p, Placement root)
    {
        for (var x = p; x != null; x = x.Parent)
        {
            if (x == root)
                return true;
        }
        return false;
    }

    private bool RayPostNearest(DynamicTree.RayCastResult r) => queryInside || !StartedInside(r.Lambda, r.Normal);

    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if ((queryInside || !StartedInside(r.Lambda, r.Normal)) && r.Entity is IColliderShape s)
        {
            var c = s.Owner;
            var hits = allHits!;
            var point = (allOrigin + r.Lambda * allDir).ToV();
            var normal = SurfaceNormal(r.Normal, allDir);
            if (c.QueryMark == queryStamp)
            {
                // A mesh is struck once per triangle: keep the nearest.
                int idx = c.QueryIndex;
                if (r.Lambda < hits[idx].Distance)
                    hits[idx] = new RayHit(point, normal, r.Lambda, c);
            }
            else
            {
                c.QueryMark = queryStamp;
                c.QueryIndex = hits.Count;
                hits.Add(new RayHit(point, normal, r.Lambda, c));
            }
        }
        return false; // never narrow the search: every hit is wanted
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy, out _);

    private bool SweepPost(DynamicTree.SweepCastResult r) => queryInside || !StartedInside(r.Lambda, r.Normal);

    private static bool StartedInside(float lambda, JVector normal) => lambda <= 0f && normal.LengthSquared() < 1e-12f;

    private static Vector3 SurfaceNormal(JVector normal, JVector dir)
    {
        var n = normal.ToV();
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir.ToV();
    }

    /// <summary>The common start of every query: false when there is nothing that could be hit.</summary>
    private bool BeginSearch(LayerMask mask, TriggerQuery triggers)
    {
        if (world == null && dirtyColliders.Count == 0)
            return false;
        BeginQuery(mask, triggers);
        return true;
    }

    /// <summary>The common start of a ray or sweep: nothing to hit, or no usable direction, ends it.</summary>
    private bool BeginCast(Vector3 direction, LayerMask mask, TriggerQuery triggers, out JVector dir)
    {
        dir = JVector.Zero;
        return BeginSearch(mask, triggers) && Direction(direction, out dir);
    }

    /// <summary>A caller's result list, emptied (queries that find nothing leave it empty too).</summary>
    private static List<T> Emptied<T>(List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return results;
    }

    private static bool Direction(Vector3 direction, out JVector dir)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len))
        {
            dir = JVector.Zero;
            return false;
        }
        dir = (direction / len).ToJ();
        return true;
    }

    private static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? Math.Max(0f, maxDistance) : 1e30f;

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>The nearest collider on the mask along a ray (direction need not be unit length).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        hit = default;
        if (!BeginCast(direction, mask, triggers, out var dir))
            return false;
        var o = origin.ToJ();
        if (!world!.DynamicTree.RayCast(o, dir, Reach(maxDistance), rayPre, rayPostNearest, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape s)
            return false;
        hit = new RayHit((o + lambda * dir).ToV(), SurfaceNormal(normal, dir), lambda, s.Owner);
        return true;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        RayCast(origin, direction, out hit, maxDistance, LayerMask.Default);

    /// <summary>
    /// The nearest collider on the mask along a ray that is not part of ignored (on its object or
    /// below it): what a character sees or strikes past its own limbs, with no list of every hit.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask, Placement ignored,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        ArgumentNullException.ThrowIfNull(ignored);
        queryIgnored = ignored;
        try
        {
            return RayCast(origin, direction, out hit, maxDistance, mask, triggers);
        }
        finally
        {
            queryIgnored = null;
        }
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting) =>
        RayCast(origin, direction, out _, maxDistance, mask, triggers);

    /// <summary>Every collider on the mask along a ray, nearest first, into results (cleared first); returns the count.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        Emptied(results);
        if (!BeginCast(direction, mask, triggers, out var dir))
            return 0;
        allHits = results;
        allOrigin = origin.ToJ();
        allDir = dir;
        queryStamp++;
        try
        {
            world!.DynamicTree.RayCast(allOrigin, dir, Reach(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        }
        finally
        {
            allHits = null;
        }
        SortByDistance(results);
        return results.Count;
    }

    public int RayCastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity) =>
        RayCastAll(origin, direction, results, maxDistance, LayerMask.Default);

    /// <summary>The nearest collider on the mask between two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-9f)
        {
            hit = default;
            return false;
        }
        return RayCast(from, d, out hit, len, mask, triggers);
    }

    public bool Linecast(Vector3 from, Vector3 to, LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting) =>
        Linecast(from, to, out _, mask, triggers);

    /// <summary>Nothing on the mask (triggers never count) blocks the straight line between two points.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to, LayerMask mask) => !Linecast(from, to, out _, mask, TriggerQuery.Ignore);

    /// <summary>The first thing on the line is this collider (or nothing on the mask stands before it).</summary>
    public bool LineOfSight(Vector3 from, Collider target, LayerMask mask)
    {
        ArgumentNullException.ThrowIfNull(target);
        var to = target.Placement.Position;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-9f)
            return true;
        return !RayCast(from, d, out var hit, len, mask, TriggerQuery.Ignore) || hit.Collider == target;
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>Moves a ball along the direction and reports the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        hit = default;
        if (!BeginCast(direction, mask, triggers, out var dir))
            return false;
        var o = origin.ToJ();
        if (!world!.DynamicTree.SweepCastSphere(Math.Max(1e-4f, radius), o, dir, Reach(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, dir, out hit);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.Default);

    /// <summary>
    /// Moves a capsule (the centres of its end balls at point1 and point2) along the direction and
    /// reports the first collider it would touch.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit, float maxDistance,
        LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        hit = default;
        var axis = point2 - point1;
        float length = axis.Length();
        if (length < 1e-5f)
            return SphereCast(point1, radius, direction, out hit, maxDistance, mask, triggers);
        if (!BeginCast(direction, mask, triggers, out var dir))
            return false;
        var centre = ((point1 + point2) * 0.5f).ToJ();
        var ori = UpTo(axis / length);
        if (!world!.DynamicTree.SweepCastCapsule(Math.Max(1e-4f, radius), length * 0.5f, ori, centre, dir, Reach(maxDistance),
                sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, dir, out hit);
    }

    /// <summary>Moves a box (half extents, rotation) along the direction and reports the first collider it would touch.</summary>
    public bool BoxCast(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Vector3 direction, out RayHit hit, float maxDistance,
        LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        hit = default;
        if (!BeginCast(direction, mask, triggers, out var dir))
            return false;
        var half = Vector3.Max(halfExtents, new Vector3(1e-4f)).ToJ();
        var ori = rotation.ToJ();
        var c = centre.ToJ();
        if (!world!.DynamicTree.SweepCastBox(half, ori, c, dir, Reach(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        return MakeSweepHit(proxy, pointB, normal, lambda, dir, out hit);
    }

    private static bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, JVector dir, out RayHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape s)
            return false;
        // Sweeps give the normal from the moving shape into the obstacle: the surface faces the other way.
        var n = normal.ToV();
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -dir.ToV();
        hit = new RayHit(pointB.ToV(), n, lambda, s.Owner);
        return true;
    }

    /// <summary>The rotation that turns +Y onto a unit axis.</summary>
    private static JQuaternion UpTo(Vector3 axis)
    {
        float dot = axis.Y;
        if (dot > 0.999999f)
            return JQuaternion.Identity;
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI).ToJ();
        var cross = Vector3.Cross(Vector3.UnitY, axis);
        var q = new Quaternion(cross, 1f + dot);
        return Quaternion.Normalize(q).ToJ();
    }

    // ---- overlaps -----------------------------------------------------------------------------

    /// <summary>Colliders on the mask touching a ball, into results (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        Emptied(results);
        return BeginSearch(mask, triggers) ? SphereOverlap(centre, radius, results, firstOnly: false) : 0;
    }

    /// <summary>Colliders on the mask touching a capsule with end-ball centres point1 and point2.</summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, List<Collider> results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        Emptied(results);
        return BeginSearch(mask, triggers) ? CapsuleOverlap(point1, point2, radius, results, firstOnly: false) : 0;
    }

    /// <summary>Colliders on the mask touching a box (half extents, rotation).</summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, List<Collider> results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.UseWorldSetting)
    {
        Emptied(results);
        return BeginSearch(mask, triggers) ? BoxOverlap(centre, halfExtents, rotation, results, firstOnly: false) : 0;
    }

    /// <summary>Any collider on the mask touches the ball.</summary>
    public bool CheckSphere(Vector3 centre, float radius, LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting) =>
        BeginSearch(mask, triggers) && SphereOverlap(centre, radius, Emptied(scratchColliders), firstOnly: true) > 0;

    /// <summary>Any collider on the mask touches the capsule.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, LayerMask mask, TriggerQuery triggers = TriggerQuery.UseWorldSetting) =>
        BeginSearch(mask, triggers) && CapsuleOverlap(point1, point2, radius, Emptied(scratchColliders), firstOnly: true) > 0;

    private int SphereOverlap(Vector3 centre, float radius, List<Collider> results, bool firstOnly)
    {
        var r = Math.Max(1e-4f, radius);
        var box = new JBoundingBox((centre - new Vector3(r)).ToJ(), (centre + new Vector3(r)).ToJ());
        return Overlap(SupportPrimitives.CreateSphere(r), JQuaternion.Identity, centre.ToJ(), box, results, firstOnly);
    }

    private int CapsuleOverlap(Vector3 point1, Vector3 point2, float radius, List<Collider> results, bool firstOnly)
    {
        var axis = point2 - point1;
        float length = axis.Length();
        if (length < 1e-5f)
            return SphereOverlap((point1 + point2) * 0.5f, radius, results, firstOnly);
        var r = Math.Max(1e-4f, radius);
        var min = Vector3.Min(point1, point2) - new Vector3(r);
        var max = Vector3.Max(point1, point2) + new Vector3(r);
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        var centre = ((point1 + point2) * 0.5f).ToJ();
        return Overlap(SupportPrimitives.CreateCapsule(r, length * 0.5f), UpTo(axis / length), centre, box, results, firstOnly);
    }

    private int BoxOverlap(Vector3 centre, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool firstOnly)
    {
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var rot = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            Math.Abs(rot.M11) * half.X + Math.Abs(rot.M21) * half.Y + Math.Abs(rot.M31) * half.Z,
            Math.Abs(rot.M12) * half.X + Math.Abs(rot.M22) * half.Y + Math.Abs(rot.M32) * half.Z,
            Math.Abs(rot.M13) * half.X + Math.Abs(rot.M23) * half.Y + Math.Abs(rot.M33) * half.Z);
        var aabb = new JBoundingBox((centre - extent).ToJ(), (centre + extent).ToJ());
        return Overlap(SupportPrimitives.CreateBox(half.ToJ()), rotation.ToJ(), centre.ToJ(), aabb, results, firstOnly);
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, in JBoundingBox box, List<Collider> results, bool firstOnly)
        where T : struct, ISupportMappable
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world!.DynamicTree.Query(ref sink, box);
        queryStamp++;
        int start = results.Count;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accept(candidates[i], out var c) || c.QueryMark == queryStamp || candidates[i] is not RigidBodyShape shape)
                continue;
            var rb = shape.RigidBody;
            if (!NarrowPhase.Overlap(support, shape, orientation, rb.Orientation, position, rb.Position))
                continue;
            c.QueryMark = queryStamp;
            results.Add(c);
            if (firstOnly)
                break;
        }
        return results.Count - start;
    }

    // ---- explosions ---------------------------------------------------------------------------

    private readonly List<Collider> blastColliders = [];

    /// <summary>
    /// Pushes every body with a collider on the mask within radius of centre, as
    /// <see cref="PhysicsBody.AddExplosionForce"/> does (impulse by default), and wakes it. Returns
    /// the number of bodies pushed.
    /// </summary>
    public int Explode(Vector3 centre, float radius, float strength, float upwardModifier, LayerMask mask,
        ForceMode mode = ForceMode.Impulse)
    {
        OverlapSphere(centre, radius, blastColliders, mask, TriggerQuery.Ignore);
        queryStamp++;
        int pushed = 0;
        for (int i = 0; i < blastColliders.Count; i++)
        {
            var body = blastColliders[i].AttachedBody;
            if (body == null || body.IsKinematic || body.QueryMark == queryStamp)
                continue;
            body.QueryMark = queryStamp;
            body.WakeUp();
            body.AddExplosionForce(strength, centre, radius, upwardModifier, mode);
            pushed++;
        }
        blastColliders.Clear();
        return pushed;
    }
}
