/*
 * Turns a list of sound names into mono-style sample arrays by pure calculation, with no audio
 * files read. BuildAll runs Build for the entries, and Build makes a Synth buffer, lets Compose
 * pick a recipe from the name, then levels the result. Recipes mix layers into that one buffer
 * through Synth.Add and Synth.Voice, mostly by way of small shared blocks such as Click, Ping and
 * Grains. Looping sounds are rendered longer than needed and folded onto themselves, so Build must
 * run the recipe before it cuts the loop. The working state lives in the Synth and in the filters
 * and oscillators each recipe creates.
 */
using GrimQuarter.Engine;
using static GrimQuarter.Game.Content.Synth;

namespace GrimQuarter.Game.Content;

/// <summary>
/// Synthesizes every sound of <see cref="SoundNames.All"/>. Each sound has its own random stream
/// (seeded from the kit seed and its name), so sounds are the same on every run and can be made
/// in parallel.
/// </summary>
public static class SoundKit
{
    /// <summary>
    /// Seconds rendered beyond the end of a loop, which Build mixes into its start. Recipes that
    /// place separate events subtract it from s.Seconds to get the audible loop length. An event
    /// placed in a loop's first quarter second is faded in by the mix: at 0.02 s its weight is only
    /// 0.08.
    /// </summary>
    private const float LoopOverlap = 0.25f;

    public static Dictionary<string, PcmSound> BuildAll(uint seed)
    {
        var entries = SoundNames.All;
        var made = new PcmSound[entries.Count];
        // Each iteration writes only its own array slot, so no lock is needed. An exception from a
        // recipe comes out of Parallel.For wrapped in an AggregateException.
        Parallel.For(0, entries.Count, i => made[i] = Build(entries[i], seed));
        var result = new Dictionary<string, PcmSound>(made.Length, StringComparer.Ordinal);
        // The dictionary is filled after the parallel part because Dictionary does not allow
        // concurrent writes. Add throws if two entries share a name.
        foreach (var s in made)
            result.Add(s.Name, s);
        return result;
    }

    /// <summary>
    /// Renders one entry from start to end. The result depends on the entry and the seed alone, so
    /// it can be called by itself and give the same sound as BuildAll.
    /// </summary>
    public static PcmSound Build(SoundNames.Entry entry, uint seed)
    {
        // FNV-1a hash over the characters of the name. string.GetHashCode would not do here, since
        // .NET randomizes it per process and the sounds would change from run to run. Renaming a
        // sound changes its hash and so its random details.
        uint h = 2166136261u;
        foreach (char c in entry.Name)
            h = (h ^ c) * 16777619u;
        // The kit seed fills the upper 32 bits and the name hash the lower 32, so neither can
        // overwrite the other. The cast to ulong must come before the shift, as shifting a uint by
        // 32 leaves it unchanged.
        var random = new GameRandom(((ulong)seed << 32) | h);
        var s = new Synth(entry.Seconds + (entry.Loop ? LoopOverlap : 0f), SoundNames.SampleRate, random);
        Compose(s, entry.Name);
        float[] samples;
        if (entry.Loop)
        {
            // Cross-fade the overlap into the start: the end then runs on into the beginning.
            int n = (int)MathF.Round(entry.Seconds * s.SampleRate);
            // Number of samples beyond the loop length, which is the part left to fold in. It must
            // not exceed n, because the mix below writes samples[0] up to samples[x - 1].
            int x = s.Buffer.Length - n;
            samples = new float[n];
            Array.Copy(s.Buffer, samples, n);
            for (int i = 0; i < x; i++)
            {
                // The weight runs from 0 to just under 1. At i = 0 the output is Buffer[n], the
                // sample that directly follows the loop's last one, Buffer[n - 1], so the wrap has
                // no jump. By i = x the output has moved over fully to the normal start.
                float w = i / (float)x;
                samples[i] = s.Buffer[i] * w + s.Buffer[n + i] * (1f - w);
            }
            // Levelled after the cross-fade, because mixing two stretches can change the highest
            // sample. A loop gets no FadeEnds, since fading its ends would be heard as a dip on
            // each pass.
            Peak(samples, PeakOf(entry.Name));
        }
        else
        {
            s.Normalize(PeakOf(entry.Name));
            s.FadeEnds();
            samples = s.Buffer;
        }
        return new PcmSound(entry.Name, samples, s.SampleRate, 1, entry.Loop);
    }

    /// <summary>
    /// Scales the array in place so that its largest absolute value becomes peak. With a maximum of
    /// 2 and a peak of 0.5, each sample is multiplied by 0.25.
    /// </summary>
    private static void Peak(float[] b, float peak)
    {
        float max = 0f;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left as it is, which avoids dividing by zero.
        if (max < 1e-9f) return;
        for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
    }

    /// <summary>Loudness by kind: shots and explosions near full scale, the interface and ambience quieter.</summary>
    private static float PeakOf(string name) =>
        name.StartsWith("shot_", StringComparison.Ordinal) || name.StartsWith("explosion", StringComparison.Ordinal) ? 0.95f
        : name.StartsWith("ambient_", StringComparison.Ordinal) || name == SoundNames.UnderwaterLoop ? 0.5f
        : name.StartsWith("ui_", StringComparison.Ordinal) || name == SoundNames.Typing ? 0.6f
        : name.StartsWith("step_", StringComparison.Ordinal) ? 0.7f
        : 0.85f;

    /// <summary>
    /// Reads the number after the last underscore, or gives 1 if there is none: "step_dirt_3" gives
    /// 3 and "land_dirt" gives 1. The recipes use it to shift pitch, length or random choices.
    /// </summary>
    private static int VariantOf(string name)
    {
        int i = name.LastIndexOf('_');
        return i >= 0 && int.TryParse(name.AsSpan(i + 1), out var n) ? n : 1;
    }

    /// <summary>
    /// Cuts the prefix and a trailing variant number, leaving the surface: "step_stone_2" with
    /// "step_" gives "stone", and "land_dirt" with "land_" gives "dirt". The caller must have
    /// checked the prefix already. An empty rest is returned unchanged, as the underscore test
    /// fails before the last character is read.
    /// </summary>
    private static string SetOf(string name, string prefix)
    {
        var rest = name[prefix.Length..];
        int i = rest.LastIndexOf('_');
        return i >= 0 && char.IsDigit(rest[^1]) ? rest[..i] : rest;
    }

