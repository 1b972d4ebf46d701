using GrimQuarter.Engine;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Enemies;

/// <summary>
/// The living characters of the scene, on the object named "NPC Manager". It reports every death
/// through <see cref="Killed"/>; whoever counts kills listens.
/// </summary>
public class NPCRegistry : Behaviour
{
    public const string ObjectName = ObjectNames.NpcManager;

    /// <summary>Every living character, in the order they registered.</summary>
    public List<AI> npcs = [];

    /// <summary>A registered character died (raised once per character).</summary>
    public event Action<AI>? Killed;

    /// <summary>Called once by each dying character: removes it and reports the kill.</summary>
    public void UnregisterNPC(AI npcAI)
    {
        for (int i = 0; i < npcs.Count; i++)
        {
            if (npcs[i] == npcAI)
            {
                npcs.RemoveAt(i);
                Killed?.Invoke(npcAI);
                i--;
            }
        }
    }
}
