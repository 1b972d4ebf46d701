using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Player;

/// <summary>How a control with a hold and a toggle behaviour works.</summary>
public enum SprintMode { hold, toggle, both }

/// <summary>
/// Moves the player's physics body by velocity changes once per physics step (rotation locked,
/// gravity on), and once per frame changes stance, jumps and lands, and turns the body to the
/// camera's heading. Keeps the movement state the camera, weapons and enemies read.
/// </summary>
[RunOrder(RunOrders.Walker)]
public class FPSRigidBodyWalker : Behaviour
{
    // ---- tunables ----
    public float walkSpeed = 4f;
    public float sprintSpeed = 9f;
    public float swimSpeed = 4f;
    public float jumpSpeed = 4f;
    public float climbSpeed = 4f;
    public float moveSpeedMult = 1f;
    public float InputLerpSpeed = 12f;
    public float backwardSpeedPercentage = 0.6f;
    public float crouchSpeedPercentage = 0.55f;
    public float proneSpeedPercentage = 0.45f;
    public float strafeSpeedPercentage = 0.8f;
    public float zoomSpeedPercentage = 0.6f;
    public bool allowSprinting = true, allowJumping = true, allowCrouch = true, allowProne = true, allowLeaning = true;
    public SprintMode sprintMode = SprintMode.both;
    public bool limitedSprint = true;
    public float staminaForSprint = 5f;
    public bool sprintRegenWait = true;
    public float sprintRegenTime = 3f;
    public bool catchBreathSound = true;
    public bool forwardSprintOnly = true;
    public bool sprintReload;
    public bool jumpCancelsSprint;
    public float leanDistance = 0.75f;
    public float standLeanAmt = 1f, crouchLeanAmt = 1f;
    public bool lowerGunForClimb = true, lowerGunForSwim = true, lowerGunForHold = true;
    public float holdBreathDuration = 15f;
    public float drownDamage = 7f;
    public int slopeLimit = 40;
    public float maxStepHeight = 0.8f;
    public float stepDelay = 0.1f;
    public float verticalSpeedLimit = 9f;
    public bool lowerMoveFriction = true;
    public float fallDamageThreshold = 5.5f;
    public float fallDamageMultiplier = 2f;
    public float antiBunnyHopFactor = 0.35f;
    public float crouchDelay = 0.57f;
    public float proneDelay = 0.8f;
    public bool canWaterJump = true;
    public float standingCamHeight = 0.89f, crouchingCamHeight = 0.45f, proneCamHeight = -0.2f;
    public float standingCapsuleheight = 2f, crouchingCapsuleHeight = 1.25f;
    public float eyeHeight = -0.4f;
    public int maxVelocityChange = 5;
    public LayerMask clipMask = LayerMask.Only(Layers.World);
    public SoundClip? landfx;
    public SceneObject? mainObj, CameraObj, weaponObj, leanObj;

    // ---- state ----
    public float inputX, inputY, inputXSmoothed, inputYSmoothed, InputXLerpSpeed, InputYLerpSpeed;
    public float speed;
    public float speedAmtX = 1f, speedAmtY = 1f, crouchSpeedAmt = 1f, proneSpeedAmt = 1f, zoomSpeedAmt = 1f;
    public float limitStrafeSpeed = 1f;
    public float staminaForSprintAmt;
    public bool staminaDepleted, breathFxState;
    public bool sprintActive, canRun = true, cancelSprint;
    public float sprintStart = -2f, sprintEnd;
    public bool sprintStartState, sprintEndState;
    public float sprintStopTime;
    public bool sprintStopState = true;
    public float sprintDelay = 0.4f;
    public bool grounded, rayTooSteep, capsuleTooSteep;
    public Vector3 velocity;
    public bool moving, crouched, crouchRisen, crouchState;
    public float lastCrouchTime;
    public bool prone, proneRisen, proneState, proneMove;
    public float lastProneTime;
    public float camDampSpeed = 0.1f;
    public float midPos = 0.9f;
    public bool jumping;
    public float jumpTimer;
    public bool jumpBtn = true, jumpfxstate = true;
    public float landStartTime;
    public bool landState;
    public float airTime;
    public bool airTimeState, falling;
    public float fallStartLevel, fallingDistance;
    public float lastStepTime = -64f;
    public float stepDist;
    public bool climbing, noClimbingSfx, inWater, swimming, belowWater, holdingBreath;
    public float swimmingVerticalSpeed, swimStartTime, diveStartTime;
    public bool drowning;
    public float drownStartTime;
    public float verticalSpeedAmt = 4f;
    public float leanAmt, leanPos;
    public bool hideWeapon, hideState, holdingObject, playerParented, parentState;
    public float lowpos;
    public Vector3 eyePos, moveDirection, velocityChange;
    public float playerHeightMod, capsuleCastHeight, capsuleCastDist, rayCastHeight;
    public float cameraSmoothSpeedAmt;
    public bool jumpingAnims;

