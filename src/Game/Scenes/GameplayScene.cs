using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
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

    /// <summary>District geometry is compiled once per run and shared by every load of the scene.</summary>
    private static readonly Lazy<DistrictGeometry>[] CompiledDistricts =
    [
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(1))),
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(2))),
        new(() => DistrictGeometry.Compile(DistrictCatalog.Layout(3))),
    ];

    public static void Build(Scene scene)
    {
        // The one place the chosen mission is read back from the store.
        var run = RunState.Of(scene.App);
        run.StartMission(scene.App.Store.GetInt(SaveKeys.Levels));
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
        registryObj.AddComponent<AllyOrders>();

        var rig = PlayerRig.Build(scene, Vector3.Zero, Quaternion.Identity);
        // Characters further than this are a few pixels tall or lost in the fog: not worth their draws.
        rig.MainCamera.LayerCullDistances[Layers.Character] = 110f;

        var controllerObj = scene.CreateObject(ObjectNames.LevelManager);
        controllerObj.Tag = Tags.LevelManager;
        var music = controllerObj.AddComponent<AudioSource>();
        music.Clip = Assets.Sound(SoundNames.CityLoop);
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnCreate = true;
        var controller = controllerObj.AddComponent<LevelManager>();
        var briefingObj = scene.CreateObject(ObjectNames.Briefing);
        briefingObj.AddComponent<AudioSource>();
        var briefing = briefingObj.AddComponent<ObjectiveScript>();
        var completion = controllerObj.AddComponent<CompleteCondition>();
        controllerObj.AddComponent<DeathAnimation>();
        controllerObj.AddComponent<MissionCheats>().registry = registry;

        var hud = MissionHud.Build(scene, () => controller, () => briefing);

        var missions = scene.CreateObject("Missions", world.Placement);
        foreach (var mission in Missions.All)
        {
            var layout = CompiledDistricts[mission.District - 1].Value.Layout;
            var site = layout.Missions.First(s => s.Mission == mission.Number);
            var group = MissionStages.Build(scene, mission, site, missions.Placement, layout.Pieces);
            controller.missionGroups[mission.Number - 1] = group;
            controller.startPoints[mission.Number - 1] = environments[mission.District - 1].Placement.Find(mission.StartPoint)!.Object;
            if (mission.Goal is { } goal)
                AddGoal(scene, group, site.Props.First(p => p.Name == goal).Position, hud.GoalPanel);
        }

        controller.player = rig.Player;
        controller.playerWeapons = rig.Weapons;
        var playerHud = PlayerRig.Connect(rig, hud.Canvas.Object, hud.FailPanel, hud.TouchCanvas, hud.TouchPanel);
        // The panels draw over the player's fades: a death's fade to black never dims the fail panel.
        int panels = hud.InstructionPanel.Placement.SiblingIndex;
        SceneObject?[] underPanels = [playerHud.Help?.GetComponent<Hud.HelpText>()?.backdrop?.Object, playerHud.HelpShadow, playerHud.Help, playerHud.WaveShadow, playerHud.Wave,
            playerHud.WarmupShadow, playerHud.Warmup, playerHud.PainFade, playerHud.LevelFade];
        foreach (var o in underPanels)
            o?.Placement.SetSiblingIndex(panels++);
        // On the desktop Escape and the pause control open the pause panel, the menu control the
        // in-game menu; the player's own pause (time stopped, nothing shown) stays off.
        rig.Vitals.pauseHidesCursor = false;
        var modeGroups = InGameMenu.BuildGroups(scene, world.Placement);
        InGameMenu.Wire(rig, hud.Canvas.Object, modeGroups);
        var runningSite = run.Definition is { } running
            ? CompiledDistricts[running.District - 1].Value.Layout.Missions.First(s => s.Mission == running.Number)
            : null;
        var waveManager = GameModeStages.Build(scene, modeGroups, runningSite, controller, completion);
        PointsPopups.Wire(scene, hud);
        controllerObj.AddComponent<PauseKeys>().controller = controller;
        // The hit marker shows for a moment after each hit the weapons report to the player, not all mission.
        rig.Player.AddComponent(new Hud.HitMarker { image = hud.HitMark.GetComponent<Engine.UI.Image>() });
        if (rig.Player.GetComponent<Player.Reticle>() is { } reticle)
        {
            reticle.image = hud.CrossHair.GetComponent<Engine.UI.Image>();
            reticle.aimingReticle = reticle.image?.Sprite;
        }
        if (rig.Player.GetComponent<Weapons.Ironsights>() is { } sights && hud.CrossHair.Placement.Parent is { } hudRoot)
            Templates.SightSet.BuildScope(scene, hudRoot.Object, sights);
        controller.environments = environments;
        controller.time = 60f;
        controller.timerText = hud.Timer;
        controller.enemyCount = hud.EnemyCount;
        controller.npcCount = registry;
        controller.failPanel = hud.FailPanel;
        controller.pausePanel = hud.PausePanel;
        controller.instructionPanel = hud.InstructionPanel;
        controller.instructionFalse = [hud.EnemyCount, hud.HealthKitButton];
        // The waves begin with play, not under the briefing.
        if (waveManager != null)
            controller.instructionFalse.Add(waveManager.Object);
        controller.pauseButton = hud.PauseButton;
        controller.crossHair = hud.CrossHair;
        controller.hitMark = hud.HitMark;
        controller.grenadeAmmo = hud.GrenadeAmmo;
        controller.miniMap = hud.MiniMap;
        controller.touchCanvas = hud.TouchCanvas;
        controller.touchPanel = hud.TouchPanel;
        controller.skull = hud.Skull;
        controller.headShotSkullAnimationImage = hud.HeadShotSkull;
        hud.EnemyCount.SetActive(false);
        hud.HealthKitButton.SetActive(false);

        completion.controller = controller;
        completion.completePanel = hud.CompletePanel;
        completion.deathCountText = hud.KillCoins;
        completion.headShotText = hud.HeadShotCoins;
        completion.bonusText = hud.BonusCoins;
        completion.grandTotalText = hud.TotalCoins;

        briefing.textComp = hud.BriefingText;
        briefing.ok = hud.BriefingOk;
        briefing.objectivePanel = hud.InstructionPanel;
        briefing.typingSound = hud.TypingSound;
        hud.BriefingTitle.Text = run.Definition is { } chosen ? $"MISSION {chosen.Number}" : "MISSION";
        // The briefing behaviour puts the mission's own text over this one.
        hud.BriefingText.Text = "Clear the streets.";
    }

    private static void AddGoal(Scene scene, SceneObject group, Vector3 position, SceneObject panel)
    {
        var goal = scene.CreateObject(ObjectNames.Goal, group.Placement);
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
        complete.completePanel = panel;
        complete.particles = effect;
        complete.completeSound = sound;
    }
}
