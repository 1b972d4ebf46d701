using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// Looking through a scope: once a scoped weapon is aimed and the view has narrowed, the scope
/// picture covers the screen and the weapon itself is not drawn; both come back as the aim ends.
/// </summary>
public sealed class ScopeOverlay : Behaviour
{
    public Image? image;
    public Ironsights? ironsightsComponent;
    public Camera? weaponCamera;

    /// <summary>The scope shows once the view is within this many degrees of the weapon's aimed width.</summary>
    public float showWithin = 6f;

    public bool scoped;

    protected override void OnLateFrame()
    {
        var sights = ironsightsComponent;
        var w = sights?.fpsPlayerComponent?.playerWeaponsComponent?.currentWeaponBehaviorComponent;
        bool show = sights is { aimed: true } && w is { scoped: true } && sights.newFov < w.zoomFOV + showWithin;
        if (show == scoped)
            return;
        scoped = show;
        if (image != null)
            image.Enabled = show;
        weaponCamera ??= sights?.weaponCamera;
        if (weaponCamera != null)
            weaponCamera.Enabled = !show;
    }
}
