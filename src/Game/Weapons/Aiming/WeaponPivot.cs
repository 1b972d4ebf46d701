using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// The pivot between the weapon root and the weapons: the jump and land kicks of the view model,
/// and dead-zone looking, in which the look input turns the weapon alone until it reaches the
/// edge of its zone; only input past the edge turns the view. Leaving the mode lets the weapon
/// drift back to the centre of the view.
/// </summary>
public class WeaponPivot : Behaviour
{
    /// <summary>Written by the pivot's jump and land clips: x pitches the weapon, y turns it, z rolls it.</summary>
    public Vector3 animOffsetTarg;

    public Engine.Animation.Animator? animatorComponent;

    /// <summary>The dead-zone modes are never used.</summary>
    public bool noDeadzoneAiming;

    /// <summary>The weapon turns freely inside its zone before the view turns.</summary>
    public bool deadzoneLooking;

    /// <summary>Aiming uses dead-zone looking (the in-game menu's toggle).</summary>
    public bool deadzoneZooming;

    /// <summary>Dead-zone zooming was on before the dead-zone input switched looking on.</summary>
    public bool wasDeadzoneZooming;

    /// <summary>The weapon leads the look input and the reticle follows the weapon.</summary>
    public bool swayLeadingMode;
    public bool swayLeadingFollowCrosshair = true;

    /// <summary>Look input to weapon turn in dead-zone looking.</summary>
    public float verticalSpeed = 1f, horizontalSpeed = 1f;

    /// <summary>Look input factor while the weapon leads.</summary>
    public float swayAmount = 1f;

    /// <summary>Share of the offset given back each frame on the way to neutral.</summary>
    public float neutralSpeed = 0.2f;

    /// <summary>Weapons aimed at this width or narrower (scopes) never aim in the dead zone.</summary>
    public float maxFreeAimFOV = 15f;

    /// <summary>The point the weapon turns about, in the weapon root's space (near the hands).</summary>
    public Vector3 pivotPoint = new Vector3(0.1f, -0.14f, 0.12f) * Content.Weapons.WeaponModels.ViewScale;

    /// <summary>This frame's yaw and pitch steps, and the offset they add up to inside the zone (degrees; pitch positive down).</summary>
    public float x, y, sumX, sumY;

    /// <summary>Angles that bring the weapon back to neutral (x pitch, y yaw).</summary>
    public Vector3 rotateAmtNeutral;

    /// <summary>The weapon's pitch as a signed angle.</summary>
    public float cameraParentYaw;

    /// <summary>The reticle follows where the weapon points (sway leading).</summary>
    public bool raycastCrosshair;

    /// <summary>Smoothed pitch of the jump and land kicks and the bob clips' weapon pitch.</summary>
    public float pivotAmt;

    public float swayAmt;
    public bool init;
    public bool dzSprintState, dzProneState, dzClimbState, dzAimState, dzZoomState;

    public FPSPlayer? fpsPlayerComponent;
    public GunSway? gunSwayComponent;
    public Ironsights? ironsightsComponent;

    private SmoothMouseLook? look;
    private float xVel, yVel, pivotVel;
    private bool found, wasZoomed;

    public void PlayJumpAnim() => animatorComponent?.SetTrigger("WeaponJump");

    public void PlayLandAnim() => animatorComponent?.SetTrigger("WeaponLand");

    /// <summary>The in-game menu's switch: aiming with or without dead-zone looking.</summary>
    public void ToggleDeadzoneZooming()
    {
        if (deadzoneZooming)
        {
            // Forgotten too, or the next aim would leave free looking off though it was chosen since.
            deadzoneZooming = wasDeadzoneZooming = dzZoomState = false;
            ShowReticle(true);
        }
        else
        {
            deadzoneZooming = wasDeadzoneZooming = true;
            deadzoneLooking = false;
            ShowReticle(false);
        }
    }

    public void ToggleSwayLeadingMode() => swayLeadingMode = !swayLeadingMode;

    /// <summary>Look input past the horizontal edge turns the view.</summary>
    public void HorizontalLook()
    {
        if (look == null || fpsPlayerComponent?.inputComponent is not { } input)
            return;
        float before = look.rotationX;
        look.rotationX += input.lookX * look.sensitivityAmt * Clock.TimeScale;
        look.horizontalDelta = GameMath.DeltaAngle(before, look.rotationX);
    }

