using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Animation;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Templates;

/// <summary>The parts of a built player rig that scenes wire to.</summary>
public sealed record PlayerRigParts(
    SceneObject Player,
    FPSPlayer Vitals,
    InputControl Input,
    FPSRigidBodyWalker Walker,
    SmoothMouseLook MouseLook,
    CameraControl CameraControl,
    Camera MainCamera,
    Camera WeaponCamera,
    SceneObject WeaponRoot,
    PlayerWeapons Weapons);

/// <summary>The player's readouts and fades, built under a canvas.</summary>
public sealed record PlayerHudParts(
    SceneObject Health, SceneObject HealthShadow, Image HealthBar,
    SceneObject Hunger, SceneObject HungerShadow,
    SceneObject Thirst, SceneObject ThirstShadow,
    SceneObject PainFade, SceneObject LevelFade,
    SceneObject? Ammo = null, SceneObject? AmmoShadow = null,
    SceneObject? Help = null, SceneObject? HelpShadow = null,
    SceneObject? Wave = null, SceneObject? WaveShadow = null,
    SceneObject? Warmup = null, SceneObject? WarmupShadow = null);

/// <summary>
/// The player rig: the player object ("Player", tagged "Player", layer 11) with its capsule and
/// body, vitals, input and walker; the camera object with the bob animator; the camera rig with
/// the mouse look and the in-game menu; the main camera ("MainCamera") with the view behaviour;
/// the weapon camera, which clears depth only and draws the weapon layer over the world; the
/// weapon root with the inventory and the weapon set (and the scene's object pool).
/// </summary>
public static class PlayerRig
{
    public const string RootName = "Player Rig";
    public const string PlayerName = "Player";
    public const string PlayerTag = Tags.Player;
    public static int Slots => WeaponSet.Table.Count;

    public static readonly Template Template = new(RootName, root => BuildInto(root));

    /// <summary>
    /// Makes a player at a place, optionally with its readouts under hudCanvas. After this, set on
    /// <see cref="PlayerRigParts.Vitals"/>: <c>failPanel</c>, <c>touchCanvas</c>, <c>touchPanel</c>
    /// and <c>canvasObj</c> (the mission's panels), and give the mission controller
    /// <see cref="PlayerRigParts.Player"/> and <see cref="PlayerRigParts.Weapons"/>.
    /// </summary>
    /// <summary>
    /// The player's body: the whole character for the third-person view, with a model of every
    /// weapon at its hand (the one in use shown), and a headless, armless copy that stands under
    /// the first-person camera.
    /// </summary>
    private static void BuildBody(Scene scene, SceneObject root, SceneObject player)
    {
        var character = player.AddComponent<PlayerCharacter>();
        var model = scene.CreateObject("Player Model", root.Placement);
        var rig = Content.Characters.CharacterOutfits.Dress(model, Content.Characters.Outfit.Police, 1, armed: false);
        character.anim = model.AddComponent(new Engine.Animation.Animator { Controller = AnimationLibrary.PlayerBody, Rig = rig });
        character.model = model;
        character.weaponModels = BuildBodyWeapons(scene, model, rig);
        model.SetActive(false);

        var body = scene.CreateObject("First Person Body", root.Placement);
        var bodyRig = Content.Characters.CharacterOutfits.Dress(body, Content.Characters.Outfit.Police, 1, armed: false);
        foreach (var role in new[] { Engine.Animation.BoneRole.Head, Engine.Animation.BoneRole.LeftUpperArm, Engine.Animation.BoneRole.RightUpperArm })
        {
            if (bodyRig.PathOf(role) is { } path && body.Placement.Find(path) is { } bone)
                bone.LocalScale = new Vector3(0.0001f);
        }
        character.fpBodyAnim = body.AddComponent(new Engine.Animation.Animator { Controller = AnimationLibrary.PlayerBody, Rig = bodyRig });
        character.fpBodyObj = body;
    }

