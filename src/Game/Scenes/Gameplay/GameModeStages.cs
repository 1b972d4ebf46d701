using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// The wave table of wave survival: ten rows for three spawners (zombies, fast zombies, armed
/// criminals) that grow in count and mix. After the tenth the table starts over.
/// </summary>
public static class WaveTable
{
    /// <summary>Spawner order of every row.</summary>
    public const int Zombies = 0, FastZombies = 1, Criminals = 2;

    // wave:                 1  2  3  4  5   6   7   8   9   10
    private static readonly int[][] Counts =
    [
        [4, 0, 0], [6, 0, 0], [6, 2, 0], [8, 3, 0], [8, 3, 1],
        [10, 4, 2], [10, 5, 3], [12, 6, 3], [12, 6, 4], [14, 8, 5],
    ];

    private static readonly int[][] Loads =
    [
        [2, 0, 0], [3, 0, 0], [3, 1, 0], [3, 2, 0], [4, 2, 1],
        [4, 2, 1], [4, 3, 2], [5, 3, 2], [5, 3, 2], [6, 4, 3],
    ];

    private static readonly float[][] Delays =
    [
        [4f, 0f, 0f], [4f, 0f, 0f], [3.5f, 5f, 0f], [3.5f, 5f, 0f], [3f, 4.5f, 8f],
        [3f, 4.5f, 7f], [3f, 4f, 7f], [2.5f, 4f, 6f], [2.5f, 3.5f, 6f], [2.5f, 3f, 5f],
    ];

    public static int Count => Counts.Length;

    /// <summary>Waves from this one on send riflemen instead of pistol men.</summary>
    public const int RiflesFrom = 8;

    /// <summary>The rows with the templates in spawner order (criminals with pistols, later with rifles).</summary>
    public static WaveRow[] Build(Template? zombie, Template? fastZombie, Template? criminal, Template? rifleman = null)
    {
        var rows = new WaveRow[Counts.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new WaveRow
            {
                NpcCounts = [.. Counts[i]],
                NpcLoads = [.. Loads[i]],
                NpcDelay = [.. Delays[i]],
                NpcTypes = [zombie, fastZombie, i + 1 >= RiflesFrom ? rifleman ?? criminal : criminal],
            };
        }
        return rows;
    }
}

/// <summary>
/// Faction war and wave survival run without the mission's countdown and kill threshold: the
/// waves keep coming, and kills between the groups must not pay a mission's reward. Sits on the
/// mode's group, so it acts only when that group is shown.
/// </summary>
public sealed class OpenEndedMode : Behaviour
{
    public LevelManager? controller;
    public CompleteCondition? completion;

    protected override void OnFirstFrame()
    {
        controller?.StopCountdown();
        if (completion != null)
            completion.check = false;
        controller?.timerText?.Object.Placement.Parent?.Object.SetActive(false);
    }
}

/// <summary>Where a mode's characters go in a mission's site: its enemy spots, farthest from the start first.</summary>
public static class ModeSpots
{
    /// <summary>How far from the start the battle ground lies at least, so the player sees it begin.</summary>
    public const float BattleFromStart = 12f;

    /// <summary>Spots within this of the battle ground's middle belong to it.</summary>
    public const float BattleRadius = 22f;

    /// <summary>
    /// Places for count fighters: the enemy spot nearest the start (but not on top of it) and the
    /// spots around it, then places a few steps around those (the streets there are open).
    /// </summary>
    public static List<Vector3> Battle(MissionSite site, int count)
    {
        var start = site.Start.Position;
        var all = site.EnemySpots.Count > 0 ? site.EnemySpots.ToList() : [start + new Vector3(0f, 0f, 20f)];
        var far = all.Where(p => Vector3.Distance(p, start) >= BattleFromStart).ToList();
        var middle = (far.Count > 0 ? far : all).MinBy(p => Vector3.DistanceSquared(p, start));
        var near = all.Where(p => Vector3.Distance(p, middle) <= BattleRadius).OrderBy(p => Vector3.DistanceSquared(p, middle)).ToList();
        Vector3[] steps = [new(2.5f, 0f, 0f), new(-2.5f, 0f, 0f), new(0f, 0f, 2.5f), new(0f, 0f, -2.5f)];
        var result = new List<Vector3>(count);
        for (int i = 0; result.Count < count; i++)
        {
            int round = i / near.Count;
            var at = near[i % near.Count];
            result.Add(round == 0 ? at : at + steps[(round - 1) % steps.Length] * (1 + (round - 1) / steps.Length));
        }
        return result;
    }

    public static List<Vector3> FarthestFirst(MissionSite site, int count)
    {
        var start = site.Start.Position;
        var spots = site.EnemySpots.OrderByDescending(p => Vector3.DistanceSquared(p, start)).ToList();
        if (spots.Count == 0)
            spots.Add(start + new Vector3(0f, 0f, 20f));
        var result = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
            result.Add(spots[i % spots.Count]);
        return result;
    }
}

/// <summary>
/// What the faction-war and wave-survival groups hold for the running mission: their characters and
/// spawners at the mission's enemy spots, and the rule that takes the countdown away.
/// </summary>
public static class GameModeStages
{
    public const string WaveManagerName = "Wave Manager";
    public const string CriminalsSide = "Criminals";
    public const string DeadSide = "The Dead";

