using System.Numerics;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>
/// The player's movement as it stands after a step: input in use, speed and its factors, sprint
/// and stamina, stance, air and falls, water, lean, and the collider height. The walker publishes
/// it read-only; the camera, weapons, footsteps and enemies read it.
/// </summary>
public struct MovementState
{
    // input in use
    public float inputX, inputY, inputXSmoothed, inputYSmoothed, inputXLerpSpeed, inputYLerpSpeed;
    public float limitStrafeSpeed;
    public Vector3 checkDirection;

    // speed
    public float speed;
    public float speedAmtX, speedAmtY, crouchSpeedAmt, proneSpeedAmt, zoomSpeedAmt;
    public Vector3 velocity, moveDirection, velocityChange;

    // sprint and stamina
    public float staminaForSprintAmt;
    public bool staminaDepleted, breathFxState;
    public bool sprintActive, canRun, cancelSprint;
    public float sprintStart, sprintEnd;
    public bool sprintStartState, sprintEndState;
    public float sprintStopTime;
    public bool sprintStopState;

    // ground and slopes
    public bool grounded, rayTooSteep, capsuleTooSteep;
    public float leftGroundTime;
    public float lowpos;
    /// <summary>Tag of what the slope ray stands on (the footsteps' surface) and whether it is terrain.</summary>
    public string groundTag;
    public bool onTerrain;
    /// <summary>Tag of what the ground test last touched (picks the landing sound).</summary>
    public string landingTag;
    /// <summary>Height of the ground under the feet at the last grounded step.</summary>
    public float groundLevel;

    // stance
    public bool moving, crouched, crouchRisen, crouchState;
    public float lastCrouchTime;
    public bool prone, proneRisen, proneState, proneMove;
    public float lastProneTime;
    public float camDampSpeed;
    public float midPos;
    public float colliderHeight;
    public Vector3 eyePos;

    // jumping, air, falls
    public bool jumping;
    public float jumpTimer;
    public bool jumpBtn, jumpFxState;
    public float landStartTime;
    public bool landState;
    public float airTime;
    public bool airTimeState, falling;
    public float fallStartLevel, fallingDistance;
    /// <summary>Origin height above the ground when the player left it (fall heights go ground to ground).</summary>
    public float takeoffClearance;

    // steps
    public float lastStepTime;
    public float stepDist;
    public float capsuleCastDist;

    // water and ladders
    public float swimmingVerticalSpeed;
    public bool canWaterJump;
    public bool drowning;
    public float drownStartTime, drownTickTime;
    public float verticalSpeedAmt;
    public bool wasInWater;

    // lean
    public float leanAmt, leanPos, leanPosVelocity;

    // weapon lowering
    public bool hideWeapon, hideState;

    /// <summary>Dead or restarting: the player neither drives nor looks.</summary>
    public bool frozen;

    /// <summary>The state of a player standing at a place, before its first step.</summary>
    public static MovementState Initial(MovementSettings settings, Vector3 position) => new()
    {
        speedAmtX = 1f,
        speedAmtY = 1f,
        crouchSpeedAmt = 1f,
        proneSpeedAmt = 1f,
        zoomSpeedAmt = 1f,
        limitStrafeSpeed = 1f,
        staminaForSprintAmt = settings.staminaForSprint,
        canRun = true,
        sprintStart = -2f,
        sprintStopState = true,
        camDampSpeed = 0.1f,
        midPos = 0.9f,
        colliderHeight = settings.standingCapsuleHeight,
        jumpBtn = true,
        jumpFxState = true,
        lastStepTime = -64f,
        canWaterJump = true,
        verticalSpeedAmt = 4f,
        lowpos = position.Y,
        groundTag = string.Empty,
        landingTag = string.Empty,
        groundLevel = float.NaN,
    };
}
