/*
 * Runs one physics step of the player: it takes last step's state by value, passes it by reference
 * through the phases in a fixed order, and returns it in the result with events, damage and the
 * new body velocity. Input comes first because sprint, speed and drive read it. Some phases use
 * values left by the previous step: landing reads the grounded flag before the ground test renews
 * it, and input reads the strafe limit that the drive sets later. The body velocity is handed from
 * climbing and swimming to drive and then gravity, so the later ones build on or replace what the
 * earlier ones set.
 */
using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>The physics step: its phases in order, the movement input, drive and gravity.</summary>
public sealed partial class MovementStep
{
    // ---- per physics step ----

    public MovementResult Physics(MovementState s, in MovementCommand c, IMovementWorld world, float dt)
    {
        var result = new MovementResult { useGravity = true };
        float r = CastRadius(c);
        // The velocity before this step's changes; Drive measures the wanted change against it.
        s.velocity = c.bodyVelocity;

        // The crossing shows only while wasInWater still holds last step's value, so the
        // comparison must come before the assignment.
        if (c.inWater != s.wasInWater)
            result.events |= c.inWater ? MovementEvents.EnteredWater : MovementEvents.LeftWater;
        s.wasInWater = c.inWater;
        bool frozen = !c.alive || c.restarting;
        if (frozen && !s.frozen)
        {
            // Death and restart take the hands off the controls once.
            s.inputX = s.inputY = 0f;
            // Inputs zeroed here stay zero while dead, because MovementInput is skipped then. The
            // flag also keeps a held sprint from running until its button is let go.
            s.cancelSprint = true;
        }
        s.frozen = frozen;

        if (c.alive)
            MovementInput(ref s, c, world, r, dt);
        LowerWeapon(ref s, c, ref result);
        AirAndLanding(ref s, c, world, ref result);
        SprintState(ref s, c, ref result, c.now, dt);
        Speed(ref s, c, dt);
        ColliderHeight(ref s, c, dt);
        Lean(ref s, c, world, Vector3.Transform(Vector3.UnitX, c.rotation), r, dt);
        var bodyVelocity = ClimbAndSwim(ref s, c, world, r, c.bodyVelocity);
        Drowning(ref s, c, ref result, c.now);
        GroundTest(ref s, c, world, r, c.now);
        // An edge climb counts as standing even when the ground test found nothing. It must follow
        // GroundTest, which would overwrite the flag, and precede Drive, which needs it to accept
        // input.
        if (c.edgeClimb)
        {
            s.grounded = true;
            s.jumpBtn = false;
        }
        SlopeTest(ref s, c, world, r);
        bodyVelocity = Drive(ref s, c, bodyVelocity);
        bodyVelocity = Gravity(ref s, c, world, ref result, r, bodyVelocity, dt);

        // Last word on vertical speed, after drive and gravity: with the default limit a rise of
        // 12 becomes 9, while falls may reach 500.
        bodyVelocity.Y = Math.Clamp(bodyVelocity.Y, -500f, Settings.verticalSpeedLimit);
        result.bodyVelocity = bodyVelocity;
        result.state = s;
        return result;
    }

    /// <summary>
    /// Raises the event only on the step the weapon goes down: hideState still holds the previous
    /// step's answer when it is compared.
    /// </summary>
    private void LowerWeapon(ref MovementState s, in MovementCommand c, ref MovementResult result)
    {
        var k = Settings;
        s.hideWeapon = (c.holdingBreath && k.lowerGunForSwim) || (c.climbing && k.lowerGunForClimb) || (c.holdingObject && k.lowerGunForHold) || c.weaponPutAway;
        if (s.hideWeapon && !s.hideState)
            result.events |= MovementEvents.WeaponLowered;
        s.hideState = s.hideWeapon;
    }

