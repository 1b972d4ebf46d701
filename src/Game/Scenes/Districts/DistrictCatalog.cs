using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Scenes.Districts;

/// <summary>The three districts: 1 downtown, 2 the residential quarter, 3 the harbour.</summary>
public static class DistrictCatalog
{
    /// <summary>The environment number of a mission (from the mission table), or 0 for a number outside 1..20.</summary>
    public static int EnvironmentOf(int mission) => Missions.For(mission)?.District ?? 0;

    public static string NameOf(int environment) => environment switch
    {
        1 => Downtown.Name,
        2 => Suburb.Name,
        3 => Harbour.Name,
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "Districts are numbered 1 to 3."),
    };

    /// <summary>The layout of environment 1, 2 or 3 (made on each call; layouts are cheap).</summary>
    public static DistrictLayout Layout(int environment) => environment switch
    {
        1 => Downtown.Build(),
        2 => Suburb.Build(),
        3 => Harbour.Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(environment), environment, "Districts are numbered 1 to 3."),
    };
}
