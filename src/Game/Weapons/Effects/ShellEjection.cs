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
    /// Puts the casing back at the pool without switching it off: taking a body out of the
    /// simulation and putting it back in allocates, and casings come and go several times a second.
    /// </summary>
    public void Park()
    {
        inFlight = false;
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
