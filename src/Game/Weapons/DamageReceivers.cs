using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// A character's damage entry. Shots, blasts and blades call it on the object they hit; the
/// character decides what the hit does (health, flinch, death, ragdoll push).
/// </summary>
public interface ICharacterDamage
{
    /// <summary>False once the character no longer takes hits through this entry (its mind is switched off, e.g. dead).</summary>
    bool TakesHits { get; }

    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion,
        PhysicsBody? hitBody = null, float bodyForce = 0f);
}

/// <summary>The entry of one body part (head, limb) of a character; it passes the hit on with its own multiplier.</summary>
public interface ILocationDamage
{
    bool TakesHits { get; }

    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer, bool isExplosion);
}

/// <summary>What kind of object a single-value damage entry belongs to; a hit on the world layer tries them in this order.</summary>
public enum ObjectDamageKind { Fruit, Breakable, Explosive, Mine }

/// <summary>The damage entry of a world object (breakable, explosive, mine, fruit tree): one value in health points.</summary>
public interface IObjectDamage
{
    ObjectDamageKind Kind { get; }

    void ApplyDamage(float damage);
}

/// <summary>Finds the damage entries on a struck object and calls them the way the layer of the object asks.</summary>
public static class DamageDelivery
{
    /// <summary>
    /// Hands one hit to the receivers of the struck object: characters (their entry, then the
    /// body part's), breakables, or on the world layer a fruit tree first and then the first of
    /// breakable, explosive, mine. Returns true when any receiver was called (the hit marker).
    /// </summary>
    public static bool Deliver(SceneObject target, float damage, Vector3 attackDir, Vector3 attackerPos, Placement? attacker, bool isPlayer)
    {
        bool hit = false;
        switch (target.Layer)
        {
            case Names.Layers.Character:
                var list = target.Components;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c is ICharacterDamage cd && c is Behaviour { Enabled: true } && cd.TakesHits)
                    {
                        cd.ApplyDamage(damage, attackDir, attackerPos, attacker, isPlayer, false);
                        hit = true;
                        break;
                    }
                }
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c is ILocationDamage ld && c is Behaviour { Enabled: true } && ld.TakesHits)
                    {
                        ld.ApplyDamage(damage, attackDir, attackerPos, attacker, isPlayer, false);
                        hit = true;
                        break;
                    }
                }
                break;
            case Names.Layers.Breakable:
                if (Find(target, ObjectDamageKind.Breakable) is { } b)
                {
                    b.ApplyDamage(damage);
                    hit = true;
                }
                break;
            case Names.Layers.World:
                if (Find(target, ObjectDamageKind.Fruit) is { } fruit)
                {
                    fruit.ApplyDamage(damage);
                    hit = true;
                }
                var first = Find(target, ObjectDamageKind.Breakable) ?? Find(target, ObjectDamageKind.Explosive) ?? Find(target, ObjectDamageKind.Mine);
                if (first != null)
                {
                    first.ApplyDamage(damage);
                    hit = true;
                }
                break;
        }
        return hit;
    }

    private static IObjectDamage? Find(SceneObject target, ObjectDamageKind kind)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is IObjectDamage d && d.Kind == kind && c is Behaviour { Enabled: true })
                return d;
        }
        return null;
    }
}
