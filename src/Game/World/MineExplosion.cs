using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// A land mine. The same behaviour sits on the mine and on the trigger sphere around it: stepping
/// into the sphere beeps, waits and blows; a hit blows at once and then deals the damage after the
/// delay. Everything in sight within one and a half times the sphere's radius takes the full damage.
/// </summary>
public class MineExplosion : Behaviour, IObjectDamage
{
    public ExplosionEffects? weaponEffectsComponent;
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float blastForce = 15f;
    public SoundClip? explosionFX;
    public SoundClip? beepFx;
    /// <summary>The trigger sphere's radius, taken on the first frame; the blast reaches 1.5 times it.</summary>
    public float radius;
    public bool isRadiusCollider;
    public LayerMask blastMask = LayerMask.FromLayers(Layers.World, Layers.Breakable, Layers.Player, Layers.Character, Layers.Debris);
    public LayerMask initPosMask = LayerMask.Only(Layers.World);
    public bool audioPlayed, triggered, detonated;
    public float randomSpawnChance = 1f;
    public AudioSource? aSource;

    private MineExplosion? parent;
    private SphereCollider? sphere;
    private Blast? blast;

    public ObjectDamageKind Kind => ObjectDamageKind.Mine;

    protected override void OnFirstFrame()
    {
        weaponEffectsComponent ??= ExplosionEffects.For(Scene);
        if (isRadiusCollider)
        {
            parent = Placement.Parent?.Object.GetComponent<MineExplosion>();
            sphere = GetComponent<SphereCollider>();
            return;
        }
        aSource ??= GetComponent<AudioSource>();
        foreach (var s in Object.GetComponentsInChildren<MineExplosion>(includeInactive: true))
        {
            if (s != this && s.isRadiusCollider)
            {
                sphere = s.GetComponent<SphereCollider>();
                break;
            }
        }
        if (sphere != null)
            radius = sphere.Radius * MathF.Max(sphere.Placement.LossyScale.X, 1e-4f);
        AlignToGround();
        if (App.Random.Value() > randomSpawnChance)
            Scene.Destroy(Object);
    }

    /// <summary>Sits the mine on the ground below it, turned to the slope.</summary>
    public void AlignToGround()
    {
        var down = -Placement.Up;
        var hits = new List<RayHit>();
        Scene.Physics.RayCastAll(Placement.Position, down, hits, 2f, initPosMask, TriggerQuery.Ignore);
        foreach (var hit in hits)
        {
            // The mine's own box lies on the ray's start.
            if (hit.Object == Object)
                continue;
            Placement.Rotation = GameMath.FromToRotation(Placement.Up, hit.Normal) * Placement.Rotation;
            Placement.Position = hit.Point;
            return;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isRadiusCollider || parent == null || other.IsTrigger)
            return;
        int layer = other.Object.Layer;
        if (layer != Layers.Player && layer != Layers.Character && other.AttachedBody == null)
            return;
        if (detonated)
            return;
        detonated = true;
        parent.triggered = true;
        parent.detonated = true;
        if (sphere != null)
            sphere.Enabled = false;
        parent.StartSequence(nameof(Detonate), parent.Detonate());
    }

    public void ApplyDamage(float damage)
    {
        if (isRadiusCollider || detonated)
            return;
        detonated = true;
        if (sphere != null)
            sphere.Enabled = false;
        StartSequence(nameof(Detonate), Detonate());
        StartSequence(nameof(DetectDestroyed), DetectDestroyed());
    }

    private IEnumerable<Wait> Detonate()
    {
        if (triggered)
        {
            if (beepFx != null && aSource != null)
            {
                aSource.Clip = beepFx;
                aSource.Pitch = 1f;
                aSource.Play();
            }
            yield return Wait.Seconds(damageDelay);
        }
        var centre = Placement.Position;
        weaponEffectsComponent?.ExplosionEffect(centre);
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = false;
        if (explosionFX != null && aSource != null)
        {
            float ts = Clock.TimeScale;
            aSource.Clip = explosionFX;
            aSource.Pitch = App.Random.Range(0.75f * ts, ts);
            aSource.Play();
        }
        audioPlayed = true;
        if (!triggered)
            yield return Wait.Seconds(damageDelay);

        blast ??= new Blast { sightMask = blastMask };
        // Lifted a little: a mine lies on the ground, which would hide everything from its very centre.
        var from = centre + Placement.Up * 0.15f;
        float reach = 1.5f * radius;
        blast.Detonate(Scene, Object, from, reach, explosionDamage, 0f, blastForce, radius, blastMask, reach, BlastObjectOrder.MineFirst, null);
        if (GetComponent<BoxCollider>() is { } box)
            box.Enabled = false;
    }

    private IEnumerable<Wait> DetectDestroyed()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5);
            if (audioPlayed && aSource is not { IsPlaying: true })
            {
                Scene.Destroy(Object);
                yield break;
            }
        }
    }
}
