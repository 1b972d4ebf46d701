using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// The menu's look in one place: colours, fonts, text sizes, the sprites and sounds it uses.
/// Sizes are canvas units of the 1280x720 reference screen (the canvas scales them to the window).
/// </summary>
public static class MenuStyle
{
    // Night-time city: deep blue-black backdrops, amber for the main actions, a warm gold for money.
    public static readonly Color Backdrop = new(0.045f, 0.05f, 0.065f);
    public static readonly Color BackdropGlow = new(0.16f, 0.1f, 0.06f, 0.55f);
    public static readonly Color Skyline = new(0.075f, 0.082f, 0.105f);
    public static readonly Color SkylineFar = new(0.1f, 0.11f, 0.14f);
    public static readonly Color Window = new(1f, 0.72f, 0.32f, 0.8f);
    public static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.94f);
    public static readonly Color PanelEdge = new(1f, 0.7f, 0.2f, 0.35f);
    public static readonly Color Bar = new(0.14f, 0.15f, 0.19f, 0.92f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    public static readonly Color Accent = new(1f, 0.69f, 0.16f);
    public static readonly Color OnAccent = new(0.12f, 0.07f, 0.01f);
    public static readonly Color Confirm = new(0.3f, 0.74f, 0.4f);
    public static readonly Color OnConfirm = new(0.03f, 0.12f, 0.05f);
    public static readonly Color Danger = new(0.84f, 0.27f, 0.22f);
    public static readonly Color Neutral = new(0.34f, 0.37f, 0.45f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.97f);
    public static readonly Color Muted = new(0.66f, 0.69f, 0.76f);
    public static readonly Color Gold = new(1f, 0.83f, 0.34f);
    public static readonly Color StatTrack = new(1f, 1f, 1f, 0.12f);
    public static readonly Color StatFill = new(1f, 0.69f, 0.16f);
    // Opaque: a mission's number under it showed faintly round the padlock.
    public static readonly Color Locked = new(0.035f, 0.04f, 0.055f, 1f);
    public static readonly Color Camera = new(0.07f, 0.075f, 0.1f);

    public static readonly Font Heading = Font.SansBold;
    public static readonly Font Body = Font.Sans;

    public const int TitleSize = 84;
    public const int HeadingSize = 38;
    public const int LargeButtonSize = 32;
    public const int ButtonSize = 22;
    public const int BodySize = 20;
    public const int SmallSize = 16;

    /// <summary>Corner radius of plain panels and bars.</summary>
    public const float Radius = 14f;

    /// <summary>Typing speed of the store's item descriptions.</summary>
    public const float TypingCharactersPerSecond = 40f;

    /// <summary>The kit's rounded button, nine-sliced so that any size keeps its corners.</summary>
    public static Sprite? ButtonSprite => SlicedSprite(SpriteNames.Button, 26f);

    public static Sprite? PanelSprite => SlicedSprite(SpriteNames.Panel, 26f);

    public static Sprite? CoinSprite => PlainSprite(SpriteNames.Coin);

    public static Sprite? LockSprite => PlainSprite(SpriteNames.Lock);

    public static SoundClip? ClickSound => Sound(SoundNames.UiClick);

    public static SoundClip? TypingSound => Sound(SoundNames.Typing);

    private static Sprite? PlainSprite(string name) => Assets.Sprite(name);

    private static Sprite? SlicedSprite(string name, float border) => Assets.SlicedSprite(name, border);

    private static SoundClip? Sound(string name) => Assets.Sound(name);
}
