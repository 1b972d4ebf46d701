using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace GrimQuarter.Engine.Input;

/// <summary>A recording that cannot be read: not one at all, damaged, or from another format.</summary>
public sealed class RecordingFormatException(string message) : Exception(message);

/// <summary>
/// What a recording needs besides the input to play back the same run: the game version that
/// made it, the random seed, and the game's own entries (where the run starts, the saved values it
/// reads), in the order they were written.
/// </summary>
public sealed class RecordingHeader
{
    /// <summary>The layout of the file; a reader refuses any other.</summary>
    public const int FormatVersion = 1;

    public string GameVersion { get; init; } = "";
    public ulong Seed { get; init; }
    public List<KeyValuePair<string, string>> Entries { get; init; } = [];

    /// <summary>The first entry with this key, or null.</summary>
    public string? Get(string key)
    {
        foreach (var e in Entries)
        {
            if (e.Key == key)
                return e.Value;
        }
        return null;
    }
}

/// <summary>The checkpoint hash of a replay differed from the recording's: the replay is not the recorded run any more.</summary>
public readonly record struct ReplayDivergence(int Frame, ulong Expected, ulong Actual);

/// <summary>
/// The binary layout shared by the recorder and the reader (little-endian; counts, indexes and
/// sizes as 7-bit varints; strings as a varint byte length and UTF-8). docs/REPLAYS.md describes it.
/// </summary>
internal static class RecordingLayout
{
    public static ReadOnlySpan<byte> Magic => "GQREPLAY"u8;

    // Per-frame flags: what the frame carries, in this order.
    public const byte Names = 0x40;
    public const byte Step = 0x01;
    public const byte Pointer = 0x02;
    public const byte Screen = 0x08;
    public const byte Back = 0x10;
    public const byte Controls = 0x04;
    public const byte Checkpoint = 0x20;

    /// <summary>Alone: the recording ended here; a frame count and the final state hash follow.</summary>
    public const byte End = 0x80;

    public const byte PointerHeld = 1, PointerPressed = 2, PointerReleased = 4;
    public const byte ButtonHeld = 1, ButtonDown = 2, ButtonUp = 4;
}

/// <summary>The pointer as a frame left it for the game, in the fields the game reads.</summary>
internal readonly record struct PointerSnapshot(Vector2 Position, bool Held, bool Pressed, bool Released, float Wheel, Vector2 Delta)
{
    public static PointerSnapshot Of(PointerState p) => new(p.Position, p.Held, p.Pressed, p.Released, p.Wheel, p.Delta);

    public void ApplyTo(PointerState p)
    {
        p.Position = Position;
        p.Held = Held;
        p.Pressed = Pressed;
        p.Released = Released;
        p.Wheel = Wheel;
        p.Delta = Delta;
    }
}

/// <summary>
/// Records what the game reads each frame, by control name: every button's held state and edges,
/// every axis's raw and smoothed value, the pointer, the back key, the screen size and the frame
/// step, each written only in the frames it changes. Every <see cref="CheckpointInterval"/> frames
/// it writes the game's state hash, so that a replay can tell where it stopped being the same run.
/// Install it as the app's <see cref="AppHost.FrameTap"/> before the first recorded frame.
/// </summary>
public sealed class InputRecorder : IFrameTap, IDisposable
{
    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly Func<AppHost, ulong> stateHash;
    private readonly MemoryStream frame = new();
    private readonly List<ControlState> states = [];
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> axisIndex = new(StringComparer.Ordinal);
    private readonly List<ControlState> last = [];
    private readonly List<ControlState> newNames = [];
    private readonly List<(int Index, ControlState State)> changes = [];
    private float lastStep = float.NaN;
    private PointerSnapshot lastPointer;
    private int lastWidth, lastHeight;
    private bool finished;

    public InputRecorder(Stream stream, RecordingHeader header, Func<AppHost, ulong> stateHash, int checkpointInterval = 30, bool ownsStream = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(checkpointInterval, 1);
        this.stream = stream;
        this.ownsStream = ownsStream;
        this.stateHash = stateHash;
        CheckpointInterval = checkpointInterval;
        var w = new BinaryWriter(frame, Encoding.UTF8, leaveOpen: true);
        w.Write(RecordingLayout.Magic);
        w.Write((ushort)RecordingHeader.FormatVersion);
        w.Write(header.GameVersion);
        w.Write(header.Seed);
        w.Write7BitEncodedInt(header.Entries.Count);
        foreach (var (key, value) in header.Entries)
        {
            w.Write(key);
            w.Write(value);
        }
        FlushFrame(flushStream: true);
    }

