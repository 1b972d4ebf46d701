using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// The space under a lift: a player caught there is crushed, once; only after they have been out
/// of it for more than a second can it crush again.
/// </summary>
public class ElevatorCrushCollider : Behaviour
{
    public SoundClip? squishSnd;
    public bool fxPlayed;
    public float crushTime = -16f;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Object;
        if (obj.Tag != Tags.Player || fxPlayed || obj.GetComponent<FPSPlayer>() is not { } player)
            return;
        player.ApplyDamage(player.vitals.maximumHitPoints + 1f, null, false);
        PlayAudioAtPos.PlayClipAt(Scene, squishSnd, obj.Placement.Position, 1f, 1f);
        crushTime = (float)Clock.Time;
        fxPlayed = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.Tag == Tags.Player && (float)Clock.Time - crushTime > 1f)
            fxPlayed = false;
    }
}
