using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// Where the held weapon sits and how wide the view is: at rest low on the right, raised to the
/// centre with a narrower view while aiming (with the sight sounds and a slower look), wider while
/// sprinting; kicked back by each shot, swaying a little at rest and bobbing with the steps. All of
/// it is blended, so no change of state jumps.
/// </summary>
[RunOrder(Names.RunOrders.Sights)]
public partial class Ironsights
{
    public float defaultFov = 65f, sprintFov = 75f;

    /// <summary>The weapon camera's view is this much narrower than the main camera's.</summary>
    public float weaponCamFovDiff = 10f;
    public float nextFov = 65f, newFov = 65f, FovSmoothSpeed = 0.15f;
    public float zoomSensitivityFactor = 1f;
    public SoundClip? sightsUpSnd, sightsDownSnd;

    /// <summary>True: the next aim plays the raise sound.</summary>
    public bool zoomSfxState = true;

    public Vector3 nextPos, newPos, tempGunPos;
    public float zPosRecNext, zPosRec;
    public float idleX, idleY;
    public float yDampSpeed = 0.18f, zDampSpeed = 0.1f;
    public Vector3 weapPositionBobAmt = Vector3.One, weapAngleBobAmt = Vector3.One;

    /// <summary>Aimed with the weapon turning freely in its zone (set by the weapon pivot): the weapon stays low, the view narrows less.</summary>
    public bool dzAiming;

    /// <summary>Stance offsets of the weapon (up, sideways) and the sprint's push to the side, in the weapons' own units.</summary>
    public float bobMove, sideMove, sprintXPositionAmt;

    /// <summary>Sprint height offset, and the run-up that grows while a sprint lasts.</summary>
    public float gunup = 0.015f, gunRunUp = 1f;

    /// <summary>Lift and drop in the air.</summary>
    public float jumpmove;

    /// <summary>How far sideways input moves the weapon, blended toward the weapon's value for the stance.</summary>
    public float strafeSideAmt;

    /// <summary>The aimed presentation is showing (aiming, weapon raised, no reload).</summary>
    public bool aimed;

    public Camera? mainCamera, weaponCamera;
    public AudioSource? aSource;
    public FPSPlayer? fpsPlayerComponent;
    public CamAndWeapAnims? camAndWeapAnimsComponent;
    public SmoothMouseLook? mouseLookComponent;

    private Vector3 dampVel;
    private float fovVel, zVel;
    private WeaponBehavior? lastWeapon;
    private bool fovTaken;

    /// <summary>
    /// The player changed the view's width mid-mission: rest and sprint follow it at once (the
    /// width taken at the start would otherwise win again on the next frame); the weapon camera
    /// keeps its own width.
    /// </summary>
    public void TakeDefaultFov(float fov)
    {
        if (!fovTaken)
            return; // the first frame takes it from the camera
        weaponCamFovDiff += fov - defaultFov;
        defaultFov = fov;
        sprintFov = fov + 10f;
        if (!aimed)
        {
            newFov = nextFov = fov;
            fovVel = 0f;
        }
    }

    protected override void OnCreate()
    {
        fpsPlayerComponent ??= GetComponent<FPSPlayer>();
        aSource ??= Object.AddComponent<AudioSource>();
        aSource.SpatialBlend = 0f;
    }

