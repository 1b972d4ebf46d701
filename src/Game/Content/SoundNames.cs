/*
 * Gives each clip a string key and a length, so that code can refer to sounds by name and get the
 * whole set from one list. Plain clips are constants, while steps, landings and impacts are keyed
 * by a set name that small helpers turn into the final string. BuildTable runs once, when the
 * class initialises, and calls those same helpers to fill All, so a helper call yields a listed
 * name only if its set and number are ones the table loops over. A new sound therefore needs both
 * a name here and a row in BuildTable.
 */
namespace GrimQuarter.Game.Content;

/// <summary>
/// The one table of sound names: every clip the game plays is listed here with its length. Sets
/// of variants (steps, impacts, voices) are numbered from 1: "step_dirt_1" … "step_dirt_4".
/// </summary>
public static class SoundNames
{
    /// <summary>
    /// Samples per second, which turns the lengths in the table into sample counts: 0.6 s is 0.6 ×
    /// 22050 = 13230 samples.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>A sound of the kit: its name, length in seconds and whether it loops.</summary>
    public readonly record struct Entry(string Name, float Seconds, bool Loop = false);

    // Weapons: one shot each, the rest shared by weapon class.
    public const string ShotPistol = "shot_pistol";
    public const string ShotShotgun = "shot_shotgun";
    public const string ShotMp5 = "shot_mp5";
    public const string ShotAk47 = "shot_ak47";
    public const string ShotM4 = "shot_m4";
    public const string ShotSniper = "shot_sniper";
    public const string BowRelease = "bow_release";
    public const string GrenadeThrow = "grenade_throw";
    public const string GrenadePin = "grenade_pin";
    public const string MeleeSwing = "melee_swing";
    public const string KnifeHit = "knife_hit";
    public const string DryClick = "dry_click";
    public const string ReloadPistol = "reload_pistol";
    public const string ReloadRifle = "reload_rifle";
    public const string ReloadShell = "reload_shell";
    public const string ReloadPump = "reload_pump";
    public const string ReloadBow = "reload_bow";
    public const string WeaponSwitch = "weapon_switch";
    public const string WeaponReady = "weapon_ready";
    public const string SightsUp = "sights_up";
    public const string SightsDown = "sights_down";
    public const string Block = "block";
    public const string Shell = "shell"; // shell_1..3
    public const string ShotgunShell = "shotgun_shell";

    // World.
    public const string Explosion = "explosion"; // explosion_1..2
    public const string MineBeep = "mine_beep";
    public const string GlassBreak = "glass_break";
    public const string WoodBreak = "wood_break";

    // Player.
    public const string PainLittle = "pain_little";
    public const string PainBig = "pain_big";
    public const string PainDrown = "pain_drown";
    public const string Die = "die";
    public const string DieDrown = "die_drown";
    public const string Gasp = "gasp";
    public const string CatchBreath = "catch_breath";
    public const string Jump = "jump";
    public const string BulletTimeEnter = "bullet_time_enter";
    public const string BulletTimeExit = "bullet_time_exit";
    public const string HitMarker = "hit_marker";
    public const string Heartbeat = "heartbeat";

    // Characters.
    public const string ZombieGroan = "zombie_groan"; // 1..3
    public const string ZombieAlert = "zombie_alert"; // 1..2
    public const string ZombieAttack = "zombie_attack"; // 1..2
    public const string ZombieDie = "zombie_die";
    public const string CriminalTaunt = "criminal_taunt"; // 1..3
    public const string CriminalAlert = "criminal_alert"; // 1..2
    public const string CriminalDie = "criminal_die";
    public const string AllyFollow = "ally_follow";
    public const string AllyStay = "ally_stay";
    public const string AllyMoveTo = "ally_move_to";
    public const string AllyJoke = "ally_joke";
    public const string FenceRustle = "fence_rustle"; // 1..2
    public const string FruitDrop = "fruit_drop";
    public const string GirlScream = "girl_scream";
    public const string Headshot = "headshot";
    public const string Squish = "squish";

    // Pickups and interface.
    public const string PickupAmmo = "pickup_ammo";
    public const string PickupHealth = "pickup_health";
    public const string PickupWeapon = "pickup_weapon";
    public const string PickupFull = "pickup_full";
    public const string Coin = "coin";
    public const string UiClick = "ui_click";
    public const string UiRefuse = "ui_refuse";
    public const string UiToggle = "ui_toggle";
    public const string UiInvulnerable = "ui_invulnerable";
    public const string UiGiveAll = "ui_give_all";
    public const string Typing = "typing";
    public const string Horn = "horn";

