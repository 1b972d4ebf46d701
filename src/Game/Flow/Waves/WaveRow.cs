using GrimQuarter.Engine;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// One row of the wave table: for each spawner of the wave manager (index i is its i-th spawner)
/// the template it spawns, how many, how many may live at once, and the seconds between spawns.
/// A spawner past the end of the arrays, or without a template, sits the wave out.
/// </summary>
public sealed class WaveRow
{
    public int[] NpcCounts = [];
    public int[] NpcLoads = [];
    public float[] NpcDelay = [];
    public Template?[] NpcTypes = [];

    /// <summary>What spawner i does in this wave.</summary>
    public (Template? Type, int Count, int Load, float Delay) For(int i)
    {
        var type = i < NpcTypes.Length ? NpcTypes[i] : null;
        int count = type != null && i < NpcCounts.Length ? Math.Max(0, NpcCounts[i]) : 0;
        int load = i < NpcLoads.Length ? NpcLoads[i] : 0;
        float delay = i < NpcDelay.Length ? NpcDelay[i] : 0f;
        return (type, count, load, delay);
    }
}

/// <summary>What the wave manager needs of a spawner.</summary>
public interface IWaveSpawner
{
    /// <summary>
    /// Readies the next wave, paused: this template, so many in all, at most load alive at once, delay
    /// seconds apart; the spawned hunt the player; the count starts from none.
    /// </summary>
    void PrepareWave(Template? template, int count, int load, float delay, WaveManager manager);

    /// <summary>The prepared wave may spawn.</summary>
    void ReleaseWave();
}
