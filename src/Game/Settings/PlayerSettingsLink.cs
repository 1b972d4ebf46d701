using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Settings;

/// <summary>
/// The player's settings on the player's view: field of view, view bob and shake, and the look
/// speed while aiming. Applied as the mission starts and again whenever a setting changes.
/// </summary>
public sealed class PlayerSettingsLink : Behaviour
{
    public SmoothMouseLook? look;
    public CameraControl? view;

    private GameSettings? settings;
    private FPSPlayer? player;
    private float aimScale = 1f;

    protected override void OnFirstFrame()
    {
        settings = GameSettings.Of(App);
        settings.Changed += Apply;
        player = view?.playerObj?.GetComponent<FPSPlayer>() ?? Scene.FindComponent<FPSPlayer>();
        Apply(null);
    }

    protected override void OnDestroy()
    {
        if (settings != null)
            settings.Changed -= Apply;
    }

    private void Apply(SettingOption? _)
    {
        if (settings == null || IsDestroyed)
            return;
        if (GetComponent<Camera>() is { } cam)
        {
            cam.FieldOfView = settings.Get(SettingOptions.FieldOfView);
            player?.GetComponent<Ironsights>()?.TakeDefaultFov(cam.FieldOfView);
        }
        if (view != null)
        {
            view.bobScale = settings.Fraction(SettingOptions.ViewBob);
            view.shakeScale = settings.Fraction(SettingOptions.Shake);
        }
        aimScale = settings.Fraction(SettingOptions.AimSensitivity);
    }

    protected override void OnFrame()
    {
        if (look != null)
            look.sensitivityAmt = look.sensitivity * (player is { zoomed: true } ? aimScale : 1f);
    }
}
