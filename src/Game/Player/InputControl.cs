using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The one place the player's controls are read: once per frame, first of all behaviours, the touch
/// controls' named buttons and axes become plain fields (Hold: held, Press: went down this frame).
/// </summary>
[RunOrder(RunOrders.Input)]
public class InputControl : Behaviour
{
    public bool fireHold, firePress, reloadPress, fireModePress;
    public bool jumpHold, jumpPress, crouchHold, proneHold, sprintHold;
    public bool zoomHold, zoomPress, leanLeftHold, leanRightHold;
    public bool useHold, usePress, usePressUp;
    public bool toggleCameraHold, toggleCameraDown, grenadeHold;
    public bool meleePress, flashlightPress, holsterPress, dropPress, bulletTimePress, deadzonePress;
    public bool helpPress, menuPress, pausePress;
    public bool selectNextPress, selectPrevPress, selectGrenPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press;
    public bool selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;
    public bool leftHold, rightHold, forwardHold, backHold;
    /// <summary>Never set here.</summary>
    public bool moveHold, movePress, throwHold;

    public bool padDpadLeftHold, padDpadRightHold, padDpadUpHold, padDpadDownHold;
    public bool padDpadLeftPress, padDpadRightPress, padDpadUpPress, padDpadDownPress;
    public bool padDpadLeftState, padDpadRightState, padDpadUpState, padDpadDownState;

    /// <summary>Radial dead zone of both sticks.</summary>
    public float deadzone = 0.2f;
    public float moveXButton, moveYButton;
    public Vector2 moveInput, lookInput;
    public float moveX, moveY, lookX, lookY;
    public float mouseWheel;

    public FPSPlayer? fpsPlayerComponent;

    protected override void OnCreate() => fpsPlayerComponent ??= GetComponent<FPSPlayer>();

    protected override void OnFrame()
    {
        if (fpsPlayerComponent == null || fpsPlayerComponent.restarting)
        {
            fireHold = false;
            return;
        }
        var c = App.Controls;

        leftHold = c.GetButton(ControlNames.Left);
        rightHold = c.GetButton(ControlNames.Right);
        forwardHold = c.GetButton(ControlNames.Forward);
        backHold = c.GetButton(ControlNames.Back);
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        moveInput = DeadZone(OntoUnitDisc(new Vector2(c.GetAxis(ControlNames.MoveX), c.GetAxis(ControlNames.MoveY))), deadzone);
        // A held look stick is a turn rate: dead zone first, then the curve on the deflection (the
        // same in every direction), then this frame's share of a 60-frames-per-second second of
        // real time, so a second of full stick turns as far at any frame rate. The mouse look
        // scales it by the time scale as it does the mouse.
        var look = DeadZone(OntoUnitDisc(new Vector2(c.GetAxis(ControlNames.LookX), c.GetAxis(ControlNames.LookY))), deadzone);
        lookInput = look * look.Length() * (60f * Clock.UnscaledDeltaTime);

        moveX = Math.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + moveInput.Y, -1f, 1f);
        lookX = c.GetAxisRaw(ControlNames.MouseX) + lookInput.X;
        lookY = c.GetAxisRaw(ControlNames.MouseY) + lookInput.Y;

        fireHold = c.GetAxisRaw(ControlNames.PadRightTrigger) > 0.1f || c.GetButton(ControlNames.Fire);
        zoomHold = c.GetAxisRaw(ControlNames.PadLeftTrigger) > 0.1f || c.GetButton(ControlNames.Zoom);

        Pad(c.GetAxis(ControlNames.PadDpadX), ref padDpadRightHold, ref padDpadLeftHold, ref padDpadRightPress, ref padDpadLeftPress, ref padDpadRightState, ref padDpadLeftState);
        Pad(c.GetAxis(ControlNames.PadDpadY), ref padDpadUpHold, ref padDpadDownHold, ref padDpadUpPress, ref padDpadDownPress, ref padDpadUpState, ref padDpadDownState);

        mouseWheel = c.GetAxis(ControlNames.MouseWheel);

