using GrimQuarter.Engine;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Enemies;

/// <summary>The spawner as the wave manager drives it: rewritten before each wave, let go at its start, and told of each death.</summary>
public partial class NPCSpawner : IWaveSpawner
{
    /// <summary>The wave manager told of the deaths of what this spawner made; none outside wave survival.</summary>
    public WaveManager? waveManager;

    public void PrepareWave(Template? template, int count, int load, float delay, WaveManager manager)
    {
        waveManager = manager;
        npcPrefab = template;
        npcsToSpawn = count;
        maxActiveNpcs = load;
        spawnDelay = delay;
        pauseSpawning = true;
        spawnedNpcAmt = 0;
        huntPlayer = true;
        unlimitedSpawning = false;
        // Each wave's first comes as soon as it is let go, however recent the last wave's last.
        spawnTime = -1024f;
    }

    public void ReleaseWave() => pauseSpawning = false;

    private void CountForWave()
    {
        if (waveManager is { IsActiveAndEnabled: true } manager)
            manager.CountKill();
    }
}
