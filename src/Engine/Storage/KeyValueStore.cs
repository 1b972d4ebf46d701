namespace GrimQuarter.Engine.Storage;

/// <summary>The persistent key-value store: string keys to 32-bit integers. A missing key reads 0.</summary>
public interface IKeyValueStore
{
    int GetInt(string key);

    /// <summary>Stores the value; a later get returns it. A durable store has it on disk when this returns.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);
}

/// <summary>A store that lives as long as the process; for tests and as the fallback when the disk fails.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => values;
}
