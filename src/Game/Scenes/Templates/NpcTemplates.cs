/*
 * Assembles each computer-controlled character from an empty scene object and holds the numbers
 * that tell one kind from another. Scenes take a template from Of, whose action calls Build with
 * variant 0; Build can also be called directly for another variant or without a ragdoll. Build
 * works in a fixed order: dress the rig, add the components, fit hit colliders to the bones, then
 * fill in the values of the kind, because the later steps look up objects and read fields that the
 * earlier ones made. The ragdoll recipes and the flash material are shared by the characters built
 * here.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Navigation;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>The characters a mission can put on stage or a spawner can make.</summary>
public enum NpcKind { Zombie, FastZombie, PistolCriminal, RifleCriminal, Boss, PoliceAlly }

/// <summary>
/// The character templates: a dressed body whose head, torso and legs are body parts (the head
/// takes double damage and more), the mind, the attack, health with its bar, corpse removal,
/// voice and the path agent. Designer values for each kind are set here, in one place.
/// </summary>
public static class NpcTemplates
{
    /// <summary>Seconds a corpse lies before it is removed.</summary>
    public const float CorpseStay = 12f;

    /// <summary>
    /// One entry for each declared kind, named by its enum text. Build is wrapped in a lambda and
    /// not run here: static fields are initialised in the order they are written, so at this point
    /// FlashMaterial, Limbs and both ragdoll recipes are still null.
    /// </summary>
    public static readonly IReadOnlyDictionary<NpcKind, Template> All = Enum.GetValues<NpcKind>()
        .ToDictionary(k => k, k => new Template(k.ToString(), root => Build(root, k, 0)));

    /// <summary>
    /// Throws KeyNotFoundException for a number cast to NpcKind that is not a declared kind.
    /// </summary>
    public static Template Of(NpcKind kind) => All[kind];

    /// <summary>How near a kind stops to attack, how far it goes for a target and how far it hears.</summary>
    public readonly record struct Ranges(float Shoot, float Attack, float Listen);

    /// <summary>
    /// All three values are floats, so a swapped pair still compiles: keep the order shoot, attack,
    /// listen, which Build also relies on when it deconstructs the result. The last arm serves
    /// PoliceAlly and would also catch a kind added later without an arm of its own.
    /// </summary>
    public static Ranges RangesOf(NpcKind kind) => kind switch
    {
        NpcKind.Zombie or NpcKind.FastZombie => new(1.9f, 35f, 40f),
        NpcKind.RifleCriminal => new(20f, 38f, 32f),
        NpcKind.Boss => new(18f, 30f, 32f),
        NpcKind.PistolCriminal => new(14f, 30f, 32f),
        _ => new(16f, 30f, 30f),
    };

    /// <summary>
    /// A spawner writes its ranges into what it makes, so it must carry the kind's: with its own
    /// defaults a zombie would stop 15 m short and bite the air.
    /// </summary>
    public static void TakeRanges(NPCSpawner spawner, NpcKind kind)
    {
        // Reads the same table as Build, so a spawned character and a placed one of the same kind
        // get equal ranges. Change the numbers in RangesOf, not here.
        var r = RangesOf(kind);
        spawner.shootRange = r.Shoot;
        spawner.attackRange = r.Attack;
        spawner.listenRange = r.Listen;
    }

    /// <summary>
    /// Fills root with a character of a kind; the variant picks its colours and, for criminals, its
    /// gun. With <paramref name="ragdoll"/> its limbs get jointed physics bodies when it dies, so
    /// that it falls as a ragdoll; without, it dies into its fall animation.
    /// </summary>
    public static void Build(SceneObject root, NpcKind kind, int variant, bool ragdoll = true)
    {
        var scene = root.Scene;
        // The outfit settles more than looks: together with the variant it decides the gun that
        // WeaponOf reports, and its proportions set the height of the eyes and the health bar.
        var outfit = kind switch
        {
            NpcKind.Zombie or NpcKind.FastZombie => Outfit.Zombie,
            NpcKind.Boss => Outfit.Boss,
            NpcKind.PoliceAlly => Outfit.Police,
            _ => Outfit.Criminal,
        };
        // Pistol and rifle men are dressed from the variants whose gun matches.
        if (kind == NpcKind.PistolCriminal)
            variant = PickVariant(outfit, variant, WeaponModelIs.Pistol);
        else if (kind == NpcKind.RifleCriminal)
            variant = PickVariant(outfit, variant, WeaponModelIs.Rifle);
        root.Layer = Layers.Character;
        root.Tag = Tags.Flesh;
        var animator = CharacterRig.Build(root, outfit, variant, armed: kind is not (NpcKind.Zombie or NpcKind.FastZombie));
        // Has to follow the rig, whose objects it is meant to reach. What is created later, such
        // as the muzzle flash, is not covered by this pass and needs its own layer.
        root.SetLayerRecursively(Layers.Character);

        var ai = root.AddComponent(new AI());
        var attack = root.AddComponent(new NPCAttack());
        var damage = root.AddComponent(new CharacterDamage());
        var remover = root.AddComponent(new RemoveBody());
        remover.Enabled = false;
        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MaxDistance = 40f;
        voice.Volume = 1f;
        // The stopping distance given here holds for gunmen only; the end of the method raises it
        // for melee kinds and also sets the speed.
        var agent = root.AddComponent(new PathAgent { Radius = 0.35f, AngularSpeed = 360f, StoppingDistance = 0.2f });

        AddBodyParts(root, ai, kind == NpcKind.Boss ? 3f : 2.5f);
        // The field is left untouched when no ragdoll is wanted. The recipe objects are shared by
        // reference, so a change to one would reach every character that uses it.
        if (ragdoll)
            damage.ragdoll = kind == NpcKind.Boss ? HeavyRagdoll : Ragdoll;
        // Derived from the outfit so that eyes and bar follow the body's height. A hip height of
        // 0.95 would give a head top of 1.85, the bar at 2.10 and the eyes at 1.70.
        float headTop = CharacterOutfits.ProportionsOf(outfit).HipHeight + 0.9f;
        EnemyHealthBar.Build(scene, root.Placement, new Vector3(0f, headTop + 0.25f, 0f));

        damage.removeBody = true;
        damage.bodyStayTime = CorpseStay;
        ai.eyeHeight = headTop - 0.15f;
        ai.objectWithAnims = null;
        ai.animatorComponent = animator;

        // A field that a case does not set keeps its component's default; the ally, for instance,
        // gets no delayShootTime, taunts or alert sounds here. A new kind needs a case, or its
        // speed, health and attack all stay at those defaults.
        switch (kind)
        {
            case NpcKind.Zombie:
            case NpcKind.FastZombie:
                bool fast = kind == NpcKind.FastZombie;
                // Zombies, criminals and the boss share this number, and only the ally has 1.
                ai.factionNum = 2;
                ai.walkSpeed = fast ? 1.4f : 0.9f;
                ai.runSpeed = fast ? 5.2f : 2.4f;
                (ai.shootRange, ai.attackRange, ai.listenRange) = RangesOf(kind);
                ai.shootAngle = 12f;
                ai.delayShootTime = 0.3f;
                ai.shotDuration = fast ? 0.5f : 0.9f;
                ai.pickNextDestDist = 1.5f;
                ai.tauntChance = 0.35f;
                ai.tauntDelay = 3f;
                ai.tauntSnds = Clips(SoundNames.ZombieGroan, 3);
                ai.alertSnds = Clips(SoundNames.ZombieAlert, 2);
                // Also read after the switch, where it picks the longer stopping distance.
                attack.isMeleeAttack = true;
                attack.damage = fast ? 2.5f : 3f;
                attack.inaccuracy = 0.1f;
                attack.fireRate = 0.5f;
                attack.firesnd = Assets.Sound(SoundNames.Variant(SoundNames.ZombieAttack, 1));
                damage.hitPoints = fast ? 70f : 100f;
                damage.dieSound = Assets.Sound(SoundNames.ZombieDie);
                break;
            case NpcKind.PistolCriminal:
            case NpcKind.RifleCriminal:
            case NpcKind.Boss:
                // With both flags false the kind is the pistol criminal. In the choices below the
                // boss follows the pistol values, except for damage (5 against 4), burstShots (3
                // against 2) and hit points (320 against 100).
                bool rifle = kind == NpcKind.RifleCriminal;
                bool boss = kind == NpcKind.Boss;
                ai.factionNum = 2;
                ai.walkSpeed = 1.3f;
                ai.runSpeed = 4.2f;
                (ai.shootRange, ai.attackRange, ai.listenRange) = RangesOf(kind);
                ai.shootAngle = 8f;
                ai.delayShootTime = 0.3f;
                ai.shotDuration = rifle ? 1.1f : 0.8f;
                ai.tauntSnds = Clips(SoundNames.CriminalTaunt, 3);
                ai.alertSnds = Clips(SoundNames.CriminalAlert, 2);
                attack.damage = rifle ? 3f : boss ? 5f : 4f;
                attack.inaccuracy = rifle ? 0.6f : 0.45f;
                attack.fireRate = rifle ? 0.12f : 0.35f;
                attack.burstShots = rifle ? 3 : boss ? 3 : 2;
                attack.randomShots = rifle ? 3 : 2;
                attack.firesnd = Assets.Sound(rifle ? SoundNames.ShotAk47 : SoundNames.ShotPistol);
                attack.muzzleFlash = MuzzleFlash(root);
                damage.hitPoints = boss ? 320f : rifle ? 120f : 100f;
                damage.dieSound = Assets.Sound(SoundNames.CriminalDie);
                break;
            case NpcKind.PoliceAlly:
                ai.factionNum = 1;
                ai.followOnUse = true;
                ai.walkSpeed = 1.4f;
                ai.runSpeed = 4.5f;
                (ai.shootRange, ai.attackRange, ai.listenRange) = RangesOf(kind);
                ai.shootAngle = 8f;
                ai.shotDuration = 0.7f;
                ai.followFx1 = Assets.Sound(SoundNames.AllyFollow);
                ai.stayFx1 = Assets.Sound(SoundNames.AllyStay);
                ai.moveToFx1 = Assets.Sound(SoundNames.AllyMoveTo);
                ai.jokeFx = Assets.Sound(SoundNames.AllyJoke);
                attack.damage = 12f;
                attack.inaccuracy = 0.35f;
                attack.fireRate = 0.3f;
                attack.burstShots = 2;
                attack.randomShots = 2;
                attack.firesnd = Assets.Sound(SoundNames.ShotPistol);
                attack.muzzleFlash = MuzzleFlash(root);
                damage.hitPoints = 150f;
                damage.dieSound = Assets.Sound(SoundNames.CriminalDie);
                break;
        }
        // An armed character lets its gun fall when it dies, for the player to take.
        if (root.Placement.FindDeep(CharacterOutfits.HeldWeaponName) is { } held && CharacterOutfits.WeaponOf(outfit, variant) is { } gun)
        {
            // Reached only when the body has a held weapon object and the outfit names a gun. The
            // variant is the one PickVariant may have changed above, so the item dropped is the
            // model the character was dressed with.
            damage.gunObj = held;
            damage.gunItem = PickupSet.DroppedWeapon(gun);
        }
        // Has to come after the switch, which sets runSpeed. The melee distance below, 1.1, is
        // under the zombies' shoot range of 1.9, so a biter comes to rest with its target still
        // within reach.
        agent.Speed = ai.runSpeed;
        // Biters stop at arm's length rather than inside the player's view.
        if (attack.isMeleeAttack)
            agent.StoppingDistance = 1.1f;
    }

    /// <summary>
    /// Rifle stands for anything that is not the M1911, not for one particular model.
    /// </summary>
    private enum WeaponModelIs { Pistol, Rifle }

    /// <summary>
    /// Walks upward from the requested variant, so different requests can still give different
    /// looks. With a palette count of 4 and variant 3 it tries 3, 4, 5 and 6; the number is
    /// returned without wrapping, so it may exceed the count.
    /// </summary>
    private static int PickVariant(Outfit outfit, int variant, WeaponModelIs wanted)
    {
        for (int i = 0; i < CharacterOutfits.PaletteCount; i++)
        {
            int v = variant + i;
            var gun = CharacterOutfits.WeaponOf(outfit, v);
            bool pistol = gun == WeaponModel.M1911;
            // Compares two yes-or-no answers: a wanted pistol matches a pistol, a wanted rifle
            // matches a non-pistol. A null gun counts as a non-pistol.
            if ((wanted == WeaponModelIs.Pistol) == pistol)
                return v;
        }
        // No variant carries the wanted gun: the caller's own number is kept and the character is
        // still built.
        return variant;
    }

    /// <summary>
    /// Variants are numbered from 1. A sound that is not found is left out, so the array can be
    /// shorter than count or empty, but is never null and holds no null entries.
    /// </summary>
    private static SoundClip[] Clips(string baseName, int count)
    {
        var list = new List<SoundClip>(count);
        for (int i = 1; i <= count; i++)
        {
            if (Assets.Sound(SoundNames.Variant(baseName, i)) is { } clip)
                list.Add(clip);
        }
        return [.. list];
    }

    /// <summary>
    /// Made when the first flash is built and then shared by all of them, so tint a single flash
    /// through its sprite's colour and not through this material.
    /// </summary>
    private static readonly Lazy<Material> FlashMaterial = new(() => new Material("NPC muzzle flash", MaterialKind.Additive));

    /// <summary>
    /// Searches the finished body, so it can only find the gun's muzzle after the rig has been
    /// built. Parented there, the flash moves with the gun.
    /// </summary>
    private static SpriteRenderer MuzzleFlash(SceneObject root)
    {
        // At the held gun's muzzle when the model has one; else about where it is while aiming.
        var muzzle = root.Placement.FindDeep(WeaponModels.MuzzleName);
        var flash = root.Scene.CreateObject("Muzzle Flash", muzzle ?? root.Placement);
        flash.Layer = Layers.Character;
        flash.Placement.LocalPosition = muzzle != null ? new Vector3(0f, 0f, 0.05f) : new Vector3(0.2f, 1.42f, 0.75f);
        var sprite = flash.AddComponent<SpriteRenderer>();
        // A missing glow texture gives a null sprite and no exception.
        sprite.Sprite = ContentKit.Shared.Textures.GetValueOrDefault(TextureNames.Glow);
        sprite.Size = new Vector2(0.35f, 0.35f);
        sprite.Material = FlashMaterial.Value;
        sprite.Color = new Color(1f, 0.85f, 0.55f, 1f);
        // Handed to the attack component hidden, so that nothing shows before a shot.
        sprite.Enabled = false;
        return sprite;
    }

    /// <summary>
    /// Each row names its bone and then the bone it hangs from; only the hips have no parent, and
    /// every parent stands in an earlier row. The chest is joined straight to the hips, so the
    /// spine has no row although it does get a hit collider. Left and right rows carry equal
    /// numbers: change them in pairs.
    /// </summary>
    private static readonly RagdollLimb[] Limbs =
    [
        new(HumanoidRigBuilder.Paths.Hips, null, 0.2f, 0f, Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.Chest, HumanoidRigBuilder.Paths.Hips, 0.25f, 35f, Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.Head, HumanoidRigBuilder.Paths.Chest, 0.08f, 40f, Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.LeftUpperArm, HumanoidRigBuilder.Paths.Chest, 0.04f, 80f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.LeftLowerArm, HumanoidRigBuilder.Paths.LeftUpperArm, 0.03f, 70f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.RightUpperArm, HumanoidRigBuilder.Paths.Chest, 0.04f, 80f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.RightLowerArm, HumanoidRigBuilder.Paths.RightUpperArm, 0.03f, 70f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.LeftUpperLeg, HumanoidRigBuilder.Paths.Hips, 0.1f, 60f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.LeftLowerLeg, HumanoidRigBuilder.Paths.LeftUpperLeg, 0.06f, 70f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.RightUpperLeg, HumanoidRigBuilder.Paths.Hips, 0.1f, 60f, -Vector3.UnitY),
        new(HumanoidRigBuilder.Paths.RightLowerLeg, HumanoidRigBuilder.Paths.RightUpperLeg, 0.06f, 70f, -Vector3.UnitY),
    ];

    /// <summary>
    /// Both recipes use the same limb table, so an edit to Limbs changes the boss's fall as well as
    /// everyone else's.
    /// </summary>
    private static readonly RagdollRecipe Ragdoll = new(Limbs, 70f);
    private static readonly RagdollRecipe HeavyRagdoll = new(Limbs, 95f);

    /// <summary>Every limb takes hits: the head the most, the arms and legs less.</summary>
    private static void AddBodyParts(SceneObject root, AI ai, float headMultiplier)
    {
        foreach (var role in new[] { BoneRole.Head, BoneRole.Chest, BoneRole.Spine, BoneRole.Hips, BoneRole.LeftUpperLeg, BoneRole.RightUpperLeg, BoneRole.LeftLowerLeg, BoneRole.RightLowerLeg,
            BoneRole.LeftUpperArm, BoneRole.LeftLowerArm, BoneRole.RightUpperArm, BoneRole.RightLowerArm })
        {
            // A rig without this bone simply goes without a collider for it.
            var bone = root.Placement.Find(PathOf(role));
            if (bone == null)
                continue;
            // The collider goes on the child that carries the visible mesh, since its size and
            // centre are taken from that mesh's own bounds. Without such a child the bone itself
            // is used, and without a mesh the size is a 0.25 cube.
            var part = bone.Find(HumanoidRigBuilder.PartName)?.Object ?? bone.Object;
            var size = part.GetComponent<MeshRenderer>()?.Mesh is { } mesh ? mesh.Bounds.Max - mesh.Bounds.Min : new Vector3(0.25f);
            if (role == BoneRole.Head)
            {
                var ball = part.AddComponent<SphereCollider>();
                // Half the larger of width and height; depth is ignored. A head of 0.20 by 0.26 by
                // 0.22 gets a radius of 0.13.
                ball.Radius = MathF.Max(size.X, size.Y) * 0.5f;
                ball.Center = mesh0(part);
            }
            else
            {
                var box = part.AddComponent<BoxCollider>();
                // The minimum works on each axis separately, so a thin forearm stays hittable:
                // 0.08 by 0.40 by 0.09 becomes 0.12 by 0.40 by 0.12.
                box.Size = Vector3.Max(size, new Vector3(0.12f));
                box.Center = mesh0(part);
            }
            part.Tag = Tags.Flesh;
            var location = part.AddComponent(new LocationDamage { aiComponent = ai });
            if (role == BoneRole.Head)
            {
                // Taken as plain factors, a hit of 20 counts as 50 on a head at 2.5, 24 on chest
                // or spine, 20 on the hips and 16 on an arm or leg.
                location.damageMultiplier = headMultiplier;
                location.headShot = Assets.Sound(SoundNames.Headshot);
            }
            else if (role is BoneRole.Chest or BoneRole.Spine)
                location.damageMultiplier = 1.2f;
            else if (role is BoneRole.Hips)
                location.damageMultiplier = 1f;
            else
                location.damageMultiplier = 0.8f;
        }

        // The middle of the mesh's bounds, needed because a limb's mesh may extend to one side of
        // its origin. Without a mesh it is zero, which centres the fallback cube on the object.
        static Vector3 mesh0(SceneObject part) => part.GetComponent<MeshRenderer>()?.Mesh is { } m ? (m.Bounds.Min + m.Bounds.Max) * 0.5f : Vector3.Zero;
    }

    /// <summary>
    /// The last arm stands for the right lower leg but accepts any unlisted role. A role added to
    /// the list in AddBodyParts needs an arm here, or its collider would land on that leg.
    /// </summary>
    private static string PathOf(BoneRole role) => role switch
    {
        BoneRole.Head => HumanoidRigBuilder.Paths.Head,
        BoneRole.Chest => HumanoidRigBuilder.Paths.Chest,
        BoneRole.Spine => HumanoidRigBuilder.Paths.Spine,
        BoneRole.Hips => HumanoidRigBuilder.Paths.Hips,
        BoneRole.LeftUpperLeg => HumanoidRigBuilder.Paths.LeftUpperLeg,
        BoneRole.RightUpperLeg => HumanoidRigBuilder.Paths.RightUpperLeg,
        BoneRole.LeftLowerLeg => HumanoidRigBuilder.Paths.LeftLowerLeg,
        BoneRole.LeftUpperArm => HumanoidRigBuilder.Paths.LeftUpperArm,
        BoneRole.LeftLowerArm => HumanoidRigBuilder.Paths.LeftLowerArm,
        BoneRole.RightUpperArm => HumanoidRigBuilder.Paths.RightUpperArm,
        BoneRole.RightLowerArm => HumanoidRigBuilder.Paths.RightLowerArm,
        _ => HumanoidRigBuilder.Paths.RightLowerLeg,
    };
}
