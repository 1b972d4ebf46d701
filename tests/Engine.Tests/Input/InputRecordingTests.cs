/*
 * Checks that a recorded run can be played back so that game code reads the same input, frame for
 * frame. Record drives a host through a script of presses, axis moves and pointer input with an
 * InputRecorder as its frame tap, and returns the file's bytes with the lines a Reader noted. Play
 * feeds those bytes to a second host through InputReplay, while a noisy device pushes other input,
 * and returns its own lines for comparison. The remaining tests cut, forge or damage the bytes and
 * check what the reader keeps or how it refuses.
 */
using System.Numerics;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Input;

public class InputRecordingTests
{
    /// <summary>Writes down, each frame, everything the game can read of its input.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Lines = [];

        protected override void OnFrame()
        {
            var c = App.Controls;
            var p = App.Pointer;
            // The flags are printed without separators in the order held, down, up, so "fire
            // FalseFalseTrue" means released in this frame. Invariant formatting keeps the text
            // the same under any culture.
            Lines.Add(FormattableString.Invariant(
                $"{Clock.UnscaledDeltaTime} fire {c.GetButton("Fire")}{c.GetButtonDown("Fire")}{c.GetButtonUp("Fire")} jump {c.GetButton("Jump")}{c.GetButtonDown("Jump")} x {c.GetAxisRaw("X")}/{c.GetAxis("X")} other {c.GetButton("Other")} pointer {p.Position} {p.Held}{p.Pressed}{p.Released} {p.Delta} back {App.Services.BackPressed} screen {App.Services.ScreenWidth}"));
        }
    }

    /// <summary>A device that would hold Fire and Other and push the axis every frame.</summary>
    private sealed class NoisyDevice : IFrameDevices
    {
        public void SampleInput(AppHost app)
        {
            app.Controls.PushButton("Fire");
            // The script in Record does not touch Other, so a single push leaking into the replay
            // turns its False into True.
            app.Controls.PushButton("Other");
            app.Controls.PushAxis("X", -1f);
            app.Pointer.Feed(new Vector2(5, 5), true);
            app.Services.BackPressed = true;
        }

        public void Present(AppHost app, Scene scene) { }
    }

    /// <summary>
    /// A checksum that depends only on the frame number, so recording and replay agree as long as
    /// they count frames alike.
    /// </summary>
    private static ulong Hash(AppHost app) => (ulong)app.Clock.FrameCount * 31UL;

    private static (byte[] File, List<string> Lines) Record()
    {
        using var host = new TestHost();
        var reader = host.Load(s => s.CreateObject("reader").AddComponent(new Reader())).FindComponent<Reader>()!;
        var file = new MemoryStream();
        var recorder = new InputRecorder(file, new RecordingHeader { GameVersion = "test", Seed = 9, Entries = [new("start", "here")] }, Hash, checkpointInterval: 4);
        // The tap is set after the scene is loaded and before the first Step, in Play as well, so
        // both runs start at the same frame.
        host.App.FrameTap = recorder;
        // Play does not set this on its own host, so the smoothed values match only if the
        // recording carries what is needed for them.
        host.App.Controls.AxisSensitivity = 3f; // a smoothed value that lags its raw one
        host.Hold("Fire").Step(2).SetAxis("X", 0.5f).Step(3);
        host.App.Controls.SetButton("Fire", false);
        host.App.Controls.SetButton("Fire", true); // let go and pressed again between two frames
        host.Step(2).Release("Fire").Tap("Jump").Step();
        // Changing the frame length midway shows that each frame's time step is recorded, not one
        // for the whole run.
        host.FrameStep = 1d / 30d;
        host.App.Pointer.Feed(new Vector2(100, 200), true, delta: new Vector2(3, -2));
        host.App.Services.BackPressed = true;
        host.App.Services.ScreenWidth = 800;
        host.Step();
        host.App.Services.BackPressed = false;
        host.PointerFrame(new Vector2(100, 200)).Step(3);
        recorder.Finish(host.App);
        return (file.ToArray(), reader.Lines);
    }

    private static (InputReplay Replay, List<string> Lines) Play(byte[] file)
    {
        var recording = InputRecording.Read(new MemoryStream(file));
        using var host = new TestHost();
        host.App.Devices = new NoisyDevice();
        var reader = host.Load(s => s.CreateObject("reader").AddComponent(new Reader())).FindComponent<Reader>()!;
        var replay = new InputReplay(recording, Hash);
        host.App.FrameTap = replay;
        while (!replay.Finished)
        {
            // The step length must be set before Step, since the frame about to run uses it and
            // the Reader prints it.
            host.FrameStep = replay.NextStep();
            host.Step();
        }
        return (replay, reader.Lines);
    }

    [Fact]
    public void A_replay_feeds_the_game_exactly_what_it_read_while_recording_whatever_the_devices_say()
    {
        var (file, recorded) = Record();
        var (replay, replayed) = Play(file);
        Assert.Equal(recorded, replayed);
        Assert.Contains(recorded, l => l.Contains("fire FalseFalseTrue", StringComparison.Ordinal)); // the release between frames is there
        Assert.Null(replay.Divergence);
        // One checkpoint for each full four frames and one more: 13 frames would give 13 / 4 + 1 =
        // 4.
        Assert.Equal(recorded.Count / 4 + 1, replay.CheckpointsMatched);
        var header = InputRecording.Read(new MemoryStream(file)).Header;
        Assert.Equal(("test", 9UL, "here"), (header.GameVersion, header.Seed, header.Get("start")));
    }

    [Fact]
    public void A_recording_cut_short_keeps_its_whole_frames()
    {
        var (file, recorded) = Record();
        // Losing 20 bytes takes the end mark and at least one frame; what is left must replay as a
        // prefix of the recorded lines.
        var cut = file.AsSpan(0, file.Length - 20).ToArray();
        var recording = InputRecording.Read(new MemoryStream(cut));
        Assert.False(recording.Complete);
        Assert.InRange(recording.FrameCount, 1, recorded.Count - 1);
        var (_, replayed) = Play(cut);
        Assert.Equal(recorded.Take(recording.FrameCount), replayed);
    }

    [Theory]
    [InlineData("", "This is not a Grim Quarter recording.")]
    [InlineData("PNG image", "This is not a Grim Quarter recording.")]
    [InlineData("GQREPLAY\u0002\u0000", "This recording has file format 2; this version of the game reads format 1 only.")]
    [InlineData("GQREPLAY\u0001\u0000\u0004te", "The recording's header is cut short or damaged.")]
    public void What_is_not_a_readable_recording_is_refused_with_a_reason(string content, string message)
    {
        // Latin1 turns each character into one byte, so the escapes in the test data reach the
        // reader as exact bytes. The last case announces a four-byte string and supplies two.
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Read(new MemoryStream(System.Text.Encoding.Latin1.GetBytes(content))));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_damaged_frame_is_named()
    {
        var (file, _) = Record();
        var recording = InputRecording.Read(new MemoryStream(file));
        // The first frame's flags follow the header; a flag byte with the end bit and others is no frame.
        int headerLength = 8 + 2 + 5 + 8 + 1 + 6 + 5;
        // The sum is 35: signature, format number, "test" with its length byte, seed, entry count,
        // then "start" and "here" with theirs. It must be changed along with the header that
        // Record writes.
        file[headerLength] = 0xFF;
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Read(new MemoryStream(file)));
        Assert.Equal("The recording is damaged at frame 1.", e.Message);
        Assert.True(recording.Complete);
    }
}
