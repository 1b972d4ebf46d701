using GrimQuarter.Engine;

namespace GrimQuarter.Game.Enemies;

/// <summary>A non-player character's behaviour.</summary>
public class AI : Behaviour
{
    /// <summary>1 the player's allies, 2 hostile to the player and factions 1 and 3, 3 hostile to all but 3.</summary>
    public int factionNum = 2;

    public NPCRegistry? npcRegistry;

    /// <summary>Every character adds itself to the registry on its first frame.</summary>
    protected override void OnFirstFrame()
    {
        npcRegistry ??= Scene.Find(NPCRegistry.ObjectName)?.GetComponent<NPCRegistry>();
        npcRegistry?.npcs.Add(this);
    }
}
