using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;

namespace GrimQuarter.Game.Content.Weapons;

/// <summary>Every weapon the game draws, empty hands included.</summary>
public enum WeaponModel { Hands, M1911, Knife, Shotgun, MP5, AK47, Sniper, M4, Grenade, Bow }

/// <summary>
/// One weapon's geometry in gun space: the grip at the origin, the barrel along +Z, up +Y, in
/// metres. Meshes are grouped by kit texture (<see cref="TextureNames.Metal"/>, wood, rubber, paint)
/// plus <see cref="WeaponModels.ArmsMaterial"/> for the hands of a view model.
/// </summary>
public sealed record WeaponGeometry(WeaponModel Model, IReadOnlyDictionary<string, Mesh> Meshes, Vector3 Muzzle, Vector3 ShellEject)
{
    /// <summary>The box around every vertex of the weapon, in gun space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var m in Meshes.Values)
            {
                foreach (var v in m.Vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
            }
            return min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.Zero);
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var m in Meshes.Values)
                n += m.TriangleCount;
            return n;
        }
    }
}

/// <summary>
/// View models (first person, with hands and sleeves) and world models (pickups and characters'
/// hands) of every weapon. Both hang a "Muzzle" and a "ShellEject" child at the same points of the
/// gun, so flashes and casings come from the right place in either view. Geometry is built once
/// per run and shared; materials come from the content kit's textures.
/// </summary>
public static class WeaponModels
{
    public const string ModelName = "Model";
    public const string MuzzleName = "Muzzle";
    public const string ShellEjectName = "ShellEject";
    /// <summary>Material key of the view model's hands and sleeves (vertex coloured, no texture).</summary>
    public const string ArmsMaterial = "arms";

    /// <summary>
    /// View models are drawn by a camera whose near plane is 0.45 m away, so each is built at this
    /// multiple of its true size and held that much farther out: it looks the same to the eye and
    /// never reaches the near plane.
    /// </summary>
    public const float ViewScale = 1.6f;

    public static readonly WeaponModel[] All = Enum.GetValues<WeaponModel>();

    private static readonly Lazy<WeaponGeometry>[] World = Array.ConvertAll(All, m => new Lazy<WeaponGeometry>(() => WeaponShapes.Build(m, withArms: false)));
    private static readonly Lazy<WeaponGeometry>[] View = Array.ConvertAll(All, m => new Lazy<WeaponGeometry>(() => WeaponShapes.Build(m, withArms: true)));

    public static WeaponGeometry WorldGeometry(WeaponModel model) => World[(int)model].Value;

    /// <summary>Fresh (uncached) geometry of a weapon, with or without the first-person hands.</summary>
    public static WeaponGeometry BuildGeometry(WeaponModel model, bool withArms) => WeaponShapes.Build(model, withArms);
    public static WeaponGeometry ViewGeometry(WeaponModel model) => View[(int)model].Value;

    /// <summary>The clip set that moves this weapon in first person.</summary>
    public static WeaponKind MotionOf(WeaponModel model) => model switch
    {
        WeaponModel.M1911 => WeaponKind.Pistol,
        WeaponModel.Knife or WeaponModel.Hands => WeaponKind.Melee,
        WeaponModel.Shotgun => WeaponKind.Shotgun,
        WeaponModel.MP5 or WeaponModel.AK47 or WeaponModel.M4 => WeaponKind.Rifle,
        WeaponModel.Sniper => WeaponKind.Sniper,
        WeaponModel.Grenade => WeaponKind.Grenade,
        _ => WeaponKind.Bow,
    };

    /// <summary>
    /// Where the weapon object rests in the weapon camera's space (right, down, forward) so that the
    /// view model sits in the lower right of the view, already scaled by <see cref="ViewScale"/>.
    /// </summary>
    public static Vector3 ViewRestPosition(WeaponModel model) => ViewScale * model switch
    {
        WeaponModel.Hands => new Vector3(0f, -0.1f, 0.42f),
        WeaponModel.M1911 => new Vector3(0.12f, -0.14f, 0.4f),
        WeaponModel.Knife => new Vector3(0.16f, -0.14f, 0.36f),
        WeaponModel.Grenade => new Vector3(0.16f, -0.13f, 0.36f),
        WeaponModel.Bow => new Vector3(-0.08f, -0.05f, 0.55f),
        _ => new Vector3(0.2f, -0.19f, 0.36f),
    };

    /// <summary>
    /// The point the eye looks over when aiming down a gun's open sights, in model units: the top of
    /// the higher sight, as far out as the front one. None for weapons without such sights.
    /// </summary>
    public static Vector3? SightPoint(WeaponModel model) => model switch
    {
        WeaponModel.M1911 => new Vector3(0f, 0.094f, 0.142f),
        WeaponModel.Shotgun => new Vector3(0f, 0.092f, 0.735f),
        WeaponModel.MP5 => new Vector3(0f, 0.133f, 0.3f),
        WeaponModel.AK47 => new Vector3(0f, 0.11f, 0.6f),
        WeaponModel.M4 => new Vector3(0f, 0.141f, 0.45f),
        _ => null,
    };

