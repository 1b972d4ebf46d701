using GrimQuarter.Engine;

namespace GrimQuarter.Game.Content;

/// <summary>
/// A mono mixing buffer with the few building blocks the sound kit is made of: noise, tones,
/// filters, envelopes and a formant voice. Each layer is added over what is there.
/// </summary>
public sealed class Synth
{
    public Synth(float seconds, int sampleRate, GameRandom random)
    {
        SampleRate = sampleRate;
        Buffer = new float[(int)MathF.Round(seconds * sampleRate)];
        Random = random;
    }

    public float[] Buffer { get; }
    public int SampleRate { get; }
    public GameRandom Random { get; }
    public float Seconds => Buffer.Length / (float)SampleRate;

    public float Noise() => Random.Range(-1f, 1f);

    /// <summary>Adds <paramref name="source"/>(t, i) from <paramref name="start"/> for <paramref name="duration"/> seconds (t local, from 0).</summary>
    public void Add(float start, float duration, Func<float, float> source)
    {
        int i0 = Math.Max(0, (int)(start * SampleRate));
        int i1 = Math.Min(Buffer.Length, (int)((start + duration) * SampleRate));
        float dt = 1f / SampleRate;
        for (int i = i0; i < i1; i++)
            Buffer[i] += source((i - i0) * dt);
    }

    public void Add(Func<float, float> source) => Add(0f, Seconds, source);

    // ---- envelopes ----

    /// <summary>Exponential decay with time constant <paramref name="tau"/>, after a short linear attack.</summary>
    public static float Decay(float t, float tau, float attack = 0.002f) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>A smooth bump from 0 up to 1 and back to 0 over <paramref name="length"/>.</summary>
    public static float Bump(float t, float length) =>
        t <= 0f || t >= length ? 0f : 0.5f - 0.5f * MathF.Cos(t / length * MathF.Tau);

    // ---- filters ----

    /// <summary>One-pole low/high pass.</summary>
    public sealed class OnePole(float cutoff, int sampleRate)
    {
        private float y;
        private float a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);

        public float Cutoff { set => a = 1f - MathF.Exp(-MathF.Tau * value / sampleRate); }
        public float Low(float x) => y += a * (x - y);
        public float High(float x) => x - Low(x);
    }

    /// <summary>State-variable filter; its cutoff and resonance may change every sample.</summary>
    public sealed class Svf(int sampleRate)
    {
        private float low, band;
        public float LowOut => low;

        public float Band(float x, float cutoff, float q)
        {
            Step(x, cutoff, q);
            return band;
        }

        public float Lowpass(float x, float cutoff, float q)
        {
            Step(x, cutoff, q);
            return low;
        }

        private void Step(float x, float cutoff, float q)
        {
            float fc = Math.Clamp(cutoff, 20f, sampleRate / 6.5f);
            float f = 2f * MathF.Sin(MathF.PI * fc / sampleRate);
            float damp = 1f / MathF.Max(q, 0.5f);
            // Two passes per sample keep the filter stable at higher cutoffs.
            for (int k = 0; k < 2; k++)
            {
                low += f * 0.5f * band;
                float high = x - low - damp * band;
                band += f * 0.5f * high;
            }
        }
    }

    /// <summary>A phase accumulator for tones whose pitch moves.</summary>
    public sealed class Osc(int sampleRate)
    {
        private float phase;

        /// <summary>Advances by one sample at <paramref name="hz"/>; returns the phase in [0, 1).</summary>
        public float Next(float hz)
        {
            phase += hz / sampleRate;
            phase -= MathF.Floor(phase);
            return phase;
        }

        public float Sine(float hz) => MathF.Sin(Next(hz) * MathF.Tau);
        public float Saw(float hz) => Next(hz) * 2f - 1f;
        public float Square(float hz, float duty = 0.5f) => Next(hz) < duty ? 1f : -1f;
        public float Triangle(float hz) => 1f - 4f * MathF.Abs(Next(hz) - 0.5f);
    }

    /// <summary>Vowel formants (F1, F2, F3 in Hz) for the voice.</summary>
    public static readonly (float F1, float F2, float F3) VowelA = (750, 1200, 2500), VowelO = (500, 850, 2400),
        VowelU = (350, 700, 2300), VowelE = (500, 1750, 2500), VowelI = (300, 2200, 2900), VowelUh = (600, 1000, 2400);

    /// <summary>
    /// A voice: a jittered pulse train at <paramref name="pitch"/>(t) through three formant filters
    /// moving between <paramref name="vowel"/>(t), with breath noise and an optional growl.
    /// </summary>
    public void Voice(float start, float duration, Func<float, float> pitch, Func<float, (float, float, float)> vowel,
        Func<float, float> envelope, float breath = 0.15f, float growl = 0f, float gain = 1f)
    {
        var osc = new Osc(SampleRate);
        var growlOsc = new Osc(SampleRate);
        var f1 = new Svf(SampleRate);
        var f2 = new Svf(SampleRate);
        var f3 = new Svf(SampleRate);
        var breathLp = new OnePole(3000f, SampleRate);
        float jitter = 0f;
        Add(start, duration, t =>
        {
            jitter += (Noise() * 0.02f - jitter) * 0.01f;
            float p = pitch(t) * (1f + jitter);
            float ph = osc.Next(p);
            // A rounded glottal pulse, richer in low harmonics than a saw.
            float src = ph < 0.4f ? MathF.Sin(ph / 0.4f * MathF.PI) : -0.3f;
            src += breath * breathLp.Low(Noise()) * 4f;
            if (growl > 0f)
                src *= 1f - growl * (0.5f + 0.5f * growlOsc.Sine(28f + 6f * Noise()));
            var (a, b, c) = vowel(t);
            float y = f1.Band(src, a, 6f) * 1.0f + f2.Band(src, b, 8f) * 0.6f + f3.Band(src, c, 10f) * 0.25f;
            return y * envelope(t) * gain;
        });
    }

    public static (float, float, float) Mix((float, float, float) a, (float, float, float) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (a.Item1 + (b.Item1 - a.Item1) * t, a.Item2 + (b.Item2 - a.Item2) * t, a.Item3 + (b.Item3 - a.Item3) * t);
    }

    // ---- finishing ----

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (var s in Buffer)
            max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f)
            return;
        float k = peak / max;
        for (int i = 0; i < Buffer.Length; i++)
            Buffer[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public void FadeEnds(float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(Buffer.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < a; i++)
            Buffer[i] *= i / (float)a;
        int b = Math.Min(Buffer.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < b; i++)
            Buffer[Buffer.Length - 1 - i] *= i / (float)b;
    }
}
