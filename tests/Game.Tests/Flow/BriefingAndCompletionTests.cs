/*
 * Follows a mission from the briefing to its end: letters typed at a fixed pace, keys that finish
 * the typing, completion by kills or by reaching a goal, and what is paid and unlocked in the
 * saved store. Most tests load a whole mission through MissionFixture, use Kill or set RunState
 * directly, and step the host by frames or seconds to catch things just before and after they
 * should happen. Pay and unlock are saved at completion, while the panel follows three seconds
 * later and stops the clock.
 */
using GrimQuarter.Game.Player;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Tests.Flow;

public class BriefingAndCompletionTests
{
    /// <summary>
    /// A letter costs four frames, so the loop from the first letter to the last but one takes
    /// about (n - 2) × 4. For 100 letters that is 392, with up to two frames of slack.
    /// </summary>
    [Fact]
    public void A_briefing_of_n_letters_types_in_n_frames_plus_n_times_50_ms_and_ok_opens_one_letter_early()
    {
        using var f = new MissionFixture(3);
        var b = f.Briefing;
        string text = Missions.Get(3).Briefing;
        int n = text.Length;
        Assert.Equal(n, b.letterCount);
        Assert.True(f.Shows("Typing Sound"));
        Assert.False(b.ok!.Interactable);

        // Each letter: one frame, then 0.05 s. At 60 fps the 0.05 s wait takes 3 more frames.
        int frames = 1; // the first letter came on the first frame
        while (b.lettersTyped < n - 1)
        {
            Assert.False(b.ok.Interactable);
            f.Host.Step();
            frames++;
        }
        // The loop ends with one letter missing; ok must be open after one further frame, though
        // the text is not yet complete.
        f.Host.Step();
        Assert.True(b.ok.Interactable);
        Assert.False(f.Shows("Typing Sound"));
        Assert.NotEqual(text, b.textComp!.Text); // the last letter is still to come
        Assert.InRange(frames, (n - 2) * 4, (n - 2) * 4 + 2);
        f.Host.StepSeconds(0.2);
        Assert.Equal(text, b.textComp.Text);
    }

    [Theory]
    [InlineData("click")]
    [InlineData(Names.ControlNames.UiSubmit)] // Enter
    [InlineData(Names.ControlNames.Jump)]     // Space
    public void A_click_enter_or_space_finishes_the_typing_at_once_and_ok_opens(string how)
    {
        using var f = new MissionFixture(1);
        var b = f.Briefing;
        // Ten frames at four a letter type only a few letters, so the check below starts from a
        // briefing that is plainly unfinished.
        f.Host.Step(10);
        Assert.True(b.lettersTyped < b.letterCount / 2);
        float left = f.Controller.time;
        if (how == "click")
            f.Host.Click(f.Panel("Instruction Panel").GetComponent<Image>()!);
        else
            f.Host.Tap(how).Step(2);
        Assert.Equal(Missions.Get(1).Briefing, b.textComp!.Text);
        Assert.True(b.ok!.Interactable);
        Assert.False(f.Shows("Typing Sound"));
        // 0.1 s is six frames at 60 fps, much less than typing the rest would have taken.
        Assert.True(left - f.Controller.time < 0.1f); // the countdown lost only those frames
        Assert.True(f.Shows("Instruction Panel")); // the hurry itself does not close the briefing

        // Then ok takes the keys' Enter too.
        f.Host.Tap(Names.ControlNames.UiSubmit).Step(2);
        Assert.False(f.Shows("Instruction Panel"));
    }

    /// <summary>
    /// Ok opens one letter before the end, so with one letter or none there is nothing to wait for.
    /// The text must not be indexed before its length is known.
    /// </summary>
    [Theory]
    [InlineData("X")]
    [InlineData("")]
    public void A_one_letter_or_empty_briefing_opens_ok_on_the_first_frame(string text)
    {
        // A bare host with a canvas, a label and a button is enough here, since the briefing text
        // comes from the label itself.
        using var host = new GrimQuarter.Engine.Testing.TestHost();
        host.Store.SetInt(SaveKeys.Levels, 15); // a mission whose text comes from the scene
        ObjectiveScript b = null!;
        host.Load(s =>
        {
            var canvas = UiObjects.CreateCanvas(s, "Canvas");
            var label = UiObjects.CreateLabel(s, "Text", canvas.Object, default, default, new(400, 100), text);
            var ok = UiObjects.CreateButton(s, "Ok", canvas.Object, default, default, new(100, 40), "OK", GrimQuarter.Engine.Color.White, GrimQuarter.Engine.Color.Black);
            // Closed at the start, so that only the script can have opened it.
            ok.Interactable = false;
            b = s.CreateObject("Briefing").AddComponent(new ObjectiveScript { textComp = label, ok = ok });
        });
        host.Step();
        Assert.True(b.ok!.Interactable);
    }

