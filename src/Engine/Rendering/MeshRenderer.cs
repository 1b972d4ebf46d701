using System.Numerics;

namespace GrimQuarter.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's placement with one or more materials (each draws the whole mesh,
/// in order). A static renderer promises not to move: the renderer merges static geometry that
/// shares a material into large batches by area, rebuilt when one of them changes.
/// </summary>
public sealed class MeshRenderer : MaterialsRenderer
{

    public Mesh? Mesh { get; set; }

    public bool Static { get; set; }

    internal StaticBatcher.Tracked? BatchTracking { get; set; }

    /// <summary>Drawn when enabled, on an active object, with a mesh and a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && !IsDestroyed && Mesh != null && materials.Length > 0;

    /// <summary>The mesh's bounds moved into world space (an axis-aligned box around the turned box).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Mesh == null)
                return (Placement.Position, Placement.Position);
            var (min, max) = Mesh.Bounds;
            return TransformBounds(min, max, Placement.LocalToWorld);
        }
    }

    internal static (Vector3 Min, Vector3 Max) TransformBounds(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        var center = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (center - ext, center + ext);
    }
}

/// <summary>
/// A flat picture in the object's XY plane, facing −Z (towards a camera in front of it), sized
/// <see cref="Size"/> in world units and tinted by <see cref="Color"/> and its material.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public Texture? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The sprite's material: unlit, with pixels under half alpha cut out, unless replaced (a transparent one blends).</summary>
    public Material Material { get; set; } = new("Sprite", MaterialKind.Unlit) { AlphaCutoff = 0.5f };
}
