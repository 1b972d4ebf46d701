using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Player;

/// <summary>
/// How far the spine and chest bend toward the view in one stance and arms state: fixed offsets
/// (pitch, yaw, roll in degrees) and the share of the view's pitch each bone takes, the pitch
/// followed no further than the limits (down negative, up positive).
/// </summary>
public struct LookAngleSet(Vector3 spine, Vector3 chest, float spinePitch, float chestPitch, float minPitch, float maxPitch)
{
    public Vector3 spine = spine, chest = chest;
    public float spinePitch = spinePitch, chestPitch = chestPitch;
    public float minPitch = minPitch, maxPitch = maxPitch;

    /// <summary>The spine's and chest's angles for a view pitch (up positive).</summary>
    public readonly (Vector3 Spine, Vector3 Chest) For(float pitch)
    {
        float p = Math.Clamp(pitch, minPitch, maxPitch);
        // A positive pitch of a bone tips it forward and down, so looking up bends back.
        return (spine + new Vector3(-p * spinePitch, 0f, 0f), chest + new Vector3(-p * chestPitch, 0f, 0f));
    }
}

/// <summary>
/// The player's own body. The whole character, holding the model of the weapon in hand, shows in
/// the third-person view; in first person a second copy without head and upper arms stands under
/// the camera, so that looking down shows legs and torso but no second pair of arms. Both follow
/// the walker's stance and movement through the body animator's parameters; after the animators
/// have posed the character, its spine and chest bend toward the view's pitch and its head turns
/// toward where the camera looks.
/// </summary>
public class PlayerCharacter : Behaviour
{
    /// <summary>The third-person model's animator and the first-person body's.</summary>
    public Animator? anim, fpBodyAnim;
    public SceneObject? model, fpBodyObj;
    public Placement? headBone, chestBone, spineBone;
    /// <summary>The models the body holds, one entry per weapon number.</summary>
    public ThirdPersonWeapons? weaponModels;
    public bool displayVisibleBody = true;
    /// <summary>Put into the first-person body's mesh in place of its material in this slot (a sleeve seen from inside, say).</summary>
    public Material? alternateBodyMaterial;
    public int materialToReplace;
    public int moveDir, moveState;
    public int proneTransition;
    public float proneTransitionLength = PlayerBodyController.ProneBlend;
    public float forwardSpeedAmt;
    public float inputSmoothingSpeed = 4f;
    public Vector2 moveSmoothed;
    public float idleTime = -32f, moveTime = -32f;
    public float fireTime = -32f, fireUpTime = 2f, fireShotTime = 0.4f;
    public float switchDuration = 0.3f;
    /// <summary>How long the arms show a reload, by the kind of weapon.</summary>
    public float reloadDurationRifle = 2.25f, reloadDurationPistol = 1f, reloadDurationShotgun = 1f;
    /// <summary>When the last reload began.</summary>
    public float reloadTime = -32f;
    public float swimBlend;
    /// <summary>How fast the view turns while the feet stand (degrees a frame in first person, the body-to-camera angle in third), and how long a hard turn while aiming has run.</summary>
    public float facingAngleDelta, turnTimer;
    /// <summary>The feet step round on the spot ("MoveDir" 2 or 3 with no movement input).</summary>
    public bool turningInPlace;
    public float headRotation = 0.7f, headRotationCrouch = 0.4f;
    public float boneSpeed = 4f, slerpSpeed = 14f, boneSpeedAmt = 16f;
    /// <summary>Signed yaw from the body's heading to the camera's (right positive), and the share of it the bones have taken.</summary>
    public float boneAng1, boneAng1Amt;
    public Vector3 spineAngles, chestAngles;
    /// <summary>Holding a weapon, and reloading, switching or empty-handed; the same lying down; the bow.</summary>
    public LookAngleSet mLookAng = new(Vector3.Zero, Vector3.Zero, 0.45f, 0.45f, -60f, 60f);
    public LookAngleSet mLookAng2 = new(Vector3.Zero, Vector3.Zero, 0.25f, 0.25f, -40f, 40f);
    public LookAngleSet mLookAngProne = new(Vector3.Zero, Vector3.Zero, 0.2f, 0.35f, -15f, 35f);
    public LookAngleSet mLookAngProne2 = new(Vector3.Zero, Vector3.Zero, 0.1f, 0.2f, -10f, 25f);
    public LookAngleSet mLookAngBow = new(new Vector3(0f, 10f, 0f), Vector3.Zero, 0.45f, 0.45f, -60f, 60f);
    public LookAngleSet mLookAngBow2 = new(new Vector3(0f, 10f, 0f), Vector3.Zero, 0.25f, 0.25f, -40f, 40f);
    /// <summary>How far behind the eye the first-person body stands, so the view clears its chest.</summary>
    public float modelForward = -0.35f;
    public int lastWeapon = -1;
    /// <summary>When the camera last came back from the third-person view (written by the camera).</summary>
    public float tpswitchTime = -16f;
    public bool deadState, tpModeState, rotateHead = true;
    /// <summary>The body's arms state ("ArmsState") this frame.</summary>
    public int armsState;

