/*
 * Fires the weapons at targets placed straight ahead and checks who takes damage, what is pushed,
 * what is heard and what is drawn. The tests mostly drive the fire, zoom or melee input through a
 * WeaponFixture and then read counters on the dummy receivers, the voices playing in the scene's
 * audio, or the weapon's own fields. Spread and roll kick are tested by calling the weapon's
 * methods directly. Two smaller classes follow: one collects the draw lists of the two cameras
 * after a shot, the other follows an arrow to its target.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

public sealed class ShotTests
{
    [Fact]
    public void A_hit_reaches_the_character_and_its_body_part_and_a_dead_character_only_its_body_part()
    {
        DummyCharacter? ch = null;
        DummyLocation? loc = null;
        using var f = new WeaponFixture(slot: 1, world: s =>
        {
            var t = WeaponFixture.Target(s, 8f);
            ch = t.AddComponent<DummyCharacter>();
            loc = t.AddComponent<DummyLocation>();
        });
        f.HoldFire(1);
        Assert.Equal((1, 26f), (ch!.hits, ch.taken));
        Assert.Equal(1, loc!.hits);
        // From here the two receivers part ways: DummyCharacter reports TakesHits from alive,
        // while DummyLocation reports true regardless. The second shot therefore leaves the
        // character at one hit and brings the body part to two.
        ch.alive = false;
        f.Seconds(0.3).HoldFire(1);
        Assert.Equal(1, ch.hits);
        Assert.Equal(2, loc.hits);
    }

    [Theory]
    [InlineData(Layers.World, ObjectDamageKind.Explosive, 1)]
    [InlineData(Layers.Breakable, ObjectDamageKind.Breakable, 1)]
    [InlineData(Layers.Breakable, ObjectDamageKind.Explosive, 0)] // the breakable layer only answers to breakables
    [InlineData(Layers.Debris, ObjectDamageKind.Breakable, 0)]    // other layers take no damage
    public void World_objects_take_damage_by_their_layer(int layer, ObjectDamageKind kind, int expectedHits)
    {
        DummyObject? obj = null;
        using var f = new WeaponFixture(slot: 1, world: s => obj = WeaponFixture.Target(s, 6f, layer).AddComponent<DummyObject>());
        obj!.kind = kind;
        // Puts debris within reach of the bullet, so that the zero expected for that layer comes
        // from the damage rule and not from a shot that passed the target by.
        f.Slot(1).bulletMask = f.Slot(1).bulletMask.With(Layers.Debris);
        f.HoldFire(1);
        Assert.Equal(expectedHits, obj.hits);
    }

    [Fact]
    public void A_shotgun_casts_every_pellet_and_flesh_effects_stop_after_the_third_but_damage_does_not()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: 3, world: s =>
        {
            // The face reaches 4 m to either side at a distance of about 4 m, roughly 45 degrees
            // off the aim, so spread cannot carry a pellet past it sideways and the hit count can
            // be compared with projectileCount exactly.
            var t = WeaponFixture.Target(s, 4f, tag: Tags.Flesh, size: new Vector3(8f, 8f, 0.4f));
            ch = t.AddComponent<DummyCharacter>();
        });
        var w = f.Slot(3);
        f.HoldFire(1);
        Assert.Equal(w.projectileCount, ch!.hits);
        Assert.Equal(w.projectileCount * w.damage, ch.taken);
        Assert.Equal(w.projectileCount, w.hitCount);
        // Flesh impacts past the third of a shot make no sound.
        var fleshClips = f.Inventory.GetComponent<WeaponEffects>()!.impactSounds[Tags.Flesh];
        // Summed over the whole flesh set, since the impacts of one shot may be spread over
        // different clips.
        int voices = fleshClips.Sum(c => f.Scene.Audio.VoicesOf(c));
        Assert.Equal(3, voices);
    }

    [Fact]
    public void A_shot_into_water_goes_on_below_with_damage_and_push_but_no_effects()
    {
        DummyCharacter? below = null;
        PhysicsBody? body = null;
        using var f = new WeaponFixture(slot: 6, world: s =>
        {
            // The water lies at 5 m and the character at 12 m on the same line, so a hit on the
            // character proves that the shot went on behind the surface.
            WeaponFixture.Target(s, 5f, Layers.Water, Tags.Water);
            var t = WeaponFixture.Target(s, 12f, body: true);
            below = t.AddComponent<DummyCharacter>();
            body = t.GetComponent<PhysicsBody>();
            body!.UseGravity = true;
        });
        f.HoldFire(1);
        Assert.Equal(1, below!.hits);
        Assert.True(body!.Velocity.Z > 0f, "the continuation pushes the body");
        var effects = f.Inventory.GetComponent<WeaponEffects>()!;
        int waterVoices = effects.impactSounds[Tags.Water].Sum(c => f.Scene.Audio.VoicesOf(c));
        // The target below is untagged, so the default clips are counted as well: a sound made by
        // that second hit would show up here.
        int defaultVoices = effects.impactSounds["default"].Sum(c => f.Scene.Audio.VoicesOf(c));
        Assert.Equal((1, 0), (waterVoices, defaultVoices)); // the surface splashes; the hit below is silent
    }

    // A fire's zone, a ladder's or a hedge's volume senses who walks in; bullets fly through it as
    // the enemies' do. A water volume takes the shot (it splashes, and the shot goes on below).
    [Theory]
    [InlineData(Tags.Untagged, 1, 0)]
    [InlineData(Tags.Dirt, 1, 0)]
    [InlineData(Tags.Water, 1, 1)]
    public void A_shot_flies_through_a_volume_that_only_senses_walkers_but_splashes_in_water(string tag, int characterHits, int splashes)
    {
        DummyCharacter? behind = null;
        using var f = new WeaponFixture(slot: 6, world: s =>
        {
            var zone = WeaponFixture.Target(s, 5f, Layers.World, tag, size: new Vector3(3f, 3f, 2f));
            // As a trigger the box is a volume and not a solid wall. With layer and size the same
            // in the three cases, the tag alone decides whether the shot splashes; the character
            // behind is hit in each of them.
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            behind = WeaponFixture.Target(s, 12f).AddComponent<DummyCharacter>();
        });
        f.HoldFire(1);
        Assert.Equal(characterHits, behind!.hits);
        var effects = f.Inventory.GetComponent<WeaponEffects>()!;
        Assert.Equal(splashes, effects.impactSounds[Tags.Water].Sum(c => f.Scene.Audio.VoicesOf(c)));
    }

    [Fact]
    public void A_loose_body_is_pushed_along_the_shot()
    {
        PhysicsBody? body = null;
        using var f = new WeaponFixture(slot: 6, world: s => body = WeaponFixture.Target(s, 6f, Layers.World, body: true, size: new Vector3(1f, 4f, 1f)).GetComponent<PhysicsBody>());
        f.HoldFire(1);
        // Gives the physics time to turn the push into a velocity before it is read.
        f.Frames(2);
        Assert.True(body!.Velocity.Z > 0.1f, body.Velocity.ToString());
    }

    /// <summary>
    /// The two reductions multiply: crouching keeps 0.75 of the spread and aiming a third, so both
    /// together leave 0.25 of shotSpread.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.75f)]
    [InlineData(false, true, 1f / 3f)]
    [InlineData(true, true, 0.75f / 3f)]
    public void Spread_shrinks_when_crouched_and_when_aiming(bool crouched, bool zoomed, float factor)
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Slot(4);
        w.Player!.crouched = crouched;
        w.Player.zoomed = zoomed;
        // Called for its side effect: it works out shotSpreadAmt anew from the flags just set. The
        // returned direction is not needed, so no shot has to be fired.
        w.SprayDirection();
        Assert.Equal(w.shotSpread * factor, w.shotSpreadAmt, 5);
        // A selectable semi-automatic gun aims tighter still.
        w.semiAuto = true;
        w.SprayDirection();
        // For a selectable semi-automatic the aiming factors become 0.5 from the hip and 0.2
        // aimed, while the crouch factor stays 0.75. Crouched and aimed this gives 0.15 of
        // shotSpread, against 0.25 before.
        Assert.Equal(w.shotSpread * (crouched ? 0.75f : 1f) * (zoomed ? 0.2f : 0.5f), w.shotSpreadAmt, 5);
    }

    [Fact]
    public void The_roll_kick_of_a_shot_never_exceeds_its_bound()
    {
        using var f = new WeaponFixture(slot: 5);
        var w = f.Slot(5);
        // The kick can differ from call to call, so many samples are taken. Its size must stay
        // between half of kickRollAmt and the full amount, whichever way it rolls; the small
        // margin absorbs float rounding.
        for (int i = 0; i < 200; i++)
        {
            w.WeaponKick();
            Assert.InRange(MathF.Abs(w.randZkick), 0f, w.kickRollAmt + 1e-5f);
            Assert.True(MathF.Abs(w.randZkick) >= 0.5f * w.kickRollAmt - 1e-5f);
        }
    }

    [Fact]
    public void Automatic_fire_climbs_the_aim_and_shows_a_fading_muzzle_flash()
    {
        using var f = new WeaponFixture(slot: 5);
        var w = f.Slot(5);
        var look = f.Player.Rig.MouseLook;
        f.Host.Hold(ControlNames.Fire);
        f.Frames(1);
        Assert.True(w.muzzleFlash!.Enabled);
        Assert.InRange(w.muzzleFlashColor.A, 0.3f, 0.5f);
        f.Frames(20);
        f.Host.Release(ControlNames.Fire);
        // The climb may sit in the look angle or in the separate recoil part, so a change in
        // either one passes.
        Assert.True(look.rotationY != 0f || look.recoilY != 0f);
        f.Seconds(0.5);
        Assert.False(w.muzzleFlash.Enabled);
    }

    [Fact]
    public void The_knife_swings_after_its_delay_and_strikes_what_is_close()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: 2, world: s => ch = WeaponFixture.Target(s, 1.1f).AddComponent<DummyCharacter>());
        var knife = f.Slot(2);
        f.Host.Hold(ControlNames.Fire).Step();
        // The first frame only starts the swing. A hit already counted here would mean that the
        // damage ignored meleeSwingDelay.
        Assert.Equal(0, ch!.hits);
        // Fire stays held through the delay, and the count of exactly one below also shows that
        // holding on has not yet landed a second blow.
        f.Seconds(knife.meleeSwingDelay + 0.05);
        f.Host.Release(ControlNames.Fire);
        Assert.Equal(1, ch.hits);
        Assert.Equal(knife.damage, ch.taken);
    }

    [Fact]
    public void A_gun_bashes_with_the_melee_input_without_spending_a_cartridge()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: 4, world: s => ch = WeaponFixture.Target(s, 1.2f).AddComponent<DummyCharacter>());
        var w = f.Slot(4);
        f.Tap(ControlNames.MeleeAttack).Seconds(0.4);
        Assert.Equal(1, ch!.hits);
        Assert.Equal(w.offhandMeleeDamage, ch.taken);
        // The clip was full at the start, so equality with bulletsPerClip means that the bash took
        // nothing from it.
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
        Assert.True(w.silentShots);
    }
}

public sealed class ShotDrawingTests
{
    [Fact]
    public void A_shot_puts_a_flash_before_the_weapon_camera_and_a_tracer_before_the_world_camera()
    {
        using var f = new WeaponFixture(slot: 5);
        // Fire is still held and a single frame has passed, so the short-lived flash and tracer
        // are there to be collected. Each camera gets a list of its own, which is what tells the
        // two layers of drawing apart.
        f.Host.Hold(ControlNames.Fire).Step();
        var rc = new GrimQuarter.Engine.Rendering.RenderCollector(f.Scene);
        var held = new GrimQuarter.Engine.Rendering.CameraDrawList();
        rc.Collect(f.Player.Rig.WeaponCamera, held);
        Assert.Contains(held.Blended, d => d.Texture == GrimQuarter.Game.Content.Weapons.FlashTextures.MuzzleFlash && d.Tint.A > 0.3f);
        var world = new GrimQuarter.Engine.Rendering.CameraDrawList();
        rc.Collect(f.Player.Rig.MainCamera, world);
        Assert.Contains(world.Blended, d => d.Material.Name == "tracer");
    }
}

public sealed class ArrowTests
{
    [Fact]
    public void A_drawn_arrow_flies_and_strikes_the_first_thing_it_touches()
    {
        DummyCharacter? ch = null;
        using var f = new WeaponFixture(slot: 9, world: s => ch = WeaponFixture.Target(s, 8f, size: new Vector3(3f, 3f, 0.4f)).AddComponent<DummyCharacter>());
        var bow = f.Slot(9);
        f.HoldFire(90);
        // Steps until the hit lands instead of for a fixed time, because the flight time depends
        // on the draw. It gives up after 120 frames.
        Assert.True(f.Host.StepUntil(() => ch!.hits > 0, 120), "the arrow reached the target");
        Assert.Equal(1, ch!.hits);
        Assert.True(ch.taken > bow.damage); // a long draw adds to the damage
    }
}
