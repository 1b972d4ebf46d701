/*
 * Starts a weapon fixture with every weapon owned and the third-person flag on, and fetches the
 * player's character component from it.
 */
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Tests.WeaponSystem;

namespace GrimQuarter.Game.Tests.World;

/// <summary>A player holding every weapon, seen from behind.</summary>
internal static class ThirdPersonView
{
    public static PlayerCharacter Body(WeaponFixture f) => f.Player.Rig.Player.GetComponent<PlayerCharacter>()!;

    public static WeaponFixture Start(int slot)
    {
        var f = new WeaponFixture(slot, setup: r =>
        {
            // The `!` checks nothing at run time: an index without a behaviour throws here.
            for (int i = 0; i < r.Weapons.weaponOrder.Count; i++)
                r.Weapons.Behaviour(i)!.haveWeapon = true;
        });
        f.Player.Rig.CameraControl.thirdPersonActive = true;
        // Follows the flag, so callers' timings start after this step.
        f.Seconds(0.5);
        return f;
    }
}
