using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>How a weapon fires: one shot per press, bursts (and automatic), automatic, or pulled and released.</summary>
public enum FireMode { Semi, Burst, Auto, Release, Melee, None }

/// <summary>
/// One row of the weapon table: the designer values of one slot. Damage is per pellet; rate is the
/// time between shots; spread the half-width at a metre; kick the view kick (up, side) in degrees;
/// magazine and per-step reload (equal: whole magazine, 1: shell by shell); reserve; raise and
/// reload-step times.
/// </summary>
public sealed record WeaponRow(
    int Slot, string Name, WeaponModel Model, FireMode Mode, int Damage, float Rate, float Spread, float KickUp, float KickSide,
    int Magazine, int PerReload, int Reserve, float Ready, float ReloadTime, int Pellets = 1, float Range = 100f,
    string? Shot = null, string? ReloadSound = null, string? ReloadLastSound = null, bool Owned = false, bool Selectable = false,
    bool Climb = false, bool Zoom = false, int Pool = 0, float ProjectileForce = 0f);

/// <summary>
/// The player's weapons as scene data: the table of every slot's values, and the builder that
/// hangs each weapon (view model, animator, sources, flash) under the weapon pivot, plus the
/// scene's object pool with the sounds, tracers, grenades and arrows the weapons draw on.
/// </summary>
public static class WeaponSet
{
    /// <summary>
    /// Each weapon has one job: the sidearm is always there; the knife is silent and strong up
    /// close; the shotgun wins rooms; the MP5 sprays fast and light; the AK-47 hits hard and climbs;
    /// the sniper rifle reaches across a district; the M4 bursts precisely; grenades clear groups;
    /// the bow is quiet and rewards a full draw.
    /// </summary>
    public static readonly IReadOnlyList<WeaponRow> Table =
    [
        new(0, "Empty Hands", WeaponModel.Hands, FireMode.None, 0, 0.5f, 0f, 0f, 0f, 0, 0, 0, 0.3f, 0f, Owned: true),
        new(1, "M1911", WeaponModel.M1911, FireMode.Semi, 26, 0.16f, 0.014f, 3f, 1f, 8, 8, 48, 0.45f, 1.4f,
            Shot: SoundNames.ShotPistol, ReloadSound: SoundNames.ReloadPistol, Owned: true, Zoom: true),
        new(2, "Combat Knife", WeaponModel.Knife, FireMode.Melee, 55, 0.5f, 0f, 0f, 0f, 1, 1, 0, 0.35f, 0f, Range: 1.7f,
            Shot: SoundNames.MeleeSwing, Owned: true),
        new(3, "Shotgun", WeaponModel.Shotgun, FireMode.Semi, 14, 0.85f, 0.075f, 9f, 3f, 8, 1, 32, 0.55f, 0.56f, Pellets: 9, Range: 60f,
            Shot: SoundNames.ShotShotgun, ReloadSound: SoundNames.ReloadShell, ReloadLastSound: SoundNames.ReloadPump, Zoom: true),
        new(4, "MP5", WeaponModel.MP5, FireMode.Auto, 15, 0.075f, 0.032f, 1.2f, 0.6f, 30, 30, 150, 0.5f, 1.9f,
            Shot: SoundNames.ShotMp5, ReloadSound: SoundNames.ReloadRifle, Selectable: true, Zoom: true),
        new(5, "AK-47", WeaponModel.AK47, FireMode.Auto, 26, 0.1f, 0.04f, 2.2f, 1f, 30, 30, 120, 0.6f, 2.25f,
            Shot: SoundNames.ShotAk47, ReloadSound: SoundNames.ReloadRifle, Selectable: true, Climb: true, Zoom: true),
        new(6, "Sniper Rifle", WeaponModel.Sniper, FireMode.Semi, 120, 1.2f, 0.006f, 8f, 1f, 5, 5, 25, 0.7f, 2.6f, Range: 400f,
            Shot: SoundNames.ShotSniper, ReloadSound: SoundNames.ReloadRifle, Zoom: true),
        new(7, "M4", WeaponModel.M4, FireMode.Burst, 21, 0.085f, 0.022f, 1.6f, 0.7f, 30, 30, 150, 0.6f, 2.1f,
            Shot: SoundNames.ShotM4, ReloadSound: SoundNames.ReloadRifle, Selectable: true, Zoom: true),
        new(8, "Grenade", WeaponModel.Grenade, FireMode.Release, 160, 1f, 0f, 0f, 0f, 0, 0, 2, 0.4f, 0f,
            Shot: SoundNames.GrenadeThrow, Owned: true, Pool: PoolIndexes.Grenades, ProjectileForce: 6f),
        new(9, "Bow", WeaponModel.Bow, FireMode.Release, 60, 0.8f, 0f, 0f, 0f, 0, 0, 24, 0.5f, 0f,
            Shot: SoundNames.BowRelease, Pool: PoolIndexes.Arrows, ProjectileForce: 5f),
    ];

