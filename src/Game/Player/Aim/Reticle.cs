using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The crosshair: the aiming sprite normally, a pickup, swap or refusal sprite while the use ray
/// rests on something usable; hidden while aiming down sights (unless the weapon shows a
/// crosshair when aimed) and during a reload, shown again a moment after.
/// </summary>
[RunOrder(Names.RunOrders.Reticle)]
public sealed class Reticle : Behaviour
{
    public bool crosshairEnabled = true;
    public bool useSwapReticle = true;
    public Sprite? aimingReticle, pickupReticle, swapReticle, noPickupReticle;
    public Color reticleColor = Color.White;
    public Color pickupReticleColor = new(1f, 1f, 1f, 0.95f);
    public Color noPickupColor = new(1f, 0.35f, 0.3f, 0.95f);

    /// <summary>The sprite chosen for the current target.</summary>
    public Sprite? pickupTex;
    public Color pickupColor;

    /// <summary>The crosshair currently shows a pickup sprite.</summary>
    public bool crosshairTextureState;
    public bool crosshairVisibleState = true;

    public Image? image;
    public FPSPlayer? fpsPlayerComponent;
    public AimState? aimStateComponent;

    private Color? initialReticleColor;

    protected override void OnCreate()
    {
        fpsPlayerComponent ??= GetComponent<FPSPlayer>();
        aimStateComponent ??= GetComponent<AimState>();
    }

    /// <summary>false: the chosen pickup sprite; true: the aiming sprite.</summary>
    public void UpdateReticle(bool reticleType)
    {
        crosshairTextureState = !reticleType;
        if (image == null)
            return;
        initialReticleColor ??= image.Color;
        image.Sprite = reticleType ? aimingReticle : pickupTex;
        image.Color = reticleType ? reticleColor with { A = initialReticleColor.Value.A } : pickupColor;
    }

    /// <summary>Chooses the sprite for what the use ray rests on and shows it.</summary>
    public void ShowPickup(World.ReticleKind kind, Sprite? own)
    {
        (pickupTex, pickupColor) = kind switch
        {
            World.ReticleKind.Swap when useSwapReticle => (swapReticle ?? pickupReticle, pickupReticleColor),
            World.ReticleKind.NoPickup => (noPickupReticle ?? pickupReticle, noPickupColor),
            _ => (own ?? pickupReticle, pickupReticleColor),
        };
        UpdateReticle(false);
    }

    protected override void OnFrame()
    {
        var player = fpsPlayerComponent;
        if (player == null)
            return;
        var w = player.playerWeaponsComponent?.currentWeaponBehaviorComponent;
        bool reloading = player.ironsightsComponent is { reloading: true };
        bool aimedGun = player.zoomed && w is { meleeSwingDelay: 0f, zoomIsBlock: false };
        bool show = crosshairEnabled && !reloading && !aimedGun;
        if (show && !crosshairVisibleState)
        {
            float stop = aimStateComponent?.zoomStopTime ?? 0f;
            if ((float)Clock.Time - stop < 0.2f)
                show = false;
        }
        crosshairVisibleState = show;
        if (image != null)
            image.Enabled = show;
    }
}
