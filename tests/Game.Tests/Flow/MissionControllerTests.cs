/*
 * Tests the mission controller on the built gameplay scene, from mission start through countdown,
 * pause, health kit and kill counter to restart and return to the menu. Apart from the countdown
 * text, each test starts a MissionFixture, which stores the mission number, loads the scene and
 * runs its first frame before the test body begins. Settings read at the start, such as kits or
 * the stored weapon, therefore have to go in through the fixture's callback. The tests then call
 * the controller or advance time, and read panels, clock, sound and the log of advertising calls.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Player;

namespace GrimQuarter.Game.Tests.Flow;

public class MissionControllerTests
{
    /// <summary>
    /// The seconds are rounded to a whole number first, then split: 125.2 becomes 125, which is 2
    /// minutes and 5 seconds, shown as "2:05".
    /// </summary>
    [Theory]
    [InlineData(60f, "1:00")]
    [InlineData(59.6f, "1:00")] // rounded before the split: a clock never reads 60 seconds
    [InlineData(59.4f, "0:59")]
    [InlineData(125.2f, "2:05")]
    [InlineData(6f, "0:06")]
    [InlineData(67f, "1:07")]
    [InlineData(220f, "3:40")]
    [InlineData(0.2f, "0:00")]
    [InlineData(-0.004f, "0:00")] // the expiry frame can overshoot zero
    public void Countdown_text_is_a_clocks_minutes_and_two_digit_seconds(float seconds, string expected) =>
        Assert.Equal(expected, LevelManager.CountdownText(seconds));

    [Fact]
    public void Mission_1_starts_at_its_point_with_a_60_second_countdown_and_only_its_objects_on()
    {
        using var f = new MissionFixture(1);
        var c = f.Controller;
        Assert.Equal(1, RunState.Of(f.Host.App).Mission);
        Assert.InRange(c.time, 59.9f, 60f);
        Assert.True(c.MissionGroup(1)!.ActiveSelf);
        Assert.False(c.MissionGroup(2)!.ActiveSelf);
        Assert.True(c.Environment(1)!.ActiveSelf);
        Assert.False(c.Environment(2)!.ActiveSelf);
        var feet = c.StartPoint(1)!.Placement.Position;
        var at = c.player!.Placement.Position;
        Assert.Equal(new System.Numerics.Vector2(feet.X, feet.Z), new System.Numerics.Vector2(at.X, at.Z));
        Assert.InRange(at.Y - feet.Y, 0f, 1.2f); // the body's middle stands above the feet
        Assert.Equal(2, c.totalEnemy);
        Assert.Equal("1:00", c.timerText!.Text); // first frame already ticked: 59.98 s reads as a clock would
        // The whole log is compared, so one more advertising call during the start would fail
        // here.
        Assert.Equal(["hide banner"], f.Host.App.Ads.Calls);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void The_view_starts_along_the_start_points_heading(int mission)
    {
        using var f = new MissionFixture(mission);
        f.Host.Step(20);
        var start = f.Controller.StartPoint(mission)!.Placement.Forward;
        var view = f.Scene.FindWithTag("MainCamera")!.Placement.Forward;
        // For unit vectors, a dot product of 0.99 allows about 8 degrees between the two headings.
        Assert.True(System.Numerics.Vector3.Dot(start, view) > 0.99f, $"start faces {start}, the view {view}");
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(12, 3)]
    [InlineData(7, 1)]
    public void Each_mission_switches_on_its_own_district(int mission, int district)
    {
        using var f = new MissionFixture(mission);
        var c = f.Controller;
        // Checks the other districts as well, so leaving a second one switched on fails.
        for (int d = 1; d <= 3; d++)
            Assert.Equal(d == district, c.Environment(d)!.ActiveSelf);
        // The tolerance covers the time already ticked off by the fixture's first frame.
        Assert.Equal(Missions.Get(mission).Countdown, c.time, 0.1f);
        // Works in both directions: the source must be off in mission 7 and still on in missions 4
        // and 12.
        Assert.Equal(mission == 7, !c.GetComponent<GrimQuarter.Engine.Audio.AudioSource>()!.Enabled); // mission 7 silences the controller's source
    }

    [Fact]
    public void No_mission_chosen_switches_nothing_on_and_counts_down_the_scene_value()
    {
        using var f = new MissionFixture(0);
        var c = f.Controller;
        for (int m = 1; m <= 20; m++)
            Assert.False(c.MissionGroup(m)!.ActiveSelf);
        Assert.InRange(c.time, 59.9f, 60f); // the scene's value
    }

    [Fact]
    public void The_countdown_expires_once_into_the_fail_panel_with_time_stopped()
    {
        using var f = new MissionFixture(1);
        // Without this the player could die first, and the fail panel would then prove nothing
        // about the countdown.
        f.Controller.player!.GetComponent<GrimQuarter.Game.Player.FPSPlayer>()!.vitals.invulnerable = true; // the zombies come for the player meanwhile
        f.Host.StepSeconds(61);
        Assert.True(f.Shows("Fail Panel"));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.Equal(0f, f.Host.App.Audio.MasterVolume);
        Assert.False(f.Controller.touchCanvas!.ActiveSelf);
        // Counted while time is still stopped. A second expiry would add calls to the log during
        // the two seconds that follow.
        var calls = f.Host.App.Ads.Calls.Count;
        f.Host.Clock.ReleaseTimeScale(TimeRequests.Expired); // even if time runs again, it never expires again
        f.Host.StepSeconds(2);
        Assert.Equal(calls, f.Host.App.Ads.Calls.Count);
        Assert.Equal(["hide banner", "initialise(False)", "interstitial(1)", "hide banner"], f.Host.App.Ads.Calls);
    }

    [Fact]
    public void Pause_mutes_and_stops_time_and_resume_brings_both_back()
    {
        using var f = new MissionFixture(2);
        f.ConfirmBriefing();
        // During play the mouse steers the view, so the pause button is a touch (or code) press.
        f.Controller.pauseButton!.GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.True(f.Shows("Pause Panel"));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        Assert.Equal(0f, f.Host.App.Audio.MasterVolume);
        // Time is held at scale 0, so thirty more frames must leave the countdown exactly equal,
        // with no tolerance.
        float frozen = f.Controller.time;
        f.Host.Step(30);
        Assert.Equal(frozen, f.Controller.time);
        Assert.Contains("interstitial(1)", f.Host.App.Ads.Calls);

        // Pausing raised this advertisement, so it is closed before Resume is clicked.
        f.Host.App.Ads.CloseInterstitial();
        f.Host.Click(f.Panel("Resume").GetComponent<Button>()!);
        Assert.False(f.Shows("Pause Panel"));
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.Equal(1f, f.Host.App.Audio.MasterVolume);
        Assert.Equal("banner(1)", f.Host.App.Ads.Calls[^1]);
    }

    /// <summary>
    /// The rows sit on the limit: 75 heals and uses the kit, 75.5 does neither, and 40 without a
    /// kit stays at 40.
    /// </summary>
    [Theory]
    [InlineData(75f, 1, 100f, 0)]
    [InlineData(75.5f, 1, 75.5f, 1)]
    [InlineData(40f, 0, 40f, 0)]
    public void Health_kit_heals_to_full_only_at_75_or_below_with_a_kit(float health, int kits, float healthAfter, int kitsAfter)
    {
        // Kits are stored before the scene loads, so the mission starts with them.
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.Health, kits));
        var player = f.Controller.player!.GetComponent<FPSPlayer>()!;
        player.RestoreHealth(health);
        f.Controller.UseHealthKit();
        Assert.Equal(healthAfter, player.HitPoints);
        Assert.Equal(kitsAfter, f.Host.Store.GetInt(SaveKeys.Health));
    }

    /// <summary>
    /// The label goes from "0/0" to "1/7" on the first kill, using the table's total. The counter
    /// sequence then counts the registered enemies, and 6 left plus 1 killed keeps it at 7; without
    /// the killed it would read "1/6".
    /// </summary>
    [Fact]
    public void The_counter_shows_the_table_total_until_the_counter_sequence_which_keeps_the_killed_in_it()
    {
        using var f = new MissionFixture(6); // table: 7 enemies
        var label = f.Controller.enemyCount!.Placement.GetChild(0).Object.GetComponent<TextLabel>()!;
        Assert.Equal("0/0", label.Text); // the scene's text: the start does not write it
        f.Kill(1);
        Assert.Equal("1/7", label.Text);
        f.ConfirmBriefing(); // ok starts the counter sequence
        f.Host.StepSeconds(0.2);
        Assert.Equal("1/7", label.Text); // six still registered and the one killed: the total does not shrink under the kills
    }

    [Fact]
    public void Restart_reloads_the_same_mission_and_next_returns_to_the_menu_remembering_it()
    {
        using var f = new MissionFixture(3);
        f.Kill(1);
        Assert.Equal(1, RunState.Of(f.Host.App).Kills);
        f.Controller.Restart();
        // Restart only asks for the load, which is done within this frame. The scene and run state
        // are read after it.
        f.Host.Step();
        Assert.Equal("Game_Play", f.Scene.Name);
        // The chosen mission outlives the reload while the kill count does not.
        Assert.Equal(3, RunState.Of(f.Host.App).Mission);
        Assert.Equal(0, RunState.Of(f.Host.App).Kills); // the reload starts the mission's counters again
        f.Controller.Next();
        f.Host.Step();
        Assert.Equal(0, f.Scene.BuildIndex);
        Assert.True(RunState.Of(f.Host.App).NextUsed);
        Assert.Equal("hide banner", f.Host.App.Ads.Calls[^1]);
    }

    [Fact]
    public void The_stored_weapon_is_given_and_a_damaged_slot_does_not_stop_the_start()
    {
        // Each block disposes its app before the next one starts, so the two stored slots cannot
        // mix.
        using (var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.EquipeItem, 6)))
        {
            var weapons = f.Controller.playerWeapons!;
            Assert.Equal(6, weapons.firstWeapon);
            Assert.True(weapons.weaponOrder[6].GetComponent<Weapons.WeaponBehavior>()!.haveWeapon);
        }
        using (var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.EquipeItem, 99)))
        {
            Assert.True(f.Controller.MissionGroup(1)!.ActiveSelf);
            // Slot 99 has no weapon. The start reports it as a warning and still switches the
            // mission's objects on.
            Assert.True(f.Host.LogSink.Contains(LogLevel.Warning, "slot 99"));
        }
    }

    [Fact]
    public void The_kill_marker_shows_after_a_tenth_of_a_second()
    {
        using var f = new MissionFixture(1);
        f.Controller.GetComponent<DeathAnimation>()!.SkullAnimation();
        // Read before time has advanced, this shows that the marker waits. The 0.15 s step then
        // passes the tenth of a second.
        Assert.False(f.Shows("Skull"));
        f.Host.StepSeconds(0.15);
        Assert.True(f.Shows("Skull"));
        // An ordinary kill must not bring up the head shot marker as well.
        Assert.False(f.Shows("Head Shot Skull"));
        f.Host.StepSeconds(1.5);
        Assert.False(f.Shows("Skull")); // it fades away by itself
    }
}
