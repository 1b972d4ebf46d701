using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Content.Animation;
using GrimQuarter.Game.Content.Characters;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Puts a mission on stage in its district: its enemies at the site's spots and the people its
/// briefing talks about, as the mission table describes them.
/// </summary>
public static class MissionStages
{
    /// <summary>
    /// Builds the group of one mission, inactive: its enemies at the site's spots and the people the
    /// briefing names. The start point and the site markers come with the mission's district.
    /// </summary>
    public static SceneObject Build(Scene scene, MissionDefinition mission, MissionSite site, Placement parent)
    {
        var group = scene.CreateObject(mission.Group, parent);
        for (int i = 0; i < site.EnemySpots.Count; i++)
            EnemyStandIn(scene, group, mission.Foes, site.EnemySpots[i], site.Start.Position, i);
        foreach (var marker in site.Props)
        {
            if (!mission.PeopleOnStage.Contains(marker.Name))
                continue;
            var person = scene.CreateObject(marker.Name, group.Placement);
            person.Placement.SetPositionAndRotation(marker.Position, GameMath.Euler(0f, marker.Yaw, 0f));
            Person(scene, person, marker.Name, mission.Number);
        }
        MissionPickups.Place(scene, group, site);
        group.SetActive(false);
        return group;
    }

    private static void EnemyStandIn(Scene scene, SceneObject group, MissionFoes foe, Vector3 pos, Vector3 lookAt, int index)
    {
        var npc = scene.CreateObject(foe == MissionFoes.Zombies ? "Zombie " + index : "Criminal " + index, group.Placement);
        var toward = lookAt - pos;
        toward.Y = 0f;
        // They wait facing the way the player comes from.
        npc.Placement.SetPositionAndRotation(pos, GameMath.LookRotation(toward.LengthSquared() > 0.01f ? toward : Vector3.UnitZ));
        npc.Layer = Layers.Character;
        npc.Tag = Tags.Flesh;
        CharacterRig.Build(npc, foe == MissionFoes.Zombies ? Outfit.Zombie : Outfit.Criminal, index);
        npc.SetLayerRecursively(Layers.Character);
        var collider = npc.AddComponent<CapsuleCollider>();
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);
        npc.AddComponent<AI>().factionNum = foe == MissionFoes.Zombies ? 3 : 2;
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
