using GrimQuarter.Engine;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// The weapon lags behind the view: turning pushes it a little the other way and looking up
/// lowers it, less while aiming, least while running. The offsets go to the aiming behaviour.
/// </summary>
[RunOrder(Names.RunOrders.GunSway)]
public partial class GunSway
{
    public float swayAmount = 1f;
    public float swingAmt = 0.035f, swingSpeed = 0.00015f;

    /// <summary>The weapon turns in its dead zone; the sway follows the look input instead of the view.</summary>
    public bool dzAiming;

    public FPSPlayer? fpsPlayerComponent;
    public Ironsights? ironsightsComponent;
    public Engine.Placement? cameraTransform;

    private float lastPitch, lastYaw;
    private bool started;

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f || Clock.TimeScale <= 0f)
            return;
        fpsPlayerComponent ??= Scene.FindWithTag(Names.Tags.Player)?.GetComponent<FPSPlayer>();
        ironsightsComponent ??= fpsPlayerComponent?.ironsightsComponent;
        cameraTransform ??= Scene.FindWithTag(Names.Tags.MainCamera)?.Placement;
        if (fpsPlayerComponent is not { } player || ironsightsComponent is not { } sights || cameraTransform == null)
            return;
        var w = player.playerWeaponsComponent?.currentWeaponBehaviorComponent;
        var e = cameraTransform.EulerAngles;
        if (!started)
        {
            (lastPitch, lastYaw, started) = (e.X, e.Y, true);
            return;
        }
        float swayVal = player.zoomed ? swayAmount * 0.5f : swayAmount;
        bool running = player.fpsWalkerComponent is { } walker && walker.State.canRun;
        if (running)
            (swingAmt, swingSpeed) = (swayVal * 0.02f * (w?.swayAmountUnzoomed ?? 1f), swayVal * 0.000025f * (w?.swayAmountUnzoomed ?? 1f));
        else if (sights.aimed)
            (swingAmt, swingSpeed) = (swayVal * 0.025f * (w?.swayAmountZoomed ?? 1f), swayVal * 0.0001f * (w?.swayAmountZoomed ?? 1f));
        else
            (swingAmt, swingSpeed) = (swayVal * 0.035f * (w?.swayAmountUnzoomed ?? 1f), swayVal * 0.00015f * (w?.swayAmountUnzoomed ?? 1f));
        if (dzAiming && player.inputComponent is { } input)
        {
            // The view stands still in the zone; the weapon's own turn leads the sway.
            localRaise = -0.002f * input.lookY;
            localSide = -0.002f * input.lookX;
        }
        else
        {
            localRaise = GameMath.DeltaAngle(lastPitch, e.X) * swingSpeed / dt;
            localSide = -GameMath.DeltaAngle(lastYaw, e.Y) * swingSpeed / dt;
        }
        (lastPitch, lastYaw) = (e.X, e.Y);
        // In weapon-camera units, where the view model is scaled up.
        float scale = Content.Weapons.WeaponModels.ViewScale;
        sights.side = Math.Clamp(localSide, -swingAmt, swingAmt) * scale;
        sights.raise = Math.Clamp(localRaise, -swingAmt, 0f) * scale;
    }
}
