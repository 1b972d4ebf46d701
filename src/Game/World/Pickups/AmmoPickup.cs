namespace GrimQuarter.Game.World;

/// <summary>
/// Cartridges for one weapon. A weapon that is not reloaded, not owned and not a thrown weapon
/// becomes the player's with its ammunition. A stuck arrow is one of these, and goes back to its pool.
/// </summary>
public sealed class AmmoPickup : Pickup
{
    public int weaponNumber;
    public int ammoToAdd = 1;

    /// <summary>Not 0: a pooled object (an arrow) that returns to this pool instead of being destroyed.</summary>
    public int objectPoolIndex;

    public void PickUpItem()
    {
        // An arrow in flight carries a switched-off pickup; messages reach it all the same.
        if (!Enabled)
            return;
        FindPlayer();
        var w = WeaponFor(weaponNumber);
        if (w == null)
            return;
        if (w.ammo >= w.maxAmmo)
        {
            Play(fullSound);
            return;
        }
        w.ammo = Math.Min(w.ammo + ammoToAdd, w.maxAmmo);
        Play(pickupSound);
        if (!w.doReload && !w.haveWeapon && !w.nonReloadWeapon && playerWeaponsComponent is { } inv)
        {
            w.haveWeapon = true;
            inv.StartSequence(Weapons.PlayerWeapons.SelectWeaponSequence, inv.SelectWeapon(w.weaponNumber, false, false));
        }
        if (!removeOnUse)
            return;
        FreePooledObjects();
        if (objectPoolIndex != 0 && Weapons.ZelObjectPool.For(Scene) is { } pool)
        {
            GetComponent<Weapons.ArrowObject>()?.PutAway();
            pool.RecyclePooledObj(objectPoolIndex, Object);
        }
        else
            Scene.Destroy(Object);
    }
}
