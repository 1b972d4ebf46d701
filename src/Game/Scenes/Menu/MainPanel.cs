/*
 * Lays out the menu's first screen and connects its controls to the MainMenuController. Build
 * creates elements from back to front, because later siblings draw over earlier ones: backdrop,
 * skyline, title, then buttons and hint. Buttons call the controller's methods directly, while the
 * page notice is handed to it as a field. The remaining controls go back to the caller in Parts.
 * Skyline draws the city from a seeded generator, so its picture depends on the exact sequence of
 * random calls.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using static GrimQuarter.Game.Scenes.Menu.MenuWidgets;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>The main panel: title over a night skyline, the balance, the sound switch and the menu's buttons.</summary>
internal static class MainPanel
{
    /// <summary>
    /// The seven buttons share one type, so swapping two of them in the constructor call would
    /// still compile and silently cross their roles.
    /// </summary>
    public sealed record Parts(SceneObject Root, CanvasGroup Group, TextLabel Coins, Toggle SoundToggle,
        Button Play, Button FreeCoins, Button Settings, Button Audio, Button Rate, Button More, Button Exit);

    public static Parts Build(Scene s, SceneObject canvas, MainMenuController menu)
    {
        var root = Screen(s, MenuScene.Names.MainMenu, canvas);
        var group = root.AddComponent<CanvasGroup>();
        Fill(s, "Backdrop", root, MenuStyle.Backdrop);
        // Has to come after the backdrop and before the title and buttons, or it would be hidden
        // by the one or cover the others.
        Skyline(s, root);

        var title = Label(s, "Title", root, Top, new Vector2(0f, -150f), new Vector2(1000f, 110f), "GRIM QUARTER", MenuStyle.TitleSize, MenuStyle.Accent, bold: true);
        title.Shadow = true;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        title.ShadowOffset = new Vector2(3f, -4f);
        Label(s, "Subtitle", root, Top, new Vector2(0f, -222f), new Vector2(1000f, 30f),
            "TWENTY MISSIONS  \u00b7  THREE DISTRICTS  \u00b7  ONE LONG NIGHT", MenuStyle.SmallSize + 2, MenuStyle.Muted);

        // The zero is only the starting text; the label is returned in Parts so that the balance
        // can be written to it.
        var coins = CoinPill(s, "Coins", root, TopRight, new Vector2(-136f, -48f), new Vector2(232f, 58f), "0");

        var toggle = UiObjects.CreateToggle(s, "btnSound", root, TopLeft, new Vector2(112f, -48f), new Vector2(170f, 38f),
            "SOUND", isOn: true, MenuStyle.Neutral, MenuStyle.Accent, MenuStyle.Text, MenuStyle.ButtonSize);
        // Added after the toggle is created, so its initial state does not call ToggleSound. The
        // new value is ignored, and the controller learns only that the switch was moved.
        toggle.OnValueChanged.Add(_ => menu.ToggleSound());

        var play = Button(s, "Play", root, Centre, new Vector2(0f, 6f), new Vector2(400f, 84f), "PLAY",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.LargeButtonSize, menu.ButtonClick, menu.Play);
        var free = Button(s, "Free Coins", root, Centre, new Vector2(0f, -82f), new Vector2(400f, 60f), "FREE COINS",
            MenuStyle.Confirm, MenuStyle.OnConfirm, MenuStyle.ButtonSize + 2, menu.ButtonClick, menu.FreeCoin);
        // A blinking "+200" badge on the free-coins button.
        var badge = Box(s, "Badge", free.Object, Right, new Vector2(-8f, 26f), new Vector2(78f, 30f), MenuStyle.Gold, 15f);
        // The badge overlaps the button's upper right corner, so it and its text must let the
        // pointer through or part of the button could not be pressed.
        badge.RaycastTarget = false;
        var badgeText = Label(s, "Text", badge.Object, Centre, Vector2.Zero, new Vector2(78f, 30f), "+200", MenuStyle.SmallSize, MenuStyle.OnAccent, bold: true);
        badgeText.RaycastTarget = false;
        badge.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        badge.Object.AddComponent<Flasher>().speed = 0.9f;

        // Three buttons 128 wide at a spacing of 136 leave gaps of 8 and span 400 in all, the
        // width of PLAY. The pair below does the same with 196 and a spacing of 204.
        var audio = Button(s, "Audio", root, Centre, new Vector2(-136f, -156f), new Vector2(128f, 54f), "AUDIO",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, menu.ButtonClick, menu.AudioSettings);
        var rate = Button(s, "Rate", root, Centre, new Vector2(0f, -156f), new Vector2(128f, 54f), "RATE",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, menu.ButtonClick, menu.Rate);
        var more = Button(s, "More", root, Centre, new Vector2(136f, -156f), new Vector2(128f, 54f), "MORE",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize - 2, menu.ButtonClick, menu.More);
        var settings = Button(s, "Settings", root, Centre, new Vector2(-102f, -224f), new Vector2(196f, 54f), "SETTINGS",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, menu.Settings);
        var exit = Button(s, "Exit", root, Centre, new Vector2(102f, -224f), new Vector2(196f, 54f), "EXIT",
            MenuStyle.Danger, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, menu.Exit);

        var pageNotice = Label(s, "Page Notice", root, Centre, new Vector2(0f, -286f), new Vector2(1100f, 30f), "",
            MenuStyle.SmallSize, MenuStyle.Gold);
        // Starts hidden and empty; the controller holds the label through the field set next.
        pageNotice.Object.SetActive(false);
        menu.pageNotice = pageNotice;

        var strip = Box(s, "Hint Strip", root, Bottom, new Vector2(0f, 17f), new Vector2(0f, 34f), MenuStyle.Backdrop.WithAlpha(0.85f), 0f);
        strip.RaycastTarget = false;
        // The strip is created with no width and gets it here: with anchors at both sides, a width
        // of 0 means exactly as wide as the parent. At height 34 and centre 17 it rests on the
        // bottom edge.
        var stripRp = strip.Object.GetComponent<RectPlacement>()!;
        stripRp.AnchorMin = Vector2.Zero;
        stripRp.AnchorMax = new Vector2(1f, 0f);
        Label(s, "Hint", root, Bottom, new Vector2(0f, 17f), new Vector2(1200f, 24f),
            "Mouse or touch  \u00b7  arrow keys or pad to move, Enter to choose, Esc to go back", MenuStyle.SmallSize - 2, MenuStyle.Muted.WithAlpha(0.7f));

        var panel = root.AddComponent<MenuPanel>();
        panel.defaultFocus = play;
        // No menu panel lies behind this one, so going back leads to the EXIT button.
        panel.back = exit;
        return new Parts(root, group, coins, toggle, play, free, settings, audio, rate, more, exit);
    }

    /// <summary>A city skyline along the bottom: two rows of blocks with a scatter of lit windows (fixed seed, same every run).</summary>
    private static void Skyline(Scene s, SceneObject root)
    {
        // A warm haze over the rooftops: bands that fade upwards, stretched to the full width.
        for (int i = 0; i < 8; i++)
        {
            var band = UiObjects.CreateImage(s, "Haze", root, Bottom, Vector2.Zero, Vector2.Zero, MenuStyle.BackdropGlow.WithAlpha(0.07f));
            band.RaycastTarget = false;
            var rp = band.Object.GetComponent<RectPlacement>()!;
            rp.AnchorMin = Vector2.Zero;
            rp.AnchorMax = new Vector2(1f, 0f);
            rp.Pivot = new Vector2(0.5f, 0f);
            // All bands start at the bottom and grow from 60 to 375 high. The lowest 60 units lie
            // under all eight, together about 0.44 opaque, and the top 45 under just one, which
            // makes the fade.
            rp.SizeDelta = new Vector2(0f, 60f + i * 45f);
        }
        // One generator feeds sizes, gaps and windows in turn, so adding, removing or reordering a
        // call changes everything drawn after it.
        var rng = new GameRandom(20261222);
        var city = UiObjects.CreateElement(s, "Skyline", root, Bottom, Vector2.Zero, new Vector2(1280f, 0f));
        city.AnchorMin = Vector2.Zero;
        city.AnchorMax = new Vector2(1f, 0f);
        city.Pivot = new Vector2(0.5f, 0f);
        city.SizeDelta = new Vector2(0f, 10f);
        // The far row comes first, taller and without windows, so the nearer row covers its lower
        // part.
        foreach (var (tone, minH, maxH, windows) in new[] { (MenuStyle.SkylineFar, 120f, 250f, false), (MenuStyle.Skyline, 60f, 170f, true) })
        {
            // Starting left of 0 and running on past 1280 keeps both edges of the reference width
            // covered.
            float x = -20f;
            while (x < 1300f)
            {
                float w = rng.Range(50f, 120f), h = rng.Range(minH, maxH);
                var block = UiObjects.CreateImage(s, "Block", city.Object, Vector2.Zero, new Vector2(x + w * 0.5f, h * 0.5f), new Vector2(w, h), tone);
                block.RaycastTarget = false;
                // Blocks anchored to the left edge would squash on wide screens; spread them by fraction instead.
                var rp = block.Object.GetComponent<RectPlacement>()!;
                // The block's centre becomes a fraction of the parent's width. With x = -20 and w
                // = 100 the centre is 30, so the anchor is 30 / 1280, about 0.023, or 45 units in
                // on a parent 1920 wide.
                rp.SetAnchor(new Vector2((x + w * 0.5f) / 1280f, 0f));
                // Replaces the position given at creation, since the anchor now carries the
                // horizontal part; keeping both would count it twice.
                rp.AnchoredPosition = new Vector2(0f, h * 0.5f);
                if (windows)
                {
                    // The margins keep windows off the block's edges. A block 60 wide and 100 high
                    // has rows at 18, 40 and 62 and columns at 10, 26 and 42, so nine places, of
                    // which one or two are lit on average.
                    for (float wy = 18f; wy < h - 16f; wy += 22f)
                    {
                        for (float wx = 10f; wx < w - 12f; wx += 16f)
                        {
                            // Drawn for every place, lit or dark, so the number of random calls
                            // depends on the block's size.
                            if (!rng.Chance(0.16f))
                                continue;
                            var win = UiObjects.CreateImage(s, "Window", block.Object, new Vector2(0f, 0f), new Vector2(wx + 4f, wy), new Vector2(7f, 10f), MenuStyle.Window);
                            win.RaycastTarget = false;
                        }
                    }
                }
                // The step is at least about 52, so the loop always ends, and the gap of 2 to 14
                // keeps neighbouring blocks apart.
                x += w + rng.Range(2f, 14f);
            }
        }
    }
}