    /// <summary>Sides of faction war: the gangs (faction 2) and the dead (faction 3), who take anyone not their own.</summary>
    public const int CriminalFaction = 2, DeadFaction = 3;

    /// <summary>Fills the groups; returns the wave manager (its object hidden until play begins), or null without a site.</summary>
    public static WaveManager? Build(Scene scene, InGameMenu.ModeGroups groups, MissionSite? site, LevelManager controller, CompleteCondition completion)
    {
        foreach (var g in new[] { groups.FactionWar, groups.WaveSurvival })
        {
            var rule = g.AddComponent<OpenEndedMode>();
            rule.controller = controller;
            rule.completion = completion;
        }
        if (site == null)
            return null;
        BuildFactionWar(scene, groups.FactionWar, site);
        var manager = BuildWaveSurvival(scene, groups.WaveSurvival, site);
        manager.Object.SetActive(false);
        return manager;
    }

    public static WaveManager BuildWaveSurvival(Scene scene, SceneObject group, MissionSite site)
    {
        var managerObj = scene.CreateObject(WaveManagerName, group.Placement);
        var manager = managerObj.AddComponent<WaveManager>();
        manager.waves = WaveTable.Build(NpcTemplates.Of(NpcKind.Zombie), NpcTemplates.Of(NpcKind.FastZombie),
            NpcTemplates.Of(NpcKind.PistolCriminal), NpcTemplates.Of(NpcKind.RifleCriminal));
        manager.warmupTime = 30f;
        manager.waveStartFx = Assets.Sound(SoundNames.Horn);
        manager.waveEndFx = Assets.Sound(SoundNames.UiInvulnerable);
        var spots = ModeSpots.FarthestFirst(site, 3);
        string[] names = ["Zombie Spawner", "Fast Zombie Spawner", "Criminal Spawner"];
        for (int i = 0; i < 3; i++)
        {
            var obj = scene.CreateObject(names[i], group.Placement);
            obj.Placement.SetPositionAndRotation(spots[i], Facing(spots[i], site.Start.Position));
            var spawner = obj.AddComponent<NPCSpawner>();
            spawner.pauseSpawning = true;
            spawner.unlimitedSpawning = false;
            spawner.damage = i == WaveTable.Criminals ? 3.5f : 6f;
            NpcTemplates.TakeRanges(spawner, i == WaveTable.Criminals ? NpcKind.PistolCriminal : NpcKind.Zombie);
            spawner.spawnParent = group.Placement;
            manager.NpcSpawners.Add(spawner);
        }
        return manager;
    }

    public static void BuildFactionWar(Scene scene, SceneObject group, MissionSite site)
    {
        var criminals = scene.CreateObject(CriminalsSide, group.Placement);
        var dead = scene.CreateObject(DeadSide, group.Placement);
        // One battle ground a little way from the start; the sides stand among each other there and
        // meet at once.
        var spots = ModeSpots.Battle(site, 8);
        for (int i = 0; i < spots.Count; i++)
        {
            bool gang = i % 2 == 0;
            var kind = gang ? (i % 4 == 0 ? NpcKind.PistolCriminal : NpcKind.RifleCriminal) : (i % 4 == 1 ? NpcKind.Zombie : NpcKind.FastZombie);
            var side = gang ? criminals : dead;
            var npc = scene.CreateObject((gang ? "Criminal " : "Zombie ") + i.ToString(System.Globalization.CultureInfo.InvariantCulture), side.Placement);
            var other = spots[(i + 1) % spots.Count];
            npc.Placement.SetPositionAndRotation(spots[i], Facing(spots[i], other));
            NpcTemplates.Build(npc, kind, i);
            npc.GetComponent<AI>()!.factionNum = gang ? CriminalFaction : DeadFaction;
        }
        // Each side is topped up now and then, so the war goes on.
        Reinforce(scene, criminals, spots[0], NpcKind.PistolCriminal, CriminalFaction);
        Reinforce(scene, dead, spots[1 % spots.Count], NpcKind.Zombie, DeadFaction);
    }

    private static void Reinforce(Scene scene, SceneObject side, Vector3 at, NpcKind kind, int faction)
    {
        var obj = scene.CreateObject(side.Name + " Spawner", side.Placement);
        obj.Placement.Position = at;
        var spawner = obj.AddComponent<NPCSpawner>();
        spawner.npcPrefab = NpcTemplates.Of(kind);
        NpcTemplates.TakeRanges(spawner, kind);
        spawner.maxActiveNpcs = 2;
        spawner.spawnDelay = 25f;
        spawner.spawnParent = side.Placement;
        obj.AddComponent<SpawnedFaction>().faction = faction;
    }

    private static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        return GameMath.LookRotation(d.LengthSquared() > 0.01f ? d : Vector3.UnitZ);
    }
}

/// <summary>Puts what the spawner on this object makes on a side of faction war.</summary>
public sealed class SpawnedFaction : Behaviour
{
    public int faction = GameModeStages.DeadFaction;
    private NPCSpawner? spawner;
    private int seen;

    protected override void OnCreate() => spawner = GetComponent<NPCSpawner>();

    protected override void OnFrame()
    {
        if (spawner == null || spawner.spawnedNpcAmt == seen)
            return;
        seen = spawner.spawnedNpcAmt;
        if (spawner.npcInstance?.GetComponent<AI>() is { } ai)
            ai.factionNum = faction;
    }
}