    /// <summary>
    /// Chooses the recipe by name. Families with numbered or surface names are matched by prefix
    /// first and return at once, while single sounds go through the switch. A name that matches
    /// neither throws, so a sound added to the list without a recipe stops the build instead of
    /// coming out silent.
    /// </summary>
    private static void Compose(Synth s, string name)
    {
        int v = VariantOf(name);
        if (name.StartsWith("step_", StringComparison.Ordinal)) { Step(s, SetOf(name, "step_"), 1f, v); return; }
        // A landing is a step with weight 2.2. Variant 0 lies below the numbered steps and gives a
        // pitch factor of about 0.85, so landings sound deeper.
        if (name.StartsWith("land_", StringComparison.Ordinal)) { Step(s, SetOf(name, "land_"), 2.2f, 0); return; }
        if (name.StartsWith("melee_impact_", StringComparison.Ordinal)) { Impact(s, SetOf(name, "melee_impact_"), true, v); return; }
        if (name.StartsWith("impact_", StringComparison.Ordinal)) { Impact(s, SetOf(name, "impact_"), false, v); return; }
        if (name.StartsWith(SoundNames.Shell + "_", StringComparison.Ordinal)) { ShellDrop(s, 5200f + 600f * v, 1f); return; }
        if (name.StartsWith(SoundNames.Explosion + "_", StringComparison.Ordinal)) { Explosion(s, v); return; }
        if (name.StartsWith(SoundNames.ZombieGroan + "_", StringComparison.Ordinal)) { ZombieGroan(s, v); return; }
        if (name.StartsWith(SoundNames.ZombieAlert + "_", StringComparison.Ordinal)) { ZombieRoar(s, v, 1.05f, 0.9f); return; }
        if (name.StartsWith(SoundNames.ZombieAttack + "_", StringComparison.Ordinal)) { ZombieRoar(s, v, 0.55f, 1.2f); return; }
        // The last argument seeds the choice of vowels. Variant 1 speaks at 121 Hz with 4
        // syllables in 0.9 s.
        if (name.StartsWith(SoundNames.CriminalTaunt + "_", StringComparison.Ordinal)) { Speech(s, 112f + 9f * v, 3 + v, 0.9f, v); return; }
        // Adding 7 to the seed gives an alert other vowels to draw than the taunt with the same
        // variant number.
        if (name.StartsWith(SoundNames.CriminalAlert + "_", StringComparison.Ordinal)) { Speech(s, 135f + 10f * v, 2, 0.6f, v + 7); return; }
        if (name.StartsWith(SoundNames.FenceRustle + "_", StringComparison.Ordinal)) { Grains(s, 0f, 0.5f, 40 + 10 * v, 2500f, 6000f, 0.6f); Cloth(s, 0f, 0.4f, 0.3f); return; }
        switch (name)
        {
            // The named arguments show the order used by the shots below. Values ending in Hz are
            // frequencies, the others are decay times in seconds; longer body, boom and tail times
            // make a heavier weapon.
            case SoundNames.ShotPistol: Gunshot(s, crack: 0.012f, body: 0.07f, bodyHz: 900f, boomHz: 110f, boom: 0.09f, tail: 0.35f); break;
            case SoundNames.ShotShotgun: Gunshot(s, 0.02f, 0.16f, 600f, 70f, 0.2f, 0.6f); break;
            case SoundNames.ShotMp5: Gunshot(s, 0.008f, 0.045f, 1300f, 140f, 0.05f, 0.2f); break;
            case SoundNames.ShotAk47: Gunshot(s, 0.012f, 0.08f, 800f, 95f, 0.09f, 0.3f); break;
            case SoundNames.ShotM4: Gunshot(s, 0.01f, 0.06f, 1000f, 110f, 0.07f, 0.28f); break;
            case SoundNames.ShotSniper: Gunshot(s, 0.018f, 0.14f, 700f, 60f, 0.22f, 0.9f); break;
            case SoundNames.BowRelease: BowRelease(s); break;
            case SoundNames.GrenadeThrow: Whoosh(s, 0f, 0.35f, 500f, 1800f, 1f); break;
            case SoundNames.GrenadePin: Ping(s, 0f, 2600f, 0.06f, 1f); Click(s, 0.01f, 3000f, 0.6f); break;
            case SoundNames.MeleeSwing: Whoosh(s, 0f, 0.26f, 400f, 2200f, 1f); break;
            case SoundNames.KnifeHit: Impact(s, "flesh", true, 1); Ping(s, 0f, 3400f, 0.03f, 0.25f); break;
            case SoundNames.DryClick: Click(s, 0f, 2500f, 1f); Click(s, 0.035f, 1800f, 0.5f); break;
            case SoundNames.ReloadPistol: Click(s, 0.05f, 1600f, 0.7f); Slide(s, 0.1f, 0.15f, 0.4f); Clack(s, 0.55f, 1f); break;
            case SoundNames.ReloadRifle: Clack(s, 0.08f, 0.7f); Slide(s, 0.2f, 0.2f, 0.4f); Clack(s, 0.6f, 1f); Slide(s, 0.85f, 0.12f, 0.6f); Clack(s, 1.02f, 0.8f); break;
            case SoundNames.ReloadShell: Slide(s, 0f, 0.08f, 0.5f); Clack(s, 0.12f, 0.9f); break;
            case SoundNames.ReloadPump: Slide(s, 0f, 0.1f, 0.8f); Clack(s, 0.12f, 1f); Slide(s, 0.25f, 0.1f, 0.8f); Clack(s, 0.36f, 1f); break;
            case SoundNames.ReloadBow: Slide(s, 0.05f, 0.3f, 0.5f); Click(s, 0.4f, 1200f, 0.6f); break;
            case SoundNames.WeaponSwitch: Cloth(s, 0f, 0.25f, 0.6f); Clack(s, 0.22f, 0.8f); break;
            case SoundNames.WeaponReady: Slide(s, 0f, 0.12f, 0.6f); Clack(s, 0.15f, 1f); break;
            case SoundNames.SightsUp: Cloth(s, 0f, 0.15f, 0.8f); Click(s, 0.12f, 1400f, 0.4f); break;
            case SoundNames.SightsDown: Cloth(s, 0f, 0.15f, 0.8f); Click(s, 0.1f, 1100f, 0.3f); break;
            case SoundNames.Block: Impact(s, "wood", true, 2); break;
            case SoundNames.ShotgunShell: ShellDrop(s, 2400f, 0.7f); break;
            case SoundNames.MineBeep: s.Add(0f, 0.12f, Beep(s, 1800f)); s.Add(0.16f, 0.12f, Beep(s, 1800f)); break;
            case SoundNames.GlassBreak: GlassBreak(s); break;
            case SoundNames.WoodBreak: Impact(s, "wood", true, 1); Grains(s, 0.02f, 0.6f, 60, 900f, 3000f, 0.5f); break;
            case SoundNames.PainLittle: Grunt(s, 150f, 120f, 0.3f, VowelUh); break;
            case SoundNames.PainBig: Grunt(s, 170f, 110f, 0.55f, VowelA); break;
            case SoundNames.PainDrown: Grunt(s, 140f, 100f, 0.4f, VowelU); Bubbles(s, 0f, 0.6f, 12, 0.6f); break;
            case SoundNames.Die: Grunt(s, 160f, 70f, 1.2f, VowelA, 0.2f); break;
            case SoundNames.DieDrown: Grunt(s, 130f, 70f, 0.9f, VowelU); Bubbles(s, 0.1f, 1.4f, 30, 0.8f); break;
            case SoundNames.Gasp: Breath(s, 0f, 0.8f, 1f, 2200f); break;
            case SoundNames.CatchBreath: Breath(s, 0f, 0.45f, 0.8f, 1500f); Breath(s, 0.55f, 0.45f, 0.7f, 2200f); Breath(s, 1.1f, 0.45f, 0.6f, 1500f); break;
            case SoundNames.Jump: Grunt(s, 140f, 130f, 0.18f, VowelUh); break;
            case SoundNames.BulletTimeEnter: TimeWarp(s, true); break;
            case SoundNames.BulletTimeExit: TimeWarp(s, false); break;
            case SoundNames.HitMarker: { var o = new Osc(s.SampleRate); s.Add(t => o.Sine(2200f) * Decay(t, 0.015f)); Click(s, 0f, 4000f, 0.4f); break; }
            case SoundNames.Heartbeat: Thump(s, 0.05f, 1f); Thump(s, 0.3f, 0.7f); Thump(s, 1.05f, 1f); break;
            // Variant 4 is the one for which ZombieGroan lets the pitch sink towards the end.
            case SoundNames.ZombieDie: ZombieGroan(s, 4); break;
            case SoundNames.CriminalDie: Grunt(s, 130f, 65f, 0.85f, VowelA, 0.1f); break;
            // The ally lines have fixed seeds, 21 to 27, so each keeps its own vowel sequence.
            // Changing a seed changes the "words".
            case SoundNames.AllyFollow: Speech(s, 120f, 3, 0.55f, 21); break;
            case SoundNames.AllyStay: Speech(s, 118f, 2, 0.5f, 23); break;
            case SoundNames.AllyMoveTo: Speech(s, 122f, 3, 0.6f, 25); break;
            case SoundNames.AllyJoke: Speech(s, 125f, 7, 1.3f, 27); break;
            case SoundNames.FruitDrop: Whoosh(s, 0f, 0.15f, 600f, 1500f, 0.3f); Impact(s, "wood", true, 2); break;
            case SoundNames.UiInvulnerable: Chime(s, 0f, 523f, 0.2f); Chime(s, 0.1f, 659f, 0.2f); Chime(s, 0.2f, 784f, 0.3f); break;
            case SoundNames.UiGiveAll: Clack(s, 0f, 0.8f); Clack(s, 0.12f, 0.8f); Chime(s, 0.2f, 880f, 0.35f); break;
            // The pitch swings around 520 Hz by 80 Hz, so between 440 and 600 Hz, at 9 radians or
            // about 1.4 swings per second.
            case SoundNames.GirlScream: s.Voice(0f, 1.0f, t => 520f + 80f * MathF.Sin(t * 9f), _ => VowelA, t => Bump(t, 1.0f), 0.3f, 0f, 1f); break;
            case SoundNames.Headshot: Impact(s, "flesh", false, 3); Ping(s, 0.02f, 1500f, 0.12f, 0.3f); break;
            case SoundNames.Squish: Squish(s); break;
            case SoundNames.PickupAmmo: Clack(s, 0f, 0.8f); Clack(s, 0.09f, 0.6f); break;
            case SoundNames.PickupHealth: Chime(s, 0f, 660f, 0.25f); Chime(s, 0.12f, 990f, 0.3f); break;
            case SoundNames.PickupWeapon: Slide(s, 0f, 0.12f, 0.6f); Clack(s, 0.16f, 1f); Ping(s, 0.16f, 1900f, 0.08f, 0.3f); break;
            case SoundNames.PickupFull: s.Add(0f, 0.12f, Beep(s, 300f, true)); s.Add(0.14f, 0.14f, Beep(s, 220f, true)); break;
            case SoundNames.Coin: Chime(s, 0f, 988f, 0.2f); Chime(s, 0.08f, 1319f, 0.45f); break;
            case SoundNames.UiClick: Click(s, 0f, 1500f, 1f); { var o = new Osc(s.SampleRate); s.Add(t => o.Sine(900f) * Decay(t, 0.01f) * 0.5f); } break;
            case SoundNames.UiRefuse: s.Add(0f, 0.25f, Beep(s, 180f, true)); break;
            case SoundNames.UiToggle: Click(s, 0f, 1800f, 1f); Click(s, 0.05f, 1300f, 0.8f); break;
            case SoundNames.Typing: Typing(s); break;
            case SoundNames.Horn: Horn(s); break;
            case SoundNames.WaterSplash: Splash(s, 0f, 1f, 1f); break;
            case SoundNames.UnderwaterLoop: Underwater(s); break;
            case SoundNames.CityLoop: City(s); break;
            case SoundNames.HarbourLoop: Harbour(s); break;
            case SoundNames.NightLoop: Night(s); break;
            case SoundNames.AlarmLoop: Alarm(s); break;
            case SoundNames.HelicopterLoop: Helicopter(s); break;
            case SoundNames.EngineLoop: Engine(s); break;
            default: throw new InvalidOperationException($"No recipe for sound '{name}'.");
        }
    }

