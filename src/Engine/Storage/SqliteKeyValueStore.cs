using Microsoft.Data.Sqlite;

namespace GrimQuarter.Engine.Storage;

/// <summary>
/// The saved progress in one SQLite file. Reads come from memory; writes go to a queue that a
/// writer thread commits, so a busy or failing disk never holds up a frame. The queue keeps the
/// latest value of every key not yet on disk, and each commit takes the whole queue as one
/// transaction: whatever a crash interrupts, the file holds the state after some whole number of
/// the game's actions. Failed commits are retried; values still queued when the store closes are
/// kept beside the file and applied at the next start.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string UnsavedSuffix = ".unsaved";

    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Dictionary<string, int> values;
    private readonly Dictionary<string, int> pending = new(StringComparer.Ordinal);
    private readonly List<(LogLevel Level, string Text)> messages = [];
    private readonly Log log;
    private readonly Thread writer;
    private readonly TimeSpan retryDelay;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private bool stopping;
    private bool failing;
    private bool toldFailing;
    private bool disposed;

    /// <param name="startsFailing">No file could be opened at all: the notice shows from the start.</param>
    internal SqliteKeyValueStore(string path, Dictionary<string, int> loaded, IEnumerable<KeyValuePair<string, int>> unsaved, Log log, TimeSpan? retryDelay = null, bool startsFailing = false)
    {
        failing = startsFailing;
        Path = path;
        values = loaded;
        this.log = log;
        this.retryDelay = retryDelay ?? TimeSpan.FromSeconds(1);
        foreach (var (key, value) in unsaved)
        {
            values[key] = value;
            pending[key] = value;
        }
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Save writer" };
        writer.Start();
    }

    public string Path { get; }

    /// <summary>A list of an earlier run's unsaved values, removed once they are on disk.</summary>
    internal string? UnsavedFileToRemove { get; set; }

    /// <summary>The keys not yet on disk (for the notice and for tests).</summary>
    public int UnsavedCount
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }

    public SaveState State
    {
        get
        {
            SaveState state;
            lock (gate)
                state = failing ? SaveState.NotSaving : pending.Count > 0 ? SaveState.Pending : SaveState.Saved;
            PassOnMessages();
            return state;
        }
    }

    public int GetInt(string key)
    {
        lock (gate)
            return values.GetValueOrDefault(key);
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => SetInts((key, value));

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            foreach (var (key, value) in changes)
            {
                ArgumentNullException.ThrowIfNull(key);
                values[key] = value;
                pending[key] = value;
            }
            Monitor.PulseAll(gate);
        }
        PassOnMessages();
    }

    /// <summary>Waits until everything set so far is on disk; false if that did not happen within timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = TimeProvider.System.GetUtcNow().Add(timeout);
        lock (gate)
        {
            Monitor.PulseAll(gate);
            while (pending.Count > 0)
            {
                var left = end - TimeProvider.System.GetUtcNow();
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                    break;
            }
            return pending.Count == 0;
        }
    }

    private void WriteLoop()
    {
        var delay = TimeSpan.Zero;
        while (true)
        {
            KeyValuePair<string, int>[] batch;
            lock (gate)
            {
                if (delay > TimeSpan.Zero && !stopping)
                    Monitor.Wait(gate, delay);
                while (pending.Count == 0 && !stopping)
                    Monitor.Wait(gate);
                if (stopping && (pending.Count == 0 || delay > TimeSpan.Zero))
                    break;
                batch = [.. pending];
            }
            string? error = TryWrite(batch);
            lock (gate)
            {
                if (error == null)
                {
                    foreach (var (key, value) in batch)
                    {
                        if (pending.TryGetValue(key, out int now) && now == value)
                            pending.Remove(key);
                    }
                    if (failing)
                        messages.Add((LogLevel.Info, $"Saving progress to {Path} works again; nothing was lost."));
                    failing = false;
                    toldFailing = false;
                    delay = TimeSpan.Zero;
                    if (pending.Count == 0 && UnsavedFileToRemove is { } done)
                    {
                        UnsavedFileToRemove = null;
                        TryDelete(done);
                    }
                }
                else
                {
                    if (!toldFailing)
                        messages.Add((LogLevel.Error, $"Could not save progress to {Path}: {error}. It is kept and saving is retried."));
                    failing = true;
                    toldFailing = true;
                    delay = delay == TimeSpan.Zero ? retryDelay : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
                }
                Monitor.PulseAll(gate);
            }
        }
        CloseConnection();
    }

    /// <summary>One transaction for the whole batch; the connection is made again after any failure.</summary>
    private string? TryWrite(KeyValuePair<string, int>[] batch)
    {
        try
        {
            if (connection == null)
            {
                var folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                connection = SaveFile.Connect(Path);
                SaveFile.Execute(connection, SaveFile.CreateTable);
                upsert = connection.CreateCommand();
                upsert.CommandText = SaveFile.Upsert;
                upsert.Parameters.Add("$key", SqliteType.Text);
                upsert.Parameters.Add("$value", SqliteType.Integer);
            }
            using var tx = connection.BeginTransaction();
            upsert!.Transaction = tx;
            foreach (var (key, value) in batch)
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = value;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            return null;
        }
        catch (Exception e)
        {
            // The writer thread must outlive any failure; the batch stays queued.
            CloseConnection();
            return e.Message;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the values in it are on disk already and are the same.
        }
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>The writer's news reaches the log on the main thread, as every log line does.</summary>
    private void PassOnMessages()
    {
        List<(LogLevel, string)>? copy = null;
        lock (gate)
        {
            if (messages.Count > 0)
            {
                copy = [.. messages];
                messages.Clear();
            }
        }
        if (copy != null)
        {
            foreach (var (level, text) in copy)
                log.Write(level, "Save", text);
        }
    }

    /// <summary>
    /// Gives the writer a moment to finish; what is still unsaved then (the file stays locked) is
    /// kept in a small file beside it, which the next start applies.
    /// </summary>
    public void Dispose() => Close(TimeSpan.FromSeconds(2));

    public void Close(TimeSpan flushTimeout)
    {
        if (disposed)
            return;
        Flush(flushTimeout);
        KeyValuePair<string, int>[] left;
        lock (gate)
        {
            disposed = true;
            stopping = true;
            left = [.. pending];
            Monitor.PulseAll(gate);
        }
        writer.Join(TimeSpan.FromSeconds(3));
        PassOnMessages();
        if (left.Length > 0)
            KeepUnsaved(left);
    }

    private void KeepUnsaved(KeyValuePair<string, int>[] left)
    {
        string file = Path + UnsavedSuffix;
        try
        {
            UnsavedValues.Write(file, left);
            log.Warning("Save", $"{left.Length} saved values could not reach {Path}; they are kept in {file} and applied at the next start.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Save", $"{left.Length} saved values could not be written to {Path} nor to {file} ({e.Message}); they are lost.");
        }
    }
}
