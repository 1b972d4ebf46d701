namespace GrimQuarter.Game.Names;

/// <summary>
/// Every layer number the game uses. Physics switches, camera masks and weapon casts all name
/// their layers here; no other file writes a bare layer number.
/// </summary>
public static class Layers
{
    /// <summary>World geometry and loose objects.</summary>
    public const int World = 0;

    /// <summary>Breakables and other objects that take hits through their own damage entry.</summary>
    public const int Breakable = 1;

    /// <summary>Ignored by the weapon's view-model camera and the weapon's own colliders.</summary>
    public const int IgnoreWeapon = 2;

    /// <summary>The first-person weapon and hands, drawn by their own camera.</summary>
    public const int Weapon = 8;

    /// <summary>Receives no decals (glass panes, thin props).</summary>
    public const int NoDecal = 9;

    /// <summary>Moving obstacles that block sight but are not world geometry.</summary>
    public const int Obstacle = 10;

    /// <summary>The player's own body and colliders.</summary>
    public const int Player = 11;

    /// <summary>Spent shells and debris.</summary>
    public const int Debris = 12;

    /// <summary>Character bodies and body parts.</summary>
    public const int Character = 13;

    /// <summary>The full-screen fade; world re-centring leaves it alone.</summary>
    public const int Fade = 14;

    /// <summary>Water volumes, left out of the shots that continue under water.</summary>
    public const int Water = 18;

    /// <summary>The player's lean collider.</summary>
    public const int Lean = 20;

    /// <summary>Every layer above with its name, for the lint test and debug overlays.</summary>
    public static readonly IReadOnlyDictionary<int, string> All = new Dictionary<int, string>
    {
        [World] = nameof(World),
        [Breakable] = nameof(Breakable),
        [IgnoreWeapon] = nameof(IgnoreWeapon),
        [Weapon] = nameof(Weapon),
        [NoDecal] = nameof(NoDecal),
        [Obstacle] = nameof(Obstacle),
        [Player] = nameof(Player),
        [Debris] = nameof(Debris),
        [Character] = nameof(Character),
        [Fade] = nameof(Fade),
        [Water] = nameof(Water),
        [Lean] = nameof(Lean),
    };
}
