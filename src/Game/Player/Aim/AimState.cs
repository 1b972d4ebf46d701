using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Whether the player aims down the sights (or holds a guard): the aim button held, toggled, or
/// both (a tap toggles, a longer hold aims while held), per the aiming behaviour's zoom mode.
/// It runs right after the vitals and writes the player's <c>zoomed</c>, which the weapons,
/// camera and walker read; sprinting and a broken guard clear it there too.
/// </summary>
[RunOrder(RunOrders.AimState)]
public sealed class AimState : Behaviour
{
    public float zoomStart = -2f, zoomEnd;
    public bool zoomStartState, zoomEndState;
    public bool zoomBtnState = true;
    public float zoomStopTime;

    public FPSPlayer? fpsPlayerComponent;
    public InputControl? inputComponent;
    public FPSRigidBodyWalker? fpsWalkerComponent;
    public PlayerWeapons? playerWeaponsComponent;

    protected override void OnCreate()
    {
        fpsPlayerComponent ??= GetComponent<FPSPlayer>();
        inputComponent ??= GetComponent<InputControl>();
        fpsWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
    }

    /// <summary>The aim button's release delay: hold 0, toggle "never", both 0.4 s.</summary>
    public static float DelayOf(ZoomMode mode) => mode switch
    {
        ZoomMode.hold => 0f,
        ZoomMode.toggle => 999f,
        _ => 0.4f,
    };

    protected override void OnFrame()
    {
        var player = fpsPlayerComponent;
        var input = inputComponent;
        if (player == null || input == null)
            return;
        playerWeaponsComponent ??= player.playerWeaponsComponent ?? Scene.FindComponent<PlayerWeapons>();
        var w = playerWeaponsComponent?.currentWeaponBehaviorComponent;
        var sights = player.ironsightsComponent;
        player.zoomDelay = DelayOf(sights?.zoomMode ?? ZoomMode.both);
        float now = (float)Clock.Time;
        bool proneMove = false, hideWeapon = false;
        if (fpsWalkerComponent != null)
        {
            ref readonly var s = ref fpsWalkerComponent.State;
            proneMove = s.proneMove;
            hideWeapon = s.hideWeapon;
        }
        bool allowed = input.zoomHold && w is { canZoom: true } && !player.blockState && sights is not { reloading: true } && !proneMove && !hideWeapon;
        if (allowed)
        {
            if (!zoomStartState)
            {
                zoomStart = now;
                zoomStartState = true;
                zoomEndState = false;
                player.zoomed = !player.zoomed;
            }
        }
        else
        {
            if (!input.zoomHold)
                player.blockState = false;
            if (!zoomEndState)
            {
                zoomEnd = now;
                zoomEndState = true;
                zoomStartState = false;
                if (now - zoomStart > player.zoomDelay * Clock.TimeScale)
                    player.zoomed = false;
            }
        }
        if (proneMove)
        {
            player.zoomed = false;
            zoomStartState = zoomEndState = false;
        }
        if (player.zoomed)
            zoomBtnState = false;
        else if (!zoomBtnState)
        {
            zoomStopTime = now;
            zoomBtnState = true;
        }
    }
}
