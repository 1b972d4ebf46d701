using GrimQuarter.Engine;

namespace GrimQuarter.Game.World;

/// <summary>An optional prop: on its first frame it stays with the given chance, or is gone.</summary>
public class ObjRandomSpawnChance : Behaviour
{
    public float randomSpawnChance = 1f;

    protected override void OnFirstFrame()
    {
        if (App.Random.Value() > randomSpawnChance)
            Scene.Destroy(Object);
    }
}
