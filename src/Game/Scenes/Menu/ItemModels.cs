/*
 * Turns each store item into a slowly posed display object: a pivot that carries the turning
 * component and a child that carries the scaled, centred model. Build walks the item numbers and
 * asks KitModel about each one; a kit gun goes through BuildKitItem, anything else takes its mesh
 * from All. That list is compiled on first use by the mesh recipes, which place coloured parts
 * through Box, Tube and Pin on one MeshBuilder each. The item number ties everything together, so
 * DisplaySize, KitModel, BuildAll and the returned list must keep the same order.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// The six store item models: the four guns are the content kit's weapon models, the grenade and the
/// first-aid kit are built here from boxes and cylinders with vertex colours. Muzzles point to +X,
/// so the camera in front (looking along +Z) sees each gun side on. Made once per run.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// These go into the mesh as vertex colours, which lets parts of different colours share the
    /// single material handed to Build.
    /// </summary>
    private static readonly Color Gunmetal = new(0.3f, 0.31f, 0.34f);
    private static readonly Color Dark = new(0.15f, 0.15f, 0.17f);
    private static readonly Color Steel = new(0.58f, 0.6f, 0.63f);
    private static readonly Color Wood = new(0.55f, 0.33f, 0.16f);
    private static readonly Color Olive = new(0.27f, 0.32f, 0.16f);
    private static readonly Color Brass = new(0.78f, 0.6f, 0.25f);
    private static readonly Color Lens = new(0.25f, 0.45f, 0.75f);

    /// <summary>
    /// The factory runs at the first read of Value, and later reads get the same array, so building
    /// the menu again compiles nothing new.
    /// </summary>
    private static readonly Lazy<Mesh[]> Meshes = new(BuildAll);

    /// <summary>The longest side each model is scaled to, in metres of the display.</summary>
    private static readonly float[] DisplaySize = [1.35f, 1.5f, 1.6f, 1.5f, 0.55f, 0.75f];

    /// <summary>
    /// Must equal the length of DisplaySize and of the array from BuildAll, since Build indexes
    /// both with every number below it.
    /// </summary>
    public static int Count => 6;

    /// <summary>
    /// The first read compiles all six recipes, even when the caller wants a single mesh.
    /// </summary>
    public static IReadOnlyList<Mesh> All => Meshes.Value;

    /// <summary>
    /// Adds the display models under the parent, each turning on its own (the object the store
    /// shows and hides), scaled to its display size and centred on its pivot.
    /// </summary>
    public static List<SceneObject> Build(Scene s, SceneObject parent, Material material)
    {
        var list = new List<SceneObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            // Items 0 to 3 have a kit model and leave the loop body here; 4 and 5 get null and go
            // on to the meshes built below.
            if (KitModel(i) is { } kit)
            {
                list.Add(BuildKitItem(s, parent, i, kit));
                continue;
            }
            var mesh = All[i];
            var (min, max) = mesh.Bounds;
            var extent = max - min;
            // The longest side decides the scale and the other two follow in proportion. The
            // first-aid kit is 0.304 wide, 0.238 high and 0.098 deep, so its scale is 0.75 /
            // 0.304, about 2.47, and its height becomes about 0.59.
            float scale = DisplaySize[i] / MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            var item = s.CreateObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent.Placement);
            item.AddComponent<GunRotate>();
            // The model hangs on a child so that it can be shifted without moving the pivot, which
            // stays the centre of the turning.
            var body = s.CreateObject("Model", item.Placement);
            body.Placement.LocalScale = new Vector3(scale);
            // The child's position is in the pivot's units, which the child's own scale does not
            // touch, so the centre is multiplied by the scale here. The first-aid kit's middle
            // lies 0.019 above its origin, so the body moves down by about 0.047.
            body.Placement.LocalPosition = -(min + max) * 0.5f * scale;
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            list.Add(item);
        }
        return list;
    }

    /// <summary>The kit's weapon model shown for a store gun; the two consumables keep their own models.</summary>
    public static WeaponModel? KitModel(int item) => item switch
    {
        0 => WeaponModel.MP5,
        1 => WeaponModel.Shotgun,
        2 => WeaponModel.Sniper,
        3 => WeaponModel.M4,
        _ => null,
    };

    /// <summary>The kit's world model, turned so its muzzle points to +X, scaled to the display size, centred on the pivot.</summary>
    private static SceneObject BuildKitItem(Scene s, SceneObject parent, int i, WeaponModel model)
    {
        // Measured before the turn; a quarter turn only swaps the X and Z extents, so the longest
        // side, and with it the scale, stays the same.
        var (min, max) = WeaponModels.WorldGeometry(model).Bounds;
        var extent = max - min;
        float scale = DisplaySize[i] / MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        var item = s.CreateObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent.Placement);
        item.AddComponent<GunRotate>();
        var body = s.CreateObject("Model", item.Placement);
        // A positive quarter turn about Y carries +Z to +X, the direction the store models point.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        body.Placement.LocalRotation = turn;
        body.Placement.LocalScale = new Vector3(scale);
        // Position applies after scale and rotation, so the centre has to go through both before
        // it is negated. A centre at (0, 0, 0.2) with scale 2 becomes (0.4, 0, 0) after the turn,
        // and the body is placed at (-0.4, 0, 0).
        body.Placement.LocalPosition = -Vector3.Transform((min + max) * 0.5f * scale, turn);
        // Built under the body, so the kit's parts inherit its turn, scale and offset. The
        // material given to Build plays no role for these items.
        WeaponModels.BuildWorld(s, body.Placement, model);
        return item;
    }

    /// <summary>
    /// The position in this array is the item number, so a reordering would pair meshes with the
    /// wrong display sizes.
    /// </summary>
    private static Mesh[] BuildAll() => [Mp5(), Shotgun(), Sniper(), M4(), Grenade(), FirstAidKit()];

    /// <summary>
    /// Adds a box rolled about its own centre. A positive roll swings the lower end towards +X, the
    /// muzzle, and a negative one towards the stock, which is how magazines and grips get their
    /// slant.
    /// </summary>
    private static void Box(MeshBuilder b, Color c, Vector3 centre, Vector3 size, float rollDegrees = 0f)
    {
        b.Color = c;
        // Row vectors apply the left matrix first: roll at the origin, then move. The other order
        // would swing the part around the model's origin.
        b.Transform = Matrix4x4.CreateRotationZ(rollDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        b.Box(Vector3.Zero, size);
        // Only the transform is put back. The colour stays set, so code that calls the builder
        // directly must choose its own colour first.
        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>A round part along +X starting at start.</summary>
    private static void Tube(MeshBuilder b, Color c, Vector3 start, float length, float radius, int segments = 14)
    {
        b.Color = c;
        // The builder's cylinder rises along +Y from its base; the turn of minus 90 degrees about
        // Z lays it along +X with the base at start.
        b.Transform = Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(start);
        b.Cylinder(Vector3.Zero, radius, length, segments);
        b.Transform = Matrix4x4.Identity;
    }

    /// <summary>A round part across the gun (along Z), centred.</summary>
    private static void Pin(MeshBuilder b, Color c, Vector3 centre, float length, float radius)
    {
        b.Color = c;
        // Here +Y is turned to +Z, and the base is set back by half the length so that the pin
        // ends up centred on the given point.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre - new Vector3(0f, 0f, length * 0.5f));
        b.Cylinder(Vector3.Zero, radius, length, 10);
        b.Transform = Matrix4x4.Identity;
    }

    private static Mesh Mp5()
    {
        var b = new MeshBuilder();
        Box(b, Gunmetal, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.075f, 0.05f));
        Box(b, Dark, new Vector3(0.13f, -0.035f, 0f), new Vector3(0.13f, 0.05f, 0.056f));
        // Starts at the front face of the body (0.34 / 2 = 0.17) and ends at 0.26, where the
        // thinner tube takes over.
        Tube(b, Dark, new Vector3(0.17f, 0.012f, 0f), 0.09f, 0.018f);
        Tube(b, Gunmetal, new Vector3(0.26f, 0.012f, 0f), 0.05f, 0.011f);
        Box(b, Dark, new Vector3(0.035f, -0.11f, 0f), new Vector3(0.034f, 0.15f, 0.028f), 12f);
        Box(b, Dark, new Vector3(-0.085f, -0.085f, 0f), new Vector3(0.036f, 0.1f, 0.032f), -14f);
        Box(b, Gunmetal, new Vector3(-0.035f, -0.06f, 0f), new Vector3(0.06f, 0.01f, 0.02f));
        // The two rails run from -0.335 to -0.165, so they reach into both the body, which ends at
        // -0.17, and the end plate. Such small overlaps keep gaps from showing between parts.
        Box(b, Dark, new Vector3(-0.25f, 0.015f, 0.018f), new Vector3(0.17f, 0.012f, 0.01f));
        Box(b, Dark, new Vector3(-0.25f, 0.015f, -0.018f), new Vector3(0.17f, 0.012f, 0.01f));
        Box(b, Dark, new Vector3(-0.34f, -0.02f, 0f), new Vector3(0.02f, 0.1f, 0.05f));
        Box(b, Dark, new Vector3(0.14f, 0.05f, 0f), new Vector3(0.012f, 0.03f, 0.012f));
        Box(b, Dark, new Vector3(-0.12f, 0.05f, 0f), new Vector3(0.025f, 0.025f, 0.02f));
        return b.ToMesh("MP5");
    }

    private static Mesh Shotgun()
    {
        var b = new MeshBuilder();
        Box(b, Gunmetal, new Vector3(-0.03f, 0f, 0f), new Vector3(0.22f, 0.07f, 0.048f));
        Tube(b, Gunmetal, new Vector3(0.08f, 0.018f, 0f), 0.52f, 0.014f);
        Tube(b, Dark, new Vector3(0.08f, -0.014f, 0f), 0.4f, 0.013f);
        // Encloses the lower tube and stops 0.001 below the upper one, so the barrel stays visible
        // above it.
        Box(b, Wood, new Vector3(0.25f, -0.016f, 0f), new Vector3(0.16f, 0.038f, 0.042f));
        // The roll lowers the rear end by 0.17 * sin 7°, about 0.02, which is why the end plate
        // below sits at -0.05 when the stock's centre is at -0.03. Change one and the other must
        // follow.
        Box(b, Wood, new Vector3(-0.3f, -0.03f, 0f), new Vector3(0.34f, 0.07f, 0.042f), 7f);
        Box(b, Dark, new Vector3(-0.47f, -0.05f, 0f), new Vector3(0.02f, 0.11f, 0.046f), 7f);
        Box(b, Gunmetal, new Vector3(-0.03f, -0.05f, 0f), new Vector3(0.06f, 0.012f, 0.02f));
        Box(b, Steel, new Vector3(0.59f, 0.035f, 0f), new Vector3(0.01f, 0.012f, 0.008f));
        return b.ToMesh("SHOTGUN");
    }

    private static Mesh Sniper()
    {
        var b = new MeshBuilder();
        Box(b, Olive, new Vector3(0f, 0f, 0f), new Vector3(0.26f, 0.065f, 0.048f));
        Tube(b, Gunmetal, new Vector3(0.13f, 0.008f, 0f), 0.62f, 0.012f);
        Tube(b, Dark, new Vector3(0.68f, 0.008f, 0f), 0.07f, 0.019f);
        Box(b, Olive, new Vector3(0.24f, -0.01f, 0f), new Vector3(0.22f, 0.05f, 0.046f));
        Box(b, Olive, new Vector3(-0.28f, -0.025f, 0f), new Vector3(0.32f, 0.075f, 0.044f), 5f);
        Box(b, Olive, new Vector3(-0.24f, 0.025f, 0f), new Vector3(0.16f, 0.025f, 0.04f));
        Box(b, Dark, new Vector3(-0.45f, -0.04f, 0f), new Vector3(0.025f, 0.12f, 0.048f), 5f);
        Box(b, Olive, new Vector3(-0.1f, -0.07f, 0f), new Vector3(0.036f, 0.1f, 0.032f), -18f);
        // The scope, with its mounts and a glint of glass at each end.
        Tube(b, Dark, new Vector3(-0.12f, 0.075f, 0f), 0.3f, 0.022f, 16);
        Tube(b, Dark, new Vector3(0.16f, 0.075f, 0f), 0.05f, 0.03f, 16);
        Tube(b, Dark, new Vector3(-0.16f, 0.075f, 0f), 0.05f, 0.027f, 16);
        // Begins just inside the front bell, which ends at 0.21, and comes out 0.002 beyond it, so
        // the glass shows with a dark rim 0.003 wide around it.
        Tube(b, Lens, new Vector3(0.209f, 0.075f, 0f), 0.003f, 0.027f, 16);
        // The mounts span 0.03 to 0.06 in height, sinking into the body (top at 0.0325) and into
        // the scope tube (bottom at 0.053).
        Box(b, Gunmetal, new Vector3(-0.06f, 0.045f, 0f), new Vector3(0.02f, 0.03f, 0.02f));
        Box(b, Gunmetal, new Vector3(0.08f, 0.045f, 0f), new Vector3(0.02f, 0.03f, 0.02f));
        Pin(b, Steel, new Vector3(-0.05f, 0.02f, -0.04f), 0.05f, 0.006f);
        Box(b, Dark, new Vector3(0.36f, -0.09f, 0.015f), new Vector3(0.012f, 0.16f, 0.01f), -25f);
        Box(b, Dark, new Vector3(0.36f, -0.09f, -0.015f), new Vector3(0.012f, 0.16f, 0.01f), -25f);
        return b.ToMesh("SNIPER");
    }

    private static Mesh M4()
    {
        var b = new MeshBuilder();
        Box(b, Gunmetal, new Vector3(0f, 0f, 0f), new Vector3(0.27f, 0.075f, 0.05f));
        Box(b, Dark, new Vector3(0.26f, 0f, 0f), new Vector3(0.25f, 0.06f, 0.055f));
        Box(b, Gunmetal, new Vector3(0.26f, 0.036f, 0f), new Vector3(0.25f, 0.012f, 0.03f));
        Tube(b, Gunmetal, new Vector3(0.38f, 0.005f, 0f), 0.17f, 0.01f);
        Tube(b, Dark, new Vector3(0.55f, 0.005f, 0f), 0.04f, 0.014f);
        Box(b, Dark, new Vector3(0.36f, 0.055f, 0f), new Vector3(0.012f, 0.05f, 0.012f));
        // The bar's underside is at 0.055 and the body's top at 0.0375; the two posts below bridge
        // that opening.
        Box(b, Dark, new Vector3(-0.03f, 0.065f, 0f), new Vector3(0.16f, 0.02f, 0.02f));
        Box(b, Dark, new Vector3(-0.1f, 0.05f, 0f), new Vector3(0.014f, 0.04f, 0.014f));
        Box(b, Dark, new Vector3(0.05f, 0.05f, 0f), new Vector3(0.014f, 0.04f, 0.014f));
        Box(b, Dark, new Vector3(0.06f, -0.11f, 0f), new Vector3(0.036f, 0.15f, 0.03f), 10f);
        Box(b, Dark, new Vector3(-0.08f, -0.085f, 0f), new Vector3(0.036f, 0.1f, 0.032f), -16f);
        // Tubes grow towards +X, so a part behind the body starts at its far end. This one runs
        // from -0.36 to -0.13 and enters the body's back by 0.005.
        Tube(b, Gunmetal, new Vector3(-0.36f, 0.01f, 0f), 0.23f, 0.015f);
        Box(b, Dark, new Vector3(-0.3f, -0.005f, 0f), new Vector3(0.17f, 0.065f, 0.045f), 3f);
        Box(b, Dark, new Vector3(-0.39f, -0.01f, 0f), new Vector3(0.02f, 0.095f, 0.05f));
        return b.ToMesh("M4");
    }

    /// <summary>A first-aid case: a white box with a red cross on both faces, a handle on top and a clasp.</summary>
    private static Mesh FirstAidKit()
    {
        var b = new MeshBuilder();
        var white = new Color(0.9f, 0.9f, 0.88f);
        var red = new Color(0.8f, 0.1f, 0.1f);
        Box(b, white, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.09f));
        // Slightly larger than the case in width and depth, so the band stands 0.002 proud all
        // round instead of sharing its faces.
        Box(b, Dark, new Vector3(0f, 0f, 0f), new Vector3(0.304f, 0.012f, 0.094f));
        // Each cross is sunk 0.001 into the case and rises to 0.048, just over the band at 0.047,
        // so the band does not cut through it.
        foreach (float z in new[] { -0.046f, 0.046f })
        {
            Box(b, red, new Vector3(0f, 0f, z), new Vector3(0.1f, 0.032f, 0.004f));
            Box(b, red, new Vector3(0f, 0f, z), new Vector3(0.032f, 0.1f, 0.004f));
        }
        Box(b, Dark, new Vector3(-0.05f, 0.115f, 0f), new Vector3(0.012f, 0.03f, 0.016f));
        Box(b, Dark, new Vector3(0.05f, 0.115f, 0f), new Vector3(0.012f, 0.03f, 0.016f));
        Box(b, Dark, new Vector3(0f, 0.132f, 0f), new Vector3(0.112f, 0.012f, 0.02f));
        Box(b, Steel, new Vector3(0f, 0.09f, 0.047f), new Vector3(0.03f, 0.02f, 0.006f));
        return b.ToMesh("FIRST-AID KIT");
    }

    private static Mesh Grenade()
    {
        var b = new MeshBuilder { Color = Olive };
        b.Sphere(Vector3.Zero, 0.032f, 16, 10, stretchY: 0.008f);
        b.Color = Dark;
        // The cylinder grows upwards from its base, so lowering it by half its 0.01 height centres
        // the band on the body's middle.
        b.Transform = Matrix4x4.CreateTranslation(0f, -0.005f, 0f);
        b.Cylinder(Vector3.Zero, 0.0335f, 0.01f, 16);
        b.Transform = Matrix4x4.Identity;
        b.Color = Steel;
        b.Cylinder(new Vector3(0f, 0.036f, 0f), 0.012f, 0.02f, 12);
        Box(b, Steel, new Vector3(0.018f, 0.028f, 0f), new Vector3(0.01f, 0.06f, 0.012f), 12f);
        Pin(b, Brass, new Vector3(-0.004f, 0.047f, 0f), 0.03f, 0.003f);
        // The roll turns the square within its own plane, so it stands on a corner.
        Box(b, Brass, new Vector3(-0.004f, 0.047f, -0.022f), new Vector3(0.022f, 0.022f, 0.003f), 45f);
        return b.ToMesh("GRENADE");
    }
}
