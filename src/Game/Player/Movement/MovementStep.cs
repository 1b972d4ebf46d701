using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>
/// The player's movement as a pure step: a state, a command and the world's answers to a fixed
/// small set of casts go in; the new state, what happened, and what the body takes come out.
/// <see cref="Frame"/> runs once per frame (stance, jumping, landing after a jump);
/// <see cref="Physics"/> once per physics step (input, sprint, speed, falls, steps, water, lean,
/// drive, gravity). Nothing here touches a scene.
/// </summary>
public sealed class MovementStep(MovementSettings settings)
{
    private static readonly Vector3 Up = Vector3.UnitY;

    public MovementSettings Settings { get; } = settings;

    /// <summary>Radius used by every cast: a little inside the collider.</summary>
    private static float CastRadius(in MovementCommand c) => c.colliderRadius * 0.9f;

    private static Vector3 Bottom(in MovementState s, in MovementCommand c) =>
        c.position + c.colliderCenter - Up * (s.colliderHeight * 0.5f);

    private float CapsuleCastHeight => Settings.standingCapsuleHeight * 0.45f;
    private float RayCastHeight => Settings.standingCapsuleHeight * 1.3f;

    // ---- per frame ----

    public MovementResult Frame(MovementState s, in MovementCommand c, IMovementWorld world)
    {
        var k = Settings;
        var result = new MovementResult { bodyVelocity = c.bodyVelocity, useGravity = true };
        float now = c.now;
        float r = CastRadius(c);
        var pos = c.position;
        var bottom = Bottom(s, c);
        var b = bottom + Up * (r + 0.1f);
        var standTop = b + Up * (k.standingCapsuleHeight - 0.1f - 2f * r);
        var crouchTop = b + Up * (k.crouchingCapsuleHeight - 0.1f - 2f * r);
        s.eyePos = bottom + Up * (s.colliderHeight + k.eyeHeight);
        bool Clear(Vector3 a, Vector3 top, float radius) => !world.Overlaps(a, top, radius);

        if (k.allowCrouch)
        {
            if (!c.crouchHold || c.swimming || c.climbing)
            {
                s.crouchState = false;
                if ((s.sprintActive || c.climbing || c.swimming) && s.crouched && Clear(pos + Up * 0.75f, standTop, 0.9f * r))
                {
                    s.crouched = false;
                    s.camDampSpeed = 0.2f;
                }
            }
            else if (!s.crouchState)
            {
                if (s.lastCrouchTime + k.crouchDelay < now)
                {
                    if (!s.crouched && s.crouchRisen)
                    {
                        if (!s.prone)
                        {
                            s.crouched = true;
                            s.camDampSpeed = 0.1f;
                        }
                        else if (Clear(b, crouchTop, r))
                        {
                            s.crouched = true;
                            s.crouchRisen = false;
                            s.prone = false;
                            s.camDampSpeed = 0.15f;
                        }
                        s.lastCrouchTime = now;
                        s.lastProneTime = now;
                        s.sprintActive = false;
                    }
                    else if (s.crouched && Clear(pos + Up * 0.75f, standTop, 0.9f * r))
                    {
                        s.crouched = false;
                        s.camDampSpeed = 0.2f;
                        s.lastCrouchTime = now;
                    }
                }
                s.crouchState = true;
            }
        }

        if (k.allowProne)
        {
            if (!c.proneHold || c.swimming || c.climbing || !s.grounded)
            {
                s.proneState = false;
                if ((s.sprintActive || c.climbing || c.swimming) && s.prone && Clear(b, standTop, 0.9f * r))
                {
                    s.prone = false;
                    s.camDampSpeed = 0.2f;
                }
            }
            else if (!s.proneState)
            {
                if (s.lastProneTime + k.proneDelay < now)
                {
                    if (!s.prone)
                    {
                        s.prone = true;
                        s.crouched = false;
                        s.camDampSpeed = 0.1f;
                        s.sprintActive = false;
                    }
                    else if (Clear(b, standTop, 0.9f * r))
                    {
                        s.prone = false;
                        s.camDampSpeed = 0.2f;
                    }
                    s.lastProneTime = now;
                    s.lastCrouchTime = now;
                    s.crouchRisen = false;
                    s.proneRisen = false;
                }
                s.proneState = true;
            }
        }

        if (c.jumpHold && (s.crouched || s.prone) && Clear(b, standTop, 0.9f * r))
        {
            s.crouched = false;
            s.prone = false;
            s.lastProneTime = s.lastCrouchTime = s.landStartTime = now;
        }

        if (!float.IsNaN(c.cameraHeight))
        {
            if (c.cameraHeight > 0.95f * k.standingCamHeight)
            {
                s.camDampSpeed = 0.1f;
                if (!s.prone)
                    s.proneRisen = true;
            }
            if (c.cameraHeight > 0.5f * k.crouchingCamHeight && !s.crouchRisen)
            {
                s.camDampSpeed = 0.1f;
                s.crouchRisen = true;
            }
        }
        else
        {
            s.crouchRisen = s.proneRisen = true;
        }
        s.proneMove = s.moving && s.prone;

        bool wasMoving = s.moving;
        s.moving = MathF.Abs(s.inputY) > 0.15f || MathF.Abs(s.inputX) > 0.15f;
        if (k.lowerMoveFriction && s.moving != wasMoving)
            result.events |= s.moving ? MovementEvents.StartedMoving : MovementEvents.StoppedMoving;

        if (!s.grounded)
        {
            if (s.airTime + 0.2f < now)
                s.landState = false;
            result.state = s;
            return result;
        }

        if (s.jumping && now > s.jumpTimer + 0.1f)
        {
            if (!c.inWater && !s.landState)
            {
                result.events |= MovementEvents.LandSound;
                s.landState = true;
            }
            result.events |= MovementEvents.Landed;
            s.jumpBtn = false;
            s.jumping = false;
            s.jumpFxState = true;
            result.state = s;
            return result;
        }

        if (k.allowJumping && c.jumpPress && CanJump(s, c))
        {
            s.jumpTimer = now;
            if (s.jumpFxState)
            {
                result.events |= MovementEvents.JumpSound;
                s.jumpFxState = false;
            }
            result.events |= MovementEvents.Jumped;
            float lift = MathF.Sqrt(MathF.Max(0f, -2f * k.JumpSpeedFor(k.standingCapsuleHeight) * world.Gravity.Y));
            result.bodyVelocity += new Vector3(0f, lift, 0f);
            s.jumping = true;
        }

        if (!c.jumpHold && s.landStartTime + k.antiBunnyHopFactor < now)
            s.jumpBtn = true;
        result.state = s;
        return result;
    }

