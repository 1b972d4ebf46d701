using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content;

/// <summary>
/// Closed low-poly shapes for small models (weapons, body parts), grouped by material: boxes that
/// may be turned, tubes and cones between two points, spheres. Every shape is closed on its own,
/// so a model made of them is closed too.
/// </summary>
public sealed class ModelParts
{
    private readonly Dictionary<string, MeshBuilder> parts = new(StringComparer.Ordinal);

    /// <summary>Texture repeats per metre on every part (small models want a fine grain).</summary>
    public float UvScale { get; init; } = 4f;

    /// <summary>A placement applied before every shape's own (a body part's offset, say).</summary>
    public Matrix4x4 Frame { get; set; } = Matrix4x4.Identity;

    public MeshBuilder For(string material, Color color, Matrix4x4 local)
    {
        if (!parts.TryGetValue(material, out var b))
        {
            b = new MeshBuilder { UvScale = UvScale };
            parts.Add(material, b);
        }
        b.Transform = local * Frame;
        b.Color = color;
        return b;
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var b in parts.Values)
                n += b.TriangleCount;
            return n;
        }
    }

    /// <summary>A box of full size <paramref name="size"/> centred on <paramref name="centre"/>, turned by pitch, yaw, roll in degrees.</summary>
    public void Box(string material, Color color, Vector3 centre, Vector3 size, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        For(material, color, Turn(pitch, yaw, roll) * Matrix4x4.CreateTranslation(centre)).Box(Vector3.Zero, size);

    /// <summary>A round bar from <paramref name="from"/> to <paramref name="to"/>; a radius of 0 at the end makes a cone.</summary>
    public void Tube(string material, Color color, Vector3 from, Vector3 to, float radius, float endRadius = -1f, int segments = 10)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f)
            return;
        For(material, color, AlongY(d / length) * Matrix4x4.CreateTranslation(from))
            .Cylinder(Vector3.Zero, radius, length, segments, caps: true, topRadius: endRadius < 0f ? radius : endRadius);
    }

    public void Sphere(string material, Color color, Vector3 centre, float radius, int segments = 10, int rings = 6, float stretchY = 0f) =>
        For(material, color, Matrix4x4.CreateTranslation(centre)).Sphere(Vector3.Zero, radius, segments, rings, stretchY: stretchY);

    /// <summary>A sphere squashed or stretched along each axis.</summary>
    public void Ellipsoid(string material, Color color, Vector3 centre, Vector3 radii, int segments = 10, int rings = 6) =>
        For(material, color, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(centre)).Sphere(Vector3.Zero, 1f, segments, rings);

    /// <summary>
    /// The top of a sphere from latitude <paramref name="fromLatitude"/> (radians) up, closed by a
    /// flat disc, tilted back by <paramref name="tiltBack"/> degrees: hair, a beanie, a helmet.
    /// </summary>
    public void Dome(string material, Color color, Vector3 centre, float radius, float fromLatitude, float tiltBack = 0f, int segments = 10, int rings = 4, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationX(-tiltBack * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        var b = For(material, color, m);
        b.Sphere(Vector3.Zero, radius, segments, rings, fromLatitude, MathF.PI / 2f);
        b.Disc(new Vector3(0f, MathF.Sin(fromLatitude) * radius, 0f), MathF.Cos(fromLatitude) * radius, segments, up: false);
    }

    /// <summary>A ramp: full height at +Z, none at −Z (a blade's point, a sight), turned by yaw degrees.</summary>
    public void Wedge(string material, Color color, Vector3 baseCentre, Vector3 size, float pitch = 0f, float yaw = 0f, float roll = 0f) =>
        For(material, color, Turn(pitch, yaw, roll) * Matrix4x4.CreateTranslation(baseCentre)).Wedge(Vector3.Zero, size);

    /// <summary>Engine order (roll, then pitch, then yaw); a positive pitch tilts forward downward.</summary>
    public static Matrix4x4 Turn(float pitch, float yaw, float roll)
    {
        const float D = MathF.PI / 180f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * D);
        return Matrix4x4.CreateFromQuaternion(q);
    }

    /// <summary>A rotation taking +Y to <paramref name="dir"/> (unit).</summary>
    public static Matrix4x4 AlongY(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float s = axis.Length(), c = Vector3.Dot(Vector3.UnitY, dir);
        if (s < 1e-6f)
            return c > 0f ? Matrix4x4.Identity : Matrix4x4.CreateRotationX(MathF.PI);
        return Matrix4x4.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c));
    }

    public Dictionary<string, Mesh> ToMeshes(string prefix)
    {
        var result = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        foreach (var (m, b) in parts)
        {
            if (b.TriangleCount > 0)
                result.Add(m, b.ToMesh(prefix + "/" + m));
        }
        return result;
    }

    /// <summary>All parts as one mesh (for a single-material model).</summary>
    public Mesh ToMesh(string name)
    {
        var all = new MeshBuilder { UvScale = UvScale };
        foreach (var b in parts.Values)
            all.Append(b, Matrix4x4.Identity);
        return all.ToMesh(name);
    }
}