    protected override void OnFrame()
    {
        var clock = Clock;
        float dt = clock.DeltaTime;
        if (clock.TimeScale <= 0f || dt <= 0f)
            return;
        var player = fpsPlayerComponent;
        var inv = player?.playerWeaponsComponent;
        var w = inv?.currentWeaponBehaviorComponent;
        if (player == null || inv == null || w == null)
            return;
        if (mainCamera == null)
        {
            mainCamera = Scene.FindWithTag(Names.Tags.MainCamera)?.GetComponent<Camera>();
            weaponCamera = null;
            if (mainCamera != null)
            {
                foreach (var child in mainCamera.Placement.Children)
                    weaponCamera ??= child.Object.GetComponent<Camera>();
            }
            camAndWeapAnimsComponent ??= Scene.FindComponent<CamAndWeapAnims>();
            mouseLookComponent ??= Scene.FindComponent<SmoothMouseLook>();
        }
        if (!fovTaken && mainCamera != null)
        {
            // The view's width at start is the player's setting; sprint widens it a little.
            fovTaken = true;
            defaultFov = mainCamera.FieldOfView;
            sprintFov = defaultFov + 10f;
            newFov = nextFov = defaultFov;
            if (weaponCamera != null)
                weaponCamFovDiff = defaultFov - weaponCamera.FieldOfView;
        }
        if (!w.restTaken || w != lastWeapon)
        {
            if (!w.restTaken)
            {
                w.restPosition = w.Placement.LocalPosition;
                w.restTaken = true;
            }
            if (w != lastWeapon)
                newPos = w.restPosition;
            lastWeapon = w;
        }
        float now = (float)clock.Time;
        if (player.fpsWalkerComponent is not { } walker)
            return;
        ref readonly var move = ref walker.State;
        bool raised = now > inv.switchTime + w.readyTime;
        aimed = player.zoomed && player.vitals.HitPoints > 1f && raised && !reloading && inv.currentWeapon != 0 && !w.zoomIsBlock && w.canZoom;
        bool sprinting = move.sprintActive && !player.zoomed;

        // Field of view.
        float zoomFov = w.zoomFOVTp > 0f && player.cameraControlComponent is { thirdPersonActive: true } ? w.zoomFOVTp : w.zoomFOV;
        nextFov = aimed ? (dzAiming ? w.zoomFOVDz : zoomFov) : sprinting && move.inputY > 0f ? sprintFov : defaultFov;
        FovSmoothSpeed = aimed ? 0.09f : 0.18f;
        newFov = GameMath.SmoothDamp(newFov, nextFov, ref fovVel, FovSmoothSpeed, dt);
        if (mainCamera != null)
            mainCamera.FieldOfView = newFov;
        if (weaponCamera != null)
            weaponCamera.FieldOfView = MathF.Max(5f, newFov - weaponCamFovDiff);

        // Sight sounds: one as the sights come up, one as they go down.
        if (aimed && zoomSfxState)
        {
            zoomSfxState = false;
            if (!w.unarmed && sightsUpSnd != null)
                aSource?.PlayOneShot(sightsUpSnd, 1f);
        }
        else if (!aimed && !zoomSfxState)
        {
            zoomSfxState = true;
            if (!w.unarmed && sightsDownSnd != null)
                aSource?.PlayOneShot(sightsDownSnd, 1f);
        }
        if (mouseLookComponent is { } look)
            look.sensitivityAmt = aimed ? look.sensitivity * w.zoomSensitivity : look.sensitivity;
        zoomSpeed = aimed;

        // Kick-back after a shot, then back.
        zPosRecNext = now - w.shootStartTime < 0.1f ? (aimed ? w.kickBackAmtZoom : w.kickBackAmtUnzoom) : 0f;
        zPosRec = GameMath.SmoothDamp(zPosRec, zPosRecNext, ref zVel, 0.075f, dt);

        // Idle sway at rest; none while moving.
        bool moving = move.moving;
        float k = aimed ? 0.0005f : 0.0012f, a = aimed ? w.zoomIdleSwayAmt : w.idleSwayAmt;
        idleX = moving ? 0f : MathF.Sin(now * 1.25f) * k * a;
        idleY = moving ? 0f : MathF.Sin(now * 1.5f) * k * a;

        Stance(w, in move, now, dt);
        bool sightsUp = aimed && !dzAiming;
        float strafeTarget = reloading ? 0f : sightsUp ? w.strafeSideZoom : sprinting && !move.crouched && !move.prone ? w.strafeSideSprint : w.strafeSideUnzoom;
        strafeSideAmt = GameMath.MoveTowards(strafeSideAmt, strafeTarget, 16f * dt);

        float scale = Content.Weapons.WeaponModels.ViewScale;
        float strafe = move.inputX * 0.1f * strafeSideAmt;
        float lift = jumpAmt + jumpmove;
        if (sightsUp)
        {
            var target = w.zoomPosition ?? new Vector3(0f, w.restPosition.Y * 0.55f, w.restPosition.Z * 0.9f);
            nextPos = target + new Vector3(side / 1.5f + (idleX + strafe) * scale, raise / 1.5f + (idleY + bobMove + lift) * scale, 0f);
        }
        else
        {
            nextPos = w.restPosition + new Vector3(
                side + (idleX + sideMove + sprintXPositionAmt + move.leanAmt / 60f + strafe) * scale,
                raise + (idleY + bobMove + lift) * scale, 0f);
        }
        yDampSpeed = aimed ? 0.09f : inv.switching ? 0.2f : 0.18f;
        newPos = GameMath.SmoothDamp(newPos, nextPos, ref dampVel, yDampSpeed, dt);
        Straighten(w, sightsUp && w.zoomPosition != null, dt);
        var bob = camAndWeapAnimsComponent?.weapPosAnim ?? Vector3.Zero;
        float bobAmt = aimed ? 0.25f : 1f;
        tempGunPos = new Vector3(
            newPos.X + bob.X * weapPositionBobAmt.X * bobAmt * scale * 0.01f,
            newPos.Y + bob.Y * weapPositionBobAmt.Y * bobAmt * scale * 0.01f,
            newPos.Z + zPosRec * scale - bob.Z * weapPositionBobAmt.Z * bobAmt * scale * 0.01f);
        if (!w.unarmed && clock.TimeSinceSceneLoad > 0.3)
            w.Placement.LocalPosition = tempGunPos;
    }

