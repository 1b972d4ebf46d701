/*
 * Checks the audio mixer by rendering sound into arrays and comparing the samples with values
 * worked out by hand. Most tests build an AudioRig, make sources that hold constant-value clips,
 * play them and render some frames; with a constant clip, each output sample is the clip's value
 * times the gains, summed over the voices. Time moves in two separate ways: Render moves the
 * mixer's clock and voices on, while Host.Step runs a game frame, which updates positions and,
 * with no output attached, the audio clock too. Output is interleaved, so frame f sits at index f
 * * 2 for left and f * 2 + 1 for right. Many numbers rely on a mixer rate of 48,000 frames a
 * second.
 */
using System.Numerics;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Audio;

/// <summary>A scene with a listener at the origin looking along +Z, and the mixer rendered by hand.</summary>
internal sealed class AudioRig : IDisposable
{
    public readonly TestHost Host = new();
    /// <summary>
    /// Filled in by the scene-building callback that the constructor hands to Host.Load, so it is
    /// set once the constructor returns.
    /// </summary>
    public AudioListener Listener = null!;

    public AudioRig()
    {
        Host.Load(s => Listener = s.CreateObject("Ears").AddComponent<AudioListener>());
        // With output attached the audio clock moves only by rendered frames, so Host.Step cannot
        // move voices on behind a test's back.
        Mixer.OutputAttached = true;
    }

    public AudioMixer Mixer => Host.App.Audio;
    public int Rate => Mixer.SampleRate;

    /// <summary>
    /// The defaults give a source that ignores position and plays at full volume, so a clip's
    /// samples reach the output unchanged. Nothing sounds until the test calls a play method.
    /// </summary>
    public AudioSource Source(SoundClip? clip = null, Vector3 position = default, float blend = 0f, float volume = 1f)
    {
        var o = Host.Scene.CreateObject("Speaker");
        o.Placement.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = blend;
        s.Volume = volume;
        return s;
    }

    /// <summary>Interleaved stereo.</summary>
    public float[] Render(int frames)
    {
        // Two floats per frame. The loop hands the mixer at most one block at a time: 2,900 frames
        // become blocks of 1,024, 1,024 and 852, the last cut short by Math.Min.
        var buffer = new float[frames * 2];
        for (int at = 0; at < frames; at += AudioMixer.BlockFrames)
            Mixer.Render(buffer.AsSpan(at * 2, Math.Min(AudioMixer.BlockFrames, frames - at) * 2));
        return buffer;
    }

    /// <summary>
    /// One sample per frame, so the clip lasts exactly the given number of frames at its own rate.
    /// Keep the value away from zero where a test counts sounding frames.
    /// </summary>
    public static SoundClip Constant(int frames, float value = 0.5f, int rate = 48_000) =>
        SoundClip.FromSamples("dc", Enumerable.Repeat(value, frames).ToArray(), rate);

    /// <summary>
    /// Finds the first non-zero sample in either channel and halves its index to get the frame:
    /// index 74 or 75 is frame 37. Complete silence gives -1.
    /// </summary>
    public static int FirstSounding(float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
        {
            if (stereo[i] != 0f)
                return i / 2;
        }
        return -1;
    }

    /// <summary>
    /// Counts frames in which at least one channel is not zero. Gaps are not noticed and a zero
    /// inside a clip is not counted, so the total equals the clip's length only for clips without
    /// zero samples.
    /// </summary>
    public static int SoundingFrames(float[] stereo)
    {
        int n = 0;
        for (int f = 0; f < stereo.Length / 2; f++)
        {
            if (stereo[f * 2] != 0f || stereo[f * 2 + 1] != 0f)
                n++;
        }
        return n;
    }

    public void Dispose() => Host.Dispose();
}

