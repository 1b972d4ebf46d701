using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>How the aim button works: held, toggled, or both (a tap toggles, a hold aims while held).</summary>
public enum ZoomMode { hold, toggle, both }

/// <summary>
/// One weapon of the inventory. Until firing, ammunition and aiming land it carries only what the
/// player's vitals, walker and camera read from the current weapon; the defaults are those of
/// empty hands (no zoom, no block, no reload).
/// </summary>
public class WeaponBehavior : Behaviour
{
    /// <summary>The player owns it.</summary>
    public bool haveWeapon;

    /// <summary>Reachable by next/previous and selectable at all.</summary>
    public bool cycleSelect = true;

    /// <summary>Aiming with this weapon raises a guard instead of the sights.</summary>
    public bool zoomIsBlock;

    /// <summary>Share of the damage a guard stops (0..1).</summary>
    public float blockDefenseAmt;

    /// <summary>The guard stops melee hits only.</summary>
    public bool onlyBlockMelee = true;

    /// <summary>A hit drops the guard until the aim button is released.</summary>
    public bool hitCancelsBlock;

    /// <summary>Smallest dot product of the view and the direction to the attacker that the guard covers.</summary>
    public float blockCoverage = 0.5f;

    public SoundClip? blockSound;

    /// <summary>Time of the last attack and the time between attacks (no guard while mid-attack).</summary>
    public float shootStartTime = -16f;
    public float fireRate = 0.1f;

    /// <summary>The weapon has sights (aiming ends a sprint).</summary>
    public bool canZoom;

    public bool canJumpZoom = true;

    /// <summary>Delay of a melee swing; 0 for guns.</summary>
    public float meleeSwingDelay;

    /// <summary>Aiming in third person goes to first person (scopes).</summary>
    public bool fpZoomForTp;

    /// <summary>Time the weapon takes to come up after a switch.</summary>
    public float readyTimeAmt;

    /// <summary>Time a pulled weapon (bow, grenade) was released.</summary>
    public float releaseTimer = -16f;

    public bool shooting;

    /// <summary>Shading of the view model by a ray cast toward the sun (two-camera set-up only).</summary>
    public bool shadeWeapon;

    /// <summary>Optional muzzle light and its range in each camera set-up.</summary>
    public Light? point;
    public float pointRange1Cam = 10f;
    public float pointRange2Cam = 10f;

    /// <summary>Whether a reload would start now; starts it when it can. Empty hands never reload.</summary>
    public virtual bool CheckForReload() => false;

    /// <summary>Lets go of a pulled bow string or grenade pin.</summary>
    public virtual void CancelWeaponPull(bool instant = false) => shooting = false;
}

/// <summary>
/// The aiming behaviour on the player, as far as the view camera and the player read it: per-weapon
/// bob and roll amounts and the landing dip it is handed.
/// </summary>
public class Ironsights : Behaviour
{
    public ZoomMode zoomMode = ZoomMode.both;
    public Vector2 camPositionBobAmt = Vector2.One;
    public Vector3 camAngleBobAmt = Vector3.One;
    public float walkStrafeRoll = 1f;
    public float sprintStrafeRoll = 2f;
    public float lookRoll = 0.01f;
    public float btLookRoll = 0.02f;
    public float swimLookRoll = 0.02f;
    public float rollReturnSpeed = 4f;
    public float rollReturnSpeedSwim = 2f;

    /// <summary>Sideways look-sway amount and the weapon raise, both cleared by the camera when standing.</summary>
    public float side;
    public float raise;

    /// <summary>Landing dip handed to the view model.</summary>
    public float jumpAmt;

    public bool reloading;

    /// <summary>The walker's aim slowdown switch.</summary>
    public bool zoomSpeed;
}

/// <summary>The weapon root's sway; the camera switches it off in third person.</summary>
public class GunSway : Behaviour
{
    public float localSide;
    public float localRaise;
}

/// <summary>The weapon pivot: jump and land kicks of the view model.</summary>
public class WeaponPivot : Behaviour
{
    /// <summary>Written by the pivot's jump and land clips.</summary>
    public Vector3 animOffsetTarg;

    public Engine.Animation.Animator? AnimatorComponent;

    public void PlayJumpAnim() => AnimatorComponent?.SetTrigger("WeaponJump");

    public void PlayLandAnim() => AnimatorComponent?.SetTrigger("WeaponLand");
}

/// <summary>Impact effects of the player's weapons (looked up by the player; nothing here yet).</summary>
public class WeaponEffects : Behaviour;

/// <summary>
/// A plain record of the bob clips' output on the camera object: camera and weapon offsets and
/// angles, written each frame by the animator.
/// </summary>
public class CamAndWeapAnims : Behaviour
{
    public Vector3 camPosAnim;
    public Vector3 camAngleAnim;
    public Vector3 weapPosAnim;
    public Vector3 weapAngleAnim;
}