    private bool CanJump(in MovementState s, in MovementCommand c)
    {
        if (c.zoomed && !c.weaponCanJumpZoom)
            return false;
        return s.jumpBtn && !s.crouched && !s.prone && !c.belowWater && s.canWaterJump && !c.climbing
            && s.landStartTime + Settings.antiBunnyHopFactor < c.now && (!s.rayTooSteep || c.inWater);
    }

    // ---- per physics step ----

    public MovementResult Physics(MovementState s, in MovementCommand c, IMovementWorld world, float dt)
    {
        var k = Settings;
        var result = new MovementResult { useGravity = true };
        float now = c.now;
        float r = CastRadius(c);
        var p1 = c.position;
        var bodyVelocity = c.bodyVelocity;
        var right = Vector3.Transform(Vector3.UnitX, c.rotation);

        if (c.inWater != s.wasInWater)
            result.events |= c.inWater ? MovementEvents.EnteredWater : MovementEvents.LeftWater;
        s.wasInWater = c.inWater;

        bool frozen = !c.alive || c.restarting;
        if (frozen && !s.frozen)
        {
            // Death and restart take the hands off the controls once.
            s.inputX = s.inputY = 0f;
            s.cancelSprint = true;
        }
        s.frozen = frozen;

        Vector3 sweepBase = p1 - Up * 0.3f * r, sweepTop;
        if (!s.prone)
        {
            s.capsuleCastDist = k.PlayerHeightMod * 0.2f + 0.5f;
            sweepTop = p1 + Up * r * (s.crouched ? 0.375f : 0.75f);
        }
        else
        {
            s.capsuleCastDist = 0.25f * r;
            sweepTop = p1 + Up * r * 0.375f;
        }
        s.velocity = bodyVelocity;
        bool lookingUpProne = s.prone && c.lookPitch > 25f;

        if (c.alive)
            MovementInput(ref s, c, world, sweepBase, sweepTop, r, lookingUpProne, dt);

        s.hideWeapon = (c.holdingBreath && k.lowerGunForSwim) || (c.climbing && k.lowerGunForClimb) || (c.holdingObject && k.lowerGunForHold) || c.weaponPutAway;
        if (s.hideWeapon && !s.hideState)
            result.events |= MovementEvents.WeaponLowered;
        s.hideState = s.hideWeapon;

        float y = p1.Y;
        if (!s.grounded)
        {
            if (!s.airTimeState)
            {
                s.airTime = now;
                s.airTimeState = true;
            }
            if (!s.falling)
            {
                s.falling = true;
                s.fallStartLevel = y;
                s.takeoffClearance = float.IsNaN(s.groundLevel) ? float.NaN : y - s.groundLevel;
            }
            s.fallingDistance = s.fallStartLevel - y;
        }
        else
        {
            result.stepLift = StepUp(ref s, c, world, now);
            if (result.stepLift > 0f)
                result.events |= MovementEvents.Stepped;
            if (s.falling)
            {
                // The ground test finds the floor a little before the body rests on it, and the
                // take-off a little after the feet left the edge: measure ground to ground.
                float drop = float.IsNaN(s.takeoffClearance) || float.IsNaN(s.groundLevel)
                    ? s.fallStartLevel - y
                    : s.fallStartLevel - s.takeoffClearance - s.groundLevel;
                s.fallingDistance = 0f;
                s.landStartTime = now;
                if (drop > 2f)
                {
                    if (!c.inWater)
                        result.events |= MovementEvents.LandSound;
                    result.events |= MovementEvents.Landed;
                }
                if (drop > k.fallDamageThreshold && !c.inWater)
                {
                    result.fallHeight = drop;
                    result.fallDamage = k.FallDamage(drop);
                    if (result.fallDamage > 0f)
                        result.events |= MovementEvents.FallDamage;
                }
                s.falling = false;
            }
            s.airTimeState = false;
        }

        SprintState(ref s, c, ref result, now, dt);

        if (s.canRun && s.sprintActive)
        {
            if (MathF.Abs(s.speed - k.sprintSpeed) > 0.1f)
                s.speed = GameMath.MoveTowards(s.speed, k.sprintSpeed, 12f * dt);
        }
        else
        {
            float target = c.swimming ? k.swimSpeed : k.walkSpeed * c.moveSpeedMult;
            if (MathF.Abs(s.speed - target) > 0.1f)
                s.speed = GameMath.MoveTowards(s.speed, target, 16f * dt);
        }
        s.zoomSpeedAmt = GameMath.MoveTowards(s.zoomSpeedAmt, c.aimSlows ? k.zoomSpeedPercentage : 1f, dt);
        s.crouchSpeedAmt = GameMath.MoveTowards(s.crouchSpeedAmt, s.crouched || s.midPos < k.standingCamHeight ? k.crouchSpeedPercentage : 1f, dt);
        s.proneSpeedAmt = GameMath.MoveTowards(s.proneSpeedAmt, s.prone && s.midPos < k.standingCamHeight ? k.proneSpeedPercentage : 1f, dt);
        s.speedAmtY = GameMath.MoveTowards(s.speedAmtY, s.inputY < 0f ? k.backwardSpeedPercentage : 1f, dt);
        s.speedAmtX = GameMath.MoveTowards(s.speedAmtX, s.inputX != 0f && s.inputY == 0f ? k.strafeSpeedPercentage : 1f, dt);

        if (c.timeSinceLevelLoad > 0.5f)
        {
            float f = k.PlayerHeightMod / 2.24f + 1f;
            if (!c.alive || s.prone)
            {
                s.midPos = k.proneCamHeight;
                s.colliderHeight = k.crouchingCapsuleHeight / 1.15f;
            }
            else if (s.crouched)
            {
                s.midPos = k.crouchingCamHeight;
                s.colliderHeight = MathF.Max(k.crouchingCapsuleHeight, s.colliderHeight - f * 4f * dt);
            }
            else
            {
                s.midPos = k.standingCamHeight;
                s.colliderHeight = MathF.Min(k.standingCapsuleHeight, s.colliderHeight + f * (c.thirdPerson ? 2f : 0.9f) * 4f * dt);
            }
        }
        else
        {
            s.midPos = k.standingCamHeight;
        }

        Lean(ref s, c, world, right, r, dt);

        // Ladders and water set the vertical speed directly.
        if (!s.jumping && (c.climbing || c.swimming))
        {
            if (c.moveY <= 0.1f)
            {
                bodyVelocity.Y = 0f;
            }
            else
            {
                float pitch = c.lookPitch;
                if (c.climbing)
                    s.verticalSpeedAmt = Math.Clamp(k.climbSpeed * 0.25f * pitch / 48f + 0.2f, -k.climbSpeed, k.climbSpeed);
                else if (!c.belowWater)
                    s.verticalSpeedAmt = pitch < -55f ? 1f - k.swimSpeed * MathF.Abs(pitch / 48f) : 0f;
                else
                    s.verticalSpeedAmt = pitch <= -15f && BottomBelow(s, c, world, r) ? 0f : k.swimSpeed * pitch / 48f + 1f;
                bodyVelocity.Y = s.verticalSpeedAmt;
            }
        }

        Drowning(ref s, c, ref result, now);
        GroundTest(ref s, c, world, r, now);
        SlopeTest(ref s, c, world, r);

        // Drive.
        // Input beyond the unit circle (two keys at once) is scaled back onto it; a stick already on it keeps its speed.
        float inputLength = MathF.Sqrt(s.inputX * s.inputX + s.inputY * s.inputY);
        s.limitStrafeSpeed = inputLength > 1f ? 1f / inputLength : 1f;
        if ((s.grounded || c.climbing || c.swimming || s.leftGroundTime + 0.45f > now) && !frozen)
        {
            s.moveDirection = Vector3.Transform(new Vector3(s.inputXSmoothed * s.limitStrafeSpeed, 0f, s.inputYSmoothed * s.limitStrafeSpeed), c.rotation)
                * s.speed * s.speedAmtX * s.speedAmtY * s.crouchSpeedAmt * s.proneSpeedAmt * s.zoomSpeedAmt;
            if (!(s.capsuleTooSteep && s.rayTooSteep) || c.climbing || c.swimming)
            {
                var change = s.moveDirection - s.velocity;
                change.X = Math.Clamp(change.X, -k.maxVelocityChange, k.maxVelocityChange);
                change.Z = Math.Clamp(change.Z, -k.maxVelocityChange, k.maxVelocityChange);
                change.Y = 0f;
                if (c.climbing)
                {
                    if (c.moveY > 0.1f)
                        change.Y = s.verticalSpeedAmt;
                    if (c.jumpHold)
                    {
                        change.Y = 0.75f * k.climbSpeed;
                        s.inputY = 1f;
                    }
                    if (c.crouchHold)
                    {
                        change.Y = -0.75f * k.climbSpeed;
                        s.inputY = -1f;
                    }
                    change.Y -= bodyVelocity.Y;
                }
                s.velocityChange = change;
                bodyVelocity += change;
            }
        }

        // Gravity.
        if (c.climbing)
        {
            result.useGravity = false;
        }
        else if (!c.swimming)
        {
            result.useGravity = true;
            if (!((s.crouched || s.prone) && s.grounded))
                bodyVelocity += world.Gravity * dt; // pulled down twice as hard: a snappy, short fall
        }
        else
        {
            result.useGravity = false;
            if (now > c.swimStartTime + 0.2f)
            {
                float target = c.belowWater
                    ? c.jumpHold ? 3f : c.crouchHold ? -3f : -0.2f
                    : c.crouchHold ? -3f : 0f;
                if (c.belowWater && c.jumpHold && c.holdingBreath)
                    s.canWaterJump = false;
                s.swimmingVerticalSpeed = GameMath.MoveTowards(s.swimmingVerticalSpeed, target, 4f * dt);
            }
            if (!c.belowWater && !c.jumpHold)
                s.canWaterJump = true;
            if (!(s.landStartTime + 0.3f > now && BottomBelow(s, c, world, r)))
                bodyVelocity.Y = s.swimmingVerticalSpeed;
        }

        bodyVelocity.Y = Math.Clamp(bodyVelocity.Y, -500f, k.verticalSpeedLimit);
        result.bodyVelocity = bodyVelocity;
        result.state = s;
        return result;
    }

