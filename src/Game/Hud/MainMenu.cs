using System.Globalization;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Hud;

/// <summary>
/// The in-game menu on the camera rig: ten buttons in two columns (resume, restart, the three game
/// modes and exit on the left; all weapons, invulnerability, hunger and thirst, free-aim zooming on
/// the right), drawn with the immediate-mode interface while it is enabled. The player's vitals
/// open and close it on the menu control; at scene start it shows the enemy group of the stored
/// game mode. Mouse, keyboard and pad work it: arrows or the pad's cross move a focus ring, submit
/// presses the focused button, back resumes.
/// </summary>
public class MainMenu : Behaviour
{
    public FPSPlayer? fpsPlayerComponent;
    public bool useMainMenu = true;
    public bool scaleWithScreenSize;

    /// <summary>One enemy group per game mode; the index is the stored "Game Type".</summary>
    public List<SceneObject?> npcGroups = [];

    /// <summary>The groups are missing: the mode buttons are grey and only refuse.</summary>
    public bool npcGroupsNull;

    public Font? font;
    public Color guiTint = Color.White;
    public Color btnTextColor = Color.White;
    public Color btnActiveTextColor = new(1f, 0.72f, 0.28f);
    public int fontSize = 14, titleFontSize = 14;
    public float fontSizeScaled = 0.025f, titleFontSizeScaled = 0.03f;
    public float buttonWidth = 300f, buttonHeight = 48f;
    public float buttonWidthScaled = 0.31f, buttonHeightScaled = 0.075f;
    public float menuPosH = 0.5f, menuPosV = 0.3f;
    public float buttonSpacing = 10f;
    public float buttonFxVol = 1f, invulFxVol = 1f, giveAllFxVol = 1f, beepFxVol = 1f;
    public SoundClip? buttonClickFx, invulClickFx, giveAllClickFx, beepClickFx;
    public AudioSource? aSource;
    public bool hungerThirstActive;
    public bool resumePress;

    /// <summary>The title line over the buttons.</summary>
    public string title = "GRIM QUARTER";

    /// <summary>Background and button colours of the menu's look; the defaults are the platform's.</summary>
    public Color boxColor = new(0.06f, 0.065f, 0.075f, 0.92f);
    public Color buttonColor = new(0.2f, 0.22f, 0.26f, 0.96f), buttonHoverColor = new(0.62f, 0.17f, 0.13f, 0.98f);
    public Color focusColor = new(1f, 0.86f, 0.35f);

    /// <summary>Held active while the menu shows, so the view leaves the pointer free for the buttons.</summary>
    public SceneObject? pointerPanel;

    /// <summary>The button the keys and the pad act on: column × 5 + row.</summary>
    public int focusedButton;

    public float buttonWidthAmt, buttonHeightAmt, buttonH, buttonV;

    /// <summary>The labels, left column rows 0..4 then right column rows 0..4.</summary>
    public static readonly string[] Labels =
    [
        "Resume Game", "Restart Map", "Story Mode", "Faction War", "Wave Survival",
        "Give All Weapons", "Invulnerable", "Hunger and Thirst", "Free Aim Zooming", "Exit Game",
    ];

    public const int Rows = 5;

    private bool setUp;
    private GuiStyle? boxStyle, titleStyle, buttonStyle, modeStyle, ringStyle;
    private readonly GuiStyle?[] toggleStyles = new GuiStyle?[3];

    protected override void OnFirstFrame()
    {
        var cam = Scene.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        fpsPlayerComponent ??= cam?.GetComponent<CameraControl>()?.playerObj?.GetComponent<FPSPlayer>();
        aSource ??= Object.AddComponent<AudioSource>();
        aSource.SpatialBlend = 0f;
        aSource.Volume = 1f;
        aSource.PlayOnCreate = false;
        hungerThirstActive = fpsPlayerComponent?.vitals.thirst.enabled ?? false;
        ShowStoredModeGroup();
        setUp = true;
        Enabled = false;
    }

    private void ShowStoredModeGroup()
    {
        if (npcGroups.Count < 3 || npcGroups[0] == null || npcGroups[1] == null || npcGroups[2] == null)
        {
            npcGroupsNull = true;
            return;
        }
        int mode = App.Store.GetInt(SaveKeys.GameType);
        // A value no mode button writes (a damaged save) plays the story.
        if (mode < 0 || mode >= npcGroups.Count || npcGroups[mode] == null)
        {
            App.Log.Warning("Menu", $"Stored game type {mode.ToString(CultureInfo.InvariantCulture)} is not a mode; playing story mode.");
            mode = 0;
        }
        foreach (var g in npcGroups)
            g?.SetActive(false);
        npcGroups[mode]!.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (setUp)
            pointerPanel?.SetActive(true);
    }

