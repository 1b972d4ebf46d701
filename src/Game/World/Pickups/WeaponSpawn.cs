using GrimQuarter.Engine;

namespace GrimQuarter.Game.World;

/// <summary>Puts a weapon pickup in place, and a new one a while after the last was taken.</summary>
public sealed class WeaponSpawn : Behaviour
{
    public Template? gunPrefab;
    public float spawnTime = 30f;
    public SceneObject? gunInstance;
    public float timeLeft;

    protected override void OnFrame()
    {
        if (gunInstance is { IsDestroyed: false })
        {
            timeLeft = spawnTime;
            return;
        }
        timeLeft -= Clock.DeltaTime;
        if (timeLeft <= 0f && gunPrefab != null)
        {
            gunInstance = Scene.Instantiate(gunPrefab, Placement.Position, Placement.Rotation);
            timeLeft = spawnTime;
        }
    }
}
