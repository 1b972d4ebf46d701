using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.World;

/// <summary>
/// A barrel, gas tank or pooled grenade that blows up once its hit points are gone: after a short
/// delay it flashes, bangs, and damages and pushes what it can see within its radius, less with
/// distance. Other explosives in reach take that damage too, so blasts chain.
/// </summary>
public class ExplosiveObject : Behaviour, IObjectDamage
{
    public ExplosionEffects? weaponEffectsComponent;
    public float hitPoints = 100f;
    public float initialHitPoints;
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float explosionDamageAmt;
    public float blastForce = 15f;
    public float radius = 7f;
    public LayerMask blastMask = LayerMask.FromLayers(Layers.World, Layers.Breakable, Layers.Player, Layers.Character, Layers.Debris);
    public bool detonated;
    public bool audioPlayed;
    /// <summary>Pool the explosive came from; 0 = not pooled.</summary>
    public int objectPoolIndex;
    public AudioSource? aSource;

    private Blast? blast;
    private bool started;

    public ObjectDamageKind Kind => ObjectDamageKind.Explosive;

    protected override void OnFirstFrame()
    {
        Start();
    }

    private void Start()
    {
        if (started)
            return;
        started = true;
        weaponEffectsComponent ??= ExplosionEffects.For(Scene);
        initialHitPoints = hitPoints;
        aSource ??= GetComponent<AudioSource>();
    }

    public void ApplyDamage(float damage)
    {
        Start();
        hitPoints -= damage;
        if (hitPoints <= 0f && !detonated)
        {
            detonated = true;
            StartSequence(nameof(Detonate), Detonate());
        }
    }

    /// <summary>Where the blast starts: the middle of the explosive's body, not its foot.</summary>
    public Vector3 Centre => GetComponent<Collider>() is { } c ? Blast.Middle(c) : Placement.Position;

    private IEnumerable<Wait> Detonate()
    {
        yield return Wait.Seconds(damageDelay);
        var centre = Centre;
        weaponEffectsComponent?.ExplosionEffect(centre);
        ShowMesh(false);
        if (aSource != null)
        {
            float ts = Clock.TimeScale;
            aSource.Pitch = App.Random.Range(0.75f * ts, ts);
            aSource.Play();
        }
        audioPlayed = true;

        blast ??= new Blast();
        blast.Detonate(Scene, Object, centre, radius, explosionDamage, radius, blastForce, radius, blastMask, 2f * radius,
            BlastObjectOrder.ExplosiveFirst, Placement);
        if (objectPoolIndex == 0)
            SetColliders(false);
        StartSequence(nameof(DetectDestroyed), DetectDestroyed());
    }

    private IEnumerable<Wait> DetectDestroyed()
    {
        while (true)
        {
            yield return Wait.Seconds(0.2);
            if (!audioPlayed || aSource is { IsPlaying: true })
                continue;
            if (objectPoolIndex != 0)
            {
                ResetExplosiveObject();
                if (ZelObjectPool.For(Scene) is { } pool)
                    pool.RecyclePooledObj(objectPoolIndex, Object);
                else
                    Object.SetActive(false);
            }
            else
            {
                Scene.Destroy(Object);
            }
            yield break;
        }
    }

    /// <summary>Makes a pooled explosive ready to be thrown again: whole, visible, full hit points.</summary>
    public void ResetExplosiveObject()
    {
        detonated = false;
        audioPlayed = false;
        hitPoints = initialHitPoints;
        ShowMesh(true);
    }

    private void ShowMesh(bool on)
    {
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = on;
    }

    private void SetColliders(bool on)
    {
        foreach (var c in Object.GetComponents<Collider>())
        {
            if (!c.IsTrigger)
                c.Enabled = on;
        }
    }
}
