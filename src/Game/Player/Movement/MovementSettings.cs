namespace GrimQuarter.Game.Player.Movement;

/// <summary>How a control with a hold and a toggle behaviour works.</summary>
public enum SprintMode { Hold, Toggle, Both }

/// <summary>
/// The walker's tunables: speeds, stance heights, sprint and stamina, falls, water. Designers
/// override them per player; the movement step only reads them.
/// </summary>
public sealed class MovementSettings
{
    public float walkSpeed = 4f;
    public float sprintSpeed = 9f;
    public float swimSpeed = 4f;
    /// <summary>Jump height parameter as set; the step uses it rescaled to the collider (see <see cref="JumpSpeedFor"/>).</summary>
    public float jumpSpeed = 4f;
    public float climbSpeed = 4f;
    public float inputLerpSpeed = 12f;
    public float backwardSpeedPercentage = 0.6f;
    public float crouchSpeedPercentage = 0.55f;
    public float proneSpeedPercentage = 0.45f;
    public float strafeSpeedPercentage = 0.8f;
    public float zoomSpeedPercentage = 0.6f;
    public bool allowSprinting = true, allowJumping = true, allowCrouch = true, allowProne = true, allowLeaning = true;
    public SprintMode sprintMode = SprintMode.Both;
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
    /// <summary>
    /// Eye heights above the player origin (the middle of the standing collider). Standing, the eye
    /// is the collider's eye point (<see cref="eyeHeight"/> below its top), 1.6 m above the feet, where
    /// a grown-up character's eyes are.
    /// </summary>
    public float standingCamHeight = 0.6f, crouchingCamHeight = 0.45f, proneCamHeight = -0.2f;
    public float standingCapsuleHeight = 2f, crouchingCapsuleHeight = 1.25f;
    public float eyeHeight = -0.4f;
    public int maxVelocityChange = 5;

    /// <summary>Height difference to the collider the tunables were made for.</summary>
    public float PlayerHeightMod => standingCapsuleHeight - 2.24f;

    /// <summary>The jump parameter rescaled so a taller or shorter collider jumps as high.</summary>
    public float JumpSpeedFor(float colliderHeight) => jumpSpeed / (1f - PlayerHeightMod / colliderHeight);

    /// <summary>Time a sprint button may be held and released without ending the sprint.</summary>
    public float SprintDelay => sprintMode switch { SprintMode.Hold => 0f, SprintMode.Toggle => 999f, _ => 0.4f };

    /// <summary>Fall damage for a drop: height times the multiplier (none when the multiplier is off).</summary>
    public float FallDamage(float fallDistance) => fallDamageMultiplier > 0f ? fallDistance * fallDamageMultiplier : 0f;
}
