using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Puts a mission on stage in its district: its enemies at the site's spots and the people its
/// briefing talks about, as the mission table describes them.
/// </summary>
public static class MissionStages
{
    /// <summary>
    /// Builds the group of one mission, inactive: its enemies at the site's spots (some on patrol
    /// between two spots, some hunting the player, a boss where the briefing names one), the
    /// people the briefing names, an ally where one helps, and spawners that send more. The start
    /// point and the site markers come with the mission's district.
    /// </summary>
    public static SceneObject Build(Scene scene, MissionDefinition mission, MissionSite site, Placement parent, IReadOnlyList<PlacedPiece>? pieces = null)
    {
        var group = scene.CreateObject(mission.Group, parent);
        var plan = Plan(mission, site.EnemySpots.Count);
        bool hasBossMarker = site.Props.Any(p => p.Name == "Boss");
        var bossMarker = site.Props.FirstOrDefault(p => p.Name == "Boss");
        int ambushed = AmbushSize(mission.Number, plan.Count);
        var hidden = new List<SceneObject>();
        var covered = new List<Vector3>();
        for (int i = 0; i < plan.Count; i++)
        {
            var foe = plan[i];
            var pos = foe.Kind == NpcKind.Boss && hasBossMarker ? bossMarker.Position : site.EnemySpots[i];
            Vector3? cover = foe.Kind == NpcKind.RifleCriminal && !foe.Hunts && pieces != null ? CoverNear(pieces, pos, site.Start.Position, covered) : null;
            if (cover is { } c)
                covered.Add(c);
            var npc = Enemy(scene, group, foe.Kind, cover ?? pos, site.Start.Position, i, mission.Number);
            if (i >= plan.Count - ambushed)
                hidden.Add(npc);
            var ai = npc.GetComponent<AI>()!;
            ai.huntPlayer = foe.Hunts;
            if (cover != null)
            {
                // A rifleman behind a car or a barrier keeps his place and fires over it at whatever he sees.
                ai.standWatch = true;
                ai.shootRange = ai.attackRange;
                npc.Name += " (cover)";
            }
            else if (foe.PatrolsTo is int other && other < site.EnemySpots.Count)
                ai.waypointGroup = Route(scene, group, $"Route {i}", site.EnemySpots[i], site.EnemySpots[other]);
        }
        if (hidden.Count > 0)
            Ambush(scene, group, hidden, site.Start.Position);
        foreach (var marker in site.Props)
        {
            if (!mission.PeopleOnStage.Contains(marker.Name) || marker.Name == "Boss")
                continue;
            var person = scene.CreateObject(marker.Name, group.Placement);
            person.Placement.SetPositionAndRotation(marker.Position, GameMath.Euler(0f, marker.Yaw, 0f));
            Person(scene, person, marker.Name, mission.Number);
        }
        MissionPickups.Place(scene, group, site);
        if (HasAlly(mission.Number))
        {
            var start = site.Start;
            var side = Vector3.Transform(new Vector3(1.5f, 0f, 1f), GameMath.Euler(0f, start.Yaw, 0f));
            var ally = scene.CreateObject("Police Ally", group.Placement);
            ally.Placement.SetPositionAndRotation(start.Position + side, GameMath.Euler(0f, start.Yaw, 0f));
            NpcTemplates.Build(ally, NpcKind.PoliceAlly, mission.Number);
            if (LeadsTheWay(mission.Number))
                Escort(scene, group, ally.GetComponent<AI>()!, site);
        }
        if (TrapOf(mission.Number) is { } trap && site.SpareSpots.Count > trap.Count)
            ItemTrap(scene, group, site, trap, plan.Count, mission.Number);
        if (Reinforcements(mission) is { } extra && site.EnemySpots.Count > 0)
        {
            var spawnerObj = scene.CreateObject("Spawner", group.Placement);
            spawnerObj.Placement.Position = site.EnemySpots[^1];
            var spawner = spawnerObj.AddComponent<NPCSpawner>();
            spawner.npcPrefab = NpcTemplates.Of(extra.Kind);
            NpcTemplates.TakeRanges(spawner, extra.Kind);
            spawner.unlimitedSpawning = false;
            spawner.npcsToSpawn = extra.Count;
            spawner.maxActiveNpcs = 2;
            spawner.spawnDelay = 25f;
            spawner.huntPlayer = true;
            spawner.damage = mission.Foes == MissionFoes.Zombies ? 6f : 3.5f;
            spawner.spawnParent = group.Placement;
        }
        group.SetActive(false);
        return group;
    }

