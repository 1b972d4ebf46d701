using GrimQuarter.Engine;

namespace GrimQuarter.Game.Enemies;

/// <summary>A usable item that lets hidden characters out when the player uses it; it can be used again.</summary>
public class MonsterItemTrap : Behaviour
{
    public List<SceneObject> npcsToTrigger = [];

    protected override void OnFirstFrame()
    {
        foreach (var npc in npcsToTrigger)
        {
            if (!npc.IsDestroyed)
                npc.SetActive(false);
        }
    }

    /// <summary>Answers the player's use action.</summary>
    public void ActivateObject()
    {
        foreach (var npc in npcsToTrigger)
        {
            if (!npc.IsDestroyed)
                npc.SetActive(true);
        }
    }
}