    [Fact]
    public void Every_mission_has_a_briefing_text()
    {
        for (int m = 1; m <= 20; m++)
        {
            using var f = new MissionFixture(m);
            Assert.True(f.Briefing.letterCount > 20, $"mission {m} has a short or empty briefing");
        }
    }

    [Fact]
    public void Completion_by_kills_unlocks_and_pays_at_once_and_shows_the_panel_three_seconds_later()
    {
        using var f = new MissionFixture(1);
        // Two kills are the threshold of mission 1, and the results below are read without waiting
        // for the panel.
        f.Kill(2);
        Assert.Equal(1, f.Host.Store.GetInt(SaveKeys.Unlock));
        Assert.Equal(20, f.Host.Store.GetInt(SaveKeys.Coin)); // first ever: 2 kills × 10, scene bonus 0
        Assert.Equal("20", f.Completion.deathCountText!.Text);
        Assert.Equal("0", f.Completion.headShotText!.Text);
        Assert.Equal("20", f.Completion.grandTotalText!.Text);
        Assert.Equal("0", f.Completion.bonusText!.Text);
        Assert.False(f.Controller.touchCanvas!.ActiveSelf);
        Assert.False(f.Shows("Complete Panel"));

        // 2.9 s and then 3.1 s in total enclose the three-second delay from both sides.
        f.Host.StepSeconds(2.9);
        Assert.False(f.Shows("Complete Panel"));
        f.Host.StepSeconds(0.2);
        Assert.True(f.Shows("Complete Panel"));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        // The stored value is now 200, while this first payment was made with 0; the next test
        // starts from 200 and gets 220.
        Assert.Equal(200, f.Host.Store.GetInt(SaveKeys.Mission));
        // Looks at the last call but one, so the order of the ad calls matters here as well.
        Assert.Equal("interstitial(1)", f.Host.App.Ads.Calls[^2]);
    }

    [Fact]
    public void A_later_completion_of_mission_1_pays_220()
    {
        // The callback fills the store before the mission is played, so it stands for a player who
        // has won before and holds 1000 coins: 1000 + 220 = 1220.
        using var f = new MissionFixture(1, h => { h.Store.SetInt(SaveKeys.Mission, 200); h.Store.SetInt(SaveKeys.Coin, 1000); });
        f.Kill(2);
        Assert.Equal(1220, f.Host.Store.GetInt(SaveKeys.Coin));
        Assert.Equal("220", f.Completion.grandTotalText!.Text);
        // The rows add up to the total: 20 for the kills, 0 for head shots, the 200 bonus on its own row.
        Assert.Equal("200", f.Completion.bonusText!.Text);
        Assert.Equal("220", ((int.Parse(f.Completion.deathCountText!.Text) + int.Parse(f.Completion.headShotText!.Text)
            + int.Parse(f.Completion.bonusText.Text)).ToString()));
    }

    [Fact]
    public void Totals_use_group_separators_and_kill_labels_never_do()
    {
        using var f = new MissionFixture(19, h => h.Store.SetInt(SaveKeys.Mission, 1000));
        var run = RunState.Of(f.Host.App);
        run.Kills = 5;
        run.HeadShots = 0;
        // Five kills give 50; with 200 here and the stored 1000 the total is 1250, just large
        // enough to need a separator.
        f.Completion.missionCompletionCoin = 200;
        f.Completion.DisplayTotal();
        Assert.Equal("1,250", f.Completion.grandTotalText!.Text);
        // 150 kills make 1500, which the total would show with a comma and this label must not.
        run.Kills = 150;
        f.Completion.DisplayTotal();
        Assert.Equal("1500", f.Completion.deathCountText!.Text);
    }