    public int CheckpointInterval { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public void InputSampled(AppHost app)
    {
        if (finished)
            return;
        states.Clear();
        app.Controls.CopyStates(states);
        newNames.Clear();
        changes.Clear();
        foreach (var s in states)
        {
            var table = s.IsAxis ? axisIndex : buttonIndex;
            if (!table.TryGetValue(s.Name, out int index))
            {
                index = last.Count;
                table[s.Name] = index;
                var idle = s.IsAxis ? ControlState.Axis(s.Name, 0f, 0f) : ControlState.Button(s.Name, false, false, false);
                last.Add(idle);
                newNames.Add(idle);
            }
            if (last[index] != s)
            {
                last[index] = s;
                changes.Add((index, s));
            }
        }

        float step = app.Clock.UnscaledDeltaTime;
        var pointer = PointerSnapshot.Of(app.Pointer);
        int width = app.Services.ScreenWidth, height = app.Services.ScreenHeight;
        byte flags = 0;
        if (newNames.Count > 0)
            flags |= RecordingLayout.Names;
        if (BitConverter.SingleToInt32Bits(step) != BitConverter.SingleToInt32Bits(lastStep))
            flags |= RecordingLayout.Step;
        if (Frames == 0 || pointer != lastPointer)
            flags |= RecordingLayout.Pointer;
        if (width != lastWidth || height != lastHeight)
            flags |= RecordingLayout.Screen;
        if (app.Services.BackPressed)
            flags |= RecordingLayout.Back;
        if (changes.Count > 0)
            flags |= RecordingLayout.Controls;
        bool checkpoint = (Frames + 1) % CheckpointInterval == 0;
        if (checkpoint)
            flags |= RecordingLayout.Checkpoint;

        var w = new BinaryWriter(frame, Encoding.UTF8, leaveOpen: true);
        w.Write(flags);
        if (newNames.Count > 0)
        {
            w.Write7BitEncodedInt(newNames.Count);
            foreach (var n in newNames)
            {
                w.Write(n.IsAxis ? (byte)1 : (byte)0);
                w.Write(n.Name);
            }
        }
        if ((flags & RecordingLayout.Step) != 0)
            w.Write(step);
        if ((flags & RecordingLayout.Pointer) != 0)
        {
            w.Write(pointer.Position.X);
            w.Write(pointer.Position.Y);
            w.Write((byte)((pointer.Held ? RecordingLayout.PointerHeld : 0) | (pointer.Pressed ? RecordingLayout.PointerPressed : 0) | (pointer.Released ? RecordingLayout.PointerReleased : 0)));
            w.Write(pointer.Wheel);
            w.Write(pointer.Delta.X);
            w.Write(pointer.Delta.Y);
        }
        if ((flags & RecordingLayout.Screen) != 0)
        {
            w.Write7BitEncodedInt(width);
            w.Write7BitEncodedInt(height);
        }
        if (changes.Count > 0)
        {
            w.Write7BitEncodedInt(changes.Count);
            foreach (var (index, s) in changes)
            {
                w.Write7BitEncodedInt(index);
                if (s.IsAxis)
                {
                    w.Write(s.Raw);
                    w.Write(s.Smoothed);
                }
                else
                {
                    w.Write((byte)((s.Held ? RecordingLayout.ButtonHeld : 0) | (s.Down ? RecordingLayout.ButtonDown : 0) | (s.Up ? RecordingLayout.ButtonUp : 0)));
                }
            }
        }
        lastStep = step;
        lastPointer = pointer;
        lastWidth = width;
        lastHeight = height;
        // The checkpoint's hash is written once the frame has run.
    }

    public void FrameEnded(AppHost app)
    {
        if (finished)
            return;
        Frames++;
        bool checkpoint = Frames % CheckpointInterval == 0;
        if (checkpoint)
        {
            Span<byte> hash = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(hash, stateHash(app));
            frame.Write(hash);
        }
        FlushFrame(flushStream: checkpoint);
    }

    /// <summary>Writes the end of the recording with the final state hash; later frames are not recorded.</summary>
    public void Finish(AppHost app)
    {
        if (finished)
            return;
        var w = new BinaryWriter(frame, Encoding.UTF8, leaveOpen: true);
        w.Write(RecordingLayout.End);
        w.Write7BitEncodedInt(Frames);
        w.Write(stateHash(app));
        FlushFrame(flushStream: true);
        finished = true;
    }

    private void FlushFrame(bool flushStream)
    {
        stream.Write(frame.GetBuffer(), 0, (int)frame.Length);
        frame.SetLength(0);
        if (flushStream)
            stream.Flush();
    }

    public void Dispose()
    {
        if (ownsStream)
            stream.Dispose();
    }
}

/// <summary>
/// A recording read back: its header and its frames. A recording cut short (the program stopped
/// while recording) keeps every whole frame and says it is not <see cref="Complete"/>.
/// </summary>
public sealed class InputRecording
{
    internal readonly struct Frame
    {
        public float Step { get; init; }
        public bool HasPointer { get; init; }
        public PointerSnapshot Pointer { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public bool Back { get; init; }
        public int ChangeStart { get; init; }
        public int ChangeCount { get; init; }
        public bool HasCheckpoint { get; init; }
        public ulong Checkpoint { get; init; }
    }

    internal List<Frame> Frames { get; } = [];
    internal List<(int Index, ControlState State)> Changes { get; } = [];
    internal List<ControlState> Names { get; } = [];

    private InputRecording(RecordingHeader header) => Header = header;

    public RecordingHeader Header { get; }
    public int FrameCount => Frames.Count;

    /// <summary>The recording has its end mark; otherwise it was cut short after <see cref="FrameCount"/> frames.</summary>
    public bool Complete { get; private set; }

    /// <summary>The state hash after the last frame (complete recordings only).</summary>
    public ulong FinalHash { get; private set; }

    public static InputRecording Read(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file);
    }

