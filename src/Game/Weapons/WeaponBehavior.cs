using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Weapons;

/// <summary>How the aim button works: held, toggled, or both (a tap toggles, a hold aims while held).</summary>
public enum ZoomMode { hold, toggle, both }

/// <summary>
/// One weapon of the inventory: guns, blades, the grenade and empty hands alike, differing only in
/// their values (scene data). It is active only while selected. This file holds what the
/// inventory and the player read; firing, ammunition and the shot are in the other parts.
/// </summary>
public partial class WeaponBehavior : Behaviour
{
    // ---- inventory ----

    /// <summary>The player owns it.</summary>
    public bool haveWeapon;

    /// <summary>Reachable by next/previous and selectable at all (offhand throws bypass it).</summary>
    public bool cycleSelect = true;

    /// <summary>May be dropped with the drop input.</summary>
    public bool droppable = true;

    /// <summary>Counts toward the inventory's total.</summary>
    public bool addsToTotalWeaps = true;

    /// <summary>Its slot, set by the inventory at start-up.</summary>
    public int weaponNumber;

    /// <summary>Dropping is refused (the pickup would duplicate it).</summary>
    public bool dropWillDupe;

    /// <summary>Thrown into the world when dropped.</summary>
    public Template? weaponDropObj;

    /// <summary>Lowers further during a switch.</summary>
    public bool verticalWeapon;

    // ---- read by the player's vitals, walker and camera ----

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

    /// <summary>The weapon has sights (aiming ends a sprint).</summary>
    public bool canZoom;

    public bool canJumpZoom = true;

    /// <summary>Aiming in third person goes to first person (scopes).</summary>
    public bool fpZoomForTp;

    /// <summary>Shading of the view model by a ray cast toward the sun (two-camera set-up only).</summary>
    public bool shadeWeapon;

    /// <summary>Optional muzzle light and its range in each camera set-up.</summary>
    public Light? point;
    public float pointRange1Cam = 10f;
    public float pointRange2Cam = 10f;
}

/// <summary>
/// The aiming behaviour on the player, as far as the view camera and the player read it: per-weapon
/// bob and roll amounts and the landing dip it is handed.
/// </summary>
public partial class Ironsights : Behaviour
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
public partial class GunSway : Behaviour
{
    public float localSide;
    public float localRaise;
}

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
