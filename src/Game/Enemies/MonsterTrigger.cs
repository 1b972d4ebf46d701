using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.Enemies;

/// <summary>An ambush: the listed characters are hidden until the player walks into the volume, which then goes.</summary>
public class MonsterTrigger : Behaviour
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player))
            return;
        foreach (var npc in npcsToTrigger)
        {
            if (!npc.IsDestroyed)
                npc.SetActive(true);
        }
        Scene.Destroy(Object);
    }
}
