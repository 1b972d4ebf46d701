using System.Numerics;

namespace GrimQuarter.Engine.Audio;

/// <summary>
/// Plays clips from its object's position through the app's mixer. One main clip (play, play at an
/// audio-clock time, pause, stop, loop) plus any number of overlapping one-shots. Volume, pitch and
/// position are passed to the mixer as they change and again each frame in the audio step.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Room for the overlapping one-shots of a fast gun from the start (a rifleman's shots ring
    // longer than five shots take), so that they do not grow it mid-game.
    private readonly List<(VoiceHandle Voice, float Scale)> oneShots = new(8);
    private VoiceHandle main;
    private bool paused;
    private double pendingStartSeconds;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private bool loop;

    /// <summary>The clip that Play and PlayScheduled start. Changing it does not stop what plays.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>0…1.</summary>
    public float Volume { get => volume; set { volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>Playback speed, 0…3: 0.5 is an octave down and twice as long; 0 holds the sound silent.</summary>
    public float Pitch { get => pitch; set { pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f); Refresh(); } }

    /// <summary>0 plays centred at full volume wherever the source is; 1 is fully positional.</summary>
    public float SpatialBlend { get => spatialBlend; set { spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>Full volume up to this distance.</summary>
    public float MinDistance { get => minDistance; set { minDistance = float.IsNaN(value) ? 0f : MathF.Max(0f, value); Refresh(); } }

    /// <summary>Silent from this distance on; between the two the level falls linearly in decibels.</summary>
    public float MaxDistance { get => maxDistance; set { maxDistance = float.IsNaN(value) ? 0f : MathF.Max(0f, value); Refresh(); } }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (ObjectOrNull != null && !IsDestroyed)
                Mixer.SetLoop(main, value);
        }
    }

    /// <summary>Plays the clip each time the source becomes enabled (creation included).</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>The main clip or a one-shot is playing or scheduled, and the source is not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused || ObjectOrNull == null)
                return false;
            if (Mixer.IsActive(main))
                return true;
            foreach (var (voice, _) in oneShots)
            {
                if (Mixer.IsActive(voice))
                    return true;
            }
            return false;
        }
    }

    public bool IsPaused => paused;

    /// <summary>Position in the main clip in seconds; set before Play it is where Play starts.</summary>
    public double Time
    {
        get => ObjectOrNull != null && Mixer.IsActive(main) ? Mixer.GetPosition(main) : pendingStartSeconds;
        set
        {
            pendingStartSeconds = Math.Max(0d, value);
            if (ObjectOrNull != null)
                Mixer.SetPosition(main, pendingStartSeconds);
        }
    }

    private AudioMixer Mixer => Scene.Audio;

    /// <summary>Starts the clip from the beginning (or from <see cref="Time"/> if set), stopping the clip that played.</summary>
    public void Play() => StartMain(0);

    /// <summary>Starts the clip exactly at an audio-clock time (<see cref="AudioMixer.Time"/>); a time already past starts it now.</summary>
    public void PlayScheduled(double audioTime) => StartMain(Mixer.FrameAt(audioTime));

    /// <summary>Plays a clip once over whatever plays, with this source's settings and volume × volumeScale.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled)
            return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        Scene.AudioGains(this, volume * scale, out float l, out float r);
        var voice = Mixer.Play(clip, l, r, pitch);
        if (voice.IsNone)
            return;
        if (paused)
            Mixer.SetPaused(voice, true);
        PruneOneShots();
        oneShots.Add((voice, scale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        paused = false;
        if (ObjectOrNull == null)
            return;
        Mixer.StopVoice(main);
        main = VoiceHandle.None;
        foreach (var (voice, _) in oneShots)
            Mixer.StopVoice(voice);
        oneShots.Clear();
    }

    /// <summary>Freezes the clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable()
    {
        if (PlayOnCreate)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Hands the current volume, pitch and position to the mixer; the scene's audio step calls it each frame.</summary>
    internal void Refresh()
    {
        if (ObjectOrNull == null || IsDestroyed)
            return;
        if (!main.IsNone)
        {
            if (Mixer.IsActive(main))
            {
                Scene.AudioGains(this, volume, out float l, out float r);
                Mixer.SetGains(main, l, r);
                Mixer.SetPitch(main, pitch);
            }
            else
            {
                main = VoiceHandle.None;
                pendingStartSeconds = 0d;
            }
        }
        if (oneShots.Count == 0)
            return;
        PruneOneShots();
        for (int i = 0; i < oneShots.Count; i++)
        {
            var (voice, scale) = oneShots[i];
            Scene.AudioGains(this, volume * scale, out float l, out float r);
            Mixer.SetGains(voice, l, r);
            Mixer.SetPitch(voice, pitch);
        }
    }

    private void StartMain(long startFrame)
    {
        if (Clip == null || !IsActiveAndEnabled)
            return;
        Mixer.StopVoice(main);
        paused = false;
        foreach (var (voice, _) in oneShots)
            Mixer.SetPaused(voice, false);
        Scene.AudioGains(this, volume, out float l, out float r);
        main = Mixer.Play(Clip, l, r, pitch, loop, startFrame, pendingStartSeconds);
        pendingStartSeconds = 0d;
    }

    private void SetPaused(bool value)
    {
        if (paused == value || ObjectOrNull == null)
            return;
        paused = value;
        Mixer.SetPaused(main, value);
        foreach (var (voice, _) in oneShots)
            Mixer.SetPaused(voice, value);
    }

    private void PruneOneShots()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Mixer.IsActive(oneShots[i].Voice))
                oneShots.RemoveAt(i);
        }
    }

    internal Vector3 WorldPosition => Placement.Position;
}