    /// <summary>
    /// One entry per weapon slot, each model hung at the hand that holds it (the bow in the left,
    /// the rest in the right); guns get a flash at their muzzle for the third-person view.
    /// </summary>
    private static ThirdPersonWeapons BuildBodyWeapons(Scene scene, SceneObject model, Engine.Animation.RigDescription rig)
    {
        var list = model.AddComponent<ThirdPersonWeapons>();
        float hand = Content.Characters.CharacterOutfits.ProportionsOf(Content.Characters.Outfit.Police).HandLength;
        foreach (var row in WeaponSet.Table)
        {
            var entry = new MultiDimensionalWeapons();
            list.thirdPersonWeaponModels.Add(entry);
            if (row.Model == Content.Weapons.WeaponModel.Hands)
                continue;
            var role = row.Model == Content.Weapons.WeaponModel.Bow ? Engine.Animation.BoneRole.LeftHand : Engine.Animation.BoneRole.RightHand;
            if (rig.PathOf(role) is not { } path || model.Placement.Find(path) is not { } bone)
                continue;
            var holder = scene.CreateObject("Third Person " + row.Name, bone);
            holder.Layer = model.Layer;
            // The arm hangs along the hand's −Y at rest: the barrel follows it and the top of the
            // gun faces the hand's front, so the arms raised to hold it point it ahead.
            holder.Placement.LocalPosition = new Vector3(0f, -hand * 0.55f, 0.005f);
            holder.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var built = Content.Weapons.WeaponModels.BuildWorld(scene, holder.Placement, row.Model);
            // A grenade is held as something to throw, not as a gun: it is the hand's second piece.
            if (row.Model == Content.Weapons.WeaponModel.Grenade)
                entry.weaponObject2 = holder;
            else
                entry.weaponObject = holder;
            entry.muzzleSmokePos = built.Placement.Find(Content.Weapons.WeaponModels.MuzzleName);
            entry.shellEjectPos = built.Placement.Find(Content.Weapons.WeaponModels.ShellEjectName);
            if (row.Mode is not (FireMode.None or FireMode.Melee or FireMode.Release))
                entry.muzzleFlashRenderer = WeaponSet.BuildFlash(scene, built, 0.35f);
            // The shotgun pumps and the handgun kicks in the hand; the other models ride still.
            if (row.Model is Content.Weapons.WeaponModel.Shotgun or Content.Weapons.WeaponModel.M1911)
                entry.modelAnimator = holder.AddComponent(new Engine.Animation.Animator { Controller = AnimationLibrary.HeldWeapon });
            if (row.Model == Content.Weapons.WeaponModel.Bow)
                entry.weaponObjectBack = BuildQuiver(scene, model, rig);
            holder.SetActive(false);
        }
        return list;
    }

