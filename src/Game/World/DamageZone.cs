using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// Fire, acid and the like: a trigger volume that hurts the player a little every so often while
/// they stand in it (the first tick at once) and eats at characters' body parts every physics step.
/// </summary>
public class DamageZone : Behaviour
{
    public float damage = 1f;
    public float NpcDamage;
    public float delay = 1.75f;
    public float damageTime;
    public FPSPlayer? fpsPlayerComponent;

    protected override void OnFirstFrame()
    {
        fpsPlayerComponent ??= Scene.FindWithTag(Tags.Player)?.GetComponent<FPSPlayer>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.Object;
        if (obj.Tag == Tags.Player)
        {
            float now = (float)Clock.Time;
            if (now > damageTime && (obj.GetComponent<FPSPlayer>() ?? fpsPlayerComponent) is { } player)
            {
                player.ApplyDamage(damage, null, false);
                damageTime = now + delay;
            }
            return;
        }
        if (obj.Layer == Layers.Character && NpcDamage > 0f && obj.GetComponent<ILocationDamage>() is { TakesHits: true } part)
            part.ApplyDamage(NpcDamage, System.Numerics.Vector3.Zero, Placement.Position, null, false, false);
    }
}
