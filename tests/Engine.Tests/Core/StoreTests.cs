/*
 * Checks that saved progress outlives the ways a save file can go wrong: garbage bytes, rows of
 * the wrong type, a table of another shape, an unusable folder, and a file locked by another
 * connection. Each test prepares a temporary folder, opens a store on it through SaveStore, writes
 * values, closes it, and opens it again, so that the second round of reads must come from disk.
 * Writes land in the background, so tests that depend on the file's state call Flush or poll with
 * WaitFor. Log messages gathered in a shared sink show which repair or failure was reported.
 */
using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace GrimQuarter.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own. Only the path is made here; the folder itself appears when a test
    /// or the store creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gq-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public StoreTests() => log.AddSink(sink);

    /// <summary>
    /// Pooled connections keep the database file open after they are closed, and Windows refuses to
    /// delete an open file, so the pools are emptied before the folder goes.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, SaveStore.FileName);

    /// <summary>
    /// The interface does not promise IDisposable, so a store that lacks it is left alone instead
    /// of failing the cast.
    /// </summary>
    private static void Close(IKeyValueStore s) => (s as IDisposable)?.Dispose();

    /// <summary>
    /// The declared type makes the helper fail on the cast if Open falls back to a store that is
    /// not SQLite. The short retry delay keeps tests with a held file quick.
    /// </summary>
    private SqliteKeyValueStore OpenStore() => SaveStore.Open(folder, log, retryDelay: TimeSpan.FromMilliseconds(50))!;

    /// <summary>Makes the file by hand, as an older build or another program might have left it.</summary>
    private void MakeFile(params string[] sql)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, Dispose really closes the file, so this connection leaves no handle
        // behind to disturb the store opened next.
        using var conn = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        conn.Open();
        foreach (var statement in sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = statement;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Locks the save file as another program would. The transaction belongs to the connection, not
    /// to the command, so the lock lasts until the caller disposes the returned connection, which
    /// rolls the empty transaction back.
    /// </summary>
    private SqliteConnection HoldFile()
    {
        var conn = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        // EXCLUSIVE takes the lock at once; a plain BEGIN would take none until the first read or
        // write.
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return conn;
    }

    private string[] AsideFiles() => Directory.GetFiles(folder, SaveStore.FileName + ".corrupt-*");

    /// <summary>
    /// Polls for what the store does on its own time. It returns as soon as the condition holds, so
    /// the 20 seconds are spent only by a failing test.
    /// </summary>
    private static void WaitFor(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)));

    [Fact]
    public void A_fresh_store_reads_zero_and_values_survive_reopening()
    {
        var store = SaveStore.Open(folder, log)!;
        Assert.IsType<SqliteKeyValueStore>(store);
        Assert.Equal(0, store.GetInt("Coin"));
        Assert.False(store.HasKey("Coin"));
        store.SetInt("Coin", 450);
        // The second write to a key replaces the first: 650 is expected below, not 450 or a sum.
        store.SetInt("Coin", 650);
        store.SetInt("Gun0", 1);
        // The lowest int checks that the full negative range survives the trip through the file.
        store.SetInt("Unlock", int.MinValue);
        store.SetInt("Robert'); DROP TABLE progress;--", 3); // keys are data, never SQL
        Close(store);

        var again = SaveStore.Open(folder, log)!;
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
        var garbage = new byte[4096];
        // The cast keeps the low eight bits, giving 11, 48, 85 and so on: a fixed pattern that
        // does not begin with SQLite's file signature and can be compared byte for byte later.
        for (int i = 0; i < garbage.Length; i++)
            garbage[i] = (byte)(i * 37 + 11);
        File.WriteAllBytes(FilePath, garbage);
        // A fixed clock makes the set-aside file's name predictable, since its suffix is the time
        // down to the second.
        var when = new FixedTime(new DateTimeOffset(2026, 12, 22, 10, 30, 5, TimeSpan.Zero));

        var store = SaveStore.Open(folder, log, when)!;
        Assert.Equal(0, store.GetInt("Coin"));
        store.SetInt("Coin", 5);
        Close(store);

        var aside = Path.Combine(folder, SaveStore.FileName + ".corrupt-20261222-103005");
        Assert.True(File.Exists(aside));
        Assert.Equal(garbage, File.ReadAllBytes(aside)); // nothing lost
        Assert.True(sink.Contains(LogLevel.Error, "moved to"));
        // The 5 must come from the new file that replaced the garbage, which shows the store was
        // saving and not just holding values in memory.
        var reopened = SaveStore.Open(folder, log)!;
        Assert.Equal(5, reopened.GetInt("Coin"));
        Close(reopened);
    }

    [Fact]
    public void An_unusable_folder_keeps_values_in_memory_and_says_they_are_not_saved()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");

        // A path that runs through an ordinary file cannot be created as a folder, whatever rights
        // the test runs with.
        var store = SaveStore.Open(Path.Combine(blocker, "inner"), log, retryDelay: TimeSpan.FromMilliseconds(50))!;
        Assert.Equal(SaveState.NotSaving, store.State); // said from the start, not only at the first write
        store.SetInt("Coin", 9);
        Assert.Equal(9, store.GetInt("Coin"));
        Assert.True(sink.Contains(LogLevel.Warning, "kept in memory"));
        // The failed write is reported some time after SetInt returns, so the log entry has to be
        // waited for.
        WaitFor(() => store.State == SaveState.NotSaving && sink.Contains(LogLevel.Error, "Could not save progress"));
        // No write can succeed here, so closing is given no time to wait for one.
        store.Close(TimeSpan.Zero);
    }

    // Rows as the file might hold them: the value's SQL, and what the store must make of it
    // (null: the row is dropped). The other rows are kept in every case.
    [Theory]
    [InlineData("'abc'", null)]
    [InlineData("'450.9'", 450)]
    [InlineData("'12 coins'", null)]
    [InlineData("3.75", 3)]
    [InlineData("1e12", int.MaxValue)]
    [InlineData("-9000000000", int.MinValue)]
    [InlineData("x'00ff'", null)]
    [InlineData("9e999", null)]
    public void A_value_of_the_wrong_type_repairs_that_row_only(string sqlValue, int? expected)
    {
        // In SQLite an INTEGER column converts what it can and stores the rest as it is, so text,
        // fractions and blobs get in despite the declaration. '450.9' ends up as a real and is cut
        // to 450, 1e12 is clamped to the int range, and 9e999 overflows to infinity, which has no
        // int to become.
        MakeFile(
            "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID",
            "INSERT INTO progress VALUES ('Coin', 1200), ('Gun2', 1), ('Unlock', 7)",
            $"INSERT INTO progress VALUES ('Odd', {sqlValue})");

        var store = OpenStore();
        Assert.Equal(1200, store.GetInt("Coin"));
        Assert.Equal(1, store.GetInt("Gun2"));
        Assert.Equal(7, store.GetInt("Unlock"));
        // GetInt gives 0 for a missing key too, so HasKey is what tells a dropped row from a
        // stored zero.
        Assert.Equal(expected.HasValue, store.HasKey("Odd"));
        Assert.Equal(expected ?? 0, store.GetInt("Odd"));
        Assert.Empty(AsideFiles());
        Assert.True(sink.Contains(LogLevel.Warning, "'Odd'"));
        Close(store);

        // The repair reached the file: the next start has nothing to mend.
        int warnings = sink.Entries.Count(e => e.Level == LogLevel.Warning);
        var again = OpenStore();
        Assert.Equal(expected ?? 0, again.GetInt("Odd"));
        // Both openings log to the same sink, so the count must stay as it was; it cannot be
        // expected to be zero.
        Assert.Equal(warnings, sink.Entries.Count(e => e.Level == LogLevel.Warning));
        Close(again);
    }

    [Fact]
    public void Rows_with_a_null_or_unusable_key_are_dropped_and_the_game_starts()
    {
        // A looser declaration of the same table, which lets a NULL key in.
        MakeFile(
            "CREATE TABLE progress (key TEXT PRIMARY KEY, value INTEGER)",
            "INSERT INTO progress VALUES (NULL, 5), ('', 6), (x'01', 7), ('Coin', 2500), ('Gun1', 1), ('Sound', NULL)");

        var store = OpenStore();
        Assert.Equal(2500, store.GetInt("Coin"));
        Assert.Equal(1, store.GetInt("Gun1"));
        Assert.False(store.HasKey("Sound"));
        // The four are the NULL key, the empty key, the blob key x'01' and Sound, whose key is
        // good but whose value is NULL.
        Assert.Equal(4, sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Dropped", StringComparison.Ordinal)));
        // The looser table stays in use, as no file is set aside, so writes must also work without
        // the usual constraints.
        store.SetInts(("Coin", 2400), ("Gun3", 1));
        Close(store);
        Assert.Empty(AsideFiles());

        var again = OpenStore();
        Assert.Equal(2400, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Gun3"));
        Close(again);
    }

    [Theory]
    [InlineData("CREATE TABLE progress (k TEXT, v INTEGER)", "INSERT INTO progress VALUES ('Coin', 70)", 0)]
    [InlineData("CREATE TABLE progress (key TEXT, value INTEGER, note TEXT)", "INSERT INTO progress VALUES ('Coin', 70, 'x')", 70)]
    [InlineData("CREATE TABLE progress (key TEXT, value INTEGER)", "INSERT INTO progress VALUES ('Coin', 70), ('Coin', 80)", 80)]
    public void A_table_of_another_shape_sets_the_file_aside_and_keeps_what_it_can(string create, string insert, int coinsKept)
    {
        // Unknown column names leave nothing to rescue, so Coin reads 0. An extra column does not
        // hide the 70. Without a primary key Coin can occur twice, and the row inserted later, 80,
        // wins.
        MakeFile(create, insert);

        var store = OpenStore();
        Assert.Equal(coinsKept, store.GetInt("Coin"));
        Assert.Single(AsideFiles());
        store.SetInt("Gun1", 1);
        Close(store);

        // The fresh file is ours and is written again: nothing runs from memory for ever.
        var again = OpenStore();
        Assert.Equal(coinsKept, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Gun1"));
        // Still one file: the second opening accepts the table the first one made and sets nothing
        // more aside.
        Assert.Single(AsideFiles());
        Close(again);
    }

    [Fact]
    public void A_file_held_at_start_is_read_once_free_never_as_zero()
    {
        MakeFile(
            "CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID",
            "INSERT INTO progress VALUES ('Coin', 900)");
        var holder = HoldFile();
        var waits = new List<TimeSpan>();

        // Open calls whileBusy with the time waited so far, and true means try again. Freeing the
        // file inside the callback makes the next try succeed, hence exactly one wait.
        var store = SaveStore.Open(folder, log, whileBusy: waited =>
        {
            waits.Add(waited);
            holder.Dispose(); // the other program lets go after the first wait
            return true;
        })!;

        Assert.Single(waits);
        Assert.Equal(900, store.GetInt("Coin"));
        Close(store);
    }

    [Fact]
    public void Giving_up_on_a_held_file_opens_nothing()
    {
        MakeFile("CREATE TABLE progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
        using var holder = HoldFile();
        // Refusing to wait gives null, not a store in memory, so a caller cannot mistake a busy
        // file for empty progress.
        Assert.Null(SaveStore.Open(folder, log, whileBusy: _ => false));
    }

    [Fact]
    public void Writes_to_a_held_file_wait_off_the_frame_and_all_land_once_it_is_free()
    {
        var store = OpenStore();
        store.SetInt("Coin", 100);
        // Puts the 100 in the file before it is locked, so the final 40 must have been written
        // after the lock was released.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));

        var holder = HoldFile();
        using var host = new Testing.TestHost(store: store);
        host.Load(_ => { });
        store.SetInts(("Coin", 40), ("Gun2", 1));
        store.SetInt("Health", 3);
        Assert.Equal(40, store.GetInt("Coin")); // reads come from memory meanwhile
        WaitFor(() => store.State == SaveState.NotSaving);
        // The notice follows the store's state only as frames run, so the host is stepped before
        // its text is read.
        host.Step();
        Assert.Equal(SaveNotice.NotSavingText, host.App.SaveNotice.Text);
        Assert.True(sink.Contains(LogLevel.Error, "Could not save progress"));

        holder.Dispose();
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        host.Step();
        Assert.Equal(SaveNotice.SavedAgainText, host.App.SaveNotice.Text);
        // Half a second more than the notice's lifetime leaves room for rounding in the frame
        // steps.
        host.StepSeconds(SaveNotice.SavedAgainSeconds + 0.5);
        Assert.Null(host.App.SaveNotice.Text);
        Close(store);

        var again = OpenStore();
        Assert.Equal(40, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Gun2"));
        Assert.Equal(3, again.GetInt("Health"));
        Close(again);
    }

    [Fact]
    public void Values_still_unsaved_when_the_game_closes_are_applied_at_the_next_start()
    {
        var store = OpenStore();
        store.SetInt("Coin", 10);
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        // The lock outlasts Close, which therefore runs out of its 100 ms and has to leave the
        // values in a file beside the database.
        using (HoldFile())
        {
            store.SetInts(("Coin", 5), ("Gun3", 1));
            store.Close(TimeSpan.FromMilliseconds(100));
        }
        Assert.True(File.Exists(FilePath + SqliteKeyValueStore.UnsavedSuffix));

        var again = OpenStore();
        // The database still holds 10, so reading 5 shows that the leftover values are applied
        // over it. Their file is then removed, so they cannot overwrite newer values at a later
        // start.
        Assert.Equal(5, again.GetInt("Coin"));
        Assert.Equal(1, again.GetInt("Gun3"));
        Assert.False(File.Exists(FilePath + SqliteKeyValueStore.UnsavedSuffix));
        Close(again);
    }

    [Fact]
    public void Only_one_running_copy_holds_a_data_folder()
    {
        using (var first = SaveFolderLock.TryTake(folder))
        {
            Assert.True(first!.Held);
            // A second take fails even within the same process, and null is the sign of it.
            // Disposing the first holder frees the folder for the next.
            Assert.Null(SaveFolderLock.TryTake(folder));
        }
        using var next = SaveFolderLock.TryTake(folder);
        Assert.True(next!.Held);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the UTC time is fixed; a file name built from local time would differ on machines
        /// in other time zones.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
