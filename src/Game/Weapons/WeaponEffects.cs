using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content;

namespace GrimQuarter.Game.Weapons;

/// <summary>
/// What a hit looks and sounds like: sound and particles by the struck surface's tag, the bullet
/// holes it leaves, the tracers of the player's shots (pooled streaks of light) and blasts.
/// </summary>
public class WeaponEffects : Behaviour
{
    /// <summary>Impact sounds by surface tag; untagged surfaces use the "default" set.</summary>
    public readonly Dictionary<string, SoundClip[]> impactSounds = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SoundClip[]> meleeSounds = new(StringComparer.Ordinal);

    /// <summary>One impact object per surface tag, its children carrying particle systems; untagged hits use the metal one.</summary>
    public readonly Dictionary<string, SceneObject> impactObjects = new(StringComparer.Ordinal);

    /// <summary>The blast's particle systems (children), moved to each explosion and burst once.</summary>
    public SceneObject? explosion;

    /// <summary>Bubble trails of shots fired under water, in place of tracers.</summary>
    public ParticleSystem? bubbleParticles;

    /// <summary>Bullet holes and blade marks, and their tint by surface tag (untagged: dirt).</summary>
    public FadeOutDecals? decals;
    public readonly Dictionary<string, Color> markTints = new(StringComparer.Ordinal);

    /// <summary>The capped short-lived lights of flashes and blasts.</summary>
    public MuzzleLights? MuzzleLights;

    public int tracerPoolIndex = Names.PoolIndexes.Tracers;

    /// <summary>
    /// The random numbers of looks and sounds (particles, holes, casings): a stream of their own, so
    /// that how many effects play never changes the spread of the next shot.
    /// </summary>
    public GameRandom effectRandom = new(0x5EEDu);

    /// <summary>Volume of the last hit's sound.</summary>
    public float hitVolumeAmt = 1f;
    public SoundClip? hitSound;
    public bool rotateParticle;

    private static readonly Particle[] activeParticles = new Particle[256];
    private readonly Dictionary<SceneObject, ParticleSystem[]> partSys = [];
    private PlayerWeapons? playerWeaponsComponent;
    private Player.FPSRigidBodyWalker? walker;

    /// <summary>Before the inventory has started (its view of the player is made then), asked of the walker.</summary>
    private bool WalkerHoldsBreath()
    {
        walker ??= Scene.FindWithTag(Names.Tags.Player, includeInactive: true)?.GetComponent<Player.FPSRigidBodyWalker>();
        return walker is { holdingBreath: true };
    }

    protected override void OnCreate() => playerWeaponsComponent = GetComponent<PlayerWeapons>();

    /// <summary>Surfaces whose particles are pushed out along the normal (dust, chips, sparks, splinters).</summary>
    private static bool Pushed(string tag) => tag is Names.Tags.Dirt or Names.Tags.Metal or Names.Tags.Wood or Names.Tags.Stone;

    public void ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        var weapon = playerWeaponsComponent?.currentWeaponBehaviorComponent;
        string tag = hitcol.Object.Tag;
        bool surface = Names.Tags.Surfaces.Contains(tag);
        rotateParticle = surface && Pushed(tag);
        var table = meleeAttack ? meleeSounds : impactSounds;
        // Untagged and dirt hits share the default sounds; water and glass have no melee set of their own.
        string soundKey = surface && tag != Names.Tags.Dirt ? tag : "default";
        if (!table.TryGetValue(soundKey, out var set) && !impactSounds.TryGetValue(soundKey, out set) && !table.TryGetValue("default", out set))
            set = null;
        if (set is { Length: > 0 })
            hitSound = set[effectRandom.Range(0, set.Length)];
        if (!impactObjects.TryGetValue(surface ? tag : Names.Tags.Metal, out var impactObj))
            impactObjects.TryGetValue(Names.Tags.Metal, out impactObj);
        if (impactObj != null)
        {
            impactObj.SetActive(true);
            impactObj.Placement.Position = hitPoint;
            var n = rayNormal.LengthSquared() > 1e-6f ? Vector3.Normalize(rayNormal) : -Vector3.UnitZ;
            impactObj.Placement.Rotation = GameMath.LookRotation(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
            var systems = SystemsOf(impactObj);
            for (int i = 0; i < systems.Length; i++)
                EmitRotatedParticle(systems[i], n);
        }
        if (NpcAttack || weapon is { meleeActive: true })
            hitVolumeAmt = 1f;
        else if (weapon is { projectileCount: >= 2 })
            hitVolumeAmt = 0.2f;
        else
            hitVolumeAmt = weapon is { semiAuto: false } ? 0.8f : 1f;
        if (hitSound != null)
            PlayAudioAtPos.PlayClipAt(Scene, hitSound, hitPoint, hitVolumeAmt, 1f, 1f, 3f, 500f);
    }

