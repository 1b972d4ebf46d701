/*
 * Checks what a shot leaves behind: surface particles, hit sound volume, bullet holes, ejected
 * casings and muzzle lights. A test builds a WeaponFixture, which holds a scene with a weapon slot
 * in hand and, where asked for, a target ahead. It then fires through the fixture, or calls the
 * weapon or effects code directly, and steps time before reading the state of WeaponEffects, the
 * decal mesh or the object pools. Times add up across the calls in a test, so changing one wait
 * shifts the checks after it.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes.Templates;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class ImpactTests
{
    private static WeaponEffects Effects(WeaponFixture f) => f.Inventory.GetComponent<WeaponEffects>()!;

    /// <summary>
    /// Inactive children are counted too, so a surface effect whose object is switched off adds its
    /// real count instead of being skipped.
    /// </summary>
    private static int Particles(SceneObject impact)
    {
        int n = 0;
        foreach (var p in impact.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            n += p.ParticleCount;
        return n;
    }

    [Theory]
    [InlineData(Tags.Stone, Layers.World, Tags.Stone, true)]
    [InlineData(Tags.Metal, Layers.World, Tags.Metal, true)]
    [InlineData(Tags.Wood, Layers.World, Tags.Wood, true)]
    [InlineData(Tags.Glass, Layers.World, Tags.Glass, true)]
    [InlineData(Tags.Water, Layers.World, Tags.Water, false)]     // water: no hole
    [InlineData("Untagged", Layers.World, Tags.Metal, true)]     // untagged: metal sparks, a dirt hole
    [InlineData(Tags.NoHitMark, Layers.World, Tags.Metal, false)]
    [InlineData(Tags.Usable, Layers.World, Tags.Metal, false)]
    [InlineData(Tags.Stone, Layers.NoDecal, Tags.Stone, false)]  // the no-decal layer
    public void A_hit_plays_its_surfaces_impact_and_leaves_a_hole_where_the_surface_takes_one(string tag, int layer, string impact, bool hole)
    {
        using var f = new WeaponFixture(slot: 1, world: s => WeaponFixture.Target(s, 6f, layer, tag));
        var fx = Effects(f);
        // The mask is widened so that the shot can strike the target in the NoDecal row. That row
        // must fail to leave a hole because of its layer, not because the shot passed through.
        f.Slot(1).bulletMask = f.Slot(1).bulletMask.With(Layers.NoDecal);
        f.HoldFire(1);
        Assert.True(Particles(fx.impactObjects[impact]) > 0);
        // The other surfaces must stay at zero particles, so a hit that played two effects at once
        // would fail here even though the expected one did play.
        foreach (var (other, obj) in fx.impactObjects)
        {
            if (other != impact)
                Assert.Equal(0, Particles(obj));
        }
        Assert.Equal(hole ? 1 : 0, fx.decals!.LiveCount);
    }

    [Theory]
    [InlineData(3, 0.2f)] // a shotgun's pellets
    [InlineData(4, 0.8f)] // an automatic weapon
    [InlineData(1, 1.0f)] // a semi-automatic one
    public void The_hit_sound_is_quieter_for_pellets_and_automatic_fire(int slot, float volume)
    {
        // The wall is 8 by 8 across, so shots that spread still land on stone and set the volume.
        using var f = new WeaponFixture(slot: slot, world: s => WeaponFixture.Target(s, 5f, Layers.World, Tags.Stone, size: new Vector3(8f, 8f, 0.4f)));
        f.HoldFire(1);
        Assert.Equal(volume, Effects(f).hitVolumeAmt);
    }

    [Fact]
    public void An_enemy_shot_plays_at_full_volume()
    {
        using var f = new WeaponFixture(slot: 4, world: s => WeaponFixture.Target(s, 5f, Layers.World, Tags.Stone));
        var fx = Effects(f);
        var wall = f.Scene.Find("Target 5")!.GetComponent<BoxCollider>()!;
        // The effect is called directly with the NPC flag set while slot 4 is in hand. That slot's
        // own shots give 0.8, so reading 1 shows that the flag overrides the weapon's volume.
        fx.ImpactEffects(wall, wall.Placement.Position, NpcAttack: true, meleeAttack: false, -Vector3.UnitZ);
        Assert.Equal(1f, fx.hitVolumeAmt);
    }

    [Fact]
    public void A_hole_is_opaque_for_ten_seconds_gone_by_eleven_and_its_place_free_at_twenty()
    {
        using var f = new WeaponFixture(slot: 1, world: s => WeaponFixture.Target(s, 6f, Layers.World, Tags.Stone));
        var decals = Effects(f).decals!;
        f.HoldFire(1);
        Assert.Equal(1, decals.VisibleCount);
        // Dividing by the stone tint's own alpha leaves just the fade factor, which must still be
        // 1. The check after 9.5 seconds reads the alpha undivided, so it also relies on that tint
        // being opaque.
        Assert.Equal(1f, decals.Mesh!.Colors[0].A / Effects(f).markTints[Tags.Stone].A, 3);
        f.Seconds(9.5);
        Assert.Equal(1f, decals.Mesh.Colors[0].A, 3);
        // The waits add up to 9.5, 10.5, 11.1 and 20.1 seconds: opaque, fading, invisible, freed.
        f.Seconds(1.0);
        Assert.InRange(decals.Mesh.Colors[0].A, 0.01f, 0.9f); // fading
        f.Seconds(0.6);
        Assert.Equal(0, decals.VisibleCount);
        // Invisible is not yet free: at 11.1 seconds the hole draws nothing but still holds its
        // place, so VisibleCount is 0 while LiveCount stays 1.
        Assert.Equal(1, decals.LiveCount);
        f.Seconds(9.0);
        Assert.Equal(0, decals.LiveCount);
    }

    [Fact]
    public void Holes_stop_at_their_cap_however_long_the_fire_and_all_of_them_are_one_mesh()
    {
        using var f = new WeaponFixture(slot: 4, world: s => WeaponFixture.Target(s, 6f, Layers.World, Tags.Stone, size: new Vector3(8f, 8f, 0.4f)));
        var decals = Effects(f).decals!;
        var w = f.Slot(4);
        w.useWeaponKick = false; // a hundred kicks in one frame would lift the aim over the wall
        // Twenty shots more than the capacity make the holes run past the cap. The magazine is
        // refilled before each shot so that the loop never runs dry.
        for (int i = 0; i < decals.capacity + 20; i++)
        {
            w.bulletsLeft = w.bulletsPerClip;
            w.FireOneShot();
        }
        f.Frames(1);
        Assert.Equal(decals.capacity, decals.LiveCount);
        // A hole takes four vertices, so the mesh is sized by the capacity and does not grow with
        // the shots fired.
        Assert.Equal(decals.capacity * 4, decals.Mesh!.Vertices.Length);
        Assert.Single(f.Scene.ComponentsOfType<FadeOutDecals>());
    }

    [Fact]
    public void A_hole_in_a_loose_crate_moves_with_it_and_goes_when_the_crate_is_switched_off()
    {
        SceneObject? crate = null;
        using var f = new WeaponFixture(slot: 1, world: s => crate = WeaponFixture.Target(s, 6f, Layers.World, Tags.Wood, body: true, size: new Vector3(2f, 2f, 2f)));
        // A kinematic crate is not moved by gravity or by the bullet's push, so the shift of 1
        // along X below is the only movement the hole has to follow.
        crate!.GetComponent<PhysicsBody>()!.IsKinematic = true;
        var decals = Effects(f).decals!;
        f.HoldFire(1);
        // Vector3 is a value type, so this keeps the corner as it was before the move, whatever
        // happens to the mesh later.
        var before = decals.Mesh!.Vertices[0];
        crate.Placement.Position += new Vector3(1f, 0f, 0f);
        f.Frames(2);
        Assert.Equal(before.X + 1f, decals.Mesh.Vertices[0].X, 2);
        crate.SetActive(false);
        f.Frames(1);
        Assert.Equal(0, decals.LiveCount);
    }

    [Fact]
    public void A_casing_flies_out_makes_one_sound_on_landing_and_is_put_back_after_five_seconds()
    {
        using var f = new WeaponFixture(slot: 1);
        var pool = ZelObjectPool.For(f.Scene)!;
        var shells = pool.objRegistry[PoolIndexes.Shells].pooledObjs;
        f.HoldFire(1);
        var casing = Assert.Single(shells, s => s.ActiveSelf);
        var eject = casing.GetComponent<ShellEjection>()!;
        var start = casing.Placement.Position;
        f.Seconds(2.0);
        Assert.False(eject.soundState); // it landed
        Assert.True(casing.Placement.Position.Y < start.Y - 0.5f);
        // Counts the pooled sound objects holding one of the casing's own clips, which keeps the
        // gunshot and other sounds out. Finished sounds count as well, since the active state is
        // not looked at, so a casing that bounced and sounded twice would give 2.
        int landings = pool.objRegistry[PoolIndexes.Sounds].pooledObjs.Count(o =>
            o.GetComponent<AudioSource>()!.Clip is { } c && eject.shellSounds.Contains(c));
        Assert.Equal(1, landings);
        Assert.Equal(1, f.Scene.FindComponent<ShellBatch>()!.VisibleCount);
        // With the 2.0 seconds above this makes 5.1, just past the five-second life of a casing.
        f.Seconds(3.1);
        Assert.False(eject.inFlight);
        Assert.Equal(0, f.Scene.FindComponent<ShellBatch>()!.VisibleCount);
    }

    [Fact]
    public void A_casing_that_falls_into_a_pit_is_parked_at_its_pool_not_switched_off()
    {
        using var f = new WeaponFixture(slot: 1);
        var pool = ZelObjectPool.For(f.Scene)!;
        f.HoldFire(1);
        var casing = Assert.Single(pool.objRegistry[PoolIndexes.Shells].pooledObjs, s => s.ActiveSelf);
        var eject = casing.GetComponent<ShellEjection>()!;
        f.Scene.BeginConstruction();
        var pit = f.Scene.CreateObject("Pit");
        // The trigger is 0.4 high and centred 0.3 below the casing, so its top lies 0.1 under it
        // and the casing has to fall in. The width of 4 catches it in spite of its sideways
        // flight.
        pit.Placement.Position = casing.Placement.Position + new Vector3(0f, -0.3f, 0f);
        pit.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.4f, 4f);
        pit.GetComponent<BoxCollider>()!.IsTrigger = true;
        pit.AddComponent<GrimQuarter.Game.World.InstantDeathCollider>();
        f.Scene.EndConstruction();
        f.Seconds(0.5);
        // Parked means still active, but out of flight, kinematic and moved to the pool's
        // position, where the batch no longer draws it.
        Assert.True(casing.ActiveSelf);
        Assert.False(eject.inFlight);
        Assert.True(casing.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Equal(pool.Placement.Position, casing.Placement.Position);
        Assert.Equal(0, f.Scene.FindComponent<ShellBatch>()!.VisibleCount);
    }

    [Fact]
    public void Sustained_fire_lights_no_more_than_the_capped_muzzle_lights_and_they_go_out_at_once()
    {
        using var f = new WeaponFixture(slot: 4);
        var lights = Effects(f).MuzzleLights!;
        int most = 0;
        f.Host.Hold(ControlNames.Fire);
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            // Keeps the peak over 60 frames, because a light may be lit in one frame and out in
            // the next. It counts point lights in the whole scene, so a lamp added to the
            // fixture's scene would count against the cap.
            most = Math.Max(most, f.Scene.ComponentsOfType<Light>().Count(l => l.IsActiveAndEnabled && l.Type == LightType.Point));
        }
        f.Host.Release(ControlNames.Fire);
        // The lower bound of 1 matters too: without it the test would pass if no muzzle light ever
        // came on.
        Assert.InRange(most, 1, ImpactSet.MuzzleLightCap);
        f.Frames(10);
        Assert.Equal(0, lights.LitCount);
    }
}