    /// <summary>
    /// Where the weapon object sits while aimed so the line over its sights runs through the eye
    /// (a hair above them, so the front sight sits just under the target, not over it); null
    /// where the weapon has no open sights. Aimed, the view model has turned straight (no
    /// <see cref="ViewTilt"/>), so the sights run along the view.
    /// </summary>
    public static Vector3? ViewAimPosition(WeaponModel model)
    {
        if (SightPoint(model) is not { } sight)
            return null;
        var raised = (sight + new Vector3(0f, 0.003f, 0f)) * ViewScale;
        return new Vector3(-raised.X, -raised.Y, ViewRestPosition(model).Z * 0.9f);
    }

    /// <summary>
    /// The view model's turn inside its weapon object (pitch, yaw, roll in degrees): long guns
    /// angle in toward the centre of the view so their side shows, the bow is canted.
    /// </summary>
    public static Vector3 ViewTilt(WeaponModel model) => model switch
    {
        WeaponModel.Hands or WeaponModel.Grenade => Vector3.Zero,
        WeaponModel.M1911 => new Vector3(0f, -6f, 0f),
        WeaponModel.Knife => new Vector3(-10f, -12f, 0f),
        WeaponModel.Bow => new Vector3(0f, 4f, -22f),
        _ => new Vector3(0f, -5f, 0f),
    };

    /// <summary>
    /// A first-person model under <paramref name="parent"/> (the weapon's "Animated" object): a
    /// "Model" object at <see cref="ViewScale"/> holding one renderer per material, the hands, and
    /// the "Muzzle" and "ShellEject" points. Everything is put on the parent's layer.
    /// </summary>
    public static SceneObject BuildView(Scene scene, Placement parent, WeaponModel model, WeaponMaterials? materials = null) =>
        Build(scene, parent, ViewGeometry(model), ViewScale, materials ?? WeaponMaterials.Shared, ViewTilt(model));

    /// <summary>A world model under <paramref name="parent"/>, true size, grip at the parent's origin, barrel along its +Z.</summary>
    public static SceneObject BuildWorld(Scene scene, Placement parent, WeaponModel model, WeaponMaterials? materials = null) =>
        Build(scene, parent, WorldGeometry(model), 1f, materials ?? WeaponMaterials.Shared, Vector3.Zero);

    private static readonly Lazy<WeaponGeometry> QuiverGeometry = new(WeaponShapes.Quiver);

    /// <summary>The bow's quiver under <paramref name="parent"/>, true size, its mouth along the parent's +Y.</summary>
    public static SceneObject BuildQuiver(Scene scene, Placement parent, WeaponMaterials? materials = null) =>
        Build(scene, parent, QuiverGeometry.Value, 1f, materials ?? WeaponMaterials.Shared, Vector3.Zero);

    private static SceneObject Build(Scene scene, Placement parent, WeaponGeometry g, float scale, WeaponMaterials materials, Vector3 tilt)
    {
        int layer = parent.Object.Layer;
        var root = scene.CreateObject(ModelName, parent);
        root.Layer = layer;
        root.Placement.LocalScale = new Vector3(scale);
        root.Placement.LocalEulerAngles = tilt;
        foreach (var (material, mesh) in g.Meshes)
        {
            var part = scene.CreateObject(material, root.Placement);
            part.Layer = layer;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = materials[material];
        }
        var muzzle = scene.CreateObject(MuzzleName, root.Placement);
        muzzle.Layer = layer;
        muzzle.Placement.LocalPosition = g.Muzzle;
        var eject = scene.CreateObject(ShellEjectName, root.Placement);
        eject.Layer = layer;
        eject.Placement.LocalPosition = g.ShellEject;
        // Casings leave to the right and a little up.
        eject.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        return root;
    }
}

/// <summary>The weapon materials, one per kit texture, made once per kit and shared by every model.</summary>
public sealed class WeaponMaterials(ContentKit kit)
{
    private static readonly Lazy<WeaponMaterials> shared = new(() => new WeaponMaterials(ContentKit.Shared));
    private readonly Dictionary<string, Material> made = new(StringComparer.Ordinal);

    public static WeaponMaterials Shared => shared.Value;

    public Material this[string key]
    {
        get
        {
            // Shared by scenes that may be built on several threads at once (the tests do).
            lock (made)
            {
                if (made.TryGetValue(key, out var m))
                    return m;
                m = new Material("weapon " + key);
                if (key != WeaponModels.ArmsMaterial && kit.Textures.TryGetValue(key, out var tex))
                    m.MainTexture = tex;
                made.Add(key, m);
                return m;
            }
        }
    }
}
