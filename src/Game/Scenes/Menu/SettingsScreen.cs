/*
 * Shows the game's options on tabbed pages, writes each change straight to GameSettings, and lets
 * the player rebind keys. SettingsScreenBuilder creates the widgets and fills the screen's
 * internal tables (pages, tabs, rows, keyRows); the screen then works from those tables, so they
 * must be filled before Open or Show is called. Widget events go through Changed to the settings,
 * and Refresh carries stored values back to the widgets. Rebinding is a small state machine held
 * in capturing, captureFrame and pendingKey: StartCapture begins it, OnFrame reads the key, and
 * EndCapture, ConfirmSwap or CancelPrompt ends it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Settings;
using static GrimQuarter.Game.Scenes.Menu.MenuWidgets;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// The settings screen, one for the main menu and the pause panel: a tab per page (video, audio,
/// controls, keys), a row per option (a stepper for choices, a slider for amounts), "Defaults" for
/// the page shown and "Back". Every change is stored and applied at once.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string RootName = "Settings Screen";

    /// <summary>The screen closes itself on the back key (in a mission); in the menu its controller does it.</summary>
    public bool handlesBack;

    /// <summary>Run when the screen closes (the pause panel shows again).</summary>
    public Action? onClose;

    internal readonly Dictionary<SettingsPage, SceneObject> pages = [];
    internal readonly Dictionary<SettingsPage, Button> tabs = [];
    /// <summary>
    /// A row has either a stepper or a slider, never both. Value is the label beside a slider and
    /// is null for a stepper, which carries its own caption.
    /// </summary>
    internal readonly List<(SettingOption Option, Stepper? Stepper, Slider? Slider, TextLabel? Value)> rows = [];
    internal readonly List<(string Control, TextLabel Caption, Button Button)> keyRows = [];
    /// <summary>
    /// Both prompts hang on the canvas beside this screen, so hiding the screen does not hide them;
    /// CancelPrompt does.
    /// </summary>
    internal SceneObject? keyPrompt, conflictPrompt;
    internal TextLabel? keyPromptText, conflictText;
    internal Action? testSound;
    internal TextLabel? defaultsCaption, soundCaption;
    /// <summary>
    /// Starts at -1, which is neither on (1) nor off (0), so the first frame writes the caption
    /// whatever the switch says.
    /// </summary>
    private int shownSound = -1;

    private SettingsPage page;
    /// <summary>
    /// Name of the control being rebound. It stays set while the conflict prompt is up, because
    /// ConfirmSwap still needs it.
    /// </summary>
    private string? capturing;
    /// <summary>
    /// Frame in which the key prompt opened. Keys are read only in later frames, so the Enter that
    /// pressed the key row is not taken as the new key.
    /// </summary>
    private long captureFrame;
    /// <summary>
    /// The key that turned out to be in use, kept for ConfirmSwap; 0 means there is none.
    /// </summary>
    private int pendingKey;
    /// <summary>
    /// True while Refresh writes to the widgets. Follow and Changed then do nothing, so showing a
    /// value can neither store it again nor start another refresh.
    /// </summary>
    private bool refreshing;

    private GameSettings Settings => GameSettings.Of(App);

    public SettingsPage Page => page;

    /// <summary>The control a key prompt waits for, or null.</summary>
    public string? Capturing => capturing;

    /// <summary>
    /// Set by Close and compared with the current frame in AnyOpen; -1 stands for a screen that has
    /// not been closed yet.
    /// </summary>
    private long closedFrame = -1;

    /// <summary>Any settings screen of the scene is open, or closed in this frame (by the key that others must not take again).</summary>
    public static bool AnyOpen(Scene scene)
    {
        foreach (var s in scene.ComponentsOfType<SettingsScreen>())
        {
            if (s.Object.ActiveInHierarchy || s.closedFrame == scene.App.Clock.FrameCount)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A new editor is made at each use, so no binding state is held here. It is null without a
    /// keyboard, and callers then skip the key work.
    /// </summary>
    private KeyBindingEditor? Keys => Settings.Keyboard is { } k ? new KeyBindingEditor(App.Settings, k.Controls, Settings.KeysChanged) : null;

    /// <summary>
    /// The object is activated first: its MenuPanel notes the focus to return to as it is enabled,
    /// and Show then moves the focus to the tab of the requested page. In the other order the
    /// screen would note its own tab.
    /// </summary>
    public void Open(SettingsPage at)
    {
        Object.SetActive(true);
        Show(at);
    }

    /// <summary>
    /// An open prompt is dropped first, since it is not a child of this object and would stay on
    /// the canvas. onClose runs last, when the screen is already hidden.
    /// </summary>
    public void Close()
    {
        CancelPrompt();
        closedFrame = Clock.FrameCount;
        Object.SetActive(false);
        onClose?.Invoke();
    }

    /// <summary>
    /// Switches page without touching the screen's own visibility. The page must be one the builder
    /// made a tab for, or the lookup of its tab at the end throws.
    /// </summary>
    public void Show(SettingsPage at)
    {
        page = at;
        foreach (var (p, root) in pages)
            root.SetActive(p == at);
        // The cast holds because MenuWidgets.Button sets an Image as the target graphic.
        foreach (var (p, tab) in tabs)
            (tab.TargetGraphic as Image)!.Color = p == at ? MenuStyle.Accent : MenuStyle.Neutral;
        if (defaultsCaption != null)
            defaultsCaption.Text = at == SettingsPage.Keys ? "RESET ALL" : "DEFAULTS";
        Refresh();
        App.Ui.Focus(tabs[at]);
    }

    /// <summary>
    /// The keys page resets the bindings of all controls through the editor, while other pages
    /// reset just their own options. Refresh is called here because key captions are not tied to an
    /// option.
    /// </summary>
    public void Defaults()
    {
        if (page == SettingsPage.Keys)
            Keys?.ResetAll();
        else
            Settings.ResetPage(page);
        Refresh();
    }

    // A value may also change while the screen is open (F11 on the desktop): the rows follow.
    protected override void OnEnable() => Settings.Changed += Follow;

    /// <summary>
    /// Changes made while the screen is hidden are not followed; the Refresh in Show catches up
    /// when it opens again.
    /// </summary>
    protected override void OnDisable() => Settings.Changed -= Follow;

    /// <summary>
    /// Which option changed does not matter: the whole table is redrawn.
    /// </summary>
    private void Follow(SettingOption option)
    {
        if (!refreshing)
            Refresh();
    }

    /// <summary>Every row shows the value in effect (after a page opens, after "Defaults", after a change from elsewhere).</summary>
    internal void Refresh()
    {
        refreshing = true;
        var s = Settings;
        foreach (var (option, stepper, slider, value) in rows)
        {
            int v = s.Get(option);
            // A stored value that is not among the choices gives -1 from IndexOf, which becomes 0:
            // the first choice is displayed, but the stored value is left alone. The calls without
            // notify keep the widgets from reporting this as a player's change.
            stepper?.SetIndexWithoutNotify(Math.Max(0, Array.IndexOf(option.Values(), v)));
            slider?.SetValueWithoutNotify(v);
            if (value != null)
                value.Text = option.Describe(v);
        }
        // Key captions are rebuilt from the bindings, with several keys of one control joined by
        // slashes. Without a keyboard this step is skipped.
        if (Keys is { } keys && Settings.Keyboard is { } kb)
        {
            foreach (var (control, caption, _) in keyRows)
                caption.Text = control + ":  " + string.Join(" / ", keys.KeysOf(control).Select(kb.Label));
        }
        refreshing = false;
    }

    /// <summary>
    /// Called by the widgets when the player changes a value. The label is written from what the
    /// settings return after Set, not from the value passed in, so it shows what was really stored.
    /// </summary>
    internal void Changed(SettingOption option, int value)
    {
        if (refreshing)
            return;
        Settings.Set(option, value);
        foreach (var (o, _, _, label) in rows)
        {
            if (o == option && label != null)
                label.Text = o.Describe(Settings.Get(o));
        }
    }

    /// <summary>A key row was pressed: the prompt waits for the next key.</summary>
    internal void StartCapture(string control)
    {
        if (Settings.Keyboard is not { } kb)
            return;
        capturing = control;
        captureFrame = Clock.FrameCount;
        // The control must be in the keyboard's list, or First throws. The key rows are built from
        // that same list.
        string defaults = string.Join(" / ", kb.Controls.First(c => c.Control == control).DefaultKeys.Select(kb.Label));
        keyPromptText!.Text = $"Press a key for {control}.\n{kb.Label(kb.CancelKey)} cancels, {kb.Label(kb.ResetKey)} restores the default ({defaults}).";
        keyPrompt!.SetActive(true);
        // The focus is cleared after the prompt is shown, so that the prompt's MenuPanel has
        // already noted the key row as the place to return to.
        App.Ui.Focus(null);
    }

    /// <summary>
    /// Puts the rebinding back to idle and changes no binding. It may be called when nothing is
    /// open, as Close does. The prompt's MenuPanel hands the focus back as it is hidden.
    /// </summary>
    public void CancelPrompt()
    {
        capturing = null;
        pendingKey = 0;
        keyPrompt?.SetActive(false);
        conflictPrompt?.SetActive(false);
    }

    /// <summary>The player chose to swap keys with the control that had the key.</summary>
    public void ConfirmSwap()
    {
        // The swap needs both fields, so it comes before CancelPrompt clears them; the control's
        // name is copied for the same reason, to find its row afterwards.
        if (capturing != null && pendingKey != 0)
            Keys?.Swap(capturing, pendingKey);
        var control = capturing;
        CancelPrompt();
        Refresh();
        // The focus moves after the prompts are hidden, because an open prompt keeps the screen's
        // group locked.
        FocusKeyRow(control);
    }

    /// <summary>
    /// A null control matches no row and leaves the focus where it is.
    /// </summary>
    private void FocusKeyRow(string? control)
    {
        foreach (var (c, _, button) in keyRows)
        {
            if (c == control)
                App.Ui.Focus(button);
        }
    }

    protected override void OnFrame()
    {
        // The sound switch also changes from the menu's own switch and question: the caption follows.
        int sound = Flow.SoundSetting.IsOn(App) ? 1 : 0;
        if (soundCaption != null && sound != shownSound)
        {
            shownSound = sound;
            soundCaption.Text = sound == 1 ? "SOUND: ON" : "SOUND: OFF";
        }
        // Keys are read while a control waits and the conflict prompt is hidden; once that prompt
        // is up, key presses work its buttons instead of being captured.
        if (capturing != null && conflictPrompt is { ActiveSelf: false } && Settings.Keyboard is { } kb && Clock.FrameCount > captureFrame)
        {
            int key = kb.KeyPressed;
            if (key == kb.CancelKey)
            {
                // In the menu its controller presses the prompt's own back button.
                if (handlesBack)
                    EndCapture();
                // Returning here keeps the same press from reaching the back check below, which
                // would find no prompt left and close the whole screen.
                return;
            }
            // The cancel and reset keys are tested before assignment, so neither can be bound to a
            // control from this prompt.
            if (key == kb.ResetKey)
            {
                Keys!.Reset(capturing);
                EndCapture();
            }
            else if (key != 0)
            {
                // A key value of 0 means nothing was pressed and the prompt keeps waiting.
                // Otherwise the key is either assigned at once, or the result names the control
                // that holds it and the player is asked about a swap.
                var result = Keys!.TryAssign(capturing, key);
                if (result.Done)
                {
                    EndCapture();
                }
                else
                {
                    pendingKey = key;
                    // The key prompt goes first: its MenuPanel returns the focus to the key row,
                    // and the conflict prompt's MenuPanel then notes that row. In the other order,
                    // cancelling the conflict would have no row to return to.
                    keyPrompt!.SetActive(false);
                    conflictText!.Text = $"{kb.Label(key)} is already {result.ConflictsWith}.\nSwap the keys of {capturing} and {result.ConflictsWith}?";
                    conflictPrompt.SetActive(true);
                }
            }
            // While a key is awaited the back check is skipped, so a key just bound is not also
            // read as "back".
            return;
        }
        // One press undoes one layer: an open prompt first, the screen itself on the next press.
        // In the menu handlesBack is false and the controller presses the button found by
        // MenuPanel.TopmostBack.
        if (handlesBack && (App.Controls.GetButtonDown(ControlNames.UiBack) || App.Services.BackPressed))
        {
            if (conflictPrompt is { ActiveSelf: true } || capturing != null)
                EndCapture();
            else
                Close();
        }
    }

    /// <summary>
    /// Ends a capture after a key was assigned, reset or cancelled: the captions are redrawn and
    /// the row that was pressed gets the focus. The name is copied because CancelPrompt clears it.
    /// </summary>
    private void EndCapture()
    {
        var control = capturing;
        CancelPrompt();
        Refresh();
        FocusKeyRow(control);
    }

    /// <summary>
    /// Does nothing until the builder has set testSound, which it does along with the audio page.
    /// </summary>
    public void TestSound() => testSound?.Invoke();
}

/// <summary>Builds the settings screen in the menu's style.</summary>
public static class SettingsScreenBuilder
{
    private const float RowHeight = 42f;
    /// <summary>
    /// Heights are measured from the page's centre, upwards. With rows 36 high on a page of 460,
    /// ten fit: row 9 is centred at 180 - 9 * 42 = -198 and ends at -216, inside the edge at -230.
    /// </summary>
    private const float RowTop = 180f;

    private static readonly (SettingsPage Page, string Caption)[] Tabs =
    [
        (SettingsPage.Video, "VIDEO"), (SettingsPage.Audio, "AUDIO"), (SettingsPage.Controls, "CONTROLS"), (SettingsPage.Keys, "KEYS"),
    ];

    /// <summary>
    /// The screen on a canvas, hidden. soundRow is the sound switch's press (the menu asks first;
    /// null in a mission, where the row switches at once). behind are the groups it locks while open.
    /// </summary>
    public static SettingsScreen Build(Scene s, SceneObject canvas, CanvasGroup[] behind, Action? click, Action? soundRow, bool handlesBack)
    {
        var root = Fill(s, SettingsScreen.RootName, canvas, MenuStyle.Dim).Object;
        var screen = root.AddComponent<SettingsScreen>();
        screen.handlesBack = handlesBack;
        root.AddComponent<PointerPanel>();
        var group = root.AddComponent<CanvasGroup>();
        var box = Panel(s, "Box", root, Centre, Vector2.Zero, new Vector2(1040f, 660f)).Object;
        Label(s, "Title", box, Top, new Vector2(0f, -38f), new Vector2(600f, 50f), "SETTINGS", MenuStyle.HeadingSize - 4, MenuStyle.Accent, bold: true);
        // A missing click handler becomes an empty action, so the handlers below can call tap
        // without a null check.
        Action tap = click ?? (() => { });

        for (int i = 0; i < Tabs.Length; i++)
        {
            // These variables are new in each pass of the loop, so a tab's handler keeps its own
            // page; capturing i would give all handlers its final value.
            var (p, caption) = Tabs[i];
            // Four tabs are centred at -345, -115, 115 and 345, with gaps of 20. A fifth would
            // land at 575, outside the box, whose half width is 520.
            var tab = Button(s, caption, box, Top, new Vector2(-345f + i * 230f, -96f), new Vector2(210f, 46f), caption,
                MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, tap, () => screen.Show(p));
            screen.tabs[p] = tab;
            var pageRoot = UiObjects.CreateElement(s, caption + " Page", box, Centre, Vector2.Zero, new Vector2(1000f, 460f)).Object;
            screen.pages[p] = pageRoot;
            if (p != SettingsPage.Keys)
            {
                // After the loop, row is the first free line, which AudioExtras uses to place its
                // buttons below the options.
                int row = 0;
                foreach (var option in SettingOptions.On(p))
                    AddRow(s, screen, pageRoot, option, row++, tap);
                if (p == SettingsPage.Audio)
                    AudioExtras(s, screen, pageRoot, row, tap, soundRow);
            }
        }
        BuildKeys(s, screen, screen.pages[SettingsPage.Keys], tap);

        var defaults = Button(s, "Defaults", box, Bottom, new Vector2(-150f, 42f), new Vector2(240f, 52f), "DEFAULTS",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, tap, screen.Defaults);
        screen.defaultsCaption = defaults.Object.GetComponentInChildren<TextLabel>();
        var back = Button(s, "Back", box, Bottom, new Vector2(150f, 42f), new Vector2(240f, 52f), "BACK",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, tap, screen.Close);
        Label(s, "Hint", box, Bottom, new Vector2(0f, 86f), new Vector2(980f, 22f),
            "Arrows or pad move; left and right change a value; Enter chooses; Esc goes back. Changes apply at once.", MenuStyle.SmallSize - 2, MenuStyle.Muted);

        // Added once the tabs exist, as it needs one for the default focus. Show replaces that
        // focus with the tab of the page actually opened.
        var panel = root.AddComponent<MenuPanel>();
        panel.defaultFocus = screen.tabs[SettingsPage.Video];
        panel.back = back;
        panel.behind.AddRange(behind);

        // Beside the screen, not in it: the screen's group is locked while a prompt asks.
        BuildPrompts(s, screen, canvas, group, tap);
        root.SetActive(false);
        return screen;
    }

    private static float RowY(int row) => RowTop - row * RowHeight;

    /// <summary>
    /// Adds one option as a stepper (a fixed list of values) or a slider (a range) and registers it
    /// in rows. Widgets start at the option's default; the stored value appears with the first
    /// Refresh.
    /// </summary>
    private static void AddRow(Scene s, SettingsScreen screen, SceneObject page, SettingOption option, int row, Action tap)
    {
        float y = RowY(row);
        Label(s, option.Label, page, Centre, new Vector2(-250f, y), new Vector2(420f, 36f), option.Label, MenuStyle.BodySize, MenuStyle.Text,
            align: TextAnchor.MiddleLeft);
        if (option.IsChoice)
        {
            var values = option.Values();
            var img = UiObjects.CreateImage(s, option.Key, page, Centre, new Vector2(210f, y), new Vector2(380f, 36f), MenuStyle.Bar);
            img.CornerRadius = 10f;
            var stepper = img.Object.AddComponent<Stepper>();
            stepper.TargetGraphic = img;
            var caption = UiObjects.AddCaption(s, img.Object, "", MenuStyle.BodySize - 2, MenuStyle.Text);
            caption.Font = MenuStyle.Body;
            stepper.Caption = caption;
            stepper.SetChoices(values.Select(option.Describe).ToArray(), Array.IndexOf(values, option.Default));
            // The stepper reports an index, which is turned back into the option's value through
            // the same array that supplied the captions, so the two must keep the same order.
            stepper.OnValueChanged.Add(i =>
            {
                tap();
                screen.Changed(option, values[i]);
            });
            screen.rows.Add((option, stepper, null, null));
        }
        else
        {
            var slider = UiObjects.CreateSlider(s, option.Key, page, Centre, new Vector2(160f, y), new Vector2(280f, 22f),
                option.Min, option.Max, option.Default, MenuStyle.StatTrack, MenuStyle.StatFill, MenuStyle.Text);
            // With whole numbers the cast to int in the handler below loses nothing.
            slider.WholeNumbers = true;
            slider.KeyStep = option.Step;
            // Focus and arrows go by the whole track, not the handle wherever it stands.
            slider.TargetGraphic = slider.GetComponent<Image>();
            var value = Label(s, "Value", page, Centre, new Vector2(360f, y), new Vector2(100f, 36f), option.Describe(option.Default),
                MenuStyle.BodySize - 2, MenuStyle.Gold, align: TextAnchor.MiddleLeft);
            // Keys and pad move a slider by the option's step, the pointer by whole units.
            slider.OnValueChanged.Add(v => screen.Changed(option, (int)v));
            screen.rows.Add((option, null, slider, value));
        }
    }

    private static void AudioExtras(Scene s, SettingsScreen screen, SceneObject page, int row, Action tap, Action? soundRow)
    {
        var clip = MenuStyle.ClickSound;
        var source = page.AddComponent<Engine.Audio.AudioSource>();
        // Falls back to the click sound when the pistol shot is not available.
        source.Clip = Assets.Sound(Content.SoundNames.ShotPistol) ?? clip;
        screen.testSound = () => source.Play();
        // The extra 8 units make room for buttons taller than a row. After three options, y is 180
        // - 126 - 8 = 46, so the buttons' top edge at 68 clears the last row's bottom at 78.
        float y = RowY(row) - 8f;
        Button(s, "Test Sound", page, Centre, new Vector2(-130f, y), new Vector2(240f, 44f), "TEST SOUND",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, screen.TestSound);
        // The handler does not touch the caption: OnFrame notices the new state and rewrites it,
        // wherever the switch was made.
        var sound = Button(s, "Sound", page, Centre, new Vector2(130f, y), new Vector2(240f, 44f), "SOUND: ON",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, tap, soundRow ?? (() => Flow.SoundSetting.Set(screen.App, !Flow.SoundSetting.IsOn(screen.App))));
        screen.soundCaption = sound.Object.GetComponentInChildren<TextLabel>();
    }

    private static void BuildKeys(Scene s, SettingsScreen screen, SceneObject page, Action tap)
    {
        // The key table is the desktop's; headless the page stays empty unless a test gives one.
        var kb = GameSettings.Of(s.App).Keyboard;
        if (kb == null)
            return;
        // Thirteen rows of 33 units fill a column, and three columns fit the page, so there is
        // room for 39 controls. Index 14, for example, gives column 1, row 1, at x 0 and y 163.
        const int perColumn = 13;
        var controls = kb.Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            string control = controls[i].Control;
            int col = i / perColumn, row = i % perColumn;
            // The caption starts empty and is filled by Refresh from the current bindings.
            var b = Button(s, control, page, Centre, new Vector2(-330f + col * 330f, 196f - row * 33f), new Vector2(318f, 30f), "",
                MenuStyle.Bar, MenuStyle.Text, MenuStyle.SmallSize, tap, () => screen.StartCapture(control));
            var caption = b.Object.GetComponentInChildren<TextLabel>()!;
            caption.Font = MenuStyle.Body;
            caption.FontSize = MenuStyle.SmallSize;
            screen.keyRows.Add((control, caption, b));
        }
    }

    /// <summary>
    /// Called after the screen has its own MenuPanel. When both are modal, TopmostBack takes the
    /// later one, so the back key reaches an open prompt before the screen behind it.
    /// </summary>
    private static void BuildPrompts(Scene s, SettingsScreen screen, SceneObject root, CanvasGroup group, Action tap)
    {
        var (prompt, box) = Dialog(s, "Key Prompt", root, "NEW KEY", "", 240f);
        screen.keyPrompt = prompt;
        screen.keyPromptText = box.Placement.Find("Message")!.Object.GetComponent<TextLabel>();
        var cancel = Button(s, "Cancel", box, Bottom, new Vector2(0f, 40f), new Vector2(190f, 50f), "CANCEL",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, tap, screen.CancelPrompt);
        // No focus on the prompt: Enter and the arrows are keys to bind there, not presses.
        var modal = prompt.AddComponent<MenuPanel>();
        modal.back = cancel;
        // Locking the screen's group also makes the prompt modal, which puts it before panels that
        // are not.
        modal.behind.Add(group);
        prompt.SetActive(false);

        var (conflict, cbox) = Dialog(s, "Key Conflict", root, "KEY IN USE", "", 260f);
        screen.conflictPrompt = conflict;
        screen.conflictText = cbox.Placement.Find("Message")!.Object.GetComponent<TextLabel>();
        Button(s, "Swap", cbox, Bottom, new Vector2(-110f, 48f), new Vector2(190f, 54f), "SWAP",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, tap, screen.ConfirmSwap);
        var keep = Button(s, "Cancel", cbox, Bottom, new Vector2(110f, 48f), new Vector2(190f, 54f), "CANCEL",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, tap, screen.CancelPrompt);
        var cmodal = conflict.AddComponent<MenuPanel>();
        // CANCEL holds both the focus and the back key, so swapping two controls takes a
        // deliberate move to the other button.
        cmodal.defaultFocus = keep;
        cmodal.back = keep;
        cmodal.behind.Add(group);
        conflict.SetActive(false);
    }
}
