/*
 * Checks the weapon models in two forms, the view model seen in first person and the world model.
 * Some tests read the geometry directly for closed meshes, triangle budgets and materials; others
 * build the model as scene objects in a TestHost and inspect the placements that result. Walk
 * gathers markers and layers from such a built tree, and Bounds gives the extent that the markers
 * are compared with. Coordinates have the grip at the origin and the barrel along +Z.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Weapons;

namespace GrimQuarter.Game.Tests.Content.Weapons;

public sealed class WeaponModelTests : IDisposable
{
    private const int WeaponLayer = 8;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// host, and Dispose closes it afterwards.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pairs each model with true for its view form and false for its world form.
    /// </summary>
    public static TheoryData<WeaponModel, bool> ModelsAndViews()
    {
        var data = new TheoryData<WeaponModel, bool>();
        foreach (var m in WeaponModels.All)
        {
            data.Add(m, true);
            data.Add(m, false);
        }
        return data;
    }

    /// <summary>
    /// Joins the boxes of the meshes into one, leaving out the arms if gunOnly is set. The start
    /// values are inside out so that the first mesh replaces them; if all meshes are skipped they
    /// come back unchanged, with Min above Max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(WeaponGeometry g, bool gunOnly)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (material, mesh) in g.Meshes)
        {
            if (gunOnly && material == WeaponModels.ArmsMaterial)
                continue;
            var (a, b) = mesh.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(ModelsAndViews))]
    public void Meshes_are_closed_agree_with_their_winding_and_keep_the_budget(WeaponModel model, bool view)
    {
        var g = view ? WeaponModels.ViewGeometry(model) : WeaponModels.WorldGeometry(model);
        Assert.NotEmpty(g.Meshes);
        foreach (var mesh in g.Meshes.Values)
        {
            MeshChecks.AssertClosed(mesh);
            MeshChecks.AssertWindingAndNormals(mesh);
        }
        // Both ends are allowed. The view form gets the larger budget of 2500 triangles, against
        // 1500 for the world form.
        Assert.InRange(g.TriangleCount, 12, view ? 2500 : 1500);
        // A view model holds the gun with hands; a world model is the gun alone.
        Assert.Equal(view || model == WeaponModel.Hands, g.Meshes.ContainsKey(WeaponModels.ArmsMaterial));
    }

    [Theory]
    [MemberData(nameof(ModelsAndViews))]
    public void One_muzzle_at_the_front_and_one_ejection_point_on_the_gun_both_ahead_of_the_grip(WeaponModel model, bool view)
    {
        // Filled in by the callback below, so it can only be used once Load has run it.
        SceneObject root = null!;
        host.Load(s =>
        {
            var holder = s.CreateObject("Weapon");
            holder.Layer = WeaponLayer;
            // The view form hangs under the rig's animated object, the world form directly under
            // the holder. Both get the layer before the model is built, because the test sets none
            // on the model's own objects yet expects to find it on all of them.
            var animated = WeaponViewRig.Build(holder);
            animated.Layer = WeaponLayer;
            root = view ? WeaponModels.BuildView(s, animated.Placement, model) : WeaponModels.BuildWorld(s, holder.Placement, model);
        });
        var muzzles = new List<Placement>();
        var ejects = new List<Placement>();
        var layers = new List<int>();
        Walk(root.Placement, muzzles, ejects, layers);
        var muzzle = Assert.Single(muzzles);
        var eject = Assert.Single(ejects);
        // Both markers must be direct children of the root. Their local positions are then in the
        // same space as the geometry's points and can be compared without a transform.
        Assert.Same(root.Placement, muzzle.Parent);
        Assert.Same(root.Placement, eject.Parent);
        // Everything sits on the holder's layer, so the weapon camera (not the world camera) draws a view model.
        Assert.All(layers, l => Assert.Equal(WeaponLayer, l));

        var g = view ? WeaponModels.ViewGeometry(model) : WeaponModels.WorldGeometry(model);
        // Measured on the world form in both cases, so the hands of a view model cannot stretch
        // the gun's extent. Hands is the exception: its world form carries the arms material too,
        // so that is kept in.
        var (min, max) = Bounds(WeaponModels.WorldGeometry(model), gunOnly: model != WeaponModel.Hands);
        Assert.Equal(g.Muzzle, muzzle.LocalPosition);
        Assert.Equal(g.ShellEject, eject.LocalPosition);
        // The grip is the origin: flashes and casings come from ahead of it.
        Assert.True(g.Muzzle.Z > 0.02f, $"{model}: muzzle {g.Muzzle} is not ahead of the grip");
        Assert.True(g.ShellEject.Z > 0f && g.ShellEject.Z < g.Muzzle.Z, $"{model}: ejection point {g.ShellEject} is not between grip and muzzle");
        // The muzzle is the front of the gun, the ejection point on it.
        Assert.True(g.Muzzle.Z >= max.Z - 0.01f, $"{model}: muzzle {g.Muzzle} is behind the gun's front {max.Z}");
        var slack = new Vector3(0.012f);
        // Clamp returns a point unchanged only if it already lies within the box, so equality
        // tests all three axes at once. If the gun reaches X = 0.020, the slack allows 0.032; a
        // point at 0.040 would be clamped and fail.
        Assert.True(Vector3.Clamp(g.ShellEject, min - slack, max + slack) == g.ShellEject, $"{model}: ejection point {g.ShellEject} is off the gun {min}..{max}");
        // View and world models agree on both points.
        Assert.Equal(WeaponModels.WorldGeometry(model).Muzzle, WeaponModels.ViewGeometry(model).Muzzle);
        Assert.Equal(WeaponModels.WorldGeometry(model).ShellEject, WeaponModels.ViewGeometry(model).ShellEject);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void At_rest_the_muzzle_is_in_the_weapon_cameras_view_beyond_its_near_plane(WeaponModel model)
    {
        // The player's weapon camera: 55 degrees high, near plane 0.45 m, 16:9.
        const float near = 0.45f, aspect = 16f / 9f;
        // Dividing by 360 instead of 180 gives half the angle: tan 27.5° is about 0.52. At a
        // distance of 1 m the view therefore reaches 0.52 m up and down and, times the aspect,
        // about 0.93 m to each side.
        float t = MathF.Tan(55f * MathF.PI / 360f);
        Placement muzzle = null!, grip = null!;
        host.Load(s =>
        {
            // The camera object is never moved or turned, and the checks below read world
            // positions as positions relative to the camera, looking along +Z. Giving it another
            // pose would invalidate them.
            var cam = s.CreateObject("Weapon Camera");
            var weapon = s.CreateObject("Weapon", cam.Placement);
            weapon.Placement.LocalPosition = WeaponModels.ViewRestPosition(model);
            var root = WeaponModels.BuildView(s, WeaponViewRig.Build(weapon).Placement, model);
            muzzle = root.Placement.Find(WeaponModels.MuzzleName)!;
            grip = root.Placement;
        });
        foreach (var (name, p) in new[] { ("muzzle", muzzle.Position), ("grip", grip.Position) })
        {
            Assert.True(p.Z > near, $"{model}: the {name} at {p} is inside the near plane");
            if (name == "muzzle")
            {
                // Dividing by the half width at that depth gives a screen position where −1 and 1
                // are the edges, so 0.9 keeps a margin. A muzzle at X = 0.2 and Z = 0.8 lands at
                // about 0.27. The grip skips this test: it may be out of frame, but not inside the
                // near plane.
                Assert.InRange(p.X / (p.Z * t * aspect), -0.9f, 0.9f);
                Assert.InRange(p.Y / (p.Z * t), -0.9f, 0.9f);
            }
        }
        // Held in the lower half of the view (the bow, held up, excepted), right of centre for one-handed guns.
        if (model != WeaponModel.Bow)
            Assert.True(grip.Position.Y < 0f);
        if (model is WeaponModel.M1911 or WeaponModel.Knife or WeaponModel.Grenade)
            Assert.True(grip.Position.X > 0f);
    }

    public static TheoryData<WeaponModel> Models() => [.. WeaponModels.All];

    [Fact]
    public void Every_model_moves_with_a_clip_set_and_guns_use_the_kit_textures()
    {
        // Looks for the value among the defined members of WeaponKind, so a number cast to the
        // enum without a matching member would fail.
        foreach (var m in WeaponModels.All)
            Assert.Contains(WeaponModels.MotionOf(m), Enum.GetValues<WeaponKind>());
        Assert.Equal(WeaponKind.Rifle, WeaponModels.MotionOf(WeaponModel.AK47));
        Assert.Equal(WeaponKind.Sniper, WeaponModels.MotionOf(WeaponModel.Sniper));
        Assert.Equal(WeaponKind.Melee, WeaponModels.MotionOf(WeaponModel.Knife));
        Assert.Equal(WeaponKind.Bow, WeaponModels.MotionOf(WeaponModel.Bow));
        var materials = new HashSet<string>();
        foreach (var m in WeaponModels.All)
            materials.UnionWith(WeaponModels.WorldGeometry(m).Meshes.Keys);
        // The first set is the required minimum. It is held against the materials of all models
        // together, so no single gun needs all four, and further materials are allowed.
        Assert.Superset(new HashSet<string> { Game.Content.TextureNames.Metal, Game.Content.TextureNames.Wood, Game.Content.TextureNames.Rubber, Game.Content.TextureNames.Paint }, materials);
        var kit = new WeaponMaterials(Game.Content.ContentKit.Shared);
        // Asking twice must return the same material object, not an equal new one.
        Assert.Same(kit[Game.Content.TextureNames.Metal], kit[Game.Content.TextureNames.Metal]);
        Assert.NotNull(kit[Game.Content.TextureNames.Wood].MainTexture);
        Assert.Null(kit[WeaponModels.ArmsMaterial].MainTexture);
    }

    /// <summary>
    /// Visits the placement itself and then its children, depth first, adding to the caller's
    /// lists. It goes on after a match, so a duplicate marker ends up in the list and makes
    /// Assert.Single fail.
    /// </summary>
    private static void Walk(Placement p, List<Placement> muzzles, List<Placement> ejects, List<int> layers)
    {
        layers.Add(p.Object.Layer);
        if (p.Object.Name == WeaponModels.MuzzleName)
            muzzles.Add(p);
        if (p.Object.Name == WeaponModels.ShellEjectName)
            ejects.Add(p);
        foreach (var c in p.Children)
            Walk(c, muzzles, ejects, layers);
    }
}
