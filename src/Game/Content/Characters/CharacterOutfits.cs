using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Weapons;

namespace GrimQuarter.Game.Content.Characters;

/// <summary>How a character is dressed; each outfit plays its kind's animations.</summary>
public enum Outfit { Zombie, Criminal, Boss, Girl, Citizen, Police }

/// <summary>The colours one character is dressed in, picked from its outfit's ranges by its variant.</summary>
public readonly record struct OutfitColors(Color Skin, Color Hair, Color Top, Color Trim, Color Trousers, Color Shoes, Color Accent, int Style);

/// <summary>
/// Dresses the humanoid rig: one closed low-poly mesh per bone part (head with eyes, nose, mouth,
/// ears and hair or a cap; torso with collars, lapels, belts; limbs with sleeves and cuffs; hands;
/// shoes), vertex coloured with one shared material, merged into one skinned mesh so that a body
/// costs one draw however many bones it has.
/// The variant seeds the colours and small style choices (hair or cap, which sleeve is torn), so a
/// crowd of one outfit is not a crowd of twins; meshes are cached per outfit and palette.
/// </summary>
public static class CharacterOutfits
{
    /// <summary>Distinct looks per outfit; variants beyond this repeat.</summary>
    public const int PaletteCount = 8;

    public static readonly Outfit[] All = Enum.GetValues<Outfit>();

    private static readonly Dictionary<(Outfit, int, BoneRole), Mesh> cache = [];
    private static readonly Dictionary<(Outfit, int), Mesh> skins = [];
    private static readonly Lock cacheLock = new();
    private static readonly Lazy<Material> shared = new(() => new Material("Character"));

    /// <summary>The one material every body part is drawn with (the colours are in the vertices).</summary>
    public static Material Material => shared.Value;

    public static CharacterKind KindOf(Outfit outfit) => outfit switch
    {
        Outfit.Zombie => CharacterKind.Zombie,
        Outfit.Criminal or Outfit.Boss => CharacterKind.Criminal,
        _ => CharacterKind.Ally,
    };

    /// <summary>The outfit a kind wears when a template does not choose one.</summary>
    public static Outfit DefaultOf(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => Outfit.Zombie,
        CharacterKind.Criminal => Outfit.Criminal,
        _ => Outfit.Police,
    };

    public static HumanoidProportions ProportionsOf(Outfit outfit) => outfit switch
    {
        // Legs a little shorter than an adult's: the shamble carries the hips at 0.9 m.
        Outfit.Zombie => new HumanoidProportions { HipHeight = 0.9f, ShoulderHalfWidth = 0.19f, UpperLegLength = 0.41f, LowerLegLength = 0.41f },
        Outfit.Boss => new HumanoidProportions { HipHeight = 0.97f, ShoulderHalfWidth = 0.22f, TorsoDepth = 0.24f, HipHalfWidth = 0.11f, LimbThickness = 0.12f },
        // A child of about seven, built at adult leg length and then scaled down as a whole (see
        // BodyScaleOf): the clips set the hips at an adult's height. Relative to that, a bigger
        // head, a shorter torso and shorter arms.
        Outfit.Girl => new HumanoidProportions
        {
            HipHalfWidth = 0.095f,
            SpineLength = 0.12f,
            ChestLength = 0.26f,
            NeckLength = 0.06f,
            HeadSize = 0.3f,
            ShoulderHalfWidth = 0.17f,
            UpperArmLength = 0.27f,
            LowerArmLength = 0.24f,
            HandLength = 0.085f,
            FootLength = 0.22f,
            LimbThickness = 0.1f,
            TorsoDepth = 0.19f,
        },
        _ => new HumanoidProportions(),
    };

    /// <summary>
    /// The scale of the whole body (the root object). The clips place the hips at an adult's
    /// height, so a child is an adult-legged rig scaled down rather than a rig with short legs.
    /// </summary>
    public static float BodyScaleOf(Outfit outfit) => outfit == Outfit.Girl ? 0.68f : 1f;

