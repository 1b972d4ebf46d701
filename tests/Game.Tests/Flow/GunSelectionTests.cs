/*
 * Drives the store in the menu with MenuFixture's chained calls (Open, OpenStore, Browse, Click)
 * and compares what the shop shows with what the save holds. Items run from 0 to 5: buying a gun
 * writes its "Gun" key, while the consumable at 4 leaves no key behind. Selecting a gun stores a
 * weapon slot, marks the gun as chosen in RunState and moves on to the level selection. Coins and
 * owned guns are mostly written to the save before the menu opens; one test changes the balance
 * afterwards on purpose.
 */
using GrimQuarter.Engine.Platform;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Menu;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class GunSelectionTests
{
    /// <summary>
    /// The price label is the button's second child, so reordering the children breaks this lookup.
    /// </summary>
    private static string PriceText(MenuFixture f) => f.Shop.priceButton!.Placement.GetChild(1).Object.GetComponent<Engine.UI.TextLabel>()!.Text;

    [Fact]
    public void A_fresh_install_opens_the_store_on_item_0_owned_with_select_shown()
    {
        using var f = new MenuFixture();
        f.Open().OpenStore();
        var shop = f.Shop;
        Assert.True(f.Shows(N.Store));
        Assert.True(f.Shows(N.Guns));
        Assert.False(f.Shows(N.MainMenu));
        Assert.Equal(0, shop.current);
        // The test never writes this key: opening the store on an empty save grants item 0.
        Assert.Equal(1, f.Store.GetInt("Gun0"));
        // The balance has a leading space when the store is shown, but none after a purchase,
        // where the text is just "0". Both forms are compared exactly.
        Assert.Equal(" 0", shop.coinsText!.Text);
        Assert.True(shop.selectButton!.ActiveInHierarchy);
        Assert.False(shop.buyButton!.ActiveInHierarchy);
        Assert.False(shop.priceButton!.Object.ActiveInHierarchy);
        Assert.False(shop.leftButton!.ActiveInHierarchy);
        Assert.True(shop.rightButton!.ActiveInHierarchy);
        Assert.True(shop.guns[0].ActiveInHierarchy);
        Assert.All(shop.guns.Skip(1), g => Assert.False(g.ActiveInHierarchy));
        Assert.Equal("MP5", shop.gunNameText!.Text);
    }

    [Fact]
    public void Browsing_shows_each_item_with_its_model_stats_name_typed_description_and_price()
    {
        using var f = new MenuFixture();
        f.Open().OpenStore();
        var shop = f.Shop;
        var typer = shop.gunsAndPropsDescriptionText!.GetComponent<TypewriterText>()!;
        // Each pass moves one item to the right and also checks that the previous model and stats
        // were switched off, since a forgotten one would overlap the new one.
        for (int i = 1; i <= 5; i++)
        {
            f.Browse(1);
            Assert.Equal(i, shop.current);
            Assert.Equal(i, typer.Index);
            Assert.Equal(shop.gunNames[i], shop.gunNameText!.Text);
            Assert.True(shop.guns[i].ActiveInHierarchy);
            Assert.False(shop.guns[i - 1].ActiveInHierarchy);
            Assert.True(shop.itemCharacteristics[i].ActiveInHierarchy);
            Assert.False(shop.itemCharacteristics[i - 1].ActiveInHierarchy);
            Assert.Equal(StoreItems.Prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), PriceText(f));
            Assert.True(shop.buyButton!.ActiveInHierarchy);
            Assert.False(shop.selectButton!.ActiveInHierarchy);
            Assert.True(shop.leftButton!.ActiveInHierarchy);
            // The right arrow goes away only on item 5, the last one.
            Assert.Equal(i < 5, shop.rightButton!.ActiveInHierarchy);
        }
        // The description is typed out over time, so the full text can be compared only after a
        // wait.
        f.Host.StepSeconds(3);
        Assert.Equal(shop.gunsAndPropsDescriptions[5], shop.gunsAndPropsDescriptionText!.Text);
        // A negative count browses left, here from item 5 back to 0.
        f.Browse(-5);
        Assert.Equal(0, typer.Index);
        Assert.False(shop.leftButton!.ActiveInHierarchy);
        Assert.True(shop.selectButton!.ActiveInHierarchy);
    }

    [Fact]
    public void Browsing_past_either_end_only_plays_the_click()
    {
        using var f = new MenuFixture();
        f.Open().OpenStore();
        var shop = f.Shop;
        var click = shop.GetComponent<Engine.Audio.AudioSource>()!;
        shop.Left(); // its arrow is hidden at item 0; the handler alone must still be harmless
        Assert.True(click.IsPlaying);
        Assert.Equal(0, shop.current);
        Assert.False(shop.leftButton!.ActiveInHierarchy);
        Assert.True(shop.guns[0].ActiveInHierarchy);

        f.Browse(5);
        // Browsing has already played the click; without this stop, IsPlaying could be true from
        // before and prove nothing about Right.
        click.Stop();
        shop.Right();
        Assert.True(click.IsPlaying);
        Assert.Equal(5, shop.current);
        Assert.False(shop.rightButton!.ActiveInHierarchy);
        Assert.True(shop.guns[5].ActiveInHierarchy);
        // The typewriter must stay on item 5 too; an index moved past the end would have no
        // description to type.
        Assert.Equal(5, shop.gunsAndPropsDescriptionText!.GetComponent<TypewriterText>()!.Index);
    }

    [Fact]
    public void Buying_a_gun_with_exactly_its_price_leaves_0_coins_and_owns_it_for_good()
    {
        using var f = new MenuFixture();
        // The balance equals the price, the edge where a strict "more than" comparison would
        // wrongly refuse the sale.
        f.Store.SetInt(SaveKeys.Coin, StoreItems.Prices[1]);
        f.Open().OpenStore().Browse(1).Click(N.Store, "Buy");
        var shop = f.Shop;
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Coin));
        Assert.Equal("0", shop.coinsText!.Text);
        Assert.Equal(1, f.Store.GetInt("Gun1"));
        Assert.True(shop.selectButton!.ActiveInHierarchy);
        Assert.False(shop.buyButton!.ActiveInHierarchy);
        Assert.False(shop.priceButton!.Object.ActiveInHierarchy);
        Assert.False(f.Shows(N.NotEnough));

        // Going away and back makes the shop set its buttons for item 1 again, so ownership must
        // outlast the moment of purchase.
        f.Browse(1).Browse(-1);
        Assert.True(shop.selectButton.ActiveInHierarchy);
        Assert.False(shop.buyButton.ActiveInHierarchy);
    }

    [Fact]
    public void One_coin_short_shows_the_not_enough_panel_and_stores_nothing()
    {
        using var f = new MenuFixture();
        // One coin below the price is the largest balance that must still be refused.
        f.Store.SetInt(SaveKeys.Coin, StoreItems.Prices[3] - 1);
        f.Open().OpenStore().Browse(3).Click(N.Store, "Buy");
        Assert.True(f.Shows(N.NotEnough));
        Assert.Equal(StoreItems.Prices[3] - 1, f.Store.GetInt(SaveKeys.Coin));
        Assert.Equal(0, f.Store.GetInt("Gun3"));
        Assert.True(f.Shop.buyButton!.ActiveInHierarchy);

        // The dialog holds the store until it is closed.
        f.Host.Click(f.Button(N.Store, "Left"));
        // The click on Left under the dialog did nothing, so the item is still 3; the same button
        // moves to 2 once the dialog is closed.
        Assert.Equal(3, f.Shop.current);
        f.Click(N.NotEnough, "Ok");
        Assert.False(f.Shows(N.NotEnough));
        f.Click(N.Store, "Left");
        Assert.Equal(2, f.Shop.current);
    }

    [Fact]
    public void A_consumable_can_be_bought_again_and_again_and_selecting_it_only_clicks()
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Coin, 1000);
        f.Open().OpenStore().Browse(4).Click(N.Store, "Buy");
        Assert.Equal(1000 - StoreItems.Prices[4], f.Store.GetInt(SaveKeys.Coin));
        // HasKey is stricter than reading the value: even a stored 0 would fail here.
        Assert.False(f.Store.HasKey("Gun4"));
        // Select appears right after the purchase although no ownership was saved; it lasts only
        // until the player browses away.
        Assert.True(f.Shop.selectButton!.ActiveInHierarchy);

        var click = f.Shop.GetComponent<Engine.Audio.AudioSource>()!;
        // Silences the click left from buying, so that the next check hears only Select.
        click.Stop();
        f.Click(N.Store, "Select");
        Assert.True(click.IsPlaying);
        Assert.True(f.Shows(N.Store));
        Assert.False(f.Shows(N.LevelSelection));
        Assert.False(f.Store.HasKey(SaveKeys.EquipeItem));
        Assert.False(RunState.Of(f.Host.App).GunSelected);

        f.Browse(1).Browse(-1);
        Assert.True(f.Shop.buyButton!.ActiveInHierarchy); // offered again
        f.Click(N.Store, "Buy");
        // Two purchases from 1000 coins, each taking the full price.
        Assert.Equal(1000 - 2 * StoreItems.Prices[4], f.Store.GetInt(SaveKeys.Coin));
        Assert.False(f.Store.HasKey("Gun4"));
        Assert.False(f.Store.HasKey("Gun5"));
    }

    /// <summary>
    /// Slots do not follow the item order: items 0, 1, 2 and 3 map to 4, 3, 6 and 7. The slot is
    /// what gets saved, so mixing it up with the item index would equip the wrong weapon.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    [InlineData(3, 7)]
    public void Selecting_an_owned_gun_stores_its_weapon_slot_and_opens_the_level_selection(int item, int slot)
    {
        using var f = new MenuFixture();
        // Item 0 needs no entry because opening the store grants it; the others would show Buy
        // instead of Select.
        if (item > 0)
            f.Store.SetInt(SaveKeys.Gun(item), 1);
        f.Open().OpenStore().Browse(item).Click(N.Store, "Select");
        Assert.Equal(slot, f.Store.GetInt(SaveKeys.EquipeItem));
        Assert.True(f.Shows(N.LevelSelection));
        Assert.False(f.Shows(N.Store));
        Assert.True(RunState.Of(f.Host.App).GunSelected);
    }

    [Fact]
    public void Buying_then_selecting_the_sniper_stores_6()
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Coin, StoreItems.Prices[2]);
        // Select is clicked in the same visit, so the purchase has to switch the buttons without
        // the item being shown again.
        f.Open().OpenStore().Browse(2).Click(N.Store, "Buy").Click(N.Store, "Select");
        Assert.Equal(6, f.Store.GetInt(SaveKeys.EquipeItem));
        Assert.True(f.Shows(N.LevelSelection));
    }

    [Fact]
    public void Coins_granted_after_the_store_started_are_shown_and_kept_by_a_purchase()
    {
        using var f = new MenuFixture();
        // Leaves the store on item 5, so that a return to it can be told from a reset to 0.
        f.Open().OpenStore().Browse(5);
        f.Click(N.Store, "Back");
        Assert.True(f.Shows(N.MainMenu));
        Assert.Equal(["initialise(False)", "interstitial(0)"], f.Host.App.Ads.Calls);
        // Two advertisements are closed here, one from leaving the store and one from Free Coins;
        // the notice comes up only after the second.
        f.CloseAd().Click(N.MainMenu, "Free Coins").CloseAd().Click(N.FreeCoin, "Ok");
        Assert.Equal(200, f.Store.GetInt(SaveKeys.Coin));

        // Shown again, the store keeps its item and picks up the new balance.
        f.OpenStore();
        Assert.Equal(5, f.Shop.current);
        Assert.Equal(" 200", f.Shop.coinsText!.Text);
        f.Click(N.Store, "Buy");
        Assert.Equal(200 - StoreItems.Prices[5], f.Store.GetInt(SaveKeys.Coin));

        // Coins arriving while the store is open count too.
        f.Store.SetInt(SaveKeys.Coin, f.Store.GetInt(SaveKeys.Coin) + 500);
        // Four steps left from item 5 lead to item 1.
        f.Browse(-4).Click(N.Store, "Buy");
        Assert.Equal(200 - StoreItems.Prices[5] + 500 - StoreItems.Prices[1], f.Store.GetInt(SaveKeys.Coin));
        Assert.Equal(1, f.Store.GetInt("Gun1"));
    }

    [Fact]
    public void Each_item_model_turns_one_degree_per_frame_whatever_the_frame_length()
    {
        using var f = new MenuFixture();
        f.Open().OpenStore();
        var model = f.Shop.guns[0].Placement;
        float before = model.LocalEulerAngles.Y;
        f.Host.Step(10);
        // Changes the frame length halfway: ten frames before and ten after must add up to 20
        // degrees, which a turn scaled by elapsed time would not give.
        f.Host.FrameStep = 1d / 20d;
        f.Host.Step(10);
        // The remainder handles a full turn: a start at 350 is expected to end at 10.
        Assert.Equal((before + 20f) % 360f, model.LocalEulerAngles.Y, 2);
    }
}
