/*
 * Builds character bodies from an outfit and variant and checks their meshes, weapons, colours,
 * height and default choices. Body loads each character through CharacterRig.Build, and the tests
 * then walk its renderers or placements, stepping the host first where the pose matters. The world
 * is read with y 0 as the ground and +Z as the way the body faces. Parts of the body are told
 * apart from weapon meshes by the object name HumanoidRigBuilder.PartName.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Content.Weapons;
using N = GrimQuarter.Game.Content.Animation.AnimatorNames;

namespace GrimQuarter.Game.Tests.Content.Characters;

public sealed class CharacterOutfitTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Loads a scene holding one body and returns its Animator. Armed is the default, so tests that
    /// measure the body alone must pass false.
    /// </summary>
    private Animator Body(Outfit outfit, int variant, bool armed = true)
    {
        Animator anim = null!;
        host.Load(s => anim = CharacterRig.Build(s.CreateObject("Body"), outfit, variant, armed));
        return anim;
    }

    public static TheoryData<Outfit, int> OutfitsAndVariants()
    {
        var data = new TheoryData<Outfit, int>();
        foreach (var o in CharacterOutfits.All)
        {
            // Gives variants 1, 6 and 11, which are spread out instead of being the first three.
            for (int v = 0; v < 3; v++)
                data.Add(o, v * 5 + 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OutfitsAndVariants))]
    public void Every_part_is_a_closed_mesh_on_its_bone_within_budget(Outfit outfit, int variant)
    {
        var anim = Body(outfit, variant);
        var renderers = anim.Object.GetComponentsInChildren<MeshRenderer>();
        int triangles = 0;
        int bodyParts = 0;
        foreach (var r in renderers)
        {
            // Counts the triangles of each renderer, weapon included, towards the budget. The
            // shape checks below the name test apply to body parts only.
            triangles += r.Mesh!.TriangleCount;
            if (r.Object.Name != HumanoidRigBuilder.PartName)
                continue;
            bodyParts++;
            MeshChecks.AssertClosed(r.Mesh);
            MeshChecks.AssertWindingAndNormals(r.Mesh);
            // Meshes are made at true size: a part left scaled would stretch them a second time.
            Assert.Equal(Vector3.One, r.Placement.LocalScale);
            // The geometry wraps its segment: centred near the part's origin, not left at the feet.
            var (min, max) = r.Mesh.Bounds;
            Assert.True(((min + max) * 0.5f).Length() < 0.12f, $"{r.Mesh.Name} is off its bone: {min}..{max}");
            Assert.True((max - min).Length() > 0.05f, $"{r.Mesh.Name} is a speck");
        }
        // One part per BoneRole: a bone left without a mesh, or given two, changes the count.
        Assert.Equal(Enum.GetValues<BoneRole>().Length, bodyParts);
        Assert.InRange(triangles, 400, 3000);
    }

    [Theory]
    [InlineData(Outfit.Criminal, 0)]
    [InlineData(Outfit.Criminal, 1)]
    [InlineData(Outfit.Criminal, 2)]
    [InlineData(Outfit.Boss, 0)]
    [InlineData(Outfit.Police, 0)]
    [InlineData(Outfit.Police, 1)]
    public void An_armed_outfit_aims_its_gun_ahead_when_the_arm_comes_up(Outfit outfit, int variant)
    {
        var anim = Body(outfit, variant);
        var hand = anim.GetBone(BoneRole.RightHand)!;
        var muzzles = new List<Placement>();
        Collect(anim.Placement, WeaponModels.MuzzleName, muzzles);
        // Exactly one muzzle in the whole hierarchy, so a missing gun and a second gun both fail
        // here.
        var muzzle = Assert.Single(muzzles);
        Assert.True(muzzle.IsChildOf(hand), "the gun hangs from the right hand");

        // At rest the arm hangs and the barrel points at the ground.
        host.Step();
        var grip = muzzle.Parent!.Position;
        Assert.True(muzzle.Position.Y < grip.Y - 0.1f, $"rest: muzzle {muzzle.Position} should be below the grip {grip}");

        // Aiming raises the arm: the muzzle is then out in front at about shoulder height.
        anim.SetInteger(N.AnimState, N.StateAttack);
        host.StepSeconds(1.0);
        var chest = anim.GetBone(BoneRole.Chest)!.Position;
        Assert.True(muzzle.Position.Z > chest.Z + 0.5f, $"aiming: muzzle {muzzle.Position} should be ahead of the chest {chest}");
        Assert.InRange(muzzle.Position.Y, chest.Y - 0.1f, chest.Y + 0.6f);
        var forward = muzzle.Position - muzzle.Parent!.Position;
        // The direction from the muzzle's parent to the muzzle stands for the barrel. A dot
        // product above 0.8 allows about 37 degrees away from straight ahead.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), Vector3.UnitZ) > 0.8f, $"aiming: the barrel runs along {forward}");
    }

    [Theory]
    [InlineData(Outfit.Zombie)]
    [InlineData(Outfit.Girl)]
    [InlineData(Outfit.Citizen)]
    public void Unarmed_outfits_carry_nothing(Outfit outfit)
    {
        // Variant 3 is used for both checks. Body leaves armed at true, so the missing weapon has
        // to come from the outfit and not from the flag.
        Assert.Null(CharacterOutfits.WeaponOf(outfit, 3));
        var anim = Body(outfit, 3);
        Assert.Equal(Enum.GetValues<BoneRole>().Length, anim.Object.GetComponentsInChildren<MeshRenderer>().Count);
    }

    [Fact]
    public void Variants_vary_deterministically_and_zombies_are_green()
    {
        // Identical palettes collapse in the set, so its size is the number of distinct looks.
        // More than three quarters of the outfit and variant pairs must differ: 24 pairs would
        // need at least 19.
        var seen = new HashSet<OutfitColors>();
        foreach (var o in CharacterOutfits.All)
        {
            for (int v = 0; v < CharacterOutfits.PaletteCount; v++)
            {
                var c = CharacterOutfits.ColorsOf(o, v);
                Assert.Equal(c, CharacterOutfits.ColorsOf(o, v));
                // Variants repeat after PaletteCount, so a number past the end is valid and wraps
                // to the start.
                Assert.Equal(c, CharacterOutfits.ColorsOf(o, v + CharacterOutfits.PaletteCount));
                seen.Add(c);
                if (o == Outfit.Zombie)
                    Assert.True(c.Skin.G > c.Skin.R && c.Skin.G > c.Skin.B, $"zombie skin {c.Skin} is not pale green");
                else
                    Assert.True(c.Skin.R > c.Skin.G, $"{o} skin {c.Skin} is not a human tone");
            }
        }
        // Nearly every palette is its own look.
        Assert.True(seen.Count > CharacterOutfits.All.Length * CharacterOutfits.PaletteCount * 3 / 4, $"only {seen.Count} distinct looks");
        Assert.NotEqual(CharacterOutfits.ColorsOf(Outfit.Citizen, 0), CharacterOutfits.ColorsOf(Outfit.Citizen, 1));
        // Negative variants wrap too: -1 is the last palette. A plain % in C# would give -1 here,
        // so the index has to be brought back into range.
        Assert.Equal(CharacterOutfits.ColorsOf(Outfit.Zombie, -1), CharacterOutfits.ColorsOf(Outfit.Zombie, CharacterOutfits.PaletteCount - 1));
    }

    [Fact]
    public void Everyone_stands_on_the_ground_the_girl_is_a_child_and_the_boss_is_the_broadest()
    {
        // Measures an idle body from its renderers' world bounds, checks that its lowest point is
        // near the ground and returns the highest. Bodies are unarmed so that a gun cannot stretch
        // the bounds.
        float Top(Outfit o)
        {
            var anim = Body(o, 0, armed: false);
            host.StepSeconds(0.5); // the idle clip sets the hips
            float top = float.MinValue, bottom = float.MaxValue;
            foreach (var r in anim.Object.GetComponentsInChildren<MeshRenderer>())
            {
                top = MathF.Max(top, r.WorldBounds.Max.Y);
                bottom = MathF.Min(bottom, r.WorldBounds.Min.Y);
            }
            // A bent knee may dip a toe a few centimetres; a body built for other hips floats or sinks.
            Assert.True(bottom is > -0.08f and < 0.04f, $"{o} stands at {bottom}");
            return top;
        }
        // The returned heights are dropped; the loop is there for the ground check inside Top.
        foreach (var o in CharacterOutfits.All)
            Top(o);
        float girl = Top(Outfit.Girl), citizen = Top(Outfit.Citizen);
        Assert.InRange(girl, 1.0f, 1.35f);
        Assert.InRange(citizen, 1.65f, 1.95f);
        Assert.True(CharacterOutfits.ProportionsOf(Outfit.Boss).ShoulderHalfWidth > CharacterOutfits.ProportionsOf(Outfit.Criminal).ShoulderHalfWidth);
    }

    [Theory]
    [InlineData(CharacterKind.Zombie, Outfit.Zombie)]
    [InlineData(CharacterKind.Criminal, Outfit.Criminal)]
    [InlineData(CharacterKind.Ally, Outfit.Police)]
    public void A_kind_built_without_an_outfit_wears_its_default_and_plays_its_kind(CharacterKind kind, Outfit outfit)
    {
        Animator anim = null!;
        host.Load(s => anim = CharacterRig.Build(s.CreateObject("Body"), kind));
        // DefaultOf and KindOf must agree in both directions for these pairs, or a body would wear
        // one kind's clothes and play another's clips.
        Assert.Equal(outfit, CharacterOutfits.DefaultOf(kind));
        Assert.Equal(kind, CharacterOutfits.KindOf(outfit));
        Assert.Same(AnimationLibrary.Character(kind), anim.Controller);
        var head = anim.GetBone(BoneRole.Head)!.Find(HumanoidRigBuilder.PartName)!.Object.GetComponent<MeshRenderer>()!;
        // The mesh name carries the outfit between slashes, such as "/Police/", which shows which
        // outfit was really built.
        Assert.Contains("/" + outfit + "/", head.Mesh!.Name);
        Assert.Same(CharacterOutfits.Material, head.Material);
    }

    /// <summary>
    /// Adds p itself and its descendants with the given name to found, depth first. It carries on
    /// below a match, so duplicates are collected as well and the caller can insist on a single
    /// one.
    /// </summary>
    private static void Collect(Placement p, string name, List<Placement> found)
    {
        if (p.Object.Name == name)
            found.Add(p);
        foreach (var c in p.Children)
            Collect(c, name, found);
    }
}