    // ---- building blocks ----

    private static void Gunshot(Synth s, float crack, float body, float bodyHz, float boomHz, float boom, float tail)
    {
        // Each layer gets its own filter or oscillator because these carry state from one sample
        // to the next; sharing one between layers would mix their signals. The window lengths are
        // multiples of the decay times, which leaves a layer room to die away before it is cut.
        var hp = new OnePole(2500f, s.SampleRate);
        s.Add(0f, crack * 8f, t => hp.High(s.Noise()) * Decay(t, crack, 0.0005f) * 1.4f);
        var bp = new Svf(s.SampleRate);
        // The band's centre slides down to 60% of bodyHz over three body times and then stays
        // there. For the pistol it goes from 900 to 540 Hz in 0.21 s.
        s.Add(0f, body * 6f, t => bp.Band(s.Noise(), bodyHz * (1f - 0.4f * MathF.Min(1f, t / body / 3f)), 1.2f) * Decay(t, body, 0.001f) * 1.6f);
        var o = new Osc(s.SampleRate);
        // The boom starts at boomHz and sinks towards half of it: the pistol begins at 110 Hz, is
        // near 75 Hz after 0.09 s and approaches 55 Hz.
        s.Add(0f, boom * 6f, t => o.Sine(boomHz * (0.5f + 0.5f * MathF.Exp(-t / boom))) * Decay(t, boom, 0.001f) * 0.9f);
        var lp = new Svf(s.SampleRate);
        // The tail starts 5 ms late but asks for the full length of the sound, so its window
        // reaches past the end and the buffer sets where it stops.
        s.Add(0.005f, s.Seconds, t => lp.Lowpass(s.Noise(), 700f, 0.7f) * Decay(t, tail, 0.02f) * 0.5f);
        // A late, softer reflection off the street's walls.
        var lp2 = new OnePole(1500f, s.SampleRate);
        s.Add(0.06f, body * 6f, t => lp2.Low(s.Noise()) * Decay(t, body * 1.5f, 0.002f) * 0.25f);
    }