    // ---- parts found at creation ----
    public PhysicsBody? RigidbodyComponent;
    public CapsuleCollider? capsule;
    public CapsuleCollider? leanCol;
    public SphereCollider? sphereCol;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public CameraControl? CameraControlComponent;
    public Animator? CameraAnimatorComponent;
    public Footsteps? FootstepsComponent;

    private FrictionMaterial? frictionMaterial;
    private bool wasMoving;
    private float leanPosVelocity;
    private float drownTickTime;
    private float leftGroundTime;
    private float capsuleRadius;
    private Vector3 checkDirection;
    private bool standingChecked;

    private float Now => (float)Clock.Time;

    /// <summary>Radius used by every cast: a little inside the collider.</summary>
    private float R => (capsule?.Radius ?? 0.5f) * 0.9f;

    protected override void OnEnable()
    {
        RigidbodyComponent ??= GetComponent<PhysicsBody>();
        if (RigidbodyComponent != null)
        {
            RigidbodyComponent.FreezeRotation = true;
            RigidbodyComponent.UseGravity = true;
            RigidbodyComponent.NeverSleep = true;
        }
        capsule ??= GetComponent<CapsuleCollider>();
        sphereCol ??= GetComponent<SphereCollider>();
        if (leanObj != null)
            leanCol ??= leanObj.GetComponent<CapsuleCollider>();
    }

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Camera.MainCameraTag);
        MouseLookComponent ??= cam?.Placement.Parent?.Object.GetComponent<SmoothMouseLook>();
        FPSPlayerComponent ??= GetComponent<FPSPlayer>();
        InputComponent ??= GetComponent<InputControl>();
        FootstepsComponent ??= CameraObj?.GetComponent<Footsteps>();
        CameraControlComponent ??= cam?.GetComponent<CameraControl>();
        CameraAnimatorComponent ??= cam?.GetComponent<Animator>();
        cameraSmoothSpeedAmt = CameraControlComponent?.camSmoothSpeed ?? 0.075f;

        staminaForSprintAmt = staminaForSprint;
        moveSpeedMult = 1f;
        if (capsule != null)
        {
            capsule.Height = standingCapsuleheight;
            capsuleRadius = capsule.Radius;
            frictionMaterial = capsule.Material ??= new FrictionMaterial("Player", 1f, 1f, 0f, CombineMode.Maximum);
        }
        playerHeightMod = standingCapsuleheight - 2.24f;
        if (leanCol != null)
            leanCol.Radius = R;
        float height = capsule?.Height ?? standingCapsuleheight;
        capsuleCastHeight = height * 0.45f;
        rayCastHeight = height * 1.3f;
        jumpSpeed /= 1f - playerHeightMod / height;
        lowpos = Placement.Position.Y;
        sprintDelay = sprintMode switch { SprintMode.hold => 0f, SprintMode.toggle => 999f, _ => 0.4f };
    }

    private float Height => capsule?.Height ?? standingCapsuleheight;

    /// <summary>Lowest point of the collider.</summary>
    private Vector3 Bottom => Placement.Position + (capsule?.Center ?? Vector3.Zero) - Vector3.UnitY * (Height * 0.5f);

    private bool Alive => FPSPlayerComponent == null || FPSPlayerComponent.hitPoints > 1f;

    private bool Clear(Vector3 a, Vector3 b, float radius) => !Scene.Physics.CheckCapsule(a, b, radius, clipMask, TriggerQuery.Ignore);

    // ---- per frame: stance, jumping, landing ----

    protected override void OnFrame()
    {
        var input = InputComponent;
        if (input == null)
            return;
        float now = Now;
        float r = R;
        var up = Vector3.UnitY;
        var pos = Placement.Position;
        var B = Bottom + up * (r + 0.1f);
        var standTop = B + up * (standingCapsuleheight - 0.1f - 2f * r);
        var crouchTop = B + up * (crouchingCapsuleHeight - 0.1f - 2f * r);
        eyePos = Bottom + up * (Height + eyeHeight);

        // The body takes the camera's heading, once the camera has taken the body's start heading
        // (the mission start turns the body in the first frame, before the view's first call).
        if (MouseLookComponent != null && MouseLookComponent.HeadingTaken)
        {
            float yaw = MouseLookComponent.Placement.EulerAngles.Y;
            Placement.Rotation = GameMath.Euler(0f, yaw, 0f);
        }

        if (allowCrouch)
        {
            if (!input.crouchHold || swimming || climbing)
            {
                crouchState = false;
                if ((sprintActive || climbing || swimming) && crouched && Clear(pos + up * 0.75f, standTop, 0.9f * r))
                {
                    crouched = false;
                    camDampSpeed = 0.2f;
                }
            }
            else if (!crouchState)
            {
                if (lastCrouchTime + crouchDelay < now)
                {
                    if (!crouched && crouchRisen)
                    {
                        if (!prone)
                        {
                            crouched = true;
                            camDampSpeed = 0.1f;
                        }
                        else if (Clear(B, crouchTop, r))
                        {
                            crouched = true;
                            crouchRisen = false;
                            prone = false;
                            camDampSpeed = 0.15f;
                        }
                        lastCrouchTime = now;
                        lastProneTime = now;
                        sprintActive = false;
                    }
                    else if (crouched && Clear(pos + up * 0.75f, standTop, 0.9f * r))
                    {
                        crouched = false;
                        camDampSpeed = 0.2f;
                        lastCrouchTime = now;
                    }
                }
                crouchState = true;
            }
        }

        if (allowProne)
        {
            if (!input.proneHold || swimming || climbing || !grounded)
            {
                proneState = false;
                if ((sprintActive || climbing || swimming) && prone && Clear(B, standTop, 0.9f * r))
                {
                    prone = false;
                    camDampSpeed = 0.2f;
                }
            }
            else if (!proneState)
            {
                if (lastProneTime + proneDelay < now)
                {
                    if (!prone)
                    {
                        prone = true;
                        crouched = false;
                        camDampSpeed = 0.1f;
                        sprintActive = false;
                    }
                    else if (Clear(B, standTop, 0.9f * r))
                    {
                        prone = false;
                        camDampSpeed = 0.2f;
                    }
                    lastProneTime = now;
                    lastCrouchTime = now;
                    crouchRisen = false;
                    proneRisen = false;
                }
                proneState = true;
            }
        }

        if (input.jumpHold && (crouched || prone) && Clear(B, standTop, 0.9f * r))
        {
            crouched = false;
            prone = false;
            lastProneTime = lastCrouchTime = landStartTime = now;
        }

        if (CameraControlComponent != null)
        {
            float camHeight = CameraControlComponent.dampOrg;
            if (camHeight > 0.95f * standingCamHeight)
            {
                camDampSpeed = 0.1f;
                if (!prone)
                    proneRisen = true;
            }
            if (camHeight > 0.5f * crouchingCamHeight && !crouchRisen)
            {
                camDampSpeed = 0.1f;
                crouchRisen = true;
            }
        }
        else
        {
            crouchRisen = proneRisen = true;
        }
        proneMove = moving && prone;

        moving = MathF.Abs(inputY) > 0.15f || MathF.Abs(inputX) > 0.15f;
        if (lowerMoveFriction && frictionMaterial != null && moving != wasMoving)
        {
            if (moving)
                frictionMaterial.SetFriction(0.01f, CombineMode.Minimum);
            else
                frictionMaterial.SetFriction(1f, CombineMode.Maximum);
        }
        wasMoving = moving;

        if (!grounded)
        {
            if (airTime + 0.2f < now)
                landState = false;
            return;
        }

        if (jumping && now > jumpTimer + 0.1f)
        {
            if (!inWater && !landState)
            {
                PlayAtCamera(landfx);
                landState = true;
                FPSPlayerComponent?.WeaponPivotComponent?.PlayLandAnim();
            }
            CameraTrigger("CamLand");
            jumpBtn = false;
            jumping = false;
            jumpfxstate = true;
            return;
        }

        if (allowJumping && input.jumpPress)
            TryJump(now);

        if (!input.jumpHold && landStartTime + antiBunnyHopFactor < now)
            jumpBtn = true;
    }

    private void TryJump(float now)
    {
        var player = FPSPlayerComponent;
        var weapon = player?.WeaponBehaviorComponent;
        if (player is { zoomed: true } && weapon is { canJumpZoom: false })
            return;
        if (!jumpBtn || crouched || prone || belowWater || !canWaterJump || climbing
            || !(landStartTime + antiBunnyHopFactor < now) || (rayTooSteep && !inWater))
            return;
        jumpTimer = now;
        if (jumpfxstate)
        {
            PlayAtCamera(player?.jumpfx);
            jumpfxstate = false;
        }
        player?.WeaponPivotComponent?.PlayJumpAnim();
        CameraTrigger("CamJump");
        var body = RigidbodyComponent;
        if (body != null)
        {
            float g = Scene.Physics.Gravity.Y;
            body.Velocity += new Vector3(0f, MathF.Sqrt(MathF.Max(0f, -2f * jumpSpeed * g)), 0f);
        }
        jumping = true;
    }

    private void CameraTrigger(string trigger)
    {
        if (CameraAnimatorComponent == null)
            return;
        CameraAnimatorComponent.Speed = 1f;
        if (CameraAnimatorComponent.HasParameter(trigger))
            CameraAnimatorComponent.SetTrigger(trigger);
    }

    /// <summary>A one-shot at the camera: full volume, not positional.</summary>
    private void PlayAtCamera(SoundClip? clip)
    {
        if (clip == null)
            return;
        var source = FPSPlayerComponent?.otherfx;
        source?.PlayOneShot(clip, 1f);
    }

    /// <summary>Fall damage: height times the multiplier, no attacker, not melee.</summary>
    public void CalculateFallingDamage(float fallDistance)
    {
        if (fallDamageMultiplier > 0f)
            FPSPlayerComponent?.ApplyDamage(fallDistance * fallDamageMultiplier, null, false);
    }

    // ---- per physics step: drive ----

    protected override void OnPhysicsStep()
    {
        if (Clock.TimeScale <= 0f)
            return;
        var body = RigidbodyComponent;
        var input = InputComponent;
        if (body == null || input == null || capsule == null)
            return;
        if (!standingChecked)
        {
            StandOnStart();
            standingChecked = true;
        }
        float now = Now;
        float dt = Clock.DeltaTime;
        float r = R;
        var up = Vector3.UnitY;
        var player = FPSPlayerComponent;
        var weapon = player?.WeaponBehaviorComponent;
        var p1 = Placement.Position;
        float height = Height;
        Vector3 sweepBase, sweepTop;
        if (!prone)
        {
            capsuleCastDist = playerHeightMod * 0.2f + 0.5f;
            sweepBase = p1 - up * 0.3f * r;
            sweepTop = p1 + up * r * (crouched ? 0.375f : 0.75f);
        }
        else
        {
            capsuleCastDist = 0.25f * r;
            sweepBase = p1 - up * 0.3f * r;
            sweepTop = p1 + up * r * 0.375f;
        }
        velocity = body.Velocity;
        bool restarting = player?.restarting ?? false;
        bool lookingUpProne = prone && (MouseLookComponent?.inputY ?? 0f) > 25f;

        // Movement input.
        if (Alive)
        {
            checkDirection = Placement.TransformDirection(new Vector3(input.moveX * limitStrafeSpeed, 0f, input.moveY * limitStrafeSpeed));
            RayHit hit = default;
            bool obstacle = checkDirection.LengthSquared() > 1e-6f
                && Scene.Physics.CapsuleCast(sweepBase, sweepTop, 0.45f * r, checkDirection, out hit, capsuleCastDist, clipMask, TriggerQuery.Ignore);
            InputYLerpSpeed = swimming ? 3f : InputLerpSpeed;
            if (!obstacle || climbing)
            {
                if (!sprintActive)
                    inputY = MathF.Abs(input.moveY) > input.deadzone ? input.moveY : 0f;
                else if (forwardSprintOnly)
                    inputY = 1f;
                else
                    inputY = GameMath.MoveTowards(inputY, MathF.Abs(input.moveY) > input.deadzone ? MathF.Sign(input.moveY) : 0f, dt * InputYLerpSpeed);
            }
            else if (hit.Body == null && (grounded || leftGroundTime + 0.5f > now))
            {
                inputY = input.moveY < -input.deadzone ? input.moveY : 0f;
                InputYLerpSpeed = 128f;
            }
            else
            {
                inputY = MathF.Abs(input.moveY) > input.deadzone ? input.moveY : 0f;
            }
            if (lookingUpProne)
            {
                inputY = 0f;
                inputYSmoothed = 0f;
            }
            InputXLerpSpeed = swimming ? 3f : InputLerpSpeed;
            if (!sprintActive)
                inputX = lookingUpProne ? 0f : input.moveX;
            else
                inputX = MathF.Abs(input.moveX) > 0.4f ? MathF.Sign(input.moveX) : 0f;
            if (restarting)
                inputX = inputY = 0f;
            inputXSmoothed = GameMath.Lerp(inputXSmoothed, inputX, dt * InputXLerpSpeed);
            inputYSmoothed = GameMath.Lerp(inputYSmoothed, inputY, dt * InputYLerpSpeed);
        }

        // Weapon lowering.
        hideWeapon = (holdingBreath && lowerGunForSwim) || (climbing && lowerGunForClimb) || (holdingObject && lowerGunForHold);
        if (hideWeapon && !hideState)
        {
            var inventory = player?.PlayerWeaponsComponent;
            if (inventory != null)
            {
                inventory.pullGrenadeState = false;
                inventory.offhandThrowActive = false;
            }
            weapon?.CancelWeaponPull(true);
        }
        hideState = hideWeapon;

        float y = p1.Y;
        if (!grounded)
        {
            if (!airTimeState)
            {
                airTime = now;
                airTimeState = true;
            }
            if (!falling)
            {
                falling = true;
                fallStartLevel = y;
            }
            fallingDistance = fallStartLevel - y;
        }
        else
        {
            StepUp(now, body);
            if (CameraControlComponent != null)
                CameraControlComponent.camSmoothSpeed = lastStepTime + 0.3f > now ? 0.12f : cameraSmoothSpeedAmt;
            if (falling)
            {
                float drop = fallStartLevel - y;
                fallingDistance = 0f;
                landStartTime = now;
                if (drop > 2f)
                {
                    if (!inWater)
                    {
                        PlayAtCamera(landfx);
                        player?.WeaponPivotComponent?.PlayLandAnim();
                    }
                    CameraTrigger("CamLand");
                }
                if (drop > fallDamageThreshold && !inWater)
                    CalculateFallingDamage(drop);
                falling = false;
            }
            airTimeState = false;
        }

        SprintState(input, weapon, now, dt);

        // Speed and its factors.
        if (canRun && sprintActive)
        {
            if (MathF.Abs(speed - sprintSpeed) > 0.1f)
                speed = GameMath.MoveTowards(speed, sprintSpeed, 12f * dt);
        }
        else
        {
            float target = swimming ? swimSpeed : walkSpeed * moveSpeedMult;
            if (MathF.Abs(speed - target) > 0.1f)
                speed = GameMath.MoveTowards(speed, target, 16f * dt);
        }
        bool aimSlow = player?.IronsightsComponent is { zoomSpeed: true };
        zoomSpeedAmt = GameMath.MoveTowards(zoomSpeedAmt, aimSlow ? zoomSpeedPercentage : 1f, dt);
        crouchSpeedAmt = GameMath.MoveTowards(crouchSpeedAmt, crouched || midPos < standingCamHeight ? crouchSpeedPercentage : 1f, dt);
        proneSpeedAmt = GameMath.MoveTowards(proneSpeedAmt, prone && midPos < standingCamHeight ? proneSpeedPercentage : 1f, dt);
        speedAmtY = GameMath.MoveTowards(speedAmtY, inputY < 0f ? backwardSpeedPercentage : 1f, dt);
        speedAmtX = GameMath.MoveTowards(speedAmtX, inputX != 0f && inputY == 0f ? strafeSpeedPercentage : 1f, dt);

        // Collider height per stance.
        if (Clock.TimeSinceSceneLoad > 0.5)
        {
            float f = playerHeightMod / 2.24f + 1f;
            bool third = CameraControlComponent is { thirdPersonActive: true };
            if (!Alive || prone)
            {
                midPos = proneCamHeight;
                capsule.Height = crouchingCapsuleHeight / 1.15f;
            }
            else if (crouched)
            {
                midPos = crouchingCamHeight;
                capsule.Height = MathF.Max(crouchingCapsuleHeight, capsule.Height - f * 4f * dt);
            }
            else
            {
                midPos = standingCamHeight;
                capsule.Height = MathF.Min(standingCapsuleheight, capsule.Height + f * (third ? 2f : 0.9f) * 4f * dt);
            }
        }
        else
        {
            midPos = standingCamHeight;
        }

        Lean(input, now, dt, r);

        // Ladders and water set the vertical speed directly.
        if (!jumping && (climbing || swimming))
        {
            if (input.moveY <= 0.1f)
            {
                body.Velocity = body.Velocity with { Y = 0f };
            }
            else
            {
                float pitch = MouseLookComponent?.inputY ?? 0f;
                if (climbing)
                    verticalSpeedAmt = Math.Clamp(climbSpeed * 0.25f * pitch / 48f + 0.2f, -climbSpeed, climbSpeed);
                else if (!belowWater)
                    verticalSpeedAmt = pitch < -55f ? 1f - swimSpeed * MathF.Abs(pitch / 48f) : 0f;
                else
                    verticalSpeedAmt = pitch <= -15f && BottomBelow(p1, r) ? 0f : swimSpeed * pitch / 48f + 1f;
                body.Velocity = body.Velocity with { Y = verticalSpeedAmt };
            }
        }

        Drowning(now, player);
        GroundTest(p1, r, now);
        SlopeTest(p1, r);

        // Drive.
        // Input beyond the unit circle (two keys at once) is scaled back onto it; a stick already on it keeps its speed.
        float inputLength = MathF.Sqrt(inputX * inputX + inputY * inputY);
        limitStrafeSpeed = inputLength > 1f ? 1f / inputLength : 1f;
        if ((grounded || climbing || swimming || leftGroundTime + 0.45f > now) && Alive && !restarting)
        {
            moveDirection = Placement.TransformDirection(new Vector3(inputXSmoothed * limitStrafeSpeed, 0f, inputYSmoothed * limitStrafeSpeed))
                * speed * speedAmtX * speedAmtY * crouchSpeedAmt * proneSpeedAmt * zoomSpeedAmt;
            if (!(capsuleTooSteep && rayTooSteep) || climbing || swimming)
            {
                velocityChange = moveDirection - velocity;
                velocityChange.X = Math.Clamp(velocityChange.X, -maxVelocityChange, maxVelocityChange);
                velocityChange.Z = Math.Clamp(velocityChange.Z, -maxVelocityChange, maxVelocityChange);
                velocityChange.Y = 0f;
                if (climbing)
                {
                    if (input.moveY > 0.1f)
                        velocityChange.Y = verticalSpeedAmt;
                    if (input.jumpHold)
                    {
                        velocityChange.Y = 0.75f * climbSpeed;
                        inputY = 1f;
                    }
                    if (input.crouchHold)
                    {
                        velocityChange.Y = -0.75f * climbSpeed;
                        inputY = -1f;
                    }
                    velocityChange.Y -= body.Velocity.Y;
                }
                body.Velocity += velocityChange;
            }
        }
        else if (!Alive || restarting)
        {
            if (MouseLookComponent != null)
                MouseLookComponent.Enabled = false;
        }

        // Gravity.
        var gravity = Scene.Physics.Gravity;
        if (climbing)
        {
            body.UseGravity = false;
        }
        else if (!swimming)
        {
            body.UseGravity = true;
            if (!((crouched || prone) && grounded))
                body.Velocity += gravity * dt; // pulled down twice as hard: a snappy, short fall
        }
        else
        {
            body.UseGravity = false;
            if (now > swimStartTime + 0.2f)
            {
                float target = belowWater
                    ? input.jumpHold ? 3f : input.crouchHold ? -3f : -0.2f
                    : input.crouchHold ? -3f : 0f;
                if (belowWater && input.jumpHold && holdingBreath)
                    canWaterJump = false;
                swimmingVerticalSpeed = GameMath.MoveTowards(swimmingVerticalSpeed, target, 4f * dt);
            }
            if (!belowWater && !input.jumpHold)
                canWaterJump = true;
            if (!(landStartTime + 0.3f > now && BottomBelow(p1, r)))
                body.Velocity = body.Velocity with { Y = swimmingVerticalSpeed };
        }

        var v = body.Velocity;
        if (v.Y > verticalSpeedLimit || v.Y < -500f)
            body.Velocity = v with { Y = Math.Clamp(v.Y, -500f, verticalSpeedLimit) };
    }

    /// <summary>
    /// Start points mark the feet; the player's origin is the middle of its body. Before the first
    /// step, a player put into the ground stands up on it instead of being shot out by the solver.
    /// </summary>
    private void StandOnStart()
    {
        var bottom = Bottom;
        var from = bottom + Vector3.UnitY * Height;
        if (Scene.Physics.RayCast(from, -Vector3.UnitY, out var ground, Height, clipMask, TriggerQuery.Ignore) && ground.Point.Y > bottom.Y)
            Placement.Position += Vector3.UnitY * (ground.Point.Y - bottom.Y + 0.02f);
    }

    private bool BottomBelow(Vector3 p1, float r)
    {
        var p2 = p1 + Vector3.UnitY * Height * 0.45f;
        return Scene.Physics.CapsuleCast(p1, p2, 0.9f * r, -Vector3.UnitY, out _, capsuleCastHeight, clipMask, TriggerQuery.Ignore);
    }

    private void StepUp(float now, PhysicsBody body)
    {
        if (crouched)
        {
            lastStepTime = now - 0.4f;
            return;
        }
        float radius = capsuleRadius;
        stepDist = radius * 1.6f;
        if (checkDirection.LengthSquared() < 1e-6f)
            return;
        var dir = Vector3.Normalize(checkDirection);
        var low = Bottom + Vector3.UnitY * (0.7f * radius);
        var physics = Scene.Physics;
        if (!physics.RayCast(low, dir, out var wall, stepDist, clipMask, TriggerQuery.Ignore))
            return;
        if (!(lastStepTime + stepDelay < now) || wall.Body != null)
            return;
        var high = Bottom + Vector3.UnitY * maxStepHeight;
        if (physics.RayCast(high, dir, out _, stepDist, clipMask, TriggerQuery.Ignore))
            return;
        if (GameMath.Angle(wall.Normal, Vector3.UnitY) <= 85f)
            return;
        if (!physics.RayCast(high + dir * stepDist, -Vector3.UnitY, out var ledge, maxStepHeight, clipMask, TriggerQuery.Ignore))
            return;
        float ledgeHeight = maxStepHeight - ledge.Distance;
        if (ledgeHeight > 0.9f * radius)
        {
            Placement.Position += Vector3.UnitY * (ledgeHeight * 0.5f);
            lastStepTime = now;
        }
    }

    private void SprintState(InputControl input, WeaponBehavior? weapon, float now, float dt)
    {
        if (!allowSprinting)
        {
            sprintActive = false;
            canRun = false;
            return;
        }
        var player = FPSPlayerComponent;
        bool zoomed = player?.zoomed ?? false;
        bool moveInput = inputY != 0f || (!forwardSprintOnly && inputX != 0f);
        if (moveInput)
        {
            if (input.sprintHold)
            {
                if (!sprintStartState)
                {
                    sprintStart = now;
                    sprintActive = !sprintActive;
                    sprintStartState = true;
                    sprintEndState = false;
                }
            }
            else if (!sprintEndState)
            {
                sprintEnd = now;
                if (sprintEnd - sprintStart > sprintDelay * Clock.TimeScale)
                    sprintActive = false;
                sprintEndState = true;
                sprintStartState = false;
            }
        }
        else if (!input.sprintHold)
        {
            sprintActive = false;
            sprintStartState = false;
            sprintEndState = true;
        }

        bool cancel = (sprintActive && input.fireHold)
            || (sprintActive && input.zoomHold && weapon is { canZoom: true })
            || (zoomed && input.fireHold)
            || (forwardSprintOnly && sprintActive && ((inputX != 0f && inputY == 0f) || input.moveY <= 0f || inputY < 0f))
            || (jumping && jumpCancelsSprint)
            || swimming || climbing
            || (limitedSprint && staminaForSprintAmt <= 0f);
        if (cancel)
        {
            if (sprintActive)
                cancelSprint = true;
            sprintActive = false;
        }
        else if (sprintActive && input.reloadPress && !sprintReload && weapon != null)
        {
            if (weapon.CheckForReload())
            {
                sprintActive = false;
                cancelSprint = true;
            }
        }

        if (limitedSprint && staminaForSprintAmt <= 0f)
        {
            if (!breathFxState && catchBreathSound)
            {
                PlayAtCamera(player?.catchBreath);
                breathFxState = true;
            }
            staminaDepleted = true;
        }
        // A cancelled sprint stays cancelled while the sprint or aim button is still held.
        if (!sprintActive && !input.sprintHold && !input.zoomHold)
            cancelSprint = false;

        bool forward = forwardSprintOnly ? inputY > 0f : moving;
        canRun = sprintActive && forward && !crouched && !prone && !cancelSprint && grounded;
        if (canRun)
        {
            if (player != null)
                player.zoomed = false;
            sprintStopState = true;
            if (limitedSprint)
                staminaForSprintAmt = MathF.Max(0f, staminaForSprintAmt - dt);
        }
        else
        {
            if (sprintStopState)
            {
                sprintStopTime = now;
                sprintStopState = false;
            }
            if (limitedSprint)
            {
                if (staminaDepleted && sprintRegenWait)
                {
                    if (sprintStopTime + sprintRegenTime < now)
                    {
                        staminaForSprintAmt = staminaForSprint;
                        staminaDepleted = false;
                        breathFxState = false;
                    }
                }
                else if (staminaForSprintAmt < staminaForSprint)
                {
                    staminaForSprintAmt = MathF.Min(staminaForSprint, staminaForSprintAmt + dt);
                    staminaDepleted = false;
                    breathFxState = false;
                }
            }
        }
    }

    private void Lean(InputControl input, float now, float dt, float r)
    {
        leanAmt = 0f;
        if (allowLeaning && leanDistance > 0f && Clock.TimeSinceSceneLoad > 0.5 && Alive && !sprintActive && !prone && grounded
            && input.leanLeftHold != input.leanRightHold)
        {
            float factor = crouched ? crouchLeanAmt : standLeanAmt;
            float side = input.leanRightHold ? 1f : -1f;
            var origin = Placement.Position;
            var a = crouched ? origin : origin + Vector3.UnitY * r;
            var b = origin + Vector3.UnitY * (Height * 0.5f - r);
            var dir = Placement.Right * side;
            if (!Scene.Physics.CapsuleCast(a, b, 0.8f * r, dir, out _, leanDistance * factor, clipMask, TriggerQuery.Ignore))
                leanAmt = side * leanDistance * factor;
        }
        if (sphereCol != null && sphereCol.IsActiveAndEnabled)
            sphereCol.Center = new Vector3(leanAmt, sphereCol.Center.Y, sphereCol.Center.Z);
        leanPos = GameMath.SmoothDamp(leanPos, leanAmt, ref leanPosVelocity, 0.1f, dt);
        if (leanCol != null)
        {
            bool on = allowLeaning && MathF.Abs(leanAmt) > 0.1f;
            if (leanCol.Enabled != on)
                leanCol.Enabled = on;
            if (on)
                leanCol.Height = crouched ? 0.75f : 1.5f;
        }
    }

    private void Drowning(float now, FPSPlayer? player)
    {
        if (player is { invulnerable: true })
            return;
        if (holdingBreath)
        {
            float under = now - diveStartTime;
            if (under > holdBreathDuration / 1.5f && !drowning)
            {
                drowning = true;
                drownStartTime = now;
            }
            if (under > holdBreathDuration && drownTickTime + 1.75f < now)
            {
                drownTickTime = now;
                player?.ApplyDamage(drownDamage, null, false);
            }
        }
        else if (drowning)
        {
            PlayAtCamera(player?.gasp);
            drowning = false;
        }
    }

    private void GroundTest(Vector3 p1, float r, float now)
    {
        var physics = Scene.Physics;
        var top = p1 + Vector3.UnitY * (0.8f * capsuleRadius);
        bool hit = physics.CapsuleCast(p1, top, 0.9f * r, -Vector3.UnitY, out var ground, 1.2f * capsuleCastHeight, clipMask, TriggerQuery.Ignore);
        if (hit || climbing || swimming)
        {
            grounded = true;
            if (hit && !inWater && FootstepsComponent != null)
            {
                var clip = FootstepsComponent.LandingFor(ground.Object.Tag);
                if (clip != null)
                    landfx = clip;
            }
        }
        else if (lastStepTime + 0.3f < now)
        {
            if (grounded)
                leftGroundTime = now;
            grounded = false;
        }
    }

    private void SlopeTest(Vector3 p1, float r)
    {
        var physics = Scene.Physics;
        rayTooSteep = false;
        if (!physics.RayCast(p1, -Vector3.UnitY, out var first, rayCastHeight, clipMask, TriggerQuery.Ignore))
            return;
        if (GameMath.Angle(first.Normal, Vector3.UnitY) > slopeLimit && !inWater && moveDirection.LengthSquared() > 1e-6f)
        {
            var ahead = p1 + Vector3.Normalize(moveDirection) * r;
            if (physics.RayCast(ahead, -Vector3.UnitY, out var second, rayCastHeight, clipMask, TriggerQuery.Ignore) && second.Distance > first.Distance)
                rayTooSteep = true;
        }
        if (FootstepsComponent != null)
        {
            FootstepsComponent.materialType = first.Object.Tag;
            FootstepsComponent.onTerrain = first.Object.GetComponent<Terrain>() != null;
        }
    }

    // ---- contacts: slopes ----

    protected override void OnContactPersist(Contact contact)
    {
        float r = R;
        float bottom = Bottom.Y;
        for (int i = 0; i < contact.PointCount; i++)
        {
            var p = contact.GetPoint(i);
            if (p.Y >= bottom + r)
                continue;
            lowpos = MathF.Min(lowpos, p.Y);
            if (GameMath.Angle(contact.Normal, Vector3.UnitY) > slopeLimit && !inWater)
                capsuleTooSteep = lowpos < bottom - 0.2f;
            else
                capsuleTooSteep = false;
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        parentState = false;
        capsuleTooSteep = false;
        inWater = false;
        lowpos = Placement.Position.Y;
    }
}
