using System.Collections.Concurrent;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes;

/// <summary>
/// The content kit as scenes use it: sprites for widgets and playable clips, made once per run
/// from the generated textures and sounds and shared by every scene.
/// </summary>
public static class Assets
{
    private static readonly ConcurrentDictionary<string, Sprite?> SpriteCache = new();
    private static readonly ConcurrentDictionary<string, SoundClip?> SoundCache = new();

    /// <summary>The interface sprite of that name, or null when the kit has none (the widget then draws plain).</summary>
    public static Sprite? Sprite(string name) => SpriteCache.GetOrAdd(name, static n =>
        ContentKit.Shared.Sprites.TryGetValue(n, out var tex) ? new Sprite(tex, name: n) : null);

    /// <summary>The sound of that name as a clip, or null when the kit has none.</summary>
    public static SoundClip? Sound(string name) => SoundCache.GetOrAdd(name, static n =>
        ContentKit.Shared.Sounds.TryGetValue(n, out var pcm) ? SoundClip.FromSamples(n, pcm.Samples, pcm.SampleRate, pcm.Channels) : null);
}
