/*
 * Decides whether the player sprints, spends and restores stamina, and eases the speed and its
 * factors toward their targets. SprintState must run before Speed, which picks the sprint or walk
 * target from canRun. sprintActive is the wish, switched by the button and cancelled by other
 * actions, while canRun says whether the sprint really happens in this step. Drive later
 * multiplies the speed by the factors set here.
 */
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>Sprint, stamina and the speed the player is moving toward.</summary>
public sealed partial class MovementStep
{
    private void Speed(ref MovementState s, in MovementCommand c, float dt)
    {
        var k = Settings;
        // canRun needs ground contact, so in the air the speed eases back toward walking.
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
        // The factors move by dt, one unit per second: aiming takes 0.4 s to go from 1 to 0.6.
        s.zoomSpeedAmt = GameMath.MoveTowards(s.zoomSpeedAmt, c.aimSlows ? k.zoomSpeedPercentage : 1f, dt);
        // The eye height is last step's, as ColliderHeight runs later. It is low when prone as
        // well, so both factors apply: 4 × 0.55 × 0.45 is about 1.
        s.crouchSpeedAmt = GameMath.MoveTowards(s.crouchSpeedAmt, s.crouched || s.midPos < k.standingCamHeight ? k.crouchSpeedPercentage : 1f, dt);
        s.proneSpeedAmt = GameMath.MoveTowards(s.proneSpeedAmt, s.prone && s.midPos < k.standingCamHeight ? k.proneSpeedPercentage : 1f, dt);
        s.speedAmtY = GameMath.MoveTowards(s.speedAmtY, s.inputY < 0f ? k.backwardSpeedPercentage : 1f, dt);
        // Only a pure sideways move is slowed; diagonals keep the full factor.
        s.speedAmtX = GameMath.MoveTowards(s.speedAmtX, s.inputX != 0f && s.inputY == 0f ? k.strafeSpeedPercentage : 1f, dt);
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
                // Acts once per press: sprintStartState stays set until release, so a held button
                // doesn't flip the sprint each step.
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
                // With mode Both, a press released after 0.3 s leaves the sprint as toggled, and
                // one released after 0.6 s ends it. The Hold delay of 0 ends it on release, and
                // Toggle's 999 keeps it.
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
            // Set only if a sprint was cut short, so firing while walking doesn't block the next
            // one.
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
            // breathFxState silences the sound until stamina starts to come back.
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
            // Stamped once when running ends; the regeneration wait counts from here.
            s.sprintStopTime = now;
            s.sprintStopState = false;
        }
        if (!k.limitedSprint)
            return;
        if (s.staminaDepleted && k.sprintRegenWait)
        {
            // After running dry, stamina stays empty for the wait, then refills at once. A partly
            // used reserve instead regains one unit per second.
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
}
