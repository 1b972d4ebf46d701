using System.Numerics;
using GrimQuarter.Engine.Audio;

namespace GrimQuarter.Engine;

public sealed partial class Scene
{
    /// <summary>Below this the far end of the distance range is counted as silence.</summary>
    public const float RolloffFloorDecibels = -60f;

    /// <summary>How far a source fully to one side pans: 1 would leave the far ear with nothing.</summary>
    public const float PanWidth = 0.8f;

    private AudioListener? listener;
    private bool warnedNoListener;

    /// <summary>The app's mixer: master volume, the audio clock, voices.</summary>
    public AudioMixer Audio => App.Audio;

    /// <summary>The listener positional sounds are heard from: the first active one, or none.</summary>
    public AudioListener? ActiveListener => listener is { IsActiveAndEnabled: true, IsDestroyed: false } ? listener : FindListener();

    partial void InitAudio() => _ = App.Audio;

    partial void UpdateAudio(float unscaledDeltaTime)
    {
        listener = FindListener();
        var sources = ComponentsOfType<AudioSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsActiveAndEnabled && !s.IsDestroyed)
                s.Refresh();
        }
        if (!App.Audio.OutputAttached)
            App.Audio.AdvanceSilently(unscaledDeltaTime);
    }

    partial void DisposeAudio() => listener = null;

    private AudioListener? FindListener()
    {
        var all = ComponentsOfType<AudioListener>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled && !all[i].IsDestroyed)
                return all[i];
        }
        return null;
    }

    /// <summary>
    /// Per-channel gains of a source at a volume: the distance roll-off and the pan from the
    /// listener's right axis, both weighted by the spatial blend.
    /// </summary>
    internal void AudioGains(AudioSource source, float volume, out float left, out float right)
    {
        float blend = source.SpatialBlend;
        float attenuation = 1f, pan = 0f;
        if (blend > 0f)
        {
            var ears = ActiveListener;
            Vector3 earPos = Vector3.Zero, earRight = Vector3.UnitX;
            if (ears != null)
            {
                earPos = ears.Placement.Position;
                earRight = ears.Placement.Right;
            }
            else if (!warnedNoListener)
            {
                warnedNoListener = true;
                App.Log.Warning("Audio", $"Scene '{Name}' has no active AudioListener; positional sounds are heard from the origin.");
            }
            var offset = source.WorldPosition - earPos;
            float distance = offset.Length();
            attenuation = Rolloff(distance, source.MinDistance, source.MaxDistance);
            if (distance > 1e-4f)
                pan = Vector3.Dot(offset / distance, earRight) * PanWidth;
        }
        float gain = volume * (1f + (attenuation - 1f) * blend);
        pan *= blend;
        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>1 up to minDistance, silent from maxDistance on, linear in decibels between.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
            return 1f;
        if (distance >= maxDistance)
            return 0f;
        float t = (distance - minDistance) / (maxDistance - minDistance);
        return MathF.Pow(10f, RolloffFloorDecibels * t / 20f);
    }
}
