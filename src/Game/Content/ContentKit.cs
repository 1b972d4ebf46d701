using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Content;

/// <summary>
/// All generated content of one run: surface textures, interface sprites and sounds. Made once
/// at start-up and shared read-only (nothing in it changes after generation), so scenes loaded
/// later reuse the same pictures and clips.
/// </summary>
public sealed class ContentKit
{
    /// <summary>The seed of the shipped look; a different seed gives a different but equally valid kit.</summary>
    public const uint DefaultSeed = 20261222;

    private static readonly Lazy<ContentKit> shared = new(() => Generate(DefaultSeed), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The kit of this run, generated on first use.</summary>
    public static ContentKit Shared => shared.Value;

    private ContentKit(uint seed, Dictionary<string, Texture> textures, Dictionary<string, Texture> sprites, Dictionary<string, PcmSound> sounds)
    {
        Seed = seed;
        Textures = textures;
        Sprites = sprites;
        Sounds = sounds;
        var clips = new Dictionary<string, SoundClip>(sounds.Count, StringComparer.Ordinal);
        foreach (var (name, s) in sounds)
        {
            var clip = s.ToClip();
            clip.Group = Settings.SoundGroups.Of(name);
            clips.Add(name, clip);
        }
        Clips = clips;
    }

    public uint Seed { get; }
    public IReadOnlyDictionary<string, Texture> Textures { get; }
    public IReadOnlyDictionary<string, Texture> Sprites { get; }
    public IReadOnlyDictionary<string, PcmSound> Sounds { get; }

    /// <summary>The sounds as engine clips, by <see cref="SoundNames"/>.</summary>
    public IReadOnlyDictionary<string, SoundClip> Clips { get; }

    /// <summary>Builds everything afresh (the three parts in parallel).</summary>
    public static ContentKit Generate(uint seed)
    {
        Dictionary<string, Texture>? textures = null, sprites = null;
        Dictionary<string, PcmSound>? sounds = null;
        Parallel.Invoke(
            () => textures = ProceduralTextures.BuildAll(seed),
            () => sprites = GrimQuarter.Game.Content.Sprites.BuildAll(),
            () => sounds = SoundKit.BuildAll(seed));
        return new ContentKit(seed, textures!, sprites!, sounds!);
    }
}
