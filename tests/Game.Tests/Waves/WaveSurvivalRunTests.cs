/*
 * Plays ten survival waves in a full mission with NPCSpawner doing the spawning. After the
 * briefing the test steps frame by frame and calls KillSpawned in each one until the manager's
 * wave number moves on. What was spawned, and what the readout says, is compared with a WaveTable
 * built separately.
 */
using System.Numerics;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Gameplay;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Waves;

public class WaveSurvivalRunTests
{
    /// <summary>Kills what the spawners made through its damage entry, as the player's shots would.</summary>
    private static void KillSpawned(MissionFixture f, WaveManager waves)
    {
        var from = f.Controller.player!.Placement.Position;
        foreach (var s in waves.NpcSpawners.Cast<NPCSpawner>())
        {
            // Going from the end keeps the indexes still to be visited valid if a death takes its
            // entry out of the list.
            for (int i = s.npcs.Count - 1; i >= 0; i--)
            {
                // One point more than the hit points left, so a single call is meant to kill. The
                // added UnitY keeps the direction from being zero length when both positions
                // coincide.
                if (s.npcs[i].characterDamageComponent is { TakesHits: true } d)
                    d.ApplyDamage(d.hitPoints + 1f, Vector3.Normalize(d.Placement.Position - from + Vector3.UnitY), from, f.Controller.playerWeapons!.Placement, isPlayer: true, isExplosion: false);
            }
        }
    }

    [Fact]
    public void Ten_waves_with_a_player_that_kills_what_spawns_follow_the_table_and_no_spawner_exceeds_its_live_limit()
    {
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.GameType, 2));
        var waves = f.Scene.Find(GameModeStages.WaveManagerName, includeInactive: true)!.GetComponent<WaveManager>()!;
        f.Host.StepSeconds(2);
        Assert.False(waves.IsActiveAndEnabled); // the warm-up waits for the briefing
        f.ConfirmBriefing();
        var player = f.Controller.player!.GetComponent<FPSPlayer>()!;
        player.vitals.invulnerable = true;
        f.Host.Step();
        Assert.Equal(1, waves.waveNumber);
        Assert.Equal(3, waves.NpcSpawners.Count);
        Assert.True(player.waveUiObj!.ActiveInHierarchy);
        Assert.False(f.Shows("Timer Chip")); // no countdown in this mode
        waves.warmupTime = 2f;
        // The first countdown is already running, so a new warmupTime alone would only shorten
        // later ones.
        waves.countDown = MathF.Min(waves.countDown, 2f);

        // Only the counts are read from this table, so it needs no templates.
        var table = WaveTable.Build(null, null, null);
        var spawners = waves.NpcSpawners.Cast<NPCSpawner>().ToArray();
        var seen = new List<int>();
        for (int wave = 1; wave <= 10; wave++)
        {
            Assert.Equal(wave, waves.waveNumber);
            seen.Add(waves.waveNumber);
            var counts = Counts(table[wave - 1]);
            Assert.Equal(counts.Sum(), waves.NpcsToSpawn);
            Assert.Equal(WaveText.Text(wave, counts.Sum()), player.waveUiObj!.GetComponent<Engine.UI.TextLabel>()!.Text);
            int[] spawned = new int[3];
            bool done = f.Host.StepUntil(() =>
            {
                for (int i = 0; i < 3; i++)
                {
                    Assert.True(spawners[i].npcs.Count <= spawners[i].maxActiveNpcs, $"wave {wave} spawner {i}: {spawners[i].npcs.Count} alive");
                    // Keeps the highest amount seen, because the spawner's own figure may already
                    // have started over in the frame where the wave changes.
                    spawned[i] = Math.Max(spawned[i], spawners[i].spawnedNpcAmt);
                }
                // Returns before KillSpawned, so the new wave is not touched before its own
                // checks.
                if (waves.waveNumber != wave)
                    return true;
                KillSpawned(f, waves);
                return false;
            }, 60 * 240);
            Assert.True(done, $"wave {wave} never ended: {waves.killedNpcs} of {waves.NpcsToSpawn} killed");
            Assert.Equal(counts, spawned);
            if (wave < 10)
                f.Host.Step();
        }
        Assert.Equal(1, waves.waveNumber); // the table starts over
        Assert.Equal(Enumerable.Range(1, 10), seen);
        Assert.False(f.Shows("Complete Panel"));
    }

    private static int[] Counts(WaveRow row) => [.. row.NpcCounts];
}
