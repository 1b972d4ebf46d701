using GrimQuarter.Engine.Storage;

namespace GrimQuarter.Game.Flow;

/// <summary>
/// Counts in the saved progress (coins, kits, score): they stop at the largest 32-bit value
/// instead of wrapping to a negative one, never go below 0, and a negative stored value (written
/// by an older build or by hand) is read as 0.
/// </summary>
public static class SavedCounts
{
    public static int Read(IKeyValueStore store, string key) => Math.Max(0, store.GetInt(key));

    public static int Add(int count, long change) => (int)Math.Clamp(Math.Max(0, count) + change, 0, int.MaxValue);
}
