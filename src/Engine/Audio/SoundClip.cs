namespace GrimQuarter.Engine.Audio;

/// <summary>The player's volume groups: every clip is in one.</summary>
public enum SoundGroup { Effects = 0, Voices = 1, Music = 2 }

/// <summary>A sound in memory: interleaved float samples in −1…1, one or two channels.</summary>
public sealed class SoundClip
{
    private SoundClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>Which of the player's volume sliders this clip follows.</summary>
    public SoundGroup Group { get; set; }

    /// <summary>Interleaved samples (left, right, left, ... for stereo). Not copied: do not change them while the clip plays.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Frames: one sample per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public double Length => FrameCount / (double)SampleRate;

    /// <summary>Wraps samples as a clip. Mono or stereo only; the sample count must fill whole frames.</summary>
    public static SoundClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Sound '{name}': only mono and stereo clips are supported.");
        if (sampleRate is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound '{name}': sample rate must be 1,000 to 384,000 Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"Sound '{name}': {samples.Length} samples do not fill whole {channels}-channel frames.", nameof(samples));
        return new SoundClip(name, samples, sampleRate, channels);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
