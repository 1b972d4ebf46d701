using System.Numerics;

namespace GrimQuarter.Engine.Navigation;

public enum NavigationShapeKind { Box, Triangle }

/// <summary>
/// One static piece of the world in world space, as the baker sees it: a solid oriented box or
/// a single triangle. Non-walkable shapes only get in the way; their tops are never stood on.
/// </summary>
public readonly record struct NavigationShape
{
    public NavigationShapeKind Kind { get; init; }
    public Vector3 Center { get; init; }
    public Vector3 HalfExtents { get; init; }
    public Quaternion Rotation { get; init; }
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public Vector3 C { get; init; }
    public bool Walkable { get; init; }

    public static NavigationShape Box(Vector3 center, Vector3 size, Quaternion rotation, bool walkable = true) => new()
    {
        Kind = NavigationShapeKind.Box,
        Center = center,
        HalfExtents = Vector3.Abs(size) * 0.5f,
        Rotation = Quaternion.Normalize(rotation),
        Walkable = walkable,
    };

    public static NavigationShape Box(Vector3 center, Vector3 size, bool walkable = true) =>
        Box(center, size, Quaternion.Identity, walkable);

    /// <summary>An axis-aligned box from its lower and upper corners.</summary>
    public static NavigationShape BoxFromCorners(Vector3 min, Vector3 max, bool walkable = true) =>
        Box((min + max) * 0.5f, max - min, Quaternion.Identity, walkable);

    public static NavigationShape Triangle(Vector3 a, Vector3 b, Vector3 c, bool walkable = true) => new()
    {
        Kind = NavigationShapeKind.Triangle,
        A = a,
        B = b,
        C = c,
        Rotation = Quaternion.Identity,
        Walkable = walkable,
    };

    /// <summary>World bounds in x and z.</summary>
    internal (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Kind == NavigationShapeKind.Triangle)
            return (Vector3.Min(A, Vector3.Min(B, C)), Vector3.Max(A, Vector3.Max(B, C)));
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
            MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
            MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
        return (Center - e, Center + e);
    }
}
