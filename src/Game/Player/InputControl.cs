using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The one place the player's controls are read: once per frame, first of all behaviours, the touch
/// controls' named buttons and axes become plain fields (Hold: held, Press: went down this frame).
/// </summary>
[RunOrder(-100)]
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

    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    public bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;

    /// <summary>Radial dead zone of both sticks.</summary>
    public float deadzone = 0.2f;
    public float moveXButton, moveYButton;
    public Vector2 moveInput, lookInput;
    public float moveX, moveY, lookX, lookY;
    public float mouseWheel;

    public FPSPlayer? FPSPlayerComponent;

    protected override void OnCreate() => FPSPlayerComponent ??= GetComponent<FPSPlayer>();

    protected override void OnFrame()
    {
        if (FPSPlayerComponent == null || FPSPlayerComponent.restarting)
        {
            fireHold = false;
            return;
        }
        var c = App.Controls;

        leftHold = c.GetButton("Left");
        rightHold = c.GetButton("Right");
        forwardHold = c.GetButton("Forward");
        backHold = c.GetButton("Back");
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        moveInput = DeadZone(new Vector2(c.GetAxis("Joystick Move X"), c.GetAxis("Joystick Move Y")), deadzone);
        float frames = 60f * Clock.SmoothDeltaTime;
        lookInput = DeadZone(new Vector2(Accelerate(c.GetAxis("Joystick Look X"), frames), Accelerate(c.GetAxis("Joystick Look Y"), frames)), deadzone);

        moveX = Math.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Math.Clamp(moveYButton + moveInput.Y, -1f, 1f);
        lookX = c.GetAxisRaw("Mouse X") + lookInput.X;
        lookY = c.GetAxisRaw("Mouse Y") + lookInput.Y;

        fireHold = c.GetAxisRaw("Xbox R Trigger") > 0.1f || c.GetButton("Fire");
        zoomHold = c.GetAxisRaw("Xbox L Trigger") > 0.1f || c.GetButton("Zoom");

        Pad(c.GetAxis("Xbox Dpad X"), ref xboxDpadRightHold, ref xboxDpadLeftHold, ref xboxDpadRightPress, ref xboxDpadLeftPress, ref xbdpRstate, ref xbdpLstate);
        Pad(c.GetAxis("Xbox Dpad Y"), ref xboxDpadUpHold, ref xboxDpadDownHold, ref xboxDpadUpPress, ref xboxDpadDownPress, ref xbdpUstate, ref xbdpDstate);

        mouseWheel = c.GetAxis("Mouse Scroll Wheel");

        firePress = c.GetButtonDown("Fire");
        zoomPress = c.GetButtonDown("Zoom");
        reloadPress = c.GetButtonDown("Reload");
        fireModePress = c.GetButtonDown("Fire Mode");
        jumpHold = c.GetButton("Jump");
        jumpPress = c.GetButtonDown("Jump");
        crouchHold = c.GetButton("Crouch");
        proneHold = c.GetButton("Prone");
        sprintHold = c.GetButton("Sprint");
        leanLeftHold = c.GetButton("Lean Left");
        leanRightHold = c.GetButton("Lean Right");
        useHold = c.GetButton("Use");
        usePress = c.GetButtonDown("Use");
        usePressUp = c.GetButtonUp("Use");
        toggleCameraHold = c.GetButton("Toggle Camera");
        toggleCameraDown = c.GetButtonDown("Toggle Camera");
        grenadeHold = c.GetButton("Throw Grenade");
        meleePress = c.GetButtonDown("Melee Attack");
        flashlightPress = c.GetButtonDown("Toggle Flashlight");
        holsterPress = c.GetButtonDown("Holster Weapon");
        dropPress = c.GetButtonDown("Drop Weapon");
        bulletTimePress = c.GetButtonDown("Bullet Time");
        deadzonePress = c.GetButtonDown("Toggle Deadzone Aiming");
        helpPress = c.GetButtonDown("Help");
        menuPress = c.GetButtonDown("Main Menu");
        pausePress = c.GetButtonDown("Pause");
        selectNextPress = c.GetButtonDown("Select Next Weapon");
        selectPrevPress = c.GetButtonDown("Select Previous Weapon");
        selectGrenPress = c.GetButtonDown("Select Next Grenade");
        selectWeap1Press = c.GetButtonDown("Select Weapon 1");
        selectWeap2Press = c.GetButtonDown("Select Weapon 2");
        selectWeap3Press = c.GetButtonDown("Select Weapon 3");
        selectWeap4Press = c.GetButtonDown("Select Weapon 4");
        selectWeap5Press = c.GetButtonDown("Select Weapon 5");
        selectWeap6Press = c.GetButtonDown("Select Weapon 6");
        selectWeap7Press = c.GetButtonDown("Select Weapon 7");
        selectWeap8Press = c.GetButtonDown("Select Weapon 8");
        selectWeap9Press = c.GetButtonDown("Select Weapon 9");
        selectWeap0Press = c.GetButtonDown("Select Weapon 0");
    }

    /// <summary>Below the dead zone nothing; beyond it the rest rescaled to reach 1 at full travel.</summary>
    public static Vector2 DeadZone(Vector2 v, float deadzone)
    {
        float m = v.Length();
        if (m < deadzone || m <= 0f)
            return Vector2.Zero;
        return v / m * ((m - deadzone) / (1f - deadzone));
    }

    /// <summary>A sign-keeping square, scaled to the frame's share of a 60-frames-per-second second.</summary>
    private static float Accelerate(float v, float frames) => v * MathF.Abs(v) * frames;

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
