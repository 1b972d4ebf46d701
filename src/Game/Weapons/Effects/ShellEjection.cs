using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// A spent casing, from the pool: thrown out of the weapon with a spin, one sound on its first
/// landing, parked back at the pool after its lifetime. It has no renderer of its own: the scene's
/// <see cref="ShellBatch"/> draws every casing in one draw.
/// </summary>
public sealed class ShellEjection : Behaviour
{
    public SoundClip[] shellSounds = [];

    /// <summary>The landing sound has not been played yet.</summary>
    public bool soundState = true;

    public float shellRotateUp, shellRotateSide;
    public int shellDuration = 5;
    public double startTime, shellRemovalTime;
    public int RBPoolIndex;

    public PhysicsBody? rigidbodyComponent;

    /// <summary>After landing, a casing that has come to rest is taken out of the simulation.</summary>
    public float restAfter = 0.8f, restSpeed = 0.3f;

    private double landedAt = double.MaxValue;
    private GameRandom? rng;

    /// <summary>Thrown and not yet put back; a parked casing waits, still and undrawn, at the pool.</summary>
    public bool inFlight;

    /// <summary>
    /// The casing still rides with the view: it flies out of the port as seen from the eye, so a
    /// turn or a step does not leave it hanging in the air behind the weapon.
    /// </summary>
    public bool parentState;

    /// <summary>Ejected in dead-zone aim (it falls free sooner).</summary>
    public bool dzAiming;

    private Placement? carrier;
    private PlayerView? player;
    private PlayerWeapons? inventory;
    private PhysicsBody? playerBody;
    private Vector3 carrierPos, carry;
    private Quaternion carrierRot;

    /// <summary>
    /// Puts the casing back at the pool without switching it off: taking a body out of the
    /// simulation and putting it back in allocates, and casings come and go several times a second.
    /// </summary>
    public void Park()
    {
        inFlight = false;
        parentState = false;
        if (rigidbodyComponent is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        if (ZelObjectPool.For(Scene) is { } pool)
            Placement.Position = pool.Placement.Position;
    }

    protected override void OnCreate()
    {
        rigidbodyComponent = GetComponent<PhysicsBody>();
        Scene.FindComponent<ShellBatch>(includeInactive: true)?.Register(this);
    }

    /// <summary>Rides with the carrier (the view) until <see cref="CalcShellPos"/> lets it go.</summary>
    public void RideWith(Placement view, PlayerView? who, PlayerWeapons? weapons, PhysicsBody? body)
    {
        (carrier, player, inventory, playerBody) = (view, who, weapons, body);
        (carrierPos, carrierRot) = (view.Position, view.Rotation);
        dzAiming = who?.dzAiming ?? false;
        carry = Vector3.Zero;
        parentState = true;
    }

    /// <summary>
    /// Late in each frame while riding: carried along by the view's move since the last frame, and
    /// let go after its time (sooner in slow motion or dead-zone aim), at a switch, at a sprint, or
    /// crawling. Let go while walking it keeps the player's speed; standing still it gets none.
    /// </summary>
    private void CalcShellPos()
    {
        if (carrier == null || rigidbodyComponent is not { } body)
        {
            parentState = false;
            return;
        }
        // Carried by its speed, not moved: a body placed anew every frame costs the physics more
        // (and allocates). The view's move since the last frame is what the next step adds; the
        // share added last frame is taken back first.
        var turn = carrier.Rotation * Quaternion.Inverse(carrierRot);
        var here = Placement.Position;
        var carried = carrier.Position + Vector3.Transform(here - carrierPos, turn);
        float dt = MathF.Max(Clock.DeltaTime, 1e-4f);
        var own = Vector3.Transform(body.Velocity - carry, turn);
        carry = (carried - here) / dt;
        body.Velocity = own + carry;
        (carrierPos, carrierRot) = (carrier.Position, carrier.Rotation);

        double age = Clock.Time - startTime;
        var p = player;
        bool slowMotion = p?.Vitals?.bulletTimeActive ?? false;
        float parentTime = inventory?.shellParentTime ?? 0.5f, btTime = inventory?.shellBtParentTime ?? 0.2f, dzTime = inventory?.shellDzParentTime ?? 0.1f;
        bool due = slowMotion ? age > btTime : age > parentTime;
        bool onPlatform = p?.Walker?.PlayerParented ?? false;
        if (!onPlatform)
        {
            due |= (dzAiming && age > dzTime) || (inventory?.switching ?? false)
                || (p is { sprintActive: true, cancelSprint: false }) || (p is { prone: true, moving: true });
        }
        if (!due)
            return;
        parentState = false;
        body.Velocity -= carry;
        carry = Vector3.Zero;
        bool walking = p is { sprintActive: false, canRun: false, moving: true };
        if ((onPlatform || walking) && playerBody != null)
            body.Velocity += playerBody.Velocity;
    }

    protected override void OnLateFrame()
    {
        if (inFlight && parentState)
            CalcShellPos();
    }

    /// <summary>Starts a flight: the weapon has placed the casing and given it its push.</summary>
    public void InitializeShell(WeaponBehavior weapon, Vector3 impulse, Vector3 carrierVelocity, GameRandom? random = null)
    {
        soundState = true;
        shellRotateUp = weapon.shellRotateUp;
        shellRotateSide = weapon.shellRotateSide;
        shellDuration = weapon.shellDuration;
        RBPoolIndex = weapon.shellRBPoolIndex;
        startTime = Clock.Time;
        shellRemovalTime = startTime + shellDuration;
        rng = random ?? App.Random;
        if (rng.Value() < 0.5f)
            shellRotateUp = -shellRotateUp;
        landedAt = double.MaxValue;
        inFlight = true;
        if (rigidbodyComponent is { } body)
        {
            body.IsKinematic = false;
            body.Velocity = carrierVelocity;
            body.AngularVelocity = Vector3.Zero;
            body.MaxAngularVelocity = 1000f;
            body.ApplyImpulse(impulse);
            body.AddRelativeTorque(Vector3.UnitY * rng.Range(0.1f, 0.12f) * shellRotateSide
                + Vector3.UnitX * rng.Range(0.25f, 0.9f) * shellRotateUp, ForceMode.Impulse);
        }
    }

    protected override void OnFrame()
    {
        double now = Clock.Time;
        if (!inFlight)
            return;
        if (now > shellRemovalTime)
        {
            Park();
            return;
        }
        // A lying casing that keeps rattling against the ground costs contacts every step for nothing.
        if (now > landedAt + restAfter && rigidbodyComponent is { IsKinematic: false } body && body.Velocity.LengthSquared() < restSpeed * restSpeed)
            body.IsKinematic = true;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!soundState)
            return;
        soundState = false;
        landedAt = Clock.Time;
        if (shellSounds.Length > 0)
            PlayAudioAtPos.PlayClipAt(Scene, shellSounds[(rng ?? App.Random).Range(0, shellSounds.Length)], Placement.Position, 0.75f, 1f, 1f, 1f, 500f);
    }
}