    public const int GrenadeSlot = 8, BowSlot = 9;

    /// <summary>Pool sizes: the budget of sounds, tracers and projectiles alive at once.</summary>
    public const int SoundPoolSize = 24, TracerPoolSize = 16, GrenadePoolSize = 4, ArrowPoolSize = 8;

    /// <summary>Builds every slot under the pivot into the inventory; slot 0 is active.</summary>
    public static void Build(Scene scene, SceneObject pivot, PlayerWeapons inventory)
    {
        // The rig's own view materials: the view model is tinted by its shade, the world's weapons are not.
        var viewMaterials = new WeaponMaterials(ContentKit.Shared);
        var smoke = BuildBarrelSmoke(scene);
        foreach (var row in Table)
        {
            var obj = BuildWeapon(scene, pivot, row, viewMaterials, smoke);
            inventory.weaponOrder.Add(obj);
            if (row.Slot == GrenadeSlot)
                inventory.grenadeOrder.Add(obj);
        }
        inventory.currentWeaponBehaviorComponent = inventory.weaponOrder[0].GetComponent<WeaponBehavior>();
        inventory.changesnd = Assets.Sound(SoundNames.WeaponSwitch);
        var effects = inventory.GetComponent<WeaponEffects>();
        if (effects != null)
            FitEffects(scene, effects);
        if (ZelObjectPool.For(scene) == null)
            BuildPool(scene);
    }

    private static SceneObject BuildWeapon(Scene scene, SceneObject pivot, WeaponRow row, WeaponMaterials viewMaterials, ParticleSystem smoke)
    {
        var obj = scene.CreateObject(row.Name, pivot.Placement);
        obj.Layer = Layers.Weapon;
        obj.Placement.LocalPosition = WeaponModels.ViewRestPosition(row.Model);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimationLibrary.Weapon(WeaponModels.MotionOf(row.Model));
        for (int i = 0; i < 3; i++)
            obj.AddComponent<AudioSource>().SpatialBlend = 0f;
        var animated = WeaponViewRig.Build(obj);
        animated.Layer = Layers.Weapon;
        var model = WeaponModels.BuildView(scene, animated.Placement, row.Model, viewMaterials);
        var w = obj.AddComponent<WeaponBehavior>();
        w.viewModel = model.Placement;
        w.viewTilt = WeaponModels.ViewTilt(row.Model);
        Fit(w, row);
        if (row.Mode is not (FireMode.None or FireMode.Melee or FireMode.Release))
        {
            w.muzzleFlash = BuildFlash(scene, model);
            w.barrelSmokeParticles = smoke;
            // Smoke after a burst of an automatic, two shells of the shotgun, a magazine's worth of the pistol.
            w.barrelSmokeShots = row.Pellets > 1 ? 2 : row.Mode == FireMode.Semi ? 6 : 8;
            w.barrelSmokeDuration = 1.4f;
        }
        if (row.Model is WeaponModel.MP5 or WeaponModel.M4 or WeaponModel.Shotgun)
            w.spotLight = BuildWeaponLight(scene, obj, w);
        if (row.Model != WeaponModel.Hands)
            w.weaponDropObj = DropTemplate(row.Model);
        obj.SetActive(row.Slot == 0);
        return obj;
    }

    /// <summary>The slot of the weapon whose world model this is.</summary>
    public static int SlotOf(WeaponModel model)
    {
        foreach (var row in Table)
        {
            if (row.Model == model)
                return row.Slot;
        }
        throw new ArgumentOutOfRangeException(nameof(model), model, "no weapon slot has this model");
    }

