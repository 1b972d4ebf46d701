using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace GrimQuarter.Engine.Physics;

/// <summary>Joins this object's body (or, without one, its placement) to a connected body or the world.</summary>
public abstract class Joint : Behaviour
{
    private PhysicsBody? connectedBody;

    /// <summary>The body at the other end; null ties the joint to a fixed point in the world.</summary>
    /// <summary>Reads null once the connected body is destroyed.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => connectedBody is { IsDestroyed: false } ? connectedBody : null;
        set
        {
            if (connectedBody == value)
                return;
            connectedBody = value;
            ConnectionChanged();
        }
    }

    /// <summary>Where the joint sits, in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>
    /// The matching point on the connected body, in its object's local space (world space without
    /// one). Found from <see cref="Anchor"/> at the next physics step after connecting, unless
    /// <see cref="AutoConfigureConnectedAnchor"/> is off.
    /// </summary>
    public Vector3 ConnectedAnchor { get; set; }

    public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>The two joined bodies may collide with each other.</summary>
    public bool EnableCollision { get; set; }

    internal bool AnchorPending = true;

    /// <summary>This object's body, when it has one in the world.</summary>
    internal PhysicsBody? OwnBody => Object.GetComponent<PhysicsBody>() is { IsInWorld: true } b ? b : null;

    internal Vector3 WorldAnchor => Placement.TransformPoint(Anchor);

    /// <summary>Connected to a body, whether or not it still exists.</summary>
    internal bool WasConnected => connectedBody != null;

    internal Vector3 WorldConnectedAnchor => connectedBody != null ? connectedBody.Placement.TransformPoint(ConnectedAnchor) : ConnectedAnchor;

    internal void ConfigureAnchor()
    {
        if (!AnchorPending)
            return;
        AnchorPending = false;
        if (!AutoConfigureConnectedAnchor)
            return;
        var world = WorldAnchor;
        ConnectedAnchor = connectedBody != null ? connectedBody.Placement.InverseTransformPoint(world) : world;
    }

    private protected virtual void ConnectionChanged()
    {
        AnchorPending = true;
        if (ObjectOrNull != null && IsActiveAndEnabled)
            Scene.Physics.JointChanged(this);
    }

    protected internal sealed override void OnEnable()
    {
        AnchorPending = true;
        Scene.Physics.JointEnabled(this);
    }

    protected internal sealed override void OnDisable() => Scene.Physics.JointDisabled(this);
}

/// <summary>
/// Pulls the anchor and the connected anchor together once they are farther apart than
/// <see cref="MaxDistance"/> (or closer than <see cref="MinDistance"/>), with a spring and a damper.
/// Solved implicitly, so stiff springs on light bodies stay stable.
/// </summary>
public sealed class SpringJoint : Joint
{
    /// <summary>Newtons per metre of stretch.</summary>
    public float Spring { get; set; } = 10f;

    /// <summary>Newtons per metre per second of stretching speed.</summary>
    public float Damper { get; set; } = 0.2f;

    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }

    /// <summary>Applies one step of the spring as impulses on both ends.</summary>
    internal void Apply(float dt)
    {
        var other = ConnectedBody is { IsInWorld: true } c ? c : null;
        if (WasConnected && other == null)
            return;
        ConfigureAnchor();
        var own = OwnBody;
        var pa = WorldAnchor;
        var pb = WorldConnectedAnchor;
        var d = pb - pa;
        float dist = d.Length();
        float stretch = dist > MaxDistance ? dist - MaxDistance : dist < MinDistance ? dist - MinDistance : 0f;
        if (stretch == 0f || dist < 1e-6f)
            return;
        var u = d / dist;
        float invA = own is { IsKinematic: false } ? 1f / own.Mass : 0f;
        float invB = other is { IsKinematic: false } ? 1f / other.Mass : 0f;
        if (invA + invB == 0f)
            return;
        float m = 1f / (invA + invB);
        var va = own?.GetPointVelocity(pa) ?? Vector3.Zero;
        var vb = other?.GetPointVelocity(pb) ?? Vector3.Zero;
        float v = Vector3.Dot(vb - va, u);
        // Implicit Euler on the stretch: v' = (v − dt·k·x/m) / (1 + dt·c/m + dt²·k/m).
        float k = Math.Max(0f, Spring), damper = Math.Max(0f, Damper);
        float vNext = (v - dt * k * stretch / m) / (1f + dt * damper / m + dt * dt * k / m);
        var j = u * (m * (vNext - v));
        if (invB > 0f)
            other!.ApplyImpulse(j, pb);
        if (invA > 0f)
            own!.ApplyImpulse(-j, pa);
    }
}

/// <summary>
/// Holds the anchor of this object's body to the connected body (or the world) while letting it
/// swing within a cone of <see cref="SwingLimit"/> degrees around <see cref="Axis"/> and twist about
/// that axis between <see cref="TwistMin"/> and <see cref="TwistMax"/>: a ragdoll limb.
/// </summary>
public sealed class BallJoint : Joint
{
    /// <summary>The limb's axis in this object's local space (the bone direction).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Largest swing away from the axis, degrees; 180 or more for none.</summary>
    public float SwingLimit { get; set; } = 45f;

    public float TwistMin { get; set; } = -30f;
    public float TwistMax { get; set; } = 30f;

    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal RigidBody? BuiltA;
    internal RigidBody? BuiltB;
    internal bool LinkedBodies;

    internal bool IsBuilt => Socket != null;
}