    /// <summary>One staged enemy: its kind, whether it hunts the player, and the spot its patrol turns back at.</summary>
    public readonly record struct StagedFoe(NpcKind Kind, bool Hunts, int? PatrolsTo);

    /// <summary>
    /// Who stands on each of a mission's spots. Later missions bring faster zombies, more rifles,
    /// more hunters; mission 3's boss takes the last place.
    /// </summary>
    public static IReadOnlyList<StagedFoe> Plan(MissionDefinition mission, int spots)
    {
        int m = mission.Number;
        var list = new List<StagedFoe>(spots);
        for (int i = 0; i < spots; i++)
        {
            if (mission.Foes == MissionFoes.Zombies)
            {
                bool fast = (m >= 8 && i % 3 == 2) || (m >= 14 && i % 2 == 1);
                bool hunts = m == 1 || (m >= 10 && i % 4 == 3) || (m >= 18 && i % 3 == 0);
                list.Add(new StagedFoe(fast ? NpcKind.FastZombie : NpcKind.Zombie, hunts, null));
            }
            else
            {
                bool rifle = (m >= 4 && i % 3 == 1) || (m >= 12 && i % 2 == 1);
                int? patrol = i % 3 == 0 && spots > 1 ? (i + 1) % spots : null;
                bool hunts = m >= 15 && i % 5 == 4;
                list.Add(new StagedFoe(rifle ? NpcKind.RifleCriminal : NpcKind.PistolCriminal, hunts, hunts ? null : patrol));
            }
        }
        if (mission.PeopleOnStage.Contains("Boss") && spots > 0)
            list[^1] = new StagedFoe(NpcKind.Boss, false, null);
        return list;
    }

    /// <summary>
    /// How many of a mission's last enemies lie in wait, hidden until the player walks in among
    /// them. They register with the others (they are made first), so the counter counts them.
    /// </summary>
    public static int AmbushSize(int mission, int enemies) => mission is 11 or 18 ? Math.Min(3, enemies / 3) : 0;

    private static void Ambush(Scene scene, SceneObject group, List<SceneObject> hidden, Vector3 start)
    {
        var centre = Vector3.Zero;
        foreach (var h in hidden)
            centre += h.Placement.Position;
        centre /= hidden.Count;
        // A square round their middle, kept clear of the start so that it is walked into, not stood in.
        var fromStart = centre - start;
        fromStart.Y = 0f;
        float reach = Math.Clamp(fromStart.Length() * 0.5f, 3f, 8f);
        var volume = scene.CreateObject("Ambush", group.Placement);
        volume.Placement.Position = centre + new Vector3(0f, 1.5f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * reach, 4f, 2f * reach);
        box.IsTrigger = true;
        volume.AddComponent<MonsterTrigger>().npcsToTrigger = hidden;
    }

    /// <summary>
    /// Pieces that shelter a man up to his chest and let him see and fire over them, with their
    /// footprint (width, depth) before their turn.
    /// </summary>
    private static Vector2? Shelter(PlacedPiece p) => p.Kind switch
    {
        PieceKind.Car => new Vector2(1.8f, 4.3f),
        PieceKind.Barrier => new Vector2(3f, 0.6f),
        PieceKind.StripedBarrier => new Vector2(3f, 0.5f),
        PieceKind.Crate => new Vector2(p.Size.X > 0f ? p.Size.X : 1f),
        _ => null,
    };

    private static Vector2? Footprint(PlacedPiece p) => Shelter(p) ?? p.Kind switch
    {
        PieceKind.Van => new Vector2(2f, 5.1f),
        PieceKind.Container => new Vector2(2.44f, p.Variant == 1 ? 12.2f : 6.06f),
        PieceKind.Building or PieceKind.House or PieceKind.Bank or PieceKind.Warehouse or PieceKind.Pool or PieceKind.Sea
            or PieceKind.LiftShaft or PieceKind.Ship => new Vector2(p.Size.X, p.Size.Z),
        _ => null,
    };

