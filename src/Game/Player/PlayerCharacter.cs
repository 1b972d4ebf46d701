using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Player;

/// <summary>
/// The player's own body. The whole character, holding the weapon in hand, shows in the
/// third-person view; in first person a second copy without head and upper arms stands under the
/// camera, so that looking down shows legs and torso but no second pair of arms. Both follow the
/// walker's stance and movement through the body animator's parameters.
/// </summary>
public class PlayerCharacter : Behaviour
{
    /// <summary>The third-person model's animator and the first-person body's.</summary>
    public Animator? anim, fpBodyAnim;
    public SceneObject? model, fpBodyObj;
    /// <summary>The weapon held in the model's hand (shown while a gun is drawn).</summary>
    public SceneObject? heldWeapon;
    public bool displayVisibleBody = true;
    public int moveDir, moveState;
    public float forwardSpeedAmt;
    public float inputSmoothingSpeed = 4f;
    public Vector2 moveSmoothed;
    public float idleTime = -32f, moveTime = -32f;
    public float fireTime = -32f, fireShotTime = 0.4f;
    public float switchDuration = 0.3f;
    public float swimBlend;
    /// <summary>How far behind the eye the first-person body stands, so the view clears its chest.</summary>
    public float modelForward = -0.35f;

    private FPSRigidBodyWalker? walker;
    private FPSPlayer? player;
    private InputControl? input;
    private CameraControl? cameraControl;
    private Weapons.PlayerWeapons? weapons;
    private float lastShot = -16f;
    private float torso;

    protected override void OnFirstFrame()
    {
        walker = GetComponent<FPSRigidBodyWalker>();
        player = GetComponent<FPSPlayer>();
        input = GetComponent<InputControl>();
        cameraControl = Scene.FindComponent<CameraControl>(includeInactive: true);
        weapons = Scene.FindComponent<Weapons.PlayerWeapons>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (walker == null)
            return;
        float now = (float)Clock.Time, dt = Clock.FrameDeltaTime;
        ref readonly var s = ref walker.State;
        if (s.moving)
            moveTime = now;
        else
            idleTime = now;
        moveSmoothed = Vector2.Lerp(moveSmoothed, new Vector2(s.inputX, s.inputY), Math.Clamp(Clock.SmoothDeltaTime * inputSmoothingSpeed, 0f, 1f));
        forwardSpeedAmt = MathF.Max(MathF.Abs(moveSmoothed.X), MathF.Abs(moveSmoothed.Y));
        float dead = input?.deadzone ?? 0.1f;
        moveDir = s.inputY > dead ? 1 : s.inputY < -dead ? 4 : s.inputX > dead ? 3 : s.inputX < -dead ? 2 : 0;
        if (walker.swimming && moveDir == 0 && input is { jumpHold: true } or { crouchHold: true })
            moveDir = 1;
        var weapon = player?.weaponBehaviorComponent;
        if (weapon != null && weapon.shootStartTime > lastShot)
        {
            lastShot = weapon.shootStartTime;
            fireTime = now;
            Trigger(N.Fire);
        }
        bool dead0 = player is { IsDead: true };
        bool firing = fireTime + fireShotTime > now;
        moveState = dead0 ? 7
            : !s.grounded && !walker.swimming && !walker.climbing ? 3
            : s.sprintActive && forwardSpeedAmt > dead ? 1
            : s.crouched ? 2
            : walker.swimming ? (player is { zoomed: true } || firing ? 5 : 4)
            : s.prone ? 6
            : 0;
        swimBlend = GameMath.Lerp(swimBlend, moveDir != 0 ? 1f : 0f, Math.Clamp(2f * dt, 0f, 1f));
        bool armed = weapon is { unarmed: false };
        bool switching = weapons != null && weapons.switchTime + switchDuration > now;
        int arms = switching ? 4 : player?.ironsightsComponent is { reloading: true } ? 3 : firing ? 2 : armed ? 1 : 0;
        torso = GameMath.MoveTowards(torso, armed ? 1f : 0f, 3f * dt);
        foreach (var a in (ReadOnlySpan<Animator?>)[anim, fpBodyAnim])
        {
            if (a == null)
                continue;
            a.SetFloat(N.MoveX, s.inputX, 0.3f, dt);
            a.SetFloat(N.MoveY, s.inputY, 0.4f, dt);
            a.SetFloat(N.StrafeAmt, MathF.Abs(s.inputY) > 0.5f ? 0f : MathF.Abs(s.inputX), 0.4f, dt);
            a.SetFloat(N.ForwardSpeed, player is { zoomed: true } ? forwardSpeedAmt * 0.85f : forwardSpeedAmt);
            a.SetFloat(N.SwimBlend, swimBlend);
            a.SetInteger(N.MoveDir, moveDir);
            a.SetInteger(N.MoveState, moveState);
            a.SetInteger(N.ArmsState, arms);
            a.SetLayerWeight(PlayerBodyController.TorsoLayer, torso);
        }
        if (heldWeapon != null && heldWeapon.ActiveSelf != (armed && !dead0))
            heldWeapon.SetActive(armed && !dead0);
        Place();
    }

    private void Trigger(string name)
    {
        anim?.SetTrigger(name);
        fpBodyAnim?.SetTrigger(name);
    }

    /// <summary>Both bodies stand at the player's feet, turned with the view's heading; only one shows.</summary>
    private void Place()
    {
        if (walker?.Capsule is not { } capsule)
            return;
        var feet = new Vector3(Placement.Position.X, capsule.Bounds.Min.Y, Placement.Position.Z);
        var yaw = GameMath.Euler(0f, Placement.EulerAngles.Y, 0f);
        bool third = cameraControl is { thirdPersonActive: true };
        if (model != null)
        {
            model.Placement.SetPositionAndRotation(feet, yaw);
            if (model.ActiveSelf != third)
                model.SetActive(third);
        }
        if (fpBodyObj != null)
        {
            fpBodyObj.Placement.SetPositionAndRotation(feet + Vector3.Transform(Vector3.UnitZ * modelForward, yaw), yaw);
            bool show = !third && displayVisibleBody;
            if (fpBodyObj.ActiveSelf != show)
                fpBodyObj.SetActive(show);
        }
    }
}
