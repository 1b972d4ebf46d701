using GrimQuarter.Engine;

namespace GrimQuarter.Desktop.Audio;

/// <summary>Feeds the engine's mixer to the sound device.</summary>
internal static class AudioOutput
{
    /// <summary>After the window exists. With no device the game runs silent and says so once.</summary>
    public static void Start(AppHost app) { }

    /// <summary>Once per frame, after the frame ran.</summary>
    public static void Pump(AppHost app) { }

    public static void Stop() { }
}
