namespace GrimQuarter.Game.Names;

/// <summary>The object pool's entries, by index. Index 0 is fixed: one-shot sounds draw from it.</summary>
public static class PoolIndexes
{
    public const int Sounds = 0;
    public const int Tracers = 1;
    public const int Grenades = 2;
    public const int Arrows = 3;
    public const int Shells = 4;

    /// <summary>Every index above with its name, for the lint test.</summary>
    public static readonly IReadOnlyDictionary<int, string> All = new Dictionary<int, string>
    {
        [Sounds] = nameof(Sounds),
        [Tracers] = nameof(Tracers),
        [Grenades] = nameof(Grenades),
        [Arrows] = nameof(Arrows),
        [Shells] = nameof(Shells),
    };
}