public class MixerTests
{
    /// <summary>
    /// The frames are chosen around the 1,024-frame block: its first frame, one inside it, its
    /// last, the first of the next block, and one in the third block. Even the latest start, 2,900
    /// plus 500 frames, ends inside the 4,096 rendered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(2900)]
    public void A_scheduled_clip_starts_on_the_exact_frame(int frame)
    {
        using var rig = new AudioRig();
        rig.Render(100); // the clock is not at zero when the shot is scheduled
        var source = rig.Source(AudioRig.Constant(500));
        // Scheduled times are absolute on the audio clock, so the 100 frames already rendered are
        // added. For frame 37 that is 137 / 48,000 s. The cast keeps the division from being done
        // in integers.
        source.PlayScheduled((100 + frame) / (double)rig.Rate);

        Assert.True(source.IsPlaying); // scheduled counts as playing
        var output = rig.Render(4096);
        Assert.Equal(frame, AudioRig.FirstSounding(output));
        Assert.Equal(500, AudioRig.SoundingFrames(output));
    }

    /// <summary>
    /// Each case breaks one rule only: six samples divide evenly into three channels, and four mono
    /// samples are whole frames, so nothing but the channel count or the rate can be the cause.
    /// ThrowsAny also accepts classes derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(3, 48_000, 6)]  // only mono and stereo
    [InlineData(2, 48_000, 5)]  // half a frame
    [InlineData(1, 0, 4)]
    public void A_clip_that_cannot_play_is_refused_with_its_name(int channels, int rate, int samples)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => SoundClip.FromSamples("gunshot", new float[samples], rate, channels));
        Assert.Contains("gunshot", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_time_already_past_starts_at_once()
    {
        using var rig = new AudioRig();
        rig.Render(2000);
        var source = rig.Source(AudioRig.Constant(10));
        // 0.001 s is frame 48, while the clock already stands at frame 2,000. The sound must begin
        // on the very next rendered frame.
        source.PlayScheduled(0.001);
        Assert.Equal(0, AudioRig.FirstSounding(rig.Render(64)));
    }

    /// <summary>
    /// The first source sounds in frames 100 to 1,099 and the second in 600 to 1,599. The three
    /// samples are taken before, inside and after the overlap. 0.25 and 0.5 are exact in binary, so
    /// no tolerance is needed.
    /// </summary>
    [Fact]
    public void The_second_of_two_alternating_sources_does_not_cut_off_the_first()
    {
        using var rig = new AudioRig();
        var a = rig.Source(AudioRig.Constant(1000, 0.25f));
        var b = rig.Source(AudioRig.Constant(1000, 0.25f));
        a.PlayScheduled(100 / (double)rig.Rate);
        b.PlayScheduled(600 / (double)rig.Rate);

        var output = rig.Render(2048);
        Assert.Equal(0.25f, output[300 * 2]);
        Assert.Equal(0.5f, output[800 * 2]);   // both
        Assert.Equal(0.25f, output[1300 * 2]); // only the second, the first ended at 1100
    }

    /// <summary>
    /// The length is 480 divided by the pitch. At 0.5 the last source sample is followed by a
    /// half-step that is still above zero, which makes the count exactly 960 and not 959.
    /// </summary>
    [Theory]
    [InlineData(1f, 480)]
    [InlineData(0.5f, 960)]
    [InlineData(2f, 240)]
    public void Pitch_resamples_and_changes_the_length(float pitch, int expectedFrames)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(480));
        source.Pitch = pitch;
        source.Play();
        var output = rig.Render(2048);
        Assert.Equal(expectedFrames, AudioRig.SoundingFrames(output));
        // The voice ended within the render, and the source reports it without a game frame in
        // between.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_keeps_its_duration()
    {
        using var rig = new AudioRig();
        // 2,400 frames at 24,000 a second last 0.1 s, which is 4,800 frames of output. The rate
        // difference has to be made up by resampling and must not change the speed.
        var clip = AudioRig.Constant(2400, rate: 24_000);
        Assert.Equal(0.1, clip.Length, 12);
        var source = rig.Source(clip);
        source.Play();
        Assert.Equal(4800, AudioRig.SoundingFrames(rig.Render(8192)));
    }

    [Fact]
    public void Resampling_interpolates_between_samples()
    {
        using var rig = new AudioRig();
        var ramp = SoundClip.FromSamples("ramp", [0f, 0.2f, 0.4f, 0.6f], 48_000);
        var source = rig.Source(ramp);
        source.Pitch = 0.5f;
        source.Play();
        var output = rig.Render(10);
        // Output frame f reads the clip at position f * 0.5. Frame 1 reads 0.5, halfway between 0
        // and 0.2, giving 0.1; frame 7 reads 3.5, halfway between 0.6 and the silence after the
        // end, giving 0.3.
        float[] expected = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.3f, 0f, 0f];
        for (int f = 0; f < expected.Length; f++)
            Assert.Equal(expected[f], output[f * 2], 6); // the last half-step fades toward silence

        // Looping, the step past the last sample leads back into the first.
        source.Loop = true;
        source.Play();
        output = rig.Render(10);
        // The ramp's first sample is 0, so frames 7 and 8 have the same values with or without
        // looping. Frame 9 is the one that proves the wrap: 0.1 here, 0 in the run above.
        Assert.Equal(0.3f, output[7 * 2], 6);
        Assert.Equal(0f, output[8 * 2], 6);
        Assert.Equal(0.1f, output[9 * 2], 6);
    }

    /// <summary>
    /// The level drops by 60 dB between the two distances. At 12 the source is (12 - 2) / (22 - 2)
    /// = 0.5 of the way, so -30 dB, or 10^-1.5 = 0.0316. At the maximum distance the result must be
    /// true silence: -60 dB would leave 0.001, which the four-digit comparison would reject.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]      // inside the minimum distance
    [InlineData(2f, 1f)]        // at it
    [InlineData(12f, 0.031623f)] // half way in decibels: -30 dB
    [InlineData(22f, 0f)]       // at the maximum distance
    [InlineData(40f, 0f)]       // beyond it
    public void Positional_level_falls_linearly_in_decibels_between_the_distances(float distance, float expected)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(4000, 1f), new Vector3(0f, 0f, distance), blend: 1f);
        source.MinDistance = 2f;
        source.MaxDistance = 22f;
        source.Play();
        var output = rig.Render(256);
        Assert.Equal(expected, output[100 * 2], 4);
        Assert.Equal(expected, output[100 * 2 + 1], 4); // straight ahead: centred
    }

    [Fact]
    public void A_two_dimensional_source_ignores_distance_and_direction()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(4000, 0.5f), new Vector3(300f, 0f, 0f), blend: 0f);
        source.Play();
        var output = rig.Render(16);
        // Indices 10 and 11 are the left and right samples of frame 5. Both keep the full 0.5
        // although the source is 300 units off to one side.
        Assert.Equal(0.5f, output[10]);
        Assert.Equal(0.5f, output[11]);
    }

    /// <summary>
    /// Both cases put the source ten units to the listener's right, once by moving the source and
    /// once by turning the listener. Together they show that panning works from the listener's own
    /// axes and not from world X.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]     // listener looks along +Z: +X is to its right
    [InlineData(90f, 0f, 0f, -10f)]   // turned to look along +X: now -Z is to its right
    public void A_source_on_the_listeners_right_is_louder_in_the_right_channel(float listenerYaw, float x, float y, float z)
    {
        using var rig = new AudioRig();
        rig.Listener.Placement.Rotation = GameMath.Euler(0f, listenerYaw, 0f);
        var source = rig.Source(AudioRig.Constant(4000, 1f), new Vector3(x, y, z), blend: 1f);
        source.MaxDistance = 1000f;
        source.Play();
        var output = rig.Render(256);
        float left = output[100 * 2], right = output[100 * 2 + 1];
        Assert.True(right > left * 3f, $"left {left}, right {right}");
        Assert.True(left > 0f, "the far ear still hears it");

        // Moving it to the other side swaps the channels after the next audio step.
        source.Placement.Position = -source.Placement.Position;
        // The mixer gets new gains from a game frame, not from the assignment to Position, so this
        // step must come before the render.
        rig.Host.Step();
        output = rig.Render(256);
        // Gains glide to their new values, so the sample is taken well into the block, at frame
        // 200.
        Assert.True(output[200 * 2] > output[200 * 2 + 1] * 3f);
    }

    /// <summary>
    /// All clips have the same level, so volume alone ranks the voices. With room for two, 0.5
    /// pushes out 0.2, and then 0.1 finds only 0.8 and 0.5, both louder, and gets no voice.
    /// </summary>
    [Fact]
    public void At_the_voice_limit_the_quietest_voice_makes_room()
    {
        using var rig = new AudioRig();
        rig.Mixer.VoiceLimit = 2;
        var quiet = rig.Source(AudioRig.Constant(48_000, 0.1f), volume: 0.2f);
        var loud = rig.Source(AudioRig.Constant(48_000, 0.1f), volume: 0.8f);
        var middle = rig.Source(AudioRig.Constant(48_000, 0.1f), volume: 0.5f);
        var whisper = rig.Source(AudioRig.Constant(48_000, 0.1f), volume: 0.1f);
        quiet.Play();
        loud.Play();

        middle.Play();
        Assert.False(quiet.IsPlaying);
        Assert.True(loud.IsPlaying);
        Assert.True(middle.IsPlaying);

        whisper.Play(); // quieter than every voice: refused
        Assert.False(whisper.IsPlaying);
        Assert.True(loud.IsPlaying && middle.IsPlaying);
        Assert.Equal(2, rig.Mixer.ActiveVoiceCount);
        // What is left is 0.1 * 0.8 + 0.1 * 0.5 = 0.13, read from the left channel of frame 2.
        Assert.Equal(0.1f * 0.8f + 0.1f * 0.5f, rig.Render(8)[4], 5);
    }

    [Fact]
    public void Master_volume_zero_silences_everything()
    {
        using var rig = new AudioRig();
        var music = rig.Source(AudioRig.Constant(48_000, 0.5f));
        music.Loop = true;
        music.Play();
        Assert.Equal(0.5f, rig.Render(16)[8]);

        rig.Mixer.MasterVolume = 0f;
        var output = rig.Render(1024);
        // The glide lasts RampFrames frames, two samples each. After it the output must be exactly
        // zero, not merely small.
        Assert.All(output.Skip(AudioMixer.RampFrames * 2), s => Assert.Equal(0f, s));
        Assert.True(output[2] > 0f, "the step glides rather than clicks");

        // A voice that starts under a zero master volume must begin at zero gain. If it began at
        // full gain and glided down, the first of these 512 frames would be heard.
        rig.Source(AudioRig.Constant(100, 1f)).Play(); // started while muted
        Assert.All(rig.Render(512), s => Assert.Equal(0f, s));

        rig.Mixer.MasterVolume = 1f;
        // Index 1000 is frame 500, after the glide back up. The 100-frame clip ran out while
        // muted, so the looping music is alone again at 0.5.
        Assert.Equal(0.5f, rig.Render(1024)[1000], 5);
    }

    [Fact]
    public void The_players_volume_and_group_volumes_multiply_the_games_own()
    {
        using var rig = new AudioRig();
        var voice = AudioRig.Constant(48_000, 0.5f);
        // The group belongs to the clip, so each source that plays this clip is governed by the
        // Voices volume.
        voice.Group = SoundGroup.Voices;
        var effect = AudioRig.Constant(48_000, 0.5f);
        var a = rig.Source(voice);
        var b = rig.Source(effect);
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();
        Assert.Equal(1f, rig.Render(16)[8], 5);

        rig.Mixer.SetGroupVolume(SoundGroup.Voices, 0f);
        rig.Mixer.PlayerVolume = 0.5f;
        rig.Mixer.MasterVolume = 0.5f; // a pause panel's own turn-down does not undo the player's
        // The voice clip drops out, and the other one is its value 0.5 times the player volume 0.5
        // times the master volume 0.5, which is 0.125. The three settings are kept apart and
        // multiplied, so their order of assignment does not matter.
        Assert.Equal(0.5f * 0.5f * 0.5f, rig.Render(1024)[1000], 5);
        Assert.Equal(0f, rig.Mixer.GroupVolume(SoundGroup.Voices));
    }

    [Fact]
    public void The_end_of_a_clip_stops_the_voice_and_a_loop_wraps()
    {
        using var rig = new AudioRig();
        var once = rig.Source(AudioRig.Constant(300));
        var looped = rig.Source(AudioRig.Constant(300));
        looped.Loop = true;
        once.Play();
        looped.Play();
        rig.Render(1000);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // After 1,000 frames the loop has gone round three times and stands 100 frames in, so Time
        // is the position within the clip and not the total time played.
        Assert.Equal(1000 % 300 / (double)rig.Rate, looped.Time, 9);
        Assert.Equal(1, rig.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Pausing_stops_the_clock_of_that_source_only()
    {
        using var rig = new AudioRig();
        var paused = rig.Source(AudioRig.Constant(48_000));
        var other = rig.Source(AudioRig.Constant(48_000, 0.25f));
        paused.Play();
        other.Play();
        rig.Render(480);
        paused.Pause();
        Assert.False(paused.IsPlaying);
        var during = rig.Render(960);
        // The paused source stays at 480 frames, 0.01 s, while the other has played 480 + 960 =
        // 1,440 frames, 0.03 s. After UnPause the first goes on from where it stood and reaches
        // 0.02 s.
        Assert.Equal(0.01, paused.Time, 9);
        Assert.Equal(0.03, other.Time, 9);
        Assert.Equal(0.25f, during[500 * 2]); // only the other one sounds

        paused.UnPause();
        rig.Render(480);
        Assert.True(paused.IsPlaying);
        Assert.Equal(0.02, paused.Time, 9);
    }

    [Fact]
    public void One_shots_overlap_follow_the_source_and_stop_with_it()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Constant(4800, 0.5f);
        var source = rig.Source(clip, volume: 0.5f);
        source.PlayOneShot(clip, 1f);
        source.PlayOneShot(clip, 0.5f);
        // Each one-shot is scaled by its own volume times the source's: 0.5 * (0.5 * 1) + 0.5 *
        // (0.5 * 0.5) = 0.375. The second does not replace the first.
        Assert.Equal(0.5f * 0.5f + 0.5f * 0.25f, rig.Render(8)[4], 5);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop silences the one-shots from the very next sample, with no fade-out.
        Assert.All(rig.Render(64), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sound()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(48_000));
        source.Play();
        source.Object.SetActive(false);
        // No frame is stepped and nothing is rendered in between: deactivating gives the voice
        // back at once.
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
        // Despite its name the flag also acts on later activations. It is set here long after the
        // component was created, and SetActive(true) still starts the sound.
        source.PlayOnCreate = true;
        source.Object.SetActive(true); // pooled sound object handed out again
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Setting_time_before_play_starts_part_way_in()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(1000));
        // Play keeps a position set beforehand and does not rewind: 600 of 1,000 frames are
        // skipped, so 400 sound.
        source.Time = 600 / (double)rig.Rate;
        source.Play();
        Assert.Equal(400, AudioRig.SoundingFrames(rig.Render(2048)));
    }

    /// <summary>
    /// Without a device the mixer only moves voices on; a looping voice at an odd pitch, a stereo
    /// one-shot that ends on the way, one that starts later and a gain glide must then be exactly
    /// where rendering would have left them (mid-glide too), so that the next rendered block is the same.
    /// </summary>
    [Fact]
    public void Advancing_silently_leaves_every_voice_where_rendering_would()
    {
        // The saw repeats every 97 samples, which does not fit evenly into a block, so a voice
        // left at a slightly wrong position shows up as different samples.
        var saw = SoundClip.FromSamples("saw", Enumerable.Range(0, 2000).Select(i => i % 97 / 97f - 0.5f).ToArray(), 48_000);
        // 4,000 stereo samples are 2,000 frames. At 44,100 a second and pitch 0.8 they last about
        // 2,721 output frames, so this voice ends inside the first 3,000.
        var pair = SoundClip.FromSamples("pair", Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.01f)).ToArray(), 44_100, channels: 2);
        var rendered = new AudioMixer();
        var silent = new AudioMixer();
        var handles = new List<(VoiceHandle Rendered, VoiceHandle Silent)>();
        foreach (var m in new[] { rendered, silent })
        {
            var a = m.Play(saw, 0.7f, 0.4f, pitch: 1.37f, loop: true);
            var b = m.Play(pair, 0.5f, 0.5f, pitch: 0.8f);
            // Its start at 4,500 lies beyond the 4,064 frames mixed in all, so this voice stays
            // waiting, and a waiting voice counts as active.
            var c = m.Play(saw, 0.3f, 0.9f, pitch: 1.1f, startFrame: 4500);
            // The first pass adds the pairs with an empty second half, and the second pass fills
            // it in. This works only while the rendered mixer comes first in the array.
            if (m == rendered)
                handles.AddRange([(a, default), (b, default), (c, default)]);
            else
                for (int i = 0; i < 3; i++)
                    handles[i] = (handles[i].Rendered, new[] { a, b, c }[i]);
        }
        // Moves both mixers on by the same time. Rounding matters because 40 / 48,000.0 * 48,000
        // may fall just below 40, and a plain cast would then lose a frame.
        void Both(double seconds)
        {
            // 0.0625 s is 3,000 frames exactly: blocks of 1,024, 1,024 and 952, rendered or not.
            for (int left = (int)Math.Round(seconds * 48_000); left > 0; left -= AudioMixer.BlockFrames)
                rendered.Render(new float[Math.Min(left, AudioMixer.BlockFrames) * 2]);
            silent.AdvanceSilently(seconds);
        }
        Both(0.0625);
        foreach (var (r, q) in handles)
        {
            rendered.SetGains(r, 0.1f, 1f);
            silent.SetGains(q, 0.1f, 1f);
        }
        Both(40 / 48_000.0); // 40 frames: in the middle of the gains' glide

        Assert.Equal(rendered.FramesMixed, silent.FramesMixed);
        Assert.Equal(handles.Select(h => rendered.IsActive(h.Rendered)), handles.Select(h => silent.IsActive(h.Silent)));
        Assert.Equal([true, false, true], handles.Select(h => rendered.IsActive(h.Rendered))); // the one-shot ended on the way
        var next = new float[AudioMixer.BlockFrames * 2];
        var nextSilent = new float[AudioMixer.BlockFrames * 2];
        rendered.Render(next);
        silent.Render(nextSilent);
        // The samples must match exactly, with no tolerance, including the rest of the gain glide.
        Assert.Equal(next, nextSilent);
        // Two silent blocks would also be equal, so this makes sure that something was really
        // compared.
        Assert.Contains(next, v => v != 0f);
    }

    [Fact]
    public void The_audio_clock_counts_frames_mixed_and_stands_still_without_output()
    {
        using var rig = new AudioRig();
        double start = rig.Host.Clock.AudioTime;
        rig.Render(4800);
        // 4,800 frames at 48,000 a second are 0.1 s, measured from whatever the clock showed when
        // the rig was ready.
        Assert.Equal(start + 0.1, rig.Host.Clock.AudioTime, 12);

        rig.Host.Step(30); // the device is attached but renders nothing: the clock waits
        Assert.Equal(start + 0.1, rig.Host.Clock.AudioTime, 12);
    }

    [Fact]
    public void Without_a_device_the_clock_follows_real_frame_time_and_scheduled_sounds_still_run()
    {
        using var rig = new AudioRig();
        rig.Mixer.OutputAttached = false;
        rig.Host.Clock.BaseTimeScale = 0f; // game time stopped: the audio clock still runs
        var shot = rig.Source(AudioRig.Constant(4800)); // 0.1 s
        shot.PlayScheduled(0.5);

        // Thirty frames make 0.5 s, so each is 1/60 s, and the shot is just due. Its 0.1 s then
        // takes six more frames: still playing after five, finished after the sixth.
        rig.Host.Step(30);
        Assert.Equal(0.5, rig.Host.Clock.AudioTime, 6);
        Assert.True(shot.IsPlaying);
        rig.Host.Step(5);
        Assert.True(shot.IsPlaying);
        rig.Host.Step(1);
        Assert.False(shot.IsPlaying);
    }

    [Fact]
    public void The_clock_survives_a_scene_load()
    {
        using var rig = new AudioRig();
        rig.Render(4800);
        rig.Host.Load(_ => { }, "Next");
        // The clock goes on from 0.1 s and does not restart, because the mixer belongs to the
        // application and not to the scene.
        Assert.Equal(0.1, rig.Host.Clock.AudioTime, 12);
    }
}
