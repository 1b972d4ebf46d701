/*
 * Checks the generated sounds against the catalogue in SoundNames, which gives each one its name,
 * length and loop flag. Most tests read the finished sounds and clips from ContentKit.Shared and
 * only look at them, so they can run in any order. The repeatability test calls SoundKit.Build
 * itself with a fixed seed, and the last one constructs PcmSound directly with bad arguments.
 */
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Tests.Content;

public class SoundTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var e in SoundNames.All)
            d.Add(e.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_has_its_length_no_nan_no_clipping_and_is_not_silent(string name)
    {
        var entry = SoundNames.All.Single(e => e.Name == name);
        var s = ContentKit.Shared.Sounds[name];
        Assert.Equal(SoundNames.SampleRate, s.SampleRate);
        Assert.Equal(1, s.Channels);
        // The length must match to the frame, including how halves round: at 22050 Hz, 0.25 s is
        // 5512.5 frames, which MathF.Round takes to the even 5512.
        Assert.Equal((int)MathF.Round(entry.Seconds * s.SampleRate), s.Frames);
        Assert.Equal(entry.Loop, s.Loop);
        double sum2 = 0;
        float peak = 0;
        foreach (var x in s.Samples)
        {
            // Tested before the sample is used, since a single NaN would turn both peak and sum2
            // into NaN.
            Assert.True(float.IsFinite(x), $"{name} has a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(x));
            sum2 += x * (double)x;
        }
        Assert.InRange(peak, 0.3f, 0.99f);
        double rms = Math.Sqrt(sum2 / s.Samples.Length);
        // The peak alone can be met by one stray sample. A lone 0.5 among 22050 zeros passes the
        // peak range, but its rms is about 0.0034 and fails here.
        Assert.True(rms > 0.005, $"{name} is nearly silent (rms {rms:0.0000})");
        var clip = ContentKit.Shared.Clips[name];
        Assert.Equal(entry.Seconds, clip.Length, 2);
        // The clip must hold the very same array as the sound, so a change to the samples of one
        // shows in the other.
        Assert.Same(s.Samples, clip.Samples);
    }

    [Fact]
    public void One_shots_end_at_rest_and_loops_run_on_into_their_start()
    {
        foreach (var e in SoundNames.All)
        {
            var s = ContentKit.Shared.Sounds[e.Name];
            if (e.Loop)
            {
                // The step across the loop point is no bigger than the sound's ordinary steps.
                float wrap = MathF.Abs(s.Samples[0] - s.Samples[^1]);
                // Averages the size of the steps between neighbouring samples, of which there are
                // one fewer than samples. A mean of 0.01 allows a wrap step just under 0.1; the
                // added 0.02 keeps very smooth loops, whose mean is near zero, from failing over a
                // tiny step.
                double mean = 0;
                for (int i = 1; i < s.Samples.Length; i++) mean += MathF.Abs(s.Samples[i] - s.Samples[i - 1]);
                mean /= s.Samples.Length - 1;
                Assert.True(wrap < mean * 8 + 0.02, $"{e.Name} clicks at its loop point ({wrap:0.000} against {mean:0.000})");
            }
            else
            {
                // Playback stops after the last sample, so any level left there would be heard as
                // a jump to silence.
                Assert.True(MathF.Abs(s.Samples[^1]) < 1e-3f, $"{e.Name} ends with a click");
            }
        }
    }

    [Fact]
    public void Every_step_landing_and_impact_set_the_game_asks_for_has_its_clips()
    {
        var sounds = ContentKit.Shared.Sounds;
        foreach (var set in new[] { "dirt", "stone", "grass", "gravel", "sand", "wood", "metal", "water", "climb", "prone", "default", "foliage" })
        {
            // Step variants count from 1 up to and including StepVariants; for the impact sets
            // below only variant 1 is required.
            for (int i = 1; i <= SoundNames.StepVariants; i++)
                Assert.True(sounds.ContainsKey(SoundNames.Step(set, i)), SoundNames.Step(set, i));
        }
        foreach (var set in new[] { "dirt", "metal", "wood", "water", "stone" })
            Assert.True(sounds.ContainsKey(SoundNames.Land(set)));
        foreach (var set in new[] { "default", "metal", "wood", "water", "glass", "flesh", "stone" })
            Assert.True(sounds.ContainsKey(SoundNames.Impact(set, 1)));
        foreach (var set in new[] { "default", "metal", "wood", "flesh", "stone" })
            Assert.True(sounds.ContainsKey(SoundNames.MeleeImpact(set, 1)));
    }

    [Fact]
    public void Variants_of_a_set_differ_and_a_seed_gives_the_same_sound_again()
    {
        // All three use seed 5, so the difference between a and b has to come from the catalogue
        // entry and not from the seed.
        var a = SoundKit.Build(SoundNames.All.Single(e => e.Name == SoundNames.Step("stone", 1)), 5);
        var a2 = SoundKit.Build(SoundNames.All.Single(e => e.Name == SoundNames.Step("stone", 1)), 5);
        var b = SoundKit.Build(SoundNames.All.Single(e => e.Name == SoundNames.Step("stone", 2)), 5);
        Assert.Equal(a.Samples, a2.Samples);
        Assert.NotEqual(a.Samples, b.Samples);
    }

    [Fact]
    public void A_sound_rejects_a_bad_shape()
    {
        // Three samples cannot be split into whole frames of two channels. In the next case the
        // four mono samples are fine and only the zero rate is wrong.
        Assert.Throws<ArgumentException>(() => new PcmSound("x", new float[3], 22050, 2, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PcmSound("x", new float[4], 0, 1, false));
    }
}
