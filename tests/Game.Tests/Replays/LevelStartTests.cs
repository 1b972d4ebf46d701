/*
 * Checks that a run recorded from the loading of mission 1 can be replayed in an app that reached
 * the mission by another route. RecordFromFreshApp makes the recording in memory; AppWithAHistory
 * and ChooseMission1 then prepare a second host with a different seed and frame rate and load the
 * mission there. PlayFromLevel only arms the playback: its Replay stays null until the level
 * loads, and stays null with a Refusal if the saved progress differs from the recording's.
 */
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Replays;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Game.Tests.Replays;

public class LevelStartTests
{
    /// <summary>
    /// Both hosts need the same entries, since a difference in one key is enough for the replay to
    /// be refused.
    /// </summary>
    private static readonly (string Key, int Value)[] Progress = [(SaveKeys.Coin, 100), (SaveKeys.Health, 1), (SaveKeys.Gun(0), 1), (SaveKeys.EquipeItem, 4)];

    /// <summary>Mission 1 from a fresh app, recorded from the moment it loads: the briefing's ok, then walking, turning and firing.</summary>
    private static byte[] RecordFromFreshApp()
    {
        using var host = new TestHost(9);
        foreach (var (key, value) in Progress)
            host.Store.SetInt(key, value);
        GameScenes.Register(host.App);
        var file = new MemoryStream();
        // Has to come before Begin, because the recording starts as the level loads;
        // start.Recorder is read only after the run.
        var start = Replay.RecordFromLevel(host.App, file, 1);
        Replay.Begin(host.App, ReplayStart.FromLevelSelection(1));
        var briefing = host.Scene.FindComponent<ObjectiveScript>()!;
        host.StepUntil(() => briefing.ok!.Interactable && briefing.ok.Object.ActiveInHierarchy, 3600);
        host.Click(briefing.ok!).Step(5);
        host.Hold(ControlNames.Forward).SetAxis(ControlNames.MouseX, 0.6f).Step(50);
        host.Hold(ControlNames.Fire).Step(40).Release(ControlNames.Fire).Release(ControlNames.Forward).Step(20);
        start.Recorder!.Finish(host.App);
        return file.ToArray();
    }

    /// <summary>An app that has been in the menu for a while at its own frame rate, drawing random numbers, before mission 1 loads.</summary>
    private static TestHost AppWithAHistory(IEnumerable<(string Key, int Value)> progress)
    {
        var host = new TestHost(77) { FrameStep = 1d / 45d };
        foreach (var (key, value) in progress)
            host.Store.SetInt(key, value);
        GameScenes.Register(host.App);
        host.App.LoadScene(GameScenes.MenuIndex);
        // Fire is not released here, so the mission loads with a button down that the fresh app
        // did not hold at that point.
        host.Hold(ControlNames.Fire).Step(70);
        for (int i = 0; i < 5; i++)
            host.Random.Value();
        return host;
    }

    private static void ChooseMission1(TestHost host)
    {
        host.Store.SetInt(SaveKeys.Levels, 1);
        host.App.LoadScene(GameScenes.GameplayIndex);
        host.Step(); // the menu's last frame, at its own step; the mission loads at its end
    }

    [Fact]
    public void A_run_recorded_from_a_fresh_app_repeats_when_the_mission_loads_after_another_history()
    {
        var recording = InputRecording.Read(new MemoryStream(RecordFromFreshApp()));
        Assert.Equal("level 1", recording.Header.Get(Replay.StartKey));
        using var host = AppWithAHistory(Progress);
        var start = Replay.PlayFromLevel(host.App, recording);
        host.Step(3);
        Assert.Null(start.Replay); // the menu is not the recorded run

        ChooseMission1(host);
        var replay = start.Replay!;
        while (!replay.Finished)
        {
            // Each frame takes the recorded step length in place of this host's 1/45 s, and it
            // must be set before Step uses it.
            host.FrameStep = replay.NextStep();
            host.Step();
        }
        Assert.Null(replay.Divergence);
        // Integer division: a run of 250 frames with a checkpoint every 100 would match 250 / 100
        // + 1 = 3.
        Assert.Equal(recording.FrameCount / Replay.CheckpointInterval + 1, replay.CheckpointsMatched);
        Assert.Equal(recording.FinalHash, StateHash.Compute(host.App));
    }

    [Fact]
    public void Saved_progress_other_than_the_recordings_is_refused_naming_the_key_and_nothing_is_replayed()
    {
        var recording = InputRecording.Read(new MemoryStream(RecordFromFreshApp()));
        // Health is left out, not given another value, which is why the refusal says "not set
        // here".
        using var host = AppWithAHistory(Progress.Where(p => p.Key != SaveKeys.Health));
        var start = Replay.PlayFromLevel(host.App, recording);
        ChooseMission1(host);
        Assert.Null(start.Replay);
        Assert.Equal("The saved progress is not the recording's: \"Health\" is not set here and 1 in the recording, so the recorded run would not repeat.", start.Refusal);
        host.Hold(ControlNames.Forward).Step(10); // the mission goes on under the app's own controls
        Assert.Equal(GameScenes.GameplayName, host.Scene.Name);
    }
}