    /// <summary>Air time and the fall's start while airborne; on the ground, steps up and lands a fall.</summary>
    private void AirAndLanding(ref MovementState s, in MovementCommand c, IMovementWorld world, ref MovementResult result)
    {
        var k = Settings;
        float now = c.now;
        float y = c.position.Y;
        if (!s.grounded)
        {
            if (!s.airTimeState)
            {
                // Stamped on the first airborne step only; the flag is cleared again on the
                // ground.
                s.airTime = now;
                s.airTimeState = true;
            }
            if (!s.falling)
            {
                s.falling = true;
                s.fallStartLevel = y;
                // NaN means no ground has been found yet, as in the initial state. The landing
                // then falls back to comparing origin heights.
                s.takeoffClearance = float.IsNaN(s.groundLevel) ? float.NaN : y - s.groundLevel;
            }
            s.fallingDistance = s.fallStartLevel - y;
        }
        else
        {
            // Steps are tried only while grounded, with the direction MovementInput stored earlier
            // in this step.
            result.stepLift = StepUp(ref s, c, world, now);
            if (result.stepLift > 0f)
                result.events |= MovementEvents.Stepped;
            // The clearance cancels the origin height, leaving old ground minus new ground.
            // Leaving at origin 10 over ground 8.9 gives clearance 1.1; landing on ground 3.9
            // gives 10 - 1.1 - 3.9 = 5. If a ladder or water ends the fall with no ground hit,
            // groundLevel is unchanged and the drop is 0.
            if (s.falling)
            {
                // The ground test finds the floor a little before the body rests on it, and the
                // take-off a little after the feet left the edge: measure ground to ground.
                float drop = float.IsNaN(s.takeoffClearance) || float.IsNaN(s.groundLevel)
                    ? s.fallStartLevel - y
                    : s.fallStartLevel - s.takeoffClearance - s.groundLevel;
                s.fallingDistance = 0f;
                s.landStartTime = now;
                // Drops of 2 or less, such as kerbs and small hops, end without landing events. In
                // water a longer one still raises Landed, but without the sound.
                if (drop > 2f)
                {
                    if (!c.inWater)
                        result.events |= MovementEvents.LandSound;
                    result.events |= MovementEvents.Landed;
                }
                // The threshold is only a gate, and the whole drop is charged: with the defaults,
                // 6 costs 12, and 5.5 costs nothing.
                if (drop > k.fallDamageThreshold && !c.inWater)
                {
                    result.fallHeight = drop;
                    result.fallDamage = k.FallDamage(drop);
                    if (result.fallDamage > 0f)
                        result.events |= MovementEvents.FallDamage;
                }
                // Cleared last, so the next airborne step records a fresh start level and
                // clearance.
                s.falling = false;
            }
            s.airTimeState = false;
        }
    }

    /// <summary>The collider's height and the eye height the camera moves to, per stance (after the level's first half second).</summary>
    private void ColliderHeight(ref MovementState s, in MovementCommand c, float dt)
    {
        var k = Settings;
        if (c.timeSinceLevelLoad > 0.5f)
        {
            // Equals standing height over 2.24, so height changes scale with the collider. The
            // default 2 gives about 0.89, and crouching from 2 to 1.25 at 3.57 per second takes
            // about 0.21 s.
            float f = k.PlayerHeightMod / 2.24f + 1f;
            if (!c.alive || s.prone)
            {
                s.midPos = k.proneCamHeight;
                // Prone and dead take their height at once, without a transition: 1.25 / 1.15 is
                // about 1.09.
                s.colliderHeight = k.crouchingCapsuleHeight / 1.15f;
            }
            else if (s.crouched)
            {
                s.midPos = k.crouchingCamHeight;
                // Max stops the shrinking at crouch height, and also lifts a prone player straight
                // to it, since 1.09 is already below 1.25.
                s.colliderHeight = MathF.Max(k.crouchingCapsuleHeight, s.colliderHeight - f * 4f * dt);
            }
            else
            {
                s.midPos = k.standingCamHeight;
                // Rising is slower in first person, 0.9 against 2, and Min stops it at the
                // standing height.
                s.colliderHeight = MathF.Min(k.standingCapsuleHeight, s.colliderHeight + f * (c.thirdPerson ? 2f : 0.9f) * 4f * dt);
            }
        }
        else
        {
            s.midPos = k.standingCamHeight;
        }
    }

