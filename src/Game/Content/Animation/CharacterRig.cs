using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Characters;

namespace GrimQuarter.Game.Content.Animation;

/// <summary>Colours of a segmented character; its materials are made once and shared by every body dressed with it.</summary>
public sealed class CharacterLook
{
    public CharacterLook(string name, Color skin, Color top, Color trousers, Color shoes, HumanoidProportions? proportions = null)
    {
        Skin = new Material(name + " skin") { Color = skin };
        Top = new Material(name + " top") { Color = top };
        Trousers = new Material(name + " trousers") { Color = trousers };
        Shoes = new Material(name + " shoes") { Color = shoes };
        Proportions = proportions ?? new HumanoidProportions();
    }

    public Material Skin { get; }
    public Material Top { get; }
    public Material Trousers { get; }
    public Material Shoes { get; }
    public HumanoidProportions Proportions { get; }

    public Material For(BoneRole role) => role switch
    {
        BoneRole.Head or BoneRole.Neck or BoneRole.LeftHand or BoneRole.RightHand or BoneRole.LeftLowerArm or BoneRole.RightLowerArm => Skin,
        BoneRole.Spine or BoneRole.Chest or BoneRole.LeftUpperArm or BoneRole.RightUpperArm => Top,
        BoneRole.LeftFoot or BoneRole.RightFoot => Shoes,
        _ => Trousers,
    };
}

/// <summary>
/// A character body for templates: the humanoid bones, a mesh per bone part, and an animator with
/// the kind's controller. The parts are drawn as one skinned mesh on the bones (one draw per body,
/// ragdoll or not); each part keeps its own mesh, undrawn, for what is sized by it (hit colliders).
/// </summary>
public static class CharacterRig
{
    /// <summary>The object under the body's root that draws it.</summary>
    public const string SkinName = "Skin";

    private static readonly Lazy<Mesh> UnitBox = new(() => MeshBuilder.Box("Body part", Vector3.One));

    public static readonly CharacterLook ZombieLook = new("Zombie", new Color(0.46f, 0.58f, 0.4f), new Color(0.36f, 0.31f, 0.26f), new Color(0.25f, 0.24f, 0.22f), new Color(0.15f, 0.13f, 0.12f),
        new HumanoidProportions { HipHeight = 0.9f, ShoulderHalfWidth = 0.19f });
    public static readonly CharacterLook CriminalLook = new("Criminal", new Color(0.8f, 0.64f, 0.5f), new Color(0.14f, 0.16f, 0.26f), new Color(0.12f, 0.12f, 0.14f), new Color(0.08f, 0.08f, 0.08f));
    public static readonly CharacterLook AllyLook = new("Ally", new Color(0.62f, 0.46f, 0.34f), new Color(0.3f, 0.38f, 0.22f), new Color(0.26f, 0.28f, 0.2f), new Color(0.2f, 0.15f, 0.1f));

    public static CharacterLook LookOf(CharacterKind kind) => kind switch
    {
        CharacterKind.Zombie => ZombieLook,
        CharacterKind.Criminal => CriminalLook,
        _ => AllyLook,
    };

    /// <summary>
    /// Builds the body under root (facing root's forward) and returns its animator: dressed in the
    /// kind's default outfit (unarmed), or as plain boxes in the colours of a given look.
    /// </summary>
    public static Animator Build(SceneObject root, CharacterKind kind, CharacterLook? look = null)
    {
        if (look == null)
            return Build(root, CharacterOutfits.DefaultOf(kind), 0, armed: false);
        var l = look;
        var byMaterial = new Dictionary<Material, List<RigidPart>>();
        var rig = HumanoidRigBuilder.Build(root, l.Proportions, part =>
        {
            var material = l.For(part.Role);
            if (!byMaterial.TryGetValue(material, out var list))
                byMaterial[material] = list = [];
            list.Add(UndrawnPart(part, UnitBox.Value, material));
        });
        // Plain boxes in four colours: a skin per colour, built for this body alone.
        foreach (var (material, parts) in byMaterial)
            AddSkin(root, parts, material, () => RigidSkin.Build(root.Placement, parts, $"{material.Name} body", dropHiddenFaces: true));
        return root.AddComponent(new Animator { Controller = AnimationLibrary.Character(kind), Rig = rig });
    }

    /// <summary>A part's own renderer, switched off (the skin draws it), and the part for the skin.</summary>
    internal static RigidPart UndrawnPart(RigPart part, Mesh mesh, Material material)
    {
        var r = part.Part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Enabled = false;
        return new RigidPart(part.Part.Placement.Parent!, part.Part.Placement, mesh);
    }

    /// <summary>The object that draws the parts in one go, on their bones.</summary>
    internal static SkinnedMeshRenderer AddSkin(SceneObject root, List<RigidPart> parts, Material material, Func<Mesh> mesh)
    {
        var skin = root.Scene.CreateObject(SkinName, root.Placement);
        skin.Layer = root.Layer;
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh();
        r.Bones = RigidSkin.BonesOf(parts);
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Builds a body dressed in an outfit (colours and small details seeded by the variant), with
    /// the outfit's gun in the right hand when armed, and the animator of the outfit's kind.
    /// </summary>
    public static Animator Build(SceneObject root, Outfit outfit, int variant, bool armed = true)
    {
        var rig = CharacterOutfits.Dress(root, outfit, variant, armed);
        return root.AddComponent(new Animator { Controller = AnimationLibrary.Character(CharacterOutfits.KindOf(outfit)), Rig = rig });
    }
}