    /// <summary>The object in the right hand that carries an armed outfit's gun.</summary>
    public const string HeldWeaponName = "Held Weapon";

    /// <summary>The gun an outfit carries in its right hand, if any.</summary>
    public static WeaponModel? WeaponOf(Outfit outfit, int variant) => outfit switch
    {
        Outfit.Criminal => (Palette(variant) % 3) switch { 0 => WeaponModel.AK47, 1 => WeaponModel.MP5, _ => WeaponModel.M1911 },
        Outfit.Boss => WeaponModel.M1911,
        Outfit.Police => Palette(variant) % 2 == 0 ? WeaponModel.M1911 : WeaponModel.M4,
        _ => null,
    };

    private static int Palette(int variant) => ((variant % PaletteCount) + PaletteCount) % PaletteCount;

    /// <summary>
    /// Builds the humanoid bones under <paramref name="root"/> dressed in the outfit (setting the
    /// root's scale to <see cref="BodyScaleOf"/>); with
    /// <paramref name="armed"/> an armed outfit also gets its gun's world model in the right hand.
    /// </summary>
    public static RigDescription Dress(SceneObject root, Outfit outfit, int variant, bool armed = true)
    {
        int palette = Palette(variant);
        root.Placement.LocalScale = new Vector3(BodyScaleOf(outfit));
        var parts = new List<RigidPart>(Enum.GetValues<BoneRole>().Length);
        var rig = HumanoidRigBuilder.Build(root, ProportionsOf(outfit), part =>
        {
            // The part object carries the mesh at true size: its geometry is made for the part's measures.
            part.Part.Placement.LocalScale = Vector3.One;
            parts.Add(CharacterRig.UndrawnPart(part, PartMesh(outfit, palette, part.Role, part.Size), Material));
        });
        CharacterRig.AddSkin(root, parts, Material, () => SkinOf(outfit, palette, root, parts));
        if (armed && WeaponOf(outfit, variant) is { } gun && rig.PathOf(BoneRole.RightHand) is { } handPath)
        {
            var hand = root.Placement.Find(handPath)!;
            var holder = root.Scene.CreateObject(HeldWeaponName, hand);
            holder.Layer = root.Layer;
            // The arm hangs along the hand's −Y in the rest pose: the barrel follows it, the top of
            // the gun faces the hand's front, so raising the arm to aim points the gun ahead.
            holder.Placement.LocalPosition = new Vector3(0f, -ProportionsOf(outfit).HandLength * 0.55f, 0.005f);
            holder.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            WeaponModels.BuildWorld(root.Scene, holder.Placement, gun);
        }
        return rig;
    }

    /// <summary>The colours of a variant (deterministic).</summary>
    public static OutfitColors ColorsOf(Outfit outfit, int variant) => OutfitStyle.Colors(outfit, Palette(variant));

    /// <summary>A fresh (uncached) mesh of one body part of that size, as the rig builder measures it.</summary>
    public static Mesh BuildPartMesh(Outfit outfit, int variant, BoneRole role, Vector3 size)
    {
        int palette = Palette(variant);
        var p = new ModelParts();
        OutfitStyle.BuildPart(p, outfit, OutfitStyle.Colors(outfit, palette), role, size);
        return p.ToMesh($"outfit/{outfit}/{palette}/{role}");
    }

    /// <summary>One skinned mesh per outfit and palette: every copy of that body has the same rest pose.</summary>
    private static Mesh SkinOf(Outfit outfit, int palette, SceneObject root, List<RigidPart> parts)
    {
        lock (cacheLock)
        {
            if (!skins.TryGetValue((outfit, palette), out var m))
                skins.Add((outfit, palette), m = RigidSkin.Build(root.Placement, parts, $"outfit/{outfit}/{palette}/body", dropHiddenFaces: true));
            return m;
        }
    }

    private static Mesh PartMesh(Outfit outfit, int palette, BoneRole role, Vector3 size)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue((outfit, palette, role), out var m))
                return m;
            m = BuildPartMesh(outfit, palette, role, size);
            cache.Add((outfit, palette, role), m);
            return m;
        }
    }
}