    private FPSRigidBodyWalker? walker;
    private FPSPlayer? player;
    private InputControl? input;
    private CameraControl? cameraControl;
    private SmoothMouseLook? mouseLook;
    private Weapons.PlayerWeapons? weapons;
    private float lastShot = -16f;
    private float torso;
    private bool wasProne;
    private float proneStartTime = -16f;
    private MultiDimensionalWeapons? shown;
    private float flashAlpha;
    private bool wasReloading, swingThisFrame;
    private float lastPull = -16f, lastRelease = -16f, lastMelee = -16f, lastShell = -16f;
    private Weapons.WeaponBehavior? watched;

    protected override void OnFirstFrame()
    {
        walker = GetComponent<FPSRigidBodyWalker>();
        player = GetComponent<FPSPlayer>();
        input = GetComponent<InputControl>();
        cameraControl = Scene.FindComponent<CameraControl>(includeInactive: true);
        mouseLook = Scene.FindComponent<SmoothMouseLook>(includeInactive: true);
        weapons = Scene.FindComponent<Weapons.PlayerWeapons>(includeInactive: true);
        if (cameraControl != null)
        {
            cameraControl.playerCharacterComponent = this;
            cameraControl.playerCharacterObj = model;
        }
        if (model != null)
        {
            weaponModels ??= model.GetComponentInChildren<ThirdPersonWeapons>(includeInactive: true);
            anim ??= model.GetComponent<Animator>();
        }
        if (anim != null)
        {
            headBone ??= anim.GetBone(BoneRole.Head);
            chestBone ??= anim.GetBone(BoneRole.Chest);
            spineBone ??= anim.GetBone(BoneRole.Spine);
            if (headBone == null)
                App.Log.Warning("Player", "<color=red>Player model avatar error:</color> Please check your player character setup and animator avatar reference.");
        }
        wasProne = walker is { State.prone: true };
        if (alternateBodyMaterial != null && fpBodyObj != null)
        {
            foreach (var r in fpBodyObj.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                if ((uint)materialToReplace < (uint)r.Materials.Length)
                {
                    var list = (Material[])r.Materials.Clone();
                    list[materialToReplace] = alternateBodyMaterial;
                    r.Materials = list;
                }
            }
        }
        if (weaponModels != null)
        {
            foreach (var e in weaponModels.thirdPersonWeaponModels)
                e.Show(false);
        }
    }

