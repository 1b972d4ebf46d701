using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>A pit or deep drop: the player dies on entering, whatever their health; loose objects vanish.</summary>
public class InstantDeathCollider : Behaviour
{
    public bool killInvulnerable = true;

    protected override void OnCreate()
    {
        // A volume placed without a shape of its own gets a box, as a trigger.
        if (GetComponent<Collider>() == null)
            Object.AddComponent<BoxCollider>().IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Object;
        if (obj.Tag == Tags.Player)
        {
            if (obj.GetComponent<FPSPlayer>() is not { } player)
                return;
            if (killInvulnerable)
                player.vitals.invulnerable = false;
            player.ApplyDamage(player.vitals.maximumHitPoints + 1f, null, false);
            return;
        }
        if (other.AttachedBody is not { } body)
            return;
        // A casing goes back to its pool still switched on: switching it off and on again takes its
        // body out of the simulation and puts it back, which allocates, and casings come every shot.
        if (body.GetComponent<Weapons.ShellEjection>() is { } casing)
            casing.Park();
        else
            body.Object.SetActive(false);
    }
}
