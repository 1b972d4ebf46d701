using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public StoreTests() => log.AddSink(sink);

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private static void Close(IKeyValueStore s) => (s as IDisposable)?.Dispose();

    [Fact]
    public void A_fresh_store_reads_zero_and_values_survive_reopening()
    {
        var store = SaveStore.Open(folder, log);
        Assert.IsType<SqliteKeyValueStore>(store);
        Assert.Equal(0, store.GetInt("Coin"));
        Assert.False(store.HasKey("Coin"));
        store.SetInt("Coin", 450);
        store.SetInt("Coin", 650);
        store.SetInt("Gun0", 1);
        store.SetInt("Unlock", int.MinValue);
        store.SetInt("Robert'); DROP TABLE progress;--", 3); // keys are data, never SQL
        Close(store);

        var again = SaveStore.Open(folder, log);
        Assert.Equal(650, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Gun0"));
        Assert.Equal(0, again.GetInt("gun0")); // keys are case-sensitive
        Assert.Equal(int.MinValue, again.GetInt("Unlock"));
        Assert.Equal(3, again.GetInt("Robert'); DROP TABLE progress;--"));
        Close(again);
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_and_the_game_starts_fresh()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SaveStore.FileName);
        var garbage = new byte[4096];
        for (int i = 0; i < garbage.Length; i++)
            garbage[i] = (byte)(i * 37 + 11);
        File.WriteAllBytes(path, garbage);
        var when = new FixedTime(new DateTimeOffset(2026, 12, 22, 10, 30, 5, TimeSpan.Zero));

        var store = SaveStore.Open(folder, log, when);
        Assert.Equal(0, store.GetInt("Coin"));
        store.SetInt("Coin", 5);
        Close(store);

        var aside = Path.Combine(folder, SaveStore.FileName + ".corrupt-20261222-103005");
        Assert.True(File.Exists(aside));
        Assert.Equal(garbage, File.ReadAllBytes(aside)); // nothing lost
        Assert.True(sink.Contains(LogLevel.Error, "moved to"));
        var reopened = SaveStore.Open(folder, log);
        Assert.Equal(5, reopened.GetInt("Coin"));
        Close(reopened);
    }

    [Fact]
    public void An_unusable_folder_falls_back_to_memory_with_a_warning()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        var store = SaveStore.Open(Path.Combine(blocker, "inner"), log);
        Assert.IsType<MemoryKeyValueStore>(store);
        store.SetInt("Coin", 9);
        Assert.Equal(9, store.GetInt("Coin"));
        Assert.True(sink.Contains(LogLevel.Warning, "only until the game closes"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
