using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes;

/// <summary>
/// The gameplay scene "Game_Play": the three districts and the twenty mission groups, all switched
/// off until the mission controller switches on the chosen one; the player; the registry; the
/// mission screen.
/// </summary>
public static class GameplayScene
{
    public const string LevelManagerTag = "levelManager";
    public const int CharacterLayer = 13;

    /// <summary>District geometry is compiled once per run and shared by every load of the scene.</summary>
    private static readonly Lazy<DistrictGeometry>[] CompiledDistricts =
    [
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(1))),
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(2))),
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(3))),
    ];

    public static void Build(Scene scene)
    {
        var world = scene.CreateObject("World");
        var materials = new KitMaterials(ContentKit.Shared);
        var environments = new SceneObject[3];
        for (int d = 0; d < 3; d++)
        {
            environments[d] = DistrictBuilder.Build(scene, CompiledDistricts[d].Value, materials);
            environments[d].Placement.SetParent(world.Placement, keepWorld: false);
            environments[d].SetActive(false);
        }

        var registryObj = scene.CreateObject(NPCRegistry.ObjectName);
        var registry = registryObj.AddComponent<NPCRegistry>();

        var rig = PlayerRig.Build(scene, Vector3.Zero, Quaternion.Identity);
        // Characters further than this are a few pixels tall or lost in the fog: not worth their draws.
        rig.MainCamera.LayerCullDistances[CharacterLayer] = 110f;

        var controllerObj = scene.CreateObject("Level Manager");
        controllerObj.Tag = LevelManagerTag;
        var music = controllerObj.AddComponent<AudioSource>();
        music.Clip = Assets.Sound(SoundNames.CityLoop);
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnCreate = true;
        var controller = controllerObj.AddComponent<LevelManager>();
        var briefingObj = scene.CreateObject("Briefing");
        briefingObj.AddComponent<AudioSource>();
        var briefing = briefingObj.AddComponent<ObjectiveScript>();
        var completion = controllerObj.AddComponent<CompleteCondition>();
        controllerObj.AddComponent<DeathAnimation>();
        controllerObj.AddComponent<MissionCheats>().registry = registry;

        var hud = MissionHud.Build(scene, () => controller, () => briefing);

        var missions = scene.CreateObject("Missions", world.Placement);
        var groups = new SceneObject[20];
        var starts = new SceneObject[20];
        for (int m = 1; m <= 20; m++)
        {
            int env = DistrictCatalog.EnvironmentOf(m);
            var layout = CompiledDistricts[env - 1].Value.Layout;
            var site = layout.Missions.First(s => s.Mission == m);
            groups[m - 1] = MissionStages.Build(scene, m, site, missions.Placement);
            starts[m - 1] = environments[env - 1].Placement.Find(DistrictObjectNames.Start(m))!.Object;
            if (MissionStages.For(m).GoalProp is { } goal)
                AddGoal(scene, groups[m - 1], site.Props.First(p => p.Name == goal).Position, hud.GoalPanel);
        }

        controller.Player = rig.Player;
        controller.playerWeapons = rig.Weapons;
        PlayerRig.Connect(rig, hud.Canvas.Object, hud.FailPanel, hud.TouchCanvas, hud.TouchPanel);
        (controller.envirnment1, controller.envirnment2, controller.envirnment3) = (environments[0], environments[1], environments[2]);
        (controller.L1, controller.L2, controller.L3, controller.L4, controller.L5) = (groups[0], groups[1], groups[2], groups[3], groups[4]);
        (controller.L6, controller.L7, controller.L8, controller.L9, controller.L10) = (groups[5], groups[6], groups[7], groups[8], groups[9]);
        (controller.L11, controller.L12, controller.L13, controller.L14, controller.L15) = (groups[10], groups[11], groups[12], groups[13], groups[14]);
        (controller.L16, controller.L17, controller.L18, controller.L19, controller.L20) = (groups[15], groups[16], groups[17], groups[18], groups[19]);
        (controller.RL1, controller.RL2, controller.RL3, controller.RL4, controller.RL5) = (starts[0], starts[1], starts[2], starts[3], starts[4]);
        (controller.RL6, controller.RL7, controller.RL8, controller.RL9, controller.RL10) = (starts[5], starts[6], starts[7], starts[8], starts[9]);
        (controller.RL11, controller.RL12, controller.RL13, controller.RL14, controller.RL15) = (starts[10], starts[11], starts[12], starts[13], starts[14]);
        (controller.RL16, controller.RL17, controller.RL18, controller.RL19, controller.RL20) = (starts[15], starts[16], starts[17], starts[18], starts[19]);
        controller.time = 60f;
        controller.Timertext = hud.Timer;
        controller._enemyCount = hud.EnemyCount;
        controller.npcCount = registry;
        controller.Fail_Penal = hud.FailPanel;
        controller.pause_Penal = hud.PausePanel;
        controller.instructionPanel = hud.InstructionPanel;
        controller.instructionfalse = [hud.EnemyCount, hud.HealthKitButton];
        controller._pauseButton = hud.PauseButton;
        controller._crossHair = hud.CrossHair;
        controller._hitMark = hud.HitMark;
        controller._grenadeAmmo = hud.GrenadeAmmo;
        controller._miniMap = hud.MiniMap;
        controller._touchCanvas = hud.TouchCanvas;
        controller.Touch_penal = hud.TouchPanel;
        controller.skull = hud.Skull;
        controller.headShotSkullAnimationImage = hud.HeadShotSkull;
        hud.EnemyCount.SetActive(false);
        hud.HealthKitButton.SetActive(false);

        completion.Complete_penal = hud.CompletePanel;
        completion.Deathcount = hud.KillCoins;
        completion.HeadShot = hud.HeadShotCoins;
        completion.grand_totaltext = hud.TotalCoins;

        briefing.textComp = hud.BriefingText;
        briefing.ok = hud.BriefingOk;
        briefing.objectivePanel = hud.InstructionPanel;
        briefing.typingSound = hud.TypingSound;
        int chosen = scene.App.Store.GetInt(SaveKeys.Levels);
        hud.BriefingTitle.Text = chosen is >= 1 and <= 20 ? $"MISSION {chosen}" : "MISSION";
        // Missions 11..20 take their briefing from the scene; 1..10 from the briefing behaviour.
        hud.BriefingText.Text = chosen is >= 11 and <= 20 ? MissionStages.For(chosen).Briefing : "Clear the streets.";
    }

    private static void AddGoal(Scene scene, SceneObject group, Vector3 position, SceneObject panel)
    {
        var goal = scene.CreateObject("Goal", group.Placement);
        goal.Placement.LocalPosition = position;
        var volume = goal.AddComponent<BoxCollider>();
        volume.Size = new Vector3(3f, 3f, 3f);
        volume.Center = new Vector3(0f, 1.5f, 0f);
        volume.IsTrigger = true;
        var effect = scene.CreateObject("Goal Effect", goal.Placement);
        var sparks = effect.AddComponent<ParticleSystem>();
        sparks.StartColor = new Color(1f, 0.85f, 0.3f);
        effect.SetActive(false);
        var sound = goal.AddComponent<AudioSource>();
        sound.Clip = Assets.Sound(SoundNames.Coin);
        var complete = goal.AddComponent<LevelComplete>();
        complete.complete = panel;
        complete.particals = effect;
        complete.completesound = sound;
    }
}