    /// <summary>Copies one row onto a weapon behaviour.</summary>
    public static void Fit(WeaponBehavior w, WeaponRow row)
    {
        w.haveWeapon = row.Owned;
        w.damage = row.Damage;
        w.fireRate = row.Rate;
        w.shotSpread = row.Spread;
        w.kickUp = row.KickUp;
        w.kickSide = row.KickSide;
        w.kickRoll = row.KickSide * 2f;
        w.bulletsPerClip = row.Magazine;
        w.bulletsLeft = row.Magazine;
        w.bulletsToReload = row.PerReload;
        w.ammo = row.Reserve;
        w.maxAmmo = Math.Max(row.Reserve * 3, 1);
        w.readyTime = row.Ready;
        w.reloadTime = row.ReloadTime;
        w.projectileCount = row.Pellets;
        w.range = row.Range;
        w.fireSnd = row.Shot != null ? Assets.Sound(row.Shot) : null;
        w.reloadSnd = row.ReloadSound != null ? Assets.Sound(row.ReloadSound) : null;
        w.reloadLastSnd = row.ReloadLastSound != null ? Assets.Sound(row.ReloadLastSound) : w.reloadSnd;
        w.noammoSnd = Assets.Sound(SoundNames.DryClick);
        w.readySnd = Assets.Sound(SoundNames.WeaponReady);
        w.fireModeSelectable = row.Selectable;
        // Under water the bubble trail starts just ahead of the muzzle.
        w.tracerSwimDist = 0.2f;
        w.useViewClimb = row.Climb;
        w.useRecoilIncrease = row.Climb;
        if (row.Climb)
        {
            // A hard climb that builds over a long burst but stays within a player's pull-down,
            // and a spray that opens to about four times the first shot's by the end of a magazine.
            (w.viewClimbUp, w.viewClimbSide, w.viewClimbRight) = (0.5f, 0.3f, 0.05f);
            (w.viewKickIncrease, w.aimDirRecoilIncrease) = (6f, 12f);
        }
        w.canZoom = row.Zoom;
        SightSet.Fit(w, row);
        // A scope cannot be looked through from behind: aiming a scoped weapon leaves the third-person view.
        w.fpZoomForTp = w.scoped;
        w.tpWeaponAnimType = PlayerBodyController.WeaponTypeOf(row.Model);
        w.tpUseShotgunAnims = row.Model == WeaponModel.Shotgun;
        w.tpOffhandMeleeIsBash = row.Mode is FireMode.Semi or FireMode.Auto or FireMode.Burst;
        w.PistolSprintAnim = row.Model == WeaponModel.M1911;
        w.recoveryTimeAmt = w.PistolSprintAnim ? 0.2f : 0.4f;
        w.offhandMeleeAttack = row.Mode is FireMode.Semi or FireMode.Auto or FireMode.Burst;
        w.meleeSnd = Assets.Sound(SoundNames.MeleeSwing);
        w.kickBackAmtUnzoom = -0.025f;
        switch (row.Mode)
        {
            case FireMode.None:
                w.unarmed = true;
                w.doReload = false;
                w.canZoom = false;
                break;
            case FireMode.Semi:
                w.semiAuto = true;
                w.spawnShell = true;
                break;
            case FireMode.Auto:
                w.spawnShell = true;
                break;
            case FireMode.Burst:
                w.burstFire = true;
                w.burstAndAuto = true;
                w.spawnShell = true;
                break;
            case FireMode.Melee:
                w.meleeSwingDelay = 0.18f;
                // The body's swing peaks a quarter second in.
                w.tpMeleeSwingDelay = 0.25f;
                w.semiAuto = true;
                w.useWeaponKick = false;
                w.useTracers = false;
                w.meleeIfNoAmmo = false;
                w.silentShots = true;
                w.fireSnd = Assets.Sound(SoundNames.MeleeSwing);
                w.meleeSnd = w.fireSnd;
                break;
            case FireMode.Release:
                w.fireOnRelease = true;
                w.doReload = false;
                w.projectilePoolIndex = row.Pool;
                w.projectileForce = row.ProjectileForce;
                w.pullProjectileForce = true;
                w.minimumProjForce = row.ProjectileForce * 0.3f;
                w.useWeaponKick = false;
                w.useTracers = false;
                w.pullTime = 0.3f;
                w.releaseTime = 0.35f;
                w.fuseTime = 3f;
                w.pullSnd = Assets.Sound(row.Model == WeaponModel.Grenade ? SoundNames.GrenadePin : SoundNames.ReloadBow);
                w.nonReloadWeapon = row.Model == WeaponModel.Bow;
                w.silentShots = row.Model == WeaponModel.Bow;
                break;
        }
    }

