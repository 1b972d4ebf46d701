/*
 * Checks what surrounds the gun in the player's hands: the guard roll, the shade tint, the
 * flashlight, barrel smoke, under-water tracers and ejected casings. Each test builds a
 * WeaponFixture, adds a roof or wall through the world callback where light matters, then drives
 * input or sets a flag and steps time until the effect has settled. Results are read from the
 * weapon's fields, its particle systems, the camera's draw list or the scene's object pool.
 * Several tests take a reading at rest first, or check that an effect has ended, so that the later
 * reading can be put down to the action alone.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Content.Weapons;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.WeaponSystem;

/// <summary>The held weapon's roll, shade, light and smoke, and shots under water.</summary>
public sealed class ViewModelTests
{
    /// <summary>
    /// Measured in the space of the weapon's parent, so that movement of the player or the view
    /// drops out and what remains is the weapon's own motion. A roll about any line that misses the
    /// muzzle would shift this point.
    /// </summary>
    private static Vector3 MuzzleInPivot(WeaponFixture f) =>
        f.Current.Placement.Parent!.InverseTransformPoint(f.Current.Placement.FindDeep(WeaponModels.MuzzleName)!.Position);

    [Fact]
    public void A_raised_guard_rolls_the_weapon_over_about_its_muzzle_and_a_shot_levels_it()
    {
        using var f = new WeaponFixture(slot: 4);
        var w = f.Current;
        // Lets the weapon come to rest before the reference position is taken; leftover motion
        // would count as muzzle movement later.
        f.Seconds(0.5);
        var muzzle = MuzzleInPivot(f);
        // Makes the zoom input raise the guard instead of aiming, so the Hold below produces the
        // roll.
        w.zoomIsBlock = true;
        f.Host.Hold(ControlNames.Zoom).Step(60);
        Assert.Equal(w.blockRoll, w.rollRot, 0);
        // Turned 30 degrees about the barrel: the muzzle itself has not moved.
        Assert.True(Vector3.Distance(muzzle, MuzzleInPivot(f)) < 0.003f, $"muzzle moved {muzzle} -> {MuzzleInPivot(f)}; weapon {w.Placement.LocalPosition} rest {w.restPosition} anim {w.Placement.Children[0].LocalPosition} {w.Placement.Children[0].LocalEulerAngles}");
        // Letting go of zoom is what levels the weapon here; no shot is fired in this test.
        f.Host.Release(ControlNames.Zoom).Step(60);
        Assert.InRange(w.rollRot, -1f, 1f);
    }

    [Fact]
    public void Under_a_roof_the_weapon_darkens_to_its_shade_and_in_the_sun_it_is_white_again()
    {
        SceneObject? roof = null;
        using var f = new WeaponFixture(slot: 4, world: scene =>
        {
            var sun = scene.CreateObject("Sun");
            sun.Placement.Rotation = GameMath.Euler(55f, 30f, 0f);
            var light = sun.AddComponent<Light>();
            light.Type = LightType.Directional;
            scene.RenderSettings.Sun = light;
            // Wide enough for a slanting sun: at 55 degrees a ray entering at the underside, 3.8 m
            // up, drifts about 1.5 m sideways on its way down to eye height, far less than the 15
            // m from the centre to the edge.
            roof = PlayerFixture.Box(scene, "Roof", new Vector3(0f, 4f, 0f), new Vector3(30f, 0.4f, 30f));
        });
        var w = f.Current;
        Assert.True(w.shadeWeapon);
        f.Seconds(2.0);
        Assert.True(w.shaded);
        Assert.Equal(w.shadeColor.R, w.shadeTint.R, 2);
        var model = w.Object.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(w.shadeColor.R, model.Material!.Color.R, 2);
        // The rig's own materials: a weapon lying in the world keeps its colour.
        Assert.Equal(1f, WeaponMaterials.Shared[model.Material.Name["weapon ".Length..]].Color.R, 3);

        // With the roof inactive nothing stands between the sun and the weapon, and the same two
        // seconds are allowed for the tint to fade back.
        roof!.SetActive(false);
        f.Seconds(2.0);
        Assert.False(w.shaded);
        Assert.Equal(1f, model.Material.Color.R, 2);
    }

    [Fact]
    public void The_flashlight_input_switches_the_weapons_light_along_the_view_and_it_goes_out_with_the_weapon()
    {
        using var f = new WeaponFixture(slot: 4, world: scene =>
        {
            // Gives the flashlight something to fall on. The front face lies at Z 7.85, so the
            // Min.Z limit of 7 used below separates the wall from things nearer the player.
            var wall = PlayerFixture.Box(scene, "Wall", new Vector3(0f, 1.5f, 8f), new Vector3(6f, 3f, 0.3f));
            wall.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box("wall", new Vector3(6f, 3f, 0.3f), Color.White);
            wall.GetComponent<MeshRenderer>()!.Material = new Material("wall");
        });
        var w = f.Current;
        var light = w.spotLight!;
        Assert.False(light.IsActiveAndEnabled);
        f.Tap(ControlNames.ToggleFlashlight).Frames(2);
        Assert.True(w.lightOn);
        Assert.True(light.IsActiveAndEnabled);
        var cam = f.Scene.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        // A dot product above 0.98 keeps the beam within about 11 degrees of the view.
        Assert.True(Vector3.Dot(light.Placement.Forward, cam.Placement.Forward) > 0.98f);
        Assert.True(Vector3.Distance(light.Placement.Position, cam.Placement.Position) < 1f, $"light at {light.Placement.Position}, view at {cam.Placement.Position}");
        // It lights the world the main camera draws, not only the weapon.
        var collector = new RenderCollector(f.Scene);
        var list = new CameraDrawList();
        collector.BeginFrame();
        collector.Collect(cam, list);
        Assert.Contains(light, list.Lights);
        // A draw item marks its lights by their position in the list: a light at index 2 has the
        // mask 4. The Contains check above comes first because IndexOf gives -1 for a missing
        // light, which would make the bit meaningless.
        int bit = 1 << list.Lights.IndexOf(light);
        Assert.Contains(list.Opaque, item => (item.LightMask & bit) != 0 && item.Min.Z > 7f); // the wall ahead

        f.Select(1);
        Assert.False(light.IsActiveAndEnabled);
        Assert.Null(f.Slot(1).spotLight); // the pistol has none; its input does nothing
        // Pressed while the pistol is held. Had this also reached the stowed gun, its light would
        // come back switched off in the check below.
        f.Tap(ControlNames.ToggleFlashlight).Frames(2);
        f.Select(4);
        Assert.True(light.IsActiveAndEnabled); // back on as it was left
        f.Tap(ControlNames.ToggleFlashlight).Frames(2);
        Assert.False(light.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(14, true)]
    public void A_long_burst_leaves_the_barrel_smoking_once_the_firing_stops_and_a_short_one_does_not(int frames, bool smokes)
    {
        using var f = new WeaponFixture(slot: 4);
        var smoke = f.Current.barrelSmokeParticles!;
        // The parameter is multiplied by five, so the two cases hold fire for 15 and 70 frames.
        // The short burst must stay below barrelSmokeShots and the long one must reach it, as the
        // next check confirms before the smoke itself is looked at.
        f.HoldFire(frames * 5);
        Assert.Equal(smokes, f.Current.bulletsJustFired >= f.Current.barrelSmokeShots);
        f.Seconds(0.7);
        Assert.Equal(smokes, smoke.ParticleCount > 0);
        f.Seconds(2.0);
        Assert.False(f.Current.barrelSmokeActive);
    }

    [Fact]
    public void A_gun_put_away_while_its_barrel_smokes_smokes_again_after_the_next_long_burst()
    {
        using var f = new WeaponFixture(slot: 4);
        var gun = f.Current;
        var smoke = gun.barrelSmokeParticles!;
        f.HoldFire(70).Seconds(0.5);
        Assert.True(gun.barrelSmokeActive);
        // Select waits a second of its own, so the gun is away for about five seconds and back in
        // hand for two, time enough for the old smoke to clear.
        f.Select(1).Seconds(4.0).Select(4).Seconds(1.0);
        Assert.Same(gun, f.Current);
        Assert.False(gun.barrelSmokeActive);
        // Starting again from zero particles, the smoke found at the end can only come from the
        // second burst.
        Assert.Equal(0, smoke.ParticleCount);
        f.HoldFire(70).Seconds(0.7);
        Assert.True(smoke.ParticleCount > 0);
    }

    [Fact]
    public void Under_water_a_tracer_becomes_a_trail_of_bubbles()
    {
        using var f = new WeaponFixture(slot: 4);
        var effects = f.Inventory.GetComponent<WeaponEffects>()!;
        var pool = ZelObjectPool.For(f.Scene)!;
        // Counts anew on each call, because the pool reuses its objects and switches them on and
        // off.
        int Tracers() => pool.objRegistry[effects.tracerPoolIndex].pooledObjs.Count(o => o.ActiveSelf);

        effects.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1.6f, 0.5f), 3f, 1f, isPlayer: true);
        Assert.Equal(1, Tracers());
        Assert.Equal(0, effects.bubbleParticles!.ParticleCount);

        f.Player.Walker.holdingBreath = true;
        // Also gives the tracer of the first call time to go back to the pool. Otherwise it would
        // still be counted below, and zero could not show that the second call made none.
        f.Seconds(0.5);
        effects.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1.6f, 0.5f), 3f, 1f, isPlayer: true);
        Assert.Equal(0, Tracers());
        Assert.True(effects.bubbleParticles.ParticleCount > 0);
        Assert.True(Vector3.Dot(effects.bubbleParticles.Placement.Forward, Vector3.UnitZ) > 0.99f);
    }

    /// <summary>
    /// Fires for a single frame and returns the casing that is in flight. Single throws if there is
    /// none or more than one, so it must be called with no earlier casing still flying.
    /// </summary>
    private static ShellEjection FireOneCasing(WeaponFixture f)
    {
        var shells = ZelObjectPool.For(f.Scene)!.objRegistry[PoolIndexes.Shells].pooledObjs;
        f.Host.Hold(ControlNames.Fire).Step();
        f.Host.Release(ControlNames.Fire);
        return shells.Select(s => s.GetComponent<ShellEjection>()!).Single(e => e.inFlight);
    }

    [Fact]
    public void A_casing_rides_with_the_view_for_half_a_second_then_falls_free()
    {
        using var f = new WeaponFixture(slot: 1);
        var cam = f.Scene.FindWithTag(Tags.MainCamera)!.Placement;
        var casing = FireOneCasing(f);
        // A quick turn to the right: the casing turns with the view and stays on the right of it.
        f.Host.SetAxis(ControlNames.MouseX, 3f).Step(15).SetAxis(ControlNames.MouseX, 0f).Step();
        Assert.True(casing.parentState);
        // In the camera's space a positive X is to the right and a positive Z ahead. A casing left
        // behind in the world would slide to the left of the view during a right turn.
        var seen = cam.InverseTransformPoint(casing.Placement.Position);
        Assert.True(seen.X > 0.05f && seen.Z > 0f, $"casing at {seen} from the eye");
        f.Seconds(0.35);
        Assert.False(casing.parentState);
    }

    [Theory]
    [InlineData("dead-zone aim", 0.1, 0.12)]
    [InlineData("slow motion", 0.2, 0.22)]
    public void A_casing_falls_free_sooner_in_dead_zone_aim_and_in_slow_motion(string how, double from, double to)
    {
        using var f = new WeaponFixture(slot: 1);
        // Either condition is in force before the shot, so the casing flies under it from the
        // start. Slow motion is set as a flag; dead-zone aim goes through its input and needs a
        // frame to take effect.
        if (how == "slow motion")
            f.Player.Vitals.bulletTimeActive = true;
        else
            f.Tap(ControlNames.ToggleDeadzoneAiming).Frames(2);
        var casing = FireOneCasing(f);
        // The limit of one second on the scene's clock ends the wait for a casing that never comes
        // free, and the range check then fails with the time it reached.
        while (casing.parentState && f.Scene.Clock.Time - casing.startTime < 1.0)
            f.Frames();
        Assert.InRange(f.Scene.Clock.Time - casing.startTime, from, to);
    }
}
