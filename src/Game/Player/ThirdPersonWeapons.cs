using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Player;

/// <summary>
/// What the third-person body holds for one weapon number: the model in hand, a second model (the
/// other hand's piece), one carried on the back, and the points the shot's flash, smoke and
/// casings come from in the third-person view. Any of them may be missing (empty hands hold nothing).
/// </summary>
public sealed class MultiDimensionalWeapons
{
    public SceneObject? weaponObject, weaponObject2, weaponObjectBack;
    public SpriteRenderer? muzzleFlashRenderer;
    public Placement? muzzleSmokePos, shellEjectPos;
    /// <summary>Moves the held model itself (a shotgun's pump, a handgun's kick), when it has such moves.</summary>
    public Engine.Animation.Animator? modelAnimator;

    /// <summary>Shows or hides every model of this entry; the hand model only when the weapon is held as a gun, not thrown.</summary>
    public void Show(bool show, bool handModel = true)
    {
        Set(weaponObject, show && handModel);
        Set(weaponObject2, show);
        Set(weaponObjectBack, show);
        if (!show && muzzleFlashRenderer != null)
            muzzleFlashRenderer.Enabled = false;
    }

    private static void Set(SceneObject? o, bool active)
    {
        if (o != null && o.ActiveSelf != active)
            o.SetActive(active);
    }
}

/// <summary>The body's weapon models, one entry per weapon number (the inventory's slots).</summary>
public class ThirdPersonWeapons : Behaviour
{
    public List<MultiDimensionalWeapons> thirdPersonWeaponModels = [];

    /// <summary>The entry of a weapon number, or null past the list.</summary>
    public MultiDimensionalWeapons? Entry(int weaponNumber) =>
        (uint)weaponNumber < (uint)thirdPersonWeaponModels.Count ? thirdPersonWeaponModels[weaponNumber] : null;
}
