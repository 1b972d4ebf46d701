/*
 * Turns solver contacts and trigger overlaps into calls on behaviours. OnBeginCollide and
 * OnEndCollide gather the solver's arbiters into one ContactPair per two colliders, but call no
 * behaviour themselves. DeliverReports does that afterwards: DeliverContacts sends begin, persist
 * and end and returns finished pairs to the pool, then UpdateTriggers compares the overlaps it
 * finds now with those of the run before. DropPair takes contacts away early and leaves the end to
 * be reported by the next delivery. Arbiters are reused by the solver, so Prune must run before a
 * pair's stored ones are read or removed.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One touching pair of colliders, made of one solver contact per shape pair.</summary>
    private sealed class ContactPair
    {
        /// <summary>
        /// A is the collider with the lower Id, whichever order the solver gave; NormalTowardA and
        /// VelocityBRelativeToA depend on it.
        /// </summary>
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Taken when the pair is made and kept until it is pooled, so begin and end go to the same
        /// body objects.
        /// </summary>
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        // A capsule on a level mesh touches several triangles at once: one solver contact each.
        public readonly List<Arbiter> Arbiters = new(8);
        /// <summary>
        /// Runs parallel to Arbiters: Keys[i] is the key Arbiters[i] had when it was added. Add and
        /// remove in both lists together, or Prune compares the wrong entries.
        /// </summary>
        public readonly List<ArbiterKey> Keys = new(8);
        /// <summary>
        /// True from the begin report until the end report, even if the arbiters are already gone.
        /// </summary>
        public bool Active;
        /// <summary>
        /// Marks a begin that is recorded but not yet reported; DeliverContacts clears it.
        /// </summary>
        public bool BeganThisStep;
        /// <summary>
        /// Only the first PointCount entries belong to the latest capture.
        /// </summary>
        public ContactPoints Points;
        public int PointCount;
        public Vector3 NormalTowardA;
        public Vector3 VelocityBRelativeToA;
        // Which hooks the behaviour types on each object have, and how many components that was for.
        public int CountA = -1, CountB = -1, CountBodyA = -1, CountBodyB = -1;
        /// <summary>
        /// Each mask holds only while its count equals the object's number of components; Quick
        /// renews both.
        /// </summary>
        public Hook MaskA, MaskB, MaskBodyA, MaskBodyB;
    }

    // Room for a street fight's touching pairs from the start: growing them mid-game was a few
    // hundred bytes each time more pairs than ever before touched or let go at once (a corpse taken
    // away, a crowd closing in).
    private const int PairRoom = 256;
    /// <summary>
    /// Holds the same pairs as pairList: this one for lookup by key, the list for walking by index.
    /// DeliverContacts removes a finished pair from both.
    /// </summary>
    private readonly Dictionary<long, ContactPair> pairs = new(PairRoom);
    private readonly List<ContactPair> pairList = new(PairRoom);
    private readonly Stack<ContactPair> pairPool = new(PairRoom);

    /// <summary>Makes the pairs up front, with the world (behind the loading screen).</summary>
    private void FillPairPool()
    {
        // Fills up to 128 pairs; OnBeginCollide makes more if the pool runs dry.
        while (pairPool.Count < PairRoom / 2)
            pairPool.Push(new ContactPair());
    }

    /// <summary>
    /// The delegates are kept in static fields so that sending a report allocates none.
    /// </summary>
    private static readonly Action<Behaviour, Contact> CallBegin = static (b, c) => b.OnContactBegin(c);
    private static readonly Action<Behaviour, Contact> CallPersist = static (b, c) => b.OnContactPersist(c);
    private static readonly Action<Behaviour, Contact> CallEnd = static (b, c) => b.OnContactEnd(c);
    private static readonly Action<Behaviour, Collider> CallEnter = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> CallStay = static (b, c) => b.OnTriggerStay(c);
    private static readonly Action<Behaviour, Collider> CallExit = static (b, c) => b.OnTriggerExit(c);

    /// <summary>
    /// An arbiter's key holds two shape ids, which shapeOwners maps to colliders. The results may
    /// be used only when this returns true, as either can be null otherwise.
    /// </summary>
    private bool Owners(Arbiter arb, out Collider first, out Collider second)
    {
        var key = arb.Handle.Data.Key;
        if (shapeOwners.TryGetValue(key.Key1, out first!) && shapeOwners.TryGetValue(key.Key2, out second!))
            return true;
        second = null!;
        return false;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        if (suppressArbiterEvents || !Owners(arb, out var c1, out var c2))
            return;
        // The colliders come in the solver's order here but in Id order when DeliverContacts
        // removes the pair, so PairKey has to give one key for both orders.
        long key = PairKey(c1.Id, c2.Id);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            (p.A, p.B) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
            p.BodyObjectA = p.A.Body?.Object;
            p.BodyObjectB = p.B.Body?.Object;
            pairs[key] = p;
            pairList.Add(p);
        }
        if (p.Arbiters.Contains(arb))
            return;
        p.Arbiters.Add(arb);
        p.Keys.Add(arb.Handle.Data.Key);
        // A further arbiter on an active pair is no new begin: a capsule sliding from one triangle
        // to the next goes on persisting.
        if (!p.Active)
            p.BeganThisStep = true;
        ApplyMaterials(arb, c1, c2);
        Capture(p, arb);
    }

    private void OnEndCollide(Arbiter arb)
    {
        if (suppressArbiterEvents || !Owners(arb, out var c1, out var c2))
            return;
        if (!pairs.TryGetValue(PairKey(c1.Id, c2.Id), out var p))
            return;
        int i = p.Arbiters.IndexOf(arb);
        if (i < 0)
            return;
        // The last values are copied while the arbiter is still listed, for the end report. The
        // pair itself stays until DeliverContacts has sent that report.
        Capture(p, arb);
        p.Arbiters.RemoveAt(i);
        p.Keys.RemoveAt(i);
    }

    private void ApplyMaterials(Arbiter arb, Collider c1, Collider c2)
    {
        var m1 = c1.Material ?? DefaultMaterial;
        var m2 = c2.Material ?? DefaultMaterial;
        // A reference into the solver's own data, so the two assignments take effect without
        // writing anything back.
        ref var data = ref arb.Handle.Data;
        data.Friction = FrictionMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine);
        data.Restitution = FrictionMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
    }

    /// <summary>A collider's material changed: contacts it already has take the new values.</summary>
    internal void RefreshMaterial(Collider c)
    {
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.A != c && p.B != c)
                continue;
            // Without this, the new friction could be written into an arbiter that now serves
            // another pair.
            Prune(p);
            foreach (var arb in p.Arbiters)
                ApplyMaterials(arb, p.A, p.B);
        }
    }

    /// <summary>Copies what the solver knows of the contact now; its arbiters are reused later.</summary>
    private void Capture(ContactPair p, Arbiter arb, bool velocity = true)
    {
        ref var d = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        // The low four bits tell which contact slots are in use. With a mask of 6, slots 1 and 2
        // fill Points[0] and Points[1], n becomes 2 and the normal comes from slot 1, the first
        // one used.
        int mask = (int)(d.UsageMask & 0xF);
        int n = 0;
        JVector normal = JVector.Zero;
        if ((mask & 1) != 0) { p.Points[n++] = (b1.Position + d.Contact0.RelativePosition1).ToV(); normal = d.Contact0.Normal; }
        if ((mask & 2) != 0) { p.Points[n++] = (b1.Position + d.Contact1.RelativePosition1).ToV(); if (n == 1) normal = d.Contact1.Normal; }
        if ((mask & 4) != 0) { p.Points[n++] = (b1.Position + d.Contact2.RelativePosition1).ToV(); if (n == 1) normal = d.Contact2.Normal; }
        if ((mask & 8) != 0) { p.Points[n++] = (b1.Position + d.Contact3.RelativePosition1).ToV(); if (n == 1) normal = d.Contact3.Normal; }
        // With no slot in use the earlier capture stays whole, so an end report can still carry
        // the last known points.
        if (n == 0)
            return;
        p.PointCount = n;
        // The solver's normal pushes its second body away from the first.
        bool aIsFirst = RigidOf(p.A) == b1;
        var nv = normal.ToV();
        p.NormalTowardA = aIsFirst ? -nv : nv;
        if (!velocity)
            return;
        // The relative velocity is measured at the first point only.
        var point = p.Points[0];
        var v1 = PointVelocity(b1, point);
        var v2 = PointVelocity(b2, point);
        p.VelocityBRelativeToA = aIsFirst ? v2 - v1 : v1 - v2;
    }

    /// <summary>
    /// A collider with a body uses that body's rigid body, any other its own static one; null if it
    /// has neither.
    /// </summary>
    private static RigidBody? RigidOf(Collider c) => c.Body?.Rigid ?? c.StaticRigid;

    /// <summary>
    /// Linear velocity plus spin: turning at 1 radian per second about Y, a point 2 units along Z
    /// from the body's position moves at 2 along X.
    /// </summary>
    private static Vector3 PointVelocity(RigidBody rb, Vector3 point) =>
        rb.MotionType == MotionType.Static
            ? Vector3.Zero
            : rb.Velocity.ToV() + Vector3.Cross(rb.AngularVelocity.ToV(), point - rb.Position.ToV());

    private void DropContactsOf(Collider c)
    {
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.A == c || p.B == c)
                DropPair(p);
        }
    }

    private void DropContactsBetween(Collider a, Collider b)
    {
        if (pairs.TryGetValue(PairKey(a.Id, b.Id), out var p))
            DropPair(p);
    }

    /// <summary>
    /// The test receives the world as an argument, so a caller can pass a delegate that captures
    /// nothing. Pairs without arbiters have nothing to drop and are not asked.
    /// </summary>
    private void DropContacts(Func<PhysicsWorld, Collider, Collider, bool> refused)
    {
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.Arbiters.Count > 0 && refused(this, p.A, p.B))
                DropPair(p);
        }
    }

    /// <summary>
    /// Takes a pair's solver contacts out so that nothing keeps pushing (a switched-off pair would
    /// otherwise stay supported) and wakes both sides; the end is reported after the next step.
    /// </summary>
    private void DropPair(ContactPair p)
    {
        Prune(p);
        if (world == null || p.Arbiters.Count == 0)
            return;
        // An end call raised by the removal would otherwise reach OnEndCollide and change
        // p.Arbiters while it is being looped over.
        suppressArbiterEvents = true;
        try
        {
            foreach (var arb in p.Arbiters)
            {
                arb.Body1.SetActivationState(true);
                arb.Body2.SetActivationState(true);
                world.Remove(arb);
            }
        }
        finally
        {
            suppressArbiterEvents = false;
        }
        // Active is left set, and an active pair without arbiters is what DeliverContacts reports
        // as ended.
        p.Arbiters.Clear();
        p.Keys.Clear();
    }

    /// <summary>
    /// Forgets solver contacts that were retired without an end call (they are reused for other
    /// pairs later), so that nothing reads or removes one that is no longer ours.
    /// </summary>
    private static void Prune(ContactPair p)
    {
        // Goes backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = p.Arbiters.Count - 1; i >= 0; i--)
        {
            var arb = p.Arbiters[i];
            // A zero handle means the arbiter was given back; a key other than the stored one
            // means it now serves other shapes.
            if (arb.Handle.IsZero || !arb.Handle.Data.Key.Equals(p.Keys[i]))
            {
                p.Arbiters.RemoveAt(i);
                p.Keys.RemoveAt(i);
            }
        }
    }

    // ---- reports after each step ---------------------------------------------------------------

    internal void DeliverReports()
    {
        if (world == null)
            return;
        DeliverContacts();
        UpdateTriggers();
    }

    private void DeliverContacts()
    {
        // A behaviour called from here may drop pairs. That empties their arbiters but not this
        // list, so finished pairs are taken out in a second pass below.
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            Prune(p);
            if (p.BeganThisStep)
            {
                // Both flags change before the call, so a behaviour that drops the pair in its
                // begin still gets an end, from the check further down.
                p.BeganThisStep = false;
                p.Active = true;
                // The speed stays as it was when the contact began, before the solver stopped it.
                if (p.Arbiters.Count > 0)
                    Capture(p, p.Arbiters[0], velocity: false);
                SendContact(p, Hook.ContactBegin, nameof(Behaviour.OnContactBegin), CallBegin);
            }
            else if (p.Active && p.Arbiters.Count > 0 && ListensContact(p, Hook.ContactPersist))
            {
                // Refreshed only when some behaviour listens for persist, which spares the work
                // for the other pairs.
                Capture(p, p.Arbiters[0]);
                SendContact(p, Hook.ContactPersist, nameof(Behaviour.OnContactPersist), CallPersist);
            }
            // Not an else branch: a touch that came and went before this delivery gets its begin
            // and its end in the same turn.
            if (p.Arbiters.Count == 0 && p.Active)
            {
                p.Active = false;
                SendContact(p, Hook.ContactEnd, nameof(Behaviour.OnContactEnd), CallEnd);
            }
        }
        // Closes gaps in place and keeps the order: of P, Q and R with Q finished, R moves to slot
        // 1, keep ends at 2 and the last slot is cut off.
        int keep = 0;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.Arbiters.Count == 0 && !p.Active && !p.BeganThisStep)
            {
                // The key needs both Ids, so this has to come before A and B are cleared.
                pairs.Remove(PairKey(p.A.Id, p.B.Id));
                p.A = p.B = null!;
                p.BodyObjectA = p.BodyObjectB = null;
                // No object has -1 components, so the next use of this pooled pair has to work out
                // its masks afresh.
                p.CountA = p.CountB = p.CountBodyA = p.CountBodyB = -1;
                pairPool.Push(p);
            }
            else
            {
                pairList[keep++] = p;
            }
        }
        pairList.RemoveRange(keep, pairList.Count - keep);
    }

    /// <summary>
    /// Asks the same objects SendContact sends to: each collider's object, and its body's object
    /// where that is a different one.
    /// </summary>
    private static bool ListensContact(ContactPair p, Hook hook) =>
        Quick(p.A.Object, ref p.CountA, ref p.MaskA, hook) || Quick(p.B.Object, ref p.CountB, ref p.MaskB, hook)
        || (p.BodyObjectA != p.A.Object && Quick(p.BodyObjectA, ref p.CountBodyA, ref p.MaskBodyA, hook))
        || (p.BodyObjectB != p.B.Object && Quick(p.BodyObjectB, ref p.CountBodyB, ref p.MaskBodyB, hook));

    /// <summary>Skips objects none of whose behaviour types has the hook, looking again when their components change.</summary>
    private static bool Quick(SceneObject? obj, ref int count, ref Hook mask, Hook hook)
    {
        if (obj == null)
            return false;
        var comps = obj.Components;
        if (comps.Count != count)
        {
            count = comps.Count;
            mask = Hook.None;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b)
                    mask |= HooksOf(b.GetType());
            }
        }
        // The mask rules an object out by its behaviour types alone; Listens is asked only when
        // one of them has the hook.
        return (mask & hook) != 0 && Listens(obj, hook);
    }

    private void SendContact(ContactPair p, Hook hook, string name, Action<Behaviour, Contact> call)
    {
        // Each side gets the contact as seen from itself. If B falls at 3 onto a floor A, A is
        // told a velocity of -3 along Y and B is told +3, and the normal is turned round likewise.
        var forA = new Contact(p.B, p.A, p.Points, p.PointCount, p.NormalTowardA, p.VelocityBRelativeToA);
        var forB = new Contact(p.A, p.B, p.Points, p.PointCount, -p.NormalTowardA, -p.VelocityBRelativeToA);
        var a = p.A.Object;
        var b = p.B.Object;
        Send(a, hook, name, call, forA);
        if (p.BodyObjectA != a)
            Send(p.BodyObjectA, hook, name, call, forA);
        Send(b, hook, name, call, forB);
        if (p.BodyObjectB != b)
            Send(p.BodyObjectB, hook, name, call, forB);
    }

    // ---- trigger volumes ----------------------------------------------------------------------

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        /// <summary>
        /// Can be readonly although it adds, because the struct holds only a reference to the
        /// caller's list.
        /// </summary>
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // Room from the start: a pool or a fire zone spans many of the level mesh's triangles, and a
    // crowd walking into zones would otherwise grow these in play.
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    /// <summary>
    /// The sets answer whether an overlap is known; the lists beside them keep the colliders to
    /// report to. Now and before are swapped after each run, so all four collections are reused.
    /// </summary>
    private HashSet<long> insideNow = new(64);
    private HashSet<long> insideBefore = new(64);
    private List<(Collider Trigger, Collider Other)> insideNowList = new(64);
    private List<(Collider Trigger, Collider Other)> insideBeforeList = new(64);

    /// <summary>
    /// Finds what overlaps each trigger volume after the step and reports enter, stay and exit. A
    /// collider that left the world (disabled, deactivated, destroyed) is no longer found, so it exits.
    /// </summary>
    private void UpdateTriggers()
    {
        insideNow.Clear();
        insideNowList.Clear();
        var tree = world!.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trig = triggers[t];
            // A trigger out of the world finds nothing, so whatever was inside it exits below.
            if (!trig.InWorld)
                continue;
            var trigBody = trig.Body;
            for (int s = 0; s < trig.Shapes.Count; s++)
            {
                var shape = trig.Shapes[s];
                // This list is shared with the overlap queries and holds the finds of one trigger
                // shape at a time.
                candidates.Clear();
                var sink = new ProxySink(candidates);
                var box = shape.WorldBoundingBox;
                tree.Query(ref sink, box);
                var trb = shape.RigidBody;
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape cs || candidates[k] is not RigidBodyShape other)
                        continue;
                    var o = cs.Owner;
                    if (o == trig || o.IsTrigger || !o.InWorld || o.IsDestroyed)
                        continue;
                    // Two colliders without bodies are not reported, which keeps a fixed trigger
                    // from finding the level around it.
                    if (trigBody == null && o.Body == null)
                        continue;
                    if (trigBody != null && o.Body == trigBody)
                        continue;
                    if (!LayersCollide(trig.LayerCache, o.LayerCache) || Ignored(trig, o))
                        continue;
                    // Trigger in the upper 32 bits, other collider in the lower: 3 and 5 give
                    // 12884901893. Unlike a contact pair the order matters, and the uint cast
                    // keeps a negative Id from spilling into the upper half.
                    long key = ((long)trig.Id << 32) | (uint)o.Id;
                    // One report per collider: once any of its shapes is found inside, the others
                    // skip the exact test.
                    if (insideNow.Contains(key))
                        continue;
                    var orb = other.RigidBody;
                    // The tree compared bounding boxes only; this tests the shapes themselves.
                    if (!NarrowPhase.Overlap(shape, other, trb.Orientation, orb.Orientation, trb.Position, orb.Position))
                        continue;
                    insideNow.Add(key);
                    insideNowList.Add((trig, o));
                }
            }
        }
        // Sending waits until the search is done, because a behaviour may run an overlap query,
        // which clears and refills candidates.
        for (int i = 0; i < insideNowList.Count; i++)
        {
            var (trig, o) = insideNowList[i];
            bool stay = insideBefore.Contains(((long)trig.Id << 32) | (uint)o.Id);
            if (stay)
                SendTrigger(trig, o, Hook.TriggerStay, nameof(Behaviour.OnTriggerStay), CallStay);
            else
                SendTrigger(trig, o, Hook.TriggerEnter, nameof(Behaviour.OnTriggerEnter), CallEnter);
        }
        // What was inside before and is missing now has left. With a and b before and b and c now,
        // b stays, c enters and then a exits.
        for (int i = 0; i < insideBeforeList.Count; i++)
        {
            var (trig, o) = insideBeforeList[i];
            if (!insideNow.Contains(((long)trig.Id << 32) | (uint)o.Id))
                SendTrigger(trig, o, Hook.TriggerExit, nameof(Behaviour.OnTriggerExit), CallExit);
        }
        (insideBefore, insideNow) = (insideNow, insideBefore);
        (insideBeforeList, insideNowList) = (insideNowList, insideBeforeList);
    }

    /// <summary>
    /// The trigger's side is told of the other collider and the other side of the trigger. The
    /// comparisons keep an object that holds several of these roles from being told twice.
    /// </summary>
    private void SendTrigger(Collider trig, Collider other, Hook hook, string name, Action<Behaviour, Collider> call)
    {
        var tObj = trig.Object;
        Send(tObj, hook, name, call, other);
        var tBody = trig.Body?.Object;
        if (tBody != null && tBody != tObj)
            Send(tBody, hook, name, call, other);
        var oObj = other.Object;
        if (oObj != tObj)
            Send(oObj, hook, name, call, trig);
        var oBody = other.Body?.Object;
        if (oBody != null && oBody != oObj && oBody != tObj)
            Send(oBody, hook, name, call, trig);
    }
}
