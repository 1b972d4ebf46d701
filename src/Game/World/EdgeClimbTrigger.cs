using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>
/// A ledge's pull: inside it the player is lifted and walked forward over the edge. It works once;
/// its activator (a volume the player passes on the way up) arms it again.
/// </summary>
public class EdgeClimbTrigger : Behaviour
{
    public float upwardPullForce = 0.3f;

    protected override void OnTriggerEnter(Collider other) => Pull(other);

    protected override void OnTriggerStay(Collider other) => Pull(other);

    private void Pull(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } walker)
            walker.PullOverLedge(upwardPullForce);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is not { } walker)
            return;
        walker.LeaveLedge();
        if (GetComponent<BoxCollider>() is { } box)
            box.Enabled = false;
    }
}
