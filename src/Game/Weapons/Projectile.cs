using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// A pooled thrown or shot object: a grenade bursts when its fuse runs out, an arrow strikes what
/// it first touches. Both go back to the pool afterwards.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>True: a grenade (fuse and blast); false: an arrow (damage on its first contact).</summary>
    public bool explodes = true;
    public int poolIndex;
    public float damage = 150f;
    public float blastRadius = 6f;
    public float blastForce = 12f;
    public LayerMask blastMask = LayerMask.FromLayers(Names.Layers.World, Names.Layers.Breakable, Names.Layers.Character, Names.Layers.Debris);
    public SoundClip? blastSound, hitSound;
    /// <summary>Time to burst (grenade) or to be put away after it stopped (arrow).</summary>
    public float fuseTimeAmt = 2f;
    public float arrowLife = 8f;

    /// <summary>Share of the speed into a surface a grenade keeps when it bounces off it.</summary>
    public float bounce = 0.45f;

    private Vector3 lastVelocity;

    private float launched = -1f;
    private bool struck;
    private Placement? attacker;
    private WeaponEffects? effects;
    private readonly List<Collider> caught = [];

    /// <summary>Called by the weapon that launched it; hold is the pull fraction (0..1).</summary>
    public void Launch(WeaponBehavior weapon, float hold)
    {
        launched = (float)Clock.Time;
        struck = false;
        attacker = weapon.Placement;
        effects ??= weapon.playerWeaponsComponent?.GetComponent<WeaponEffects>();
        if (explodes)
            fuseTimeAmt = weapon.fuseTime * (1f - hold) + 0.2f;
        else
            damage = weapon.damage * (1f + hold);
    }

    protected override void OnFrame()
    {
        if (launched < 0f)
            return;
        float age = (float)Clock.Time - launched;
        if (explodes && age >= fuseTimeAmt)
            Burst();
        else if (!explodes && age >= arrowLife)
            PutAway();
    }

    protected override void OnPhysicsStep()
    {
        if (explodes && launched >= 0f && GetComponent<PhysicsBody>() is { } body)
            lastVelocity = body.Velocity;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (explodes && launched >= 0f)
        {
            Bounce(contact);
            return;
        }
        if (explodes || struck || launched < 0f)
            return;
        struck = true;
        var other = contact.Other;
        if (other == null)
            return;
        var dir = GetComponent<PhysicsBody>()?.Velocity ?? Vector3.Zero;
        if (dir.LengthSquared() > 1e-6f)
            dir = Vector3.Normalize(dir);
        DamageDelivery.Deliver(other.AttachedBody?.Object ?? other.Object, damage, dir, attacker?.Position ?? Placement.Position, attacker, isPlayer: true);
        PlayAudioAtPos.PlayClipAt(Scene, hitSound, Placement.Position, 0.9f, 1f, 1f, 2f, 40f);
    }

    // The solver stops a grenade dead against a wall; it should come back off it, slower.
    private void Bounce(Contact contact)
    {
        if (GetComponent<PhysicsBody>() is not { } body || contact.Normal.LengthSquared() < 1e-6f)
            return;
        var n = Vector3.Normalize(contact.Normal);
        float into = Vector3.Dot(lastVelocity, n);
        if (into > 0f)
        {
            n = -n;
            into = -into;
        }
        if (into > -1f)
            return;
        body.Velocity = lastVelocity - (1f + bounce) * into * n;
    }

    private void Burst()
    {
        var centre = Placement.Position;
        PlayAudioAtPos.PlayClipAt(Scene, blastSound, centre, 1f, 1f, 1f, 5f, 120f);
        var fx = effects ?? (Scene.ComponentsOfType<WeaponEffects>() is { Count: > 0 } all ? all[0] : null);
        fx?.ExplosionEffect(centre);
        Scene.Physics.OverlapSphere(centre, blastRadius, caught, blastMask, TriggerQuery.Ignore);
        foreach (var c in caught)
        {
            var target = c.AttachedBody?.Object ?? c.Object;
            float falloff = 1f - Math.Clamp(Vector3.Distance(c.Placement.Position, centre) / blastRadius, 0f, 1f);
            var dir = c.Placement.Position - centre;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            foreach (var comp in target.Components)
            {
                if (comp is ICharacterDamage cd && cd.TakesHits)
                    cd.ApplyDamage(damage * falloff, dir, centre, attacker, true, true, c.AttachedBody, blastForce);
                else if (comp is IObjectDamage od)
                    od.ApplyDamage(damage * falloff);
            }
        }
        caught.Clear();
        Scene.Physics.Explode(centre, blastRadius, blastForce, 1f, blastMask);
        PutAway();
    }

    private void PutAway()
    {
        launched = -1f;
        if (ZelObjectPool.For(Scene) is { } pool)
            pool.RecyclePooledObj(poolIndex, Object);
        else
            Object.SetActive(false);
    }
}
