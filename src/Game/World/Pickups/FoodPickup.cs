using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.World;

/// <summary>Food: takes hunger away and gives a little health, while the player is hungry at all.</summary>
public sealed class FoodPickup : Pickup
{
    public int hungerToRemove = 15;
    public int healthToRestore = 5;

    public void PickUpItem()
    {
        FindPlayer();
        if (fpsPlayerComponent is { } p)
            Consume.Take(this, p, p.vitals.hunger, hungerToRemove, healthToRestore, p.UpdateHunger);
    }
}

/// <summary>Drink: takes thirst away and gives a little health, while the player is thirsty at all.</summary>
public sealed class DrinkPickup : Pickup
{
    public int thirstToRemove = 15;
    public int healthToRestore = 5;

    public void PickUpItem()
    {
        FindPlayer();
        if (fpsPlayerComponent is { } p)
            Consume.Take(this, p, p.vitals.thirst, thirstToRemove, healthToRestore, p.UpdateThirst);
    }
}

/// <summary>The rule food and drink share: only while the meter is in use and above 0; never past 0 or the health maximum.</summary>
internal static class Consume
{
    public static void Take(Pickup pickup, FPSPlayer p, VitalMeter meter, int remove, int heal, Action<float> update)
    {
        if (!meter.enabled || meter.Points <= 0f)
        {
            pickup.PlayFull();
            return;
        }
        update(meter.Points - remove > 0f ? -remove : -meter.Points);
        float hp = p.vitals.HitPoints, max = p.vitals.maximumHitPoints;
        p.HealPlayer(hp + heal >= max ? max - hp : heal);
        pickup.Taken();
    }
}