    /// <summary>Reads a whole recording; throws <see cref="RecordingFormatException"/> with a line that says what is wrong.</summary>
    public static InputRecording Read(Stream stream)
    {
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        bytes.Position = 0;
        var r = new BinaryReader(bytes, Encoding.UTF8);
        RecordingHeader header;
        try
        {
            var magic = r.ReadBytes(RecordingLayout.Magic.Length);
            if (!magic.AsSpan().SequenceEqual(RecordingLayout.Magic))
                throw new RecordingFormatException("This is not a Grim Quarter recording.");
            int format = r.ReadUInt16();
            if (format != RecordingHeader.FormatVersion)
                throw new RecordingFormatException($"This recording has file format {format}; this version of the game reads format {RecordingHeader.FormatVersion} only.");
            string version = r.ReadString();
            ulong seed = r.ReadUInt64();
            int count = r.Read7BitEncodedInt();
            if (count < 0 || count > 10_000)
                throw new RecordingFormatException("The recording's header is damaged.");
            var entries = new List<KeyValuePair<string, string>>(count);
            for (int i = 0; i < count; i++)
                entries.Add(new(r.ReadString(), r.ReadString()));
            header = new RecordingHeader { GameVersion = version, Seed = seed, Entries = entries };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            throw new RecordingFormatException("The recording's header is cut short or damaged.");
        }
        var rec = new InputRecording(header);
        rec.ReadFrames(r);
        return rec;
    }

