namespace GrimQuarter.Engine.Audio;

/// <summary>Refers to one voice of the mixer; stale once that voice ended or was taken over.</summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    public static readonly VoiceHandle None = default;
    public bool IsNone => Generation == 0;
}

/// <summary>
/// Mixes playing clips into interleaved stereo float blocks. Plain and deterministic: whoever owns
/// the output (the sound device, a test, or the frame clock when there is no device) calls
/// <see cref="Render"/>, and the audio clock is the count of frames rendered. One per app host,
/// so the clock keeps running across scene loads. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The most voices a mixer can be given; the voice limit is at most this.</summary>
    public const int MaxVoiceLimit = 256;

    /// <summary>The block size the device is fed in; also the chunk in which silent output advances.</summary>
    public const int BlockFrames = 1024;

    /// <summary>Gain changes glide over this many frames so that moving sources and volume steps do not click.</summary>
    public const int RampFrames = 64;

    private struct Voice
    {
        public SoundClip? Clip;
        public int Generation;
        public bool Active;
        public bool Paused;
        public bool Loop;
        public bool Started;
        public long StartFrame;
        public double Position;   // in clip frames
        public double Step;       // clip frames per output frame
        public float TargetLeft;  // before the master volume
        public float TargetRight;
        public float GainLeft;    // in use, master volume included
        public float GainRight;
        public int RampLeft;      // frames of glide still to go
    }

    private readonly Voice[] voices = new Voice[MaxVoiceLimit];
    private int voiceLimit;
    private int activeCount;
    private float masterVolume = 1f;
    private bool muted;
    private double silentFrameCarry;

    public AudioMixer(int sampleRate = 48_000, int voiceLimit = 32)
    {
        if (sampleRate is < 8000 or > 192_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The mixer runs at 8,000 to 192,000 Hz.");
        SampleRate = sampleRate;
        VoiceLimit = voiceLimit;
    }

    public int SampleRate { get; }

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The audio clock: seconds of sound mixed. Stands still while nothing is rendered.</summary>
    public double Time => FramesMixed / (double)SampleRate;

    /// <summary>
    /// Set while a device (or a test) renders the output itself. Without one the scene advances the
    /// mixer by the frame's real time, so the clock and scheduled sounds keep working in silence.
    /// </summary>
    public bool OutputAttached { get; set; }

    /// <summary>Overall volume 0…1; every voice glides to the new level.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == masterVolume)
                return;
            masterVolume = v;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Active)
                    voices[i].RampLeft = RampFrames;
            }
        }
    }

    /// <summary>
    /// The player's own sound switch, apart from <see cref="MasterVolume"/> (which the game turns
    /// down and up for pauses and panels): while muted nothing is heard, whatever the game sets.
    /// </summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (value == muted)
                return;
            muted = value;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Active)
                    voices[i].RampLeft = RampFrames;
            }
        }
    }

    private float Heard => muted ? 0f : masterVolume * playerVolume;

    private float playerVolume = 1f;
    private readonly float[] groupVolume = [1f, 1f, 1f];

    /// <summary>
    /// The player's master volume 0…1 from the settings, on top of <see cref="MasterVolume"/> (the
    /// game's own, for pauses and panels), so neither overwrites the other.
    /// </summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == playerVolume)
                return;
            playerVolume = v;
            RampAll();
        }
    }

    public float GroupVolume(SoundGroup group) => groupVolume[(int)group];

    /// <summary>The player's volume 0…1 of one group (effects, voices, music).</summary>
    public void SetGroupVolume(SoundGroup group, float value)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (groupVolume[(int)group] == v)
            return;
        groupVolume[(int)group] = v;
        RampAll();
    }

    private void RampAll()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
                voices[i].RampLeft = RampFrames;
        }
    }

    private float HeardFor(SoundClip clip) => Heard * groupVolume[(int)clip.Group];

    /// <summary>How many voices play at once. Lowering it stops the quietest voices beyond it.</summary>
    public int VoiceLimit
    {
        get => voiceLimit;
        set
        {
            voiceLimit = Math.Clamp(value, 1, MaxVoiceLimit);
            while (activeCount > voiceLimit)
                StopSlot(QuietestVoice());
        }
    }

    public int ActiveVoiceCount => activeCount;

    /// <summary>Voices taken over, or sounds refused, because the limit was reached.</summary>
    public int StolenVoiceCount { get; private set; }

    /// <summary>The output frame at an audio-clock time (rounded to the nearest frame).</summary>
    public long FrameAt(double audioTime) => (long)Math.Round(audioTime * SampleRate);

    /// <summary>
    /// Starts a voice. gains are per output channel, before the master volume; startFrame is an
    /// absolute output frame (see <see cref="FrameAt"/>), or anything not ahead of the clock for "at the next frame
    /// mixed". At the voice limit the quietest voice makes room; when the new sound would be the
    /// quietest itself, it is refused and <see cref="VoiceHandle.None"/> comes back.
    /// </summary>
    public VoiceHandle Play(SoundClip clip, float gainLeft, float gainRight, float pitch = 1f, bool loop = false,
        long startFrame = 0, double startSeconds = 0d)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.FrameCount == 0)
            return VoiceHandle.None;
        gainLeft = SafeGain(gainLeft);
        gainRight = SafeGain(gainRight);
        int slot = -1;
        if (activeCount >= voiceLimit)
        {
            int quietest = QuietestVoice();
            StolenVoiceCount++;
            if (Loudness(voices[quietest]) > MathF.Max(gainLeft, gainRight))
                return VoiceHandle.None;
            StopSlot(quietest);
            slot = quietest;
        }
        else
        {
            for (int i = 0; i < voices.Length; i++)
            {
                if (!voices[i].Active)
                {
                    slot = i;
                    break;
                }
            }
        }
        ref var v = ref voices[slot];
        v.Clip = clip;
        v.Generation++;
        if (v.Generation == 0)
            v.Generation = 1;
        v.Active = true;
        v.Paused = false;
        v.Loop = loop;
        v.Started = false;
        v.StartFrame = startFrame;
        v.Position = Math.Clamp(startSeconds * clip.SampleRate, 0d, clip.FrameCount - 1);
        v.Step = StepFor(clip, pitch);
        v.TargetLeft = gainLeft;
        v.TargetRight = gainRight;
        float heard = HeardFor(clip);
        v.GainLeft = gainLeft * heard;
        v.GainRight = gainRight * heard;
        v.RampLeft = 0;
        activeCount++;
        return new VoiceHandle(slot, v.Generation);
    }

    public bool IsActive(VoiceHandle h) => Valid(h);

    /// <summary>How many active voices play this clip (tools and tests: which sound a behaviour started).</summary>
    public int VoicesOf(SoundClip clip)
    {
        int n = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active && voices[i].Clip == clip)
                n++;
        }
        return n;
    }

    /// <summary>Active, not paused, and past its scheduled start.</summary>
    public bool IsSounding(VoiceHandle h) => Valid(h) && !voices[h.Index].Paused && voices[h.Index].Started;

    public void SetGains(VoiceHandle h, float gainLeft, float gainRight)
    {
        if (!Valid(h))
            return;
        ref var v = ref voices[h.Index];
        gainLeft = SafeGain(gainLeft);
        gainRight = SafeGain(gainRight);
        if (v.TargetLeft == gainLeft && v.TargetRight == gainRight)
            return;
        v.TargetLeft = gainLeft;
        v.TargetRight = gainRight;
        v.RampLeft = RampFrames;
    }

    /// <summary>1 is the clip's own speed; 0.5 plays an octave down and twice as long; 0 holds the voice silent.</summary>
    public void SetPitch(VoiceHandle h, float pitch)
    {
        if (Valid(h))
            voices[h.Index].Step = StepFor(voices[h.Index].Clip!, pitch);
    }

    public void SetLoop(VoiceHandle h, bool loop)
    {
        if (Valid(h))
            voices[h.Index].Loop = loop;
    }

    public void SetPaused(VoiceHandle h, bool paused)
    {
        if (Valid(h))
            voices[h.Index].Paused = paused;
    }

    /// <summary>Playback position inside the clip, in seconds.</summary>
    public double GetPosition(VoiceHandle h) =>
        Valid(h) ? voices[h.Index].Position / voices[h.Index].Clip!.SampleRate : 0d;

    public void SetPosition(VoiceHandle h, double seconds)
    {
        if (!Valid(h))
            return;
        ref var v = ref voices[h.Index];
        v.Position = Math.Clamp(seconds * v.Clip!.SampleRate, 0d, v.Clip.FrameCount - 1);
    }

    public void StopVoice(VoiceHandle h)
    {
        if (Valid(h))
            StopSlot(h.Index);
    }

    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
                StopSlot(i);
        }
    }

    /// <summary>
    /// Stops every voice and sets the audio clock back to 0, as in a fresh app: a recorded run that
    /// begins mid-app then repeats. Call it on the thread that renders (without a device, the frame's).
    /// </summary>
    public void RestartClock()
    {
        StopAll();
        FramesMixed = 0;
        silentFrameCarry = 0d;
    }

    /// <summary>Mixes the next frames into an interleaved stereo buffer (overwritten) and advances the clock.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        output.Clear();
        if (frames == 0)
            return;
        long blockStart = FramesMixed;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active && !voices[i].Paused)
                MixVoice(ref voices[i], i, output, frames, blockStart, silent: false);
        }
        for (int i = 0; i < frames * 2; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
        FramesMixed += frames;
    }

    /// <summary>Mixes and discards so many seconds: the clock and every voice move on as if heard.</summary>
    public void AdvanceSilently(double seconds)
    {
        if (!(seconds > 0d))
            return;
        silentFrameCarry += seconds * SampleRate;
        long whole = (long)silentFrameCarry;
        silentFrameCarry -= whole;
        while (whole > 0)
        {
            int n = (int)Math.Min(whole, BlockFrames);
            if (activeCount > 0)
            {
                // Every voice moves on exactly as a rendered block moves it, without the samples.
                long blockStart = FramesMixed;
                for (int i = 0; i < voices.Length; i++)
                {
                    if (voices[i].Active && !voices[i].Paused)
                        MixVoice(ref voices[i], i, Span<float>.Empty, n, blockStart, silent: true);
                }
            }
            FramesMixed += n;
            whole -= n;
        }
    }

    /// <summary>
    /// Mixes one voice into the block; <paramref name="silent"/> moves it on (position, glide, end)
    /// by the same arithmetic without reading or writing a sample.
    /// </summary>
    private unsafe void MixVoice(ref Voice v, int slot, Span<float> output, int frames, long blockStart, bool silent)
    {
        int first = 0;
        if (!v.Started)
        {
            long offset = v.StartFrame - blockStart;
            if (offset >= frames)
                return;
            first = offset > 0 ? (int)offset : 0;
            v.Started = true;
        }
        if (v.Step <= 0d)
            return; // pitch 0: held in place, silent

        var clip = v.Clip!;
        var data = clip.Samples;
        int count = clip.FrameCount;
        bool stereo = clip.Channels == 2;
        float heard = HeardFor(clip);
        float targetL = v.TargetLeft * heard;
        float targetR = v.TargetRight * heard;
        float gl = v.GainLeft, gr = v.GainRight;
        float dl = 0f, dr = 0f;
        int ramp = v.RampLeft;
        if (ramp > 0)
        {
            dl = (targetL - gl) / ramp;
            dr = (targetR - gr) / ramp;
        }
        else
        {
            gl = targetL;
            gr = targetR;
        }
        double pos = v.Position;
        double step = v.Step;
        bool loop = v.Loop;
        bool ended = false;
        int i = first;
        fixed (float* src = data)
        fixed (float* dst = output)
        {
            while (i < frames)
            {
                if (pos >= count)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos -= count * Math.Floor(pos / count);
                }
                // Frames whose next sample is surely inside the clip go through the plain loop;
                // one frame is held back from it so that rounding in pos can never read past the end.
                double room = (count - 1 - pos) / step;
                int run = room <= 1d ? 0 : (int)Math.Min(frames - i, Math.Ceiling(room) - 1d);
                if (ramp > 0 && run > ramp)
                    run = ramp;
                if (run == 0)
                {
                    int idx = (int)pos;
                    int next = idx + 1;
                    bool hasNext = next < count;
                    if (!hasNext && loop)
                    {
                        next = 0;
                        hasNext = true;
                    }
                    float frac = (float)(pos - idx);
                    Step(ref gl, ref gr, ref ramp, dl, dr, targetL, targetR);
                    if (silent)
                    {
                    }
                    else if (stereo)
                    {
                        float l0 = src[idx * 2], r0 = src[idx * 2 + 1];
                        float l1 = hasNext ? src[next * 2] : 0f, r1 = hasNext ? src[next * 2 + 1] : 0f;
                        dst[i * 2] += (l0 + (l1 - l0) * frac) * gl;
                        dst[i * 2 + 1] += (r0 + (r1 - r0) * frac) * gr;
                    }
                    else
                    {
                        float s0 = src[idx], s1 = hasNext ? src[next] : 0f;
                        float m = s0 + (s1 - s0) * frac;
                        dst[i * 2] += m * gl;
                        dst[i * 2 + 1] += m * gr;
                    }
                    pos += step;
                    i++;
                    continue;
                }
                float rdl = ramp > 0 ? dl : 0f, rdr = ramp > 0 ? dr : 0f;
                float* o = dst + i * 2;
                if (silent)
                {
                    for (int k = 0; k < run; k++)
                    {
                        gl += rdl;
                        gr += rdr;
                        pos += step;
                    }
                }
                else if (stereo)
                {
                    for (int k = 0; k < run; k++)
                    {
                        int idx = (int)pos;
                        float frac = (float)(pos - idx);
                        float* f = src + idx * 2;
                        gl += rdl;
                        gr += rdr;
                        o[0] += (f[0] + (f[2] - f[0]) * frac) * gl;
                        o[1] += (f[1] + (f[3] - f[1]) * frac) * gr;
                        o += 2;
                        pos += step;
                    }
                }
                else
                {
                    for (int k = 0; k < run; k++)
                    {
                        int idx = (int)pos;
                        float frac = (float)(pos - idx);
                        float s0 = src[idx];
                        float m = s0 + (src[idx + 1] - s0) * frac;
                        gl += rdl;
                        gr += rdr;
                        o[0] += m * gl;
                        o[1] += m * gr;
                        o += 2;
                        pos += step;
                    }
                }
                if (ramp > 0)
                {
                    ramp -= run;
                    if (ramp == 0)
                    {
                        gl = targetL;
                        gr = targetR;
                    }
                }
                i += run;
            }
        }
        if (!ended && !loop && pos >= count)
            ended = true;

        v.Position = pos;
        v.GainLeft = gl;
        v.GainRight = gr;
        v.RampLeft = ramp;
        if (ended)
            StopSlot(slot);
    }

    private static void Step(ref float gl, ref float gr, ref int ramp, float dl, float dr, float targetL, float targetR)
    {
        if (ramp <= 0)
            return;
        gl += dl;
        gr += dr;
        if (--ramp == 0)
        {
            gl = targetL;
            gr = targetR;
        }
    }

    private bool Valid(VoiceHandle h) =>
        h.Generation != 0 && (uint)h.Index < (uint)voices.Length && voices[h.Index].Active && voices[h.Index].Generation == h.Generation;

    private void StopSlot(int slot)
    {
        ref var v = ref voices[slot];
        if (!v.Active)
            return;
        v.Active = false;
        v.Clip = null;
        activeCount--;
    }

    private int QuietestVoice()
    {
        int best = -1;
        float bestLoudness = float.PositiveInfinity;
        for (int i = 0; i < voices.Length; i++)
        {
            if (!voices[i].Active)
                continue;
            float l = Loudness(voices[i]);
            if (l < bestLoudness)
            {
                bestLoudness = l;
                best = i;
            }
        }
        return best;
    }

    private static float Loudness(in Voice v) => MathF.Max(v.TargetLeft, v.TargetRight);

    private static float SafeGain(float g) => float.IsNaN(g) || g < 0f ? 0f : MathF.Min(g, 4f);

    private double StepFor(SoundClip clip, float pitch) =>
        float.IsNaN(pitch) || pitch <= 0f ? 0d : (double)clip.SampleRate / SampleRate * Math.Min(pitch, 8f);
}
