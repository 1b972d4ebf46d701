using System.Numerics;
using Jitter2.Dynamics;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// Makes its object move under physics together with the colliders on it and below it (down to the
/// next body). Dynamic bodies write their object's placement after each physics step; moving the
/// placement teleports the body. A kinematic body is moved only by its placement or by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>, and travels there during the next step,
/// pushing dynamic bodies out of its way (a jump of more than
/// <see cref="PhysicsWorld.KinematicSweepLimit"/> is a teleport). Forces and impulses gather until
/// the next physics step.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeX, freezeY, freezeZ;
    private bool neverSleep;
    private Vector3 centerOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal RigidBody? Rigid;
    internal readonly List<Collider> Colliders = [];
    internal bool QueuedDirty;
    internal int Id;
    internal int Depth;
    internal uint SyncedStamp;
    internal Vector3 PendingLinear;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocity;
    internal bool HasPending;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool HasMoveRotation;
    internal int JointLinks;
    internal int QueryMark;
    internal Vector3 KinematicVelocity;
    internal bool MoveFromPlacement;
    internal Vector3 KinematicAngularVelocity;
    internal Vector3 WrittenLocalPosition;
    internal Quaternion WrittenLocalRotation;
    internal (float Drag, float Angular, float Dt) DampingFor = (-1f, -1f, -1f);

    /// <summary>Kilograms; at least 0.0001.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = Math.Max(1e-4f, value);
            if (Rigid != null)
                World.ApplyMass(this);
        }
    }

    /// <summary>Linear damping per second: velocity falls by the factor e^(−drag·t).</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0f, value);
    }

    /// <summary>Angular damping per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0f, value);
    }

    /// <summary>The world's gravity pulls a dynamic body. A switch takes effect from the next physics step on.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value)
                return;
            useGravity = value;
            if (Rigid != null)
            {
                Rigid.AffectedByGravity = value;
                Rigid.SetActivationState(true); // a sleeping body would not notice
            }
        }
    }

    /// <summary>Moved by its placement only; pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            HasMoveTarget = HasMoveRotation = MoveFromPlacement = false;
            if (Rigid != null)
                World.ApplyMotionType(this);
        }
    }

    public bool FreezeRotationX { get => freezeX; set { freezeX = value; ApplyAxes(); } }
    public bool FreezeRotationY { get => freezeY; set { freezeY = value; ApplyAxes(); } }
    public bool FreezeRotationZ { get => freezeZ; set { freezeZ = value; ApplyAxes(); } }

    /// <summary>All three rotation axes locked: contacts and torques cannot turn the body.</summary>
    public bool FreezeRotation
    {
        get => freezeX && freezeY && freezeZ;
        set { freezeX = freezeY = freezeZ = value; ApplyAxes(); }
    }

    /// <summary>The body never falls asleep (players, held objects).</summary>
    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            neverSleep = value;
            if (Rigid != null)
                World.ApplySleep(this);
        }
    }

    /// <summary>Highest spin in radians per second; faster spin is cut back after each step.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>
    /// Centre of mass in the object's local space (the object's origin unless set); the body turns
    /// about it.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value)
                return;
            centerOfMass = value;
            if (ObjectOrNull != null && Rigid != null)
                World.MarkDirty(this);
        }
    }

    public Vector3 WorldCenterOfMass => Rigid != null ? Rigid.Position.ToV() : Placement.TransformPoint(centerOfMass);

    /// <summary>Metres per second; for a kinematic body, how fast it moved in the last step. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Rigid == null ? velocity : isKinematic ? KinematicVelocity : Rigid.Velocity.ToV();
        set
        {
            velocity = value;
            if (Rigid != null && !isKinematic)
                Rigid.Velocity = value.ToJ();
        }
    }

    /// <summary>Radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid == null ? angularVelocity : isKinematic ? KinematicAngularVelocity : Rigid.AngularVelocity.ToV();
        set
        {
            angularVelocity = value;
            if (Rigid != null && !isKinematic)
                Rigid.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>In the physics world now.</summary>
    public bool IsInWorld => Rigid != null;

    public bool IsSleeping => Rigid != null && !Rigid.IsActive;

    /// <summary>Puts the body to sleep from the next step on (no effect with <see cref="NeverSleep"/>).</summary>
    public void Sleep()
    {
        if (Rigid != null && !neverSleep)
            Rigid.SetActivationState(false);
    }

    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>The colliders that move with this body now.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    /// <summary>Velocity of the body's material at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddLinear(force, mode);

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddLinear(Vector3.Transform(force, Placement.Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddLinear(force, mode);
        AddTorque(Vector3.Cross(point - WorldCenterOfMass, force), mode);
    }

    /// <summary>Torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
            return;
        float dt = StepLength;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocity += torque * dt; break;
            default: PendingAngularVelocity += torque; break;
        }
        MarkPending();
    }

    /// <summary>Torque about the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Placement.Rotation), mode);

    /// <summary>An immediate push in newton seconds, at the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse) => AddLinear(impulse, ForceMode.Impulse);

    /// <summary>An immediate push at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point) => AddForceAtPosition(impulse, point, ForceMode.Impulse);

    /// <summary>
    /// A blast at centre: pushes away from a point lowered by upwardModifier (so the blast also lifts),
    /// full strength at the centre falling linearly to nothing at radius (radius 0: no fall-off).
    /// Bodies beyond radius are untouched. Wakes the body.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, centre);
        if (radius > 0f && distance > radius)
            return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var from = centre - Vector3.UnitY * upwardModifier;
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddLinear(dir * (strength * falloff), mode);
    }

    /// <summary><see cref="AddExplosionForce"/> as an impulse.</summary>
    public void AddExplosionImpulse(float strength, Vector3 centre, float radius, float upwardModifier = 0f) =>
        AddExplosionForce(strength, centre, radius, upwardModifier, ForceMode.Impulse);

    /// <summary>
    /// Kinematic: travels to this position during the next physics step, pushing what is in the way
    /// (moving its placement by less than <see cref="PhysicsWorld.KinematicSweepLimit"/> does the same).
    /// Dynamic: moves there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic)
        {
            Placement.Position = position;
            return;
        }
        MoveTargetPosition = position;
        MoveFromPlacement = false;
        if (!HasMoveRotation)
            MoveTargetRotation = HasMoveTarget ? MoveTargetRotation : Placement.Rotation;
        HasMoveTarget = true;
    }

    /// <summary>Kinematic: turns to this rotation during the next step. Dynamic: turns at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic)
        {
            Placement.Rotation = rotation;
            return;
        }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        MoveFromPlacement = false;
        if (!HasMoveTarget)
            MoveTargetPosition = Placement.Position;
        HasMoveTarget = true;
        HasMoveRotation = true;
    }

    internal bool FreezesAny => freezeX || freezeY || freezeZ;

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.Linear;
            if (!freezeX) axes |= MotionAxes.AngularX;
            if (!freezeY) axes |= MotionAxes.AngularY;
            if (!freezeZ) axes |= MotionAxes.AngularZ;
            return axes;
        }
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    private PhysicsWorld World => Scene.Physics;

    private float StepLength => ObjectOrNull != null ? Clock.PhysicsStep : 0.01f;

    private void AddLinear(Vector3 v, ForceMode mode)
    {
        if (isKinematic || !IsFinite(v))
            return;
        float dt = StepLength;
        PendingLinear += mode switch
        {
            ForceMode.Force => v * dt / mass,
            ForceMode.Impulse => v / mass,
            ForceMode.Acceleration => v * dt,
            _ => v,
        };
        MarkPending();
    }

    private void MarkPending()
    {
        if (HasPending)
            return;
        HasPending = true;
        if (ObjectOrNull != null)
            World.QueuePending(this);
    }

    private void ApplyAxes()
    {
        if (Rigid != null)
            Rigid.AllowedMotion = AllowedAxes;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => World.BodyEnabled(this);

    protected internal override void OnDisable() => World.BodyDisabled(this);

    protected internal override void OnDestroy() => World.BodyDestroyed(this);
}
