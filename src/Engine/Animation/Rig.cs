using System.Numerics;

namespace GrimQuarter.Engine.Animation;

/// <summary>The parts of a humanoid body that code looks bones up by.</summary>
public enum BoneRole
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Which object (by path from the animator's object) plays each role.</summary>
public sealed class RigDescription
{
    private readonly Dictionary<BoneRole, string> paths = [];

    public IReadOnlyDictionary<BoneRole, string> Paths => paths;

    public RigDescription Set(BoneRole role, string path)
    {
        paths[role] = path;
        return this;
    }

    public string? PathOf(BoneRole role) => paths.GetValueOrDefault(role);
}

/// <summary>Body measures in metres for the rig builder; the defaults are an adult of about 1.8 m.</summary>
public sealed record HumanoidProportions
{
    public float HipHeight { get; init; } = 0.95f;
    public float HipHalfWidth { get; init; } = 0.1f;
    public float SpineLength { get; init; } = 0.16f;
    public float ChestLength { get; init; } = 0.3f;
    public float NeckLength { get; init; } = 0.08f;
    public float HeadSize { get; init; } = 0.24f;
    public float ShoulderHalfWidth { get; init; } = 0.2f;
    public float UpperArmLength { get; init; } = 0.3f;
    public float LowerArmLength { get; init; } = 0.27f;
    public float HandLength { get; init; } = 0.09f;
    public float UpperLegLength { get; init; } = 0.44f;
    public float LowerLegLength { get; init; } = 0.43f;
    public float FootLength { get; init; } = 0.24f;
    public float LimbThickness { get; init; } = 0.11f;
    public float TorsoDepth { get; init; } = 0.2f;
}

/// <summary>
/// One rigid body part of a built rig: an object under its bone, centred on the segment and scaled
/// to its size, ready for a unit-cube mesh.
/// </summary>
public readonly record struct RigPart(BoneRole Role, SceneObject Part, Vector3 Size);

/// <summary>
/// Builds a humanoid bone hierarchy under an object (hips, spine, chest, neck, head, arms, legs),
/// one scene object per bone, with bones in their rest pose: standing, arms hanging, facing +Z.
/// Each bone gets a child "Part" object sized to the segment for a rigid mesh, so no skinning is
/// needed. Bone names are the role names, so paths read "Hips/Spine/Chest/Neck/Head".
/// </summary>
public static class HumanoidRigBuilder
{
    public const string PartName = "Part";

    public static RigDescription Build(SceneObject root, HumanoidProportions? proportions = null, Action<RigPart>? dressPart = null)
    {
        var p = proportions ?? new HumanoidProportions();
        var rig = new RigDescription();
        var scene = root.Scene;

        SceneObject Bone(BoneRole role, SceneObject parent, Vector3 localPos, Vector3 partCentre, Vector3 partSize)
        {
            var bone = scene.CreateObject(role.ToString(), parent.Placement);
            bone.Placement.LocalPosition = localPos;
            rig.Set(role, PathFrom(root, bone));
            var part = scene.CreateObject(PartName, bone.Placement);
            part.Placement.LocalPosition = partCentre;
            part.Placement.LocalScale = partSize;
            dressPart?.Invoke(new RigPart(role, part, partSize));
            return bone;
        }

        float t = p.LimbThickness;
        var hips = Bone(BoneRole.Hips, root, new Vector3(0f, p.HipHeight, 0f), Vector3.Zero, new Vector3(p.HipHalfWidth * 2.6f, 0.16f, p.TorsoDepth * 0.9f));
        var spine = Bone(BoneRole.Spine, hips, new Vector3(0f, 0.06f, 0f), new Vector3(0f, p.SpineLength * 0.5f, 0f), new Vector3(p.ShoulderHalfWidth * 1.4f, p.SpineLength, p.TorsoDepth * 0.85f));
        var chest = Bone(BoneRole.Chest, spine, new Vector3(0f, p.SpineLength, 0f), new Vector3(0f, p.ChestLength * 0.5f, 0f), new Vector3(p.ShoulderHalfWidth * 1.9f, p.ChestLength, p.TorsoDepth));
        var neck = Bone(BoneRole.Neck, chest, new Vector3(0f, p.ChestLength, 0f), new Vector3(0f, p.NeckLength * 0.5f, 0f), new Vector3(t * 0.8f, p.NeckLength, t * 0.8f));
        Bone(BoneRole.Head, neck, new Vector3(0f, p.NeckLength, 0f), new Vector3(0f, p.HeadSize * 0.5f, 0.01f), new Vector3(p.HeadSize * 0.8f, p.HeadSize, p.HeadSize * 0.9f));

        foreach (var (side, upper, lower, hand) in new[]
        {
            (-1f, BoneRole.LeftUpperArm, BoneRole.LeftLowerArm, BoneRole.LeftHand),
            (1f, BoneRole.RightUpperArm, BoneRole.RightLowerArm, BoneRole.RightHand),
        })
        {
            var u = Bone(upper, chest, new Vector3(side * p.ShoulderHalfWidth, p.ChestLength * 0.9f, 0f), new Vector3(0f, -p.UpperArmLength * 0.5f, 0f), new Vector3(t, p.UpperArmLength, t));
            var l = Bone(lower, u, new Vector3(0f, -p.UpperArmLength, 0f), new Vector3(0f, -p.LowerArmLength * 0.5f, 0f), new Vector3(t * 0.9f, p.LowerArmLength, t * 0.9f));
            Bone(hand, l, new Vector3(0f, -p.LowerArmLength, 0f), new Vector3(0f, -p.HandLength * 0.5f, 0f), new Vector3(t * 0.8f, p.HandLength, t * 0.5f));
        }
        foreach (var (side, upper, lower, foot) in new[]
        {
            (-1f, BoneRole.LeftUpperLeg, BoneRole.LeftLowerLeg, BoneRole.LeftFoot),
            (1f, BoneRole.RightUpperLeg, BoneRole.RightLowerLeg, BoneRole.RightFoot),
        })
        {
            var u = Bone(upper, hips, new Vector3(side * p.HipHalfWidth, -0.04f, 0f), new Vector3(0f, -p.UpperLegLength * 0.5f, 0f), new Vector3(t * 1.3f, p.UpperLegLength, t * 1.3f));
            var l = Bone(lower, u, new Vector3(0f, -p.UpperLegLength, 0f), new Vector3(0f, -p.LowerLegLength * 0.5f, 0f), new Vector3(t * 1.1f, p.LowerLegLength, t * 1.1f));
            Bone(foot, l, new Vector3(0f, -p.LowerLegLength, 0f), new Vector3(0f, -0.04f, p.FootLength * 0.3f), new Vector3(t, 0.08f, p.FootLength));
        }
        return rig;
    }

    /// <summary>Slash-separated path of names from root (exclusive) down to obj.</summary>
    public static string PathFrom(SceneObject root, SceneObject obj)
    {
        if (obj == root)
            return string.Empty;
        var names = new List<string>();
        for (var pl = obj.Placement; pl != null && pl != root.Placement; pl = pl.Parent)
            names.Add(pl.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The standard paths the builder makes, for clips written against it.</summary>
    public static class Paths
    {
        public const string Hips = "Hips";
        public const string Spine = "Hips/Spine";
        public const string Chest = "Hips/Spine/Chest";
        public const string Neck = "Hips/Spine/Chest/Neck";
        public const string Head = "Hips/Spine/Chest/Neck/Head";
        public const string LeftUpperArm = "Hips/Spine/Chest/LeftUpperArm";
        public const string LeftLowerArm = "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm";
        public const string LeftHand = "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand";
        public const string RightUpperArm = "Hips/Spine/Chest/RightUpperArm";
        public const string RightLowerArm = "Hips/Spine/Chest/RightUpperArm/RightLowerArm";
        public const string RightHand = "Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand";
        public const string LeftUpperLeg = "Hips/LeftUpperLeg";
        public const string LeftLowerLeg = "Hips/LeftUpperLeg/LeftLowerLeg";
        public const string LeftFoot = "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot";
        public const string RightUpperLeg = "Hips/RightUpperLeg";
        public const string RightLowerLeg = "Hips/RightUpperLeg/RightLowerLeg";
        public const string RightFoot = "Hips/RightUpperLeg/RightLowerLeg/RightFoot";
    }
}
