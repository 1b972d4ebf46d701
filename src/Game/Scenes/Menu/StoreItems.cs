namespace GrimQuarter.Game.Scenes.Menu;

/// <summary>
/// The store's designer values: the price of each item and the bars of its stats panel.
/// Missions pay 10 coins a kill, and 200 more from the second completion on, so playing in order
/// the balance reaches about 520 after mission 3, 1,590 after mission 7 and 3,110 after mission 12:
/// the shotgun (500) comes with the first crowds, the sniper (1,000 more) before the longer streets
/// of missions 8 to 11, and the M4 (1,500 more) as the third district opens at mission 12.
/// </summary>
public static class StoreItems
{
    /// <summary>Coins for store items 0..5 (item 0 is owned from the start).</summary>
    public static readonly int[] Prices = [0, 500, 1000, 1500, 150, 100];

    /// <summary>The stats panel rows of a gun or the grenade, each a bar of 0..1.</summary>
    public static readonly string[] StatNames = ["DAMAGE", "RATE", "RANGE", "AMMO"];

    /// <summary>The first-aid kit has no damage to show: its rows say what it does for the player.</summary>
    public static readonly string[] KitStatNames = ["HEALING", "SPEED", "WEIGHT", "USES"];

    public static string[] StatNamesOf(int item) => item == 5 ? KitStatNames : StatNames;

    /// <summary>Bar lengths per item, in the order of <see cref="StatNames"/>.</summary>
    public static readonly float[][] Stats =
    [
        [0.35f, 0.9f, 0.45f, 0.6f],  // MP5
        [0.9f, 0.3f, 0.2f, 0.25f],   // SHOTGUN
        [0.85f, 0.15f, 1f, 0.35f],   // SNIPER
        [0.65f, 0.75f, 0.8f, 0.7f],  // M4
        [0.95f, 0.1f, 0.35f, 0.15f], // GRENADE
        [1f, 0.8f, 0.15f, 0.2f],     // FIRST-AID KIT
    ];
}