    /// <summary>Look input past the upper or lower edge turns the view.</summary>
    public void VerticalLook()
    {
        if (look == null || fpsPlayerComponent?.inputComponent is not { } input)
            return;
        look.rotationY += input.lookY * look.sensitivityAmt * Clock.TimeScale;
    }

    private void Find()
    {
        found = true;
        fpsPlayerComponent ??= Scene.FindWithTag(Names.Tags.Player)?.GetComponent<FPSPlayer>();
        gunSwayComponent ??= GetComponentInParent<GunSway>();
        ironsightsComponent ??= fpsPlayerComponent?.ironsightsComponent;
        look = fpsPlayerComponent?.mouseLookComponent;
        if (look == null)
        {
            foreach (var l in Scene.ComponentsOfType<SmoothMouseLook>())
                look ??= l;
        }
        swayAmt = gunSwayComponent?.swayAmount ?? 1f;
        if (deadzoneLooking && look != null)
            look.dzAiming = true;
    }

    protected override void OnFrame()
    {
        var clock = Clock;
        float dt = clock.DeltaTime, sdt = clock.SmoothDeltaTime;
        if (clock.TimeScale <= 0f || dt <= 0f || sdt <= 0f)
            return;
        if (!found)
            Find();
        var player = fpsPlayerComponent;
        var w = player?.playerWeaponsComponent?.currentWeaponBehaviorComponent;
        if (player == null || w == null || player.inputComponent is not { } input || player.fpsWalkerComponent is not { } walker)
            return;
        ref readonly var move = ref walker.State;
        float now = (float)clock.Time;
        bool thirdPerson = look?.thirdPerson ?? false;
        bool aimingGun = player.zoomed && !w.IsMelee;

        if (noDeadzoneAiming || thirdPerson)
            deadzoneLooking = false;
        else
            Modes(player, w, input, walker, now);

        rotateAmtNeutral = new Vector3(-sumY, -sumX, 0f);
        cameraParentYaw = sumY;

        if (deadzoneLooking && !w.unarmed && !thirdPerson)
        {
            if (init)
            {
                if (look != null)
                    look.dzAiming = true;
                if (gunSwayComponent != null)
                {
                    gunSwayComponent.dzAiming = true;
                    gunSwayComponent.swayAmount = swayAmt;
                }
                init = false;
            }
            App.Pointer.Lock();
            x = input.lookX * horizontalSpeed;
            y = -input.lookY * verticalSpeed;
        }
        else
        {
            if (!init)
            {
                // The view takes over where the weapon pointed, so the aim point does not jump.
                if ((player.zoomed || wasZoomed) && look != null)
                {
                    look.rotationY -= cameraParentYaw;
                    look.rotationX += sumX;
                }
                if (look != null)
                    look.dzAiming = false;
                if (gunSwayComponent != null)
                    gunSwayComponent.dzAiming = false;
                init = true;
            }
            float sprinting = move.sprintActive ? 1f : 0f;
            if (!swayLeadingMode || aimingGun || sprinting > 0f)
            {
                if (gunSwayComponent != null)
                    gunSwayComponent.swayAmount = swayAmt;
                if (!swayLeadingMode)
                    raycastCrosshair = false;
                x = GameMath.SmoothDampAngle(x, rotateAmtNeutral.Y * neutralSpeed, ref xVel, sdt, dt);
                y = GameMath.SmoothDampAngle(y, rotateAmtNeutral.X * neutralSpeed, ref yVel, sdt, dt);
            }
            else
            {
                raycastCrosshair = swayLeadingFollowCrosshair && !thirdPerson;
                if (gunSwayComponent != null)
                    gunSwayComponent.swayAmount = 0f;
                x = GameMath.SmoothDampAngle(x, x + GameMath.DeltaAngle(x, input.lookX * swayAmount + rotateAmtNeutral.Y * neutralSpeed), ref xVel, sdt, dt);
                y = GameMath.SmoothDampAngle(y, y + GameMath.DeltaAngle(y, rotateAmtNeutral.X * neutralSpeed - input.lookY * swayAmount), ref yVel, sdt, dt);
            }
        }

        // The zone: the weapon stops at an edge and the rest of the input turns the view.
        bool looking = deadzoneLooking;
        if (sumX + x < -w.horizontalDZ || sumX + x > w.horizontalDZ)
        {
            float edge = sumX + x < 0f ? -w.horizontalDZ : w.horizontalDZ;
            x = edge - sumX;
            sumX = edge;
            if (looking)
                HorizontalLook();
        }
        else
            sumX += x;
        if (sumY + y < -w.verticalDZUpper || sumY + y > w.verticalDZLower)
        {
            float edge = sumY + y < 0f ? -w.verticalDZUpper : w.verticalDZLower;
            y = edge - sumY;
            sumY = edge;
            if (looking)
                VerticalLook();
        }
        else
            sumY += y;

        // The jump and land kicks and the bob clips' weapon pitch ride on the same turn.
        var bobAngles = ironsightsComponent?.camAndWeapAnimsComponent?.weapAngleAnim ?? Vector3.Zero;
        float pitchTarget = animOffsetTarg.X * 6f + bobAngles.Y * (ironsightsComponent?.weapAngleBobAmt.Y ?? 1f) * 6.5f;
        pivotAmt = GameMath.SmoothDampAngle(pivotAmt, pitchTarget, ref pivotVel, 0.04f, dt);

        var turn = GameMath.AngleAxis(sumX, Vector3.UnitY) * GameMath.AngleAxis(sumY + pivotAmt, Vector3.UnitX);
        Placement.LocalRotation = turn;
        Placement.LocalPosition = pivotPoint - Vector3.Transform(pivotPoint, turn);
        wasZoomed = player.zoomed;
    }

