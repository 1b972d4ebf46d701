using GrimQuarter.Engine.Audio;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Settings;

/// <summary>Which volume slider each generated sound follows: people's voices, the mission's music loop, or effects.</summary>
public static class SoundGroups
{
    private static readonly string[] VoicePrefixes = ["pain_", "die", "gasp", "catch_breath", "zombie_", "criminal_", "ally_", "girl_scream"];

    public static SoundGroup Of(string clipName)
    {
        if (clipName == SoundNames.CityLoop)
            return SoundGroup.Music;
        foreach (var p in VoicePrefixes)
        {
            if (clipName.StartsWith(p, StringComparison.Ordinal))
                return SoundGroup.Voices;
        }
        return SoundGroup.Effects;
    }
}
