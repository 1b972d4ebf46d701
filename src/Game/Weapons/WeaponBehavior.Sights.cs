using System.Numerics;

namespace GrimQuarter.Game.Weapons;

/// <summary>What a weapon's sights do when the player aims: the view narrows, the weapon comes to the centre.</summary>
public partial class WeaponBehavior
{
    /// <summary>Field of view while aimed, degrees.</summary>
    public float zoomFOV = 55f;

    /// <summary>Look sensitivity factor while aimed.</summary>
    public float zoomSensitivity = 0.5f;

    /// <summary>The weapon object's local position while aimed (the sights on the view's centre line); unset: derived from the rest position.</summary>
    public Vector3? zoomPosition;

    /// <summary>Aiming looks through a scope: the weapon is hidden and the scope picture shown.</summary>
    public bool scoped;

    /// <summary>Kick back along the barrel when not aiming; the shot's push comes after aiming's.</summary>
    public float pullBackAmt;

    /// <summary>Sway amounts (1 = as designed).</summary>
    public float swayAmountUnzoomed = 1f, swayAmountZoomed = 1f, idleSwayAmt = 1f, zoomIdleSwayAmt = 1f;

    /// <summary>The weapon object's place at rest, noted on its first frame.</summary>
    public Vector3 restPosition;
    internal bool restTaken;

}
