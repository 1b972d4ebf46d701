using GrimQuarter.Engine;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// A weapon lying in the level. Taking it when the inventory is full makes room: the held weapon
/// is dropped into the world, or, from a pickup that stays in the level, simply leaves the
/// inventory (dropping it would make a second copy). An owned weapon gives a magazine instead.
/// </summary>
public sealed class WeaponPickup : Pickup
{
    public const string DestroyWeaponSequence = "DestroyWeapon";

    public int weaponNumber;

    /// <summary>Slot given up to make room when the held weapon cannot be dropped.</summary>
    public int weaponToDrop;
    public float startTime;

    public void PickUpItem()
    {
        FindPlayer();
        var inv = playerWeaponsComponent;
        var w = WeaponFor(weaponNumber);
        if (inv == null || w == null)
            return;
        if (w.haveWeapon)
        {
            if (w.ammo < w.maxAmmo && removeOnUse && w.meleeSwingDelay == 0f)
            {
                w.ammo = Math.Min(w.ammo + w.bulletsPerClip, w.maxAmmo);
                RemovePickup();
            }
            else
                Play(fullSound);
            return;
        }
        var c = inv.currentWeaponBehaviorComponent;
        if (inv.totalWeapons >= inv.maxWeapons && w.addsToTotalWeaps && c != null)
        {
            if (c.droppable)
            {
                if (removeOnUse && !w.dropWillDupe && !c.dropWillDupe)
                    inv.DropWeapon(inv.currentWeapon);
                else
                {
                    c.haveWeapon = false;
                    c.dropWillDupe = false;
                }
            }
            else
            {
                weaponToDrop = FirstDroppable(inv, inv.currentWeapon) ?? FirstDroppable(inv, 0) ?? weaponToDrop;
                if (removeOnUse && !w.dropWillDupe)
                    inv.DropWeapon(weaponToDrop);
                else if (inv.Behaviour(weaponToDrop) is { } leaving)
                {
                    leaving.haveWeapon = false;
                    leaving.dropWillDupe = false;
                }
            }
        }
        w.haveWeapon = true;
        w.dropWillDupe = !removeOnUse;
        inv.StartSequence(PlayerWeapons.SelectWeaponSequence, inv.SelectWeapon(w.weaponNumber, false, false));
        inv.UpdateTotalWeapons();
        RemovePickup();
    }

    /// <summary>The first owned, droppable slot from a slot upward, or null.</summary>
    private static int? FirstDroppable(PlayerWeapons inv, int from)
    {
        for (int i = from; i < inv.weaponOrder.Count; i++)
        {
            if (inv.Behaviour(i) is { haveWeapon: true, droppable: true })
                return i;
        }
        return null;
    }

    public void RemovePickup()
    {
        Play(pickupSound);
        Remove();
    }

    /// <summary>A dropped enemy gun: gone after its stay unless taken first.</summary>
    public IEnumerable<Wait> DestroyWeapon(float waitTime)
    {
        startTime = (float)Clock.Time;
        yield return Wait.Until(() => Clock.Time - startTime > waitTime);
        FreePooledObjects();
        Scene.Destroy(Object);
    }

    /// <summary>What the reticle shows for this pickup: swap, refused, or its own sprite.</summary>
    public ReticleKind ReticleFor()
    {
        FindPlayer();
        var inv = playerWeaponsComponent;
        var w = WeaponFor(weaponNumber);
        if (inv == null || w == null)
            return ReticleKind.Pickup;
        if (inv.totalWeapons >= inv.maxWeapons && w.addsToTotalWeaps && !w.haveWeapon)
            return ReticleKind.Swap;
        if ((w.haveWeapon || w.dropWillDupe) && !removeOnUse)
            return ReticleKind.NoPickup;
        return ReticleKind.Pickup;
    }
}

/// <summary>Which sprite the reticle shows over a usable object.</summary>
public enum ReticleKind { Pickup, Swap, NoPickup }
