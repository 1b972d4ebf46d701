using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Game.Flow;

/// <summary>A button that sounds a clip each time it is pressed; presses may overlap.</summary>
public sealed class HornSound : Behaviour
{
    public SoundClip? sound;

    private AudioSource? source;

    protected override void OnFirstFrame()
    {
        Object.AddComponent<AudioSource>();
        source = GetComponent<AudioSource>()!;
        source.Clip = sound;
        source.PlayOnCreate = false;
        GetComponent<Button>()?.OnClick.Add(PlaySound);
    }

    public void PlaySound() => source?.PlayOneShot(sound);
}