    private void MovementInput(ref MovementState s, in MovementCommand c, IMovementWorld world, Vector3 sweepBase, Vector3 sweepTop, float r, bool lookingUpProne, float dt)
    {
        var k = Settings;
        s.checkDirection = Vector3.Transform(new Vector3(c.moveX * s.limitStrafeSpeed, 0f, c.moveY * s.limitStrafeSpeed), c.rotation);
        MovementHit hit = default;
        bool obstacle = s.checkDirection.LengthSquared() > 1e-6f
            && world.CapsuleCast(sweepBase, sweepTop, 0.45f * r, s.checkDirection, s.capsuleCastDist, out hit);
        s.inputYLerpSpeed = c.swimming ? 3f : k.inputLerpSpeed;
        bool pushing = MathF.Abs(c.moveY) > c.deadzone;
        if (!obstacle || c.climbing)
        {
            if (!s.sprintActive)
                s.inputY = pushing ? c.moveY : 0f;
            else if (k.forwardSprintOnly)
                s.inputY = 1f;
            else
                s.inputY = GameMath.MoveTowards(s.inputY, pushing ? MathF.Sign(c.moveY) : 0f, dt * s.inputYLerpSpeed);
        }
        else if (!hit.HasBody && (s.grounded || s.leftGroundTime + 0.5f > c.now))
        {
            // Against a wall only backing away counts.
            s.inputY = c.moveY < -c.deadzone ? c.moveY : 0f;
            s.inputYLerpSpeed = 128f;
        }
        else
        {
            s.inputY = pushing ? c.moveY : 0f;
        }
        if (lookingUpProne)
        {
            s.inputY = 0f;
            s.inputYSmoothed = 0f;
        }
        s.inputXLerpSpeed = c.swimming ? 3f : k.inputLerpSpeed;
        if (!s.sprintActive)
            s.inputX = lookingUpProne ? 0f : c.moveX;
        else
            s.inputX = MathF.Abs(c.moveX) > 0.4f ? MathF.Sign(c.moveX) : 0f;
        if (c.restarting)
            s.inputX = s.inputY = 0f;
        s.inputXSmoothed = GameMath.Lerp(s.inputXSmoothed, s.inputX, dt * s.inputXLerpSpeed);
        s.inputYSmoothed = GameMath.Lerp(s.inputYSmoothed, s.inputY, dt * s.inputYLerpSpeed);
    }

