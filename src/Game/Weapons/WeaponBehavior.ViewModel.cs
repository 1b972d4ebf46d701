using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// How the held weapon looks as it moves: its roll with strafing, turning, the guard and the
/// steps; darker where the sun cannot reach it; its light; smoke from the barrel after a burst.
/// </summary>
public partial class WeaponBehavior
{
    // ---- roll ----

    /// <summary>Roll per unit of sideways sway, and per unit of strafe input (degrees).</summary>
    public float rollSwayAmt = 30f, strafeRoll = 0.5f;

    /// <summary>Roll of a raised guard and of a backstab stance; the roll the model is built with.</summary>
    public float blockRoll = 30f, backstabRoll = 30f, initialRollAngle;
    public float weapRollAmt, weapRollAmtSmoothed, strafeSmoothed, rollRot;

    // ---- shading ----

    /// <summary>The view model's colour in full shade; it is white in the sun.</summary>
    public Color shadeColor = new(0.42f, 0.42f, 0.47f, 1f);

    /// <summary>Seconds between looks toward the sun.</summary>
    public float updateInterval = 0.25f;

    /// <summary>Something else sets <see cref="shaded"/> (a scripted interior).</summary>
    public bool manualShadingMode;
    public bool shaded;

    /// <summary>The view model's current colour, written to its materials.</summary>
    public Color shadeTint = Color.White;

    // ---- light ----

    /// <summary>The weapon carries a light that the flashlight input switches.</summary>
    public bool useLight;
    public bool lightOn;

    /// <summary>The zoom input switches the light instead (a weapon without sights).</summary>
    public bool useZoomSwitch;
    public Light? spotLight;

    /// <summary>Where the light sits from the eye: right, up, forward.</summary>
    public Vector3 lightOffset = new(0.12f, -0.12f, 0.3f);

    /// <summary>In the third-person view, unaimed: where the light sits from the body's feet (right, up, forward; behind it, over the shoulder).</summary>
    public Vector3 lightOffsetTp = new(0.3f, 1.5f, -1.2f);

    // ---- barrel smoke ----

    public ParticleSystem? barrelSmokeParticles;

    /// <summary>Shots in one burst before the barrel smokes.</summary>
    public int barrelSmokeShots = 8;

    /// <summary>Where the smoke shows: right, up, and along the weapon from the view.</summary>
    public Vector3 barrelSmokeOffset = new(0.1f, -0.09f, 0.35f);
    public float barrelSmokeDuration = 0.35f;
    public bool barrelSmokeActive;

    // The smoke shows this long after the burst that started it.
    private const float SmokeDelay = 0.45f;
    private float smokeStart;
    private double smokeFrom;

    private float rollVel, nextShadeTime;
    private Vector3 rollShift, rolledPosition;
    private Vector3? muzzleLocal;
    private Material[]? viewMaterials;

    protected override void OnLateFrame()
    {
        BarrelSmoke();
        if (!started || Player == null || unarmed || Clock.TimeScale <= 0f || Clock.DeltaTime <= 0f)
            return;
        Roll();
        Shade();
        FollowView();
    }

    /// <summary>
    /// Rolled about the barrel: level while shooting, over for a guard or a backstab, with the
    /// sideways sway, against the strafe, and with the pivot's kicks and the steps.
    /// </summary>
    private void Roll()
    {
        var p = Player!;
        float dt = Clock.DeltaTime, now = Now;
        var sights = p.Sights;
        if (sights == null || Clock.TimeSinceSceneLoad <= 0.3)
            return;
        weapRollAmt = now - shootStartTime < fireRate ? 0f
            : p.canBackstab ? backstabRoll
            : p.zoomed && zoomIsBlock ? blockRoll
            : 0f;
        weapRollAmtSmoothed = GameMath.SmoothDampAngle(weapRollAmtSmoothed, weapRollAmt, ref rollVel, 0.1f, dt);
        strafeSmoothed = GameMath.Lerp(strafeSmoothed, p.inputX, 7f * dt);
        float pivotRoll = p.Vitals?.weaponPivotComponent?.animOffsetTarg.Z ?? 0f;
        float bobRoll = (sights.camAndWeapAnimsComponent?.weapAngleAnim.Z ?? 0f) * sights.weapAngleBobAmt.Z;
        float side = sights.side / Content.Weapons.WeaponModels.ViewScale;
        rollRot = initialRollAngle + weapRollAmtSmoothed + side * rollSwayAmt + pivotRoll - strafeSmoothed * strafeRoll - bobRoll;

        // About the muzzle, so the barrel stays on its line. The sights place the weapon most
        // frames; where they did not, the shift added last frame is taken back first.
        muzzleLocal ??= MuzzleLocal();
        var turn = GameMath.AngleAxis(rollRot, Vector3.UnitZ);
        var m = muzzleLocal.Value;
        var shift = m - Vector3.Transform(m, turn);
        var placed = Placement.LocalPosition;
        var basePos = placed == rolledPosition ? placed - rollShift : placed;
        Placement.LocalRotation = turn;
        Placement.LocalPosition = rolledPosition = basePos + shift;
        rollShift = shift;
    }

    private Vector3 MuzzleLocal()
    {
        var muzzle = Placement.FindDeep(Content.Weapons.WeaponModels.MuzzleName);
        return muzzle == null ? Vector3.Zero : Placement.InverseTransformPoint(muzzle.Position);
    }

