/*
 * Keeps the list of enabled joints and turns the ball joints in it into solver constraints.
 * Enabling or changing a joint builds nothing at once: it sets jointsDirty, and BuildJoints later
 * makes constraints for each ball joint that has none yet. TearDown undoes exactly what
 * BuildJoints made and sets the flag again, so a changed joint is torn down first and rebuilt with
 * its new values. Spring joints get no constraint here; ApplyJointForces drives them with the time
 * step.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace GrimQuarter.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool jointsDirty;

    internal void JointEnabled(Joint j)
    {
        if (!joints.Contains(j))
            joints.Add(j);
        jointsDirty = true;
    }

    internal void JointDisabled(Joint j)
    {
        // Constraints must go before the joint leaves the list, because TearDownJointsOf finds
        // built joints only through that list.
        if (j is BallJoint b)
            TearDown(b);
        joints.Remove(j);
    }

    internal void JointChanged(Joint j)
    {
        if (j is BallJoint b)
            TearDown(b);
        jointsDirty = true;
    }

    private void BuildJoints()
    {
        // Cleared before the loop, not after it, since a joint still waiting for a body sets it
        // again below.
        jointsDirty = false;
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i] is not BallJoint j || j.IsBuilt)
                continue;
            var own = j.OwnBody;
            var other = j.ConnectedBody;
            if (own == null || (other != null && !other.IsInWorld))
            {
                jointsDirty = true; // waits for its bodies
                continue;
            }
            j.ConfigureAnchor();
            var w = world!;
            var a = own.Rigid!;
            // A joint without a connected body is tied to the world's NullBody, while BuiltB stays
            // null.
            var b = other?.Rigid ?? w.NullBody;
            var anchor = j.WorldAnchor.ToJ();
            var axisLocal = j.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(j.Axis) : Vector3.UnitX;
            var axis = Vector3.Transform(axisLocal, j.Placement.Rotation).ToJ();
            j.Socket = w.CreateConstraint<BallSocket>(a, b);
            j.Socket.Initialize(anchor);
            // A swing limit of 180 degrees or more leaves the swing free, so no cone is made.
            if (j.SwingLimit < 180f)
            {
                j.Cone = w.CreateConstraint<ConeLimit>(a, b);
                j.Cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Max(0f, j.SwingLimit)));
            }
            // A range of -180 to 180 spans 360 and gets no twist limit. Swapped limits such as 30
            // and -30 give -60, pass the test and are put in order below.
            if (j.TwistMax - j.TwistMin < 360f)
            {
                j.Twist = w.CreateConstraint<TwistAngle>(a, b);
                j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Min(j.TwistMin, j.TwistMax), Math.Max(j.TwistMin, j.TwistMax)));
            }
            j.BuiltA = a;
            j.BuiltB = other?.Rigid;
            if (other != null && !j.EnableCollision)
            {
                // Links are counted per body pair: with two joints between the same bodies the
                // count is 2, and tearing one down leaves 1, so the pair stays linked.
                long key = PairKey(own.Id, other.Id);
                jointLinkedBodies[key] = jointLinkedBodies.GetValueOrDefault(key) + 1;
                own.JointLinks++;
                other.JointLinks++;
                j.LinkedBodies = true;
                DropPairsOfBodies(own, other);
            }
            a.SetActivationState(true);
        }
    }

    private void TearDown(BallJoint j)
    {
        if (!j.IsBuilt)
            return;
        if (world != null)
        {
            if (j.Socket != null) world.Remove(j.Socket);
            if (j.Cone != null) world.Remove(j.Cone);
            if (j.Twist != null) world.Remove(j.Twist);
        }
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        if (j.LinkedBodies)
        {
            // The bodies come from what was recorded at build time, since the joint may name
            // another connected body by now.
            var own = j.BuiltA!.Tag as PhysicsBody;
            var other = j.BuiltB?.Tag as PhysicsBody;
            if (own != null && other != null)
            {
                long key = PairKey(own.Id, other.Id);
                int n = jointLinkedBodies.GetValueOrDefault(key) - 1;
                if (n <= 0)
                    jointLinkedBodies.Remove(key);
                else
                    jointLinkedBodies[key] = n;
                own.JointLinks--;
                other.JointLinks--;
            }
            j.LinkedBodies = false;
        }
        j.BuiltA = j.BuiltB = null;
        jointsDirty = true;
    }

    private void TearDownJointsOf(PhysicsBody b)
    {
        var rb = b.Rigid;
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i] is BallJoint j && j.IsBuilt && (j.BuiltA == rb || j.BuiltB == rb))
                TearDown(j);
        }
    }

    private void DropPairsOfBodies(PhysicsBody a, PhysicsBody b)
    {
        // DropPair leaves pairList itself alone, so walking it by index is sound.
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if ((p.A.Body == a && p.B.Body == b) || (p.A.Body == b && p.B.Body == a))
                DropPair(p);
        }
    }

    private void ApplyJointForces(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i] is SpringJoint s && s.IsActiveAndEnabled)
                s.Apply(dt);
        }
    }
}