        firePress = c.GetButtonDown(ControlNames.Fire);
        zoomPress = c.GetButtonDown(ControlNames.Zoom);
        reloadPress = c.GetButtonDown(ControlNames.Reload);
        fireModePress = c.GetButtonDown(ControlNames.FireMode);
        jumpHold = c.GetButton(ControlNames.Jump);
        jumpPress = c.GetButtonDown(ControlNames.Jump);
        crouchHold = c.GetButton(ControlNames.Crouch);
        proneHold = c.GetButton(ControlNames.Prone);
        sprintHold = c.GetButton(ControlNames.Sprint);
        leanLeftHold = c.GetButton(ControlNames.LeanLeft);
        leanRightHold = c.GetButton(ControlNames.LeanRight);
        useHold = c.GetButton(ControlNames.Use);
        usePress = c.GetButtonDown(ControlNames.Use);
        usePressUp = c.GetButtonUp(ControlNames.Use);
        toggleCameraHold = c.GetButton(ControlNames.ToggleCamera);
        toggleCameraDown = c.GetButtonDown(ControlNames.ToggleCamera);
        grenadeHold = c.GetButton(ControlNames.ThrowGrenade);
        meleePress = c.GetButtonDown(ControlNames.MeleeAttack);
        flashlightPress = c.GetButtonDown(ControlNames.ToggleFlashlight);
        holsterPress = c.GetButtonDown(ControlNames.HolsterWeapon);
        dropPress = c.GetButtonDown(ControlNames.DropWeapon);
        bulletTimePress = c.GetButtonDown(ControlNames.BulletTime);
        deadzonePress = c.GetButtonDown(ControlNames.ToggleDeadzoneAiming);
        helpPress = c.GetButtonDown(ControlNames.Help);
        menuPress = c.GetButtonDown(ControlNames.MainMenu);
        pausePress = c.GetButtonDown(ControlNames.Pause);
        selectNextPress = c.GetButtonDown(ControlNames.SelectNextWeapon);
        selectPrevPress = c.GetButtonDown(ControlNames.SelectPreviousWeapon);
        selectGrenPress = c.GetButtonDown(ControlNames.SelectNextGrenade);
        selectWeap1Press = c.GetButtonDown(ControlNames.SelectWeapon[1]);
        selectWeap2Press = c.GetButtonDown(ControlNames.SelectWeapon[2]);
        selectWeap3Press = c.GetButtonDown(ControlNames.SelectWeapon[3]);
        selectWeap4Press = c.GetButtonDown(ControlNames.SelectWeapon[4]);
        selectWeap5Press = c.GetButtonDown(ControlNames.SelectWeapon[5]);
        selectWeap6Press = c.GetButtonDown(ControlNames.SelectWeapon[6]);
        selectWeap7Press = c.GetButtonDown(ControlNames.SelectWeapon[7]);
        selectWeap8Press = c.GetButtonDown(ControlNames.SelectWeapon[8]);
        selectWeap9Press = c.GetButtonDown(ControlNames.SelectWeapon[9]);
        selectWeap0Press = c.GetButtonDown(ControlNames.SelectWeapon[0]);

        // While a panel is worked with the pointer (the briefing types on with time running) its
        // clicks are the panel's: no shot, no aim.
        if (App.Ui.WantsPointer)
            fireHold = firePress = zoomHold = zoomPress = false;
    }

    /// <summary>Below the dead zone nothing; beyond it the rest rescaled to reach 1 at full travel.</summary>
    public static Vector2 DeadZone(Vector2 v, float deadzone)
    {
        float m = v.Length();
        if (m < deadzone || m <= 0f)
            return Vector2.Zero;
        return v / m * ((m - deadzone) / (1f - deadzone));
    }

    /// <summary>
    /// A stick brought onto the unit disc: pads with a square gate read up to (1, 1) in the corners,
    /// which would otherwise walk and turn faster on a diagonal than straight.
    /// </summary>
    public static Vector2 OntoUnitDisc(Vector2 v)
    {
        float m = v.Length();
        return m > 1f ? v / m : v;
    }

    private static void Pad(float value, ref bool posHold, ref bool negHold, ref bool posPress, ref bool negPress, ref bool posState, ref bool negState)
    {
        if (value > 0f)
        {
            posHold = true;
            negHold = false;
            negState = false;
            posPress = !posState;
            posState = true;
            negPress = false;
        }
        else if (value < 0f)
        {
            negHold = true;
            posHold = false;
            posState = false;
            negPress = !negState;
            negState = true;
            posPress = false;
        }
        else
        {
            posHold = negHold = posPress = negPress = posState = negState = false;
        }
    }
}
