using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>A volume along a fence: the player or a character brushing it makes it creak, at most once a second.</summary>
public class FenceRustle : Behaviour
{
    public SoundClip[] fenceRustles = [];
    public float rustleVol = 1f;
    public float lastRustleTime = -16f;

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.Object.Layer;
        if (fenceRustles.Length == 0 || (layer != Layers.Player && layer != Layers.Character))
            return;
        float now = (float)Clock.Time;
        if (!(now - lastRustleTime > 1f))
            return;
        var clip = fenceRustles[App.Random.Range(0, fenceRustles.Length)];
        PlayAudioAtPos.PlayClipAt(Scene, clip, Placement.Position, rustleVol, 1f, 1f, 1f, 500f);
        lastRustleTime = now;
    }
}
