using System.Numerics;
using GrimQuarter.Engine.Navigation;

namespace GrimQuarter.Engine.Tests.Navigation;

/// <summary>Small hand-made worlds: a ground slab and boxes standing on it.</summary>
internal static class Layouts
{
    public static NavigationShape Ground(float half = 20f) =>
        NavigationShape.BoxFromCorners(new Vector3(-half, -1f, -half), new Vector3(half, 0f, half));

    /// <summary>A wall from (x0, z0) to (x1, z1) on the ground, 3 m tall, not walkable on top.</summary>
    public static NavigationShape Wall(float x0, float z0, float x1, float z1, float height = 3f, bool walkable = false) =>
        NavigationShape.BoxFromCorners(new Vector3(x0, 0f, z0), new Vector3(x1, height, z1), walkable);

    /// <summary>An L-shaped wall: one arm along x at z 0..0.4 from x −6 to 2, one along z at x 1.6..2 up to z 6.</summary>
    public static List<NavigationShape> LWall() => [Ground(), Wall(-6f, 0f, 2f, 0.4f), Wall(1.6f, 0f, 2f, 6f)];

    /// <summary>A wall across the whole ground at z 0..0.3 with a door from x 3 to 3 + width.</summary>
    public static List<NavigationShape> Doorway(float width) =>
        [Ground(), Wall(-20f, 0f, 3f, 0.3f), Wall(3f + width, 0f, 20f, 0.3f)];

    /// <summary>A 4 m square platform of the given height at x −2..2, z 4..8.</summary>
    public static List<NavigationShape> Platform(float height) =>
        [Ground(), NavigationShape.BoxFromCorners(new Vector3(-2f, 0f, 4f), new Vector3(2f, height, 8f))];

    /// <summary>A ramp at the given angle from the ground at z 2 up to a 2 m high platform.</summary>
    public static List<NavigationShape> Ramp(float degrees, out Vector3 top)
    {
        const float Height = 2f, Thickness = 0.2f;
        float a = degrees * MathF.PI / 180f;
        float length = Height / MathF.Sin(a);
        float run = Height / MathF.Tan(a);
        // A positive rotation about +x tilts forward downward, so the ramp rises with −angle.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var mid = new Vector3(0f, Height * 0.5f, 2f + run * 0.5f) - normal * (Thickness * 0.5f);
        var platform = NavigationShape.BoxFromCorners(new Vector3(-1.5f, 0f, 2f + run), new Vector3(1.5f, Height, 2f + run + 6f));
        top = new Vector3(0f, Height, 2f + run + 3f);
        return [Ground(), NavigationShape.Box(mid, new Vector3(3f, Thickness, length), rot), platform];
    }

    /// <summary>Ten steps of the given rise and 0.3 m treads from z 2, up to a landing 3 m deep.</summary>
    public static List<NavigationShape> Stairs(float rise, out Vector3 landing)
    {
        var shapes = new List<NavigationShape> { Ground() };
        for (int i = 1; i <= 10; i++)
            shapes.Add(NavigationShape.BoxFromCorners(new Vector3(-1.5f, 0f, 2f + (i - 1) * 0.3f), new Vector3(1.5f, i * rise, 2f + i * 0.3f + (i == 10 ? 3f : 0f))));
        landing = new Vector3(0f, 10f * rise, 2f + 3f + 1.5f);
        return shapes;
    }

    /// <summary>A doorway 1.4 m wide whose lintel is at the given height, in a 3 m wall.</summary>
    public static List<NavigationShape> DoorWithLintel(float lintel)
    {
        var shapes = Doorway(1.4f);
        shapes.Add(NavigationShape.BoxFromCorners(new Vector3(3f, lintel, 0f), new Vector3(4.4f, 3f, 0.3f), walkable: false));
        return shapes;
    }

    /// <summary>A yard at x 5..11, z 5..11 closed by 3 m walls: an island of walkable ground.</summary>
    public static List<NavigationShape> Yard() =>
        [Ground(), Wall(5f, 5f, 11f, 5.3f), Wall(5f, 10.7f, 11f, 11f), Wall(5f, 5f, 5.3f, 11f), Wall(10.7f, 5f, 11f, 11f)];

    public static NavigationMesh Bake(List<NavigationShape> shapes) => NavigationMesh.Bake(shapes);

    public static float ManhattanLength(NavigationPath path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++)
            sum += MathF.Abs(path[i].X - path[i - 1].X) + MathF.Abs(path[i].Z - path[i - 1].Z);
        return sum;
    }

    /// <summary>Every leg of the path can be walked in a straight line on the mesh.</summary>
    /// <summary>
    /// A street 10 m wide along z, 80 m long, between raised pavements with walls behind, and
    /// cars parked along both kerbs at slanted angles (seeded), which leave the walkable edge a
    /// staircase of cells.
    /// </summary>
    public static List<NavigationShape> SlantedCarStreet(int seed)
    {
        var random = new GameRandom((ulong)seed);
        var shapes = new List<NavigationShape>
        {
            NavigationShape.BoxFromCorners(new Vector3(-12f, -1f, -40f), new Vector3(12f, 0f, 40f)),
            NavigationShape.BoxFromCorners(new Vector3(-12f, 0f, -40f), new Vector3(-5f, 0.15f, 40f)),
            NavigationShape.BoxFromCorners(new Vector3(5f, 0f, -40f), new Vector3(12f, 0.15f, 40f)),
            Wall(-12f, -40f, -8f, 40f),
            Wall(8f, -40f, 12f, 40f),
        };
        for (float z = -34f; z < 34f; z += random.Range(7f, 11f))
        {
            foreach (float side in (ReadOnlySpan<float>)[-3.8f, 3.8f])
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(-25f, 25f) * MathF.PI / 180f);
                shapes.Add(NavigationShape.Box(new Vector3(side, 0.7f, z + random.Range(-1.5f, 1.5f)), new Vector3(1.9f, 1.4f, 4.4f), rot, walkable: false));
            }
        }
        return shapes;
    }

    public static bool LegsAreWalkable(NavigationMesh mesh, NavigationPath path)
    {
        for (int i = 1; i < path.Count; i++)
        {
            if (!mesh.FindNearest(path[i - 1], 0.3f, out var from))
                return false;
            if (mesh.Raycast(from, path[i], out var hit) && hit.Distance < Vector2.Distance(new(path[i - 1].X, path[i - 1].Z), new(path[i].X, path[i].Z)) - 0.05f)
                return false;
        }
        return true;
    }
}
