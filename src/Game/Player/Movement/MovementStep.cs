/*
 * Decides the player's stance, landing and jump once a frame by editing the movement state and
 * returning it with events and a body velocity. Frame measures the headroom, lets Crouch and then
 * Prone change the stance, applies the stand-up on the jump key, and has Risen renew the flags
 * that gate the next crouch. Airborne and landing frames return early, so a jump starts only from
 * a grounded frame that is not itself a landing. Latches, time stamps and risen flags live in the
 * state, so each call depends on the state returned by the one before.
 */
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
public sealed partial class MovementStep(MovementSettings settings)
{
    private static readonly Vector3 Up = Vector3.UnitY;

    public MovementSettings Settings { get; } = settings;

    /// <summary>Radius used by every cast: a little inside the collider.</summary>
    private static float CastRadius(in MovementCommand c) => c.colliderRadius * 0.9f;

    private static Vector3 Bottom(in MovementState s, in MovementCommand c) =>
        c.position + c.colliderCenter - Up * (s.colliderHeight * 0.5f);

    /// <summary>
    /// Both heights scale from the standing capsule, not the current collider, so a stance change
    /// leaves them alone: a standing height of 2 gives 0.9 and 2.6.
    /// </summary>
    private float CapsuleCastHeight => Settings.standingCapsuleHeight * 0.45f;
    private float RayCastHeight => Settings.standingCapsuleHeight * 1.3f;

    // ---- per frame ----

    public MovementResult Frame(MovementState s, in MovementCommand c, IMovementWorld world)
    {
        var k = Settings;
        // The incoming velocity is passed through, so a frame without a jump leaves the body's
        // motion as it was.
        var result = new MovementResult { bodyVelocity = c.bodyVelocity, useGravity = true };
        float now = c.now;
        float r = CastRadius(c);
        var pos = c.position;
        var bottom = Bottom(s, c);
        // The lower sphere's centre sits 0.1 higher than its radius needs, which keeps the
        // headroom capsules from touching the floor.
        var b = bottom + Up * (r + 0.1f);
        // The terms cancel so that a sphere of radius r here ends exactly at standing height. With
        // r 0.45 and height 2, b is 0.55 above the feet, this centre 1.55 and its top 2.0.
        var standTop = b + Up * (k.standingCapsuleHeight - 0.1f - 2f * r);
        var crouchTop = b + Up * (k.crouchingCapsuleHeight - 0.1f - 2f * r);
        s.eyePos = bottom + Up * (s.colliderHeight + k.eyeHeight);

        var stance = new Headroom(world, pos, b, standTop, crouchTop, r);
        if (k.allowCrouch)
            Crouch(ref s, c, stance, now);
        if (k.allowProne)
            Prone(ref s, c, stance, now);
        // Stamping landStartTime makes CanJump refuse until antiBunnyHopFactor has passed, so the
        // key press that gets the player up does not also launch a jump.
        if (c.jumpHold && (s.crouched || s.prone) && stance.CanStand)
        {
            s.crouched = false;
            s.prone = false;
            s.lastProneTime = s.lastCrouchTime = s.landStartTime = now;
        }
        // Runs after both stance methods, so a risen flag they have just cleared can be set again
        // in this same call if the camera is already high enough.
        Risen(ref s, c);
        // Read before s.moving is refreshed below, so this uses the value the state came in with.
        s.proneMove = s.moving && s.prone;

        bool wasMoving = s.moving;
        s.moving = MathF.Abs(s.inputY) > 0.15f || MathF.Abs(s.inputX) > 0.15f;
        if (k.lowerMoveFriction && s.moving != wasMoving)
            result.events |= s.moving ? MovementEvents.StartedMoving : MovementEvents.StoppedMoving;

        if (!s.grounded)
        {
            // airTime is compared as a clock time, not a duration. Past 0.2 in the air landState
            // clears, which lets the next landing sound play; a shorter hop leaves it set and
            // lands silently.
            if (s.airTime + 0.2f < now)
                s.landState = false;
            result.state = s;
            return result;
        }

        // The ground check can still report contact just after take-off, so the first 0.1 of a
        // jump is not taken for a landing.
        if (s.jumping && now > s.jumpTimer + 0.1f)
        {
            if (!c.inWater && !s.landState)
            {
                result.events |= MovementEvents.LandSound;
                s.landState = true;
            }
            result.events |= MovementEvents.Landed;
            // Disarms jumping until a later grounded frame finds the key released, so holding it
            // through a landing does not bounce the player.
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
            // This is v = sqrt(2gh), with JumpSpeedFor's result in the place of the height: 1
            // under a gravity of -9.81 gives about 4.43. The Max yields zero lift, not NaN, when
            // gravity is zero or points up.
            float lift = MathF.Sqrt(MathF.Max(0f, -2f * k.JumpSpeedFor(k.standingCapsuleHeight) * world.Gravity.Y));
            result.bodyVelocity += new Vector3(0f, lift, 0f);
            s.jumping = true;
        }

        if (!c.jumpHold && s.landStartTime + k.antiBunnyHopFactor < now)
            s.jumpBtn = true;
        result.state = s;
        return result;
    }

