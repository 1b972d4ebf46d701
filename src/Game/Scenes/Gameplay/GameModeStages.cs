using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// The wave table of wave survival: ten rows for three spawners (zombies, fast zombies, armed
/// criminals) that grow in count and mix. After the tenth the table starts over.
/// </summary>
public static class WaveTable
{
    /// <summary>Spawner order of every row.</summary>
    public const int Zombies = 0, FastZombies = 1, Criminals = 2;

    // wave:                 1  2  3  4  5   6   7   8   9   10
    private static readonly int[][] Counts =
    [
        [4, 0, 0], [6, 0, 0], [6, 2, 0], [8, 3, 0], [8, 3, 1],
        [10, 4, 2], [10, 5, 3], [12, 6, 3], [12, 6, 4], [14, 8, 5],
    ];

    private static readonly int[][] Loads =
    [
        [2, 0, 0], [3, 0, 0], [3, 1, 0], [3, 2, 0], [4, 2, 1],
        [4, 2, 1], [4, 3, 2], [5, 3, 2], [5, 3, 2], [6, 4, 3],
    ];

    private static readonly float[][] Delays =
    [
        [4f, 0f, 0f], [4f, 0f, 0f], [3.5f, 5f, 0f], [3.5f, 5f, 0f], [3f, 4.5f, 8f],
        [3f, 4.5f, 7f], [3f, 4f, 7f], [2.5f, 4f, 6f], [2.5f, 3.5f, 6f], [2.5f, 3f, 5f],
    ];

    public static int Count => Counts.Length;

    /// <summary>The rows with the three templates in spawner order.</summary>
    public static WaveRow[] Build(Template? zombie, Template? fastZombie, Template? criminal)
    {
        var rows = new WaveRow[Counts.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new WaveRow
            {
                NpcCounts = [.. Counts[i]],
                NpcLoads = [.. Loads[i]],
                NpcDelay = [.. Delays[i]],
                NpcTypes = [zombie, fastZombie, criminal],
            };
        }
        return rows;
    }
}

/// <summary>
/// Faction war and wave survival run without the mission's countdown and kill threshold: the
/// waves keep coming, and kills between the groups must not pay a mission's reward. Sits on the
/// mode's group, so it acts only when that group is shown.
/// </summary>
public sealed class OpenEndedMode : Behaviour
{
    public LevelManager? controller;
    public CompleteCondition? completion;

    protected override void OnFirstFrame()
    {
        controller?.StopCountdown();
        if (completion != null)
            completion.check = false;
        controller?.timerText?.Object.Placement.Parent?.Object.SetActive(false);
    }
}

/// <summary>Where a mode's characters go in a mission's site: its enemy spots, farthest from the start first.</summary>
public static class ModeSpots
{
    public static List<Vector3> FarthestFirst(MissionSite site, int count)
    {
        var start = site.Start.Position;
        var spots = site.EnemySpots.OrderByDescending(p => Vector3.DistanceSquared(p, start)).ToList();
        if (spots.Count == 0)
            spots.Add(start + new Vector3(0f, 0f, 20f));
        var result = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
            result.Add(spots[i % spots.Count]);
        return result;
    }
}
