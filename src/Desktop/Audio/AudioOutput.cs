using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using Raylib_cs;

namespace GrimQuarter.Desktop.Audio;

/// <summary>
/// Feeds the engine's mixer to the sound device through one stream of 32-bit float stereo at the
/// mixer's rate, in fixed blocks: the device holds two blocks, so about 43 ms at 48 kHz are queued.
/// </summary>
internal static unsafe class AudioOutput
{
    private static readonly float[] block = new float[AudioMixer.BlockFrames * 2];
    private static AudioStream stream;
    private static AudioMixer? mixer;
    private static bool deviceOpen;

    /// <summary>After the window exists. With no device the game runs silent and says so once.</summary>
    public static void Start(AppHost app)
    {
        if (mixer != null)
            return; // opening the device twice breaks it: once per run
        mixer = app.Audio;
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            app.Log.Warning("Audio", "No sound device could be opened; the game runs silent and the audio clock follows the frame clock.");
            return;
        }
        deviceOpen = true;
        // The block size must be set before the stream exists, and every update must be exactly one block.
        Raylib.SetAudioStreamBufferSizeDefault(AudioMixer.BlockFrames);
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            app.Log.Warning("Audio", "The sound device refused a float stereo stream; the game runs silent.");
            return;
        }
        Raylib.PlayAudioStream(stream);
        mixer.OutputAttached = true;
        app.Log.Info("Audio", $"Sound output: {mixer.SampleRate} Hz stereo, blocks of {AudioMixer.BlockFrames} frames.");
    }

    /// <summary>Once per frame, after the frame ran: mixes a block for each one the device has played.</summary>
    public static void Pump(AppHost app)
    {
        if (mixer is not { OutputAttached: true })
            return;
        // At most the two blocks the device holds; after a stall the clock resumes rather than racing to catch up.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(block);
            fixed (float* p = block)
                Raylib.UpdateAudioStream(stream, p, AudioMixer.BlockFrames);
        }
    }

    public static void Stop()
    {
        if (mixer != null)
            mixer.OutputAttached = false;
        if (!deviceOpen)
            return;
        if (Raylib.IsAudioStreamValid(stream))
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
