using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Flow;

/// <summary>The pointer is the player's whenever a panel wants it, however the mission got there.</summary>
public class MissionPointerTests
{
    [Theory]
    [InlineData("death", "Restart")]
    [InlineData("death", "Home")]
    [InlineData("countdown", "Restart")]
    [InlineData("countdown", "Home")]
    public void The_fail_panel_takes_the_pointer_and_its_buttons_work_with_it(string how, string button)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(5);
        Assert.True(f.Host.App.Pointer.LockRequested); // in play the view holds the pointer
        var first = f.Scene;
        if (how == "death")
        {
            f.Controller.player!.GetComponent<FPSPlayer>()!.ApplyDamage(1000f);
            f.Host.StepSeconds(1);
        }
        else
        {
            f.Controller.time = 0.05f;
            f.Host.Step(6);
        }
        Assert.True(f.Shows("Fail Panel"));
        Assert.False(f.Host.App.Pointer.LockRequested);
        Assert.False(f.Host.App.Pointer.HideRequested);

        var b = f.Panel("Fail Panel").Placement.FindDeep(button)!.Object.GetComponent<Button>()!;
        f.Host.App.Ads.CloseInterstitial();
        f.Host.Click(b).Step(2);
        Assert.NotSame(first, f.Scene);
        if (button == "Home")
        {
            // The menu starts with the pointer free, and its buttons answer it.
            Assert.Equal(GameScenes.MenuName, f.Scene.Name);
            Assert.False(f.Host.App.Pointer.LockRequested);
            var play = f.Scene.Find("Play")!.GetComponent<Button>()!;
            f.Host.Click(play);
            Assert.True(f.Scene.Find(MenuScene.Names.Store)!.ActiveInHierarchy);
        }
        else
        {
            Assert.Equal(GameScenes.GameplayName, f.Scene.Name);
        }
    }

    [Fact]
    public void The_menu_scene_starts_with_a_free_pointer_whatever_the_mission_left()
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(5);
        f.Host.App.Pointer.Lock();
        f.Controller.Home(); // as if from a key, in the middle of play
        f.Host.Step(2);
        Assert.Equal(GameScenes.MenuName, f.Scene.Name);
        Assert.False(f.Host.App.Pointer.LockRequested);
        Assert.False(f.Host.App.Pointer.HideRequested);
    }

    [Fact]
    public void A_click_on_the_briefing_hurries_it_and_fires_no_shot_and_after_ok_the_same_button_fires()
    {
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.EquipeItem, 6));
        f.Host.StepSeconds(2); // the stored gun is drawn and ready
        var gun = f.Controller.playerWeapons!.currentWeaponBehaviorComponent!;
        int loaded = gun.bulletsLeft;
        var panel = f.Panel("Instruction Panel").GetComponent<RectPlacement>()!.ComputeScreenRect().Center;
        // The left button is the pointer's click and the fire control at once.
        f.Host.PointerFrame(panel).Hold(Names.ControlNames.Fire);
        f.Host.PointerFrame(panel, held: true);
        for (int i = 0; i < 30; i++)
            f.Host.PointerFrame(panel, held: true);
        f.Host.Release(Names.ControlNames.Fire).PointerFrame(panel);
        Assert.Equal(f.Briefing.letterCount, f.Briefing.lettersTyped); // the click hurried the text
        Assert.True(loaded > 0);
        Assert.Equal(loaded, gun.bulletsLeft);

        f.ConfirmBriefing();
        f.Host.StepSeconds(0.5);
        f.Host.Hold(Names.ControlNames.Fire).StepSeconds(0.5);
        f.Host.Release(Names.ControlNames.Fire).Step();
        Assert.True(gun.bulletsLeft < loaded, "the fire button does nothing in play");
    }
}
