namespace GrimQuarter.SaveWriter;

/// <summary>Action n and the state that the first n actions leave; shared with the tests.</summary>
public static class SaveActions
{
    public const string StepKey = "Step";

    /// <summary>A purchase-like action: a step counter, a balance and the item bought, together.</summary>
    public static (string, int)[] Action(int n) =>
    [
        (StepKey, n),
        ("Coin", Coin(n)),
        ("Gun" + (n % 4), n),
        ("Last", n * 7),
    ];

    public static int Coin(int n) => 1_000_000 - n * 3;

    /// <summary>What each key must hold after actions 1..n.</summary>
    public static Dictionary<string, int> StateAfter(int n)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = Math.Max(1, n - 3); i <= n; i++)
        {
            foreach (var (k, v) in Action(i))
                state[k] = v;
        }
        return state;
    }
}
