using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>The order in which a blast tries the damage entries of a world object it reaches.</summary>
public enum BlastObjectOrder
{
    /// <summary>Breakable, fruit tree, explosive, mine (barrels and gas tanks).</summary>
    ExplosiveFirst,
    /// <summary>Breakable, explosive, mine, fruit tree (mines).</summary>
    MineFirst,
}

/// <summary>
/// One blast's reach: every collider near its centre that it can see, the damage each takes by its
/// layer, and the push of its body. Shared by explosives and mines; not thread-safe (one scratch
/// list per scene is enough, as blasts happen one at a time on the main thread).
/// </summary>
public sealed class Blast
{
    private readonly List<Collider> reached = [];
    private readonly List<RayHit> hits = [];
    private readonly HashSet<object> damaged = new(ReferenceEqualityComparer.Instance);

    /// <summary>Layers whose colliders block the blast's line of sight.</summary>
    public LayerMask sightMask = LayerMask.Default;

    /// <summary>
    /// Damages and pushes what the blast at centre reaches within reach. falloffRadius &gt; 0 scales the
    /// damage down linearly to nothing at that distance (explosives); 0 gives full damage (mines).
    /// own: the blasting object, whose colliders neither block nor take damage.
    /// </summary>
    public int Detonate(Scene scene, SceneObject own, Vector3 centre, float reach, float damage, float falloffRadius,
        float blastForce, float pushRadius, LayerMask mask, float sightDistance, BlastObjectOrder order, Placement? attacker)
    {
        var physics = scene.Physics;
        physics.OverlapSphere(centre, reach, reached, mask, TriggerQuery.Ignore);
        damaged.Clear();
        int delivered = 0;
        // Copy: delivering can set off other blasts later, never now, but a receiver may disable colliders.
        for (int i = 0; i < reached.Count; i++)
        {
            var col = reached[i];
            if (col.IsDestroyed || IsOwn(col, own))
                continue;
            var target = Middle(col);
            if (!InSight(physics, centre, target, col, own, sightDistance))
                continue;
            float amount = damage;
            if (falloffRadius > 0f)
            {
                amount = damage * Math.Clamp(1f - Vector3.Distance(centre, target) / falloffRadius, 0f, 1f);
                if (amount < 1f)
                    continue;
            }
            if (Deliver(col, amount, centre, order, attacker))
                delivered++;
            if (col.AttachedBody is { IsKinematic: false } body && damaged.Add(body))
                body.AddExplosionImpulse(blastForce * body.Mass, centre, pushRadius, 3f);
        }
        reached.Clear();
        damaged.Clear();
        return delivered;
    }

    /// <summary>The middle of a collider: kit props have their origin on the ground, not in the middle.</summary>
    public static Vector3 Middle(Collider c)
    {
        var (min, max) = c.Bounds;
        return (min + max) * 0.5f;
    }

    private static bool IsOwn(Collider c, SceneObject own)
    {
        for (var p = c.Placement; p != null; p = p.Parent)
        {
            if (p.Object == own)
                return true;
        }
        return false;
    }

    /// <summary>The first thing on the line from the centre toward the collider is that collider (the blast's own parts aside).</summary>
    private bool InSight(PhysicsWorld physics, Vector3 centre, Vector3 target, Collider col, SceneObject own, float distance)
    {
        var d = target - centre;
        if (d.LengthSquared() < 1e-10f)
            return true;
        physics.RayCastAll(centre, d, hits, distance, sightMask, TriggerQuery.Ignore);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i].Collider;
            if (IsOwn(h, own))
                continue;
            hits.Clear();
            return h == col;
        }
        hits.Clear();
        return false;
    }

    /// <summary>Each receiver takes a blast once, however many of its colliders the blast reaches.</summary>
    private bool Deliver(Collider col, float amount, Vector3 centre, BlastObjectOrder order, Placement? attacker)
    {
        var obj = col.Object;
        switch (obj.Layer)
        {
            case Names.Layers.Player:
                if (obj.GetComponent<FPSPlayer>() is { } player && damaged.Add(player))
                {
                    player.ApplyDamage(amount, null, false);
                    return true;
                }
                return false;
            case Names.Layers.Character:
                {
                    bool hit = false;
                    var list = obj.Components;
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is ICharacterDamage cd and Behaviour { Enabled: true } && cd.TakesHits && damaged.Add(cd))
                        {
                            cd.ApplyDamage(amount, Vector3.Zero, centre, attacker, false, true);
                            hit = true;
                            break;
                        }
                    }
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is ILocationDamage ld and Behaviour { Enabled: true } && ld.TakesHits && damaged.Add(ld))
                        {
                            ld.ApplyDamage(amount, Vector3.Zero, centre, attacker, false, true);
                            hit = true;
                            break;
                        }
                    }
                    return hit;
                }
            case Names.Layers.World:
                {
                    var receiver = order == BlastObjectOrder.ExplosiveFirst
                        ? Find(obj, ObjectDamageKind.Breakable) ?? Find(obj, ObjectDamageKind.Fruit) ?? Find(obj, ObjectDamageKind.Explosive) ?? Find(obj, ObjectDamageKind.Mine)
                        : Find(obj, ObjectDamageKind.Breakable) ?? Find(obj, ObjectDamageKind.Explosive) ?? Find(obj, ObjectDamageKind.Mine) ?? Find(obj, ObjectDamageKind.Fruit);
                    if (receiver != null && damaged.Add(receiver))
                    {
                        receiver.ApplyDamage(amount);
                        return true;
                    }
                    return false;
                }
            case Names.Layers.Breakable:
                // Glass and crates on their own layer break in a blast as they do under fire.
                if (Find(obj, ObjectDamageKind.Breakable) is { } b && damaged.Add(b))
                {
                    b.ApplyDamage(amount);
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static IObjectDamage? Find(SceneObject target, ObjectDamageKind kind)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IObjectDamage d and Behaviour { Enabled: true } && d.Kind == kind)
                return d;
        }
        return null;
    }
}