    /// <summary>
    /// A very short burst of band-filtered noise, the basis of the mechanical sounds. Each call has
    /// a new filter, so clicks that overlap do not disturb one another.
    /// </summary>
    private static void Click(Synth s, float at, float hz, float gain)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, 0.03f, t => bp.Band(s.Noise(), hz, 3f) * Decay(t, 0.004f, 0.0003f) * gain * 2f);
    }

    /// <summary>
    /// Two clicks 12 ms apart, the second lower and at half gain, with a short 850 Hz tone between
    /// them. This makes one metal part heard as striking and settling.
    /// </summary>
    private static void Clack(Synth s, float at, float gain)
    {
        Click(s, at, 2200f, gain);
        var o = new Osc(s.SampleRate);
        s.Add(at, 0.08f, t => o.Sine(850f) * Decay(t, 0.012f) * gain * 0.5f);
        Click(s, at + 0.012f, 1400f, gain * 0.5f);
    }

    /// <summary>
    /// Noise whose band rises from 2500 to 4500 Hz over the length. The length must be above zero,
    /// as it is a divisor.
    /// </summary>
    private static void Slide(Synth s, float at, float length, float gain)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, length, t => bp.Band(s.Noise(), 2500f + 2000f * t / length, 2f) * Bump(t, length) * gain);
    }

    /// <summary>
    /// The band wanders between 1200 and 2400 Hz about six times a second. The second noise value
    /// varies the loudness from sample to sample, which roughens the rustle.
    /// </summary>
    private static void Cloth(Synth s, float at, float length, float gain)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, length, t => bp.Band(s.Noise(), 1800f + 600f * MathF.Sin(t * 40f), 0.8f) * Bump(t, length) * gain * (0.7f + 0.3f * s.Noise()));
    }

    /// <summary>
    /// The second partial at 2.76 times the pitch is no whole multiple of the first, which gives a
    /// metallic ring instead of a musical note. With tau 0.06 the window is 0.48 s.
    /// </summary>
    private static void Ping(Synth s, float at, float hz, float tau, float gain)
    {
        var a = new Osc(s.SampleRate);
        var b = new Osc(s.SampleRate);
        s.Add(at, tau * 8f, t => (a.Sine(hz) + 0.5f * b.Sine(hz * 2.76f)) * Decay(t, tau) * gain);
    }

    /// <summary>
    /// Unlike Ping, the second partial is an exact octave, so the two blend into one clear note.
    /// </summary>
    private static void Chime(Synth s, float at, float hz, float tau)
    {
        var a = new Osc(s.SampleRate);
        var b = new Osc(s.SampleRate);
        s.Add(at, tau * 6f, t => (a.Sine(hz) + 0.3f * b.Sine(hz * 2f)) * Decay(t, tau, 0.003f) * 0.6f);
    }

    /// <summary>
    /// Returns a generator instead of adding a layer, so the caller chooses time and length. The
    /// oscillator and filter live in the returned function; two beeps need two calls. The first 5
    /// ms ramp up from zero to avoid a click, and harsh lowers the cutoff from 5000 to 1800 Hz.
    /// </summary>
    private static Func<float, float> Beep(Synth s, float hz, bool harsh = false)
    {
        var o = new Osc(s.SampleRate);
        var lp = new OnePole(harsh ? 1800f : 5000f, s.SampleRate);
        return t => lp.Low(o.Square(hz)) * (t < 0.005f ? t / 0.005f : 1f) * 0.5f;
    }

    private static void Whoosh(Synth s, float at, float length, float lowHz, float highHz, float gain)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, length, t =>
        {
            // One envelope value drives both filter and loudness, so the band is highest at the
            // moment the sound is loudest, like something passing by.
            float k = Bump(t, length);
            return bp.Band(s.Noise(), lowHz + (highHz - lowHz) * k, 1.5f) * k * gain;
        });
    }

    /// <summary>
    /// Scatters tiny noise bursts over a time span, for debris, gravel or leaves. Each grain takes
    /// four values from the sound's random stream, so changing the count or the order of draws
    /// alters whatever the recipe draws afterwards.
    /// </summary>
    private static void Grains(Synth s, float at, float length, int count, float lowHz, float highHz, float gain)
    {
        for (int i = 0; i < count; i++)
        {
            // Multiplying two random values crowds the grains towards the start, as fragments do
            // after a hit.
            float when = at + s.Random.Range(0f, length) * s.Random.Range(0.2f, 1f);
            float hz = s.Random.Range(lowHz, highHz);
            // Later grains are quieter: at the very end of a 0.5 s span the factor is about 0.41.
            // The added 0.01 keeps the division valid for a length of zero.
            float g = gain * s.Random.Range(0.3f, 1f) * (1f - (when - at) / (length + 0.01f) * 0.6f);
            var bp = new Svf(s.SampleRate);
            s.Add(when, 0.02f, t => bp.Band(s.Noise(), hz, 4f) * Decay(t, 0.003f, 0.0002f) * g);
        }
    }

    private static void Bubbles(Synth s, float at, float length, int count, float gain)
    {
        for (int i = 0; i < count; i++)
        {
            float when = at + s.Random.Range(0f, length);
            float hz = s.Random.Range(400f, 1200f);
            float g = gain * s.Random.Range(0.2f, 0.6f);
            var o = new Osc(s.SampleRate);
            // The pitch climbs with time, reaching 2.5 times its start after 60 ms, for instance
            // 400 to 1000 Hz. This rise is what makes a plain sine sound like a bubble.
            s.Add(when, 0.06f, t => o.Sine(hz * (1f + t * 25f)) * Decay(t, 0.012f, 0.001f) * g);
        }
    }

    private static void Thump(Synth s, float at, float gain)
    {
        var o = new Osc(s.SampleRate);
        s.Add(at, 0.25f, t => o.Sine(55f - 15f * t) * Decay(t, 0.05f, 0.005f) * gain);
    }

    /// <summary>A footstep (or, louder and longer, a landing) on one surface; the variant shifts its detail.</summary>
    private static void Step(Synth s, string surface, float weight, int variant)
    {
        // Variants are centred on 2.5: variant 1 gives 0.91 and variant 4 gives 1.09, each with up
        // to 0.03 of random change.
        float pitch = 1f + 0.06f * (variant - 2.5f) + s.Random.Range(-0.03f, 0.03f);
        // A delay of 5 to 15 ms before the foot lands, so that steps do not fall in exact time.
        float heel = s.Random.Range(0.005f, 0.015f);
        var thud = new Osc(s.SampleRate);
        var bp = new Svf(s.SampleRate);
        var lp = new OnePole(1000f, s.SampleRate);
        switch (surface)
        {
            case "stone" or "default":
                // Here weight stretches the decay and not the level, since Build sets the final
                // peak anyway. The thud's decay grows from 15 ms for a step to 33 ms for a
                // landing.
                s.Add(heel, 0.2f, t => thud.Sine(110f * pitch) * Decay(t, 0.015f * weight) * 0.6f);
                s.Add(heel, 0.2f, t => bp.Band(s.Noise(), 1900f * pitch, 1.5f) * Decay(t, 0.018f * weight, 0.001f) * 1.2f);
                Grains(s, heel + 0.02f, 0.05f, 3, 2500f, 4000f, 0.3f);
                break;
            case "dirt":
                s.Add(heel, 0.25f, t => lp.Low(s.Noise()) * Decay(t, 0.03f * weight, 0.003f) * 1.8f);
                s.Add(heel, 0.2f, t => thud.Sine(80f * pitch) * Decay(t, 0.02f * weight) * 0.5f);
                Grains(s, heel, 0.12f, 8, 900f, 2500f, 0.35f);
                break;
            case "grass" or "foliage":
                {
                    float len = surface == "foliage" ? 0.4f : 0.18f;
                    var hp = new OnePole(2500f, s.SampleRate);
                    // The sine flutters the loudness about 22 times a second, like blades brushing
                    // past. Weight raises this layer against the thud below instead of making it
                    // longer.
                    s.Add(heel, len, t => hp.High(s.Noise()) * Bump(t, len) * (0.6f + 0.4f * MathF.Sin(t * 140f * pitch)) * 0.8f * weight);
                    s.Add(heel, 0.15f, t => thud.Sine(70f * pitch) * Decay(t, 0.02f) * 0.35f);
                    break;
                }
            case "gravel":
                // Weight extends both the span and the number of grains, which keeps their
                // density: 30 grains in 0.14 s for a step, 66 in about 0.31 s for a landing.
                Grains(s, heel, 0.14f * weight, (int)(30 * weight), 1200f, 5000f, 0.7f);
                s.Add(heel, 0.15f, t => lp.Low(s.Noise()) * Decay(t, 0.03f * weight) * 0.8f);
                break;
            case "sand":
                // Opens the shared low-pass beyond its usual 1000 Hz; it must be set before the
                // layer that uses it is added.
                lp.Cutoff = 1400f;
                s.Add(heel, 0.25f, t => lp.Low(s.Noise()) * Bump(t, 0.16f * weight) * 1.4f);
                Grains(s, heel, 0.1f, 6, 3000f, 5000f, 0.12f);
                break;
            case "wood":
                s.Add(heel, 0.25f, t => thud.Sine(170f * pitch) * Decay(t, 0.035f * weight) * 0.9f);
                s.Add(heel, 0.2f, t => bp.Band(s.Noise(), 600f * pitch, 3f) * Decay(t, 0.03f * weight) * 1.5f);
                Click(s, heel + 0.002f, 2500f, 0.3f);
                break;
            case "metal" or "climb":
                {
                    var a = new Osc(s.SampleRate);
                    var b = new Osc(s.SampleRate);
                    var c = new Osc(s.SampleRate);
                    float f = (surface == "climb" ? 620f : 420f) * pitch;
                    float ring = surface == "climb" ? 0.05f : 0.08f;
                    // The partials at 2.71 and 5.4 times the base are not whole multiples, so the
                    // surface rings like struck metal. A climbing sound uses a higher base and a
                    // shorter ring than a metal floor.
                    s.Add(heel, 0.28f, t => (a.Sine(f) + 0.6f * b.Sine(f * 2.71f) + 0.35f * c.Sine(f * 5.4f)) * Decay(t, ring * weight) * 0.5f);
                    Click(s, heel, 3000f, 0.8f);
                    break;
                }
            case "water":
                Splash(s, heel, 0.25f * weight, 0.6f);
                break;
            case "prone":
                Cloth(s, 0.02f, 0.38f, 0.9f);
                s.Add(0.1f, 0.2f, t => lp.Low(s.Noise()) * Bump(t, 0.2f) * 0.5f);
                break;
            // The surface comes straight out of the sound's name, so a new surface needs a case
            // here before a step or landing can use it.
            default:
                throw new InvalidOperationException($"No step recipe for '{surface}'.");
        }
    }

    /// <summary>A bullet (or, heavier and duller, a melee blow) striking one surface.</summary>
    private static void Impact(Synth s, string surface, bool melee, int variant)
    {
        // Variant 2 is the centre here: variants 1, 2 and 3 give 0.92, 1 and 1.08 before the
        // random shift of up to 0.04.
        float p = 1f + 0.08f * (variant - 2f) + s.Random.Range(-0.04f, 0.04f);
        // The dirt case takes its melee level from this factor. Stone, metal, wood and flesh
        // instead lengthen a decay for melee, and metal also drops its pitch from 1700 to 700 Hz.
        float g = melee ? 0.8f : 1f;
        var thud = new Osc(s.SampleRate);
        var bp = new Svf(s.SampleRate);
        var lp = new OnePole(800f, s.SampleRate);
        switch (surface)
        {
            case "default" or "dirt":
                s.Add(0f, 0.3f, t => lp.Low(s.Noise()) * Decay(t, 0.04f, 0.001f) * 2.2f * g);
                s.Add(0f, 0.2f, t => thud.Sine(90f * p) * Decay(t, 0.03f) * 0.7f);
                Grains(s, 0.01f, 0.3f, 14, 800f, 2600f, 0.35f);
                break;
            case "stone":
                s.Add(0f, 0.2f, t => bp.Band(s.Noise(), 2600f * p, 1.5f) * Decay(t, melee ? 0.03f : 0.012f, 0.0005f) * 1.8f);
                s.Add(0f, 0.2f, t => thud.Sine(140f * p) * Decay(t, 0.02f) * 0.5f);
                Grains(s, 0.02f, 0.35f, 10, 2500f, 5000f, 0.35f);
                break;
            case "metal":
                {
                    var a = new Osc(s.SampleRate);
                    var b = new Osc(s.SampleRate);
                    float f = (melee ? 700f : 1700f) * p;
                    Click(s, 0f, 4000f, 1f);
                    s.Add(0f, 0.45f, t => (a.Sine(f) + 0.7f * b.Sine(f * 1.58f)) * Decay(t, melee ? 0.1f : 0.07f) * 0.6f);
                    // Only bullets of variant 3 get the extra layer, which keeps it an occasional
                    // effect.
                    if (!melee && variant == 3)
                    {
                        // A ricochet whine falling away.
                        var r = new Osc(s.SampleRate);
                        // The tone falls from 3200 Hz to 2320 Hz at the end of its 0.4 s.
                        s.Add(0.02f, 0.4f, t => r.Sine(3200f - 2200f * t) * Bump(t, 0.4f) * 0.35f);
                    }
                    break;
                }
            case "wood":
                s.Add(0f, 0.3f, t => thud.Sine(230f * p) * Decay(t, melee ? 0.05f : 0.03f) * 1f);
                s.Add(0f, 0.25f, t => bp.Band(s.Noise(), 900f * p, 2.5f) * Decay(t, 0.03f) * 1.5f);
                Grains(s, 0.005f, 0.15f, 8, 1500f, 3500f, 0.4f);
                break;
            case "water":
                Splash(s, 0f, 0.35f, 0.8f);
                break;
            case "glass":
                Click(s, 0f, 5000f, 1f);
                Grains(s, 0.005f, 0.4f, 26, 3500f, 8000f, 0.6f);
                break;
            case "flesh":
                s.Add(0f, 0.3f, t => lp.Low(s.Noise()) * Decay(t, melee ? 0.05f : 0.03f, 0.001f) * 2f);
                s.Add(0f, 0.25f, t => thud.Sine(85f * p) * Decay(t, 0.04f) * 0.9f);
                // The band falls from 1400 to 800 Hz across the window. A longer window or a
                // steeper slope would need a check that the frequency stays above zero.
                s.Add(0.01f, 0.2f, t => bp.Band(s.Noise(), 1400f - 3000f * t, 3f) * Bump(t, 0.15f) * 0.6f);
                break;
            default:
                throw new InvalidOperationException($"No impact recipe for '{surface}'.");
        }
    }

    private static void ShellDrop(Synth s, float hz, float gain)
    {
        // Three bounces, each quicker and quieter than the last.
        float at = 0.01f, gap = 0.11f, g = gain;
        // The bounces start at 0.01, 0.12 and 0.186 s with gains of 1, 0.55 and about 0.3 times
        // the given gain.
        for (int i = 0; i < 3; i++)
        {
            Ping(s, at, hz * s.Random.Range(0.95f, 1.05f), 0.02f, g);
            at += gap;
            gap *= 0.6f;
            g *= 0.55f;
        }
    }

    private static void Explosion(Synth s, int variant)
    {
        var hp = new OnePole(1500f, s.SampleRate);
        s.Add(0f, 0.15f, t => hp.High(s.Noise()) * Decay(t, 0.02f, 0.0005f) * 1.2f);
        var lp = new Svf(s.SampleRate);
        // The cutoff closes from 1920 Hz towards a floor of 120 Hz and is near 268 Hz after one
        // second, so the blast turns into a rumble. Higher variants rumble longer, by 0.1 s of
        // decay each.
        s.Add(0f, s.Seconds, t => lp.Lowpass(s.Noise(), 1800f * MathF.Exp(-t * 2.5f) + 120f, 0.8f) * Decay(t, 0.45f + 0.1f * variant, 0.004f) * 2.4f);
        var o = new Osc(s.SampleRate);
        // The pitch sinks from 82 Hz towards 22 Hz; the constant part keeps it from dropping to
        // zero.
        s.Add(0f, 1.5f, t => o.Sine(60f * MathF.Exp(-t * 1.2f) + 22f) * Decay(t, 0.3f, 0.003f) * 1.2f);
        Grains(s, 0.05f, 1.6f, 70, 500f, 3500f, 0.35f);
    }

    /// <summary>
    /// Noise falling from 2500 to 900 Hz, with bubbles in proportion to the length: 30 for 1 s, and
    /// 7 for 0.25 s because the cast cuts off the fraction. The length is a divisor and must be
    /// above zero.
    /// </summary>
    private static void Splash(Synth s, float at, float length, float gain)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, length, t => bp.Band(s.Noise(), 900f + 1600f * (1f - t / length), 1.2f) * Decay(t, length * 0.25f, 0.004f) * 1.8f * gain);
        Bubbles(s, at + 0.02f, length * 0.9f, (int)(length * 30f), gain * 0.7f);
    }

    private static void BowRelease(Synth s)
    {
        var o = new Osc(s.SampleRate);
        var o2 = new Osc(s.SampleRate);
        s.Add(0f, 0.4f, t => (o.Triangle(110f) + 0.4f * o2.Sine(220f)) * Decay(t, 0.08f, 0.001f) * 0.8f);
        Click(s, 0f, 1800f, 0.8f);
        Whoosh(s, 0.02f, 0.3f, 800f, 2500f, 0.5f);
    }

    private static void GlassBreak(Synth s)
    {
        Click(s, 0f, 5000f, 1.2f);
        var hp = new OnePole(3000f, s.SampleRate);
        s.Add(0f, 0.4f, t => hp.High(s.Noise()) * Decay(t, 0.08f, 0.001f));
        // The shards start within 0.75 s and ring for at most 0.32 s, so the last can end near
        // 1.07 s. A shorter entry would cut them off.
        for (int i = 0; i < 22; i++)
            Ping(s, s.Random.Range(0.01f, 0.75f), s.Random.Range(2500f, 7000f), s.Random.Range(0.01f, 0.04f), s.Random.Range(0.1f, 0.4f));
    }

    /// <summary>A short vocal sound: pitch glides from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Grunt(Synth s, float from, float to, float length, (float, float, float) vowel, float growl = 0f)
    {
        // The voice runs 0.05 s beyond the length, and Min holds the pitch at its end value there.
        // The loudness rises in 20 ms and then decays; with a length of 0.3 s about 13% is left
        // when the glide ends.
        s.Voice(0f, length + 0.05f, t => from + (to - from) * MathF.Min(1f, t / length), t => Mix(vowel, VowelUh, t / length),
            t => t < 0.02f ? t / 0.02f : MathF.Exp(-(t - 0.02f) / (length * 0.45f)), 0.25f, growl, 1f);
    }

    private static void Breath(Synth s, float at, float length, float gain, float hz)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(at, length, t => bp.Band(s.Noise(), hz + 600f * t / length, 1.2f) * Bump(t, length) * gain);
    }

    private static void TimeWarp(Synth s, bool enter)
    {
        float len = s.Seconds;
        var bp = new Svf(s.SampleRate);
        var o = new Osc(s.SampleRate);
        s.Add(t =>
        {
            // k runs from 0 to 1 on entering and from 1 to 0 on leaving, so one formula serves
            // both directions. Entering sweeps the noise from 3000 to 210 Hz and the tone from 500
            // to 80 Hz.
            float k = enter ? t / len : 1f - t / len;
            // Raising to a power gives equal ratios in equal times, which the ear takes as a
            // steady glide.
            float hz = 3000f * MathF.Pow(0.07f, k);
            return bp.Band(s.Noise(), hz, 2f) * Bump(t, len) * 0.9f + o.Sine(500f * MathF.Pow(0.16f, k)) * Bump(t, len) * 0.4f;
        });
    }

    private static void ZombieGroan(Synth s, int variant)
    {
        float len = s.Seconds - 0.05f;
        float f0 = 68f + 7f * variant;
        var a = variant % 2 == 0 ? VowelO : VowelUh;
        // Using the variant as a phase offset makes the groans waver differently. Variant 4 also
        // loses 35% of its pitch on the way, from a base of 96 Hz down to about 62 Hz.
        s.Voice(0f, len, t => f0 * (1f + 0.1f * MathF.Sin(t * 5f + variant)) * (variant == 4 ? 1f - 0.35f * t / len : 1f),
            t => Mix(a, VowelA, 0.5f + 0.5f * MathF.Sin(t * 2.2f + variant)), t => Bump(t, len) * (0.8f + 0.2f * MathF.Sin(t * 13f)), 0.45f, 0.6f, 1f);
    }

    private static void ZombieRoar(Synth s, int variant, float length, float brightness)
    {
        float f0 = 95f + 10f * variant;
        // The pitch climbs by half during the first 30% of the roar and is then held: variant 1
        // goes from 105 to about 158 Hz, with a fast tremble of 5% on top. Brightness moves the
        // first two formants and leaves the third alone.
        s.Voice(0f, length, t => f0 * (1f + 0.5f * MathF.Min(1f, t / (length * 0.3f))) * (1f + 0.05f * MathF.Sin(t * 31f)),
            _ => (VowelA.F1 * brightness, VowelA.F2 * brightness, VowelA.F3), t => Bump(t, length), 0.7f, 0.8f, 1f);
        var lp = new OnePole(1200f, s.SampleRate);
        s.Add(0f, length, t => lp.Low(s.Noise()) * Bump(t, length) * 0.5f);
    }

    /// <summary>Gibberish speech: <paramref name="syllables"/> syllables on shifting vowels, shouted.</summary>
    private static void Speech(Synth s, float f0, int syllables, float length, int seed)
    {
        var vowels = new[] { VowelA, VowelE, VowelO, VowelI, VowelUh };
        float syl = length / syllables;
        // A separate random stream, seeded by the caller, keeps the vowel sequence the same
        // whatever the kit seed is.
        var r = new GameRandom((ulong)seed);
        // One more vowel than syllables, because syllable i glides from picks[i] to picks[i + 1].
        var picks = new (float, float, float)[syllables + 1];
        for (int i = 0; i <= syllables; i++)
            picks[i] = vowels[r.Range(0, vowels.Length)];
        s.Voice(0f, length + 0.05f, t => f0 * (1.15f - 0.25f * t / length) * (1f + 0.06f * MathF.Sin(t * 20f)),
            t =>
            {
                // The voice runs 0.05 s past the length, where the division can reach the syllable
                // count. With 3 syllables in 0.55 s, t = 0.59 gives 3; Min turns it into 2, so
                // that i + 1 stays inside picks.
                int i = Math.Min(syllables - 1, (int)(t / syl));
                return Mix(picks[i], picks[i + 1], (t - i * syl) / syl);
            },
            t =>
            {
                // The envelope starts again with each syllable, which separates them. Past the
                // length it is forced to zero, or the extra 0.05 s would begin one more syllable.
                float local = t % syl;
                return Bump(local, syl) * (t < length ? 1f : 0f);
            }, 0.2f, 0f, 1f);
        // Consonant bursts at each syllable start.
        for (int i = 0; i < syllables; i++)
            Click(s, i * syl + 0.01f, 3500f, 0.25f);
    }

    private static void Squish(Synth s)
    {
        var bp = new Svf(s.SampleRate);
        s.Add(0f, 0.35f, t => bp.Band(s.Noise(), 1600f - 3500f * t, 4f) * Bump(t, 0.3f) * 1.2f);
        var lp = new OnePole(500f, s.SampleRate);
        s.Add(0f, 0.2f, t => lp.Low(s.Noise()) * Decay(t, 0.03f) * 1.5f);
    }

    private static void Typing(Synth s)
    {
        // Irregular key strokes; none crosses the loop point.
        float at = 0.02f;
        // Without the overlap, s.Seconds is the loop length, and the further 0.05 s leaves room
        // for the 40 ms tone. A stroke in the overlap would be mixed into the loop's start. Each
        // pass moves on by at least 0.07 s, so the loop ends.
        while (at < s.Seconds - LoopOverlap - 0.05f)
        {
            Click(s, at, s.Random.Range(1800f, 3200f), s.Random.Range(0.5f, 1f));
            var o = new Osc(s.SampleRate);
            float hz = s.Random.Range(300f, 450f);
            s.Add(at, 0.04f, t => o.Sine(hz) * Decay(t, 0.008f) * 0.25f);
            at += s.Random.Range(0.07f, 0.16f);
        }
    }

    private static void Horn(Synth s)
    {
        var a = new Osc(s.SampleRate);
        var b = new Osc(s.SampleRate);
        var lp = new OnePole(2000f, s.SampleRate);
        float len = s.Seconds - 0.05f;
        // The 20 ms rise and 50 ms fall keep the loud saw waves from clicking at either end.
        s.Add(0f, len, t => lp.Low(a.Saw(400f) + b.Saw(500f)) * (t < 0.02f ? t / 0.02f : 1f) * (t > len - 0.05f ? (len - t) / 0.05f : 1f) * 0.6f);
    }

    private static void Underwater(Synth s)
    {
        var lp = new Svf(s.SampleRate);
        var mod = new Osc(s.SampleRate);
        // The cutoff drifts between 180 and 340 Hz once in 4 s. Loop lengths that are a multiple
        // of 4 s bring this drift back to the same point at the seam.
        s.Add(t => lp.Lowpass(s.Noise(), 260f + 80f * mod.Sine(0.25f), 0.7f) * 2f);
        Bubbles(s, 0f, s.Seconds - LoopOverlap, 18, 0.25f);
    }

    private static void City(Synth s)
    {
        var lp = new Svf(s.SampleRate);
        var swell = new Osc(s.SampleRate);
        var swell2 = new Osc(s.SampleRate);
        // The two swells take 8 s and 8/3 s, and the wind below takes 4 s, so 8 s is the shortest
        // loop in which they all complete whole cycles. Changing one rate can make the loudness or
        // tone shift at the seam.
        s.Add(t => lp.Lowpass(s.Noise(), 380f + 120f * swell.Sine(0.125f), 0.7f) * (0.8f + 0.2f * swell2.Sine(0.375f)) * 1.5f);
        var wind = new Svf(s.SampleRate);
        var w = new Osc(s.SampleRate);
        s.Add(t => wind.Band(s.Noise(), 700f + 200f * w.Sine(0.25f), 2f) * 0.12f);
        // A car passing and a distant horn.
        var pass = new Svf(s.SampleRate);
        s.Add(1.5f, 3f, t => pass.Band(s.Noise(), 500f + 300f * Bump(t, 3f), 1.5f) * Bump(t, 3f) * 0.5f);
        var h1 = new Osc(s.SampleRate);
        var h2 = new Osc(s.SampleRate);
        var hl = new OnePole(900f, s.SampleRate);
        s.Add(5.4f, 0.5f, t => hl.Low(h1.Saw(392f) + h2.Saw(494f)) * Bump(t, 0.5f) * 0.06f);
    }

    private static void Harbour(Synth s)
    {
        var lp = new Svf(s.SampleRate);
        var wave = new Osc(s.SampleRate);
        s.Add(t =>
        {
            // w moves from 0 to 1 with each 4 s wave. Squaring it below keeps the sound dull until
            // near the crest: half way up the cutoff is 525 Hz, at the crest 1200 Hz.
            float w = 0.5f + 0.5f * wave.Sine(0.25f);
            return lp.Lowpass(s.Noise(), 300f + 900f * w * w, 0.7f) * (0.3f + 0.7f * w) * 1.4f;
        });
        // Gulls: a few falling cries.
        foreach (var at in new[] { 1.2f, 1.7f, 5.1f })
        {
            var o = new Osc(s.SampleRate);
            s.Add(at, 0.35f, t => o.Sine(1900f - 900f * t / 0.35f) * Bump(t, 0.35f) * 0.12f);
        }
    }

    private static void Night(Synth s)
    {
        var lp = new Svf(s.SampleRate);
        s.Add(t => lp.Lowpass(s.Noise(), 200f, 0.7f) * 0.6f);
        // Crickets: trains of short chirps at 4.4 kHz.
        for (float at = 0.1f; at < s.Seconds - LoopOverlap - 0.3f; at += 0.9f)
        {
            // Four chirps of 30 ms, 50 ms apart, are over 0.18 s after the train starts. That fits
            // in the 0.3 s which the outer loop keeps free before the loop point.
            for (int i = 0; i < 4; i++)
            {
                var o = new Osc(s.SampleRate);
                s.Add(at + i * 0.05f, 0.03f, t => o.Sine(4400f) * Bump(t, 0.03f) * 0.1f);
            }
        }
    }

    private static void Alarm(Synth s)
    {
        var o = new Osc(s.SampleRate);
        var lp = new OnePole(3000f, s.SampleRate);
        // Alternates 880 and 660 Hz each quarter second. One oscillator plays both, so its phase
        // carries on across the change, and each stretch holds a whole number of cycles (220 and
        // 165).
        s.Add(t => lp.Low(o.Square((t % 0.5f) < 0.25f ? 880f : 660f)) * 0.5f);
    }

    private static void Helicopter(Synth s)
    {
        // Blade slaps at 6 per second (a whole number per loop) over a turbine whine.
        var lp = new OnePole(600f, s.SampleRate);
        s.Add(t =>
        {
            // Position within the current slap, from 0 up to 1: at t = 0.25 s it is 0.5. Below,
            // the loudness rises over the first fortieth, about 4 ms, and has almost vanished
            // before the next slap.
            float ph = t * 6f - MathF.Floor(t * 6f);
            return lp.Low(s.Noise()) * MathF.Min(1f, ph * 40f) * MathF.Exp(-ph * 7f) * 3f;
        });
        var o = new Osc(s.SampleRate);
        s.Add(t => o.Sine(1200f) * 0.03f);
        var th = new Osc(s.SampleRate);
        // The 18 Hz throb is exactly three times the slap rate, so the two stay in step.
        s.Add(t => th.Sine(18f) * 0.2f);
    }

    private static void Engine(Synth s)
    {
        var a = new Osc(s.SampleRate);
        var b = new Osc(s.SampleRate);
        var lp = new OnePole(500f, s.SampleRate);
        // The square wave lies an octave above the 45 Hz saw, and both complete whole cycles in a
        // loop of whole seconds. The noise goes through the same low-pass, so it adds roughness
        // without hiss.
        s.Add(t => lp.Low(a.Saw(45f) + 0.5f * b.Square(90f) + 0.3f * s.Noise()) * 0.8f);
    }
}
