using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Names;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Player;

/// <summary>
/// Turns the camera rig from the look input: yaw and pitch with limits, smoothing, and weapon
/// recoil folded in. In third person it keeps counting the input but leaves the rig alone.
/// </summary>
[RunOrder(RunOrders.MouseLook)]
public class SmoothMouseLook : Behaviour
{
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    public float rotationX, rotationY;
    public float recoilX, recoilY;
    public float inputY;
    public float horizontalDelta;
    public float smoothSpeed = 0.35f;
    public float playerMovedTime;
    public Quaternion originalRotation = Quaternion.Identity;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity;
    public bool dzAiming;
    public bool invertVerticalLook;
    public bool thirdPerson;

    /// <summary>The player object; found through the main camera's camera behaviour when not set.</summary>
    public SceneObject? playerObj;
    public InputControl? inputComponent;
    public FPSPlayer? fpsPlayerComponent;
    private FPSRigidBodyWalker? walker;

    private bool baseTaken;

    /// <summary>The view has taken its starting heading from the player; until then the body keeps its own.</summary>
    public bool HeadingTaken => baseTaken;

    protected override void OnFirstFrame()
    {
        playerObj ??= GetComponentInChildren<CameraControl>(includeInactive: true)?.playerObj;
        inputComponent ??= playerObj?.GetComponent<InputControl>();
        fpsPlayerComponent ??= playerObj?.GetComponent<FPSPlayer>();
        walker = playerObj?.GetComponent<FPSRigidBodyWalker>();
        if (GetComponent<PhysicsBody>() is { } body)
            body.FreezeRotation = true;
        sensitivityAmt = sensitivity;
        if (!App.Ui.WantsPointer)
            App.Pointer.Lock();
    }

    /// <summary>A look that is switched off (the player died, a tool took over) steers nothing and holds no pointer.</summary>
    protected override void OnDisable() => App.Pointer.Unlock();

    /// <summary>
    /// The angle clamped to min…max. Only limits a full turn or more apart (free yaw) bring it into
    /// (−360, 360) first; narrower ones (the pitch stops) clamp it as it is, so a flick far past a
    /// stop still ends on the stop instead of wrapping back inside.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max) =>
        Math.Clamp(max - min >= 360f ? angle % 360f : angle, min, max);

    protected override void OnFrame()
    {
        var clock = Clock;
        if (!baseTaken)
        {
            // The view starts along the player's heading, as the mission start placed it (that
            // placement happens in the first frame, before any per-frame call), even while a
            // briefing keeps the view itself still.
            var yawSource = playerObj?.Placement ?? Placement.Parent;
            originalRotation = GameMath.AngleAxis(yawSource?.EulerAngles.Y ?? 0f, Vector3.UnitY);
            Placement.Rotation = originalRotation * GameMath.AngleAxis(rotationX, Vector3.UnitY) * GameMath.AngleAxis(rotationY, -Vector3.UnitX);
            baseTaken = true;
        }
        // Stopped time, or a panel to click (the briefing runs with time going): the pointer is the player's.
        if (clock.TimeScale <= 0f || clock.SmoothDeltaTime <= 0f || App.Ui.WantsPointer)
        {
            App.Pointer.Unlock();
            return;
        }
        // A dead or restarting player no longer looks around.
        if (walker is { State.frozen: true })
            return;
        App.Pointer.Lock();
        var input = inputComponent;
        float lookX = input?.lookX ?? 0f;
        float lookY = input?.lookY ?? 0f;
        float ts = clock.TimeScale;
        float oldX = rotationX;
        if (!dzAiming)
        {
            rotationX += lookX * sensitivityAmt * ts;
            float dy = lookY * sensitivityAmt * ts;
            rotationY += invertVerticalLook ? -dy : dy;
        }
        // Recoil that would carry the view past a limit becomes part of the aim, then the clamp holds it.
        if (maximumY - rotationY < recoilY)
        {
            rotationY += recoilY;
            recoilY = 0f;
        }
        if (maximumX - rotationX < recoilX)
        {
            rotationX += recoilX;
            recoilX = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = rotationY + recoilY;

        xQuaternion = GameMath.AngleAxis(rotationX + recoilX, Vector3.UnitY);
        yQuaternion = GameMath.AngleAxis(rotationY + recoilY, -Vector3.UnitX);
        horizontalDelta = GameMath.DeltaAngle(oldX, rotationX);

        if (thirdPerson)
            return;
        var target = originalRotation * xQuaternion * yQuaternion;
        Quaternion turned = clock.Time < playerMovedTime + 0.1
            ? target
            : GameMath.Slerp(Placement.Rotation, target, smoothSpeed * clock.SmoothDeltaTime * 60f / ts);
        var e = GameMath.ToEuler(turned);
        Placement.Rotation = GameMath.Euler(e.X, e.Y, 0f);
    }
}
