using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Weapons;

/// <summary>What changes for a weapon in the third-person view: the body holds it, the view model goes.</summary>
public partial class WeaponBehavior
{
    /// <summary>How the third-person body holds it (the body animator's "WeaponType").</summary>
    public int tpWeaponAnimType;

    /// <summary>The body pumps after a shot and reloads shell by shell.</summary>
    public bool tpUseShotgunAnims;

    /// <summary>The body's off-hand melee is a bash with the weapon, not a punch.</summary>
    public bool tpOffhandMeleeIsBash;

    /// <summary>A blade's strike lands this long after the swing starts in the third-person view (the body's swing is slower).</summary>
    public float tpMeleeSwingDelay = 1.0f;

    /// <summary>No firing in the third-person view (off-hand bashes and releases keep their own rules).</summary>
    public bool disableFiring;

    /// <summary>Field of view while aimed in the third-person view; 0 keeps <see cref="zoomFOV"/>.</summary>
    public float zoomFOVTp;

    /// <summary>
    /// The third-person body's points for this weapon (its held model's ejection port and muzzle):
    /// casings, tracers and the muzzle light come from there in the third-person view.
    /// </summary>
    public Placement? shellEjectPositionTP, thirdPersonSmokePos;

    /// <summary>Where a shot's tracer and light start in the third-person view: the held model's muzzle, else chest height.</summary>
    private Vector3 ThirdPersonMuzzle =>
        thirdPersonSmokePos is { } m && m.Object.ActiveInHierarchy ? m.Position
        : Player?.Walker?.Placement is { } p ? p.Position + p.Up * 0.8f : Placement.Position;

    /// <summary>The view model shrinks to this in the third-person view, so the weapon camera draws nothing of it.</summary>
    public const float ThirdPersonMeshScale = 0.001f;

    private Placement? viewMesh;
    private Vector3 viewMeshScale = Vector3.One;
    private bool viewMeshShrunk;

    /// <summary>
    /// A shot in the third-person view leaves the player, not the camera behind them: it aims from
    /// chest height toward what the camera's ray meets. A hit within 1.5 of the player stands; past
    /// that the camera's ray, started just behind the player, decides, so the shot lands on what the
    /// crosshair covers and nothing between the camera and the player is struck.
    /// </summary>
    private bool ThirdPersonRay(Placement cam, out Engine.Physics.RayHit hit)
    {
        var physics = Scene.Physics;
        var player = Player?.Walker?.Placement;
        if (player == null)
            return BulletCast(physics, cam.Position, direction, out hit);
        var from = player.Position + player.Up * 0.8f;
        var target = BulletCast(physics, cam.Position, direction, out hit) ? hit.Point : cam.Position + Vector3.Normalize(direction) * range;
        var look = target - from;
        if (look.LengthSquared() > 1e-6f)
        {
            weaponLookDirection = Vector3.Normalize(look);
            if (BulletCast(physics, from, weaponLookDirection, out hit) && hit.Distance < 1.5f)
                return true;
        }
        var start = cam.Position + cam.Forward * (0.9f * Vector3.Distance(cam.Position, player.Position));
        return BulletCast(physics, start, direction, out hit);
    }

    /// <summary>Shrinks the view model while the view is third-person and restores it on return.</summary>
    private void ThirdPersonView(bool thirdPerson)
    {
        if (viewMesh == null)
        {
            viewMesh = Placement.Find(Content.Animation.WeaponViewRig.AnimatedPath) ?? (Placement.ChildCount > 0 ? Placement.GetChild(0) : null);
            if (viewMesh == null)
                return;
            viewMeshScale = viewMesh.LocalScale;
        }
        if (thirdPerson == viewMeshShrunk)
            return;
        viewMeshShrunk = thirdPerson;
        viewMesh.LocalScale = thirdPerson ? viewMeshScale * ThirdPersonMeshScale : viewMeshScale;
    }
}
