namespace GrimQuarter.Game.Flow;

/// <summary>
/// Every key of the saved progress, spelled as the store holds them. Every value is a 32-bit
/// integer and a key never written reads 0.
/// </summary>
public static class SaveKeys
{
    /// <summary>Coin balance, 0 and up.</summary>
    public const string Coin = "Coin";

    /// <summary>Mission chosen in the level selection, 1..20.</summary>
    public const string Levels = "Levels";

    /// <summary>Mission completed most recently, 1..20.</summary>
    public const string Unlock = "Unlock";

    /// <summary>Highest "Unlock" seen by the level selection; missions 1 to this + 1 are open.</summary>
    public const string UnlockStatus = "UnlockStatus";

    /// <summary>Weapon slot to start missions with: 3, 4, 6 or 7 (0 before the first choice).</summary>
    public const string EquipeItem = "EquipeItem";

    /// <summary>Health kits held: the store's first-aid kit adds one, the mission's kit button spends one.</summary>
    public const string Health = "Health";

    /// <summary>Grenades bought in the store, carried into the next missions on top of the standard ones.</summary>
    public const string Grenades = "Grenades";

    /// <summary>The main menu's sound toggle, 1 on and 0 off; written, never read back.</summary>
    public const string Sound = "Sound";

    /// <summary>Completion bonus included in the next reward: 0, then 200.</summary>
    public const string Mission = "mission";

    /// <summary>Score total of goal-volume completions.</summary>
    public const string Secore = "Secore";

    /// <summary>When not 0, a goal-volume completion ends without its panel.</summary>
    public const string Chk = "chk";

    /// <summary>In-game menu mode: 0 story, 1 faction war, 2 wave survival.</summary>
    public const string GameType = "Game Type";

    /// <summary>"Gun" + store item index 0..3: 1 when that gun is owned. Items 4 and 5 add to "Grenades" and "Health".</summary>
    public static string Gun(int storeItem) => storeItem is >= 0 and <= 3
        ? "Gun" + storeItem.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : throw new ArgumentOutOfRangeException(nameof(storeItem), storeItem, "Only store items 0..3 are guns with a key.");
}