    protected override void OnFrame()
    {
        if (walker == null)
            return;
        float now = (float)Clock.Time, dt = Clock.FrameDeltaTime;
        ref readonly var s = ref walker.State;
        if (s.moving)
            moveTime = now;
        else
            idleTime = now;
        moveSmoothed = Vector2.Lerp(moveSmoothed, new Vector2(s.inputX, s.inputY), Math.Clamp(Clock.SmoothDeltaTime * inputSmoothingSpeed, 0f, 1f));
        forwardSpeedAmt = MathF.Max(MathF.Abs(moveSmoothed.X), MathF.Abs(moveSmoothed.Y));
        if (s.prone && moveSmoothed.Y < 0f)
            forwardSpeedAmt = -forwardSpeedAmt;
        float dead = input?.deadzone ?? 0.1f;
        var weapon = player?.weaponBehaviorComponent;
        bool third = cameraControl is { thirdPersonActive: true };
        TurnInPlace(now, dt, third, walker.swimming);
        moveDir = s.inputY > dead ? 1 : s.inputY < -dead ? 4 : s.inputX > dead ? 3 : s.inputX < -dead ? 2 : 0;
        turningInPlace = false;
        if (moveDir == 0 && moveTime + 0.35f <= now)
        {
            float threshold = third ? 16f : 0.4f;
            if (MathF.Abs(facingAngleDelta) > threshold)
            {
                moveDir = facingAngleDelta > 0f ? 3 : 2;
                turningInPlace = true;
            }
        }
        if (walker.swimming && moveDir == 0 && input is { jumpHold: true } or { crouchHold: true })
            moveDir = 1;
        bool isDead = player is { IsDead: true };
        if (weapon != watched)
        {
            // A newly drawn weapon's old times are not news.
            watched = weapon;
            if (weapon != null)
                (lastShot, lastPull, lastRelease, lastMelee, lastShell) = (weapon.shootStartTime, weapon.pullTimer, weapon.releaseTimer, weapon.lastMeleeTime, weapon.reloadEndTime);
        }
        if (weapon != null && !isDead)
            WeaponActions(weapon, now, third, s.prone);
        bool firing = fireTime + fireShotTime > now;

        // Going down to prone or getting up plays out before the stance code follows.
        if (s.prone != wasProne)
        {
            wasProne = s.prone;
            proneStartTime = now;
            proneTransition = s.prone ? PlayerBodyController.ProneDown : PlayerBodyController.ProneUp;
        }
        else if (proneTransition != PlayerBodyController.ProneNone && proneStartTime + proneTransitionLength <= now)
        {
            proneTransition = PlayerBodyController.ProneNone;
        }
        if (isDead)
            moveState = 7;
        else if (proneTransition == PlayerBodyController.ProneNone)
        {
            moveState = !s.grounded && !walker.swimming && !walker.climbing ? 3
                : s.sprintActive && forwardSpeedAmt > dead ? 1
                : s.crouched ? 2
                : walker.swimming ? (player is { zoomed: true } || fireTime + 0.4f * fireUpTime > now
                    || weapon is { tpWeaponAnimType: PlayerBodyController.WeaponThrown, pullAnimState: true } ? 5 : 4)
                : s.prone ? 6
                : 0;
        }

        swimBlend = GameMath.Lerp(swimBlend, moveDir != 0 ? 1f : 0f, Math.Clamp(2f * dt, 0f, 1f));
        bool armed = weapon is { unarmed: false };
        bool switching = weapons != null && weapons.switchTime + switchDuration > now;
        if (!switching && !isDead)
            SelectCurrentWeapon();
        bool blocking = weapon is { zoomIsBlock: true } && player is { zoomed: true };
        bool reloadingArms = weapon != null && reloadTime + ReloadDuration(weapon) > now;
        armsState = switching ? 4 : reloadingArms ? 3 : firing ? 2 : blocking ? 5 : armed ? 1 : 0;
        torso = GameMath.MoveTowards(torso, armed ? 1f : 0f, (reloadingArms ? 9f : 3f) * dt);
        foreach (var a in (ReadOnlySpan<Animator?>)[anim, fpBodyAnim])
        {
            if (a == null)
                continue;
            a.SetFloat(N.MoveX, s.inputX, 0.3f, dt);
            a.SetFloat(N.MoveY, s.inputY, 0.4f, dt);
            if (turningInPlace)
                a.SetFloat(N.StrafeAmt, 1f, 0.6f, dt);
            else
                a.SetFloat(N.StrafeAmt, MathF.Abs(s.inputY) > 0.5f ? 0f : MathF.Abs(s.inputX), 0.4f, dt);
            a.SetFloat(N.ForwardSpeed, player is { zoomed: true } ? forwardSpeedAmt * 0.85f : forwardSpeedAmt);
            a.SetFloat(N.SwimBlend, swimBlend);
            a.SetInteger(N.MoveDir, moveDir);
            a.SetInteger(N.MoveState, moveState);
            a.SetInteger(N.ProneTransition, proneTransition);
            a.SetInteger(N.ArmsState, armsState);
            a.SetLayerWeight(PlayerBodyController.TorsoLayer, torso);
            a.SetLayerWeight(PlayerBodyController.ActionLayer, torso);
        }
        if (weapon != null && anim != null)
        {
            anim.SetBool(N.ShotgunAnim, weapon.tpUseShotgunAnims);
            anim.SetBool(N.OffhandMeleeBash, weapon.tpOffhandMeleeIsBash);
        }
        if (isDead && !deadState)
        {
            deadState = true;
            if (weaponModels != null)
            {
                foreach (var e in weaponModels.thirdPersonWeaponModels)
                    e.Show(false);
            }
            shown = null;
        }
        Flash(dt, weapon);
        Place(third);
    }

