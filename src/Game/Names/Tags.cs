using GrimQuarter.Engine.Rendering;

namespace GrimQuarter.Game.Names;

/// <summary>Every tag the game sets or looks for, spelt as scene look-ups expect them.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string MainCamera = Camera.MainCameraTag;
    public const string LevelManager = "levelManager";

    /// <summary>What the use action can take or work.</summary>
    public const string Usable = "Usable";

    // Surface tags: they choose impact effects, decals and footsteps.
    public const string Dirt = "Dirt";
    public const string Metal = "Metal";
    public const string Wood = "Wood";
    public const string Water = "Water";
    public const string Glass = "Glass";
    public const string Flesh = "Flesh";
    public const string Stone = "Stone";

    // Ground that only the footsteps tell apart.
    public const string Sand = "Sand";
    public const string Gravel = "Gravel";
    public const string Grass = "Grass";

    // Objects that a hit leaves without a bullet hole.
    public const string NoHitMark = "NoHitMark";
    public const string PickUp = "PickUp";

    /// <summary>Every tag above, for the lint test.</summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        Untagged, Player, MainCamera, LevelManager, Usable,
        Dirt, Metal, Wood, Water, Glass, Flesh, Stone, Sand, Gravel, Grass, NoHitMark, PickUp,
    };

    public static readonly IReadOnlySet<string> Surfaces = new HashSet<string>(StringComparer.Ordinal)
    {
        Dirt, Metal, Wood, Water, Glass, Flesh, Stone,
    };
}