    [Fact]
    public void The_threshold_needs_equality_and_an_unknown_mission_never_completes()
    {
        using (var f = new MissionFixture(6)) // needs 7 kills
        {
            // One kill short of seven, so neither the panel nor the unlock may come, even after
            // the delay.
            f.Kill(6);
            f.Host.StepSeconds(4);
            Assert.False(f.Shows("Complete Panel"));
            Assert.Equal(0, f.Host.Store.GetInt(SaveKeys.Unlock));
        }
        using (var f = new MissionFixture(0))
        {
            // Two kills would win mission 1, but number 0 has no threshold to meet, so check stays
            // true.
            RunState.Of(f.Host.App).Kills = 2;
            f.Host.StepSeconds(4);
            Assert.True(f.Completion.check);
        }
    }

    [Fact]
    public void A_mission_won_in_its_last_seconds_stops_the_countdown_and_shows_the_completion_not_the_failure()
    {
        using var f = new MissionFixture(1);
        f.Controller.player!.GetComponent<FPSPlayer>()!.vitals.invulnerable = true; // the zombies come for the player meanwhile
        // Without this, the player could die in the 58 seconds of waiting and the mission would
        // fail for another reason.
        f.Host.StepSeconds(58);
        f.Kill(2);
        float left = f.Controller.time;
        f.Host.StepSeconds(3.5);
        // Exact equality: not a single frame may be taken off the countdown after the win.
        Assert.Equal(left, f.Controller.time);
        Assert.False(f.Shows("Fail Panel"));
        Assert.True(f.Shows("Complete Panel"));
        Assert.Equal(1, f.Host.Store.GetInt(SaveKeys.Unlock));
        Assert.Equal(20, f.Host.Store.GetInt(SaveKeys.Coin));
    }

    public static TheoryData<int> AllMissions => [.. Missions.All.Select(m => m.Number)];

    [Theory]
    [MemberData(nameof(AllMissions))]
    public void Every_mission_is_won_by_killing_the_enemies_it_puts_on_stage(int mission)
    {
        // A threshold of 0 could not be met by a kill, and one above the staged number would need
        // reinforcements.
        Assert.InRange(Missions.Get(mission).KillThreshold, 1, Missions.Get(mission).Enemies);
        using var f = new MissionFixture(mission);
        f.Host.Step(); // the characters register on their first frame
        int hostile = f.Registry.npcs.Count(n => n.factionNum != 1); // an ally at the start is no enemy
        Assert.Equal(Missions.Get(mission).Enemies, hostile);
        f.Kill(hostile);
        Assert.False(f.Completion.check, $"mission {mission} not completed after killing every enemy");
        Assert.Equal(mission, f.Host.Store.GetInt(SaveKeys.Unlock));
    }

    [Fact]
    public void Walking_into_a_goal_twice_adds_400_and_unlocks()
    {
        using var f = new MissionFixture(4);
        var goal = f.Controller.MissionGroup(4)!.Placement.Find("Goal")!.Object;
        var player = f.Controller.player!;
        for (int visit = 0; visit < 2; visit++)
        {
            // Done at the start of each round, so the second visit runs with moving time; on the
            // first there is nothing to release yet.
            f.Host.Clock.ReleaseTimeScale(TimeRequests.Complete); // the goal panel stopped time after the first visit
            player.Placement.Position = goal.Placement.Position;
            f.Host.Step(3);
            // The player has to leave the volume, here by 20 units, or the next round would not
            // count as a new entry.
            player.Placement.Position = goal.Placement.Position + new System.Numerics.Vector3(20, 0, 0);
            f.Host.StepSeconds(1.2);
            Assert.Equal(200 * (visit + 1), f.Host.Store.GetInt(SaveKeys.Secore));
        }
        Assert.Equal(400, f.Host.Store.GetInt(SaveKeys.Secore));
        // Reaching the goal unlocks by mission number, just as the kills do, and the second visit
        // leaves it unchanged.
        Assert.Equal(4, f.Host.Store.GetInt(SaveKeys.Unlock));
        Assert.True(f.Shows("Goal Panel"));
        Assert.Equal(0f, f.Host.Clock.TimeScale);
    }
}
