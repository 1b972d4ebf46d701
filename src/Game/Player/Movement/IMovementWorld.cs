using System.Numerics;

namespace GrimQuarter.Game.Player.Movement;

/// <summary>What a cast of the movement step met.</summary>
public readonly record struct MovementHit(Vector3 Point, Vector3 Normal, float Distance, bool HasBody, string Tag, bool OnTerrain);

/// <summary>
/// The world as the movement step sees it: solid geometry only (triggers ignored), through the
/// player's clip mask. The walker implements it over the physics facade; tests over a few planes.
/// </summary>
public interface IMovementWorld
{
    Vector3 Gravity { get; }

    /// <summary>True when a capsule between a and b overlaps anything solid.</summary>
    bool Overlaps(Vector3 a, Vector3 b, float radius);

    bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float distance, out MovementHit hit);

    bool RayCast(Vector3 origin, Vector3 direction, float distance, out MovementHit hit);
}
