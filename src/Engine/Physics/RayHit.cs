using System.Numerics;

namespace GrimQuarter.Engine.Physics;

/// <summary>
/// What a ray or sweep struck: the point, the surface normal there (facing back toward the caster),
/// the distance travelled along the direction, and the collider with its body and placement.
/// </summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    public Placement Placement => Collider.Placement;

    public SceneObject Object => Collider.Object;
}
