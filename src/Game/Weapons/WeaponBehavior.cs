using GrimQuarter.Engine;

namespace GrimQuarter.Game.Weapons;

/// <summary>One weapon of the inventory.</summary>
public class WeaponBehavior : Behaviour
{
    /// <summary>The player owns it.</summary>
    public bool haveWeapon;

    /// <summary>Reachable by next/previous and selectable at all.</summary>
    public bool cycleSelect = true;
}