    private bool BottomBelow(in MovementState s, in MovementCommand c, IMovementWorld world, float r)
    {
        var p2 = c.position + Up * s.colliderHeight * 0.45f;
        return world.CapsuleCast(c.position, p2, 0.9f * r, -Up, CapsuleCastHeight, out _);
    }

    /// <summary>Climbs a low ledge ahead; returns how far the body is lifted (0 for none).</summary>
    private float StepUp(ref MovementState s, in MovementCommand c, IMovementWorld world, float now)
    {
        var k = Settings;
        if (s.crouched)
        {
            s.lastStepTime = now - 0.4f;
            return 0f;
        }
        float radius = c.colliderRadius;
        s.stepDist = radius * 1.6f;
        if (s.checkDirection.LengthSquared() < 1e-6f)
            return 0f;
        var dir = Vector3.Normalize(s.checkDirection);
        var bottom = Bottom(s, c);
        var low = bottom + Up * (0.7f * radius);
        if (!world.RayCast(low, dir, s.stepDist, out var wall))
            return 0f;
        if (!(s.lastStepTime + k.stepDelay < now) || wall.HasBody)
            return 0f;
        var high = bottom + Up * k.maxStepHeight;
        if (world.RayCast(high, dir, s.stepDist, out _))
            return 0f;
        if (GameMath.Angle(wall.Normal, Up) <= 85f)
            return 0f;
        if (!world.RayCast(high + dir * s.stepDist, -Up, k.maxStepHeight, out var ledge))
            return 0f;
        float ledgeHeight = k.maxStepHeight - ledge.Distance;
        if (ledgeHeight <= 0.9f * radius)
            return 0f;
        s.lastStepTime = now;
        return ledgeHeight * 0.5f;
    }