    /// <summary>
    /// The place behind the shelter nearest to a spot (within 12 m), on its far side from where the
    /// player comes, clear of every other solid piece and of the places already taken; null where there is none.
    /// </summary>
    public static Vector3? CoverNear(IReadOnlyList<PlacedPiece> pieces, Vector3 spot, Vector3 start, IReadOnlyList<Vector3> taken)
    {
        PlacedPiece? best = null;
        float bestDistance = 12f;
        foreach (var p in pieces)
        {
            if (Shelter(p) == null || p.Position.Y > 0.5f)
                continue;
            float d = Vector3.Distance(p.Position with { Y = 0f }, spot with { Y = 0f });
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        if (best == null)
            return null;
        var away = best.Position - start;
        away.Y = 0f;
        if (away.LengthSquared() < 1f)
            return null;
        away = Vector3.Normalize(away);
        var side = new Vector3(away.Z, 0f, -away.X);
        // A step back from it, beyond the ring the walkable ground keeps clear round a solid piece.
        float reach = Extent(best, away) + 1f;
        float aside = Math.Clamp(Extent(best, side) - 0.4f, 0f, 1.2f);
        foreach (float across in (ReadOnlySpan<float>)[0f, aside, -aside])
        {
            var at = best.Position with { Y = spot.Y } + away * reach + side * across;
            if (Clear(pieces, at) && taken.All(t => Vector3.Distance(t, at) > 1.1f))
                return at;
        }
        return null;
    }

    /// <summary>How far a piece reaches from its centre along a flat direction.</summary>
    private static float Extent(PlacedPiece p, Vector3 dir)
    {
        var size = Footprint(p)!.Value;
        var turn = GameMath.Euler(0f, p.Yaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        return MathF.Abs(Vector3.Dot(dir, right)) * size.X * 0.5f + MathF.Abs(Vector3.Dot(dir, forward)) * size.Y * 0.5f;
    }

    /// <summary>A man's width from every solid piece.</summary>
    private static bool Clear(IReadOnlyList<PlacedPiece> pieces, Vector3 at)
    {
        foreach (var p in pieces)
        {
            if (Footprint(p) is not { } size || p.Position.Y > at.Y + 1.5f)
                continue;
            var local = Vector3.Transform(at - p.Position, Quaternion.Inverse(GameMath.Euler(0f, p.Yaw, 0f)));
            if (MathF.Abs(local.X) < size.X * 0.5f + 0.45f && MathF.Abs(local.Z) < size.Y * 0.5f + 0.45f)
                return false;
        }
        return true;
    }

    /// <summary>Missions where a police officer waits at the start to follow the player when asked.</summary>
    public static bool HasAlly(int mission) => mission is 9 or 13 or 17;

    /// <summary>
    /// Missions whose officer leads the way instead of following: to the city's exit the criminals
    /// run for (9), street by street into the held square (13).
    /// </summary>
    public static bool LeadsTheWay(int mission) => mission is 9 or 13;

    /// <summary>A usable item with characters hidden near it that come out when the player uses it.</summary>
    public readonly record struct TrapPlan(string Item, NpcKind Kind, int Count);

    /// <summary>
    /// The crates of stolen guns in the harbour yard (12), the market's supply crate (14) and the
    /// looters' haul (16): using one lets out the men or the dead hidden round it. They come on
    /// top of the mission's enemies: the counter's total holds them from the start, and the kills
    /// needed stay those of the staged enemies.
    /// </summary>
    public static TrapPlan? TrapOf(int mission) => mission switch
    {
        12 => new TrapPlan("Stolen Guns", NpcKind.RifleCriminal, 2),
        14 => new TrapPlan("Supply Crate", NpcKind.FastZombie, 3),
        16 => new TrapPlan("Loot", NpcKind.PistolCriminal, 2),
        _ => null,
    };

    private static void ItemTrap(Scene scene, SceneObject group, MissionSite site, TrapPlan trap, int firstIndex, int mission)
    {
        var item = scene.CreateObject(trap.Item, group.Placement);
        item.Tag = Tags.Usable;
        item.Layer = Layers.World;
        item.Placement.Position = site.SpareSpots[0];
        var size = trap.Item == "Loot" ? new Vector3(0.6f, 0.45f, 0.5f) : new Vector3(1.2f, 0.6f, 0.7f);
        var box = item.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var model = scene.CreateObject("Model", item.Placement);
        model.Layer = Layers.World;
        model.Placement.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        var look = model.AddComponent<MeshRenderer>();
        var colour = trap.Item == "Loot" ? new Color(0.35f, 0.3f, 0.22f) : new Color(0.42f, 0.33f, 0.2f);
        look.Mesh = MeshBuilder.Box(trap.Item, size, colour);
        look.Material = new Material(trap.Item);
        if (trap.Item == "Stolen Guns")
        {
            // Two of the rifles lie on the lid, so that it reads as what the briefing speaks of.
            for (int n = 0; n < 2; n++)
            {
                var gun = scene.CreateObject("Rifle", item.Placement);
                gun.Layer = Layers.World;
                gun.Placement.LocalPosition = new Vector3(-0.2f + 0.4f * n, size.Y + 0.04f, 0f);
                gun.Placement.LocalRotation = GameMath.Euler(0f, 8f - 16f * n, 90f);
                Content.Weapons.WeaponModels.BuildWorld(scene, gun.Placement, Content.Weapons.WeaponModel.AK47);
            }
        }
        var hidden = new List<SceneObject>();
        for (int n = 0; n < trap.Count; n++)
        {
            var npc = Enemy(scene, group, trap.Kind, site.SpareSpots[1 + n], item.Placement.Position, firstIndex + n, mission);
            // Out of play until let out: they register from then on (the counter's total has them already).
            npc.SetActive(false);
            hidden.Add(npc);
        }
        item.AddComponent<MonsterItemTrap>().npcsToTrigger = hidden;
    }

    /// <summary>
    /// A chain of volumes from the start along the way to the action: standing in one sends the
    /// officer on to the next point, where he waits for the player; the last one is where the
    /// enemies are.
    /// </summary>
    private static void Escort(Scene scene, SceneObject group, AI leader, MissionSite site)
    {
        var stops = new List<Vector3> { site.Start.Position };
        stops.AddRange(site.WaySpots);
        if (site.EnemySpots.Count > 0)
            stops.Add(site.EnemySpots.OrderBy(p => Vector3.DistanceSquared(p, site.Start.Position)).First());
        MoveTrigger? previous = null;
        for (int i = 0; i + 1 < stops.Count; i++)
        {
            var volume = scene.CreateObject($"Escort Step {i + 1}", group.Placement);
            volume.Placement.Position = stops[i] + new Vector3(0f, 1.5f, 0f);
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(7f, 4f, 7f);
            box.IsTrigger = true;
            var goal = scene.CreateObject("Goal", volume.Placement);
            goal.Placement.Position = stops[i + 1];
            var step = volume.AddComponent<MoveTrigger>();
            step.npcToMove = leader;
            step.movePosition = goal.Placement;
            step.runToGoal = true;
            step.isStartingTrigger = i == 0;
            if (leader.followFx1 != null)
                step.followSnds = [leader.followFx1];
            if (previous != null)
                previous.nextMoveTrigger = step;
            previous = step;
        }
    }

    /// <summary>Hunters a spawner sends after the staged enemies in the later missions.</summary>
    public static (NpcKind Kind, int Count)? Reinforcements(MissionDefinition mission) => mission.Number switch
    {
        >= 14 when mission.Foes == MissionFoes.Zombies => (NpcKind.FastZombie, 2 + (mission.Number - 14) / 3),
        >= 16 => (NpcKind.RifleCriminal, 2),
        _ => null,
    };

    private static SceneObject Enemy(Scene scene, SceneObject group, NpcKind kind, Vector3 pos, Vector3 lookAt, int index, int mission)
    {
        var name = kind switch
        {
            NpcKind.Zombie or NpcKind.FastZombie => "Zombie " + index,
            NpcKind.Boss => "Boss",
            _ => "Criminal " + index,
        };
        var npc = scene.CreateObject(name, group.Placement);
        var toward = lookAt - pos;
        toward.Y = 0f;
        // They wait facing the way the player comes from.
        npc.Placement.SetPositionAndRotation(pos, GameMath.LookRotation(toward.LengthSquared() > 0.01f ? toward : Vector3.UnitZ));
        NpcTemplates.Build(npc, kind, index);
        // Later missions hit a little harder.
        var attack = npc.GetComponent<NPCAttack>()!;
        attack.damage *= 1f + (mission - 1) * 0.03f;
        return npc;
    }

    private static WaypointGroup Route(Scene scene, SceneObject group, string name, Vector3 from, Vector3 to)
    {
        var route = scene.CreateObject(name, group.Placement);
        var a = scene.CreateObject("Waypoint 1", route.Placement);
        a.Placement.Position = from;
        var b = scene.CreateObject("Waypoint 2", route.Placement);
        b.Placement.Position = to;
        return route.AddComponent<WaypointGroup>();
    }

    private static void Person(Scene scene, SceneObject person, string role, int variant)
    {
        var outfit = role switch
        {
            "Girl" => Outfit.Girl,
            "Boss" => Outfit.Boss,
            _ => Outfit.Citizen,
        };
        CharacterRig.Build(person, outfit, variant, armed: role == "Boss");
    }
}
