/*
 * Runs the view once per frame in a fixed order: toggle and scope input choose the view, the
 * follow position and eye height are smoothed, then FirstPersonFrame or ThirdPersonFrame places
 * the camera, and LandingDip passes its value to Ironsights. Two transforms are involved: the rig,
 * which is the parent, and the camera's own Placement below it, which carries the tilt in first
 * person. thirdPersonActive is the view wanted, while tpState tells whether the orbit view has
 * been set up. Their disagreement triggers the set-up in ThirdPersonFrame or the clean-up in
 * LeaveThirdPerson.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Weapons;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Places the camera rig at the player's eyes each frame (smoothed follow, eye height per stance,
/// lean, head bob) and tilts the main camera (bob angles, strafe and look roll, the return of a
/// pain kick). Holds the landing dip and the optional third-person orbit view.
/// </summary>
[RunOrder(RunOrders.Camera)]
public class CameraControl : Behaviour
{
    // ---- first person ----
    public float camSmoothSpeed = 0.075f;
    public float lerpSpeedAmt;
    /// <summary>
    /// targetPos is where the player is now, with the lean added in first person; tempLerpPos
    /// trails it and is the base of both views.
    /// </summary>
    public Vector3 targetPos = Vector3.One, tempLerpPos = Vector3.One;
    /// <summary>
    /// Smoothed eye height above the followed position, eased separately so that stance changes
    /// have their own speed.
    /// </summary>
    public float dampOrg;
    public Vector3 camPos;
    public float stancePos, stancePosAmt;
    public float returnSpeedAmt = 4f;
    public float rollAmt, lookRollAmt;
    public float deltaAmt;
    /// <summary>Written by the camera clips, which bind to this name.</summary>
    public Vector3 CameraAnglesAnim;

    /// <summary>The player's view bob and shake settings, 0…1 of the designed motion.</summary>
    public float bobScale = 1f, shakeScale = 1f;
    public Vector3 tempCamAngles;
    public bool landState;
    public float landStartTime;
    public float landTime = 0.35f;
    public float landAmt = 1f;
    public float landValue, gunDown;
    /// <summary>
    /// For 0.75 s after this time the camera follows without smoothing and the landing dip is not
    /// passed on. It is read here but not set here.
    /// </summary>
    public float movingTime;

    // ---- third person ----
    public bool allowThirdPerson = true, allowFirstPerson = true;
    public bool thirdPersonActive;
    /// <summary>
    /// zoomDistance is the orbit distance wanted and smoothedDistance eases towards it.
    /// currentDistance is a correction added to that, negative when something blocks the view.
    /// </summary>
    public float zoomDistance, currentDistance;
    public float minZoom = 1.45f, maxZoom = 10f;
    public float smoothedDistance, targetDistance, previousZoomDist;
    public bool zoomState;
    public Vector2 offset = new(0.5f, 0.45f);
    public Vector2 offsetAmt;
    public float vertical, horizontal;
    public float verticalMin = -25f, verticalMax = 85f;
    public Quaternion camRotation = Quaternion.Identity;
    public Vector3 direction;
    public Vector3 targetPos2;
    /// <summary>
    /// tpSwitching marks the zoom-in that ends the orbit view; tpScopeState marks a first-person
    /// view borrowed for aiming, to be given back afterwards.
    /// </summary>
    public bool tpState, tpSwitching, tpScopeState;
    public float tpPressTime;
    public bool tpPressState = true;
    /// <summary>
    /// rotating is a held orbit, idleRotating an orbit while the player does nothing, rotated an
    /// orbit held while moving. angleState is true while the rig, not the camera alone, is carried
    /// to the orbit position.
    /// </summary>
    public bool rotating, idleRotating, rotated, angleState;
    public float sphereSizeTpCol = 0.3f, rayTestPadding = -0.5f;
    public float tpModeSwitchZoomDist = 0.65f, fpZoomHeadHeight = 1.27f;
    public bool constantLooking;
    public LayerMask clipMask = LayerMask.Only(Layers.World);
    public bool viewUnderwater;

    // ---- references ----
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public WeaponBehavior? gun;
    public SmoothMouseLook? mouseLookComponent;
    public CamAndWeapAnims? camAndWeapAnimsComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public Ironsights? ironsightsComponent;
    public InputControl? inputComponent;
    public FPSPlayer? fpsPlayerComponent;
    public WorldRecenter? worldRecenterComponent;
    public PlayerWeapons? playerWeaponsComponent;
    public GunSway? gunSwayComponent;
    public Animator? animatorComponent;
    /// <summary>The player's body (set by the body itself): the character the third-person view looks at.</summary>
    public PlayerCharacter? playerCharacterComponent;
    public SceneObject? playerCharacterObj;

    private Vector3 tempLerpVelocity;
    private float dampVelocity;
    private float currentDistanceVelocity;

    private float Now => (float)Clock.Time;

    protected override void OnFirstFrame()
    {
        // References that are already assigned are kept. The mouse look is taken from the parent,
        // the same rig that the frame code moves.
        mouseLookComponent ??= Placement.Parent?.Object.GetComponent<SmoothMouseLook>();
        camAndWeapAnimsComponent ??= GetComponentInParent<CamAndWeapAnims>();
        if (playerObj != null)
        {
            fpsWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            ironsightsComponent ??= playerObj.GetComponent<Ironsights>();
            inputComponent ??= playerObj.GetComponent<InputControl>();
            fpsPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            worldRecenterComponent ??= playerObj.GetComponent<WorldRecenter>();
        }
        if (weaponObj != null)
        {
            playerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
            gunSwayComponent ??= weaponObj.GetComponent<GunSway>();
        }
        playerWeaponsComponent ??= playerObj?.GetComponent<PlayerWeapons>();
        animatorComponent ??= GetComponent<Animator>();
    }

    protected override void OnFrame()
    {
        var clock = Clock;
        // Later steps divide by TimeScale and smooth over the frame times, so a paused or
        // zero-length frame leaves the camera untouched.
        if (!(clock.TimeScale > 0f && clock.FrameDeltaTime > 0f && clock.SmoothDeltaTime > 0f && clock.Time > 0) || playerObj == null)
            return;
        var walker = fpsWalkerComponent;
        var player = playerObj.Placement;
        var rig = Placement.Parent ?? Placement;
        float now = Now;
        float dt = clock.FrameDeltaTime;
        gun = playerWeaponsComponent?.currentWeaponBehaviorComponent ?? fpsPlayerComponent?.weaponBehaviorComponent;
        bool aiming = fpsPlayerComponent?.zoomed ?? false;

        // Input comes before the view is chosen below, so a toggle or a scope change shows in the
        // same frame.
        if (allowThirdPerson)
            ToggleInput(now, dt, aiming);
        else if (thirdPersonActive)
            thirdPersonActive = false;
        Scope(now, aiming);

        // Once the clip has run out its last angles are cleared, as FirstPersonFrame would
        // otherwise add them again every frame.
        if (animatorComponent != null && animatorComponent.CurrentNormalizedTime() > 0.99f)
            CameraAnglesAnim = Vector3.Zero;

        float leanPos = walker?.State.leanPos ?? 0f;
        targetPos = thirdPersonActive ? player.Position : player.Position + player.Right * leanPos;

        // Just after the world has been shifted the follow position jumps with the player;
        // smoothing would make the view glide across the whole shift.
        if (worldRecenterComponent != null && worldRecenterComponent.worldRecenterTime + 0.1f * clock.TimeScale > now)
        {
            tempLerpPos = player.Position;
        }
        else
        {
            if (movingTime + 0.75f > now)
            {
                lerpSpeedAmt = 0f;
            }
            else
            {
                var parent = player.Parent;
                // Under a foreign parent, such as something that carries the player, the smoothing
                // time shrinks to 0.01 so that the view does not lag behind.
                bool normalPlace = parent == null || (fpsPlayerComponent is { removePrefabRoot: false } && parent == walker?.mainObj?.Placement);
                // Just after an automatic step the view follows a little slower, so the lift glides.
                float smooth = walker != null && walker.State.lastStepTime + 0.3f > now ? 0.12f : camSmoothSpeed;
                // The smoothing time changes by at most one unit per second, so after a spell at 0
                // it takes 0.075 s to regain its usual value instead of jumping there.
                lerpSpeedAmt = GameMath.MoveTowards(lerpSpeedAmt, normalPlace ? smooth : 0.01f, dt);
            }
            tempLerpPos = GameMath.SmoothDamp(tempLerpPos, targetPos, ref tempLerpVelocity, lerpSpeedAmt, dt);
        }

        dampOrg = GameMath.SmoothDamp(dampOrg, walker?.State.midPos ?? 0.9f, ref dampVelocity, walker?.State.camDampSpeed ?? 0.1f, dt);

        // Third-person eye offset per stance (kept up in both views).
        if (walker != null)
        {
            // The first match wins. With offsetAmt.Y settled at 0.45, crouched walking gives
            // 0.225, prone -0.315 and aiming while swimming -0.135; crouching still gives 0.
            stancePos = walker.State.crouched && walker.State.moving ? offsetAmt.Y * 0.5f
                : walker.State.prone ? offsetAmt.Y * -0.7f
                : walker.swimming && aiming ? offsetAmt.Y * -0.3f
                : 0f;
        }
        stancePosAmt = GameMath.Lerp(stancePosAmt, stancePos, 4f * dt);

        if (thirdPersonActive)
            ThirdPersonFrame(now, rig, player, aiming);
        else
            FirstPersonFrame(now, dt, rig, player, walker);

        LandingDip(now, dt, walker, aiming);
    }

    private void FirstPersonFrame(float now, float dt, Placement rig, Placement player, FPSRigidBodyWalker? walker)
    {
        // The clean-up writes the rotations of rig and camera, so it must come before the tilt
        // below is worked out from them.
        if (tpState)
            LeaveThirdPerson(now, rig);
        var anims = camAndWeapAnimsComponent;
        var sights = ironsightsComponent;
        var posAnim = (anims?.camPosAnim ?? Vector3.Zero) * bobScale;
        var angleAnim = (anims?.camAngleAnim ?? Vector3.Zero) * bobScale;
        var shake = CameraAnglesAnim * shakeScale;
        var posBob = sights?.camPositionBobAmt ?? Vector2.One;
        var angleBob = sights?.camAngleBobAmt ?? Vector3.One;

        camPos = tempLerpPos + player.Right * (posAnim.X * posBob.X) + Vector3.UnitY * (dampOrg + posAnim.Y * posBob.Y);
        rig.Position = camPos;
        // The camera is set to the same point after its parent, which removes any local offset
        // left by the orbit view.
        Placement.Position = camPos;
        if (mouseLookComponent != null)
            mouseLookComponent.thirdPerson = false;

        bool swimming = walker?.swimming ?? false;
        float ts = Clock.TimeScale;
        // In the first second after a scene load the tilt returns at 32, so any starting angle is
        // gone almost at once.
        returnSpeedAmt = Clock.TimeSinceSceneLoad > 1.0
            ? swimming ? sights?.rollReturnSpeedSwim ?? 2f : sights?.rollReturnSpeed ?? 4f
            : 32f;
        if (walker is not { State.sprintActive: true })
        {
            rollAmt = sights?.walkStrafeRoll ?? 0f;
            // Slow motion replaces the normal look roll and grows as time slows: at a scale of 0.5
            // the factor is -250 times btLookRoll. While sprinting it is doubled, and at full
            // speed it is 0.
            lookRollAmt = swimming ? (sights?.swimLookRoll ?? 0f) * -100f
                : ts < 1f ? (1f - ts) * -500f * (sights?.btLookRoll ?? 0f)
                : (sights?.lookRoll ?? 0f) * -100f;
        }
        else
        {
            rollAmt = sights?.sprintStrafeRoll ?? 0f;
            lookRollAmt = (1f - ts) * -1000f * (sights?.btLookRoll ?? 0f);
        }

        // The tilt is not rebuilt from zero each frame. A share of the old tilt is removed here
        // and the new pushes are added below, which is also how a kick fades.
        Placement.LocalRotation = GameMath.Slerp(Placement.LocalRotation, Quaternion.Identity, dt * returnSpeedAmt);

        // Clip angles are amounts per frame at 75 frames per second: there the factor is 1, at 60
        // it is 1.25. Long frames count as 1 s at most.
        deltaAmt = MathF.Min(dt, 1f) * 75f;
        float d = deltaAmt;
        float rt = dt * returnSpeedAmt;
        var e = Placement.LocalEulerAngles;
        float side = sights?.side ?? 0f;
        // The bob's Y drives pitch and its X drives yaw, while the shake maps straight. Lean and
        // strafe are multiplied by the same rt that the return uses, so they settle instead of
        // growing: a constant lean rests near -3 times leanAmt, whatever the return speed.
        tempCamAngles = new Vector3(
            e.X - angleAnim.Y * angleBob.Y * d + shake.X * d,
            e.Y - angleAnim.X * angleBob.X * d + shake.Y * d,
            e.Z - angleAnim.Z * angleBob.Z * d + shake.Z * d
                - 3f * (walker?.State.leanAmt ?? 0f) * rt - (walker?.State.inputX ?? 0f) * rollAmt * rt - side * lookRollAmt * rt);
        Placement.LocalRotation = GameMath.Euler(tempCamAngles);
    }

    private void LandingDip(float now, float dt, FPSRigidBodyWalker? walker, bool aiming)
    {
        // landState lets a dip start once per landing. It is re-armed by a jump or a fall of 1.25
        // or more, and only after the previous dip has run its time.
        if (walker != null && walker.State.fallingDistance < 1.25f && !walker.State.jumping)
        {
            if (!landState)
            {
                landState = true;
                landStartTime = now;
            }
        }
        else if (landStartTime + landTime < now)
        {
            landState = false;
        }
        // The value falls for the first half of landTime and rises for the second. With 0.35 s and
        // an amount of 1 it reaches about -0.175 and comes back; the final branch sets exactly 0,
        // removing what uneven frames leave over.
        float step = landAmt * MathF.Min(0.1f, dt);
        if (landStartTime + landTime * 0.5f > now)
            landValue -= step;
        else if (landStartTime + landTime > now)
            landValue += step;
        else
            landValue = 0f;
        // At that lowest point this gives about -0.053 from the hip and -0.018 when aiming. It
        // goes to Ironsights as jumpAmt and does not move the camera here.
        gunDown = landValue * (aiming ? 0.1f : 0.3f);
        if (ironsightsComponent != null)
            ironsightsComponent.jumpAmt = movingTime + 0.75f > now ? 0f : gunDown;
    }

    // ---- third person ----

    private void ToggleInput(float now, float dt, bool aiming)
    {
        var input = inputComponent;
        if (input == null)
            return;
        // From first person the press itself switches the view, and tpPressState is set back to
        // true so that the release does not switch it straight back. In third person the decision
        // waits for the release.
        if (input.toggleCameraDown)
        {
            tpPressTime = now;
            tpPressState = false;
            if (!thirdPersonActive)
            {
                thirdPersonActive = true;
                tpPressState = true;
            }
        }
        if (input.toggleCameraHold)
        {
            if (tpPressTime + 0.2f < now && !aiming)
                rotating = true;
            return;
        }
        // A release within 30 frame lengths, 0.5 s at 60 frames per second, counts as a tap and
        // starts the zoom-in. After a longer hold the release merely ends the orbit.
        if (tpPressTime + 30f * dt > now && !tpPressState)
        {
            if (thirdPersonActive)
            {
                if (allowFirstPerson && !tpSwitching)
                    tpSwitching = true;
            }
            else
            {
                thirdPersonActive = true;
            }
        }
        rotating = false;
        if (idleRotating)
            rotated = false;
        tpPressState = true;
    }

    private void Scope(float now, bool aiming)
    {
        // For a weapon with fpZoomForTp, aiming borrows the first-person view, but not before the
        // weapon is ready after a switch. tpScopeState remembers to return to third person when
        // aiming ends.
        if (gun is { fpZoomForTp: true } && aiming && thirdPersonActive && !tpSwitching)
        {
            float switchTime = playerWeaponsComponent?.switchTime ?? -16f;
            if (switchTime + gun.readyTimeAmt < now)
            {
                thirdPersonActive = false;
                tpScopeState = true;
            }
        }
        else if (!aiming && tpScopeState)
        {
            thirdPersonActive = true;
            tpScopeState = false;
        }
    }

    private void ThirdPersonFrame(float now, Placement rig, Placement player, bool aiming)
    {
        var look = mouseLookComponent;
        var walker = fpsWalkerComponent;
        float sdt = Clock.SmoothDeltaTime;
        // Set-up on entering. The distance starts close to the head, at 0.45 or 0.3 when
        // sprinting, and eases out towards 6.5, so the camera pulls back from the eyes. Taking the
        // rig's yaw keeps the view facing the same way.
        if (!tpState)
        {
            if (look != null)
            {
                look.playerMovedTime = now;
                look.rotationX = rig.EulerAngles.Y;
            }
            camRotation = rig.Rotation;
            currentDistance = 0f;
            smoothedDistance = tpModeSwitchZoomDist - (walker is { State.sprintActive: true } ? 0.35f : 0.2f);
            zoomDistance = 0.65f * maxZoom;
            if (gunSwayComponent != null)
                gunSwayComponent.Enabled = false;
            tpState = true;
        }

        if (weaponObj != null)
            weaponObj.Placement.Rotation = Placement.Rotation;
        if (look != null)
        {
            look.thirdPerson = true;
            horizontal = SmoothMouseLook.ClampAngle(look.rotationX, -360f, 360f);
            // Recoil is part of the angle here, which is why LeaveThirdPerson clears it after
            // handing this value to the mouse look.
            vertical = SmoothMouseLook.ClampAngle(look.rotationY + look.recoilY, verticalMin, verticalMax);
        }

        camPos = tempLerpPos + player.Up * stancePosAmt;
        smoothedDistance = GameMath.Lerp(smoothedDistance, zoomDistance, 9f * sdt);
        targetPos2 = camPos + player.Up * (offsetAmt.Y * 1.25f);
        // At 60 frames per second and normal speed this closes 35 percent of the remaining angle
        // per frame. The division by TimeScale relies on the check at the start of OnFrame.
        camRotation = GameMath.Slerp(camRotation, GameMath.Euler(-vertical, horizontal, 0f), 0.35f * sdt * 60f / Clock.TimeScale);
        // The sideways part is divided by the distance because it is multiplied by it again when
        // the position is built: 0.5 at distance 6.5 stays a shift of 0.5. At distance 0 the last
        // direction is kept.
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(-Vector3.UnitZ - Vector3.UnitX * (offsetAmt.X / smoothedDistance), camRotation);

        // The shoulder offset closes, the height rises to the head and the camera runs in. Once
        // nearer than 0.85 the distances are zeroed and the method returns without placing
        // anything; the next frame is a first-person one, unless input changes that, and does the
        // clean-up.
        if (tpSwitching)
        {
            offsetAmt.X = GameMath.Lerp(offsetAmt.X, 0f, 6f * sdt);
            offsetAmt.Y = GameMath.Lerp(offsetAmt.Y, fpZoomHeadHeight, 6f * sdt);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = GameMath.SmoothDamp(currentDistance, 0f, ref currentDistanceVelocity, 0.075f, Clock.FrameDeltaTime);
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                zoomDistance = smoothedDistance = currentDistance = targetDistance = 0f;
                if (playerCharacterComponent != null)
                    playerCharacterComponent.tpswitchTime = now;
                targetPos2 = camPos + player.Up * (offsetAmt.Y * (walker?.State.colliderHeight ?? 2f) * 0.5f);
                thirdPersonActive = false;
                tpSwitching = false;
                return;
            }
        }
        else
        {
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            float smoothed = GameMath.SmoothDamp(currentDistance, targetDistance, ref currentDistanceVelocity, 0.15f, Clock.FrameDeltaTime);
            // The correction may lag by 0.5 at most. With an obstacle at 3 and a zoom of 6.5 the
            // target is -4, so the sum is capped at 3, the obstacle's distance, and then eases to
            // 2.5.
            currentDistance = MathF.Min(targetDistance + 0.5f, smoothed);
            offsetAmt.X = GameMath.Lerp(offsetAmt.X, offset.X, 6f * sdt);
            offsetAmt.Y = GameMath.Lerp(offsetAmt.Y, offset.Y, 6f * sdt);
        }

        if (aiming)
        {
            // The distance is saved once per aim; saving it every frame would store minZoom and
            // lose the value to return to.
            if (!zoomState)
            {
                previousZoomDist = zoomDistance;
                zoomState = true;
            }
            float switchTime = playerWeaponsComponent?.switchTime ?? -16f;
            // Melee weapons, which have a swing delay other than 0, and weapons not yet ready keep
            // the present distance.
            if (gun != null && switchTime + gun.readyTimeAmt < now && gun.meleeSwingDelay == 0f)
                zoomDistance = minZoom;
        }
        else if (zoomState)
        {
            zoomDistance = previousZoomDist;
            zoomState = false;
        }
        if (rotating)
            zoomDistance = Math.Clamp(zoomDistance - 5f * App.Controls.GetAxis("Mouse Scroll Wheel"), minZoom, maxZoom);

        var input = inputComponent;
        var P = camPos + direction * (currentDistance + smoothedDistance) + player.Up * offsetAmt.Y;
        bool moveInput = input != null && (input.moveX != 0f || input.moveY != 0f);
        bool acting = input != null && (moveInput || input.fireHold || input.grenadeHold || input.meleePress
            || (gun != null && gun.releaseTimer + 0.1f > now) || (playerWeaponsComponent?.offhandThrowActive ?? false)
            || constantLooking || aiming);
        // While the player acts, the rig itself goes to the orbit position with the camera at its
        // origin. Otherwise the camera alone orbits and the rig stays behind, keeping the last
        // heading.
        if (!rotating && acting)
        {
            if (!angleState)
            {
                // After an orbit held while moving, the look yaw goes back to the rig's heading,
                // so the view returns. After an idle orbit it is left alone and the view carries
                // on from where it was turned.
                if (rotated && look != null)
                {
                    look.rotationX = rig.EulerAngles.Y;
                    rotated = false;
                }
                Placement.SetPositionAndRotation(rig.Position, rig.Rotation);
                angleState = true;
            }
            idleRotating = false;
            rig.SetPositionAndRotation(P, camRotation);
            Placement.LocalPosition = Vector3.Zero;
            Placement.LocalRotation = Quaternion.Identity;
        }
        else
        {
            if (angleState)
            {
                // The rig takes over the camera's rotation before the two part, so it holds the
                // heading from which the free orbit began.
                rig.Rotation = Placement.Rotation;
                angleState = false;
            }
            idleRotating = true;
            if (rotating && moveInput)
            {
                idleRotating = false;
                rotated = true;
            }
            Placement.SetPositionAndRotation(P, camRotation);
        }

        if (walker is { State.moving: false } && ironsightsComponent != null)
        {
            ironsightsComponent.side = 0f;
            ironsightsComponent.raise = 0f;
        }
    }

    private void LeaveThirdPerson(float now, Placement rig)
    {
        var look = mouseLookComponent;
        if (look != null)
        {
            look.playerMovedTime = now;
            // The mouse look is switched off while the rig is turned, then given the same yaw and
            // pitch, so that it continues from this view. The recoil is already inside vertical
            // and would count twice if it were kept.
            look.Enabled = false;
        }
        rig.Rotation = GameMath.Euler(-vertical, horizontal, 0f);
        Placement.Rotation = rig.Rotation;
        if (look != null)
        {
            look.Enabled = true;
            look.rotationX = horizontal;
            look.rotationY = vertical;
            look.horizontalDelta = look.recoilX = look.recoilY = 0f;
            look.xQuaternion = look.yQuaternion = look.originalRotation = Quaternion.Identity;
        }
        if (gunSwayComponent != null)
        {
            // Entering the orbit view switched the sway off; it restarts without its old offsets.
            gunSwayComponent.Enabled = true;
            gunSwayComponent.localSide = gunSwayComponent.localRaise = 0f;
        }
        tpState = false;
    }

    /// <summary>How much nearer than the zoom distance the camera must sit to keep the player in sight (0: clear).</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        // With no distance to check or no usable direction there is nothing to correct.
        if (zoomDistance <= 0f || dir.LengthSquared() < 1e-8f)
            return 0f;
        // The result is negative: a hit at 3 with a zoom of 6.5 gives 3 - 6.5 - 0.5 = -4, which
        // added to the zoom distance leaves the camera half a unit in front of the obstacle. A hit
        // tagged Usable or NoHitMark counts as clear.
        if (Scene.Physics.SphereCast(target, sphereSizeTpCol, dir, out var hit, zoomDistance, clipMask, TriggerQuery.Ignore)
            && hit.Object.Tag != Tags.Usable && hit.Object.Tag != Tags.NoHitMark)
            return hit.Distance - zoomDistance + rayTestPadding;
        return 0f;
    }
}
