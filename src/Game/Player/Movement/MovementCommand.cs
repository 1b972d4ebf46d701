using System.Numerics;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>
/// Everything the movement step needs from outside for one step: the controls, the clock, the
/// body as the physics left it, the view, the vitals, the aim and weapon, and what the water and
/// ladder zones say about the surroundings.
/// </summary>
public struct MovementCommand
{
    // controls
    public float moveX, moveY, deadzone;
    public bool jumpHold, jumpPress, crouchHold, proneHold, sprintHold, leanLeftHold, leanRightHold, fireHold, zoomHold;

    // clock
    public float now;
    public float timeScale;
    public float timeSinceLevelLoad;

    // body
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 bodyVelocity;
    public float colliderRadius;
    public Vector3 colliderCenter;

    // view
    /// <summary>Pitch of the view in degrees, positive looking up.</summary>
    public float lookPitch;
    /// <summary>The camera's current eye height above the player origin; NaN without a camera.</summary>
    public float cameraHeight;
    public bool thirdPerson;

    // vitals, aim, weapon
    public bool alive;
    public bool restarting;
    public bool invulnerable;
    public bool zoomed;
    public bool aimSlows;
    public float moveSpeedMult;
    public bool weaponCanZoom;
    public bool weaponCanJumpZoom;
    /// <summary>A reload asked for while sprinting has started.</summary>
    public bool reloadStarted;

    // surroundings (set by the water and ladder zones, and by dragging)
    public bool climbing, inWater, swimming, belowWater, holdingBreath, holdingObject;
    /// <summary>The weapon in hand has nothing left to use and goes down.</summary>
    public bool weaponPutAway;
    public float swimStartTime, diveStartTime;
    /// <summary>A ledge is pulling the player up and over: forward, on the ground, no jump.</summary>
    public bool edgeClimb;
}
