/*
 * Builds the store's whole object tree in one pass and hands its widgets to a GunSelection, which
 * answers the arrow, buy, select and back buttons. The menu scene calls Build with the menu
 * controller and the item models, then uses the returned Parts to link the shop to the other
 * panels and to hide the root until it is wanted. The shop component comes first because the
 * buttons take its methods as handlers, and its fields are filled last, once the widgets exist.
 * Prices, stats panels and names of stats all go by the same item index.
 */
using System.Globalization;
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using static GrimQuarter.Game.Scenes.Menu.MenuWidgets;

namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// The weapon store: a top bar (back, title, balance), the arrows either side of the turning
/// model, and a card along the bottom with the item's name, typed description, stats bars,
/// price tag and the buy and select buttons. The not-enough-coins dialog belongs to it.
/// </summary>
internal static class StorePanel
{
    /// <summary>
    /// The menu scene reads Root, Group and Selection from this after Build: Root to hide the
    /// store, Group to list it among the panels behind the settings and dialogs, Selection to set
    /// the links that Build cannot know yet, such as the loading screen.
    /// </summary>
    public sealed record Parts(SceneObject Root, CanvasGroup Group, GunSelection Selection, Button Back, Button Left, Button Right,
        Button Buy, Button Select, Button NotEnoughOk);

    public static Parts Build(Scene s, SceneObject canvas, MainMenuController menu, List<SceneObject> models)
    {
        var root = Screen(s, MenuScene.Names.Store, canvas);
        var group = root.AddComponent<CanvasGroup>();
        // Added before any button, since the calls below pass its methods as click handlers. Its
        // own fields stay unset until the end of Build.
        var shop = root.AddComponent<GunSelection>();
        MenuScene.ClickSource(root);
        // Everything but the dialog hangs under this child, with a group of its own. The dialog
        // can then name that group as what lies behind it without including itself, which the
        // root's group would do.
        var content = Screen(s, "Content", root);
        var contentGroup = content.AddComponent<CanvasGroup>();

        var bar = Box(s, "Top Bar", content, Top, new Vector2(0f, -44f), new Vector2(0f, 88f), MenuStyle.Bar, 0f);
        var barRp = bar.Object.GetComponent<RectPlacement>()!;
        // Anchored to both top corners, the bar follows the canvas width, and its own width of 0
        // adds nothing to that span. Its centre sits 44 below the top edge, half its height of 88,
        // so the two numbers change together.
        barRp.AnchorMin = new Vector2(0f, 1f);
        barRp.AnchorMax = new Vector2(1f, 1f);
        var back = Button(s, "Back", bar.Object, Left, new Vector2(96f, 0f), new Vector2(150f, 54f), "BACK",
            MenuStyle.Neutral, MenuStyle.Text, MenuStyle.ButtonSize, menu.ButtonClick, shop.Back); // back hides the store, and its click source with it
        Label(s, "Title", bar.Object, Centre, Vector2.Zero, new Vector2(600f, 60f), "WEAPON STORE", MenuStyle.HeadingSize - 4, MenuStyle.Text, bold: true);
        var coins = CoinPill(s, "Coins", bar.Object, Right, new Vector2(-136f, 0f), new Vector2(232f, 58f), " 0");

        var left = Button(s, "Left", content, Left, new Vector2(92f, 70f), new Vector2(88f, 128f), "\u25c0",
            MenuStyle.Neutral.WithAlpha(0.85f), MenuStyle.Text, 40, shop.Left);
        var right = Button(s, "Right", content, Right, new Vector2(-92f, 70f), new Vector2(88f, 128f), "\u25b6",
            MenuStyle.Neutral.WithAlpha(0.85f), MenuStyle.Text, 40, shop.Right);

        var card = Panel(s, "Card", content, Bottom, new Vector2(0f, 134f), new Vector2(1200f, 236f)).Object;
        var name = Label(s, "Item Name", card, TopLeft, new Vector2(240f, -46f), new Vector2(420f, 56f), "MP5",
            MenuStyle.HeadingSize + 4, MenuStyle.Gold, bold: true, align: TextAnchor.MiddleLeft);
        var description = Label(s, "Item Description", card, TopLeft, new Vector2(240f, -128f), new Vector2(420f, 96f),
            "", MenuStyle.BodySize, MenuStyle.Text, align: TextAnchor.UpperLeft);
        description.Wrap = true;
        var typer = description.Object.AddComponent<TypewriterText>();
        typer.CharactersPerSecond = MenuStyle.TypingCharactersPerSecond;
        var typing = description.Object.AddComponent<AudioSource>();
        typing.Clip = MenuStyle.TypingSound;
        typing.Volume = 0.35f;
        typer.TypingSound = typing;

        // One panel per row of StoreItems.Stats, all at the same place on the card, so only one
        // may be active at a time. The list index is the item index, and the loop near the end of
        // Build leaves just panel 0 showing.
        var stats = new List<SceneObject>();
        for (int i = 0; i < StoreItems.Stats.Length; i++)
            stats.Add(StatsPanel(s, card, i));

        // The tag's first child is the coin, the second the amount (the store writes the price there).
        var price = Box(s, "Price", card, Right, new Vector2(-180f, 52f), new Vector2(240f, 54f), MenuStyle.Bar, 27f);
        price.RaycastTarget = false;
        Coin(s, price.Object, Left, new Vector2(30f, 0f), 40f);
        Label(s, "Amount", price.Object, Centre, new Vector2(22f, 0f), new Vector2(170f, 54f), "0",
            MenuStyle.ButtonSize + 6, MenuStyle.Gold, bold: true);

        // How many of a consumable the player holds, over the price tag: the purchase shows at once.
        var held = Label(s, "Held", card, Right, new Vector2(-180f, 96f), new Vector2(240f, 28f), "",
            MenuStyle.SmallSize, MenuStyle.Text, bold: true);
        held.Object.SetActive(false);

        // Buy and Select fill the same rectangle, so a move or resize of one has to be made to the
        // other. Both are passed to the shop as objects below, so that it can show or hide each.
        var buy = Button(s, "Buy", card, Right, new Vector2(-180f, -36f), new Vector2(240f, 70f), "BUY",
            MenuStyle.Confirm, MenuStyle.OnConfirm, MenuStyle.LargeButtonSize - 4, shop.ButtonClicked, shop.Buy);
        var select = Button(s, "Select", card, Right, new Vector2(-180f, -36f), new Vector2(240f, 70f), "SELECT",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.LargeButtonSize - 4, shop.Select);

        var (notEnough, box) = Dialog(s, MenuScene.Names.NotEnough, root, "NOT ENOUGH COINS",
            "Complete missions to earn coins, or take free coins in the main menu.");
        var ok = Button(s, "Ok", box, Bottom, new Vector2(0f, 52f), new Vector2(200f, 58f), "OK",
            MenuStyle.Accent, MenuStyle.OnAccent, MenuStyle.ButtonSize, shop.ButtonClicked, shop.ExitNotEnough);
        // Focus and back both lead to OK, so leaving the dialog by either way runs the same
        // ExitNotEnough handler.
        var modal = notEnough.AddComponent<MenuPanel>();
        modal.defaultFocus = ok;
        modal.back = ok;
        modal.behind.Add(contentGroup);
        notEnough.SetActive(false);

        // The spread makes a new collection, so a change to the shop's prices would leave the
        // static StoreItems.Prices untouched.
        shop.gunPrices = [.. StoreItems.Prices];
        shop.guns = models;
        shop.itemCharacteristics = stats;
        shop.gunNameText = name;
        shop.gunsAndPropsDescriptionText = description;
        // Copied from the shop's own descriptions, so the shop must hold them by the time this
        // runs.
        typer.Strings = [.. shop.gunsAndPropsDescriptions];
        shop.priceButton = price.Object.GetComponent<RectPlacement>();
        shop.buyButton = buy.Object;
        shop.selectButton = select.Object;
        shop.leftButton = left.Object;
        shop.rightButton = right.Object;
        shop.notEnoughPanel = notEnough;
        shop.coinsText = coins;
        shop.heldText = held;
        // The scene shows item 0 as the store opens.
        for (int i = 1; i < stats.Count; i++)
            stats[i].SetActive(false);

        // Focus opens on Select, which suits item 0: it costs nothing and is owned from the start.
        var panel = root.AddComponent<MenuPanel>();
        panel.defaultFocus = select;
        panel.back = back;
        return new Parts(root, group, shop, back, left, right, buy, select, ok);
    }

