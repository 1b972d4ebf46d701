using System.Numerics;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Player;

/// <summary>What ladders, ledges and water tell the walker, through the few calls they may make.</summary>
public partial class FPSRigidBodyWalker
{
    /// <summary>Climbing here makes no climbing sound (set by a silent ladder and by ledges).</summary>
    public bool noClimbingSfx;

    private float ledgePull;

    /// <summary>
    /// A ledge's pull is given as a velocity change per physics step; applied as a steady lift
    /// (0.3 gives 3 m/s) it neither depends on the step rate nor launches the player.
    /// </summary>
    private const float LedgeLiftPerPull = 10f;
    private bool ledgeClimb;

    /// <summary>
    /// The walker whose body a collider is: only the body's capsule counts, so that the player's
    /// several colliders set a zone off once. Null for anything else.
    /// </summary>
    public static FPSRigidBodyWalker? OfCapsule(Collider collider) =>
        collider.Object.GetComponent<FPSRigidBodyWalker>() is { } w && w.capsule == collider ? w : null;

    /// <summary>Where the eyes are (what decides holding the breath under water).</summary>
    public Vector3 EyePos => state.eyePos;

    /// <summary>Stepping off a ladder: no jump until the button is let go and a moment has passed.</summary>
    public void LeaveLadder(float now)
    {
        climbing = false;
        noClimbingSfx = false;
        state.landStartTime = now + 0.25f;
        state.jumpBtn = false;
    }

    /// <summary>Crouch held on a ladder without climbing input does not crouch.</summary>
    public void HoldOffCrouchOnLadder()
    {
        if (MathF.Abs(state.inputY) < 0.1f)
            state.crouchState = false;
    }

    /// <summary>A ledge lifts the player at the next step and walks them forward over it.</summary>
    public void PullOverLedge(float upward)
    {
        climbing = true;
        noClimbingSfx = true;
        ledgePull = MathF.Max(ledgePull, upward);
        ledgeClimb = true;
        state.grounded = true;
        state.inputY = 1f;
        state.jumpBtn = false;
    }

    public void LeaveLedge()
    {
        climbing = false;
        noClimbingSfx = false;
    }

    /// <summary>Out of the water: dry, breathing, and a jump straight away is allowed.</summary>
    public void LeaveWater()
    {
        inWater = swimming = belowWater = holdingBreath = false;
        state.canWaterJump = true;
    }
}