    // Water and ambience.
    public const string WaterSplash = "water_splash";
    public const string UnderwaterLoop = "underwater_loop";
    /// <summary>
    /// The three ambient names do not end in "_loop", and Heartbeat and Typing repeat as well, so
    /// tell a looping sound by the Loop flag of its table entry and not by its name.
    /// </summary>
    public const string CityLoop = "ambient_city";
    public const string HarbourLoop = "ambient_harbour";
    public const string NightLoop = "ambient_night";
    public const string AlarmLoop = "alarm_loop";
    public const string HelicopterLoop = "helicopter_loop";
    public const string EngineLoop = "engine_loop";

    /// <summary>The footstep sets, by the surface names the step behaviour uses.</summary>
    public static readonly string[] StepSets = ["dirt", "stone", "grass", "gravel", "sand", "wood", "metal", "water", "climb", "prone", "default", "foliage"];

    /// <summary>The landing sounds, one per ground kind the walker tells apart.</summary>
    public static readonly string[] LandSets = ["dirt", "metal", "wood", "water", "stone"];

    /// <summary>Impact sets of shots and projectiles, and of melee hits.</summary>
    public static readonly string[] ImpactSets = ["default", "metal", "wood", "water", "glass", "flesh", "stone"];
    /// <summary>
    /// Shorter than ImpactSets: there is no "water" or "glass" here, so MeleeImpact("glass", 1)
    /// builds a name that has no entry in All. Callers have to map such surfaces to one of these
    /// five first.
    /// </summary>
    public static readonly string[] MeleeImpactSets = ["default", "metal", "wood", "flesh", "stone"];

    /// <summary>
    /// Upper bound, inclusive, for the n of Step. The table loop uses it too, so the 12 step sets
    /// give 12 × 4 = 48 entries, and raising it adds a clip to each set at once.
    /// </summary>
    public const int StepVariants = 4;
    /// <summary>
    /// Upper bound, inclusive, for the n of Impact, giving 7 × 3 = 21 entries. Melee impacts do not
    /// follow it: their loop in BuildTable stops at 2.
    /// </summary>
    public const int ImpactVariants = 3;

    /// <summary>
    /// Only formats the string and checks nothing. Step("wood", 3) gives "step_wood_3", which is
    /// listed; n = 0 or n = 5 gives a well-formed name that the table does not hold.
    /// </summary>
    public static string Step(string set, int n) => $"step_{set}_{n}";
    /// <summary>
    /// Landings have one clip per set and so take no number: Land("dirt") is "land_dirt".
    /// </summary>
    public static string Land(string set) => $"land_{set}";
    public static string Impact(string set, int n) => $"impact_{set}_{n}";
    /// <summary>
    /// The longer prefix keeps the two impact families apart: "melee_impact_wood_1" lasts 0.4 s and
    /// "impact_wood_1" lasts 0.45 s.
    /// </summary>
    public static string MeleeImpact(string set, int n) => $"melee_impact_{set}_{n}";
    /// <summary>
    /// For the constants whose trailing note gives a range, such as Shell. Those constants are only
    /// stems: "shell_2" is in the table, but the bare "shell" is not.
    /// </summary>
    public static string Variant(string baseName, int n) => $"{baseName}_{n}";

    /// <summary>Every sound with its length.</summary>
    public static readonly IReadOnlyList<Entry> All = BuildTable();

