using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;

namespace GrimQuarter.Game.World;

/// <summary>
/// Keeps the play area near the origin: once the player (who carries this) is further than the
/// threshold from it across the ground, the whole world is shifted back under them, after every
/// other behaviour has moved this frame. Bodies, live particles, the navigation mesh with its
/// agents, and sounds (which follow their objects) all come along; heights never change.
/// </summary>
[RunOrder(RunOrders.WorldRecenter)]
public class WorldRecenter : Behaviour
{
    /// <summary>Scratch: the objects moved by the latest shift.</summary>
    public readonly List<SceneObject> objects = [];
    public float threshold = 700f;
    /// <summary>Time of the latest shift; the camera snaps its follow for a moment after it.</summary>
    public float worldRecenterTime = -16f;
    /// <summary>Scratch for one particle system's live particles; grown to hold all of them.</summary>
    public Particle[] emitterParticles = new Particle[1];
    public int numParticlesAlive;

    protected override void OnFrame()
    {
        var h = Placement.Position with { Y = 0f };
        if (!(h.Length() > threshold))
            return;
        float now = (float)Clock.Time;
        worldRecenterTime = now;
        // Only while game time runs: paused, it is tried again on the first frame after.
        if (!(now < worldRecenterTime + 0.2f * Clock.TimeScale))
            return;
        Shift(h);
    }

    /// <summary>Moves every active top-level object of the world, and what they hold, back by h.</summary>
    public void Shift(Vector3 h)
    {
        objects.Clear();
        var all = Scene.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            // The interface is drawn on the screen, not in the world.
            if (o.IsDestroyed || o.Placement.Parent != null || !o.ActiveSelf || o.Layer == Layers.Fade || o.GetComponent<Canvas>() != null)
                continue;
            objects.Add(o);
        }
        foreach (var o in objects)
            o.Placement.Position -= h;

        foreach (var ps in Scene.ComponentsOfType<ParticleSystem>())
        {
            if (ps.IsDestroyed || !ps.Object.ActiveInHierarchy || ps.ParticleCount == 0)
                continue;
            // Every live particle goes along, not only the first.
            if (emitterParticles.Length < ps.ParticleCount)
                emitterParticles = new Particle[Math.Max(ps.ParticleCount, emitterParticles.Length * 2)];
            numParticlesAlive = ps.GetParticles(emitterParticles);
            for (int i = 0; i < numParticlesAlive; i++)
                emitterParticles[i].Position -= h;
            ps.SetParticles(emitterParticles, numParticlesAlive);
        }

        Scene.Navigation.Shift(-h);
    }
}
