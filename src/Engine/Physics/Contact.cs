using System.Numerics;

namespace GrimQuarter.Engine.Physics;

/// <summary>A solid contact as seen from the receiving object: the other collider, points and normal.</summary>
public readonly record struct Contact(Collider Other, Collider This, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
