using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// What the weapons read of the player each frame: the player's behaviours found once, and their
/// published state copied into plain fields. The one place that knows where each value lives, so
/// the weapons never write into the player's state.
/// </summary>
public sealed class PlayerView
{
    public InputControl? Input;
    public FPSPlayer? Vitals;
    public FPSRigidBodyWalker? Walker;
    public CameraControl? Camera;
    public SmoothMouseLook? MouseLook;
    public Ironsights? Sights;
    public Animator? CameraAnimator;

    // Copied from the walker.
    public bool sprintActive, sprintReload, cancelSprint, moving, crouched, prone, proneMove, grounded, jumping, canRun;
    public bool forwardSprintOnly, holdingBreath, lowerGunForSwim, lowerGunForClimb, hideWeapon, holdingObject;
    public float inputX, inputY, fallingDistance, playerHeightMod, capsuleRadius = 0.4f;

    // From the player, the camera and the mouse look.
    public float hitPoints = 100f;
    public bool zoomed, canBackstab, rotating, thirdPerson, dzAiming;

    /// <summary>Finds the player's behaviours from the player object (the one tagged "Player").</summary>
    public static PlayerView Find(Scene scene, SceneObject? player)
    {
        player ??= scene.FindWithTag(Names.Tags.Player, includeInactive: true);
        var v = new PlayerView();
        if (player != null)
        {
            v.Input = player.GetComponent<InputControl>();
            v.Vitals = player.GetComponent<FPSPlayer>();
            v.Walker = player.GetComponent<FPSRigidBodyWalker>();
            v.Sights = player.GetComponent<Ironsights>();
            // The rig stands its parts at the scene root; the camera names the player it follows.
            foreach (var cc in scene.ComponentsOfType<CameraControl>())
            {
                if (cc.playerObj == player)
                    v.Camera = cc;
            }
            foreach (var look in scene.ComponentsOfType<SmoothMouseLook>())
            {
                if (look.playerObj == player)
                    v.MouseLook = look;
            }
            v.CameraAnimator = v.Camera?.GetComponent<Animator>();
        }
        return v;
    }

    /// <summary>Copies this frame's published state.</summary>
    public void Read()
    {
        if (Walker is { } w)
        {
            ref readonly var m = ref w.State;
            sprintActive = m.sprintActive;
            sprintReload = w.settings.sprintReload;
            cancelSprint = m.cancelSprint;
            moving = m.moving;
            crouched = m.crouched;
            prone = m.prone;
            proneMove = m.proneMove;
            grounded = m.grounded;
            jumping = m.jumping;
            canRun = m.canRun;
            forwardSprintOnly = w.settings.forwardSprintOnly;
            holdingBreath = w.holdingBreath;
            lowerGunForSwim = w.settings.lowerGunForSwim;
            lowerGunForClimb = w.settings.lowerGunForClimb;
            hideWeapon = m.hideWeapon;
            holdingObject = w.holdingObject;
            inputX = m.inputX;
            inputY = m.inputY;
            fallingDistance = m.fallingDistance;
            playerHeightMod = w.settings.PlayerHeightMod;
            capsuleRadius = w.Capsule?.Radius ?? 0.4f;
        }
        if (Vitals is { } p)
        {
            hitPoints = p.HitPoints;
            zoomed = p.zoomed;
        }
        rotating = Camera?.rotating ?? false;
        thirdPerson = Camera?.thirdPersonActive ?? false;
        dzAiming = MouseLook?.dzAiming ?? false;
    }

    /// <summary>Leaves aim (a reload or a switch ends it).</summary>
    public void LeaveAim()
    {
        if (Vitals != null)
            Vitals.zoomed = false;
    }

    /// <summary>Adds to the mouse look's recoil offsets (the aim climb of a shot).</summary>
    public void AddRecoil(float x, float y)
    {
        if (MouseLook == null)
            return;
        MouseLook.recoilX += x;
        MouseLook.recoilY += y;
    }

    public void CameraTrigger(string trigger, float speed = 1f)
    {
        if (CameraAnimator == null)
            return;
        CameraAnimator.Speed = speed;
        CameraAnimator.SetTrigger(trigger);
    }
}