    /// <summary>The bow's quiver, slung across the back from the left hip to over the right shoulder.</summary>
    private static SceneObject? BuildQuiver(Scene scene, SceneObject model, Engine.Animation.RigDescription rig)
    {
        if (rig.PathOf(Engine.Animation.BoneRole.Chest) is not { } path || model.Placement.Find(path) is not { } chest)
            return null;
        var back = scene.CreateObject("Third Person Quiver", chest);
        back.Layer = model.Layer;
        back.Placement.LocalPosition = new Vector3(0.02f, 0.02f, -0.16f);
        back.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * MathF.PI / 180f);
        Content.Weapons.WeaponModels.BuildQuiver(scene, back.Placement);
        back.SetActive(false);
        return back;
    }

    /// <summary>The kit's variants of one step set.</summary>
    private static SoundClip[] StepSet(string set)
    {
        var clips = new List<SoundClip>();
        for (int n = 1; n <= SoundNames.StepVariants; n++)
        {
            if (Assets.Sound(SoundNames.Step(set, n)) is { } c)
                clips.Add(c);
        }
        return [.. clips];
    }

    public static PlayerRigParts Build(Scene scene, Vector3 position, Quaternion rotation, SceneObject? hudCanvas = null)
    {
        var root = scene.Instantiate(Template, position, rotation);
        var parts = Parts(root);
        if (hudCanvas != null)
            LinkHud(parts.Vitals, BuildHud(scene, hudCanvas));
        return parts;
    }

    /// <summary>
    /// Wires a built rig into a mission screen in one call: its readouts and fades under hudCanvas,
    /// and the panels its death uses (the fail panel it shows, the touch controls it hides).
    /// </summary>
    public static PlayerHudParts Connect(PlayerRigParts rig, SceneObject hudCanvas, SceneObject? failPanel, SceneObject? touchCanvas, SceneObject? touchPanel)
    {
        var hud = BuildHud(rig.Player.Scene, hudCanvas);
        LinkHud(rig.Vitals, hud);
        rig.Vitals.failPanel = failPanel;
        rig.Vitals.touchCanvas = touchCanvas;
        rig.Vitals.touchPanel = touchPanel;
        rig.Vitals.canvasObj = hudCanvas;
        return hud;
    }

    /// <summary>The parts of a rig made from <see cref="Template"/>.</summary>
    public static PlayerRigParts Parts(SceneObject root)
    {
        var player = root.Placement.Find(PlayerName)!.Object;
        var vitals = player.GetComponent<FPSPlayer>()!;
        var cc = root.GetComponentInChildren<CameraControl>(includeInactive: true)!;
        var weaponRoot = cc.weaponObj!;
        return new PlayerRigParts(player, vitals, player.GetComponent<InputControl>()!, player.GetComponent<FPSRigidBodyWalker>()!,
            root.GetComponentInChildren<SmoothMouseLook>(includeInactive: true)!, cc, cc.GetComponent<Camera>()!,
            weaponRoot.Placement.Parent!.Object.GetComponent<Camera>()!, weaponRoot, weaponRoot.GetComponent<PlayerWeapons>()!);
    }

    private static void BuildInto(SceneObject root)
    {
        var scene = root.Scene;
        var world = LayerMask.FromLayers(Layers.World);

        // ---- the player object ----
        var player = scene.CreateObject(PlayerName, root.Placement);
        player.Tag = PlayerTag;
        player.Layer = Layers.Player;
        var body = player.AddComponent<PhysicsBody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        body.NeverSleep = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Material = new FrictionMaterial("Player", 1f, 1f, 0f, CombineMode.Maximum);
        var sphere = player.AddComponent<SphereCollider>();
        sphere.Radius = 0.35f;
        sphere.Center = new Vector3(0f, 0.55f, 0f);
        var otherfx = player.AddComponent<AudioSource>();
        var hitmarkfx = player.AddComponent<AudioSource>();
        otherfx.SpatialBlend = hitmarkfx.SpatialBlend = 0f;
        var input = player.AddComponent<InputControl>();
        var vitals = player.AddComponent<FPSPlayer>();
        var walker = player.AddComponent<FPSRigidBodyWalker>();
        player.AddComponent<World.WorldRecenter>();
        BuildBody(scene, root, player);
        SightSet.FitSights(player.AddComponent<Ironsights>());
        player.AddComponent<AimState>();
        var reticle = player.AddComponent<Reticle>();
        reticle.pickupReticle = Assets.Sprite(SpriteNames.PickupReticle);
        reticle.swapReticle = Assets.Sprite(SpriteNames.SwapReticle);
        reticle.noPickupReticle = Assets.Sprite(SpriteNames.CrosshairCircle);
        player.AddComponent<UseAction>();
        player.AddComponent<DragRigidbody>().layersToDrag = LayerMask.FromLayers(Layers.World, Layers.Breakable, Layers.Debris);
        walker.clipMask = world;
        walker.mainObj = root;
        input.fpsPlayerComponent = vitals;

        var lean = scene.CreateObject("Lean Collider", player.Placement);
        lean.Layer = Layers.Lean;
        var leanCol = lean.AddComponent<CapsuleCollider>();
        leanCol.Radius = 0.36f;
        leanCol.Height = 1.5f;
        leanCol.Center = new Vector3(0f, 0.25f, 0f);
        leanCol.Enabled = false;
        walker.leanObj = lean;
        lean.AddComponent<LeanColliderDamage>().fpsPlayerComponent = vitals;

        vitals.painLittle = Assets.Sound(SoundNames.PainLittle);
        vitals.painBig = Assets.Sound(SoundNames.PainBig);
        vitals.painDrown = Assets.Sound(SoundNames.PainDrown);
        vitals.die = Assets.Sound(SoundNames.Die);
        vitals.dieDrown = Assets.Sound(SoundNames.DieDrown);
        vitals.enterBulletTimeFx = Assets.Sound(SoundNames.BulletTimeEnter);
        vitals.exitBulletTimeFx = Assets.Sound(SoundNames.BulletTimeExit);
        vitals.hitMarker = Assets.Sound(SoundNames.HitMarker);
        vitals.gasp = Assets.Sound(SoundNames.Gasp);
        vitals.catchBreath = Assets.Sound(SoundNames.CatchBreath);
        vitals.jumpfx = Assets.Sound(SoundNames.Jump);
        walker.landfx = Assets.Sound(SoundNames.Land("dirt"));

        // ---- camera object, rig and cameras ----
        var cameraObj = scene.CreateObject("FPS Camera", root.Placement);
        cameraObj.AddComponent<CamAndWeapAnims>();
        var steps = cameraObj.AddComponent<Footsteps>();
        steps.dirtLand = Assets.Sound(SoundNames.Land("dirt"));
        steps.metalLand = Assets.Sound(SoundNames.Land("metal"));
        steps.woodLand = Assets.Sound(SoundNames.Land("wood"));
        steps.waterLand = Assets.Sound(SoundNames.Land("water"));
        steps.stoneLand = Assets.Sound(SoundNames.Land("stone"));
        steps.dirtSteps = StepSet("dirt");
        steps.stoneSteps = StepSet("stone");
        steps.grassSteps = StepSet("grass");
        steps.gravelSteps = StepSet("gravel");
        steps.sandSteps = StepSet("sand");
        steps.woodSteps = StepSet("wood");
        steps.metalSteps = StepSet("metal");
        steps.defaultSteps = StepSet("default");
        steps.waterSounds = StepSet("water");
        steps.climbSounds = StepSet("climb");
        steps.proneSteps = StepSet("prone");
        steps.foliageRustles = StepSet("foliage");
        steps.foliageRustleVol = 0.8f;
        // The districts' open ground blends dirt, grass, gravel and sand, in that order.
        (steps.dirtTerrainIndex1, steps.grassTerrainIndex1, steps.gravelTerrainIndex1, steps.sandTerrainIndex1) = (0, 1, 2, 3);
        cameraObj.AddComponent<Animator>().Controller = AnimationLibrary.Bob;
        walker.cameraObj = cameraObj;
        steps.walker = walker;

        var rig = scene.CreateObject("Camera Rig", cameraObj.Placement);
        var look = rig.AddComponent<SmoothMouseLook>();
        look.playerObj = player;
        rig.AddComponent<MainMenu>();

        var camObj = scene.CreateObject("Main Camera", rig.Placement);
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.NearClipPlane = 0.22f;
        cam.FarClipPlane = 400f;
        cam.CullingMask = ~(1 << Layers.Weapon);
        cam.Depth = 0f;
        camObj.AddComponent<AudioListener>();
        var cc = camObj.AddComponent<CameraControl>();
        var link = camObj.AddComponent<Settings.PlayerSettingsLink>();
        link.look = look;
        link.view = cc;
        cc.playerObj = player;
        cc.clipMask = world;
        camObj.AddComponent<Animator>().Controller = AnimationLibrary.Camera;

        var weaponCamObj = scene.CreateObject("Weapon Camera", camObj.Placement);
        var weaponCam = weaponCamObj.AddComponent<Camera>();
        weaponCam.FieldOfView = 55f;
        weaponCam.NearClipPlane = 0.45f;
        weaponCam.FarClipPlane = 100f;
        weaponCam.CullingMask = 1 << Layers.Weapon;
        weaponCam.ClearFlags = CameraClearFlags.DepthOnly;
        weaponCam.Depth = 1f;

        var weaponRoot = scene.CreateObject("Weapon Root", weaponCamObj.Placement);
        weaponRoot.Layer = Layers.Weapon;
        var inventory = weaponRoot.AddComponent<PlayerWeapons>();
        weaponRoot.AddComponent<GunSway>();
        weaponRoot.AddComponent<WeaponEffects>();
        var pivotObj = scene.CreateObject("Weapon Pivot", weaponRoot.Placement);
        pivotObj.Layer = Layers.Weapon;
        var pivot = pivotObj.AddComponent<WeaponPivot>();
        pivot.animatorComponent = pivotObj.AddComponent<Animator>();
        pivot.animatorComponent.Controller = AnimationLibrary.Pivot;
        WeaponSet.Build(scene, pivotObj, inventory);
        if (player.GetComponent<PlayerCharacter>()?.weaponModels is { } held)
        {
            for (int i = 0; i < inventory.weaponOrder.Count; i++)
            {
                if (held.Entry(i) is { } e && inventory.Behaviour(i) is { } w)
                    (w.shellEjectPositionTP, w.thirdPersonSmokePos) = (e.shellEjectPos, e.muzzleSmokePos);
            }
        }
        cc.weaponObj = weaponRoot;
        walker.weaponObj = weaponRoot;
        vitals.weaponObj = weaponRoot;
        vitals.playerWeaponsComponent = inventory;
        vitals.weaponBehaviorComponent = inventory.currentWeaponBehaviorComponent;
        vitals.weaponPivotComponent = pivot;
        vitals.weaponCameraObj = weaponCamObj;

        var reconfigure = camObj.AddComponent<ReconfigurePrefab>();
        reconfigure.weaponCamera = weaponCamObj;
        reconfigure.mainTwoCamMask = ~(1 << Layers.Weapon);
        reconfigure.mainOneCamMask = ~0;
    }

    // ---- HUD ----

    /// <summary>Health, hunger and thirst readouts (each with a shadow), the pain overlay and the level fade under a canvas.</summary>
    public static PlayerHudParts BuildHud(Scene scene, SceneObject canvas)
    {
        var bottomLeft = new Vector2(0f, 0f);
        var (health, healthShadow) = Readout<HealthText>(scene, canvas, "Health", new Vector2(150f, 40f));
        var barBack = UiObjects.CreateImage(scene, "Health Bar Back", canvas, bottomLeft, new Vector2(150f, 70f), new Vector2(220f, 10f), new Color(0f, 0f, 0f, 0.5f));
        barBack.RaycastTarget = false;
        var bar = UiObjects.CreateImage(scene, "Health Bar", canvas, bottomLeft, new Vector2(150f, 70f), new Vector2(220f, 10f), new Color(0.85f, 0.2f, 0.16f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        health.GetComponent<HealthText>()!.healthBar = bar;
        // A killing blow reads "Health : 0", not how far past zero it went.
        health.GetComponent<HealthText>()!.showNegativeHP = false;
        healthShadow.GetComponent<HealthText>()!.showNegativeHP = false;
        var (hunger, hungerShadow) = Readout<MeterText>(scene, canvas, "Hunger", new Vector2(150f, 100f));
        var (thirst, thirstShadow) = Readout<MeterText>(scene, canvas, "Thirst", new Vector2(150f, 128f));

        // The help text sits on the right, clear of the meters on the left; the wave readout under
        // the mission timer, the warm-up over the middle of the view.
        // Made first so the list and its shadow are drawn over it.
        var helpBack = UiObjects.CreateImage(scene, "Help Backdrop", canvas, new Vector2(1f, 1f), new Vector2(-260f, -370f), new Vector2(504f, 500f),
            Gameplay.HudStyle.Chip);
        helpBack.CornerRadius = 10f;
        helpBack.RaycastTarget = false;
        helpBack.Enabled = false;
        var (help, helpShadow) = Readout<HelpText>(scene, canvas, "Help", new Vector2(-260f, -370f), new Vector2(1f, 1f), new Vector2(480f, 480f), 15, TextAnchor.UpperLeft);
        help.GetComponent<HelpText>()!.backdrop = helpBack;
        var (wave, waveShadow) = Readout<WaveText>(scene, canvas, "Wave", new Vector2(0f, -84f), new Vector2(0.5f, 1f), new Vector2(420f, 32f), 22, TextAnchor.MiddleCenter);
        var (warmup, warmupShadow) = Readout<WarmupText>(scene, canvas, "Warmup", new Vector2(0f, 150f), new Vector2(0.5f, 0.5f), new Vector2(600f, 48f), 36, TextAnchor.MiddleCenter);
        warmup.GetComponent<WarmupText>()!.textColor = new Color(1f, 0.72f, 0.28f);
        // Blank until a wave manager writes them (its warm-up shows them).
        foreach (var o in new[] { wave, waveShadow, warmup, warmupShadow })
            o.GetComponent<TextLabel>()!.Enabled = false;

        var pain = FullScreen(scene, canvas, "Pain Fade", new Color(0.7f, 0f, 0f, 0.45f));
        pain.AddComponent<PainFade>();
        pain.SetActive(false);
        var fade = FullScreen(scene, canvas, ObjectNames.LevelFade, Color.Black);
        var levelFade = fade.AddComponent<LevelLoadFade>();
        levelFade.levelLoadFadeObj = fade;
        levelFade.fadeImage = fade.GetComponent<Image>();
        // The ammunition readout sits bottom right, clear of the health readout.
        var (ammo, ammoShadow) = Readout<AmmoText>(scene, canvas, "Ammo", new Vector2(-130f, 40f), new Vector2(1f, 0f));
        return new PlayerHudParts(health, healthShadow, bar, hunger, hungerShadow, thirst, thirstShadow, pain, fade, ammo, ammoShadow,
            help, helpShadow, wave, waveShadow, warmup, warmupShadow);
    }

    /// <summary>Points the player's vitals at its readouts and fades.</summary>
    public static void LinkHud(FPSPlayer vitals, PlayerHudParts hud)
    {
        vitals.healthUiObj = hud.Health;
        vitals.healthUiObjShadow = hud.HealthShadow;
        vitals.hungerUiObj = hud.Hunger;
        vitals.hungerUiObjShadow = hud.HungerShadow;
        vitals.thirstUiObj = hud.Thirst;
        vitals.thirstUiObjShadow = hud.ThirstShadow;
        vitals.painFadeObj = hud.PainFade;
        vitals.levelLoadFadeObj = hud.LevelFade;
        vitals.helpGuiObj = hud.Help;
        vitals.helpGuiObjShadow = hud.HelpShadow;
        vitals.waveUiObj = hud.Wave;
        vitals.waveUiObjShadow = hud.WaveShadow;
        vitals.warmupUiObj = hud.Warmup;
        vitals.warmupUiObjShadow = hud.WarmupShadow;
        if (vitals.playerWeaponsComponent is { } weapons)
        {
            weapons.AmmoText1 = hud.Ammo?.GetComponent<AmmoText>();
            weapons.AmmoText2 = hud.AmmoShadow?.GetComponent<AmmoText>();
        }
    }

    private static (SceneObject Text, SceneObject Shadow) Readout<T>(Scene scene, SceneObject canvas, string name, Vector2 position, Vector2? corner = null,
        Vector2? box = null, int fontSize = 22, TextAnchor? alignment = null) where T : Behaviour, new()
    {
        var anchor = corner ?? new Vector2(0f, 0f);
        var align = alignment ?? (anchor.X >= 1f ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var size = box ?? new Vector2(220f, 28f);
        // The shadow first, so the text is drawn over it.
        var shadow = UiObjects.CreateLabel(scene, name + " Shadow", canvas, anchor, position + new Vector2(2f, -2f), size,
            string.Empty, fontSize, align, new Color(0f, 0f, 0f, 0.8f));
        shadow.RaycastTarget = false;
        var shadowReadout = shadow.Object.AddComponent<T>();
        SetTextColor(shadowReadout, new Color(0f, 0f, 0f, 0.8f));
        var text = UiObjects.CreateLabel(scene, name, canvas, anchor, position, size,
            string.Empty, fontSize, align, Color.White);
        text.RaycastTarget = false;
        var readout = text.Object.AddComponent<T>();
        if (readout is MeterText meter && shadowReadout is MeterText shadowMeter)
            meter.caption = shadowMeter.caption = name;
        return (text.Object, shadow.Object);
    }

    private static void SetTextColor(Behaviour readout, Color color)
    {
        switch (readout)
        {
            case HealthText h: h.textColor = color; break;
            case MeterText m: m.textColor = color; break;
            case HelpText h: h.textColor = color; break;
            case WaveText w: w.textColor = color; break;
            case WarmupText w: w.textColor = color; break;
        }
    }

    private static SceneObject FullScreen(Scene scene, SceneObject canvas, string name, Color color)
    {
        var obj = scene.CreateObject(name, canvas.Placement);
        obj.AddComponent<RectPlacement>().Stretch();
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return obj;
    }
}
