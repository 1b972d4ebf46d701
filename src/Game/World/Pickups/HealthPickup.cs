using GrimQuarter.Engine;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>A health kit: heals the player who uses it, unless already at full health.</summary>
public sealed class HealthPickup : Pickup
{
    public float healthToAdd = 25f;

    public void PickUpItem(SceneObject user)
    {
        var player = user.GetComponent<FPSPlayer>();
        if (player == null)
            return;
        if (player.vitals.HitPoints >= player.vitals.maximumHitPoints)
        {
            Play(fullSound);
            return;
        }
        player.HealPlayer(healthToAdd);
        Play(pickupSound);
        Remove();
    }
}
