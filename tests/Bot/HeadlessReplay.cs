/*
 * Replays a recorded run in a windowless host and reports by exit code whether it matched: 0 for a
 * match, 1 for a divergence, 2 for an unreadable recording.
 */
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Replays;
using GrimQuarter.Game.Scenes;

namespace GrimQuarter.Bot;

/// <summary>A recording played back without a window, as fast as the simulation goes.</summary>
public static class HeadlessReplay
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        InputRecording recording;
        try
        {
            recording = Replay.Open(path);
        }
        catch (RecordingFormatException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        // The seed and the saved progress both come from the recording's header, because the run
        // can only repeat from the same starting state.
        using var host = new TestHost((int)recording.Header.Seed, Replay.StoreFor(recording.Header));
        GameScenes.Register(host.App);
        var replay = Replay.Play(host.App, recording);
        while (!replay.Finished)
        {
            // Each frame takes its recorded length before it is stepped; another length would
            // change the simulation.
            host.FrameStep = replay.NextStep();
            host.Step();
        }
        if (replay.Divergence is { } d)
        {
            errors.WriteLine(Replay.Describe(d));
            return 1;
        }
        output.WriteLine($"replay: {replay.FrameCount} frames, {replay.CheckpointsMatched} checkpoints matched, the same run to the end"
            + (recording.Complete ? "." : " (the recording was cut short)."));
        return 0;
    }
}
