/*
 * Checks the object pool that hands out ready-made copies in turn, the one-shot sounds that borrow
 * from it, and the pool table of the gameplay scene. The small tests share the Pool helper, which
 * builds a host with three registry entries and steps once so that the copies exist. The last test
 * loads the real scene instead and compares the pool indexes its weapons and projectiles use with
 * the table.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class PoolTests
{
    /// <summary>
    /// A template that builds nothing, since these tests care only about which copy comes back and
    /// where it is.
    /// </summary>
    private static readonly Template Thing = new("Thing", _ => { });

    /// <summary>
    /// Entry 0 holds two sounds, entry 1 the given number of Things, and entry 2 has no template.
    /// The entries must be added before the step, which makes the copies. The caller owns the host
    /// and has to dispose of it.
    /// </summary>
    private static (TestHost Host, ZelObjectPool Pool) Pool(int size)
    {
        var host = new TestHost();
        ZelObjectPool? pool = null;
        host.Load(scene =>
        {
            pool = scene.CreateObject(ZelObjectPool.ObjectName).AddComponent<ZelObjectPool>();
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = Scenes.Templates.WeaponSet.SoundObject, poolSize = 2 });
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = Thing, poolSize = size });
            pool.objRegistry.Add(new MultiDimensionalPool { prefab = null, poolSize = 4 });
        });
        host.Step();
        return (host, pool!);
    }

    [Fact]
    public void Copies_are_handed_out_in_a_circle_and_the_oldest_is_taken_over()
    {
        var (host, pool) = Pool(3);
        using var _ = host;
        var copies = pool.objRegistry[1].pooledObjs;
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Empty(pool.objRegistry[2].pooledObjs); // no template, no copies
        // ToList runs the four spawns at once and in order. With three copies the fourth request,
        // at X = 3, comes round to copy 0, which is moved without having been returned.
        var got = Enumerable.Range(0, 4).Select(i => pool.SpawnPooledObj(1, new Vector3(i, 0f, 0f), Quaternion.Identity)).ToList();
        Assert.Equal([copies[0], copies[1], copies[2], copies[0]], got);
        Assert.Equal(new Vector3(3f, 0f, 0f), copies[0].Placement.Position); // moved even though still in use
        Assert.True(copies[0].ActiveSelf);
    }

    [Fact]
    public void Returning_a_copy_puts_it_away_without_changing_the_next_one()
    {
        var (host, pool) = Pool(3);
        using var _ = host;
        var a = pool.SpawnPooledObj(1, Vector3.One, Quaternion.Identity);
        // Detached first, so that finding the pool as its parent afterwards proves that the return
        // put it back.
        a.Placement.SetParent(null);
        pool.RecyclePooledObj(1, a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Placement, a.Placement.Parent);
        // Copy 0 was just returned, yet copy 1 comes next: a return does not move the turn.
        Assert.Same(pool.objRegistry[1].pooledObjs[1], pool.SpawnPooledObj(1, Vector3.Zero, Quaternion.Identity));
        // A copy given back to the wrong entry, or a request to an entry without copies, must
        // throw and not pass silently.
        Assert.Throws<InvalidOperationException>(() => pool.RecyclePooledObj(1, pool.objRegistry[0].pooledObjs[0]));
        Assert.Throws<InvalidOperationException>(() => pool.SpawnPooledObj(2, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_one_shot_sound_plays_where_asked_for_its_length_and_is_then_put_away_in_place()
    {
        var (host, pool) = Pool(1);
        using var _ = host;
        // 24,000 samples at 48,000 a second last 0.5 seconds. The checks at 0.45 and 0.55 seconds
        // therefore fall on either side of the end.
        var clip = GrimQuarter.Engine.Audio.SoundClip.FromSamples("beep", new float[48_000 / 2], 48_000); // 0.5 s
        var at = new Vector3(4f, 1f, 2f);
        var source = PlayAudioAtPos.PlayClipAt(host.Scene, clip, at, 0.7f, 1f, 1f, 2f, 30f)!;
        Assert.True(source.IsPlaying);
        Assert.Equal((0.7f, 1f, 2f, 30f), (source.Volume, source.SpatialBlend, source.MinDistance, source.MaxDistance));
        Assert.Equal(at, source.Placement.Position);
        host.StepSeconds(0.45);
        Assert.True(source.Object.ActiveSelf);
        host.StepSeconds(0.1);
        Assert.False(source.Object.ActiveSelf);
        Assert.Equal(at, source.Placement.Position);
        // Two sounds in a pool of two, then a third takes over the first.
        var s1 = PlayAudioAtPos.PlayClipAt(host.Scene, clip, at)!;
        var s2 = PlayAudioAtPos.PlayClipAt(host.Scene, clip, at)!;
        // The first sound used copy 0, so these three get copies 1, 0 and 1, and the third cuts in
        // on the first of them.
        var s3 = PlayAudioAtPos.PlayClipAt(host.Scene, clip, Vector3.Zero)!;
        Assert.NotSame(s1, s2);
        Assert.Same(s1, s3);
        Assert.Equal(Vector3.Zero, s3.Placement.Position);
    }
}

public sealed class PoolLintTests
{
    [Fact]
    public void Every_pool_index_the_weapons_name_is_in_the_table_and_has_copies_in_the_gameplay_scene()
    {
        using var host = new TestHost();
        host.Store.SetInt(Game.Flow.SaveKeys.Levels, 1);
        Scenes.GameScenes.Register(host.App);
        host.App.LoadScene(Scenes.GameScenes.GameplayIndex);
        host.Step();
        var pool = ZelObjectPool.For(host.Scene)!;
        Assert.All(pool.objRegistry[Names.PoolIndexes.Sounds].pooledObjs, o => Assert.NotNull(o.GetComponent<TempAudioTimer>()));
        var named = new List<int> { Names.PoolIndexes.Sounds, host.Scene.FindComponent<WeaponEffects>(includeInactive: true)!.tracerPoolIndex };
        foreach (var w in host.Scene.ComponentsOfType<WeaponBehavior>())
        {
            // An index of 0 is read as no projectile pool, so such weapons are left out of the
            // check.
            if (w.projectilePoolIndex != 0)
                named.Add(w.projectilePoolIndex);
        }
        // Equal counts catch an entry added to the registry or to the table but not to the other.
        Assert.Equal(Names.PoolIndexes.All.Count, pool.objRegistry.Count);
        foreach (int i in named.Distinct())
        {
            Assert.True(Names.PoolIndexes.All.ContainsKey(i), $"pool index {i} is not in the table");
            Assert.NotEmpty(pool.objRegistry[i].pooledObjs);
        }
        // A projectile's poolIndex must name the entry that made it, because returning a copy to
        // another entry throws.
        foreach (var p in host.Scene.ComponentsOfType<Projectile>())
            Assert.Contains(p.Object, pool.objRegistry[p.poolIndex].pooledObjs);
    }
}
