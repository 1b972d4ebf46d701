/*
 * Probes the world with rays and capsule sweeps and turns the hits into state: ground contact and
 * level, steep slopes, ledges to step onto, room to lean, and vertical speed on ladders and in
 * water. The physics step calls these probes in its own order, and ContactPoint is called
 * separately once contacts are known. lastStepTime links two of them: a step up sets it, and the
 * ground test then waits before reporting the player airborne.
 */
using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>What the step learns from the world around the body: steps, ground, slopes, lean room, ladders and water.</summary>
public sealed partial class MovementStep
{
    /// <summary>Ladders and water set the vertical speed directly from the view's pitch.</summary>
    private Vector3 ClimbAndSwim(ref MovementState s, in MovementCommand c, IMovementWorld world, float r, Vector3 bodyVelocity)
    {
        var k = Settings;
        // Skipped during a jump, so the jump's own vertical velocity survives.
        if (!s.jumping && (c.climbing || c.swimming))
        {
            if (c.moveY <= 0.1f)
            {
                bodyVelocity.Y = 0f;
            }
            else
            {
                float pitch = c.lookPitch;
                // On a ladder a level look climbs at 0.2, a pitch of 48 at 1.2, and -48 goes down
                // at 0.8.
                if (c.climbing)
                    s.verticalSpeedAmt = Math.Clamp(k.climbSpeed * 0.25f * pitch / 48f + 0.2f, -k.climbSpeed, k.climbSpeed);
                else if (!c.belowWater)
                    s.verticalSpeedAmt = pitch < -55f ? 1f - k.swimSpeed * MathF.Abs(pitch / 48f) : 0f;
                else
                    s.verticalSpeedAmt = pitch <= -15f && BottomBelow(s, c, world, r) ? 0f : k.swimSpeed * pitch / 48f + 1f;
                bodyVelocity.Y = s.verticalSpeedAmt;
            }
        }
        return bodyVelocity;
    }

    /// <summary>
    /// Whether the floor lies within a short downward sweep of the body, so that swimmers aren't
    /// driven into it.
    /// </summary>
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
            // Backdated past both the step delay and the ground test's 0.3 s grace, so crouching
            // leaves neither running.
            s.lastStepTime = now - 0.4f;
            return 0f;
        }
        float radius = c.colliderRadius;
        s.stepDist = radius * 1.6f;
        // Also keeps the normalization below from dividing by zero.
        if (s.checkDirection.LengthSquared() < 1e-6f)
            return 0f;
        var dir = Vector3.Normalize(s.checkDirection);
        var bottom = Bottom(s, c);
        var low = bottom + Up * (0.7f * radius);
        if (!world.RayCast(low, dir, s.stepDist, out var wall))
            return 0f;
        // Steps keep stepDelay apart, and objects with a body are not climbed.
        if (!(s.lastStepTime + k.stepDelay < now) || wall.HasBody)
            return 0f;
        var high = bottom + Up * k.maxStepHeight;
        // Anything hit at full step height means the obstacle is too tall.
        if (world.RayCast(high, dir, s.stepDist, out _))
            return 0f;
        // Gentler faces are slopes to walk up, not ledges.
        if (GameMath.Angle(wall.Normal, Up) <= 85f)
            return 0f;
        if (!world.RayCast(high + dir * s.stepDist, -Up, k.maxStepHeight, out var ledge))
            return 0f;
        // The ray starts at step height, so what it didn't travel is the ledge height: 0.8 - 0.3 =
        // 0.5. With radius 0.5 this passes the 0.45 minimum and lifts the body by 0.25.
        float ledgeHeight = k.maxStepHeight - ledge.Distance;
        if (ledgeHeight <= 0.9f * radius)
            return 0f;
        s.lastStepTime = now;
        return ledgeHeight * 0.5f;
    }

    private void Lean(ref MovementState s, in MovementCommand c, IMovementWorld world, Vector3 right, float r, float dt)
    {
        var k = Settings;
        s.leanAmt = 0f;
        // Holding both lean buttons cancels out, like holding neither.
        if (k.allowLeaning && k.leanDistance > 0f && c.timeSinceLevelLoad > 0.5f && c.alive && !s.sprintActive && !s.prone && s.grounded
            && c.leanLeftHold != c.leanRightHold)
        {
            float factor = s.crouched ? k.crouchLeanAmt : k.standLeanAmt;
            float side = c.leanRightHold ? 1f : -1f;
            var origin = c.position;
            var a = s.crouched ? origin : origin + Up * r;
            var b = origin + Up * (s.colliderHeight * 0.5f - r);
            // All or nothing: if the sweep to the side touches anything, the target stays 0.
            if (!world.CapsuleCast(a, b, 0.8f * r, right * side, k.leanDistance * factor, out _))
                s.leanAmt = side * k.leanDistance * factor;
        }
        // Runs on each step, so the body also eases back upright when leaning is no longer
        // allowed.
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
            // With the default 15 s of breath, drowning starts after 10 s and damage after 15 s,
            // then a tick each 1.75 s. Surfacing before 10 s gives no gasp.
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
        // Ladders and water count as ground, but only a real hit renews groundLevel, which fall
        // heights rely on.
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
            // Reached only 0.3 s after a step up, so the lift isn't taken for a fall. The time is
            // stamped on the change alone, because the input and drive grace periods count from
            // it.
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
        // moveDirection is still the previous step's, as Drive runs after this.
        if (GameMath.Angle(first.Normal, Up) > Settings.slopeLimit && !c.inWater && s.moveDirection.LengthSquared() > 1e-6f)
        {
            var ahead = c.position + Vector3.Normalize(s.moveDirection) * r;
            // Flagged only if the ground one r ahead lies farther below than the ground here.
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
        // Contacts higher up the body are walls, not footing, and leave the state alone.
        if (point.Y >= bottom + r)
            return s;
        s.lowpos = MathF.Min(s.lowpos, point.Y);
        // Drive stops only if rayTooSteep is set as well. The state is a copy, so the caller must
        // keep the returned one.
        s.capsuleTooSteep = GameMath.Angle(normal, Up) > Settings.slopeLimit && !inWater && s.lowpos < bottom - 0.2f;
        return s;
    }
}