    private void SprintState(ref MovementState s, in MovementCommand c, ref MovementResult result, float now, float dt)
    {
        var k = Settings;
        if (!k.allowSprinting)
        {
            s.sprintActive = false;
            s.canRun = false;
            return;
        }
        bool moveInput = s.inputY != 0f || (!k.forwardSprintOnly && s.inputX != 0f);
        if (moveInput)
        {
            if (c.sprintHold)
            {
                if (!s.sprintStartState)
                {
                    s.sprintStart = now;
                    s.sprintActive = !s.sprintActive;
                    s.sprintStartState = true;
                    s.sprintEndState = false;
                }
            }
            else if (!s.sprintEndState)
            {
                s.sprintEnd = now;
                if (s.sprintEnd - s.sprintStart > k.SprintDelay * c.timeScale)
                    s.sprintActive = false;
                s.sprintEndState = true;
                s.sprintStartState = false;
            }
        }
        else if (!c.sprintHold)
        {
            s.sprintActive = false;
            s.sprintStartState = false;
            s.sprintEndState = true;
        }

        bool cancel = (s.sprintActive && c.fireHold)
            || (s.sprintActive && c.zoomHold && c.weaponCanZoom)
            || (c.zoomed && c.fireHold)
            || (k.forwardSprintOnly && s.sprintActive && ((s.inputX != 0f && s.inputY == 0f) || c.moveY <= 0f || s.inputY < 0f))
            || (s.jumping && k.jumpCancelsSprint)
            || c.swimming || c.climbing
            || (k.limitedSprint && s.staminaForSprintAmt <= 0f);
        if (cancel)
        {
            if (s.sprintActive)
                s.cancelSprint = true;
            s.sprintActive = false;
        }
        else if (s.sprintActive && c.reloadStarted && !k.sprintReload)
        {
            s.sprintActive = false;
            s.cancelSprint = true;
        }

        if (k.limitedSprint && s.staminaForSprintAmt <= 0f)
        {
            if (!s.breathFxState && k.catchBreathSound)
            {
                result.events |= MovementEvents.CatchBreath;
                s.breathFxState = true;
            }
            s.staminaDepleted = true;
        }
        // A cancelled sprint stays cancelled while the sprint or aim button is still held.
        if (!s.sprintActive && !c.sprintHold && !c.zoomHold)
            s.cancelSprint = false;

        bool forward = k.forwardSprintOnly ? s.inputY > 0f : s.moving;
        s.canRun = s.sprintActive && forward && !s.crouched && !s.prone && !s.cancelSprint && s.grounded;
        if (s.canRun)
        {
            s.sprintStopState = true;
            if (k.limitedSprint)
                s.staminaForSprintAmt = MathF.Max(0f, s.staminaForSprintAmt - dt);
            return;
        }
        if (s.sprintStopState)
        {
            s.sprintStopTime = now;
            s.sprintStopState = false;
        }
        if (!k.limitedSprint)
            return;
        if (s.staminaDepleted && k.sprintRegenWait)
        {
            if (s.sprintStopTime + k.sprintRegenTime < now)
            {
                s.staminaForSprintAmt = k.staminaForSprint;
                s.staminaDepleted = false;
                s.breathFxState = false;
            }
        }
        else if (s.staminaForSprintAmt < k.staminaForSprint)
        {
            s.staminaForSprintAmt = MathF.Min(k.staminaForSprint, s.staminaForSprintAmt + dt);
            s.staminaDepleted = false;
            s.breathFxState = false;
        }
    }

