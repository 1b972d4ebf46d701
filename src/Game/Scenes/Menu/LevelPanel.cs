/*
 * Builds the mission selection screen and wires it to the store, the menu and the saved progress.
 * For each mission Build makes a button that calls the shop's LevelSelect, and lays a marker over
 * it whose LockMarker component holds the button shut while the marker is active. The markers go
 * to an Unlock component on the screen's root, and a MenuPanel gets the rules for keyboard focus
 * and going back. DistrictColor serves both buttons and legend, so the colours always match.
 */
using System.Globalization;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using static GrimQuarter.Game.Scenes.Menu.MenuWidgets;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>The level selection: twenty mission buttons in a grid, each under a lock marker until it opens, and a back button.</summary>
internal static class LevelPanel
{
    /// <summary>
    /// Twenty missions in five columns give four rows, and the 1.5 in the row position below
    /// centres exactly four. Another column count needs that number changed too.
    /// </summary>
    private const int Columns = 5;

    /// <summary>
    /// MissionButtons and Locks run in parallel: index i in both belongs to mission i + 1.
    /// </summary>
    public sealed record Parts(SceneObject Root, CanvasGroup Group, Unlock Unlock, IReadOnlyList<Button> MissionButtons, IReadOnlyList<SceneObject> Locks, Button Back);

    public static Parts Build(Scene s, SceneObject canvas, GunSelection shop, MainMenuController menu, SceneObject guns)
    {
        var root = Screen(s, MenuScene.Names.LevelSelection, canvas);
        var group = root.AddComponent<CanvasGroup>();
        Fill(s, "Backdrop", root, MenuStyle.Backdrop);
        var glow = Box(s, "Glow", root, Centre, new Vector2(0f, -20f), new Vector2(1100f, 560f), MenuStyle.BackdropGlow.WithAlpha(0.25f), 60f);
        glow.RaycastTarget = false;

        // The store's own click source is hidden with the store, so these buttons click through the menu's.
        // Back to the store also brings back its turning models (hidden when the menu opened here directly).
        var back = Button(s, "Back", root, TopLeft, new Vector2(96f, -48f), new Vector2(150f, 54f), "BACK",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, shop.LevelBack, () => guns.SetActive(true));
        Label(s, "Title", root, Top, new Vector2(0f, -52f), new Vector2(700f, 60f), "SELECT MISSION", MenuStyle.HeadingSize, MenuStyle.Text, bold: true);
        Label(s, "Subtitle", root, Top, new Vector2(0f, -98f), new Vector2(900f, 28f), "Complete a mission to open the next one.",
            MenuStyle.SmallSize + 2, MenuStyle.Muted);

        var buttons = new List<Button>(Missions.Count);
        var locks = new List<SceneObject>(Missions.Count);
        for (int i = 0; i < Missions.Count; i++)
        {
            // The click handler captures this variable, so it has to be a fresh one in each pass.
            // The loop counter is shared by all passes and would leave every button with its final
            // value.
            int mission = i + 1;
            int col = i % Columns, row = i / Columns;
            // Columns spread evenly about the centre, rows run downwards. Mission 1 lands at
            // (-352, 147), mission 8 (column 2, row 1) at (0, 33) and mission 20 at (352, -195).
            var pos = new Vector2((col - (Columns - 1) * 0.5f) * 176f, (1.5f - row) * 114f - 24f);
            var district = Missions.Get(mission).District;
            var button = Button(s, "Mission " + mission.ToString(CultureInfo.InvariantCulture), root, Centre, pos, new Vector2(156f, 98f),
                "", DistrictColor(district), MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, () => shop.LevelSelect(mission));
            // Relies on the button's caption being its first child; the caption was created empty
            // and gets its number and larger type here.
            var caption = button.Object.Placement.GetChild(0).Object.GetComponent<TextLabel>()!;
            caption.Text = mission.ToString(CultureInfo.InvariantCulture);
            caption.FontSize = 44;
            caption.Shadow = true;
            Label(s, "Kind", button.Object, Top, new Vector2(0f, -14f), new Vector2(150f, 20f), "MISSION", MenuStyle.SmallSize - 4, MenuStyle.Text.WithAlpha(0.75f), bold: true)
                .RaycastTarget = false;

            // The marker covers its button and keeps it shut, for the pointer and the keys alike.
            var marker = UiObjects.CreateImage(s, "Lock " + mission.ToString(CultureInfo.InvariantCulture), button.Object, Centre, Vector2.Zero, Vector2.Zero, MenuStyle.Locked);
            marker.Object.GetComponent<RectPlacement>()!.Stretch(-2f, -2f, -2f, -2f);
            marker.CornerRadius = 26f;
            var icon = MenuStyle.LockSprite;
            // Without a lock sprite this is a plain square in the muted colour; with one, white
            // leaves the picture's own colours alone.
            var lockImage = UiObjects.CreateImage(s, "Icon", marker.Object, Centre, Vector2.Zero, new Vector2(46f, 46f), icon != null ? Color.White : MenuStyle.Muted, icon);
            lockImage.PreserveAspect = true;
            lockImage.RaycastTarget = false;
            // LockMarker skips a null button, so the link must be in place before its OnEnable is
            // to have an effect.
            marker.Object.AddComponent<LockMarker>().mission = button;
            buttons.Add(button);
            locks.Add(marker.Object);
        }

        Legend(s, root);
        var opener = root.AddComponent<Unlock>();
        opener.locks = locks;
        var panel = root.AddComponent<MenuPanel>();
        panel.defaultFocus = buttons[0];
        // After a win the keys start on the mission it opened, not on mission 1 again.
        panel.focusOnOpen = () =>
        {
            // Read each time the function is called, so progress saved after the screen was built
            // counts.
            var store = panel.App.Store;
            // The larger of the two saved values wins and is used as a zero-based index: 3 focuses
            // mission 4. The clamp keeps 20, after the last mission, on mission 20.
            int open = Math.Max(store.GetInt(SaveKeys.UnlockStatus), store.GetInt(SaveKeys.Unlock));
            return buttons[Math.Clamp(open, 0, buttons.Count - 1)];
        };
        panel.back = back;
        return new Parts(root, group, opener, buttons, locks, back);
    }

    /// <summary>
    /// The last arm takes district 3 and any other number.
    /// </summary>
    private static Color DistrictColor(int district) => district switch
    {
        1 => new Color(0.42f, 0.3f, 0.22f),
        2 => new Color(0.22f, 0.33f, 0.42f),
        _ => new Color(0.36f, 0.24f, 0.38f),
    };

    private static void Legend(Scene s, SceneObject root)
    {
        string[] names = ["DOWNTOWN", "RESIDENTIAL QUARTER", "HARBOUR"];
        for (int d = 1; d <= 3; d++)
        {
            // Gives -270, 0 and 270, so the three entries sit evenly about the centre.
            float x = (d - 2) * 270f;
            var chip = Box(s, "District " + d.ToString(CultureInfo.InvariantCulture), root, Bottom, new Vector2(x - 80f, 40f), new Vector2(22f, 22f), DistrictColor(d), 6f);
            chip.RaycastTarget = false;
            // The label is 170 wide and centred at 117, so its text starts at 32, ten units past
            // the 22 wide chip.
            Label(s, "Name", chip.Object, Left, new Vector2(117f, 0f), new Vector2(170f, 24f), names[d - 1], MenuStyle.SmallSize - 2, MenuStyle.Muted, bold: true, align: TextAnchor.MiddleLeft);
        }
    }
}
