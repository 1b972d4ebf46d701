/*
 * Records a scripted run of mission 1 into memory, plays it back in a second host and compares the
 * two by state hash. RecordRun drives the game and returns the file with its final hash; PlayBack
 * rebuilds the seed, saved values and settings from the file's header, then steps until the replay
 * is finished. Hashes are also compared at checkpoints along the way, which is how a changed input
 * is pinned to a frame. Another test gives the recording a different version and expects it to be
 * refused.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Replays;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Settings;

namespace GrimQuarter.Game.Tests.Replays;

public class ReplayTests
{
    private const int Seed = 4242;

    // A move value no other frame uses, so that a test can find it in the file and change it.
    private const float MarkedMove = 0.7654321f;
    /// <summary>
    /// These must agree with the Step counts in RecordRun: the marked stretch lasts 110 - 100 = 10
    /// frames, and the expected divergence is worked out from MarkedFrom.
    /// </summary>
    private const int MarkedFrom = 100, MarkedTo = 110;

    /// <summary>
    /// A short run of mission 1 as a player plays it: walks, turns, jumps, fires, reloads and
    /// switches weapons; between frames <see cref="MarkedFrom"/> and <see cref="MarkedTo"/> the
    /// stick is held at the marked value.
    /// </summary>
    private static (byte[] File, ulong FinalHash, System.Numerics.Vector3 Start, System.Numerics.Vector3 End) RecordRun(string? version = null)
    {
        using var host = new TestHost(Seed);
        GameScenes.Register(host.App);
        // Coins and field of view are set before the recorder is made, because the header takes
        // its entries from the app and PlayBack has nothing else to restore them from.
        host.Store.SetInt(GrimQuarter.Game.Flow.SaveKeys.Coin, 350);
        GameSettings.Of(host.App).Set(SettingOptions.FieldOfView, 90);
        var file = new MemoryStream();
        var recorder = version == null
            ? Replay.Record(host.App, file, Seed, new ReplayStart(1, "play"))
            : Record(host.App, file, version);
        Replay.Begin(host.App, new ReplayStart(1, "play"));
        host.Step(30);
        var player = host.Scene.FindComponent<FPSPlayer>()!.Placement;
        var start = player.Position;
        host.Hold(ControlNames.Forward).Step(40).SetAxis(ControlNames.MouseX, 0.8f).Step(10).SetAxis(ControlNames.MouseX, 0f);
        host.Tap(ControlNames.Jump).Step(19);
        host.SetAxis(ControlNames.MoveY, MarkedMove).Step(MarkedTo - MarkedFrom).SetAxis(ControlNames.MoveY, 0f);
        host.Release(ControlNames.Forward).Hold(ControlNames.Fire).Step(25).Release(ControlNames.Fire);
        host.Tap(ControlNames.Reload).Step(40);
        host.Tap(ControlNames.SelectNextWeapon).Step(20);
        host.Hold(ControlNames.Left).Step(30).Release(ControlNames.Left).Step(7);
        // The hash is taken right after the last step, so that it describes the same state
        // PlayBack reaches on its last recorded frame.
        ulong final = StateHash.Compute(host.App);
        recorder.Finish(host.App);
        var end = player.Position;
        return (file.ToArray(), final, start, end);
    }

    private static InputRecorder Record(AppHost app, Stream to, string version)
    {
        var header = Replay.HeaderFor(app, Seed, new ReplayStart(1, "play"));
        // Keeps the seed and entries of the usual header but puts in the given version. Assigning
        // the recorder to FrameTap is what connects it to the app's frames.
        var recorder = new InputRecorder(to, new RecordingHeader { GameVersion = version, Seed = header.Seed, Entries = header.Entries }, StateHash.Compute, Replay.CheckpointInterval);
        app.FrameTap = recorder;
        return recorder;
    }

    private static (InputReplay Replay, ulong Hash, int FieldOfView) PlayBack(byte[] file)
    {
        var recording = InputRecording.Read(new MemoryStream(file));
        Replay.Check(recording, "the recording");
        // The host starts from the header's seed and stored values instead of its own, as a
        // difference in either could change the run.
        using var host = new TestHost((int)recording.Header.Seed, Replay.StoreFor(recording.Header));
        GameScenes.Register(host.App);
        var replay = Replay.Play(host.App, recording);
        // Whatever the test's own controls say is ignored: the recording drives the game.
        host.Hold(ControlNames.Back).SetAxis(ControlNames.MouseX, -1f);
        while (!replay.Finished)
        {
            // The recorded step length must be set before Step, so that the game advances by the
            // same time as in the recording.
            host.FrameStep = replay.NextStep();
            host.Step();
        }
        return (replay, StateHash.Compute(host.App), GameSettings.Of(host.App).Get(SettingOptions.FieldOfView));
    }

    [Fact]
    public void A_recorded_mission_run_replays_to_the_same_state_hash()
    {
        var run = RecordRun();
        Assert.True(System.Numerics.Vector3.Distance(run.Start, run.End) > 1f, "the recorded run should move the player");
        var recording = InputRecording.Read(new MemoryStream(run.File));
        Assert.True(recording.Complete);
        Assert.Equal(Seed, (int)recording.Header.Seed);
        Assert.Equal("mission 1 play", recording.Header.Get(Replay.StartKey));
        Assert.Equal("350", recording.Header.Get(Replay.StorePrefix + GrimQuarter.Game.Flow.SaveKeys.Coin));

        var (replay, hash, fieldOfView) = PlayBack(run.File);
        Assert.Equal(90, fieldOfView); // the recording's settings, not this app's defaults
        Assert.Null(replay.Divergence);
        Assert.Equal(recording.FrameCount, replay.Frame);
        Assert.Equal(recording.FrameCount / Replay.CheckpointInterval + 1, replay.CheckpointsMatched);
        Assert.Equal(run.FinalHash, hash);
        // The script steps at least 231 frames, so this limit allows about 17 bytes a frame,
        // header and checkpoints included.
        Assert.True(run.File.Length < 4000, $"{run.File.Length} bytes for {recording.FrameCount} frames");
    }

    [Fact]
    public void A_changed_input_diverges_at_the_first_checkpoint_after_it()
    {
        var file = RecordRun().File;
        var marked = BitConverter.GetBytes(MarkedMove);
        var changed = BitConverter.GetBytes(-MarkedMove);
        int found = 0;
        // Every byte offset is tried, since the values need not lie on a four-byte boundary in the
        // file.
        for (int i = 0; i + 4 <= file.Length; i++)
        {
            if (file.AsSpan(i, 4).SequenceEqual(marked))
            {
                changed.CopyTo(file, i);
                found++;
            }
        }
        Assert.Equal(2, found); // raw and smoothed, once
        // The altered file still reads and passes Check, so the difference only comes out when the
        // state is compared during playback.
        var (replay, _, _) = PlayBack(file);
        // The first checkpoint past the change: with an interval of 60 this would be (100 / 60 +
        // 1) * 60 = 120.
        int expected = ((MarkedFrom / Replay.CheckpointInterval) + 1) * Replay.CheckpointInterval;
        Assert.Equal(expected, replay.Divergence?.Frame);
        Assert.Equal(expected, replay.Frame); // it stops there
        Assert.StartsWith($"The replay diverged at frame {expected}:", Replay.Describe(replay.Divergence!.Value));
    }

    [Fact]
    public void A_recording_from_another_version_is_refused_in_one_line()
    {
        var recording = InputRecording.Read(new MemoryStream(RecordRun(version: "0.9.0+0123456789abcdef0123").File));
        var e = Assert.Throws<RecordingFormatException>(() => Replay.Check(recording, "old.gqr"));
        // The message keeps twelve of the twenty characters after the plus sign.
        Assert.StartsWith("old.gqr was recorded by Grim Quarter 0.9.0+0123456789ab, this is ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