    /// <summary>A hidden flash sprite at a built model's muzzle, on the model's layer; a view model's is the larger (it is built larger).</summary>
    public static SpriteRenderer BuildFlash(Scene scene, SceneObject model, float size = 0.2f)
    {
        var muzzle = model.Placement.Find(WeaponModels.MuzzleName)!;
        var flashObj = scene.CreateObject("Muzzle Flash", muzzle);
        flashObj.Layer = model.Layer;
        flashObj.Placement.LocalPosition = new Vector3(0f, 0f, 0.03f);
        var flash = flashObj.AddComponent<SpriteRenderer>();
        flash.Sprite = FlashTextures.MuzzleFlash;
        flash.Size = new Vector2(size, size);
        flash.Material = FlashMaterial.Value;
        flash.Color = new Color(1f, 1f, 1f, 0f);
        flash.Enabled = false;
        return flash;
    }

    /// <summary>
    /// A light under the barrel, off until the flashlight input: a narrow warm cone that reaches
    /// down a street. It stands in the world (the view model's space is scaled) and follows the view.
    /// </summary>
    private static Light BuildWeaponLight(Scene scene, SceneObject weapon, WeaponBehavior w)
    {
        var obj = scene.CreateObject("Weapon Light " + weapon.Name);
        obj.Layer = Layers.World;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.95f, 0.82f);
        light.Intensity = 1.8f;
        light.Range = 30f;
        light.SpotAngle = 34f;
        light.Enabled = false;
        w.useLight = true;
        return light;
    }

    /// <summary>One smoke system the rig's guns share: faint grey wisps that rise and thin out.</summary>
    private static ParticleSystem BuildBarrelSmoke(Scene scene)
    {
        var obj = scene.CreateObject("Barrel Smoke");
        obj.Layer = Layers.World;
        var p = obj.AddComponent<ParticleSystem>();
        p.Stop();
        p.EmissionRate = 1f;
        p.StartSpeed = 0.12f;
        p.StartSize = 0.05f;
        p.StartLifetime = 1.1f;
        p.StartColor = new Color(0.8f, 0.8f, 0.78f, 0.45f);
        p.GravityModifier = -0.025f;
        p.ShapeAngle = 35f;
        p.MaxParticles = 96;
        p.Material = new Material("barrel smoke", MaterialKind.Transparent) { MainTexture = PuffTextures.Puff };
        return p;
    }

    private static readonly Lazy<Material> FlashMaterial = new(() => new Material("muzzle flash", MaterialKind.Additive));

    private static readonly Dictionary<WeaponModel, Template> DropTemplates = [];

    /// <summary>The weapon as it lies in the world after a drop: its world model on a small body.</summary>
    public static Template DropTemplate(WeaponModel model)
    {
        lock (DropTemplates)
        {
            if (DropTemplates.TryGetValue(model, out var t))
                return t;
            t = new Template("Dropped " + model, root =>
            {
                root.Layer = Layers.World;
                WeaponModels.BuildWorld(root.Scene, root.Placement, model);
                var (min, max) = WeaponModels.WorldGeometry(model).Bounds;
                var box = root.AddComponent<BoxCollider>();
                box.Size = Vector3.Max(max - min, new Vector3(0.05f));
                box.Center = (min + max) * 0.5f;
                var body = root.AddComponent<PhysicsBody>();
                body.Mass = 2f;
            });
            DropTemplates.Add(model, t);
            return t;
        }
    }

    private static void FitEffects(Scene scene, WeaponEffects effects)
    {
        foreach (var set in SoundNames.ImpactSets)
        {
            var clips = new List<SoundClip>();
            for (int i = 1; i <= SoundNames.ImpactVariants; i++)
            {
                if (Assets.Sound(SoundNames.Impact(set, i)) is { } c)
                    clips.Add(c);
            }
            effects.impactSounds[TagOf(set)] = [.. clips];
        }
        foreach (var set in SoundNames.MeleeImpactSets)
        {
            var clips = new List<SoundClip>();
            for (int i = 1; i <= 2; i++)
            {
                if (Assets.Sound(SoundNames.MeleeImpact(set, i)) is { } c)
                    clips.Add(c);
            }
            effects.meleeSounds[TagOf(set)] = [.. clips];
        }
        ImpactSet.Build(scene, effects);
    }

    /// <summary>The surface tag an impact set answers to ("default" for untagged and dirt).</summary>
    private static string TagOf(string set) => set switch
    {
        "metal" => Tags.Metal,
        "wood" => Tags.Wood,
        "water" => Tags.Water,
        "glass" => Tags.Glass,
        "flesh" => Tags.Flesh,
        "stone" => Tags.Stone,
        _ => "default",
    };

    // ---- the object pool ----

    private static readonly Lazy<Mesh> TracerMesh = new(() => MeshBuilder.Box("tracer", new Vector3(0.035f, 0.035f, 2.4f), Color.White));
    private static readonly Lazy<Mesh> ArrowMesh = new(() => MeshBuilder.Box("arrow", new Vector3(0.012f, 0.012f, 0.7f), new Color(0.55f, 0.4f, 0.25f)));

    public static readonly Template SoundObject = new("One-Shot Sound", root =>
    {
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        root.AddComponent<TempAudioTimer>().aSource = source;
    });

    public static readonly Template TracerObject = new("Tracer", root =>
    {
        root.Layer = Layers.World;
        var streak = root.Scene.CreateObject("Streak", root.Placement);
        streak.Layer = Layers.World;
        // A thin bright rod reaching ahead of the tracer's tail along the flight.
        streak.Placement.LocalPosition = new Vector3(0f, 0f, 1.2f);
        var r = streak.AddComponent<MeshRenderer>();
        r.Mesh = TracerMesh.Value;
        r.Material = new Material("tracer", MaterialKind.Additive) { Color = new Color(1f, 0.8f, 0.45f, 0.9f) };
        root.AddComponent<Tracer>().streak = r;
    });

    public static readonly Template GrenadeObject = new("Grenade Projectile", root =>
    {
        root.Layer = Layers.Debris;
        WeaponModels.BuildWorld(root.Scene, root.Placement, WeaponModel.Grenade);
        var ball = root.AddComponent<SphereCollider>();
        ball.Radius = 0.05f;
        // It bounces off walls and skids along the ground before it goes off.
        ball.Material = new FrictionMaterial("grenade", 0.5f, 0.4f, 0.5f, bounceCombine: CombineMode.Maximum);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 0.4f;
        var p = root.AddComponent<Projectile>();
        p.explodes = true;
        p.poolIndex = PoolIndexes.Grenades;
        p.damage = Table[GrenadeSlot].Damage;
        p.blastSound = Assets.Sound(SoundNames.Variant(SoundNames.Explosion, 1));
    });

    public static readonly Template ArrowObject = new("Arrow", root =>
    {
        root.Layer = Layers.Debris;
        var shaft = root.Scene.CreateObject("Shaft", root.Placement);
        shaft.Layer = Layers.Debris;
        var r = shaft.AddComponent<MeshRenderer>();
        r.Mesh = ArrowMesh.Value;
        r.Material = new Material("arrow");
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.03f, 0.03f, 0.7f);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 0.1f;
        var arrow = root.AddComponent<ArrowObject>();
        arrow.initialColSize = box.Size;
        arrow.damage = Table[BowSlot].Damage;
        // Stuck, the arrow is the bow's ammunition again.
        var ammo = root.AddComponent<GrimQuarter.Game.World.AmmoPickup>();
        ammo.weaponNumber = BowSlot;
        ammo.objectPoolIndex = PoolIndexes.Arrows;
        ammo.pickupSound = Assets.Sound(SoundNames.PickupAmmo);
        ammo.fullSound = Assets.Sound(SoundNames.PickupFull);
        ammo.Enabled = false;
    });

    /// <summary>The scene's pool: sounds at index 0, then tracers, grenades, arrows and casings.</summary>
    public static ZelObjectPool BuildPool(Scene scene)
    {
        var obj = scene.CreateObject(ZelObjectPool.ObjectName);
        obj.Placement.Position = new Vector3(0f, -500f, 0f);
        var pool = obj.AddComponent<ZelObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = SoundObject, poolSize = SoundPoolSize });
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = TracerObject, poolSize = TracerPoolSize });
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = GrenadeObject, poolSize = GrenadePoolSize, ignorePlayerCollision = true });
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = ArrowObject, poolSize = ArrowPoolSize, ignorePlayerCollision = true });
        pool.objRegistry.Add(new MultiDimensionalPool { prefab = ImpactSet.ShellObject, poolSize = ImpactSet.ShellCap, ignorePlayerCollision = true });
        return pool;
    }
}