    protected override void OnDisable() => pointerPanel?.SetActive(false);

    protected override void OnFrame()
    {
        if (resumePress)
        {
            resumePress = false;
            Resume();
            return;
        }
        var c = App.Controls;
        int column = focusedButton / Rows, row = focusedButton % Rows;
        if (c.GetButtonDown(ControlNames.UiUp))
            row = (row + Rows - 1) % Rows;
        if (c.GetButtonDown(ControlNames.UiDown))
            row = (row + 1) % Rows;
        if (c.GetButtonDown(ControlNames.UiLeft) || c.GetButtonDown(ControlNames.UiRight))
            column = 1 - column;
        focusedButton = column * Rows + row;
        if (c.GetButtonDown(ControlNames.UiBack) || App.Services.BackPressed)
            resumePress = true; // the press is handled next frame, as a click on resume is
        else if (c.GetButtonDown(ControlNames.UiSubmit))
            Press(focusedButton);
    }

    /// <summary>Closes the menu; game time goes back to what the other requests leave it at.</summary>
    private void Resume()
    {
        Clock.ReleaseTimeScale(TimeRequests.Menu);
        Clock.ReleaseTimeScale(TimeRequests.Pause);
        if (fpsPlayerComponent != null)
        {
            fpsPlayerComponent.paused = false;
            fpsPlayerComponent.menuDisplayed = false;
        }
        Enabled = false;
    }

    protected override void OnInterface()
    {
        var gui = App.Gui;
        gui.TakeNavigation(); // the arrows and submit are the menu's while it shows
        gui.Color = guiTint;
        BuildStyles();
        int sw = App.Services.ScreenWidth, sh = App.Services.ScreenHeight;
        int fs, tfs;
        if (scaleWithScreenSize)
        {
            buttonWidthAmt = sw * buttonWidthScaled;
            buttonHeightAmt = sh * buttonHeightScaled;
            fs = (int)GameMath.RoundHalfEven(sw * fontSizeScaled);
            tfs = (int)GameMath.RoundHalfEven(sw * titleFontSizeScaled);
        }
        else
        {
            buttonWidthAmt = buttonWidth;
            buttonHeightAmt = buttonHeight;
            fs = fontSize;
            tfs = titleFontSize;
        }
        buttonStyle!.FontSize = modeStyle!.FontSize = fs;
        foreach (var t in toggleStyles)
            t!.FontSize = fs;
        titleStyle!.FontSize = tfs;
        buttonH = sw * menuPosH - buttonWidthAmt - 0.5f * buttonSpacing;
        buttonV = sh * menuPosV;

        float s = buttonSpacing;
        var back = new PixelRect(buttonH - s, buttonV - buttonHeightAmt - s, 2f * buttonWidthAmt + 3f * s, 6f * (buttonHeightAmt + s));
        gui.Box(back, string.Empty, boxStyle);
        gui.Box(new PixelRect(back.X, back.Y, back.Width, buttonHeightAmt), title, titleStyle);

        for (int i = 0; i < Labels.Length; i++)
        {
            var rect = ButtonRect(i);
            if (gui.Button(rect, Labels[i], StyleOf(i)))
            {
                focusedButton = i;
                Press(i);
            }
        }
        gui.Box(ButtonRect(focusedButton).Inset(Padding.All(-3f)), string.Empty, ringStyle);
    }

    /// <summary>Where button i (column × 5 + row) is drawn, from the last drawing's sizes.</summary>
    public PixelRect ButtonRect(int i)
    {
        int column = i / Rows, row = i % Rows;
        float x = buttonH + column * (buttonWidthAmt + buttonSpacing);
        float y = buttonV + row * (buttonHeightAmt + buttonSpacing);
        return new PixelRect(x, y, buttonWidthAmt, buttonHeightAmt);
    }

    private GuiStyle StyleOf(int i) => i switch
    {
        2 or 3 or 4 => modeStyle!,
        6 => toggleStyles[0]!,
        7 => toggleStyles[1]!,
        8 => toggleStyles[2]!,
        _ => buttonStyle!,
    };