    /// <summary>The velocity change toward the wanted movement, capped per step; ladders add their climb.</summary>
    private Vector3 Drive(ref MovementState s, in MovementCommand c, Vector3 bodyVelocity)
    {
        var k = Settings;
        float now = c.now;
        // Input beyond the unit circle (two keys at once) is scaled back onto it; a stick already on it keeps its speed.
        float inputLength = MathF.Sqrt(s.inputX * s.inputX + s.inputY * s.inputY);
        // Two keys at once give length 1.41 and a factor of 0.71. The factor stays in the state
        // and scales the next step's checkDirection too.
        s.limitStrafeSpeed = inputLength > 1f ? 1f / inputLength : 1f;
        // Steering lasts 0.45 s after leaving the ground; after that the body keeps its horizontal
        // velocity unchanged.
        if ((s.grounded || c.climbing || c.swimming || s.leftGroundTime + 0.45f > now) && !s.frozen)
        {
            s.moveDirection = Vector3.Transform(new Vector3(s.inputXSmoothed * s.limitStrafeSpeed, 0f, s.inputYSmoothed * s.limitStrafeSpeed), c.rotation)
                * s.speed * s.speedAmtX * s.speedAmtY * s.crouchSpeedAmt * s.proneSpeedAmt * s.zoomSpeedAmt;
            // Drive is withheld only when both slope tests agree. The contact one comes from
            // ContactPoint, reported after an earlier physics step.
            if (!(s.capsuleTooSteep && s.rayTooSteep) || c.climbing || c.swimming)
            {
                // The change is the gap between wanted and present velocity, capped per world
                // axis: a gap of 8 gives 5 now and leaves the rest to later steps. Y is zeroed so
                // that jumps and falls are not braked.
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
                    // Checked after jump, so climbing down wins when both are held.
                    if (c.crouchHold)
                    {
                        change.Y = -0.75f * k.climbSpeed;
                        s.inputY = -1f;
                    }
                    // The change is added to the body velocity below, so taking the present Y off
                    // makes the climb speed the final one. With no climb input this holds the
                    // player still on the ladder.
                    change.Y -= bodyVelocity.Y;
                }
                s.velocityChange = change;
                bodyVelocity += change;
            }
        }
        return bodyVelocity;
    }

    /// <summary>
    /// Gravity: off on ladders; on land pulled down twice as hard unless crouched or prone on the
    /// ground; in water the swimming vertical speed instead.
    /// </summary>
    private Vector3 Gravity(ref MovementState s, in MovementCommand c, IMovementWorld world, ref MovementResult result, float r, Vector3 bodyVelocity, float dt)
    {
        float now = c.now;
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
            // For the first 0.2 s of swimming the stored vertical speed is left as it was, then it
            // moves to the target at 4 per second.
            if (now > c.swimStartTime + 0.2f)
            {
                float target = c.belowWater
                    ? c.jumpHold ? 3f : c.crouchHold ? -3f : -0.2f
                    : c.crouchHold ? -3f : 0f;
                // Rising with jump held blocks the water jump until the player is no longer below
                // water and has released the button.
                if (c.belowWater && c.jumpHold && c.holdingBreath)
                    s.canWaterJump = false;
                s.swimmingVerticalSpeed = GameMath.MoveTowards(s.swimmingVerticalSpeed, target, 4f * dt);
            }
            if (!c.belowWater && !c.jumpHold)
                s.canWaterJump = true;
            // Replaces the vertical speed set by ClimbAndSwim, except within 0.3 s of landing with
            // the bottom close below.
            if (!(s.landStartTime + 0.3f > now && BottomBelow(s, c, world, r)))
                bodyVelocity.Y = s.swimmingVerticalSpeed;
        }
        return bodyVelocity;
    }

    /// <summary>The input in use: forward input cut against a wall, sprint rules, smoothing.</summary>
    private void MovementInput(ref MovementState s, in MovementCommand c, IMovementWorld world, float r, float dt)
    {
        var k = Settings;
        var p1 = c.position;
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
        bool lookingUpProne = s.prone && c.lookPitch > 25f;
        s.checkDirection = Vector3.Transform(new Vector3(c.moveX * s.limitStrafeSpeed, 0f, c.moveY * s.limitStrafeSpeed), c.rotation);
        MovementHit hit = default;
        // Without a direction there is nothing to sweep, so standing still counts as unobstructed.
        bool obstacle = s.checkDirection.LengthSquared() > 1e-6f
            && world.CapsuleCast(sweepBase, sweepTop, 0.45f * r, s.checkDirection, s.capsuleCastDist, out hit);
        s.inputYLerpSpeed = c.swimming ? 3f : k.inputLerpSpeed;
        bool pushing = MathF.Abs(c.moveY) > c.deadzone;
        if (!obstacle || c.climbing)
        {
            // A forward-only sprint pins inputY to full forward, so SprintState has to look at the
            // raw moveY to notice that the player let go.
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
            // The far higher rate makes the smoothed input drop quickly instead of gliding on into
            // the wall.
            s.inputYLerpSpeed = 128f;
        }
        else
        {
            // Obstacles with a body keep the full input, so they can be pushed; so does a wall met
            // more than 0.5 s after leaving the ground.
            s.inputY = pushing ? c.moveY : 0f;
        }
        if (lookingUpProne)
        {
            s.inputY = 0f;
            // The smoothed value is zeroed too, or the player would coast on.
            s.inputYSmoothed = 0f;
        }
        s.inputXLerpSpeed = c.swimming ? 3f : k.inputLerpSpeed;
        if (!s.sprintActive)
            s.inputX = lookingUpProne ? 0f : c.moveX;
        else
            s.inputX = MathF.Abs(c.moveX) > 0.4f ? MathF.Sign(c.moveX) : 0f;
        if (c.edgeClimb)
            s.inputY = 1f;
        // Comes after the edge climb's forced forward input, so a restart overrides it.
        if (c.restarting)
            s.inputX = s.inputY = 0f;
        s.inputXSmoothed = GameMath.Lerp(s.inputXSmoothed, s.inputX, dt * s.inputXLerpSpeed);
        s.inputYSmoothed = GameMath.Lerp(s.inputYSmoothed, s.inputY, dt * s.inputYLerpSpeed);
    }
}