    private void Modes(FPSPlayer player, WeaponBehavior w, InputControl input, FPSRigidBodyWalker walker, float now)
    {
        ref readonly var move = ref walker.State;
        var sights = ironsightsComponent;
        float recovered = w.recoveryTime + w.recoveryTimeAmt + 0.1f;
        if (input.deadzonePress && !player.zoomed)
        {
            if (!deadzoneLooking)
            {
                deadzoneLooking = true;
                deadzoneZooming = false;
            }
            else
            {
                deadzoneLooking = false;
                if (wasDeadzoneZooming)
                {
                    deadzoneZooming = true;
                    ShowReticle(false);
                }
            }
        }
        if (move.sprintActive)
        {
            if (deadzoneLooking)
                dzSprintState = true;
            deadzoneLooking = false;
        }
        else if (dzSprintState && now > recovered)
        {
            deadzoneLooking = true;
            dzSprintState = false;
        }
        if (move.prone && move.moving)
        {
            if (deadzoneLooking)
                dzProneState = true;
            deadzoneLooking = false;
        }
        else if (dzProneState && (!move.prone || now > recovered))
        {
            deadzoneLooking = true;
            dzProneState = false;
        }
        if (walker.climbing)
        {
            if (deadzoneLooking)
                dzClimbState = true;
            deadzoneLooking = false;
        }
        else if (dzClimbState)
        {
            deadzoneLooking = true;
            dzClimbState = false;
        }
        if (!deadzoneZooming)
        {
            SetAiming(player, sights, false);
            if (player.zoomed)
            {
                if (deadzoneLooking)
                    dzAimState = true;
                deadzoneLooking = false;
            }
            else if (dzAimState)
            {
                if (!dzZoomState)
                    deadzoneLooking = true;
                dzAimState = dzZoomState = false;
            }
        }
        else
        {
            bool free = player.zoomed && !w.zoomIsBlock && !w.IsMelee && w.zoomFOV > maxFreeAimFOV;
            deadzoneLooking = free;
            SetAiming(player, sights, free);
            dzZoomState = wasDeadzoneZooming = true;
        }
    }

    private static void SetAiming(FPSPlayer player, Ironsights? sights, bool on)
    {
        player.dzAiming = on;
        if (sights != null)
            sights.dzAiming = on;
    }

    private void ShowReticle(bool show)
    {
        var reticle = (fpsPlayerComponent ?? Scene.FindWithTag(Names.Tags.Player)?.GetComponent<FPSPlayer>())?.GetComponent<Reticle>();
        if (reticle == null)
            return;
        reticle.reticleColor = reticle.reticleColor with { A = show ? 1f : 0f };
        if (reticle.image != null)
            reticle.image.Color = reticle.image.Color with { A = show ? 1f : 0f };
    }
}
