/*
 * Holds shared colours and sizes as fixed values with no state, so a change here reaches whatever
 * reads them; InGameMenu.Wire copies several into the pause menu when it is built.
 */
using GrimQuarter.Engine;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>The mission screen's look in one place: dark glass panels, a warm accent, red for danger.</summary>
public static class HudStyle
{
    /// <summary>
    /// The fourth number is opacity: 0.92 lets about 8 percent of the scene through, while colours
    /// given three numbers set none.
    /// </summary>
    public static readonly Color Panel = new(0.06f, 0.065f, 0.075f, 0.92f);
    public static readonly Color PanelEdge = new(0.9f, 0.62f, 0.25f);
    public static readonly Color Chip = new(0.05f, 0.05f, 0.06f, 0.62f);
    public static readonly Color Accent = new(1f, 0.72f, 0.28f);
    public static readonly Color Danger = new(0.85f, 0.2f, 0.16f);
    public static readonly Color Good = new(0.45f, 0.85f, 0.4f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.96f);
    public static readonly Color Muted = new(0.7f, 0.72f, 0.76f);
    /// <summary>
    /// Also the in-game menu's hover colour, so it must stay dark enough for Accent text to read on
    /// it.
    /// </summary>
    public static readonly Color Button = new(0.62f, 0.17f, 0.13f);
    public static readonly Color ButtonHover = new(0.9f, 0.42f, 0.16f);
    public static readonly Color ButtonPressed = new(0.38f, 0.08f, 0.07f);
    public static readonly Color ButtonDisabled = new(0.3f, 0.3f, 0.32f, 0.7f);
    public static readonly Color SecondaryButton = new(0.2f, 0.22f, 0.26f);
    public static readonly Color SecondaryHover = new(0.34f, 0.37f, 0.43f);

    /// <summary>
    /// The in-game menu sets its own scaled font sizes, so these don't alter it.
    /// </summary>
    public const int TitleSize = 44;
    public const int BodySize = 24;
    public const int ButtonSize = 24;
    public const int ReadoutSize = 30;
    public const float Corner = 14f;
}
