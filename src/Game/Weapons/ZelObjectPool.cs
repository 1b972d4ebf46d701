using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;

namespace GrimQuarter.Game.Weapons;

/// <summary>One entry of the object pool: what it holds, how many copies, and the next copy to hand out.</summary>
public sealed class MultiDimensionalPool
{
    public Template? prefab;
    public int poolSize;
    public int nextActive;
    /// <summary>The copies never collide with the player's body.</summary>
    public bool ignorePlayerCollision;
    public readonly List<SceneObject> pooledObjs = [];
}

/// <summary>
/// The scene's object pool. Every copy is made while the scene starts; afterwards copies are only
/// handed out and taken back, in a fixed circular order, so shots and effects create nothing. When
/// more copies are wanted at once than a pool holds, the oldest is taken over by its new user.
/// Index 0 holds the one-shot sound objects.
/// </summary>
public class ZelObjectPool : Behaviour
{
    public const string ObjectName = "Object Pool";

    /// <summary>The pools; the position in the list is the pool index every caller uses.</summary>
    public List<MultiDimensionalPool> objRegistry = [];

    /// <summary>The player's body collider, which copies marked so never collide with.</summary>
    public Collider? FPSWalkerCapsule;

    private bool filled;

    /// <summary>The scene's pool (one per scene; scenes never share one).</summary>
    public static ZelObjectPool? For(Scene scene)
    {
        // Indexed, not enumerated: every shot and sound asks, and an enumerator through the interface would allocate.
        var pools = scene.ComponentsOfType<ZelObjectPool>();
        for (int i = 0; i < pools.Count; i++)
        {
            if (!pools[i].IsDestroyed)
                return pools[i];
        }
        return null;
    }

    protected override void OnFirstFrame() => Fill();

    /// <summary>Makes every copy; runs once, on the pool's first frame or at the first hand-out before it.</summary>
    public void Fill()
    {
        if (filled)
            return;
        filled = true;
        if (FPSWalkerCapsule == null && Scene.FindWithTag(Names.Tags.Player) is { } player)
            FPSWalkerCapsule = player.GetComponent<CapsuleCollider>();
        foreach (var pool in objRegistry)
        {
            if (pool.prefab == null)
                continue;
            for (int i = 0; i < pool.poolSize; i++)
            {
                var copy = Scene.Instantiate(pool.prefab, Placement.Position, Placement.Rotation, Placement);
                if (pool.ignorePlayerCollision && FPSWalkerCapsule != null)
                {
                    var colliders = copy.GetComponentsInChildren<Collider>(includeInactive: true);
                    foreach (var c in colliders)
                        Scene.Physics.IgnoreCollision(c, FPSWalkerCapsule);
                }
                copy.SetActive(false);
                pool.pooledObjs.Add(copy);
            }
        }
    }

    /// <summary>Hands out the next copy of a pool, active, at that place. The copy's parent is left as it is.</summary>
    public SceneObject SpawnPooledObj(int objRegIndex, Vector3 spawnPosition, Quaternion spawnRotation)
    {
        Fill();
        var pool = objRegistry[objRegIndex];
        if (pool.pooledObjs.Count == 0)
            throw new InvalidOperationException($"Pool {objRegIndex} has no copies; give it a template and a size.");
        var o = pool.pooledObjs[pool.nextActive];
        o.SetActive(true);
        o.Placement.SetPositionAndRotation(spawnPosition, spawnRotation);
        if (o.GetComponent<PhysicsBody>() is { } body)
        {
            // A copy taken over mid-flight must not carry its old motion into its new life.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        pool.nextActive = pool.nextActive == pool.pooledObjs.Count - 1 ? 0 : pool.nextActive + 1;
        return o;
    }

    /// <summary>Takes a copy back: under the pool object again, inactive. The next copy handed out does not change.</summary>
    public void RecyclePooledObj(int objRegIndex, SceneObject obj)
    {
        var pool = objRegistry[objRegIndex];
        if (!pool.pooledObjs.Contains(obj))
            throw new InvalidOperationException($"'{obj.Name}' is not a copy of pool {objRegIndex}.");
        obj.Placement.SetParent(Placement, keepWorld: true);
        obj.SetActive(false);
    }
}

/// <summary>The audio source of a pooled one-shot sound object and the timer that puts it away when the clip ends.</summary>
public class TempAudioTimer : Behaviour
{
    public AudioSource? aSource;
    public SceneObject? obj;

    /// <summary>Game time at which the object is put away; negative while no timer runs.</summary>
    public double deactivateTime = -1d;

    protected override void OnCreate()
    {
        aSource ??= GetComponent<AudioSource>();
        obj ??= Object;
    }

    /// <summary>Starts the timer: after the clip's length (game time) the object is deactivated where it is.</summary>
    public void DeactivateTimer() => deactivateTime = Clock.Time + (aSource?.Clip?.Length ?? 0d);

    protected override void OnFrame()
    {
        // Checked each frame rather than as a timed sequence, so a sound costs no allocation.
        if (deactivateTime >= 0d && Clock.Time >= deactivateTime - 1e-9)
        {
            deactivateTime = -1d;
            obj?.SetActive(false);
        }
    }
}

/// <summary>Plays a clip once at a place through a pooled sound object (pool index 0).</summary>
public static class PlayAudioAtPos
{
    public const int SoundPoolIndex = 0;

    /// <summary>
    /// Plays clip once at pos; blend is the 2D/3D mix (1 fully positional), minDist..maxDist the
    /// roll-off range. Returns the source used, or null when the scene has no pool or no clip.
    /// </summary>
    public static AudioSource? PlayClipAt(Scene scene, SoundClip? clip, Vector3 pos, float vol = 1f, float blend = 1f, float pitch = 1f,
        float minDist = 1f, float maxDist = 50f)
    {
        if (clip == null || ZelObjectPool.For(scene) is not { } pool)
            return null;
        var o = pool.SpawnPooledObj(SoundPoolIndex, pos, Quaternion.Identity);
        var timer = o.GetComponent<TempAudioTimer>()!;
        var source = timer.aSource!;
        source.Stop();
        source.Clip = clip;
        source.SpatialBlend = blend;
        source.MinDistance = minDist;
        source.MaxDistance = maxDist;
        source.Volume = vol;
        source.Pitch = pitch;
        source.Play();
        timer.DeactivateTimer();
        return source;
    }
}
