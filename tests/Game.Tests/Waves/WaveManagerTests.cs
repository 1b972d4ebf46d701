/*
 * Checks the wave manager's countdown, wave ends and table handling without real enemies.
 * CountingSpawner stands where a spawner would: PrepareWave gives it its share, ReleaseWave opens
 * it, and KillOne reports each death back through CountKill. The Waves helper builds player,
 * manager and spawners in one scene, and the tests move it on by stepping the host and calling
 * Kill. Time passes only through those steps, so a state has to be reached by stepping before it
 * is asserted.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Tests.Player;

namespace GrimQuarter.Game.Tests.Waves;

/// <summary>A spawner that keeps counts only: it spawns as the wave manager set it up, and a test kills what lives.</summary>
internal sealed class CountingSpawner : Behaviour, IWaveSpawner
{
    /// <summary>
    /// PrepareWave resets Spawned and MostAlive but not Alive, so anything still living would count
    /// against the next wave's Load.
    /// </summary>
    public int Count, Load, Spawned, Alive, MostAlive;
    /// <summary>How many each earlier wave spawned, in order.</summary>
    public readonly List<int> SpawnedByWave = [];
    public float Delay;
    public bool Paused = true;
    public Template? Type;
    private WaveManager? manager;
    /// <summary>
    /// Far enough in the past that the first spawn never waits for Delay. It is not reset between
    /// waves, so the delay runs on from the last spawn of the wave before.
    /// </summary>
    private float last = -1024f;

    public void PrepareWave(Template? template, int count, int load, float delay, WaveManager waves)
    {
        (Type, Count, Load, Delay, manager) = (template, count, load, delay, waves);
        Paused = true;
        // For the very first wave every condition fails, so no entry is made for a wave that never
        // ran. When the table wraps and the number is 1 again, the filled list keeps the recording
        // going.
        if (manager.waveNumber > 1 || SpawnedByWave.Count > 0 || Spawned > 0)
            SpawnedByWave.Add(Spawned);
        Spawned = 0;
        MostAlive = 0;
    }

    public void ReleaseWave() => Paused = false;

    protected override void OnFrame()
    {
        float now = (float)Clock.Time;
        // One spawn a frame at most. With Count 4 and Load 3 the fourth has to wait until KillOne
        // lowers Alive.
        if (Paused || Type == null || Alive >= Load || Spawned >= Count || now < last + Delay)
            return;
        Spawned++;
        Alive++;
        MostAlive = Math.Max(MostAlive, Alive);
        last = now;
    }

    public bool KillOne()
    {
        // False tells the caller that nobody died, so CountKill is not raised for nothing. A
        // living NPC implies an earlier PrepareWave, which sets the manager together with the
        // type.
        if (Alive == 0)
            return false;
        Alive--;
        manager!.CountKill();
        return true;
    }
}

public class WaveManagerTests
{
    private static readonly Template Zombie = new("Zombie", _ => { });
    private static readonly Template Criminal = new("Criminal", _ => { });

    /// <summary>
    /// Both arrays are indexed by spawner and need the same length. Types alternate: counts of 3
    /// and 4 make three zombies for the first spawner and four criminals for the second.
    /// </summary>
    private static WaveRow Row(int[] counts, int[] loads, float delay = 0.5f) => new()
    {
        NpcCounts = counts,
        NpcLoads = loads,
        NpcDelay = [.. counts.Select(_ => delay)],
        NpcTypes = [.. counts.Select((_, i) => i % 2 == 0 ? Zombie : Criminal)],
    };

    private sealed class Waves : IDisposable
    {
        public readonly PlayerFixture F;
        public WaveManager Manager = null!;
        public readonly List<CountingSpawner> Spawners = [];

        public Waves(WaveRow[] rows, int spawners, float warmup = 30f, bool endSound = false)
        {
            F = new PlayerFixture(world: scene =>
            {
                scene.App.Store.SetInt(SaveKeys.GameType, 2); // the player shows the wave readouts only in wave survival
                var obj = scene.CreateObject("Wave Manager");
                for (int i = 0; i < spawners; i++)
                    Spawners.Add(scene.CreateObject("Spawner " + i).AddComponent<CountingSpawner>());
                Manager = obj.AddComponent<WaveManager>();
                Manager.waves = rows;
                Manager.warmupTime = warmup;
                // The order here decides which column of a row each spawner gets.
                Manager.NpcSpawners = [.. Spawners];
                if (endSound)
                    Manager.waveEndFx = Engine.Audio.SoundClip.FromSamples("end", new float[441], 44100);
            });
            // The first frame lets the manager prepare wave 1, so a test can read the readouts
            // straight after construction.
            F.Host.Step();
        }

        public string Warmup => F.Vitals.warmupUiObj!.GetComponent<TextLabel>()!.Text;
        public string Wave => F.Vitals.waveUiObj!.GetComponent<TextLabel>()!.Text;

        /// <summary>Kills every living NPC, one a frame, until n have died.</summary>
        public void Kill(int n)
        {
            int killed = 0;
            // Each check takes at most one NPC from each spawner, so two spawners can lose two in
            // one frame. Testing killed inside the loop stops it at exactly n, and the wait also
            // covers NPCs that have yet to spawn.
            Assert.True(F.Host.StepUntil(() =>
            {
                foreach (var s in Spawners)
                {
                    if (killed < n && s.KillOne())
                        killed++;
                }
                return killed >= n;
            }, 20_000));
            // One more frame lets the manager act on the last death before the test looks.
            F.Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_warmup_counts_down_in_whole_seconds_and_the_spawners_go_at_zero_saying_incoming_wave()
    {
        using var w = new Waves([Row([3, 4], [3, 3])], 2);
        Assert.Equal("Warmup Time : 30", w.Warmup);
        Assert.Equal("Wave 1 - Remaining : 7", w.Wave);
        w.F.Host.StepSeconds(10);
        Assert.Equal("Warmup Time : 20", w.Warmup);
        Assert.All(w.Spawners, s => Assert.True(s.Paused));
        // A frame lasts about 0.0167 s, so the first countdown value at or below 0.02 is still
        // above zero and the spawners must still be paused.
        w.F.Host.StepUntil(() => w.Manager.countDown <= 0.02f);
        Assert.All(w.Spawners, s => Assert.True(s.Paused));
        w.F.Host.Step(3);
        Assert.Equal(WarmupText.Incoming, w.Warmup);
        Assert.All(w.Spawners, s => Assert.False(s.Paused));
        Assert.Equal([1, 1], w.Spawners.Select(s => s.Alive)); // one at once, then one every half second
        // With a delay of 0.5 s, two more spawns fit into 1.05 s. The second spawner has four to
        // make but stops at its load of 3.
        w.F.Host.StepSeconds(1.05);
        Assert.Equal([3, 3], w.Spawners.Select(s => s.Alive));

        // The readouts fade once the countdown is 2.75 s past zero, sinking as they go.
        var label = w.F.Vitals.warmupUiObj!.GetComponent<TextLabel>()!;
        var rect = w.F.Vitals.warmupUiObj!.GetComponent<RectPlacement>()!;
        float y = rect.AnchoredPosition.Y;
        Assert.Equal(1f, label.Color.A);
        w.F.Host.StepUntil(() => w.Manager.countDown <= WaveManager.FadeAt);
        w.F.Host.StepSeconds(0.5);
        Assert.InRange(label.Color.A, 0.1f, 0.9f);
        Assert.True(rect.AnchoredPosition.Y < y);
        w.F.Host.StepSeconds(1);
        Assert.False(label.Enabled);
    }

    [Fact]
    public void A_wave_of_three_and_four_ends_after_the_seventh_death_and_says_wave_complete_before_the_next_countdown()
    {
        using var w = new Waves([Row([3, 4], [3, 4]), Row([1, 1], [1, 1])], 2, warmup: 5f, endSound: true);
        // Five seconds of warm-up and three delays of 0.5 s make 6.5 s, so all seven are alive by
        // now.
        w.F.Host.StepSeconds(8);
        w.Kill(6);
        Assert.Equal(1, w.Manager.waveNumber);
        Assert.Equal("Wave 1 - Remaining : 1", w.Wave);
        Assert.False(w.F.Vitals.bulletTimeActive);
        w.Kill(1);
        Assert.Equal(2, w.Manager.waveNumber);
        Assert.Equal(WarmupText.Complete, w.Warmup);
        Assert.Equal("Wave 2 - Remaining : 2", w.Wave);
        Assert.True(w.F.Vitals.bulletTimeActive); // a moment of slow motion with the wave's end
        Assert.True(w.Spawners[0].Paused);
        // Three seconds of game time (slowed for a moment) before the countdown shows.
        Assert.True(w.F.Host.StepUntil(() => w.Warmup != WarmupText.Complete, 1000));
        Assert.InRange(w.F.Host.Clock.Time - w.Manager.startTime, 3.0, 3.1);
        Assert.Equal("Warmup Time : 5", w.Warmup);
    }

    [Fact]
    public void Ten_waves_against_a_table_of_three_rows_follow_the_table_round_again_and_keep_within_the_live_limits()
    {
        WaveRow[] rows =
        [
            Row([2, 1], [1, 1]),
            Row([4, 2], [2, 1]),
            Row([6, 3], [3, 2]),
        ];
        using var w = new Waves(rows, 2, warmup: 2f);
        var seen = new List<int>();
        for (int wave = 0; wave < 10; wave++)
        {
            int n = w.Manager.waveNumber;
            seen.Add(n);
            // Wave numbers start at 1, rows at 0.
            var row = rows[n - 1];
            Assert.Equal(row.NpcCounts.Sum(), w.Manager.NpcsToSpawn);
            w.F.Host.StepUntil(() => w.Spawners.All(s => !s.Paused));
            // Leaving one death over keeps the wave open, so MostAlive can be read before the next
            // PrepareWave clears it.
            w.Kill(row.NpcCounts.Sum() - 1);
            for (int i = 0; i < 2; i++)
                Assert.InRange(w.Spawners[i].MostAlive, 1, row.NpcLoads[i]);
            w.Kill(1);
        }
        Assert.Equal([1, 2, 3, 1, 2, 3, 1, 2, 3, 1], seen);
        // Ending the tenth wave prepares an eleventh, and that call records the tenth count, so
        // both lists hold ten entries.
        for (int i = 0; i < 2; i++)
            Assert.Equal(seen.Select(n => rows[n - 1].NpcCounts[i]), w.Spawners[i].SpawnedByWave);
    }

    [Fact]
    public void A_row_that_spawns_nobody_passes_after_its_warmup_and_an_empty_table_spawns_nothing_with_a_warning()
    {
        // The null type makes the count of 5 worth nothing: NpcsToSpawn is 0.
        var nobody = new WaveRow { NpcCounts = [5], NpcLoads = [1], NpcDelay = [1f], NpcTypes = [null] };
        using (var w = new Waves([nobody, Row([1], [1])], 1, warmup: 1f))
        {
            Assert.Equal(0, w.Manager.NpcsToSpawn);
            // Covers the 1 s warm-up and the 2.75 s past zero at which the readouts fade, 3.75 s
            // in all.
            w.F.Host.StepSeconds(4.5);
            Assert.Equal(2, w.Manager.waveNumber);
        }
        // A warm-up set below the fade point and rows of nobody: one wave a frame, and nothing runs away.
        using (var w = new Waves([nobody, nobody], 1, warmup: -5f))
        {
            w.F.Host.Step(10);
            Assert.InRange(w.Manager.waveNumber, 1, 2);
        }
        using var empty = new Waves([], 1);
        empty.F.Host.StepSeconds(1);
        Assert.Equal(0, empty.Manager.waveNumber);
        Assert.True(empty.F.Host.LogSink.Contains(LogLevel.Warning, "no waves"));
    }

    [Fact]
    public void The_survival_table_grows_in_count_and_mix_and_never_asks_for_more_alive_than_it_spawns()
    {
        var rows = Scenes.Gameplay.WaveTable.Build(Zombie, Zombie, Criminal);
        Assert.Equal(10, rows.Length);
        int kinds = 0, total = 0;
        foreach (var row in rows)
        {
            int rowKinds = row.NpcCounts.Count(c => c > 0);
            // Here total and kinds still belong to the row before. A row that brings in a new kind
            // may therefore have a smaller sum.
            Assert.True(row.NpcCounts.Sum() > total || rowKinds > kinds, "each wave brings more or a new kind");
            Assert.True(rowKinds >= kinds);
            (kinds, total) = (rowKinds, row.NpcCounts.Sum());
            for (int i = 0; i < 3; i++)
            {
                // A count of 4 allows a load from 1 to 4, while a count of 0 demands a load of 0.
                Assert.InRange(row.NpcLoads[i], row.NpcCounts[i] > 0 ? 1 : 0, row.NpcCounts[i]);
                if (row.NpcCounts[i] > 0)
                    Assert.True(row.NpcDelay[i] > 0f);
            }
        }
        Assert.Equal(3, kinds); // zombies, fast zombies and armed criminals by the end
    }
}
