/*
 * Enter and stay both run Climb, which marks the player's walker as climbing; exit passes the
 * walker the current time through LeaveLadder.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>The volume along a ladder: inside it the player climbs; stepping off, they cannot jump for a moment.</summary>
public class Ladder : Behaviour
{
    public bool playClimbingAudio = true;

    protected override void OnTriggerEnter(Collider other) => Climb(other);

    /// <summary>
    /// Repeats the enter work, so a crouch hold begun inside the volume is noticed too.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => Climb(other);

    private void Climb(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker)
            return;
        walker.climbing = true;
        // Only sets the flag: a ladder with audio on does not clear it.
        if (!playClimbingAudio)
            walker.noClimbingSfx = true;
        if (walker.GetComponent<InputControl>() is { crouchHold: true })
            walker.HoldOffCrouchOnLadder();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } walker)
            walker.LeaveLadder((float)Clock.Time);
    }
}
