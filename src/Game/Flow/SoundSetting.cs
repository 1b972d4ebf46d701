using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// The player's sound on/off, kept under "Sound" (1 on, 0 off; a fresh install has sound on) and
/// applied to the mixer's mute, which the game's own volume changes for pauses and panels never touch.
/// </summary>
public static class SoundSetting
{
    public static bool IsOn(AppHost app) => !app.Store.HasKey(SaveKeys.Sound) || app.Store.GetInt(SaveKeys.Sound) != 0;

    /// <summary>Makes the mixer follow the stored choice (at start-up, and whenever the choice changes).</summary>
    public static void Apply(AppHost app) => app.Audio.Muted = !IsOn(app);

    public static void Set(AppHost app, bool on)
    {
        app.Store.SetInt(SaveKeys.Sound, on ? 1 : 0);
        Apply(app);
    }
}