    /// <summary>
    /// How fast the view turns over standing feet: in first person the mouse look's turn per frame
    /// (smoothed), in third person the gap between the body's heading and the camera's. A hard turn
    /// held for 0.6 s while aiming or just after a shot counts as a full turn.
    /// </summary>
    private void TurnInPlace(float now, float dt, bool third, bool swimming)
    {
        float step = mouseLook?.horizontalDelta ?? 0f;
        if (swimming || (cameraControl != null && cameraControl.tpPressTime + 0.15f > now))
            facingAngleDelta = 0f;
        else if (third)
            facingAngleDelta = boneAng1;
        else
            facingAngleDelta = GameMath.Lerp(facingAngleDelta, step, 10f * Clock.SmoothDeltaTime);
        bool aimingTurn = MathF.Abs(step) > 0.5f && (player is { zoomed: true } || fireTime + 0.4f * fireUpTime > now);
        turnTimer = aimingTurn ? turnTimer + dt : 0f;
        if (turnTimer > 0.6f)
            facingAngleDelta = 16.5f * MathF.Sign(step);
    }

    /// <summary>
    /// The arm moves the weapon's own events call for, noticed from its published times: a shot
    /// (a swing for a blade, a bash for an off-hand strike), a pull and release of a bow or a grenade,
    /// the start of a reload (not lying down).
    /// </summary>
    private void WeaponActions(Weapons.WeaponBehavior weapon, float now, bool third, bool prone)
    {
        bool melee = weapon.meleeSwingDelay > 0f;
        // A swing starts in the frame's sequences, which note the side it goes to: the frame after, the arms follow.
        if (swingThisFrame)
        {
            swingThisFrame = false;
            Trigger(weapon.swingSide ? N.SwingLeft : N.SwingRight);
        }
        if (weapon.lastMeleeTime > lastMelee)
        {
            lastMelee = weapon.lastMeleeTime;
            Trigger(N.OffhandMelee);
        }
        if (weapon.shootStartTime > lastShot)
        {
            lastShot = weapon.shootStartTime;
            fireTime = now;
            if (melee)
                swingThisFrame = true;
            else if (!weapon.meleeActive && !weapon.fireOnRelease)
            {
                Trigger(N.Fire);
                if (weapon.tpUseShotgunAnims)
                    shown?.modelAnimator?.SetTrigger(N.Pump);
                else if (weapon.tpWeaponAnimType == PlayerBodyController.WeaponPistol)
                    shown?.modelAnimator?.SetTrigger(N.Fire);
            }
            if (third && shown?.muzzleFlashRenderer != null && !melee && !weapon.unarmed && !weapon.fireOnRelease)
                flashAlpha = 0.5f;
        }
        bool bow = weapon.tpWeaponAnimType == PlayerBodyController.WeaponBow;
        if (weapon.pullTimer > lastPull)
        {
            lastPull = weapon.pullTimer;
            Trigger(bow ? N.BowPull : N.Pull);
        }
        if (weapon.releaseTimer > lastRelease)
        {
            lastRelease = weapon.releaseTimer;
            Trigger(bow ? N.Release : N.Throw);
        }
        bool reloading = player?.ironsightsComponent is { reloading: true };
        if (reloading && !wasReloading)
        {
            reloadTime = now;
            // A shell-by-shell reload moves the arms once per shell instead.
            if (!prone && !weapon.ShellByShell)
                Trigger(N.Reload);
        }
        wasReloading = reloading;
        if (weapon.reloadEndTime > lastShell)
        {
            // The last shell is the one that also marked the closing of the reload.
            lastShell = weapon.reloadEndTime;
            bool last = weapon.reloadLastStartTime >= weapon.reloadEndTime;
            if (!prone)
                Trigger(last ? N.ReloadLast : N.ReloadSingle);
            if (last && weapon.tpUseShotgunAnims)
                shown?.modelAnimator?.SetTrigger(N.Pump);
        }
    }

