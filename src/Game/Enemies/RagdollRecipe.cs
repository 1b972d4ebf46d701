using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Enemies;

/// <summary>One limb of a ragdoll: its bone (path from the character), the limb it hangs on, its share of the mass, how far it swings.</summary>
public readonly record struct RagdollLimb(string Path, string? ParentPath, float MassShare, float SwingLimit, Vector3 Axis);

/// <summary>
/// How a character's bones become a ragdoll when it dies: a physics body per limb, joined at the
/// bone's origin to the limb it hangs on. A living body carries none of it (the animation moves
/// its parts), so that a street of characters costs the physics nothing until they fall.
/// </summary>
public sealed class RagdollRecipe(IReadOnlyList<RagdollLimb> limbs, float mass)
{
    public IReadOnlyList<RagdollLimb> Limbs { get; } = limbs;
    public float Mass { get; } = mass;

    /// <summary>Adds the bodies and joints under root, falling at once; returns the bodies.</summary>
    public void Build(SceneObject root, List<PhysicsBody> bodies)
    {
        var byPath = new Dictionary<string, PhysicsBody>(StringComparer.Ordinal);
        foreach (var limb in Limbs)
        {
            var bone = root.Placement.Find(limb.Path);
            if (bone == null)
                continue;
            var body = bone.Object.AddComponent<PhysicsBody>();
            body.Mass = Mass * limb.MassShare;
            body.Drag = 0.1f;
            body.AngularDrag = 2f;
            byPath[limb.Path] = body;
            bodies.Add(body);
            if (limb.ParentPath != null && byPath.TryGetValue(limb.ParentPath, out var parent))
            {
                var joint = bone.Object.AddComponent<BallJoint>();
                joint.ConnectedBody = parent;
                joint.Anchor = Vector3.Zero;
                joint.Axis = limb.Axis;
                joint.SwingLimit = limb.SwingLimit;
                joint.TwistMin = -25f;
                joint.TwistMax = 25f;
            }
        }
    }
}
