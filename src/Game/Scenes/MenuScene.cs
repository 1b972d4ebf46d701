using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Menu;

namespace GrimQuarter.Game.Scenes;

/// <summary>
/// The menu scene: main menu, weapon store and level selection as panels of one canvas, the
/// dialogs on a canvas above it, the loading screen above both, and the store's turning item
/// models in front of a camera. Every designer value of the menu is set here or in Menu/.
/// </summary>
public static class MenuScene
{
    /// <summary>Object names the menu's behaviours and tests find the parts by.</summary>
    public static class Names
    {
        public const string Controller = "Menu Controller";
        public const string Canvas = "Menu Canvas";
        public const string Dialogs = "Menu Dialogs";
        public const string MainMenu = "Main_Menu";
        public const string Store = "Store";
        public const string LevelSelection = "Level Selection";
        public const string Guns = "Guns";
        public const string SoundPanel = "Sound_Penal";
        public const string ExitPanel = "ExitPanel";
        public const string FreeCoin = "Freecoin";
        public const string NotEnough = "Not Enough Coins";
    }

    public static void Build(Scene s)
    {
        var rs = s.RenderSettings;
        rs.AmbientLight = new Color(0.42f, 0.42f, 0.46f);
        rs.SkyColor = MenuStyle.Camera;
        rs.Fog = false;

        var cameraObj = s.CreateObject("Menu Camera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.Placement.SetPositionAndRotation(new Vector3(0f, 0.35f, -3.3f), GameMath.Euler(10f, 0f, 0f));
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = MenuStyle.Camera;
        cameraObj.AddComponent<AudioListener>();

        var sunObj = s.CreateObject("Key Light");
        sunObj.Placement.EulerAngles = new Vector3(35f, 30f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.93f, 0.84f);
        sun.Intensity = 1.25f;
        var rimObj = s.CreateObject("Rim Light");
        rimObj.Placement.Position = new Vector3(-1.6f, 1.2f, 1.2f);
        var rim = rimObj.AddComponent<Light>();
        rim.Type = LightType.Point;
        rim.Color = new Color(1f, 0.62f, 0.25f);
        rim.Intensity = 1.6f;
        rim.Range = 5f;

        var guns = BuildDisplay(s, out var models);

        var controllerObj = s.CreateObject(Names.Controller);
        var menu = controllerObj.AddComponent<MainMenuController>();
        ClickSource(controllerObj);

        var canvas = UiObjects.CreateCanvas(s, Names.Canvas, sortOrder: 0).Object;
        var dialogs = UiObjects.CreateCanvas(s, Names.Dialogs, sortOrder: 10).Object;
        var loading = LoadingScreen.Create(s, new LoadingScreen.Look(MenuStyle.Backdrop, MenuStyle.StatTrack, MenuStyle.Accent, MenuStyle.Text, "LOADING MISSION"));

        var main = MainPanel.Build(s, canvas, menu);
        var store = StorePanel.Build(s, canvas, menu, models);
        var levels = LevelPanel.Build(s, canvas, store.Selection, menu, guns);
        // Before the dialogs, so that the sound question (asked from its audio page) is the one on top.
        menu.settings = SettingsScreenBuilder.Build(s, canvas, [main.Group, store.Group, levels.Group], menu.ButtonClick, menu.SoundPanel, handlesBack: false);
        var settingsGroup = menu.settings.Object.GetComponent<CanvasGroup>()!;
        var dialogsBuilt = MenuDialogs.Build(s, dialogs, menu, [main.Group, store.Group, levels.Group, settingsGroup]);

        menu.guns = guns;
        menu.levelSelectionPanel = levels.Root;
        menu.store = store.Root;
        menu.btnSound = main.SoundToggle;
        menu.soundPanel = dialogsBuilt.Sound;
        menu.exitPanel = dialogsBuilt.Exit;
        menu.mainMenu = main.Root;
        menu.coinsText = main.Coins;
        menu.freeCoin = dialogsBuilt.FreeCoin;

        var shop = store.Selection;
        shop.mainMenu = main.Root;
        shop.levelSelectionPanel = levels.Root;
        shop.store = store.Root;
        shop.loadingPanel = loading;

        // Only the main panel shows at the start; the rest wait for their buttons.
        guns.SetActive(false);
        store.Root.SetActive(false);
        levels.Root.SetActive(false);
        dialogsBuilt.Sound.SetActive(false);
        dialogsBuilt.FreeCoin.SetActive(false);
        dialogsBuilt.Exit.SetActive(false);
    }

    /// <summary>An audio source for a panel's click sound.</summary>
    internal static AudioSource ClickSource(SceneObject obj)
    {
        var source = obj.AddComponent<AudioSource>();
        source.Clip = MenuStyle.ClickSound;
        source.Volume = 0.8f;
        return source;
    }

    /// <summary>The store's display: a lit pedestal and the six item models turning above it.</summary>
    private static SceneObject BuildDisplay(Scene s, out List<SceneObject> models)
    {
        var guns = s.CreateObject(Names.Guns);
        var material = new Material("Store item") { Color = Color.White };
        var pedestalMat = new Material("Pedestal") { Color = Color.White };
        var glowMat = new Material("Pedestal glow", MaterialKind.Unlit) { Color = MenuStyle.Accent };
        var b = new MeshBuilder { Color = new Color(0.13f, 0.14f, 0.17f) };
        b.Cylinder(new Vector3(0f, -0.37f, 0f), 0.62f, 0.07f, 40);
        var pedestal = s.CreateObject("Pedestal", guns.Placement);
        var pr = pedestal.AddComponent<MeshRenderer>();
        pr.Mesh = b.ToMesh("Pedestal");
        pr.Material = pedestalMat;
        var ring = new MeshBuilder { Color = Color.White };
        ring.Cylinder(new Vector3(0f, -0.355f, 0f), 0.632f, 0.012f, 40);
        var glow = s.CreateObject("Pedestal Ring", guns.Placement);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = ring.ToMesh("Pedestal ring");
        gr.Material = glowMat;
        var display = s.CreateObject("Items", guns.Placement);
        display.Placement.LocalPosition = new Vector3(0f, 0.02f, 0f);
        models = ItemModels.Build(s, display, material);
        return guns;
    }
}