    /// <summary>One item's stats: a row per stat with its name and a bar filled to the item's value.</summary>
    private static SceneObject StatsPanel(Scene s, SceneObject card, int item)
    {
        // The height of 176 is four rows of 44. Another row needs a taller panel and a new
        // starting y.
        var panel = UiObjects.CreateElement(s, "Stats " + item.ToString(CultureInfo.InvariantCulture), card, Centre, new Vector2(40f, -4f), new Vector2(330f, 176f));
        var values = StoreItems.Stats[item];
        // The names set the row count and also index the values, so each row of Stats needs at
        // least as many numbers as there are names. Item 5 takes the kit's names: HEALING 1, SPEED
        // 0.8, WEIGHT 0.15, USES 0.2.
        var names = StoreItems.StatNamesOf(item);
        for (int r = 0; r < names.Length; r++)
        {
            // Rows run downwards around the panel's centre: r = 0 to 3 gives y = 66, 22, -22 and
            // -66.
            float y = 66f - r * 44f;
            Label(s, names[r], panel.Object, Left, new Vector2(50f, y), new Vector2(100f, 30f), names[r],
                MenuStyle.SmallSize, MenuStyle.Muted, bold: true, align: TextAnchor.MiddleLeft);
            var track = Box(s, "Track", panel.Object, Left, new Vector2(218f, y), new Vector2(210f, 14f), MenuStyle.StatTrack, 7f);
            track.RaycastTarget = false;
            var fill = UiObjects.CreateImage(s, "Fill", track.Object, Centre, Vector2.Zero, Vector2.Zero, MenuStyle.StatFill);
            // Created with no size, then stretched over the track. The bar's length comes from
            // FillAmount alone: the shotgun's RATE of 0.3 fills 63 of the track's 210 units.
            fill.Object.GetComponent<RectPlacement>()!.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = values[r];
            fill.RaycastTarget = false;
        }
        return panel.Object;
    }
}
