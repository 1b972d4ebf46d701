using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Content;

/// <summary>The surface tags (from <see cref="Tags"/>) that choose impact effects and step sounds, plus the use-action tag.</summary>
public static class SurfaceTags
{
    public const string Dirt = Tags.Dirt;
    public const string Metal = Tags.Metal;
    public const string Wood = Tags.Wood;
    public const string Water = Tags.Water;
    public const string Glass = Tags.Glass;
    public const string Flesh = Tags.Flesh;
    public const string Stone = Tags.Stone;
    public const string Usable = Tags.Usable;

    public static readonly string[] All = [Dirt, Metal, Wood, Water, Glass, Flesh, Stone, Usable];

    public static bool IsKnown(string tag) => Array.IndexOf(All, tag) >= 0;
}

public enum ColliderShape { Box, Mesh }

/// <summary>
/// What a collider is for, beyond being solid ground or wall. An obstacle is solid but no ground
/// for walkers to path over (a car, a pool's floor and steps under the water).
/// </summary>
public enum ColliderRole { Solid, Ladder, WaterZone, EdgeClimb, DamageZone, FenceRustle, FoliageRustle, Obstacle }

/// <summary>
/// A collider as plain data in district space. A box is centred on <see cref="Centre"/> with full
/// <see cref="Size"/> turned by <see cref="Rotation"/>; a mesh collider uses the named terrain mesh.
/// </summary>
public readonly record struct ColliderSpec(
    ColliderShape Shape, Vector3 Centre, Vector3 Size, Quaternion Rotation, string SurfaceTag,
    bool IsTrigger = false, ColliderRole Role = ColliderRole.Solid, string? MeshName = null);

/// <summary>A point light (a street lamp, a window glow), in district space.</summary>
public readonly record struct LightSpec(Vector3 Position, Color Color, float Range, float Intensity);

/// <summary>A named point with a facing (yaw in degrees): start points, mission props, spawn spots.</summary>
public readonly record struct MarkerSpec(string Name, Vector3 Position, float Yaw);

/// <summary>
/// Triangles grouped by material (material names are texture names), so that static geometry
/// draws as one mesh per material. Shapes go through <see cref="Local"/> then <see cref="Placement"/>.
/// </summary>
public sealed class MeshBatch
{
    private readonly Dictionary<string, MeshBuilder> parts = new(StringComparer.Ordinal);

    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;
    public Matrix4x4 Local { get; set; } = Matrix4x4.Identity;

    /// <summary>The builder of a material, set to the current transform, white, and the material's tiling.</summary>
    public MeshBuilder For(string material, bool uvFromCorner = false)
    {
        if (!parts.TryGetValue(material, out var b))
        {
            b = new MeshBuilder();
            parts.Add(material, b);
        }
        b.Transform = Local * Placement;
        b.UvScale = 1f / TextureNames.TileMetres(material);
        b.UvFromCorner = uvFromCorner;
        b.Color = Color.White;
        return b;
    }

    public IEnumerable<string> Materials => parts.Keys;

    public MeshBuilder Part(string material) => parts[material];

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

    /// <summary>One mesh per material, named "prefix/material".</summary>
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
}

/// <summary>Everything a kit piece leaves: geometry by material, colliders, lights and markers.</summary>
public sealed class KitOutput
{
    public MeshBatch Batch { get; } = new();
    public List<ColliderSpec> Colliders { get; } = [];
    public List<LightSpec> Lights { get; } = [];
    public List<MarkerSpec> Markers { get; } = [];
    public List<TerrainPatch> Terrains { get; } = [];

    /// <summary>Collision-only triangles by name (terrain), in district space like the batch.</summary>
    public Dictionary<string, MeshBuilder> CollisionMeshes { get; } = new(StringComparer.Ordinal);

    /// <summary>The placement of the piece being built: a turn about +Y, then a move.</summary>
    public Matrix4x4 Placement { get; private set; } = Matrix4x4.Identity;
    private Quaternion rotation = Quaternion.Identity;
    private float yawDegrees;

    public void Place(Vector3 position, float yawDegrees)
    {
        this.yawDegrees = yawDegrees;
        // A positive yaw turns forward (+Z) toward right (+X).
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Batch.Placement = Placement;
        Batch.Local = Matrix4x4.Identity;
    }

    public Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, Placement);

    public void Box(Vector3 localCentre, Vector3 size, string tag, Quaternion? localRotation = null, ColliderRole role = ColliderRole.Solid) =>
        Colliders.Add(new ColliderSpec(ColliderShape.Box, ToWorld(localCentre), size, rotation * (localRotation ?? Quaternion.Identity), tag, Role: role));

    public void BoxOn(Vector3 localBase, Vector3 size, string tag, ColliderRole role = ColliderRole.Solid) => Box(localBase + new Vector3(0, size.Y * 0.5f, 0), size, tag, role: role);

    public void Trigger(Vector3 localCentre, Vector3 size, string tag, ColliderRole role) =>
        Colliders.Add(new ColliderSpec(ColliderShape.Box, ToWorld(localCentre), size, rotation, tag, IsTrigger: true, Role: role));

    /// <summary>The collision builder of that name, set to the piece's placement.</summary>
    public MeshBuilder CollisionMesh(string name)
    {
        if (!CollisionMeshes.TryGetValue(name, out var b))
            CollisionMeshes.Add(name, b = new MeshBuilder());
        b.Transform = Placement;
        return b;
    }

    public void MeshCollider(string meshName, string tag)
    {
        foreach (var c in Colliders)
        {
            if (c.Shape == ColliderShape.Mesh && c.MeshName == meshName)
                return;
        }
        Colliders.Add(new ColliderSpec(ColliderShape.Mesh, Vector3.Zero, Vector3.One, Quaternion.Identity, tag, MeshName: meshName));
    }

    public void Light(Vector3 local, Color color, float range, float intensity) =>
        Lights.Add(new LightSpec(ToWorld(local), color, range, intensity));

    public void Marker(string name, Vector3 local, float localYaw = 0f) =>
        Markers.Add(new MarkerSpec(name, ToWorld(local), (yawDegrees + localYaw) % 360f));
}
