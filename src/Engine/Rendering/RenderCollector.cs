using System.Numerics;
using System.Runtime.CompilerServices;

namespace GrimQuarter.Engine.Rendering;

/// <summary>One thing to draw for a camera: a mesh with a material, or a particle system.</summary>
public struct DrawItem
{
    public Mesh? Mesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>Multiplies the material's colour (sprites); white otherwise.</summary>
    public Color Tint;

    /// <summary>Replaces the material's texture when set (sprites).</summary>
    public Texture? Texture;

    /// <summary>
    /// Set for a skinned mesh: per bone, from the mesh's space to the world (World is the identity
    /// then). Read before the cameras draw; valid for this frame.
    /// </summary>
    public Matrix4x4[]? Skin;

    /// <summary>Set for particles; Mesh is null then.</summary>
    public ParticleSystem? Particles;

    /// <summary>From the camera to the item's centre (blended items are sorted by it).</summary>
    public float Distance;

    /// <summary>From the camera to the nearest point of the item's bounds (opaque items are drawn nearest first).</summary>
    public float NearDistance;

    /// <summary>World-space bounds.</summary>
    public Vector3 Min, Max;

    /// <summary>Bit i set: the list's light i reaches the item; the rest are skipped when shading it.</summary>
    public int LightMask;
}

/// <summary>
/// What one camera draws this frame: opaque items nearest first (so hidden pixels fail the depth
/// test before they are shaded), blended items back to front, and its lights.
/// </summary>
public sealed class CameraDrawList
{
    public const int MaxLights = 8;

    public Camera Camera { get; internal set; } = null!;
    public List<DrawItem> Opaque { get; } = [];
    public List<DrawItem> Blended { get; } = [];

    /// <summary>The point and spot lights used, at most <see cref="MaxLights"/>, nearest first.</summary>
    public List<Light> Lights { get; } = [];
    public Light? Sun { get; internal set; }
    public int TriangleCount { get; internal set; }

    internal void Clear()
    {
        Opaque.Clear();
        Blended.Clear();
        Lights.Clear();
        Sun = null;
        TriangleCount = 0;
    }
}

