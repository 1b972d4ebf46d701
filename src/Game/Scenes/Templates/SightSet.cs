using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>
/// The sights as scene data: each gun's aimed view width and look slowdown, the sniper's scope,
/// the sight sounds, and the scope picture on the HUD.
/// </summary>
public static class SightSet
{
    /// <summary>Aimed field of view and look sensitivity factor by model; the sniper looks through a scope.</summary>
    public static (float Fov, float Sensitivity, bool Scoped) Of(WeaponModel model) => model switch
    {
        WeaponModel.M1911 => (52f, 0.6f, false),
        WeaponModel.Shotgun => (54f, 0.6f, false),
        WeaponModel.MP5 => (48f, 0.55f, false),
        WeaponModel.AK47 => (46f, 0.5f, false),
        WeaponModel.M4 => (42f, 0.5f, false),
        WeaponModel.Sniper => (14f, 0.2f, true),
        _ => (55f, 0.5f, false),
    };

    public static void Fit(WeaponBehavior w, WeaponRow row)
    {
        (w.zoomFOV, w.zoomSensitivity, w.scoped) = Of(row.Model);
        w.zoomPosition = WeaponModels.ViewAimPosition(row.Model);
    }

    public static void FitSights(Ironsights sights)
    {
        sights.sightsUpSnd = Assets.Sound(SoundNames.SightsUp);
        sights.sightsDownSnd = Assets.Sound(SoundNames.SightsDown);
    }

    /// <summary>The scope picture over the whole HUD, hidden until a scoped weapon is aimed.</summary>
    public static ScopeOverlay BuildScope(Scene scene, SceneObject hudRoot, Ironsights sights)
    {
        var tex = ScopeTextures.SniperScope;
        var img = UiObjects.CreateImage(scene, "Scope", hudRoot, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            System.Numerics.Vector2.Zero, Color.White, new Sprite(tex, name: tex.Name));
        img.Object.GetComponent<RectPlacement>()!.Stretch();
        img.RaycastTarget = false;
        img.Enabled = false;
        var overlay = hudRoot.AddComponent<ScopeOverlay>();
        overlay.image = img;
        overlay.ironsightsComponent = sights;
        return overlay;
    }
}
