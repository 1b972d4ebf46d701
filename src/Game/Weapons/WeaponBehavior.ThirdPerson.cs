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

    /// <summary>No firing at all in the third-person view.</summary>
    public bool disableFiring;

    /// <summary>Field of view while aimed in the third-person view; 0 keeps <see cref="zoomFOV"/>.</summary>
    public float zoomFOVTp;

    /// <summary>The view model shrinks to this in the third-person view, so the weapon camera draws nothing of it.</summary>
    public const float ThirdPersonMeshScale = 0.001f;

    private Placement? viewMesh;
    private Vector3 viewMeshScale = Vector3.One;
    private bool viewMeshShrunk;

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