    private void Lean(ref MovementState s, in MovementCommand c, IMovementWorld world, Vector3 right, float r, float dt)
    {
        var k = Settings;
        s.leanAmt = 0f;
        if (k.allowLeaning && k.leanDistance > 0f && c.timeSinceLevelLoad > 0.5f && c.alive && !s.sprintActive && !s.prone && s.grounded
            && c.leanLeftHold != c.leanRightHold)
        {
            float factor = s.crouched ? k.crouchLeanAmt : k.standLeanAmt;
            float side = c.leanRightHold ? 1f : -1f;
            var origin = c.position;
            var a = s.crouched ? origin : origin + Up * r;
            var b = origin + Up * (s.colliderHeight * 0.5f - r);
            if (!world.CapsuleCast(a, b, 0.8f * r, right * side, k.leanDistance * factor, out _))
                s.leanAmt = side * k.leanDistance * factor;
        }
        s.leanPos = GameMath.SmoothDamp(s.leanPos, s.leanAmt, ref s.leanPosVelocity, 0.1f, dt);
    }

    private void Drowning(ref MovementState s, in MovementCommand c, ref MovementResult result, float now)
    {
        var k = Settings;
        if (c.invulnerable)
            return;
        if (c.holdingBreath)
        {
            float under = now - c.diveStartTime;
            if (under > k.holdBreathDuration / 1.5f && !s.drowning)
            {
                s.drowning = true;
                s.drownStartTime = now;
            }
            if (under > k.holdBreathDuration && s.drownTickTime + 1.75f < now)
            {
                s.drownTickTime = now;
                result.drownDamage = k.drownDamage;
                result.events |= MovementEvents.DrownDamage;
            }
        }
        else if (s.drowning)
        {
            result.events |= MovementEvents.Gasp;
            s.drowning = false;
        }
    }

