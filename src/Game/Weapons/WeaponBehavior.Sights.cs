using System.Numerics;

namespace GrimQuarter.Game.Weapons;

/// <summary>What a weapon's sights do when the player aims: the view narrows, the weapon comes to the centre.</summary>
public partial class WeaponBehavior
{
    /// <summary>Field of view while aimed, degrees.</summary>
    public float zoomFOV = 55f;

    /// <summary>Field of view while aimed with the weapon turning freely in its zone.</summary>
    public float zoomFOVDz = 53f;

    /// <summary>How far the weapon turns freely in dead-zone looking: to either side, upward, downward (degrees).</summary>
    public float horizontalDZ = 48f, verticalDZUpper = 31f, verticalDZLower = 12f;

    /// <summary>Look sensitivity factor while aimed.</summary>
    public float zoomSensitivity = 0.5f;

    /// <summary>The weapon object's local position while aimed (the sights on the view's centre line); unset: derived from the rest position.</summary>
    public Vector3? zoomPosition;

    /// <summary>
    /// The view model and its turn at rest (angled in so its side shows). With open sights aimed it
    /// turns straight, so that the rear sight lines up behind the front one.
    /// </summary>
    public Engine.Placement? viewModel;
    public Vector3 viewTilt;

    /// <summary>How far the view model has turned straight for the sights, 0 (at rest) to 1.</summary>
    public float straightened;

    /// <summary>Aiming looks through a scope: the weapon is hidden and the scope picture shown.</summary>
    public bool scoped;

    /// <summary>Kick back along the barrel when not aiming; the shot's push comes after aiming's.</summary>
    public float pullBackAmt;

    /// <summary>Sway amounts (1 = as designed).</summary>
    public float swayAmountUnzoomed = 1f, swayAmountZoomed = 1f, idleSwayAmt = 1f, zoomIdleSwayAmt = 1f;

    /// <summary>Stance offsets from the rest position (the weapons' own units, before the view scale).</summary>
    public float crouchWalkYPosition = -0.01f, crouchYPosition = -0.005f, crouchXPosition = -0.005f, walkYPosition = -0.008f;
    public float sprintXPosition = 0.075f, sprintYPosition = 0.0075f;

    /// <summary>How far sideways input moves the weapon: not aimed, aimed, sprinting.</summary>
    public float strafeSideUnzoom = 0.5f, strafeSideZoom = 0.2f, strafeSideSprint = 0.2f;

    /// <summary>The weapon object's place at rest, noted on its first frame.</summary>
    public Vector3 restPosition;
    internal bool restTaken;

}
