/*
 * Measures the cost of mixing sound, both in the mixer alone and in a whole headless frame with
 * positional sources. Run turns each BenchmarkDotNet report into a time row and an allocation row,
 * choosing units by the label's prefix, so the Description texts in AudioBenchmarks and the
 * StartsWith tests must agree. For the 64-voice case it also derives the share of a core and,
 * through a separate loop outside BenchmarkDotNet, the bytes allocated per second of sound. Busy
 * builds the loaded mixers for both routes.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Bench;

public static class AudioSuite
{
    public static Suite Create() => new("audio", "mixing 1,024-frame blocks with 32 and 64 voices; a frame with 32 positional sources", _ => Run());

    private static IEnumerable<(string, string, string)> Run()
    {
        var summary = BenchmarkRunner.Run<AudioBenchmarks>(BenchConfig.Quick());
        // Blocks needed for one second of sound at 48 kHz; with 1,024-frame blocks that is 46.875,
        // and the double literal keeps the fraction.
        const double blocksPerSecond = 48_000d / AudioMixer.BlockFrames;
        foreach (var (label, report) in BenchConfig.Reports(summary))
        {
            yield return ($"{label}", BenchConfig.Ns(report), label.StartsWith("frame", StringComparison.Ordinal) ? "ns/frame" : "ns/block");
            double bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            if (label.StartsWith("frame", StringComparison.Ordinal))
            {
                yield return ($"{label} alloc", bytes.ToString(CultureInfo.InvariantCulture), "B/frame");
                continue;
            }
            yield return ($"{label} alloc", bytes.ToString(CultureInfo.InvariantCulture), "B/block");
            if (label.StartsWith("mix 64", StringComparison.Ordinal) && report.ResultStatistics != null)
            {
                // Nanoseconds per block times blocks per second gives the work behind one second
                // of sound. A mean of 100,000 ns gives 4,687,500 ns, or 0.47 % of a core.
                double share = report.ResultStatistics.Mean * blocksPerSecond / 1e9 * 100d;
                yield return ("mixer 64 voices", share.ToString("0.00", CultureInfo.InvariantCulture), "% of one core");
                yield return ("mixer alloc", ExactAllocationPerSecond().ToString("0", CultureInfo.InvariantCulture), "B/s");
            }
        }
    }

    /// <summary>The benchmark's per-block figure rounds its own harness in; this counts the mixer alone over 100 s of sound.</summary>
    private static double ExactAllocationPerSecond()
    {
        var mixer = AudioBenchmarks.Busy(64);
        var block = new float[AudioMixer.BlockFrames * 2];
        // These 100 blocks are rendered before the count starts, so that what the mixer allocates
        // on first use stays out of the figure.
        for (int i = 0; i < 100; i++)
            mixer.Render(block);
        // The cast drops the part block: 4,800,000 frames in blocks of 1,024 give 4,687 blocks,
        // not 4,687.5.
        int blocks = (int)(100 * 48_000L / AudioMixer.BlockFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < blocks; i++)
            mixer.Render(block);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100d;
    }
}

[MemoryDiagnoser]
public class AudioBenchmarks
{
    private readonly float[] block = new float[AudioMixer.BlockFrames * 2];
    private AudioMixer mixer32 = null!;
    private AudioMixer mixer64 = null!;
    private TestHost host = null!;

    /// <summary>Looping clips, mono and stereo, most off pitch 1 so that every voice resamples.</summary>
    internal static AudioMixer Busy(int voices)
    {
        var mixer = new AudioMixer(voiceLimit: voices) { OutputAttached = true };
        var mono = Noise(48_000, 1, 1);
        var stereo = Noise(44_100, 2, 2);
        // Every third voice, from voice 0, plays the stereo clip: 11 of 32, or 22 of 64. Pitch
        // climbs by 0.01 a voice, from 0.9 through 1.0 at voice 10 to 1.53 at voice 63. Looping
        // keeps the voice count from falling as the benchmark goes on.
        for (int i = 0; i < voices; i++)
            mixer.Play(i % 3 == 0 ? stereo : mono, 0.3f, 0.2f, pitch: 0.9f + i * 0.01f, loop: true);
        return mixer;
    }

    /// <summary>
    /// Makes one second of noise, since the sample count is rate times channels: 44,100 Hz stereo
    /// takes 88,200 floats. The seeds are fixed, so runs mix the same input.
    /// </summary>
    private static SoundClip Noise(int rate, int channels, ulong seed)
    {
        var random = new GameRandom(seed);
        var samples = new float[rate * channels];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = random.Range(-0.5f, 0.5f);
        return SoundClip.FromSamples("noise", samples, rate, channels);
    }

    [GlobalSetup]
    public void Setup()
    {
        mixer32 = Busy(32);
        mixer64 = Busy(64);
        host = new TestHost();
        var clip = Noise(48_000, 1, 3);
        host.Load(s =>
        {
            s.CreateObject("Ears").AddComponent<AudioListener>();
            for (int i = 0; i < 32; i++)
            {
                var o = s.CreateObject("Speaker " + i);
                // Spreads the sources over x -16 to 15 and z 0 to 15.5. The farthest is about 21.6
                // units from the origin, well inside the MaxDistance of 40.
                o.Placement.Position = new Vector3(i - 16f, 0f, i * 0.5f);
                var source = o.AddComponent<AudioSource>();
                source.Clip = clip;
                source.Loop = true;
                source.SpatialBlend = 1f;
                source.MaxDistance = 40f;
                source.PlayOnCreate = true;
            }
        });
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "mix 32 voices")]
    public void Mix32() => mixer32.Render(block);

    [Benchmark(Description = "mix 64 voices")]
    public void Mix64() => mixer64.Render(block);

    /// <summary>A whole frame without a device: sources re-panned, 800 frames mixed silently.</summary>
    [Benchmark(Description = "frame with 32 positional sources")]
    public void Frame() => host.Step();
}
