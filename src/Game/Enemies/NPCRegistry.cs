using GrimQuarter.Engine;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Enemies;

/// <summary>The living characters of the scene, on the object named "NPC Manager"; every death counts a kill.</summary>
public class NPCRegistry : Behaviour
{
    public const string ObjectName = "NPC Manager";

    /// <summary>Every living character, in the order they registered.</summary>
    public List<AI> Npcs = [];

    /// <summary>Called once by each dying character: removes it and counts the kill for the mission.</summary>
    public void UnregisterNPC(AI NpcAI)
    {
        for (int i = 0; i < Npcs.Count; i++)
        {
            if (Npcs[i] == NpcAI)
            {
                Npcs.RemoveAt(i);
                LevelManager.deathCount++;
                LevelManager.OnDeath();
                i--;
            }
        }
    }
}
