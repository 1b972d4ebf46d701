using GrimQuarter.Engine;

namespace GrimQuarter.Game.Weapons;

/// <summary>The player's weapon inventory: the slots and the one selected at start-up.</summary>
public class PlayerWeapons : Behaviour
{
    /// <summary>Slot selected at start-up; set by the mission controller from "EquipeItem".</summary>
    public int firstWeapon;

    /// <summary>The slots; a weapon's slot is its index here.</summary>
    public List<SceneObject> weaponOrder = [];

    /// <summary>The weapon in hand; the player's vitals follow it.</summary>
    public WeaponBehavior? CurrentWeaponBehaviorComponent;

    /// <summary>Time of the last switch; a weapon is ready once its ready time has passed after it.</summary>
    public float switchTime = -16f;

    public bool pullGrenadeState;
    public bool offhandThrowActive;
}
