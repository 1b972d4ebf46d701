/*
 * Checks how saved progress decides which missions can be played, and what choosing one does. On
 * the way to the level selection the menu raises UnlockStatus to Unlock when that is larger;
 * buttons, lock markers and the first focus follow from the result. The tests therefore write the
 * save, or the RunState flags, before opening the menu. Later ones try to start a locked mission,
 * follow an open one into the gameplay scene and go back to the store.
 */
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

public class LevelSelectionTests
{
    /// <summary>Opens the level selection the way a player does: play, select the MP5.</summary>
    private static MenuFixture OpenLevels(MenuFixture f)
    {
        // Needs no purchase, because the store opens on item 0, which is already owned.
        f.Open().OpenStore().Click(N.Store, "Select");
        Assert.True(f.Shows(N.LevelSelection));
        return f;
    }

    private static bool IsOpen(MenuFixture f, int mission) =>
        f.Button(N.LevelSelection, "Mission " + mission).IsInteractableInHierarchy;

    /// <summary>
    /// The expected status is the larger of the two inputs, so a replay with 2 against 5 keeps 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]   // fresh install: mission 1 only
    [InlineData(5, 0, 5)]   // mission 5 completed first time: 1 to 6
    [InlineData(2, 5, 5)]   // then mission 2 replayed: still 1 to 6
    [InlineData(20, 19, 20)] // the last mission: every marker gone
    public void Completed_missions_open_the_next_one_and_never_lock_again(int unlock, int statusBefore, int statusAfter)
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Unlock, unlock);
        f.Store.SetInt(SaveKeys.UnlockStatus, statusBefore);
        OpenLevels(f);
        Assert.Equal(statusAfter, f.Store.GetInt(SaveKeys.UnlockStatus));
        // One mission past the status is open: 5 opens six, while 20 stays at 20 because there is
        // no mission 21.
        int open = Math.Min(20, statusAfter + 1);
        for (int m = 1; m <= 20; m++)
        {
            Assert.Equal(m <= open, IsOpen(f, m));
            // The lock marker must be the exact opposite of the button, or a mission would look
            // locked yet start, or the reverse.
            Assert.Equal(m > open, f.Obj("Lock " + m).ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The focus lands on Unlock + 1, held at 20 for the last mission.
    /// </summary>
    [Theory]
    [InlineData(0, "Mission 1")]
    [InlineData(1, "Mission 2")]  // mission 1 just won
    [InlineData(5, "Mission 6")]
    [InlineData(20, "Mission 20")]
    public void The_keys_start_on_the_newest_open_mission(int unlock, string focused)
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Unlock, unlock);
        OpenLevels(f);
        Assert.Equal(focused, f.Host.App.Ui.FocusedSelectable?.Name);
    }

    [Fact]
    public void The_high_water_mark_survives_reloads_of_the_menu()
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Unlock, 5);
        OpenLevels(f);
        // A lower value, as after replaying mission 2; opening the menu again must not let it
        // overwrite the 5.
        f.Store.SetInt(SaveKeys.Unlock, 2);
        OpenLevels(f);
        Assert.Equal(5, f.Store.GetInt(SaveKeys.UnlockStatus));
        Assert.True(IsOpen(f, 6));
        Assert.False(IsOpen(f, 7));
    }

    [Fact]
    public void A_locked_mission_cannot_be_started_by_pointer_or_keys()
    {
        using var f = new MenuFixture();
        OpenLevels(f);
        // Clicks through the host at the locked button; the stored mission must stay 0 and no
        // loading may begin.
        f.Host.Click(f.Button(N.LevelSelection, "Mission 2"));
        Assert.Equal(0, f.Store.GetInt(SaveKeys.Levels));
        Assert.False(f.Shows("Loading Panel"));

        // Walk the focus through every button: the locked missions are never reached.
        var reached = new HashSet<string>();
        // Thirty presses are more than the twenty missions and Back together, enough to go through
        // the whole focus order.
        for (int i = 0; i < 30; i++)
        {
            f.Host.Tap(Engine.UI.UiSystem.NavigateDown).Step(2);
            // A missing focus is recorded as an empty name instead of stopping the walk.
            reached.Add(f.Host.App.Ui.FocusedSelectable?.Name ?? "");
        }
        Assert.Contains("Mission 1", reached);
        Assert.Contains("Back", reached);
        Assert.DoesNotContain("Mission 2", reached);
    }

    [Fact]
    public void Choosing_a_mission_stores_it_and_loads_the_gameplay_scene_behind_the_loading_screen()
    {
        using var f = new MenuFixture();
        // With 3 completed, mission 4 is the newest one open.
        f.Store.SetInt(SaveKeys.Unlock, 3);
        OpenLevels(f);
        f.Click(N.LevelSelection, "Mission 4");
        Assert.Equal(4, f.Store.GetInt(SaveKeys.Levels));
        Assert.False(f.Shows(N.LevelSelection));
        Assert.True(f.Shows("Loading Panel"));
        Assert.Equal(["initialise(False)", "banner(0)"], f.Host.App.Ads.Calls);

        // The loading screen is seen for a while, its bar filling, before the scene changes.
        var loading = f.Scene.FindComponent<Engine.Platform.LoadingScreen>()!;
        float last = loading.Progress;
        f.Host.Step(3);
        // Three frames on, the menu scene must still be there, or the loading screen would flash
        // by unseen.
        Assert.Equal(GameScenes.MenuName, f.Scene.Name);
        Assert.True(loading.Progress > last);
        // The limit of 120 makes a load that never finishes fail instead of hang.
        Assert.True(f.Host.StepUntil(() => f.Scene.Name == GameScenes.GameplayName, 120));
    }

    [Fact]
    public void The_back_button_returns_to_the_store_with_its_models()
    {
        using var f = new MenuFixture();
        // Both flags are needed, and before Open, because the menu picks its first panel while
        // opening.
        RunState.Of(f.Host.App).GunSelected = true;
        RunState.Of(f.Host.App).NextUsed = true;
        f.Open(); // straight into the level selection: the store was never shown
        Assert.False(f.Shows(N.Guns));
        f.Click(N.LevelSelection, "Back");
        Assert.True(f.Shows(N.Store));
        Assert.True(f.Shows(N.Guns));
        Assert.False(f.Shows(N.LevelSelection));
        Assert.Equal(["initialise(False)", "interstitial(0)"], f.Host.App.Ads.Calls);
        // Gives the store, shown here for the first time, a frame to set itself up before its item
        // and models are read.
        f.Host.Step();
        Assert.Equal(0, f.Shop.current);
        Assert.True(f.Shop.guns[0].ActiveInHierarchy);
        // Item 0 is granted on this route too, although the store was not the first panel.
        Assert.Equal(1, f.Store.GetInt("Gun0"));
    }
}
