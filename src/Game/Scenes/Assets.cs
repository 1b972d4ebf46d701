using System.Collections.Concurrent;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Scenes;

/// <summary>
/// The content kit as scenes use it: sprites for widgets (plain or nine-sliced) made once per run
/// from the generated textures, and the kit's playable clips, shared by every scene.
/// </summary>
public static class Assets
{
    private static readonly ConcurrentDictionary<(string Name, float Border), Sprite?> SpriteCache = new();

    /// <summary>The interface sprite of that name, or null when the kit has none (the widget then draws plain).</summary>
    public static Sprite? Sprite(string name) => SlicedSprite(name, 0f);

    /// <summary>The sprite cut for nine-slicing with the same border on every side.</summary>
    public static Sprite? SlicedSprite(string name, float border) => SpriteCache.GetOrAdd((name, border), static key =>
        ContentKit.Shared.Sprites.TryGetValue(key.Name, out var tex)
            ? new Sprite(tex, borders: key.Border > 0f ? SpriteBorders.All(key.Border) : default, name: key.Name)
            : null);

    /// <summary>The sound of that name as a clip, or null when the kit has none.</summary>
    public static SoundClip? Sound(string name) => ContentKit.Shared.Clips.GetValueOrDefault(name);
}
