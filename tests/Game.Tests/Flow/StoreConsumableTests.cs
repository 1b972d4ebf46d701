/*
 * Follows grenades and first-aid kits from their purchase in the store to their use in a mission.
 * The menu tests buy through MenuFixture and compare the shop's labels with the stored counts; the
 * mission tests plant counts before the scene starts and read the HUD. For grenades the number on
 * the HUD differs from the saved one, because the mission adds two standard grenades, and these
 * are thrown first.
 */
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Menu;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class StoreConsumableTests
{
    [Theory]
    [InlineData(4, "GRENADE", "Destroying multiple targets", "GRENADE", SaveKeys.Grenades)]
    [InlineData(5, "FIRST-AID KIT", "Heals You", "FIRST-AID KIT", SaveKeys.Health)]
    public void Each_consumable_shows_itself_and_a_purchase_adds_one_that_stays_bought(int item, string name, string describes, string model, string key)
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Coin, 1000);
        f.Open().OpenStore().Browse(item);
        var shop = f.Shop;
        Assert.Equal(name, shop.gunNameText!.Text);
        // Reads the string held for this item and not the label's current text, so the result does
        // not depend on how much has been typed out.
        Assert.Contains(describes, shop.gunsAndPropsDescriptionText!.GetComponent<TypewriterText>()!.Strings[item], StringComparison.OrdinalIgnoreCase);
        Assert.Equal(model, shop.guns[item].GetComponentInChildren<MeshRenderer>()!.Mesh!.Name);
        Assert.Equal("YOU HAVE 0", shop.heldText!.Text);

        f.Click(N.Store, "Buy");
        // 1000 coins cover both purchases: for grenades at 150 they leave 850, then 700.
        Assert.Equal(1000 - StoreItems.Prices[item], f.Store.GetInt(SaveKeys.Coin));
        Assert.Equal(1, f.Store.GetInt(key));
        Assert.Equal("YOU HAVE 1", shop.heldText!.Text);
        // Browsing away and back before the second purchase shows that owning one does not close
        // the item, as its count goes on from 1 to 2.
        f.Browse(-1).Browse(1).Click(N.Store, "Buy");
        Assert.Equal(2, f.Store.GetInt(key));

        // After a restart of the game the purchase is still there, and it can be bought again.
        f.Open().OpenStore().Browse(item);
        Assert.Equal("YOU HAVE 2", f.Shop.heldText!.Text);
        Assert.True(f.Shop.buyButton!.ActiveInHierarchy);
    }

    [Fact]
    public void Guns_show_no_held_count_and_descriptions_are_spelt_right()
    {
        using var f = new MenuFixture();
        f.Open().OpenStore();
        // There is no Browse call here: the store opens on a gun, and the count label is hidden
        // for it.
        Assert.False(f.Shop.heldText!.Object.ActiveInHierarchy);
        Assert.Equal(150, StoreItems.Prices[GunSelection.GrenadeItem]);
        Assert.Equal(100, StoreItems.Prices[GunSelection.FirstAidKitItem]);
        // The descriptions are joined so that one search covers them all; the entry of two dots
        // catches a doubled full stop.
        string all = string.Join(" ", f.Shop.gunsAndPropsDescriptions);
        foreach (var wrong in new[] { "Powerfull", "Damge", "Combats", "Strenght", ".." })
            Assert.DoesNotContain(wrong, all, StringComparison.Ordinal);
    }

    [Fact]
    public void Kits_and_grenades_bought_show_in_the_mission_and_the_kit_button_spends_one()
    {
        // The callback fills the store before the mission reads its counts; written later, they
        // could miss the labels checked below.
        using var f = new MissionFixture(1, h =>
        {
            h.Store.SetInt(SaveKeys.Health, 2);
            h.Store.SetInt(SaveKeys.Grenades, 3);
        });
        f.ConfirmBriefing();
        f.Host.Step();
        var kit = f.Panel("Health Kit Button");
        Assert.Equal("+ KIT  2", kit.GetComponentInChildren<TextLabel>()!.Text);
        // The chip counts what G throws: the mission's two standard grenades and the three bought.
        var grenades = f.Panel("Grenade Ammo").GetComponentInChildren<TextLabel>()!;
        Assert.Equal("GRENADES 5", grenades.Text);

        var player = f.Controller.player!.GetComponent<GrimQuarter.Game.Player.FPSPlayer>()!;
        // At 50 the kit has something to heal: one use brings health to 100 and the count from 2
        // to 1.
        player.RestoreHealth(50f);
        f.Host.Tap(Names.ControlNames.HealthKit).Step(2); // the key: in play the pointer steers the view
        Assert.Equal(100f, player.HitPoints);
        Assert.Equal(1, f.Host.Store.GetInt(SaveKeys.Health));
        Assert.Equal("+ KIT  1", kit.GetComponentInChildren<TextLabel>()!.Text);

        // A throw takes one off the chip; the standard ones go first, so the save still holds three.
        f.Host.Hold(Names.ControlNames.ThrowGrenade).Step(36);
        f.Host.Release(Names.ControlNames.ThrowGrenade);
        // The throw takes effect some frames after the release, so the test waits up to 200 steps.
        // Passing the label's text as the message shows the count it was stuck at if the wait
        // fails.
        Assert.True(f.Host.StepUntil(() => grenades.Text == "GRENADES 4", 200), grenades.Text);
        Assert.Equal(3, f.Host.Store.GetInt(SaveKeys.Grenades));
    }

    [Fact]
    public void A_negative_stored_count_shows_as_none_in_the_mission()
    {
        using var f = new MissionFixture(1, h =>
        {
            h.Store.SetInt(SaveKeys.Health, -4);
            // Added as it stands, -1 would turn the two standard grenades into 1 on the chip;
            // counted as none, it leaves 2.
            h.Store.SetInt(SaveKeys.Grenades, -1);
        });
        f.ConfirmBriefing();
        f.Host.Step();
        Assert.Equal("+ KIT  0", f.Panel("Health Kit Button").GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("GRENADES 2", f.Panel("Grenade Ammo").GetComponentInChildren<TextLabel>()!.Text); // the standard two, nothing taken off
    }
}
