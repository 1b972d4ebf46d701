using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// What each mission puts on stage in its district: its enemies at the site's spots, the people its
/// briefing talks about, and which of them is a goal that wins by reaching it. Scene data.
/// </summary>
public static class MissionStages
{
    /// <summary>What a mission's enemies are, for the stand-ins until the character templates exist.</summary>
    public enum Foe { Zombies, Criminals }

    /// <summary>What mission m fights, whether reaching a person wins it, and the briefing text from the scene.</summary>
    public readonly record struct Stage(Foe Foes, string? GoalProp, string Briefing);

    /// <summary>Briefings of missions 11..20; 1..10 have theirs in the briefing behaviour.</summary>
    private static readonly string[] LaterBriefings =
    [
        "The dead have broken out of the old hospital. Clear the streets around it before nightfall.",
        "A gang has taken the harbour yard and is loading stolen guns. Stop them before the ship leaves.",
        "Criminals are holding the square in the old quarter. Take it back street by street.",
        "ZOMBIES ARE SWARMING THE MARKET. KILL THEM ALL BEFORE THEY REACH THE SHELTERS.",
        "Their boss is hiding between the containers at the docks. Find him and his guards and end this.",
        "Looters are emptying the houses of the quarter. Stop them before the whole street burns.",
        "The bank is under siege again and the guards are down. Hold the street and kill the robbers.",
        "The infection has reached the harbour. Clear the piers so the last boats can leave.",
        "The gangs have joined forces in the residential quarter. Break them before they take the city.",
        "THIS IS THE LAST STAND. THE DEAD ARE EVERYWHERE IN THE CITY CENTRE. KILL THEM ALL.",
    ];

    private static readonly int[] CriminalMissions = [2, 3, 4, 5, 6, 7, 9, 12, 13, 15, 16, 17, 19];

    /// <summary>The people a mission's briefing names, drawn as figures at their site markers.</summary>
    private static readonly string[] People = ["Girl", "Citizen", "Boss"];

    public static Stage For(int mission) => new(
        Array.IndexOf(CriminalMissions, mission) >= 0 ? Foe.Criminals : Foe.Zombies,
        mission switch { 4 => "Girl", 7 => "Citizen", _ => null },
        mission is >= 11 and <= 20 ? LaterBriefings[mission - 11] : string.Empty);

    /// <summary>
    /// Builds the group of one mission, inactive: its enemies at the site's spots and the people the
    /// briefing names. The start point and the site markers come with the mission's district.
    /// </summary>
    public static SceneObject Build(Scene scene, int mission, MissionSite site, Placement parent)
    {
        var stage = For(mission);
        var group = scene.CreateObject("L" + mission, parent);
        for (int i = 0; i < site.EnemySpots.Count; i++)
            EnemyStandIn(scene, group, stage.Foes, site.EnemySpots[i], site.Start.Position, i);
        foreach (var marker in site.Props)
        {
            if (Array.IndexOf(People, marker.Name) < 0)
                continue;
            var person = scene.CreateObject(marker.Name, group.Placement);
            person.Placement.SetPositionAndRotation(marker.Position, GameMath.Euler(0f, marker.Yaw, 0f));
            Person(scene, person, marker.Name, mission);
        }
        group.SetActive(false);
        return group;
    }

    private static void EnemyStandIn(Scene scene, SceneObject group, Foe foe, Vector3 pos, Vector3 lookAt, int index)
    {
        var npc = scene.CreateObject(foe == Foe.Zombies ? "Zombie " + index : "Criminal " + index, group.Placement);
        var toward = lookAt - pos;
        toward.Y = 0f;
        // They wait facing the way the player comes from.
        npc.Placement.SetPositionAndRotation(pos, GameMath.LookRotation(toward.LengthSquared() > 0.01f ? toward : Vector3.UnitZ));
        npc.Layer = 13;
        npc.Tag = "Flesh";
        CharacterRig.Build(npc, foe == Foe.Zombies ? Outfit.Zombie : Outfit.Criminal, index);
        npc.SetLayerRecursively(13);
        var collider = npc.AddComponent<CapsuleCollider>();
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);
        npc.AddComponent<AI>().factionNum = foe == Foe.Zombies ? 3 : 2;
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