    /// <summary>How long the arms show a reload of this weapon.</summary>
    public float ReloadDuration(Weapons.WeaponBehavior weapon) =>
        weapon.tpUseShotgunAnims ? reloadDurationShotgun
        : weapon.tpWeaponAnimType == PlayerBodyController.WeaponPistol ? reloadDurationPistol
        : weapon.tpWeaponAnimType == PlayerBodyController.WeaponRifle ? reloadDurationRifle
        : 0f;

    /// <summary>
    /// Shows the body's model of the weapon in hand and hides the others, once the weapon number
    /// has changed; the animators learn how it is held.
    /// </summary>
    public void SelectCurrentWeapon()
    {
        var weapon = weapons?.currentWeaponBehaviorComponent ?? player?.weaponBehaviorComponent;
        if (weapon == null || weapon.weaponNumber == lastWeapon)
            return;
        lastWeapon = weapon.weaponNumber;
        shown = weaponModels?.Entry(lastWeapon);
        if (weaponModels != null)
        {
            foreach (var e in weaponModels.thirdPersonWeaponModels)
            {
                if (e != shown)
                    e.Show(false);
            }
        }
        shown?.Show(true, handModel: weapon.tpWeaponAnimType != PlayerBodyController.WeaponThrown);
        anim?.SetInteger(N.WeaponType, weapon.tpWeaponAnimType);
        fpBodyAnim?.SetInteger(N.WeaponType, weapon.tpWeaponAnimType);
    }

    /// <summary>The held model's flash, lit by a shot in the third-person view and fading as the weapon's does.</summary>
    private void Flash(float dt, Weapons.WeaponBehavior? weapon)
    {
        if (shown?.muzzleFlashRenderer is not { } flash)
            return;
        flashAlpha = MathF.Max(0f, flashAlpha - (weapon?.muzzleFlashReduction ?? 6.5f) * dt);
        bool on = flashAlpha > 0f && cameraControl is { thirdPersonActive: true };
        if (flash.Enabled != on)
            flash.Enabled = on;
        if (on)
            flash.Color = new Color(1f, 0.9f, 0.7f, flashAlpha);
    }

    private void Trigger(string name)
    {
        anim?.SetTrigger(name);
        fpBodyAnim?.SetTrigger(name);
    }

    /// <summary>Both bodies stand at the player's feet, turned with the view's heading; only one shows.</summary>
    private void Place(bool third)
    {
        tpModeState = third;
        if (walker?.Capsule is not { } capsule)
            return;
        var feet = new Vector3(Placement.Position.X, capsule.Bounds.Min.Y, Placement.Position.Z);
        var yaw = GameMath.Euler(0f, Placement.EulerAngles.Y, 0f);
        if (model != null)
        {
            model.Placement.SetPositionAndRotation(feet, yaw);
            if (model.ActiveSelf != third)
                model.SetActive(third);
        }
        if (fpBodyObj != null)
        {
            // The eye trails the capsule when running fast (its follow is smoothed), so the copy
            // stands under the eye, not the capsule, or it would run out ahead into the view.
            var under = cameraControl is { } eye ? new Vector3(eye.Placement.Position.X, feet.Y, eye.Placement.Position.Z) : feet;
            fpBodyObj.Placement.SetPositionAndRotation(under + Vector3.Transform(Vector3.UnitZ * modelForward, yaw), yaw);
            float now = (float)Clock.Time;
            bool show = !third && displayVisibleBody && (tpswitchTime + 0.001f < now || walker.State.sprintActive);
            if (fpBodyObj.ActiveSelf != show)
                fpBodyObj.SetActive(show);
        }
    }

