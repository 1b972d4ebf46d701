/*
 * Builds the widget tree of a mission screen in code and returns the widgets that other behaviours
 * need in one parts object. Build creates the canvas, then the readouts, kill markers, minimap and
 * touch layer under its root, and last calls BuildPanels, which fills the remaining properties of
 * the same object. Clicks reach the game through two delegates that are called only inside button
 * handlers. Much of the tree is switched off as it is built, so what shows later depends on code
 * that holds the returned parts and activates them. Small private helpers at the end give chips,
 * buttons, titles and panels their common look.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>The widgets of one mission screen, as the mission behaviours reference them.</summary>
public sealed class MissionHudParts
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: a property reads as null until Build or
    /// BuildPanels assigns it, so use the object only after Build has returned. A new property
    /// needs an assignment there too.
    /// </summary>
    public Canvas Canvas { get; set; } = null!;
    public TextLabel Timer { get; set; } = null!;
    public SceneObject EnemyCount { get; set; } = null!;
    public SceneObject PauseButton { get; set; } = null!;
    public SceneObject PausePanel { get; set; } = null!;
    public SceneObject FailPanel { get; set; } = null!;
    public SceneObject CompletePanel { get; set; } = null!;
    public SceneObject GoalPanel { get; set; } = null!;
    public TextLabel KillCoins { get; set; } = null!;
    public TextLabel HeadShotCoins { get; set; } = null!;
    public TextLabel BonusCoins { get; set; } = null!;
    public TextLabel TotalCoins { get; set; } = null!;
    public SceneObject InstructionPanel { get; set; } = null!;
    public TextLabel BriefingText { get; set; } = null!;
    public TextLabel BriefingTitle { get; set; } = null!;
    public Button BriefingOk { get; set; } = null!;
    public SceneObject TypingSound { get; set; } = null!;
    public SceneObject HealthKitButton { get; set; } = null!;
    public SceneObject Skull { get; set; } = null!;
    public SceneObject HeadShotSkull { get; set; } = null!;
    public SceneObject CrossHair { get; set; } = null!;
    public SceneObject HitMark { get; set; } = null!;
    public SceneObject GrenadeAmmo { get; set; } = null!;
    public SceneObject MiniMap { get; set; } = null!;
    public SceneObject TouchCanvas { get; set; } = null!;
    public SceneObject TouchPanel { get; set; } = null!;
    /// <summary>
    /// Holds the briefing's OK button followed by the buttons made through AddPanelButton, in
    /// creation order. The pause and health kit buttons of the play screen are not in it, nor are
    /// the settings screen's, because that builder is not given this object.
    /// </summary>
    public List<Button> PanelButtons { get; set; } = [];
}

/// <summary>Builds the mission screen: readouts, buttons, kill markers, minimap and the four panels.</summary>
public static class MissionHud
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so 1 is the top edge. Offsets
    /// are added to them: the timer's -34 lies below the top edge, and -270 from TopRight lies to
    /// the left of the right edge.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// Takes delegates rather than instances because neither object has to exist while the screen
    /// is built; each click asks for the current one. Calling controller() or briefing() directly
    /// in this method would lose that and force an order of creation.
    /// </summary>
    public static MissionHudParts Build(Scene scene, Func<LevelManager> controller, Func<ObjectiveScript> briefing)
    {
        var hud = new MissionHudParts();
        hud.Canvas = UiObjects.CreateCanvas(scene, "Mission HUD", sortOrder: 10);
        var root = hud.Canvas.Object;

        // Readouts along the top.
        var timerChip = Chip(scene, "Timer Chip", root, Top, new Vector2(0f, -34f), new Vector2(150f, 52f));
        // This is the label inside the chip, not the chip itself, so hiding the Timer object
        // leaves the chip's background on screen.
        hud.Timer = UiObjects.AddCaption(scene, timerChip.Object, "0:00", HudStyle.ReadoutSize, HudStyle.Text);
        hud.Timer.Font = Font.SansBold;
        hud.Timer.Object.Name = "Timer";

        // The chip's object is handed out rather than its label, so that icon, text and background
        // switch on and off together.
        var counter = Chip(scene, "Enemy Count", root, TopRight, new Vector2(-270f, -34f), new Vector2(170f, 52f));
        hud.EnemyCount = counter.Object;
        // The controller reads the counter from the first child, so the label comes first.
        var counterText = UiObjects.CreateLabel(scene, "Count", counter.Object, Centre, new Vector2(22f, 0f), new Vector2(110f, 44f),
            "0/0", HudStyle.ReadoutSize, TextAnchor.MiddleCenter, HudStyle.Text);
        counterText.Font = Font.SansBold;
        UiObjects.CreateImage(scene, "Skull Icon", counter.Object, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f), HudStyle.Danger,
            Assets.Sprite(SpriteNames.Skull));

        hud.PauseButton = ActionButton(scene, "Pause Button", root, TopLeft, new Vector2(46f, -34f), new Vector2(56f, 52f), "II",
            () => controller().Pause(), HudStyle.SecondaryButton, HudStyle.SecondaryHover).Object;
        // Starts hidden, so the game cannot be paused by this button while the briefing is still
        // open.
        hud.PauseButton.SetActive(false);

        hud.HealthKitButton = ActionButton(scene, "Health Kit Button", root, TopRight, new Vector2(-448f, -34f), new Vector2(156f, 52f), "+ KIT",
            () => controller().UseHealthKit(), new Color(0.15f, 0.45f, 0.2f), new Color(0.25f, 0.65f, 0.3f)).Object;
        // Must follow the button's creation, since ShowHeld searches the widget for a label that
        // already exists.
        ShowHeld(hud.HealthKitButton, SaveKeys.Health, "+ KIT  ");
        // The shortcut gets a reference to the button instead of a callback of its own, so the
        // call to UseHealthKit stays wired in one place.
        var kitKey = hud.HealthKitButton.AddComponent<Hud.ButtonShortcut>();
        kitKey.control = Names.ControlNames.HealthKit;
        kitKey.button = hud.HealthKitButton.GetComponent<Button>();

        // Play readouts that the controller switches on when play begins.
        hud.CrossHair = UiObjects.CreateImage(scene, "Crosshair", root, Centre, Vector2.Zero, new Vector2(36f, 36f), new Color(1f, 1f, 1f, 0.85f),
            Assets.Sprite(SpriteNames.CrosshairCross)).Object;
        // The crosshair sits at the middle of the screen, where it would otherwise take pointer
        // hits meant for widgets under it. The hit mark is excluded for the same reason.
        hud.CrossHair.GetComponent<Image>()!.RaycastTarget = false;
        hud.CrossHair.SetActive(false);
        hud.HitMark = UiObjects.CreateImage(scene, "Hit Mark", root, Centre, Vector2.Zero, new Vector2(44f, 44f), new Color(1f, 0.3f, 0.25f, 0.9f),
            Assets.Sprite(SpriteNames.HitMarker)).Object;
        hud.HitMark.GetComponent<Image>()!.RaycastTarget = false;
        hud.HitMark.SetActive(false);
        var grenadeChip = Chip(scene, "Grenade Ammo", root, TopRight, new Vector2(-270f, -92f), new Vector2(170f, 40f));
        // The caption has to be added before ShowHeld runs below, because that looks for the label
        // among the chip's children.
        UiObjects.AddCaption(scene, grenadeChip.Object, "GRENADES 0", 18, HudStyle.Muted);
        hud.GrenadeAmmo = grenadeChip.Object;
        // What G throws: the mission's standard grenades come on top of the bought ones.
        PlayerWeapons? weapons = null;
        // The player's weapons are searched for on the first read, not during Build, and again on
        // later reads until found; after that the captured variable is reused. An ammo of 3 gives
        // 3 and a negative ammo gives 0. With no player weapons, no grenade component or
        // haveWeapon false the result is -1, which keeps "has none to throw with" apart from an
        // empty stock.
        ShowHeld(hud.GrenadeAmmo, SaveKeys.Grenades, "GRENADES ").read = () =>
            (weapons ??= scene.FindComponent<PlayerWeapons>())?.grenadeWeaponBehaviorComponent is { haveWeapon: true } g ? Math.Max(0, g.ammo) : -1;
        hud.GrenadeAmmo.SetActive(false);

        // Kill markers fade away by themselves.
        hud.Skull = KillMarker(scene, "Skull", root, HudStyle.Text, SpriteNames.Skull);
        hud.HeadShotSkull = KillMarker(scene, "Head Shot Skull", root, Color.White, SpriteNames.HeadshotSkull);

        // The minimap: a framed corner view.
        // Top left, clear of the touch sticks and buttons; the map camera draws over this frame.
        var mapFrame = UiObjects.CreateImage(scene, "Mini Map", root, TopLeft, new Vector2(118f, -142f), new Vector2(204f, 140f), new Color(0f, 0f, 0f, 0.35f));
        mapFrame.RaycastTarget = false;
        // Streets and buildings only: from above the characters are specks, and the held weapon is no map.
        mapFrame.Object.AddComponent<MiniMap>().CullingMask = ~((1 << Layers.Character) | (1 << Layers.Weapon));
        mapFrame.Object.AddComponent<MiniMapMarkers>();
        // The map turns with the player, who therefore always sits in the middle facing up.
        var marker = UiObjects.CreateImage(scene, "Player Marker", mapFrame.Object, Centre, Vector2.Zero, new Vector2(12f, 12f), HudStyle.Accent);
        // Half of the 12-unit side, which rounds the square into a dot; change both together.
        marker.CornerRadius = 6f;
        marker.RaycastTarget = false;
        hud.MiniMap = mapFrame.Object;
        hud.MiniMap.SetActive(false);

        // Touch controls.
        hud.TouchCanvas = scene.CreateObject("Touch Canvas", root.Placement);
        hud.TouchCanvas.AddComponent<RectPlacement>().Stretch();
        // The mission screen has its own pause button, so the touch layout leaves its one out.
        var layout = VirtualControlLayout.CreateDefault();
        // Edits the layout before it is assigned to the canvas, so the canvas is never given the
        // extra button. The match is on the exact name, and RemoveAll does nothing without
        // complaint if the default layout calls that button something else.
        layout.Buttons.RemoveAll(b => b.Name == "Pause");
        hud.TouchCanvas.AddComponent<TouchControlsCanvas>().Layout = layout;
        hud.TouchPanel = scene.CreateObject("Touch Panel", hud.TouchCanvas.Placement);
        hud.TouchPanel.AddComponent<RectPlacement>().Stretch();
        // Only the outer object is switched off; TouchPanel keeps its own active flag, so
        // activating the canvas is enough to bring both back.
        hud.TouchCanvas.SetActive(false);

        BuildPanels(scene, root, hud, controller, briefing);
        return hud;
    }

    /// <summary>
    /// Each panel follows one pattern: create the backdrop, store it in the parts, add title and
    /// content, then switch it off. The backdrop goes last to inactive, after its children are in
    /// place. The briefing is the exception, as it is left on.
    /// </summary>
    private static void BuildPanels(Scene scene, SceneObject root, MissionHudParts hud, Func<LevelManager> controller, Func<ObjectiveScript> briefing)
    {
        // Briefing.
        var instruction = Panel(scene, "Instruction Panel", root, new Vector2(760f, 400f));
        hud.InstructionPanel = instruction.Object;
        hud.BriefingTitle = Title(scene, instruction.Object, "MISSION", 150f);
        hud.BriefingText = UiObjects.CreateLabel(scene, "Briefing Text", instruction.Object, Centre, new Vector2(0f, 20f), new Vector2(660f, 190f),
            "", HudStyle.BodySize, TextAnchor.UpperLeft, HudStyle.Text);
        hud.BriefingText.Wrap = true;
        // Made with ActionButton directly because the handler and placement differ from the other
        // panel buttons, which is why it is added to PanelButtons by hand below. The handler tells
        // the briefing first, then the controller, and hides the player last; keep that order.
        hud.BriefingOk = ActionButton(scene, "Ok", instruction.Object, Centre, new Vector2(0f, -145f), new Vector2(220f, 60f), "OK", () =>
        {
            briefing().OkButton();
            controller().InstructionOk();
            controller().HidePlayer();
        });
        // Starts disabled, so the briefing cannot be dismissed until other code makes the button
        // interactable.
        hud.BriefingOk.Interactable = false;
        hud.PanelButtons.Add(hud.BriefingOk);
        // The clip loops and has no end of its own: whoever activates this object to start the
        // typing must deactivate it to stop the sound.
        hud.TypingSound = scene.CreateObject("Typing Sound", instruction.Placement);
        var typing = hud.TypingSound.AddComponent<AudioSource>();
        typing.Loop = true;
        typing.PlayOnCreate = true;
        typing.Volume = 0.5f;
        typing.Clip = Assets.Sound(SoundNames.Typing);
        hud.TypingSound.SetActive(false);

        // Pause.
        var pause = Panel(scene, "Pause Panel", root, new Vector2(460f, 460f));
        hud.PausePanel = pause.Object;
        Title(scene, pause.Object, "PAUSED", 170f);
        // Rows step by 80 and buttons are 60 high, which leaves a gap of 20 between them.
        AddPanelButton(hud, scene, pause.Object, "Resume", 80f, () => controller().Resume());
        // The settings take the pause panel's place and give it back when closed.
        var settings = Menu.SettingsScreenBuilder.Build(scene, root, [], null, null, handlesBack: true);
        settings.onClose = () => pause.Object.SetActive(true);
        AddPanelButton(hud, scene, pause.Object, "Settings", 0f, () =>
        {
            pause.Object.SetActive(false);
            settings.Open(Game.Settings.SettingsPage.Video);
        }, secondary: true);
        AddPanelButton(hud, scene, pause.Object, "Restart", -80f, () => controller().Restart(), secondary: true);
        AddPanelButton(hud, scene, pause.Object, "Home", -160f, () => controller().Home(), secondary: true);
        pause.Object.SetActive(false);

        // Fail.
        var fail = Panel(scene, "Fail Panel", root, new Vector2(520f, 340f));
        hud.FailPanel = fail.Object;
        var failTitle = Title(scene, fail.Object, "MISSION FAILED", 110f);
        failTitle.Color = HudStyle.Danger;
        UiObjects.CreateLabel(scene, "Reason", fail.Object, Centre, new Vector2(0f, 40f), new Vector2(440f, 40f),
            "The quarter is lost. Try again?", HudStyle.BodySize - 2, TextAnchor.MiddleCenter, HudStyle.Muted);
        AddPanelButton(hud, scene, fail.Object, "Restart", -40f, () => controller().Restart());
        AddPanelButton(hud, scene, fail.Object, "Home", -120f, () => controller().Home(), secondary: true);
        fail.Object.SetActive(false);

        // Completion.
        var done = Panel(scene, "Complete Panel", root, new Vector2(560f, 470f));
        hud.CompletePanel = done.Object;
        var doneTitle = Title(scene, done.Object, "MISSION COMPLETE", 185f);
        doneTitle.Color = HudStyle.Good;
        // The stored labels are the value halves of the rows and start at "0"; the controller side
        // writes the amounts into them, while the captions stay fixed.
        hud.KillCoins = RewardRow(scene, done.Object, "Kill reward", 130f);
        hud.HeadShotCoins = RewardRow(scene, done.Object, "Head-shot reward", 92f);
        hud.BonusCoins = RewardRow(scene, done.Object, "Completion bonus", 54f);
        hud.TotalCoins = RewardRow(scene, done.Object, "Total coins", 5f);
        hud.TotalCoins.Color = HudStyle.Accent;
        hud.TotalCoins.FontSize = HudStyle.ReadoutSize;
        AddPanelButton(hud, scene, done.Object, "Next", -70f, () => controller().Next());
        // The two buttons share a row: 240 between their positions less the width of 200 leaves 40
        // between them.
        AddPanelButton(hud, scene, done.Object, "Restart", -150f, () => controller().Restart(), secondary: true, x: -120f, width: 200f);
        AddPanelButton(hud, scene, done.Object, "Home", -150f, () => controller().Home(), secondary: true, x: 120f, width: 200f);
        done.Object.SetActive(false);

        // Reaching a goal place: no coins, only the way on.
        var goal = Panel(scene, "Goal Panel", root, new Vector2(560f, 340f));
        hud.GoalPanel = goal.Object;
        var goalTitle = Title(scene, goal.Object, "OBJECTIVE REACHED", 110f);
        goalTitle.Color = HudStyle.Good;
        UiObjects.CreateLabel(scene, "Note", goal.Object, Centre, new Vector2(0f, 40f), new Vector2(480f, 40f),
            "They are safe. The next mission is open.", HudStyle.BodySize - 2, TextAnchor.MiddleCenter, HudStyle.Muted);
        AddPanelButton(hud, scene, goal.Object, "Next", -40f, () => controller().Next());
        AddPanelButton(hud, scene, goal.Object, "Home", -120f, () => controller().Home(), secondary: true);
        goal.Object.SetActive(false);
    }

    /// <summary>The widget's caption shows a count from the saved progress (what the store sold).</summary>
    private static Hud.HeldCount ShowHeld(SceneObject widget, string key, string caption)
    {
        // Finds the label by searching the widget's children, so the caption must exist first. The
        // component is returned so that a caller can replace its source, as the grenade readout
        // does by setting read.
        var count = widget.AddComponent<Hud.HeldCount>();
        count.key = key;
        count.caption = caption;
        count.label = widget.GetComponentInChildren<TextLabel>();
        return count;
    }

    /// <summary>
    /// Creates two labels on one line, the caption aligned left and the value aligned right, and
    /// returns only the value. The value's object carries the plain caption as its name, and the
    /// caption's object has " Caption" appended.
    /// </summary>
    private static TextLabel RewardRow(Scene scene, SceneObject panel, string caption, float y)
    {
        UiObjects.CreateLabel(scene, caption + " Caption", panel, Centre, new Vector2(-90f, y), new Vector2(260f, 40f),
            caption, HudStyle.BodySize, TextAnchor.MiddleLeft, HudStyle.Muted);
        var value = UiObjects.CreateLabel(scene, caption, panel, Centre, new Vector2(150f, y), new Vector2(180f, 40f),
            "0", HudStyle.BodySize, TextAnchor.MiddleRight, HudStyle.Text);
        value.Font = Font.SansBold;
        return value;
    }

    /// <summary>
    /// The text serves twice: unchanged as the object's name and in capitals as the caption, so
    /// "Settings" shows as "SETTINGS". The invariant conversion keeps the i from becoming a dotted
    /// capital under a Turkish culture. Each button is also recorded in PanelButtons.
    /// </summary>
    private static void AddPanelButton(MissionHudParts hud, Scene scene, SceneObject panel, string text, float y, Action onClick,
        bool secondary = false, float x = 0f, float width = 300f)
    {
        var b = secondary
            ? ActionButton(scene, text, panel, Centre, new Vector2(x, y), new Vector2(width, 60f), text.ToUpperInvariant(), onClick, HudStyle.SecondaryButton, HudStyle.SecondaryHover)
            : ActionButton(scene, text, panel, Centre, new Vector2(x, y), new Vector2(width, 60f), text.ToUpperInvariant(), onClick);
        hud.PanelButtons.Add(b);
    }

    /// <summary>
    /// Returns the label so that the caller can replace the accent colour, as the fail, completion
    /// and goal panels do.
    /// </summary>
    private static TextLabel Title(Scene scene, SceneObject panel, string text, float y)
    {
        var t = UiObjects.CreateLabel(scene, "Title", panel, Centre, new Vector2(0f, y), new Vector2(600f, 60f),
            text, HudStyle.TitleSize, TextAnchor.MiddleCenter, HudStyle.Accent);
        t.Font = Font.SansBold;
        t.Shadow = true;
        return t;
    }

    private static Image Panel(Scene scene, string name, SceneObject root, Vector2 size)
    {
        // A dimmed backdrop that also keeps clicks off the game behind.
        var backdrop = UiObjects.CreateImage(scene, name, root, Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f));
        // Stretching makes the backdrop fill the root, which is why it could be created with a
        // size of zero; the size argument applies to the inner frame only.
        backdrop.Object.GetComponent<RectPlacement>()!.Stretch();
        backdrop.Object.AddComponent<PointerPanel>();
        var panel = UiObjects.CreateImage(scene, "Frame", backdrop.Object, Centre, Vector2.Zero, size, HudStyle.Panel);
        panel.CornerRadius = HudStyle.Corner;
        // Shortened by one corner radius at each end, so the line stops where the frame's rounded
        // corners begin.
        var edge = UiObjects.CreateImage(scene, "Edge", panel.Object, Top, new Vector2(0f, -3f), new Vector2(size.X - 2f * HudStyle.Corner, 4f), HudStyle.PanelEdge);
        edge.RaycastTarget = false;
        // Children go on the backdrop so that panel-relative positions read from its centre.
        return backdrop;
    }

    /// <summary>
    /// Returns the placement rather than the image; callers go through its Object to add children.
    /// A chip takes no pointer hits, so it suits readouts but not anything clickable.
    /// </summary>
    private static RectPlacement Chip(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = UiObjects.CreateImage(scene, name, parent, anchor, pos, size, HudStyle.Chip);
        img.CornerRadius = 10f;
        img.RaycastTarget = false;
        return img.Object.GetComponent<RectPlacement>()!;
    }

    /// <summary>
    /// Leaving normal or hover null selects the standard button colours, while pressed and disabled
    /// colours are the same for every button made here. The image itself is created white, and its
    /// colours come from the tints.
    /// </summary>
    private static Button ActionButton(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Action onClick,
        Color? normal = null, Color? hover = null)
    {
        var b = UiObjects.CreateButton(scene, name, parent, anchor, pos, size, text, Color.White, HudStyle.Text, HudStyle.ButtonSize, onClick);
        ((Image)b.TargetGraphic!).CornerRadius = 10f;
        b.TargetGraphic!.Object.GetComponentInChildren<TextLabel>()!.Font = Font.SansBold;
        b.Tints = new ColorTints
        {
            Normal = normal ?? HudStyle.Button,
            Highlighted = hover ?? HudStyle.ButtonHover,
            Pressed = HudStyle.ButtonPressed,
            Disabled = HudStyle.ButtonDisabled,
        };
        return b;
    }

    /// <summary>
    /// Both markers share this spot, 120 above the centre and so clear of the crosshair. They start
    /// inactive and must be activated to be seen.
    /// </summary>
    private static SceneObject KillMarker(Scene scene, string name, SceneObject root, Color color, string sprite)
    {
        var img = UiObjects.CreateImage(scene, name, root, Centre, new Vector2(0f, 120f), new Vector2(72f, 72f), color, Assets.Sprite(sprite));
        img.RaycastTarget = false;
        img.Object.AddComponent<FadeAway>();
        img.Object.SetActive(false);
        return img.Object;
    }
}
