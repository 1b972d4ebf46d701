using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// A pooled arrow: flies nose first, looks ahead along its flight each frame (farther at a full
/// draw), sticks where it strikes and deals its damage there, then lies there as ammunition to
/// pick up. In something that moves it rides along; when that thing is switched off the arrow
/// drops. Back to the pool after a while, or when picked up.
/// </summary>
public sealed class ArrowObject : Behaviour
{
    public float damage = 50f;
    public float damageAdd = 20f;
    public float damageAddAmt;
    public float force = 3f;
    public float waitDuration = 30f;
    public float hitCheckDist = 0.4f;
    public float velFactor;
    public float visibleDelay;
    public LayerMask rayMask = LayerMask.FromLayers(Names.Layers.World, Names.Layers.Breakable, Names.Layers.Character, Names.Layers.Obstacle);
    public Vector3 scale = Vector3.One;
    public Vector3 initialColSize = new(0.03f, 0.03f, 0.7f);
    public int objectPoolIndex = Names.PoolIndexes.Arrows;

    public bool hit, falling;
    public double hitTime, startTime;
    public Collider? hitCol;
    public RayHit arrowRayHit;

    private PhysicsBody? myRigidbody;
    private BoxCollider? myBoxCol;
    private MeshRenderer? myMeshRenderer;
    private AmmoPickup? ammoPickupComponent;
    private Placement? attacker;
    private WeaponEffects? effects;
    private Collider? playerCapsule;
    private SceneObject? playerObj;

    protected override void OnCreate()
    {
        myRigidbody = GetComponent<PhysicsBody>();
        myBoxCol = GetComponent<BoxCollider>();
        myMeshRenderer = Object.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        ammoPickupComponent = GetComponent<AmmoPickup>();
    }

    /// <summary>Called by the bow after it takes the arrow from the pool and before the launch impulse.</summary>
    public void InitializeProjectile(WeaponBehavior weapon, float hold)
    {
        hit = falling = false;
        hitCol = null;
        velFactor = hold;
        damageAddAmt = damageAdd * hold;
        attacker = weapon.Placement;
        effects ??= weapon.playerWeaponsComponent?.GetComponent<WeaponEffects>();
        playerObj ??= Scene.FindWithTag(Names.Tags.Player);
        playerCapsule ??= playerObj?.GetComponent<CapsuleCollider>();
        if (ammoPickupComponent != null)
            ammoPickupComponent.Enabled = false;
        if (myMeshRenderer != null)
            myMeshRenderer.Enabled = visibleDelay <= 0f;
        if (myBoxCol != null)
        {
            myBoxCol.Size = initialColSize;
            myBoxCol.IsTrigger = true;
        }
        startTime = Clock.Time;
        if (myRigidbody != null)
        {
            myRigidbody.IsKinematic = false;
            myRigidbody.UseGravity = true;
        }
        Object.Tag = Names.Tags.Untagged;
        if (ZelObjectPool.For(Scene) is { } pool && Placement.Parent != pool.Placement)
            Placement.SetParent(pool.Placement, keepWorld: true);
        Placement.LocalScale = scale;
    }

    protected override void OnFrame()
    {
        double now = Clock.Time;
        if (myMeshRenderer is { Enabled: false } && now > startTime + visibleDelay)
            myMeshRenderer.Enabled = true;
        if (!hit)
        {
            float look = hitCheckDist + hitCheckDist * 3f * velFactor;
            if (Scene.Physics.RayCast(Placement.Position, Placement.Forward, out var h, look, rayMask, TriggerQuery.Ignore))
                HitTarget(h);
            if (!hit && !falling && myRigidbody is { } body && body.Velocity.LengthSquared() > 0.0001f)
                Placement.Rotation = GameMath.LookRotation(Vector3.Normalize(body.Velocity), Vector3.UnitY);
            return;
        }
        if (now > hitTime + waitDuration)
        {
            PutAway();
            if (ZelObjectPool.For(Scene) is { } pool)
                pool.RecyclePooledObj(objectPoolIndex, Object);
            return;
        }
        if (!falling && hitCol != null && (hitCol.IsDestroyed || !hitCol.IsActiveAndEnabled))
            Release();
    }

    /// <summary>The strike: the arrow stops, sticks (riding on what moves), deals its damage and shows its impact.</summary>
    public void HitTarget(RayHit h)
    {
        if (hit || h.Collider == playerCapsule || h.Object.GetComponentInParent<ArrowObject>() != null)
            return;
        hitCol = h.Collider;
        arrowRayHit = h;
        var forward = Placement.Forward;
        if (myRigidbody != null)
        {
            myRigidbody.Velocity = Vector3.Zero;
            myRigidbody.AngularVelocity = Vector3.Zero;
            myRigidbody.IsKinematic = true;
        }
        Object.Tag = Names.Tags.Usable;
        if (myBoxCol != null)
            myBoxCol.Size = new Vector3(initialColSize.X * 2f, initialColSize.Y * 2f, initialColSize.Z);
        if (ammoPickupComponent != null)
            ammoPickupComponent.Enabled = true;
        // The tip sits a little inside what it struck.
        Placement.Position = h.Point - forward * (initialColSize.Z * 0.35f);
        var struckBody = h.Body ?? (h.Placement.Parent?.Object.GetComponent<PhysicsBody>() is { IsActiveAndEnabled: true } parentBody ? parentBody : null);
        if (struckBody != null)
        {
            if (!struckBody.IsKinematic)
                struckBody.ApplyImpulse(forward * force, h.Point);
            Placement.SetParent(struckBody.Placement, keepWorld: true);
        }
        float d = damage + damageAddAmt;
        var camPos = Scene.FindWithTag(Names.Tags.MainCamera)?.Placement.Position ?? Placement.Position;
        var struck = h.Object;
        if (DamageDelivery.Deliver(struck, d, forward, camPos, attacker, isPlayer: true))
            playerObj?.Send("UpdateHitTime");
        if (struck.Layer == Names.Layers.Character)
        {
            var centre = h.Placement.Position;
            var toCentre = centre - h.Point;
            if (toCentre.LengthSquared() > 1e-6f)
                Placement.Position = centre - 0.15f * Vector3.Normalize(toCentre);
        }
        effects?.ImpactEffects(h.Collider, h.Point, false, true, h.Normal);
        hitTime = Clock.Time;
        hit = true;
    }

    /// <summary>Drops out of what it was stuck in: a loose, solid body that can be picked up.</summary>
    public void Release()
    {
        if (ZelObjectPool.For(Scene) is { } pool)
            Placement.SetParent(pool.Placement, keepWorld: true);
        else
            Placement.SetParent(null, keepWorld: true);
        if (myRigidbody != null)
            myRigidbody.IsKinematic = false;
        if (myBoxCol != null)
            myBoxCol.IsTrigger = false;
        Object.Tag = Names.Tags.Usable;
        falling = true;
    }

    /// <summary>Back under the pool, unstuck, before the pool takes it.</summary>
    public void PutAway()
    {
        if (ZelObjectPool.For(Scene) is { } pool)
            Placement.SetParent(pool.Placement, keepWorld: true);
        hit = false;
    }
}
