using System.Numerics;
using System.Runtime.CompilerServices;

namespace GrimQuarter.Engine.Physics;

/// <summary>Up to four contact points of one touching pair.</summary>
[InlineArray(4)]
public struct ContactPoints
{
    private Vector3 element;
}

/// <summary>
/// A solid contact as seen from the receiving object: its own collider, the other collider, the
/// contact points (world), the normal pointing from the other collider toward this one, and the
/// velocity of the other relative to this one at the first point. A copy: keep it as long as you like.
/// </summary>
public readonly struct Contact
{
    private readonly ContactPoints points;

    internal Contact(Collider other, Collider self, in ContactPoints points, int pointCount, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        This = self;
        this.points = points;
        PointCount = pointCount;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Other { get; }
    public Collider This { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? OtherBody => Other.AttachedBody;

    public int PointCount { get; }

    /// <summary>The first contact point, or the other collider's position when none was recorded.</summary>
    public Vector3 Point => PointCount > 0 ? points[0] : Other.Placement.Position;

    public Vector3 GetPoint(int index) => (uint)index < (uint)PointCount
        ? points[index]
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {PointCount} points.");

    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"Contact({This.Name} with {Other.Name} at {Point}, normal {Normal})";
}
