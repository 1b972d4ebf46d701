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

    /// <summary>
    /// Adds the bodies and joints under root switched off, so that a death only switches them on
    /// (nothing is made in play); a switched-off body is no body to the physics or to a hit.
    /// </summary>
    public void Prepare(SceneObject root, Prepared made)
    {
        made.Clear();
        foreach (var limb in Limbs)
        {
            var bone = root.Placement.Find(limb.Path);
            if (bone == null)
                continue;
            var body = bone.Object.AddComponent(new PhysicsBody { Enabled = false });
            body.Mass = Mass * limb.MassShare;
            body.Drag = 0.1f;
            body.AngularDrag = 2f;
            BallJoint? joint = null;
            if (limb.ParentPath != null && made.Find(limb.ParentPath) is { } parent)
            {
                joint = bone.Object.AddComponent(new BallJoint { Enabled = false });
                joint.ConnectedBody = parent;
                joint.Anchor = Vector3.Zero;
                joint.Axis = limb.Axis;
                joint.SwingLimit = limb.SwingLimit;
                joint.TwistMin = -25f;
                joint.TwistMax = 25f;
            }
            made.Add(limb.Path, body, joint);
        }
    }

    /// <summary>A ragdoll's bodies and joints, made ahead and switched off, in the recipe's order.</summary>
    public sealed class Prepared
    {
        private readonly List<(string Path, PhysicsBody Body, BallJoint? Joint)> limbs = [];

        public int Count => limbs.Count;

        public bool SwitchedOn { get; private set; }

        public bool Contains(PhysicsBody body)
        {
            for (int i = 0; i < limbs.Count; i++)
            {
                if (limbs[i].Body == body)
                    return true;
            }
            return false;
        }

        internal void Clear()
        {
            limbs.Clear();
            SwitchedOn = false;
        }

        internal void Add(string path, PhysicsBody body, BallJoint? joint) => limbs.Add((path, body, joint));

        internal PhysicsBody? Find(string path)
        {
            for (int i = 0; i < limbs.Count; i++)
            {
                if (limbs[i].Path == path)
                    return limbs[i].Body;
            }
            return null;
        }

        /// <summary>Switches each limb's body and then its joint on, in the order they would have been made; bodies go into the list.</summary>
        public void SwitchOn(List<PhysicsBody> bodies)
        {
            SwitchedOn = true;
            for (int i = 0; i < limbs.Count; i++)
            {
                var (_, body, joint) = limbs[i];
                if (body.IsDestroyed)
                    continue;
                body.Enabled = true;
                bodies.Add(body);
                if (joint is { IsDestroyed: false })
                    joint.Enabled = true;
            }
        }
    }
}
