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
    /// Opens the store file in folder. Bad rows are repaired one by one; a file that cannot be
    /// read at all (damage, a table of another shape) is moved aside (name + ".corrupt-" + UTC
    /// time) and a fresh one started with whatever rows could be read; an unusable folder gives a
    /// store that keeps its values in memory and keeps trying to write them. A file that another
    /// program holds is read once it is free: after each attempt (about a second)
    /// <paramref name="whileBusy"/> is told how long the wait has been and returns false to give
    /// up, in which case the result is null. Without it the wait lasts until the file is free.
    /// </summary>
    public static SqliteKeyValueStore? Open(string folder, Log log, TimeProvider? time = null, string fileName = FileName,
        Func<TimeSpan, bool>? whileBusy = null, TimeSpan? retryDelay = null)
    {
        time ??= TimeProvider.System;
        string path = System.IO.Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Save", $"Cannot keep {fileName} in {folder} ({e.Message}). Values are kept in memory and saved as soon as the folder can be written.");
            return new SqliteKeyValueStore(path, new(StringComparer.Ordinal), [], log, retryDelay, startsFailing: true);
        }
        var started = time.GetUtcNow();
        bool toldBusy = false;
        while (true)
        {
            var result = SaveFile.Load(path, log);
            switch (result.Outcome)
            {
                case LoadOutcome.Loaded:
                    return WithUnsaved(path, result.Values, log, retryDelay);
                case LoadOutcome.Busy:
                    if (!toldBusy)
                        log.Warning("Save", $"{path} is in use by another program ({result.Problem}); waiting until it is free.");
                    toldBusy = true;
                    if (whileBusy != null && !whileBusy(time.GetUtcNow() - started))
                    {
                        log.Warning("Save", $"Stopped waiting for {path}.");
                        return null;
                    }
                    break;
                default:
                    return StartAfresh(path, result, log, time, retryDelay);
            }
        }
    }

    private static SqliteKeyValueStore StartAfresh(string path, LoadResult damaged, Log log, TimeProvider time, TimeSpan? retryDelay)
    {
        var salvaged = damaged.Values;
        string kept = salvaged.Count > 0 ? $" {salvaged.Count} values could be read and are kept." : "";
        try
        {
            string aside = SetAside(path, time);
            log.Error("Save", $"{path} is damaged ({damaged.Problem}). It was moved to {aside} and a fresh one started.{kept}");
            using (var conn = SaveFile.Connect(path))
                SaveFile.WriteAll(conn, salvaged);
            return WithUnsaved(path, salvaged, log, retryDelay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error("Save", $"{path} is damaged ({damaged.Problem}) and could not be replaced ({e.Message}).{kept} Saving is retried.");
            return new SqliteKeyValueStore(path, new(salvaged, StringComparer.Ordinal), salvaged, log, retryDelay, startsFailing: true);
        }
    }

    /// <summary>Moves the file (and its rollback journal, which belongs to it) to a free timestamped name.</summary>
    private static string SetAside(string path, TimeProvider time)
    {
        string stem = $"{path}.corrupt-{time.GetUtcNow():yyyyMMdd-HHmmss}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{stem}-{n}";
        if (File.Exists(path))
            File.Move(path, aside, overwrite: false);
        if (File.Exists(path + "-journal"))
            File.Move(path + "-journal", aside + "-journal", overwrite: false);
        return aside;
    }

    /// <summary>Applies what an earlier run could not save (the file was locked as it closed).</summary>
    private static SqliteKeyValueStore WithUnsaved(string path, Dictionary<string, int> values, Log log, TimeSpan? retryDelay)
    {
        string file = path + SqliteKeyValueStore.UnsavedSuffix;
        if (!File.Exists(file))
            return new SqliteKeyValueStore(path, values, [], log, retryDelay);
        List<KeyValuePair<string, int>> unsaved;
        try
        {
            unsaved = UnsavedValues.Read(file, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Save", $"Cannot read {file} ({e.Message}); it is left in place.");
            return new SqliteKeyValueStore(path, values, [], log, retryDelay);
        }
        try
        {
            using (var conn = SaveFile.Connect(path))
                SaveFile.WriteAll(conn, unsaved);
            File.Delete(file);
            log.Info("Save", $"Saved {unsaved.Count} values that the last run could not save.");
            foreach (var (key, value) in unsaved)
                values[key] = value;
            return new SqliteKeyValueStore(path, values, [], log, retryDelay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The writer gets them; the list stays until they are on disk.
            return new SqliteKeyValueStore(path, values, unsaved, log, retryDelay) { UnsavedFileToRemove = file };
        }
    }
}
