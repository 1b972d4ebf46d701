using GrimQuarter.Engine.Audio;

namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    private AudioMixer? audio;

    /// <summary>The app's one mixer; it outlives scene loads so that the audio clock never jumps back.</summary>
    public AudioMixer Audio
    {
        get
        {
            if (audio == null)
            {
                var mixer = new AudioMixer();
                audio = mixer;
                Clock.AudioClockSource = () => mixer.Time;
            }
            return audio;
        }
    }
}
