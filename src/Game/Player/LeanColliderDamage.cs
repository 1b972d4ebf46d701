using GrimQuarter.Engine;

namespace GrimQuarter.Game.Player;

/// <summary>On the player's lean collider: a hit on the leaning head or shoulder hurts the player like any other.</summary>
public class LeanColliderDamage : Behaviour
{
    public FPSPlayer? fpsPlayerComponent;

    public void ApplyDamage(float damage) => fpsPlayerComponent?.ApplyDamage(damage, null, false);
}