    /// <summary>Darker when a line from the view toward the sun is blocked; blended, never a jump.</summary>
    private void Shade()
    {
        if (!shadeWeapon)
        {
            if (shadeTint != Color.White)
                SetTint(Color.Lerp(shadeTint, Color.White, 5f * Clock.SmoothDeltaTime));
            return;
        }
        var sun = Scene.RenderSettings.Sun;
        if (sun == null || CameraPlacement is not { } cam)
            return;
        float now = Now;
        if (!manualShadingMode && now >= nextShadeTime)
        {
            nextShadeTime = now + updateInterval;
            var from = cam.Position - cam.Up * 0.25f;
            shaded = Scene.Physics.RayCast(from, -sun.Placement.Forward, out _, 500f, bulletMask);
        }
        var target = shaded ? shadeColor : Color.White;
        if (shadeTint != target)
            SetTint(Color.Lerp(shadeTint, target, 5f * Clock.SmoothDeltaTime));
    }

    private void SetTint(Color c)
    {
        shadeTint = c;
        viewMaterials ??= ViewMaterials();
        foreach (var m in viewMaterials)
            m.SetColor(Material.ColorProperty, c);
    }

    /// <summary>The view model's own materials (the rig's, not shared with the world's weapons).</summary>
    private Material[] ViewMaterials()
    {
        var list = new List<Material>();
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            foreach (var m in r.Materials)
            {
                if (!list.Contains(m))
                    list.Add(m);
            }
        }
        return [.. list];
    }

    /// <summary>The flashlight input (or the zoom input on a weapon that switches with it) turns the light on or off.</summary>
    private void WeaponLight(Player.InputControl input)
    {
        if (!useLight || spotLight == null)
            return;
        if (input.flashlightPress || (useZoomSwitch && input.zoomPress))
        {
            lightOn = !lightOn;
            if (noammoSnd != null)
                otherfx?.PlayOneShot(noammoSnd, 1f);
        }
        if (spotLight.Enabled != lightOn)
            spotLight.Enabled = lightOn;
        FollowView();
    }

    /// <summary>
    /// The light sits under the barrel's line from the eye and points where the weapon does. Seen
    /// from behind and not aiming, it stands behind the body over its shoulder, turned as the body
    /// is, so it lights what is ahead of the body and the body itself.
    /// </summary>
    private void FollowView()
    {
        if (spotLight is not { Enabled: true } || CameraPlacement is not { } cam)
            return;
        if (Player is { thirdPerson: true, zoomed: false, Camera.playerCharacterObj: { ActiveInHierarchy: true } body })
        {
            var b = body.Placement;
            spotLight.Placement.SetPositionAndRotation(b.Position + Vector3.Transform(lightOffsetTp, b.Rotation), b.Rotation);
            return;
        }
        spotLight.Placement.Position = cam.Position + cam.Right * lightOffset.X + cam.Up * lightOffset.Y + cam.Forward * lightOffset.Z;
        spotLight.Placement.Rotation = Placement.Rotation;
    }

    /// <summary>The light goes out with the weapon (put away, switched, dropped) and comes back as it was left.</summary>
    protected override void OnDisable()
    {
        // Put away mid-smoke, it smokes again after the next long burst.
        barrelSmokeActive = false;
        if (spotLight != null)
            spotLight.Enabled = false;
    }

    /// <summary>After a gun shot: a burst long enough starts the barrel smoking.</summary>
    private void StartBarrelSmoke()
    {
        if (barrelSmokeParticles == null || bulletsJustFired < barrelSmokeShots || barrelSmokeActive)
            return;
        barrelSmokeActive = true;
        smokeStart = Now;
        smokeFrom = Clock.Time + SmokeDelay;
    }

    /// <summary>
    /// Wisps from the muzzle once the firing pauses, for a moment; a bash, a sprint or a throw ends
    /// them. Run from the late frame call rather than as a timed sequence: a sequence started at
    /// every burst allocates.
    /// </summary>
    private void BarrelSmoke()
    {
        if (!barrelSmokeActive || Clock.Time < smokeFrom)
            return;
        var p = Player;
        if (Now - smokeStart >= barrelSmokeDuration || p == null || meleeActive || p.sprintActive
            || (playerWeaponsComponent?.offhandThrowActive ?? false))
        {
            barrelSmokeActive = false;
            return;
        }
        bool fireHeld = p.Input?.fireHold ?? false;
        if ((!fireHeld || Reloading || Now - shootStartTime > 0.1f) && CameraPlacement is { } cam && barrelSmokeParticles != null)
        {
            var o = barrelSmokeOffset;
            var at = p.thirdPerson ? ThirdPersonMuzzle
                : p.zoomed && !p.dzAiming
                ? cam.Position + cam.Forward * smokeForward + weaponLookDirection * o.Z
                : cam.Position + cam.Right * o.X + cam.Up * o.Y + cam.Forward * smokeForward + weaponLookDirection * o.Z;
            barrelSmokeParticles.Placement.Position = at;
            if (Clock.TimeScale > 0f)
                barrelSmokeParticles.Emit((int)MathF.Round(barrelSmokeParticles.EmissionRate, MidpointRounding.ToEven));
        }
    }
}