    private void GroundTest(ref MovementState s, in MovementCommand c, IMovementWorld world, float r, float now)
    {
        var top = c.position + Up * (0.8f * c.colliderRadius);
        bool hit = world.CapsuleCast(c.position, top, 0.9f * r, -Up, 1.2f * CapsuleCastHeight, out var ground);
        if (hit || c.climbing || c.swimming)
        {
            s.grounded = true;
            if (hit)
            {
                s.groundLevel = ground.Point.Y;
                if (!c.inWater)
                    s.landingTag = ground.Tag;
            }
        }
        else if (s.lastStepTime + 0.3f < now)
        {
            if (s.grounded)
                s.leftGroundTime = now;
            s.grounded = false;
        }
    }

    private void SlopeTest(ref MovementState s, in MovementCommand c, IMovementWorld world, float r)
    {
        s.rayTooSteep = false;
        if (!world.RayCast(c.position, -Up, RayCastHeight, out var first))
            return;
        if (GameMath.Angle(first.Normal, Up) > Settings.slopeLimit && !c.inWater && s.moveDirection.LengthSquared() > 1e-6f)
        {
            var ahead = c.position + Vector3.Normalize(s.moveDirection) * r;
            if (world.RayCast(ahead, -Up, RayCastHeight, out var second) && second.Distance > first.Distance)
                s.rayTooSteep = true;
        }
        s.groundTag = first.Tag;
        s.onTerrain = first.OnTerrain;
    }

    /// <summary>
    /// What a contact point tells about slopes under the feet (contacts are reported after the
    /// physics has stepped). bottom is the collider's lowest height.
    /// </summary>
    public MovementState ContactPoint(MovementState s, float bottom, float colliderRadius, bool inWater, Vector3 normal, Vector3 point)
    {
        float r = colliderRadius * 0.9f;
        if (point.Y >= bottom + r)
            return s;
        s.lowpos = MathF.Min(s.lowpos, point.Y);
        s.capsuleTooSteep = GameMath.Angle(normal, Up) > Settings.slopeLimit && !inWater && s.lowpos < bottom - 0.2f;
        return s;
    }
}