    private void ReadFrames(BinaryReader r)
    {
        var stream = r.BaseStream;
        float step = 0f;
        var pointer = default(PointerSnapshot);
        int width = 0, height = 0;
        while (stream.Position < stream.Length)
        {
            long start = stream.Position;
            int names = Names.Count, changes = Changes.Count;
            try
            {
                byte flags = r.ReadByte();
                if (flags == RecordingLayout.End)
                {
                    int frames = r.Read7BitEncodedInt();
                    ulong hash = r.ReadUInt64();
                    if (frames != Frames.Count)
                        throw Damaged();
                    FinalHash = hash;
                    Complete = true;
                    return;
                }
                if ((flags & RecordingLayout.End) != 0)
                    throw Damaged();
                if ((flags & RecordingLayout.Names) != 0)
                {
                    int n = r.Read7BitEncodedInt();
                    if (n < 0 || n > 100_000)
                        throw Damaged();
                    for (int i = 0; i < n; i++)
                    {
                        bool axis = r.ReadByte() switch { 0 => false, 1 => true, _ => throw Damaged() };
                        string name = r.ReadString();
                        Names.Add(axis ? ControlState.Axis(name, 0f, 0f) : ControlState.Button(name, false, false, false));
                    }
                }
                if ((flags & RecordingLayout.Step) != 0)
                    step = r.ReadSingle();
                bool hasPointer = (flags & RecordingLayout.Pointer) != 0;
                if (hasPointer)
                {
                    var position = new Vector2(r.ReadSingle(), r.ReadSingle());
                    byte bits = r.ReadByte();
                    float wheel = r.ReadSingle();
                    var delta = new Vector2(r.ReadSingle(), r.ReadSingle());
                    pointer = new PointerSnapshot(position, (bits & RecordingLayout.PointerHeld) != 0, (bits & RecordingLayout.PointerPressed) != 0,
                        (bits & RecordingLayout.PointerReleased) != 0, wheel, delta);
                }
                if ((flags & RecordingLayout.Screen) != 0)
                {
                    width = r.Read7BitEncodedInt();
                    height = r.Read7BitEncodedInt();
                }
                int changeStart = Changes.Count;
                if ((flags & RecordingLayout.Controls) != 0)
                {
                    int n = r.Read7BitEncodedInt();
                    if (n < 0 || n > Names.Count)
                        throw Damaged();
                    for (int i = 0; i < n; i++)
                    {
                        int index = r.Read7BitEncodedInt();
                        if (index < 0 || index >= Names.Count)
                            throw Damaged();
                        var name = Names[index];
                        ControlState s;
                        if (name.IsAxis)
                        {
                            s = ControlState.Axis(name.Name, r.ReadSingle(), r.ReadSingle());
                        }
                        else
                        {
                            byte bits = r.ReadByte();
                            s = ControlState.Button(name.Name, (bits & RecordingLayout.ButtonHeld) != 0, (bits & RecordingLayout.ButtonDown) != 0, (bits & RecordingLayout.ButtonUp) != 0);
                        }
                        Changes.Add((index, s));
                    }
                }
                bool hasCheckpoint = (flags & RecordingLayout.Checkpoint) != 0;
                ulong checkpoint = hasCheckpoint ? r.ReadUInt64() : 0;
                if (Frames.Count == 0 && (!hasPointer || (flags & RecordingLayout.Step) == 0))
                    throw Damaged();
                Frames.Add(new Frame
                {
                    Step = step,
                    HasPointer = hasPointer,
                    Pointer = pointer,
                    Width = width,
                    Height = height,
                    Back = (flags & RecordingLayout.Back) != 0,
                    ChangeStart = changeStart,
                    ChangeCount = Changes.Count - changeStart,
                    HasCheckpoint = hasCheckpoint,
                    Checkpoint = checkpoint,
                });
            }
            catch (EndOfStreamException)
            {
                // Cut short inside this frame: keep the whole frames before it.
                Names.RemoveRange(names, Names.Count - names);
                Changes.RemoveRange(changes, Changes.Count - changes);
                stream.Position = start;
                return;
            }
            catch (FormatException)
            {
                throw Damaged();
            }
        }

        RecordingFormatException Damaged() => new($"The recording is damaged at frame {Frames.Count + 1}.");
    }
}

/// <summary>
/// Plays a recording back: before each frame the host asks <see cref="NextStep"/> for the step the
/// recording saw; installed as the app's <see cref="AppHost.FrameTap"/>, it then makes the game read
/// exactly the recorded controls, pointer, back key and screen size, whatever the devices say, and
/// after the frame compares the state hash at each checkpoint. At the first difference it stops:
/// <see cref="Divergence"/> says at which frame.
/// </summary>
public sealed class InputReplay : IFrameTap
{
    private readonly InputRecording recording;
    private readonly Func<AppHost, ulong> stateHash;
    private readonly ControlState[] current;

    public InputReplay(InputRecording recording, Func<AppHost, ulong> stateHash)
    {
        this.recording = recording;
        this.stateHash = stateHash;
        current = [.. recording.Names];
    }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public int FrameCount => recording.FrameCount;

    /// <summary>Every frame has been played, or the replay diverged.</summary>
    public bool Finished => Frame >= recording.FrameCount || Divergence != null;

    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>The checkpoints that matched so far, the final hash included.</summary>
    public int CheckpointsMatched { get; private set; }

    /// <summary>The frame step the recording saw for the next frame.</summary>
    public double NextStep()
    {
        if (Finished)
            throw new InvalidOperationException("The replay has no frames left.");
        return recording.Frames[Frame].Step;
    }

    public void InputSampled(AppHost app)
    {
        if (Finished)
            return;
        var f = recording.Frames[Frame];
        for (int i = 0; i < f.ChangeCount; i++)
        {
            var (index, state) = recording.Changes[f.ChangeStart + i];
            current[index] = state;
        }
        // Names first seen later in the recording read as idle until then, like any unknown name.
        app.Controls.ReplaceStates(current);
        f.Pointer.ApplyTo(app.Pointer);
        app.Services.BackPressed = f.Back;
        app.Services.ScreenWidth = f.Width;
        app.Services.ScreenHeight = f.Height;
    }

    public void FrameEnded(AppHost app)
    {
        if (Finished)
            return;
        var f = recording.Frames[Frame];
        Frame++;
        bool last = Frame == recording.FrameCount && recording.Complete;
        if (!f.HasCheckpoint && !last)
            return;
        ulong actual = stateHash(app);
        if (f.HasCheckpoint)
            Check(f.Checkpoint, actual);
        if (last && Divergence == null)
            Check(recording.FinalHash, actual);
    }

    private void Check(ulong expected, ulong actual)
    {
        if (expected == actual)
            CheckpointsMatched++;
        else
            Divergence = new ReplayDivergence(Frame, expected, actual);
    }
}
