using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GrimQuarter.Engine.Storage;

internal enum LoadOutcome { Loaded, Busy, Damaged }

internal sealed record LoadResult(LoadOutcome Outcome, Dictionary<string, int> Values, string? Problem = null);

/// <summary>
/// Reading and writing the one table of a save file. Reading repairs row by row: a bad row is
/// dropped or clamped with a log line and the rest kept; anything else that stops the read counts
/// as damage, except another program holding the file, which is only "busy".
/// </summary>
internal static class SaveFile
{
    public const string CreateTable = "CREATE TABLE IF NOT EXISTS progress (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID";
    public const string Upsert = "INSERT INTO progress(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
    private const int MaxKeyLength = 200;

    /// <summary>SQLITE_BUSY and SQLITE_LOCKED: someone else holds the file; try again later.</summary>
    public static bool IsBusy(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    /// <summary>
    /// A connection for reading and writing. The library waits out a busy file for the command
    /// timeout (whole seconds, 0 meaning for ever), so the shortest wait it allows is used.
    /// </summary>
    public static SqliteConnection Connect(string path)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            conn.Open();
            Execute(conn, "PRAGMA synchronous = FULL");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    public static LoadResult Load(string path, Log log)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(path);
            var check = Scalar(conn, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                TrySalvage(conn, values, log);
                return new(LoadOutcome.Damaged, values, $"integrity check said '{check}'");
            }
            var columns = Columns(conn);
            if (columns.Count == 0)
            {
                Execute(conn, CreateTable);
                return new(LoadOutcome.Loaded, values);
            }
            if (!columns.ContainsKey("key") || !columns.ContainsKey("value"))
                return new(LoadOutcome.Damaged, values, $"the progress table has other columns ({string.Join(", ", columns.Keys)})");
            var fixes = ReadRows(conn, values, log);
            // Ours: the key is the table's one primary key, so upserts work. Older files made with a
            // looser declaration of the same two columns stay in use.
            bool ours = columns.Count == 2 && columns["key"] == 1 && columns["value"] == 0;
            if (!ours)
                return new(LoadOutcome.Damaged, values, "the progress table has another shape");
            if (fixes.Count > 0)
                ApplyFixes(conn, fixes);
            return new(LoadOutcome.Loaded, values);
        }
        catch (Exception e) when (IsBusy(e))
        {
            return new(LoadOutcome.Busy, values, e.Message);
        }
        catch (Exception e)
        {
            // Whatever stops the read (the library's own errors or any other) is damage, never a crash.
            return new(LoadOutcome.Damaged, values, e.Message);
        }
        finally
        {
            conn?.Dispose();
        }
    }

    /// <summary>Writes the values in one transaction on a fresh or sound file.</summary>
    public static void WriteAll(SqliteConnection conn, IEnumerable<KeyValuePair<string, int>> values)
    {
        Execute(conn, CreateTable);
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = Upsert;
        var k = cmd.Parameters.Add("$key", SqliteType.Text);
        var v = cmd.Parameters.Add("$value", SqliteType.Integer);
        foreach (var (key, value) in values)
        {
            k.Value = key;
            v.Value = value;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static void TrySalvage(SqliteConnection conn, Dictionary<string, int> values, Log log)
    {
        try
        {
            if (Columns(conn) is var c && c.ContainsKey("key") && c.ContainsKey("value"))
                ReadRows(conn, values, log);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException)
        {
            // Keep what was read before the damage.
        }
    }

    /// <summary>Column name to its primary-key position (0 when not part of the key).</summary>
    private static Dictionary<string, long> Columns(SqliteConnection conn)
    {
        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('progress')";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            columns[r.GetString(0)] = r.GetInt64(1);
        return columns;
    }

    /// <summary>A row to fix in place: Value null drops it.</summary>
    private readonly record struct Fix(object Key, int? Value);

    private static List<Fix> ReadRows(SqliteConnection conn, Dictionary<string, int> values, Log log)
    {
        var fixes = new List<Fix>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            object rawKey = r.GetValue(0);
            object rawValue = r.GetValue(1);
            if (rawKey is not string key || key.Length is 0 or > MaxKeyLength || key.Any(char.IsControl))
            {
                log.Warning("Save", $"Dropped a saved row whose key is {Describe(rawKey)} (value {Describe(rawValue)}).");
                fixes.Add(new Fix(rawKey, null));
                continue;
            }
            if (rawValue is long whole && whole is >= int.MinValue and <= int.MaxValue)
            {
                values[key] = (int)whole;
                continue;
            }
            int? repaired = Repair(rawValue);
            if (repaired is { } fixedValue)
            {
                log.Warning("Save", $"The saved value of '{key}' was {Describe(rawValue)}; kept as {fixedValue}.");
                values[key] = fixedValue;
            }
            else
            {
                log.Warning("Save", $"Dropped the saved value of '{key}': {Describe(rawValue)} is not a whole number.");
            }
            fixes.Add(new Fix(rawKey, repaired));
        }
        return fixes;
    }

    /// <summary>A whole number out of range is clamped; a number written as text or with a fraction is read as the whole number it holds.</summary>
    private static int? Repair(object raw)
    {
        switch (raw)
        {
            case long l:
                return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case double d when double.IsFinite(d):
                return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
            case string s when long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed):
                return (int)Math.Clamp(parsed, int.MinValue, int.MaxValue);
            default:
                return null;
        }
    }

    private static string Describe(object raw) => raw switch
    {
        DBNull => "missing (NULL)",
        string s => $"the text '{(s.Length > 40 ? s[..40] + "…" : s)}'",
        byte[] b => $"{b.Length} bytes of binary data",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "?",
    };

    private static void ApplyFixes(SqliteConnection conn, List<Fix> fixes)
    {
        using var tx = conn.BeginTransaction();
        using var drop = conn.CreateCommand();
        drop.Transaction = tx;
        drop.CommandText = "DELETE FROM progress WHERE key IS $key";
        var dropKey = drop.Parameters.AddWithValue("$key", DBNull.Value);
        using var set = conn.CreateCommand();
        set.Transaction = tx;
        set.CommandText = "UPDATE progress SET value = $value WHERE key IS $key";
        var setKey = set.Parameters.AddWithValue("$key", DBNull.Value);
        var setValue = set.Parameters.Add("$value", SqliteType.Integer);
        foreach (var fix in fixes)
        {
            if (fix.Value is { } v)
            {
                setKey.Value = fix.Key;
                setValue.Value = v;
                set.ExecuteNonQuery();
            }
            else
            {
                dropKey.Value = fix.Key;
                drop.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    public static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
