namespace GrimQuarter.Engine.Storage;

/// <summary>Whether what the game has set has reached the disk.</summary>
public enum SaveState
{
    /// <summary>Everything set so far is on disk (or the store is memory-only by design).</summary>
    Saved,

    /// <summary>Writes are queued and the last attempt did not fail.</summary>
    Pending,

    /// <summary>Writing fails (a locked file, a full disk, no folder); the store keeps trying.</summary>
    NotSaving,
}

/// <summary>The persistent key-value store: string keys to 32-bit integers. A missing key reads 0.</summary>
public interface IKeyValueStore
{
    int GetInt(string key);

    /// <summary>Stores the value; a later get returns it at once, the disk gets it soon after.</summary>
    void SetInt(string key, int value);

    /// <summary>
    /// Stores several values as one action: after a crash the disk holds all of them or none,
    /// never part of the set.
    /// </summary>
    void SetInts(params ReadOnlySpan<(string Key, int Value)> values);

    bool HasKey(string key);

    SaveState State => SaveState.Saved;
}

/// <summary>A store that lives as long as the process; for tests and scripted runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public void SetInt(string key, int value) => values[key] = value;

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, value) in values)
            this.values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => values;
}
