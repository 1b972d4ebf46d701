using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// A crate, pane or pot that breaks once its hit points are gone: a burst of pieces, a crack, and
/// it is gone from sight and collision; the object itself goes once its pieces have settled.
/// </summary>
public class BreakableObject : Behaviour, IObjectDamage
{
    public float hitPoints = 150f;
    public ParticleSystem? breakParticles;
    public bool broken;

    public ObjectDamageKind Kind => ObjectDamageKind.Breakable;

    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints > 0f || broken)
            return;
        if (breakParticles != null)
            breakParticles.Emit((int)MathF.Round(breakParticles.EmissionRate, MidpointRounding.ToEven));
        if (GetComponent<AudioSource>() is { } sound)
        {
            float ts = Clock.TimeScale;
            sound.Pitch = App.Random.Range(0.95f * ts, ts);
            sound.Play();
        }
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = false;
        foreach (var c in Object.GetComponents<BoxCollider>())
            c.Enabled = false;
        broken = true;
        StartSequence(nameof(DetectBroken), DetectBroken());
    }

    private IEnumerable<Wait> DetectBroken()
    {
        // Without pieces to wait for the object stays, hidden.
        if (breakParticles == null)
            yield break;
        while (true)
        {
            yield return Wait.Seconds(0.1);
            if (breakParticles.ParticleCount == 0)
            {
                Scene.Destroy(Object);
                yield break;
            }
        }
    }
}
