using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.World;

/// <summary>Arms a ledge's pull again when anything enters this volume.</summary>
public class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null)
            triggerToActivate.Enabled = true;
    }
}
