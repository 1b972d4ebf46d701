using Microsoft.Data.Sqlite;

namespace GrimQuarter.Engine.Storage;

/// <summary>
/// The saved progress in one SQLite file. Reads come from memory (the whole table is small and
/// loaded at open); each write is its own committed statement, on disk when it returns.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private readonly Dictionary<string, int> cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParam;
    private readonly SqliteParameter valueParam;
    private readonly Log log;
    private bool writeFailed;

    private SqliteKeyValueStore(SqliteConnection connection, Log log, string path)
    {
        this.connection = connection;
        this.log = log;
        Path = path;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, value FROM progress";
            using var r = read.ExecuteReader();
            while (r.Read())
                cache[r.GetString(0)] = r.GetInt32(1);
        }
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO progress(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
        valueParam = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();
    }

    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store at path. Throws <see cref="SaveStoreCorruptException"/> when the
    /// file is not a sound database of ours, and lets I/O failures through.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, Log log)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Execute(conn, "PRAGMA synchronous = FULL");
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new SaveStoreCorruptException($"integrity check said '{result}'");
            }
            Execute(conn, "CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
            using (var shape = conn.CreateCommand())
            {
                shape.CommandText = "SELECT typeof(value) FROM progress WHERE typeof(value) <> 'integer' OR value NOT BETWEEN -2147483648 AND 2147483647 LIMIT 1";
                if (shape.ExecuteScalar() != null)
                    throw new SaveStoreCorruptException("a value is not a 32-bit integer");
            }
            return new SqliteKeyValueStore(conn, log, path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // SQLITE_CORRUPT and SQLITE_NOTADB: the file exists but is not a readable database.
            conn.Dispose();
            throw new SaveStoreCorruptException(e.Message, e);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public int GetInt(string key) => cache.GetValueOrDefault(key);

    public bool HasKey(string key) => cache.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        cache[key] = value;
        try
        {
            keyParam.Value = key;
            valueParam.Value = value;
            upsert.ExecuteNonQuery();
            if (writeFailed)
            {
                writeFailed = false;
                log.Info("Save", "Writing the saved progress works again.");
            }
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; say so once rather than on every write.
            if (!writeFailed)
                log.Error("Save", $"Could not write '{key}' to {Path}: {e.Message}. Progress is kept in memory until writing works again.");
            writeFailed = true;
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        connection.Dispose();
    }
}

public sealed class SaveStoreCorruptException : Exception
{
    public SaveStoreCorruptException(string message) : base(message) { }
    public SaveStoreCorruptException(string message, Exception inner) : base(message, inner) { }
    public SaveStoreCorruptException() { }
}