    private void BuildStyles()
    {
        if (buttonStyle != null)
            return;
        var gui = App.Gui;
        boxStyle = new GuiStyle(gui.BoxStyle) { Font = font };
        boxStyle.Normal.Background = boxStyle.Hover.Background = boxStyle.Active.Background = boxColor;
        boxStyle.CornerRadius = 12f;
        boxStyle.BorderColor = btnActiveTextColor.WithAlpha(0.6f);
        titleStyle = new GuiStyle(gui.BoxStyle) { Font = font ?? Font.SansBold, Alignment = TextAnchor.MiddleCenter, CornerRadius = 12f, BorderWidth = 0f };
        titleStyle.Normal.Background = titleStyle.Hover.Background = titleStyle.Active.Background = new Color(0f, 0f, 0f, 0.35f);
        titleStyle.SetTextColor(Color.White);
        buttonStyle = new GuiStyle(gui.ButtonStyle) { Font = font ?? Font.SansBold, CornerRadius = 8f };
        buttonStyle.Normal = new GuiStyleState(btnTextColor, buttonColor);
        buttonStyle.Hover = new GuiStyleState(Color.White, buttonHoverColor);
        buttonStyle.Active = new GuiStyleState(Color.White, buttonHoverColor * new Color(0.7f, 0.7f, 0.7f));
        modeStyle = new GuiStyle(buttonStyle);
        if (npcGroupsNull)
            modeStyle.SetTextColor(Color.Grey);
        for (int t = 0; t < 3; t++)
            toggleStyles[t] = new GuiStyle(buttonStyle);
        Recolour(0, fpsPlayerComponent?.vitals.invulnerable ?? false);
        Recolour(1, hungerThirstActive);
        Recolour(2, Pivot?.deadzoneZooming ?? false);
        ringStyle = new GuiStyle(gui.BoxStyle) { CornerRadius = 10f, BorderWidth = 3f, BorderColor = focusColor };
        ringStyle.Normal.Background = ringStyle.Hover.Background = ringStyle.Active.Background = Color.Clear;
    }

    private void Recolour(int toggle, bool on) => toggleStyles[toggle]?.SetTextColor(on ? btnActiveTextColor : Color.Grey);

    private WeaponPivot? Pivot => fpsPlayerComponent?.weaponPivotComponent;

    /// <summary>What button i does, whether it was clicked, submitted or tapped.</summary>
    public void Press(int i)
    {
        var player = fpsPlayerComponent;
        switch (i)
        {
            case 0:
                resumePress = true;
                PlayButtonFx(buttonClickFx, buttonFxVol);
                break;
            case 1:
                player?.RestartMap();
                PlayButtonFx(buttonClickFx, buttonFxVol);
                Enabled = false;
                break;
            case 2 or 3 or 4:
                ChooseMode(i - 2);
                break;
            case 5:
                player?.playerWeaponsComponent?.GiveAllWeaponsAndAmmo();
                PlayButtonFx(giveAllClickFx, giveAllFxVol);
                break;
            case 6 when player != null:
                player.vitals.invulnerable = !player.vitals.invulnerable;
                if (player.vitals.invulnerable)
                    PlayButtonFx(invulClickFx, invulFxVol);
                else
                    PlayButtonFx(beepClickFx, beepFxVol);
                Recolour(0, player.vitals.invulnerable);
                break;
            case 7 when player != null:
                if (!hungerThirstActive)
                {
                    PlayButtonFx(buttonClickFx, buttonFxVol);
                    player.vitals.hunger.enabled = player.vitals.thirst.enabled = true;
                    player.UpdateHunger(-player.vitals.hunger.maxPoints);
                    player.UpdateThirst(-player.vitals.thirst.maxPoints);
                    hungerThirstActive = true;
                }
                else
                {
                    player.vitals.hunger.enabled = player.vitals.thirst.enabled = false;
                    hungerThirstActive = false;
                    PlayButtonFx(beepClickFx, beepFxVol);
                }
                Recolour(1, hungerThirstActive);
                break;
            case 8 when Pivot is { } pivot:
                pivot.ToggleDeadzoneZooming();
                PlayButtonFx(pivot.deadzoneZooming ? buttonClickFx : beepClickFx, pivot.deadzoneZooming ? buttonFxVol : beepFxVol);
                Recolour(2, pivot.deadzoneZooming);
                break;
            case 9:
                App.Store.SetInt(SaveKeys.GameType, 0);
                PlayButtonFx(buttonClickFx, buttonFxVol);
                App.Services.Quit();
                break;
        }
    }

    private void ChooseMode(int mode)
    {
        if (npcGroupsNull)
        {
            PlayButtonFx(beepClickFx, beepFxVol);
            return;
        }
        App.Store.SetInt(SaveKeys.GameType, mode);
        fpsPlayerComponent?.RestartMap();
        PlayButtonFx(buttonClickFx, buttonFxVol);
        Enabled = false;
    }

    public void PlayButtonFx(SoundClip? clip, float volume)
    {
        if (aSource == null || clip == null)
            return;
        aSource.Volume = volume;
        aSource.Clip = clip;
        aSource.Play();
    }
}