/// <summary>
/// Gathers a scene's render data for drawing, without touching a device: the cameras in depth
/// order, and per camera the renderers it sees (its culling mask, its view cone and the cull
/// distance of each layer), static geometry through the batcher, and the lights nearest to it.
/// </summary>
public sealed class RenderCollector
{
    private static readonly Comparison<Camera> ByDepth = static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Object.CreationIndex.CompareTo(b.Object.CreationIndex);
    };

    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.NearDistance.CompareTo(b.NearDistance);
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
    };

    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly List<Camera> cameras = [];
    private readonly List<(Light Light, float Key)> lightWork = [];
    private static readonly Comparison<(Light Light, float Key)> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    public RenderCollector(Scene scene, float cellSize = 48f)
    {
        Scene = scene;
        Batcher = new StaticBatcher(cellSize);
    }

    public Scene Scene { get; }
    public StaticBatcher Batcher { get; }

    /// <summary>The enabled, active cameras, lowest depth first (ties: the first made first).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Once a frame: the batches, the skinned meshes' bone matrices and the camera order.</summary>
    public void BeginFrame()
    {
        Batcher.Update(Scene.ComponentsOfType<MeshRenderer>());
        var skinned = Scene.ComponentsOfType<SkinnedMeshRenderer>();
        for (int i = 0; i < skinned.Count; i++)
        {
            if (skinned[i].IsVisible)
                skinned[i].UpdatePalette();
        }
        cameras.Clear();
        var all = Scene.ComponentsOfType<Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
                cameras.Add(c);
        }
        cameras.Sort(ByDepth);
    }

    /// <summary>Fills list with what camera draws.</summary>
    public void Collect(Camera camera, CameraDrawList list)
    {
        list.Clear();
        list.Camera = camera;
        var frustum = new ViewCone(camera);

        var batches = Batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!camera.DrawsLayer(b.Layer) || !frustum.Sees(b.Min, b.Max, camera.CullDistance(b.Layer), out float dist, out float near))
                continue;
            Add(list, new DrawItem { Mesh = b.Mesh, Material = b.Material, World = Matrix4x4.Identity, Tint = Color.White, Distance = dist, NearDistance = near, Min = b.Min, Max = b.Max });
            list.TriangleCount += b.Mesh.TriangleCount;
        }

        var renderers = Scene.ComponentsOfType<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || (r.Static && Batcher.IsBatched(r)))
                continue;
            int layer = r.Object.Layer;
            if (!camera.DrawsLayer(layer))
                continue;
            var (min, max) = r.WorldBounds;
            if (!frustum.Sees(min, max, camera.CullDistance(layer), out float dist, out float near))
                continue;
            var world = r.Placement.LocalToWorld;
            foreach (var m in r.Materials)
            {
                if (m == null)
                    continue;
                Add(list, new DrawItem { Mesh = r.Mesh, Material = m, World = world, Tint = Color.White, Distance = dist, NearDistance = near, Min = min, Max = max });
                list.TriangleCount += r.Mesh!.TriangleCount;
            }
        }

        var skinned = Scene.ComponentsOfType<SkinnedMeshRenderer>();
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (!r.IsVisible || !camera.DrawsLayer(r.Object.Layer))
                continue;
            // Shown since the frame began: its bones have not been read yet.
            if (r.PaletteArray.Length != r.Mesh!.BindPoses.Length)
                r.UpdatePalette();
            var (min, max) = r.WorldBounds;
            if (!frustum.Sees(min, max, camera.CullDistance(r.Object.Layer), out float dist, out float near))
                continue;
            foreach (var m in r.Materials)
            {
                if (m == null)
                    continue;
                Add(list, new DrawItem { Mesh = r.Mesh, Material = m, World = Matrix4x4.Identity, Skin = r.PaletteArray, Tint = Color.White, Distance = dist, NearDistance = near, Min = min, Max = max });
                list.TriangleCount += r.Mesh!.TriangleCount;
            }
        }

        var sprites = Scene.ComponentsOfType<SpriteRenderer>();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.IsDestroyed || !camera.DrawsLayer(s.Object.Layer))
                continue;
            var world = Matrix4x4.CreateScale(s.Size.X, s.Size.Y, 1f) * s.Placement.LocalToWorld;
            var c = s.Placement.Position;
            float r = MathF.Max(s.Size.X, s.Size.Y);
            if (!frustum.Sees(c - new Vector3(r), c + new Vector3(r), camera.CullDistance(s.Object.Layer), out float dist))
                continue;
            Add(list, new DrawItem { Mesh = null, Material = s.Material, World = world, Tint = s.Color, Texture = s.Sprite, Distance = dist, Min = c - new Vector3(r), Max = c + new Vector3(r) });
        }

        var systems = Scene.ComponentsOfType<ParticleSystem>();
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.ParticleCount == 0 || p.IsDestroyed || !p.Object.ActiveInHierarchy || !camera.DrawsLayer(p.Object.Layer))
                continue;
            var (min, max) = ParticleBounds(p);
            if (!frustum.Sees(min, max, camera.CullDistance(p.Object.Layer), out float dist))
                continue;
            list.Blended.Add(new DrawItem { Material = p.Material, World = Matrix4x4.Identity, Tint = Color.White, Particles = p, Distance = dist, Min = min, Max = max });
            list.TriangleCount += p.ParticleCount * 2;
        }

        list.Opaque.Sort(OpaqueOrder);
        list.Blended.Sort(BackToFront);
        list.Sun = Scene.Sun;
        PickLights(camera, frustum, list);
        MaskLights(list, list.Opaque);
        MaskLights(list, list.Blended);
    }

    private static void MaskLights(CameraDrawList list, List<DrawItem> items)
    {
        var lights = list.Lights;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            int mask = 0;
            for (int k = 0; k < lights.Count; k++)
            {
                var p = lights[k].Placement.Position;
                float range = lights[k].Range;
                if (Vector3.DistanceSquared(Vector3.Clamp(p, item.Min, item.Max), p) < range * range)
                    mask |= 1 << k;
            }
            item.LightMask = mask;
            items[i] = item;
        }
    }

    private static void Add(CameraDrawList list, in DrawItem item)
    {
        if (item.Material.IsBlended)
            list.Blended.Add(item);
        else
            list.Opaque.Add(item);
    }

    private static (Vector3, Vector3) ParticleBounds(ParticleSystem p)
    {
        var live = p.LiveParticles;
        var min = live[0].Position;
        var max = min;
        float size = 0f;
        foreach (ref readonly var q in live)
        {
            min = Vector3.Min(min, q.Position);
            max = Vector3.Max(max, q.Position);
            size = MathF.Max(size, q.Size);
        }
        var pad = new Vector3(size * 0.5f);
        return (min - pad, max + pad);
    }

    private void PickLights(Camera camera, ViewCone frustum, CameraDrawList list)
    {
        lightWork.Clear();
        var lights = Scene.ComponentsOfType<Light>();
        var eye = camera.Placement.Position;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.IsDestroyed || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f)
                continue;
            var p = l.Placement.Position;
            var reach = new Vector3(l.Range);
            if (!frustum.Sees(p - reach, p + reach, camera.FarClipPlane, out _))
                continue;
            lightWork.Add((l, MathF.Max(0f, Vector3.Distance(eye, p) - l.Range)));
        }
        lightWork.Sort(ByKey);
        for (int i = 0; i < lightWork.Count && i < CameraDrawList.MaxLights; i++)
            list.Lights.Add(lightWork[i].Light);
    }

    /// <summary>A camera's view volume for box tests: its four side planes and a distance limit.</summary>
    private readonly struct ViewCone
    {
        private readonly Vector3 eye, forward, right, up;
        private readonly float tanV, tanH, near;

        public ViewCone(Camera c)
        {
            eye = c.Placement.Position;
            var rot = c.Placement.Rotation;
            forward = Vector3.Transform(Vector3.UnitZ, rot);
            right = Vector3.Transform(Vector3.UnitX, rot);
            up = Vector3.Transform(Vector3.UnitY, rot);
            tanV = MathF.Tan(c.FieldOfView * 0.5f * MathF.PI / 180f);
            tanH = tanV * c.Aspect;
            near = c.NearClipPlane;
        }

        /// <summary>True when the box may be seen within maxDistance; dist is from the eye to the box centre.</summary>
        public bool Sees(Vector3 min, Vector3 max, float maxDistance, out float dist) => Sees(min, max, maxDistance, out dist, out _);

        public bool Sees(Vector3 min, Vector3 max, float maxDistance, out float dist, out float nearDist)
        {
            var center = (min + max) * 0.5f;
            float radius = ((max - min) * 0.5f).Length();
            var d = center - eye;
            dist = d.Length();
            // Distance culling uses the nearest point of the box, so a long wall is not dropped while its end is near.
            var nearest = Vector3.Clamp(eye, min, max);
            nearDist = Vector3.Distance(nearest, eye);
            if (nearDist > maxDistance)
                return false;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius)
                return false;
            float x = Vector3.Dot(d, right);
            float y = Vector3.Dot(d, up);
            // A sphere against each side plane (plane normals normalised by the slope).
            float kh = MathF.Sqrt(1f + tanH * tanH);
            float kv = MathF.Sqrt(1f + tanV * tanV);
            if (MathF.Abs(x) - z * tanH > radius * kh)
                return false;
            if (MathF.Abs(y) - z * tanV > radius * kv)
                return false;
            return true;
        }
    }
}