    /// <summary>The look-angle set of this stance and arms state.</summary>
    public LookAngleSet CurrentLookAngles()
    {
        bool prone = walker is { State.prone: true } || moveState == 6;
        bool holding = armsState is 1 or 2 or 5;
        bool bow = player?.weaponBehaviorComponent is { tpWeaponAnimType: PlayerBodyController.WeaponBow };
        return prone ? (holding ? mLookAngProne : mLookAngProne2)
            : bow ? (holding ? mLookAngBow : mLookAngBow2)
            : holding ? mLookAng : mLookAng2;
    }

    /// <summary>After the animators: the spine and chest bend toward the view's pitch, the head turns toward the camera's heading.</summary>
    protected override void OnLateFrame()
    {
        if (model == null || !model.ActiveInHierarchy || walker == null)
            return;
        float dt = Clock.FrameDeltaTime;
        float now = (float)Clock.Time;
        var body = model.Placement;
        var bodyRot = body.Rotation;
        var up = Vector3.UnitY;
        var right = Vector3.Transform(Vector3.UnitX, bodyRot);
        var forward = Vector3.Transform(Vector3.UnitZ, bodyRot);

        var camForward = cameraControl?.Placement.Forward ?? forward;
        var flatCam = new Vector3(camForward.X, 0f, camForward.Z);
        var flatBody = new Vector3(forward.X, 0f, forward.Z);
        boneAng1 = 0f;
        if (flatCam.LengthSquared() > 1e-6f && flatBody.LengthSquared() > 1e-6f)
        {
            boneAng1 = GameMath.Angle(flatBody, flatCam);
            if (Vector3.Cross(flatBody, flatCam).Y < 0f)
                boneAng1 = -boneAng1;
        }

        bool stillAiming = idleTime > moveTime + 0.6f && (player is { zoomed: true } || fireTime + fireShotTime > now);
        float speedTarget = stillAiming ? 64f : MathF.Abs(boneAng1) > 30f ? boneSpeed : 16f;
        boneSpeedAmt = GameMath.Lerp(boneSpeedAmt, speedTarget, 4f * dt);
        float k = Math.Clamp(dt * boneSpeedAmt, 0f, 1f);
        boneAng1Amt = Math.Clamp(GameMath.LerpAngle(boneAng1Amt, boneAng1, k), -90f, 90f);

        float pitch = mouseLook?.inputY ?? 0f;
        var (spineTarget, chestTarget) = CurrentLookAngles().For(pitch);
        spineAngles = Vector3.Lerp(spineAngles, spineTarget, k);
        chestAngles = Vector3.Lerp(chestAngles, chestTarget, k);

        if (deadState)
            return;
        Bend(spineBone, spineAngles, up, right, forward);
        Bend(chestBone, chestAngles, up, right, forward);
        if (rotateHead && headBone != null && headRotation > 0f)
        {
            float share = walker.State.crouched ? headRotationCrouch : headRotation;
            headBone.Rotation = GameMath.AngleAxis(boneAng1Amt * share, up) * headBone.Rotation;
        }
    }

    /// <summary>Turns a bone in world space by (pitch about the body's right, yaw about up, roll about the body's forward).</summary>
    private static void Bend(Placement? bone, Vector3 angles, Vector3 up, Vector3 right, Vector3 forward)
    {
        if (bone == null || angles == Vector3.Zero)
            return;
        var turn = GameMath.AngleAxis(angles.Y, up) * GameMath.AngleAxis(angles.X, right) * GameMath.AngleAxis(angles.Z, forward);
        bone.Rotation = turn * bone.Rotation;
    }
}
