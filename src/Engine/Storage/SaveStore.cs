namespace GrimQuarter.Engine.Storage;

/// <summary>Finds the user's data folder and opens the saved progress there, never failing the start.</summary>
public static class SaveStore
{
    public const string FileName = "progress.db";

    /// <summary>
    /// GRIMQUARTER_DATA_DIR if set; on Linux XDG_DATA_HOME (or ~/.local/share) + /GrimQuarter;
    /// elsewhere the platform's local app-data folder + /GrimQuarter.
    /// </summary>
    public static string DataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable("GRIMQUARTER_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden))
            return overridden;
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return System.IO.Path.Combine(baseDir, "GrimQuarter");
    }

    /// <summary>
    /// Opens the store in folder. A corrupt file is moved aside (name + ".corrupt-" + UTC time) and a
    /// fresh store made; an unwritable folder gives a memory store. Both are logged, nothing is deleted.
    /// </summary>
    public static IKeyValueStore Open(string folder, Log log, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            try
            {
                return SqliteKeyValueStore.Open(path, log);
            }
            catch (SaveStoreCorruptException e)
            {
                string aside = $"{path}.corrupt-{time.GetUtcNow():yyyyMMdd-HHmmss}";
                File.Move(path, aside, overwrite: false);
                log.Error("Save", $"The saved progress at {path} is damaged ({e.Message}). It was moved to {aside} and a fresh one started.");
                return SqliteKeyValueStore.Open(path, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or SaveStoreCorruptException)
        {
            log.Warning("Save", $"Cannot keep saved progress in {folder} ({e.Message}). Progress lasts only until the game closes.");
            return new MemoryKeyValueStore();
        }
    }
}