    /// <summary>
    /// Open sights aimed: the angled-in view model turns straight as it comes up (at the pace the
    /// weapon moves in), so its sights line up along the view; it turns back as they go down.
    /// </summary>
    private static void Straighten(WeaponBehavior w, bool toSights, float dt)
    {
        if (w.viewModel == null || w.viewTilt == Vector3.Zero)
            return;
        float next = GameMath.MoveTowards(w.straightened, toSights ? 1f : 0f, dt / 0.2f);
        if (next == w.straightened)
            return;
        w.straightened = next;
        float ease = next * next * (3f - 2f * next);
        w.viewModel.LocalEulerAngles = w.viewTilt * (1f - ease);
    }

    /// <summary>Where the stance puts the weapon: lower and in when crouched, up and out to the side while sprinting, a lift and drop in the air.</summary>
    private void Stance(WeaponBehavior w, in Player.Movement.MovementState move, float now, float dt)
    {
        bool low = move.crouched || move.prone;
        bool sprintForward = move.sprintActive && !(fpsPlayerComponent?.zoomed ?? false) && !move.jumping && !move.cancelSprint && !low && move.fallingDistance < 0.75f;
        if (!move.moving)
        {
            sprintXPositionAmt = GameMath.MoveTowards(sprintXPositionAmt, 0f, 0.25f * dt);
            gunRunUp = 1f;
            (bobMove, sideMove) = low && !aimed ? (w.crouchYPosition, w.crouchXPosition) : (0f, 0f);
        }
        else if (sprintForward)
        {
            if (!reloading)
            {
                sprintXPositionAmt = GameMath.MoveTowards(sprintXPositionAmt, w.sprintXPosition, 16f * dt);
                gunRunUp = MathF.Min(1.4f, gunRunUp + 0.25f * dt);
                (bobMove, sideMove) = (gunup + w.sprintYPosition, 0f);
            }
            else
            {
                gunRunUp = 1f;
                sprintXPositionAmt = GameMath.MoveTowards(sprintXPositionAmt, 0f, 16f * dt);
                (bobMove, sideMove) = (0f, 0f);
            }
        }
        else
        {
            gunRunUp = 1f;
            sprintXPositionAmt = GameMath.MoveTowards(sprintXPositionAmt, 0f, 16f * dt);
            (bobMove, sideMove) = reloading || aimed ? (0f, 0f) : low ? (w.crouchWalkYPosition, w.crouchXPosition) : (w.walkYPosition, 0f);
        }
        if (move.jumping || move.fallingDistance > 1.25f)
            jumpmove = aimed ? -0.01f : now - move.airTime < 0.175f ? 0.015f : -0.025f;
        else
            jumpmove = 0f;
    }
}
