using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>What a gun shot throws out besides the bullet: the spent casing and a moment of muzzle light.</summary>
public partial class WeaponBehavior
{
    private const string SpawnShellSequence = "SpawnShell";

    /// <summary>The weapon ejects casings, from this pool.</summary>
    public bool spawnShell;
    public int shellRBPoolIndex = Names.PoolIndexes.Shells;

    /// <summary>Where the ejection port appears in the view: right, up and forward of the camera.</summary>
    public Vector3 shellEjectOffset = new(0.11f, -0.09f, 0.32f);
    public Vector3 shellEjectOffsetZoom = new(0.03f, -0.07f, 0.3f);

    public float shellEjectDelay;
    public float shellForce = 0.2f;

    /// <summary>The casing's scale in first person; seen from behind it is drawn larger, or smaller when it is already large.</summary>
    public Vector3 shellScale = Vector3.One;
    public float shellUp = 0.75f, shellSide = 1f, shellForward = 0.1f;
    public float shellRotateUp = 0.25f, shellRotateSide = 0.25f;
    public int shellDuration = 5;

    /// <summary>The local ejection direction of the last casing.</summary>
    public Vector3 shellEjectDirection;

    /// <summary>The last casing handed out.</summary>
    public SceneObject? shell;

    /// <summary>The muzzle lights a flash may borrow (capped scene-wide).</summary>
    public float muzzleLightForward = 0.9f;

    private PhysicsBody? playerBody;

    /// <summary>Called after every gun shot: a casing when the weapon ejects them, and the flash's light.</summary>
    private void AfterGunShot()
    {
        if (Player is { thirdPerson: true })
            effects?.MuzzleLights?.Flash(ThirdPersonMuzzle);
        else if (CameraPlacement is { } cam)
            effects?.MuzzleLights?.Flash(cam.Position + cam.Forward * muzzleLightForward);
        if (!spawnShell)
            return;
        if (shellEjectDelay > 0f)
            StartSequence(SpawnShellSequence, DelayedShell());
        else
            SpawnShell();
    }

    private IEnumerable<Wait> DelayedShell()
    {
        yield return Wait.Seconds(shellEjectDelay);
        SpawnShell();
    }

    /// <summary>Takes a casing from the pool at the ejection port and throws it out to the right and up.</summary>
    public void SpawnShell()
    {
        if (CameraPlacement is not { } cam || ZelObjectPool.For(Scene) is not { } pool
            || shellRBPoolIndex >= pool.objRegistry.Count || pool.objRegistry[shellRBPoolIndex].poolSize == 0)
            return;
        var rng = effects?.effectRandom ?? App.Random;
        var offset = Player is { zoomed: true, dzAiming: false } ? shellEjectOffsetZoom : shellEjectOffset;
        var rot = cam.Rotation;
        var at = cam.Position + Vector3.Transform(offset, rot);
        var carrier = cam;
        bool third = Player is { thirdPerson: true };
        // Seen from behind, the casing leaves the body's gun at its port, thrown to the gun's right and up,
        // and rides with the gun rather than the camera.
        if (third && shellEjectPositionTP is { } port && port.Object.ActiveInHierarchy)
        {
            carrier = port.Parent ?? port;
            at = port.Position;
            rot = carrier.Rotation;
        }
        shell = pool.SpawnPooledObj(shellRBPoolIndex, at, rot);
        var scale = !third ? shellScale : shellScale.X <= 3f ? shellScale * 1.5f : shellScale * 0.65f;
        // A changed scale rebuilds the casing's collider: only when it differs.
        if (shell.Placement.LocalScale != scale)
            shell.Placement.LocalScale = scale;
        shellEjectDirection = new Vector3(
            shellSide * 0.7f + shellSide * 0.4f * rng.Value(),
            shellUp * 0.6f + shellUp * 0.5f * rng.Value(),
            shellForward * 0.4f + shellForward * 0.2f * rng.Value());
        var impulse = Vector3.Transform(shellEjectDirection, rot) * shellForce;
        if (third && shellScale.X < 3f)
            impulse *= 1.5f;
        // It rides with the view for a moment and is let go with the player's motion only while walking.
        playerBody ??= Player?.Walker?.GetComponent<PhysicsBody>();
        if (shell.GetComponent<ShellEjection>() is { } eject)
        {
            eject.InitializeShell(this, impulse, Vector3.Zero, effects?.effectRandom);
            eject.RideWith(carrier, Player, playerWeaponsComponent, playerBody);
        }
    }
}
