using GrimQuarter.Engine.Storage;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Menu;

namespace GrimQuarter.Bot;

/// <summary>
/// What a player who plays the missions in order holds at the start of one: the coins of every
/// earlier win (10 a kill, 200 more from the second win on) saved up for the M4, the rest spent on
/// first-aid kits before each mission. Kits are taken as used up in the mission they were bought
/// for, so no mission starts with more than its own share.
/// </summary>
public sealed record StorePlan(int Mission, int Gun, int Kits)
{
    /// <summary>The store's guns (item 0..3) and the weapon slots they fill.</summary>
    public static readonly int[] GunSlots = [4, 3, 6, 7];

    public const int MP5 = 0, M4 = 3, FirstAidKit = 5;

    public static StorePlan For(int mission)
    {
        int coins = 0, gun = MP5, kits = 0;
        for (int m = 1; m <= mission; m++)
        {
            if (m > 1)
                coins += 10 * Missions.Get(m - 1).KillThreshold + (m - 1 >= 2 ? 200 : 0);
            kits = 0;
            if (gun != M4)
            {
                if (coins < StoreItems.Prices[M4])
                    continue;
                coins -= StoreItems.Prices[M4];
                gun = M4;
            }
            kits = coins / StoreItems.Prices[FirstAidKit];
            coins -= kits * StoreItems.Prices[FirstAidKit];
        }
        return new StorePlan(mission, gun, kits);
    }

    /// <summary>Writes the plan as the saved progress the store would have left.</summary>
    public void WriteTo(IKeyValueStore store)
    {
        store.SetInts((SaveKeys.Gun(MP5), 1), (SaveKeys.Gun(Gun), 1), (SaveKeys.EquipeItem, GunSlots[Gun]), (SaveKeys.Health, Kits));
    }
}
