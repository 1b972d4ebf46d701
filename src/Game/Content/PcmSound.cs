using GrimQuarter.Engine.Audio;

namespace GrimQuarter.Game.Content;

/// <summary>
/// A synthesized sound as float samples in [-1, 1] (interleaved when there is more than one
/// channel). The audio layer turns it into a playable clip.
/// </summary>
public sealed class PcmSound
{
    public PcmSound(string name, float[] samples, int sampleRate, int channels, bool loop)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A sample rate is positive.");
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "A sound has one or two channels.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Made to repeat seamlessly (the last sample runs on into the first).</summary>
    public bool Loop { get; }

    public int Frames => Samples.Length / Channels;
    public float Seconds => Frames / (float)SampleRate;

    /// <summary>The engine clip over the same samples (not copied).</summary>
    public SoundClip ToClip() => SoundClip.FromSamples(Name, Samples, SampleRate, Channels);
}
