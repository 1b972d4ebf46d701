using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// What a hit looks and sounds like: an impact sound by the struck surface's tag, a puff of sparks,
/// and the tracers of the player's shots (pooled streaks of light).
/// </summary>
public class WeaponEffects : Behaviour
{
    /// <summary>Impact sounds by surface tag; untagged surfaces use the "default" set.</summary>
    public readonly Dictionary<string, SoundClip[]> impactSounds = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SoundClip[]> meleeSounds = new(StringComparer.Ordinal);

    /// <summary>A shared particle system moved to each hit and burst once.</summary>
    public ParticleSystem? sparks;
    public int sparkCount = 6;

    public int tracerPoolIndex = Names.PoolIndexes.Tracers;
    public float impactVolume = 0.8f;

    public void ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        string tag = hitcol.Object.Tag;
        var table = meleeAttack ? meleeSounds : impactSounds;
        if (!table.TryGetValue(tag, out var set) && !table.TryGetValue("default", out set))
            set = null;
        if (set is { Length: > 0 })
            PlayAudioAtPos.PlayClipAt(Scene, set[App.Random.Range(0, set.Length)], hitPoint, impactVolume, 1f, App.Random.Range(0.95f, 1.05f), 2f, 40f);
        if (sparks != null && !tag.Equals(Names.Tags.Flesh, StringComparison.Ordinal) && !tag.Equals(Names.Tags.Water, StringComparison.Ordinal))
        {
            var n = rayNormal.LengthSquared() > 1e-6f ? Vector3.Normalize(rayNormal) : -Vector3.UnitZ;
            sparks.Placement.SetPositionAndRotation(hitPoint + n * 0.02f, GameMath.LookRotation(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
            sparks.Emit(sparkCount);
        }
    }

    /// <summary>A grenade's burst: a ball of fire and sparks from the shared system, emitted at once.</summary>
    public void Blast(Vector3 centre)
    {
        if (sparks == null)
            return;
        var (speed, size, life, colour, angle) = (sparks.StartSpeed, sparks.StartSize, sparks.StartLifetime, sparks.StartColor, sparks.ShapeAngle);
        sparks.Placement.SetPositionAndRotation(centre + Vector3.UnitY * 0.2f, GameMath.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        (sparks.StartSpeed, sparks.StartSize, sparks.StartLifetime, sparks.StartColor, sparks.ShapeAngle) = (7f, 0.45f, 0.45f, new Color(1f, 0.55f, 0.2f, 1f), 300f);
        sparks.Emit(40);
        (sparks.StartSpeed, sparks.StartSize, sparks.StartLifetime, sparks.StartColor, sparks.ShapeAngle) = (speed, size, life, colour, angle);
    }

    /// <summary>Bullet holes are left to the decal system; nothing is drawn here yet.</summary>
    public void BulletMarks(RayHit hit, bool meleeAttack)
    {
    }

    /// <summary>Sends one tracer from origin along dir; it appears dist ahead of the muzzle, clear of the view.</summary>
    public void BulletTracers(Vector3 dir, Vector3 origin, float dist, float swimDist, bool isPlayer)
    {
        if (ZelObjectPool.For(Scene) is not { } pool || tracerPoolIndex >= pool.objRegistry.Count || pool.objRegistry[tracerPoolIndex].poolSize == 0)
            return;
        if (dir.LengthSquared() < 1e-12f)
            return;
        var d = Vector3.Normalize(dir);
        var o = pool.SpawnPooledObj(tracerPoolIndex, origin + d * MathF.Max(0f, dist), GameMath.LookRotation(d, MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        o.GetComponent<Tracer>()?.Begin(d);
    }
}

/// <summary>A streak of light that flies along a shot for a moment and is put away.</summary>
public class Tracer : Behaviour
{
    public float speed = 120f;
    public float life = 0.15f;
    public MeshRenderer? streak;
    public Color color = new(1f, 0.85f, 0.5f, 1f);

    private Vector3 velocity;
    private float age;

    public void Begin(Vector3 direction)
    {
        velocity = direction * speed;
        age = 0f;
        if (streak?.Material is { } m)
            m.Color = color;
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        age += dt;
        if (age >= life)
        {
            Object.SetActive(false);
            return;
        }
        Placement.Position += velocity * dt;
        if (streak?.Material is { } m)
            m.Color = color with { A = color.A * (1f - age / life) };
    }
}
