/*
 * Checks what purchases, mission rewards and coin gifts leave in the save store, and that the keys
 * changed by one action travel in one write. RecordingStore logs the key list of each write; a
 * test takes Writes.Count as a mark, performs the action, and WriteOf then demands a single later
 * write holding the key. Store tests go through MenuFixture and mission tests through
 * MissionFixture. Other tests plant balances or counts at the edges of their range and read back
 * what is shown or stored.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Menu;
using N = GrimQuarter.Game.Scenes.MenuScene.Names;

namespace GrimQuarter.Game.Tests.Flow;

/// <summary>Each player action reaches the saved progress as one batch, and counts never wrap.</summary>
public sealed class SavedProgressTests
{
    /// <summary>A memory store that remembers which keys each write call carried together.</summary>
    private sealed class RecordingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();
        /// <summary>
        /// One entry per write call, in call order. A SetInt adds an array of one key, so a batch
        /// split into single calls shows up as separate entries.
        /// </summary>
        public List<string[]> Writes { get; } = [];

        public int GetInt(string key) => inner.GetInt(key);
        public bool HasKey(string key) => inner.HasKey(key);

        public void SetInt(string key, int value)
        {
            Writes.Add([key]);
            inner.SetInt(key, value);
        }

        public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
        {
            // The span cannot be kept in a list beyond the call, so the keys are copied out, in
            // their order, which the tests compare too.
            var keys = new string[values.Length];
            for (int i = 0; i < values.Length; i++)
                keys[i] = values[i].Key;
            Writes.Add(keys);
            inner.SetInts(values);
        }

        /// <summary>The one write that carried this key since the mark; fails if it was written in two.</summary>
        public string[] WriteOf(string key, int since) => Assert.Single(Writes.Skip(since), w => w.Contains(key));
    }

    [Theory]
    [InlineData(1, "Gun1")]
    [InlineData(3, "Gun3")]
    [InlineData(GunSelection.GrenadeItem, SaveKeys.Grenades)]
    [InlineData(GunSelection.FirstAidKitItem, SaveKeys.Health)]
    public void A_purchase_saves_the_price_and_the_item_together(int item, string itemKey)
    {
        var store = new RecordingStore();
        store.SetInt(SaveKeys.Coin, 5000);
        using var f = new MenuFixture(store);
        f.Open().OpenStore().Browse(item);
        // Taken after the starting 5000 coins are stored, since that write also carries the coin
        // key and would make WriteOf find two.
        int mark = store.Writes.Count;
        f.Click(N.Store, "Buy");
        Assert.Equal([SaveKeys.Coin, itemKey], store.WriteOf(SaveKeys.Coin, mark));
        Assert.Equal(5000 - StoreItems.Prices[item], store.GetInt(SaveKeys.Coin));
        Assert.Equal(1, store.GetInt(itemKey));
    }

    [Fact]
    public void A_purchase_on_a_real_save_file_is_there_after_a_restart()
    {
        // A new folder name for each run keeps a save left by another run out of the result.
        string folder = Path.Combine(Path.GetTempPath(), "gq-purchase-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            // The block closes the fixture and then the store before the same folder is opened
            // again, so the second store has to read what reached the disk.
            using (var store = SaveStore.Open(folder, log)!)
            {
                store.SetInt(SaveKeys.Coin, 700);
                using var f = new MenuFixture(store);
                f.Open().OpenStore().Browse(1).Click(N.Store, "Buy");
            }
            using var again = SaveStore.Open(folder, log)!;
            // Gun 1 costs 500, so 700 coins leave 200.
            Assert.Equal(200, again.GetInt(SaveKeys.Coin));
            Assert.Equal(1, again.GetInt("Gun1"));
        }
        finally
        {
            // Pooled SQLite connections can keep the file open after both stores are disposed, and
            // on Windows an open file makes the folder delete fail. The pools are therefore
            // cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_mission_won_by_kills_saves_unlock_reward_and_bonus_together()
    {
        var store = new RecordingStore();
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.Coin, 1000), store);
        int mark = store.Writes.Count;
        f.Kill(2);
        f.Host.StepSeconds(3.5); // the panel comes up and writes nothing more
        // The comparison covers the order of the keys as well as their presence, and the two
        // checks below it make sure neither of the other keys was written a second time.
        Assert.Equal([SaveKeys.Unlock, SaveKeys.Coin, SaveKeys.Mission], store.WriteOf(SaveKeys.Coin, mark));
        Assert.Single(store.Writes.Skip(mark), w => w.Contains(SaveKeys.Unlock));
        Assert.Single(store.Writes.Skip(mark), w => w.Contains(SaveKeys.Mission));
        // 1000 coins before the win and 1020 after it, so the win adds 20.
        Assert.Equal(1020, store.GetInt(SaveKeys.Coin));
        Assert.Equal(200, store.GetInt(SaveKeys.Mission));
    }

    [Fact]
    public void A_mission_won_at_a_goal_saves_unlock_and_score_together()
    {
        var store = new RecordingStore();
        using var f = new MissionFixture(4, store: store);
        int mark = store.Writes.Count;
        var goal = f.Controller.MissionGroup(4)!.Placement.Find("Goal")!.Object;
        // The player is placed on the goal instead of walking there; the steps after it let the
        // mission notice him and bring up the panel.
        f.Controller.player!.Placement.Position = goal.Placement.Position;
        f.Host.Step(3);
        f.Host.StepSeconds(1.5);
        Assert.Equal([SaveKeys.Unlock, SaveKeys.Secore], store.WriteOf(SaveKeys.Secore, mark));
        Assert.Single(store.Writes.Skip(mark), w => w.Contains(SaveKeys.Unlock));
        Assert.True(f.Shows("Goal Panel"));
    }

    // Balance before, and what free coins leave: never wrapped, never negative.
    [Theory]
    [InlineData(2_147_483_600, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-500, 200)]
    [InlineData(0, 200)]
    public void Free_coins_saturate_and_a_negative_balance_counts_as_0(int before, int after)
    {
        using var f = new MenuFixture();
        f.Store.SetInt(SaveKeys.Coin, before);
        f.Open();
        Assert.Equal(Math.Max(0, before).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.coinsText!.Text);
        f.Click(N.MainMenu, "Free Coins");
        // 2,147,483,600 + 200 would pass int.MaxValue by 153, so the limit is stored instead. A
        // balance of -500 is taken as 0 before the gift, which leaves 200 and not -300.
        Assert.Equal(after, f.Store.GetInt(SaveKeys.Coin));
    }

    [Fact]
    public void A_negative_balance_shows_0_in_the_store_and_buys_nothing()
    {
        using var f = new MenuFixture();
        // Taking the price of 500 from this balance would fall below int.MinValue and wrap to a
        // large positive number, so the refusal must come before any subtraction.
        f.Store.SetInt(SaveKeys.Coin, -2_147_483_496);
        f.Open().OpenStore().Browse(1).Click(N.Store, "Buy");
        Assert.Equal(" 0", f.Shop.coinsText!.Text);
        Assert.Equal(0, f.Store.GetInt("Gun1"));
        Assert.True(f.Shows(N.NotEnough));
    }

    [Fact]
    public void A_reward_on_a_full_balance_stops_at_the_limit()
    {
        // There is room for 5 more coins only, so a larger reward would wrap to a negative balance
        // if the sum were not capped.
        using var f = new MissionFixture(1, h => { h.Store.SetInt(SaveKeys.Coin, int.MaxValue - 5); h.Store.SetInt(SaveKeys.Mission, 200); });
        f.Kill(2);
        Assert.Equal(int.MaxValue, f.Host.Store.GetInt(SaveKeys.Coin));
    }

    [Fact]
    public void A_health_kit_count_below_0_spends_nothing()
    {
        using var f = new MissionFixture(1, h => h.Store.SetInt(SaveKeys.Health, -3));
        var player = f.Controller.player!.GetComponent<GrimQuarter.Game.Player.FPSPlayer>()!;
        // Health is brought down to 50 so that a kit would have something to heal; at full health,
        // unchanged hit points would prove nothing.
        player.RestoreHealth(50f);
        f.Controller.UseHealthKit();
        Assert.Equal(50f, player.HitPoints);
        // The stored count is neither lowered further nor corrected to 0.
        Assert.Equal(-3, f.Host.Store.GetInt(SaveKeys.Health));
    }
}