    /// <summary>The headroom tests of a stance change: capsules from the feet or the middle up to a stance's top.</summary>
    private readonly struct Headroom(IMovementWorld world, Vector3 position, Vector3 bottomSphere, Vector3 standTop, Vector3 crouchTop, float r)
    {
        /// <summary>Room to stand up from crouching (from the middle of the body).</summary>
        public bool CanRiseFromCrouch => !world.Overlaps(position + Up * 0.75f, standTop, 0.9f * r);

        /// <summary>Room to stand up from the feet (leaving prone, or jumping up).</summary>
        public bool CanStand => !world.Overlaps(bottomSphere, standTop, 0.9f * r);

        /// <summary>Room to crouch from prone.</summary>
        public bool CanCrouch => !world.Overlaps(bottomSphere, crouchTop, r);
    }

    private void Crouch(ref MovementState s, in MovementCommand c, in Headroom room, float now)
    {
        var k = Settings;
        if (!c.crouchHold || c.swimming || c.climbing)
        {
            s.crouchState = false;
            // Sprinting, climbing or swimming ends a crouch by itself, but under a low ceiling the
            // player stays crouched and this is tried again each frame.
            if ((s.sprintActive || c.climbing || c.swimming) && s.crouched && room.CanRiseFromCrouch)
            {
                s.crouched = false;
                s.camDampSpeed = 0.2f;
            }
        }
        else if (!s.crouchState)
        {
            // A press inside the delay does nothing, yet it still sets the latch below, so the key
            // must be released and pressed again.
            if (s.lastCrouchTime + k.crouchDelay < now)
            {
                // Going down from standing needs no headroom test; rising from prone into a crouch
                // does.
                if (!s.crouched && s.crouchRisen)
                {
                    if (!s.prone)
                    {
                        s.crouched = true;
                        s.camDampSpeed = 0.1f;
                    }
                    else if (room.CanCrouch)
                    {
                        s.crouched = true;
                        s.crouchRisen = false;
                        s.prone = false;
                        s.camDampSpeed = 0.15f;
                    }
                    // Stamping both times makes the two stances share a cooldown. As Prone runs
                    // next, a prone press in the same frame finds its delay not yet over, and the
                    // crouch wins.
                    s.lastCrouchTime = now;
                    s.lastProneTime = now;
                    s.sprintActive = false;
                }
                else if (s.crouched && room.CanRiseFromCrouch)
                {
                    s.crouched = false;
                    s.camDampSpeed = 0.2f;
                    s.lastCrouchTime = now;
                }
            }
            // Latches the held key so that one press toggles the stance once, not every frame.
            s.crouchState = true;
        }
    }

    private void Prone(ref MovementState s, in MovementCommand c, in Headroom room, float now)
    {
        var k = Settings;
        // Unlike crouching, going prone needs ground underfoot; in the air the latch is released,
        // so a key still held acts on touching down.
        if (!c.proneHold || c.swimming || c.climbing || !s.grounded)
        {
            s.proneState = false;
            if ((s.sprintActive || c.climbing || c.swimming) && s.prone && room.CanStand)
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
                else if (room.CanStand)
                {
                    // Leaving prone this way skips the crouch and goes straight to standing, hence
                    // the full-height test.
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

    /// <summary>Once the camera has come up, a stance may be left again (the risen flags).</summary>
    private void Risen(ref MovementState s, in MovementCommand c)
    {
        var k = Settings;
        // NaN means there is no camera height to wait for, so both flags are set at once.
        if (!float.IsNaN(c.cameraHeight))
        {
            if (c.cameraHeight > 0.95f * k.standingCamHeight)
            {
                s.camDampSpeed = 0.1f;
                if (!s.prone)
                    s.proneRisen = true;
            }
            // Acts only while the flag is down, so camDampSpeed is not overwritten every frame the
            // camera stays above this height.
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
    }

    private bool CanJump(in MovementState s, in MovementCommand c)
    {
        if (c.zoomed && !c.weaponCanJumpZoom)
            return false;
        // landStartTime is also stamped on getting up, so one wait covers both cases. Ground that
        // is too steep blocks a jump except in water.
        return s.jumpBtn && !s.crouched && !s.prone && !c.belowWater && s.canWaterJump && !c.climbing
            && s.landStartTime + Settings.antiBunnyHopFactor < c.now && (!s.rayTooSteep || c.inWater);
    }
}
