using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// A spent casing, from the pool: thrown out of the weapon with a spin, one sound on its first
/// landing, back to the pool after its lifetime. It has no renderer of its own: the scene's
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

    public PhysicsBody? RigidbodyComponent;

    protected override void OnCreate()
    {
        RigidbodyComponent = GetComponent<PhysicsBody>();
        Scene.FindComponent<ShellBatch>(includeInactive: true)?.Register(this);
    }

    /// <summary>Starts a flight: the weapon has placed the casing and given it its push.</summary>
    public void InitializeShell(WeaponBehavior weapon, Vector3 impulse, Vector3 carrierVelocity)
    {
        soundState = true;
        shellRotateUp = weapon.shellRotateUp;
        shellRotateSide = weapon.shellRotateSide;
        shellDuration = weapon.shellDuration;
        RBPoolIndex = weapon.shellRBPoolIndex;
        startTime = Clock.Time;
        shellRemovalTime = startTime + shellDuration;
        var rng = App.Random;
        if (rng.Value() < 0.5f)
            shellRotateUp = -shellRotateUp;
        if (RigidbodyComponent is { } body)
        {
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
        if (Clock.Time > shellRemovalTime && ZelObjectPool.For(Scene) is { } pool)
            pool.RecyclePooledObj(RBPoolIndex, Object);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!soundState)
            return;
        soundState = false;
        if (shellSounds.Length > 0)
            PlayAudioAtPos.PlayClipAt(Scene, shellSounds[App.Random.Range(0, shellSounds.Length)], Placement.Position, 0.75f, 1f, 1f, 1f, 500f);
    }
}