    /// <summary>Bursts a system's rate worth of particles; on pushed surfaces the newest fly out along the normal at uneven speeds.</summary>
    public void EmitRotatedParticle(ParticleSystem partSysToRotate, Vector3 direction)
    {
        int rate = (int)MathF.Round(partSysToRotate.EmissionRate, MidpointRounding.ToEven);
        partSysToRotate.Emit(rate);
        if (!rotateParticle)
            return;
        int alive = partSysToRotate.GetParticles(activeParticles);
        float s = partSysToRotate.StartSpeed;
        var rng = effectRandom;
        for (int i = alive - 1; i > alive - 1 - rate && i >= 0; i--)
        {
            float r = rng.Value(), r2 = rng.Value();
            float speed = r > 0.5f ? s * Math.Clamp(r2, 0.1f, 1f) : s + s * Math.Clamp(r2, 0.25f, 0.75f);
            // A little scatter so the chips spread instead of flying in a line.
            activeParticles[i].Velocity = (direction + rng.InsideUnitSphere() * 0.45f) * speed;
        }
        partSysToRotate.SetParticles(activeParticles, alive);
    }

    // Looked up once per effect object: walking the children each hit would allocate.
    private ParticleSystem[] SystemsOf(SceneObject effect)
    {
        if (!partSys.TryGetValue(effect, out var systems))
        {
            partSys[effect] = systems = [.. effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
            foreach (var p in systems)
                p.Random = effectRandom;
        }
        return systems;
    }

    /// <summary>A bullet hole (or blade mark) where a shot struck, unless the struck thing takes none.</summary>
    public void BulletMarks(RayHit hit, bool meleeAttack)
    {
        if (decals == null || hit.Collider == null)
            return;
        var obj = hit.Collider.Object;
        if (obj.Layer is Names.Layers.NoDecal or Names.Layers.Character)
            return;
        if (obj.Tag is Names.Tags.NoHitMark or Names.Tags.PickUp or Names.Tags.Flesh or Names.Tags.Usable or Names.Tags.Water)
            return;
        string key = Names.Tags.Surfaces.Contains(obj.Tag) ? obj.Tag : Names.Tags.Dirt;
        if (meleeAttack && key == Names.Tags.Stone)
            key = Names.Tags.Dirt;
        if (!markTints.TryGetValue(key, out var tint))
            tint = Color.White;
        decals.Place(hit, meleeAttack, tint, effectRandom);
    }

    /// <summary>A grenade's burst: the blast effect.</summary>
    public void Blast(Vector3 centre) => ExplosionEffect(centre);

    /// <summary>The blast's particles at a point, with a moment of light.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        if (explosion != null)
        {
            explosion.Placement.Position = position;
            var systems = SystemsOf(explosion);
            for (int i = 0; i < systems.Length; i++)
                systems[i].Emit((int)MathF.Round(systems[i].EmissionRate, MidpointRounding.ToEven));
        }
        MuzzleLights?.Flash(position + Vector3.UnitY * 0.5f, 3f, 14f);
    }

    /// <summary>Sends one tracer from origin along dir; it appears dist ahead of the muzzle, clear of the view.</summary>
    public void BulletTracers(Vector3 dir, Vector3 origin, float dist, float swimDist, bool isPlayer)
    {
        if (playerWeaponsComponent?.Player is { holdingBreath: true } || (playerWeaponsComponent?.Player == null && WalkerHoldsBreath()))
        {
            if (bubbleParticles == null || dir.LengthSquared() < 1e-12f)
                return;
            var b = Vector3.Normalize(dir);
            bubbleParticles.Placement.Position = origin - b * swimDist;
            bubbleParticles.Placement.Rotation = GameMath.LookRotation(b, MathF.Abs(b.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            bubbleParticles.Emit((int)MathF.Round(bubbleParticles.EmissionRate, MidpointRounding.ToEven));
            return;
        }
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