    /// <summary>
    /// Reads StepSets, LandSets, ImpactSets and MeleeImpactSets, which must already be assigned.
    /// Static field initialisers run in textual order, so All has to stay below those arrays; moved
    /// above them, the loops would meet null and the class would fail to initialise. The constants
    /// have no such limit.
    /// </summary>
    private static List<Entry> BuildTable()
    {
        // Sounds with a single clip. The third argument marks a loop and defaults to false, so a
        // repeating sound left without it is listed as a one-shot.
        var t = new List<Entry>
        {
            new(ShotPistol, 0.6f), new(ShotShotgun, 1.0f), new(ShotMp5, 0.35f), new(ShotAk47, 0.5f),
            new(ShotM4, 0.45f), new(ShotSniper, 1.4f), new(BowRelease, 0.45f), new(GrenadeThrow, 0.4f),
            new(GrenadePin, 0.3f), new(MeleeSwing, 0.3f), new(KnifeHit, 0.3f), new(DryClick, 0.12f),
            new(ReloadPistol, 0.9f), new(ReloadRifle, 1.2f), new(ReloadShell, 0.35f), new(ReloadPump, 0.55f),
            new(ReloadBow, 0.6f), new(WeaponSwitch, 0.4f), new(WeaponReady, 0.3f), new(SightsUp, 0.2f),
            new(SightsDown, 0.2f), new(Block, 0.3f), new(ShotgunShell, 0.5f),
            new(MineBeep, 0.3f), new(GlassBreak, 0.9f), new(WoodBreak, 0.8f),
            new(PainLittle, 0.35f), new(PainBig, 0.6f), new(PainDrown, 0.7f), new(Die, 1.3f), new(DieDrown, 1.6f),
            new(Gasp, 0.9f), new(CatchBreath, 1.6f), new(Jump, 0.25f), new(BulletTimeEnter, 0.9f),
            new(BulletTimeExit, 0.9f), new(HitMarker, 0.1f), new(Heartbeat, 1.0f, true),
            new(ZombieDie, 1.3f), new(CriminalDie, 0.9f), new(AllyFollow, 0.6f), new(AllyStay, 0.6f), new(AllyMoveTo, 0.7f), new(AllyJoke, 1.4f), new(FruitDrop, 0.4f),
            new(GirlScream, 1.0f), new(Headshot, 0.5f), new(Squish, 0.4f),
            new(PickupAmmo, 0.3f), new(PickupHealth, 0.5f), new(PickupWeapon, 0.45f), new(PickupFull, 0.3f),
            new(Coin, 0.6f), new(UiClick, 0.07f), new(UiRefuse, 0.3f), new(UiToggle, 0.12f), new(UiInvulnerable, 0.5f), new(UiGiveAll, 0.6f), new(Typing, 1.2f, true),
            new(Horn, 0.8f), new(WaterSplash, 1.0f), new(UnderwaterLoop, 4f, true), new(CityLoop, 8f, true),
            new(HarbourLoop, 8f, true), new(NightLoop, 8f, true), new(AlarmLoop, 1.0f, true),
            new(HelicopterLoop, 2.0f, true), new(EngineLoop, 1.0f, true),
        };
        // Numbered sets built from a stem. The counts are literals that repeat the ranges noted
        // beside the constants, so change the two together, along with any code that picks a
        // number at random.
        for (int i = 1; i <= 3; i++) t.Add(new(Variant(Shell, i), 0.35f));
        for (int i = 1; i <= 2; i++) t.Add(new(Variant(Explosion, i), 2.5f));
        for (int i = 1; i <= 3; i++) t.Add(new(Variant(ZombieGroan, i), 1.6f));
        for (int i = 1; i <= 2; i++) t.Add(new(Variant(ZombieAlert, i), 1.1f));
        for (int i = 1; i <= 2; i++) t.Add(new(Variant(ZombieAttack, i), 0.6f));
        for (int i = 1; i <= 3; i++) t.Add(new(Variant(CriminalTaunt, i), 1.0f));
        for (int i = 1; i <= 2; i++) t.Add(new(Variant(CriminalAlert, i), 0.7f));
        for (int i = 1; i <= 2; i++) t.Add(new(Variant(FenceRustle, i), 0.6f));
        // Runs over the sets and then the numbers, starting at 1. "prone" and "foliage" get 0.45 s
        // and the other ten sets 0.28 s; a new set falls into the short group unless it is added
        // to the test.
        foreach (var s in StepSets)
        {
            for (int i = 1; i <= StepVariants; i++)
                t.Add(new(Step(s, i), s is "prone" or "foliage" ? 0.45f : 0.28f));
        }
        foreach (var s in LandSets) t.Add(new(Land(s), 0.45f));
        foreach (var s in ImpactSets)
        {
            for (int i = 1; i <= ImpactVariants; i++) t.Add(new(Impact(s, i), 0.45f));
        }
        // Two clips per melee set, 5 × 2 = 10 entries, so the n of MeleeImpact is 1 or 2.
        foreach (var s in MeleeImpactSets)
        {
            for (int i = 1; i <= 2; i++) t.Add(new(MeleeImpact(s, i), 0.4f));
        }
        return t;
    }
}
