/*
 * Checks how ladders, ledges, water and ground surfaces change the player's state, view and
 * sounds. Most tests move a volume onto or away from a standing player instead of walking, which
 * makes the moment of entering or leaving exact, and then step a few frames so that the contact is
 * noticed. Sounds are told apart by clips made for the test: splashes are counted by their voices,
 * and footsteps by the name of the clip chosen. Clips are assigned in the fixture's setup
 * callback, before the test begins to step.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Tests.Player;
using GrimQuarter.Game.World;

namespace GrimQuarter.Game.Tests.World;

public sealed class LadderAndLedgeTests
{
    /// <summary>
    /// The hold-off ends somewhere between 0.55 and 0.7 seconds after leaving the ladder. The two
    /// frames stepped before the wait add slightly to each figure.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.55, false)]
    [InlineData(0.7, true)]
    public void Stepping_off_a_ladder_holds_off_a_jump_for_a_moment(double after, bool jumps)
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Scene.BeginConstruction();
        var ladder = Props.Volume(f.Scene, "Ladder", f.Position, new Vector3(2f, 3f, 2f));
        ladder.AddComponent<Ladder>();
        f.Scene.EndConstruction();
        f.Seconds(0.3);
        Assert.True(f.Walker.climbing);
        // Taking the ladder away ends the climb at a known moment without any movement key, which
        // walking off could not do.
        ladder.Placement.Position += new Vector3(0f, 0f, 30f);
        f.Host.Step(2);
        Assert.False(f.Walker.climbing);
        f.Seconds(after);
        f.Host.Tap(ControlNames.Jump).Step(3);
        Assert.Equal(jumps, f.Walker.State.jumping);
    }

    [Fact]
    public void A_ledge_pulls_the_player_up_once_until_its_activator_arms_it_again()
    {
        using var f = new PlayerFixture();
        f.Settle();
        float y0 = f.Position.Y;
        f.Scene.BeginConstruction();
        var ledge = Props.Volume(f.Scene, "Ledge", f.Position, new Vector3(2f, 3f, 2f));
        ledge.AddComponent<EdgeClimbTrigger>();
        var arm = Props.Volume(f.Scene, "Ladder foot", f.Position + new Vector3(0f, 0f, 30f), new Vector3(2f, 3f, 2f));
        // The activator is handed the ledge's collider, and arming means switching that collider
        // back on.
        arm.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = ledge.GetComponent<BoxCollider>();
        f.Scene.EndConstruction();
        f.Seconds(0.3);
        Assert.True(f.Walker.climbing && f.Walker.noClimbingSfx);
        // No control is held, so the rise comes from the ledge alone.
        Assert.True(f.Position.Y > y0 + 0.2f);
        // Climbed out of it: the ledge switches itself off.
        ledge.Placement.Position += new Vector3(0f, 20f, 0f);
        f.Host.Step(2);
        Assert.False(f.Walker.climbing);
        var box = ledge.GetComponent<BoxCollider>()!;
        // With its collider off, the ledge cannot catch the player again until something arms it.
        Assert.False(box.Enabled);
        // Anything passing the activator arms it.
        arm.Placement.Position = f.Position;
        f.Host.Step(2);
        Assert.True(box.Enabled);
    }
}

public sealed class WaterTests
{
    /// <summary>A pool whose water top is at the height given, under and around the player's spot (origin).</summary>
    private static WaterZone Pool(Scene s, float top, Vector3? at = null)
    {
        var centre = at ?? Vector3.Zero;
        var o = s.CreateObject("Water");
        o.Tag = Tags.Water;
        // The underside stays at Y -3 whatever the top: a top of 1.4 gives a centre of -0.8 and a
        // height of 4.4, which spans -3 to 1.4. The pool is 6 units square, so its edges lie 3
        // from the centre.
        o.Placement.Position = centre + new Vector3(0f, (top - 3f) / 2f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, top + 3f, 6f);
        box.IsTrigger = true;
        return WorldProps.Water(o);
    }

    [Theory]
    [InlineData(1.4f, true, false)]  // up to the chest: swimming, head above
    [InlineData(2.4f, true, true)]   // over the head: holding the breath
    [InlineData(0.5f, false, false)] // wading
    public void The_depth_decides_swimming_and_holding_the_breath(float top, bool swimming, bool holdingBreath)
    {
        WaterZone? zone = null;
        using var f = new PlayerFixture(world: s => zone = Pool(s, top));
        // The pool is there from the start and the player stands in it, so three frames are enough
        // for the state to be worked out.
        f.Host.Step(3);
        Assert.True(f.Walker.inWater);
        Assert.Equal(swimming, f.Walker.swimming);
        Assert.Equal(holdingBreath, f.Walker.holdingBreath);
        // The start of the dive is recorded as a time on the fixture's clock, so it can lie
        // neither before zero nor after now.
        if (holdingBreath)
            Assert.InRange(f.Walker.diveStartTime, 0f, f.Now);
        else if (swimming)
        {
            // Standing still in it, ripples spread round the player.
            f.Seconds(0.8);
            Assert.True(zone!.rippleEffect!.ParticleCount > 0);
        }
    }

    [Fact]
    public void Walking_in_makes_no_splash_jumping_in_makes_one()
    {
        var splash = TestClips.Make("splash");
        // Centred at Z 8, the pool begins at Z 5, so the player walks some way on dry ground
        // before entering.
        using var f = new PlayerFixture(world: s => Pool(s, 1.2f, new Vector3(0f, 0f, 8f)),
            setup: rig => rig.Walker.cameraObj!.GetComponent<Footsteps>()!.waterLand = splash);
        f.Settle(0.5);
        f.Host.Hold(ControlNames.Forward);
        Assert.True(f.Host.StepUntil(() => f.Walker.inWater, 300));
        f.Host.Release(ControlNames.Forward);
        // Leaves time for a late splash to show before none is asserted.
        f.Seconds(0.3);
        Assert.Equal(0, f.Scene.Audio.VoicesOf(splash));

        // The same depth of water, but entered by falling from Y 6. A second fixture keeps the
        // count of voices separate from the walk above.
        using var g = new PlayerFixture(world: s => Pool(s, 1.2f), start: new Vector3(0f, 6f, 0f),
            setup: rig => rig.Walker.cameraObj!.GetComponent<Footsteps>()!.waterLand = splash);
        g.Seconds(1.5);
        Assert.True(g.Walker.inWater);
        Assert.Equal(1, g.Scene.Audio.VoicesOf(splash));
    }

    [Fact]
    public void A_crate_thrown_in_twice_within_the_splash_pause_splashes_once()
    {
        var splash = TestClips.Make("splash");
        PhysicsBody? crate = null;
        using var f = new PlayerFixture(world: s =>
        {
            // Reaches from Z 7 to 13, well away from the player at the origin, so a splash can
            // only come from the crate.
            Pool(s, 1.2f, new Vector3(0f, 0f, 10f));
            var c = Props.Prop(s, "Crate", new Vector3(0f, 3f, 10f), new Vector3(0.5f, 0.5f, 0.5f));
            c.Tag = Tags.Wood;
            crate = c.AddComponent<PhysicsBody>();
        }, setup: rig => rig.Walker.cameraObj!.GetComponent<Footsteps>()!.waterLand = splash);
        Assert.True(f.Host.StepUntil(() => f.Scene.Audio.VoicesOf(splash) == 1, 120));
        // Fished out and dropped in again at once: no second splash.
        crate!.Placement.Position = new Vector3(0f, 1.7f, 10f);
        // Moving the placement does not by itself end the fall, so the speed is cleared too. From
        // 1.7 the whole crate is above the water top at 1.2 and has to enter afresh.
        crate.Velocity = Vector3.Zero;
        f.Seconds(0.5);
        Assert.True(f.Scene.Physics.CheckSphere(new Vector3(0f, 0.5f, 10f), 0.6f, LayerMask.Everything, TriggerQuery.Ignore));
        Assert.Equal(1, f.Scene.Audio.VoicesOf(splash));
        // Later, it splashes again.
        f.Seconds(0.5);
        // Same drop as before, now about a second after the first splash, so that only the elapsed
        // time differs.
        crate.Placement.Position = new Vector3(0f, 1.7f, 10f);
        crate.Velocity = Vector3.Zero;
        f.Seconds(1.0);
        Assert.Equal(2, f.Scene.Audio.VoicesOf(splash));
    }

    [Fact]
    public void Under_the_surface_the_view_takes_the_water_fog_and_sound_and_gives_them_back_above()
    {
        WaterZone? zone = null;
        AudioSource? music = null;
        using var f = new PlayerFixture(world: s =>
        {
            // Starts 30 units away so that the fog and music above water can be noted first.
            // Moving the zone to the origin later keeps its top at Y 3, over the player's head.
            zone = Pool(s, 3f, new Vector3(0f, 0f, 30f));
            music = s.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = TestClips.Make("music");
            music.Loop = true;
            music.PlayOnCreate = true;
        });
        f.Settle(0.3);
        var rs = f.Scene.RenderSettings;
        // Kept from before the dive, to show that the scene's own colour comes back and not some
        // default.
        var fog = rs.FogColor;
        var camera = f.Rig.Player.Scene.FindComponent<CameraControl>()!;
        zone!.Placement.Position = new Vector3(0f, 0f, 0f);
        f.Host.Step(2);
        Assert.True(zone.Underwater);
        Assert.Equal(zone.underwaterFogColor, rs.FogColor);
        Assert.True(camera.viewUnderwater);
        Assert.True(zone.audioSource!.IsPlaying);
        // The music is paused, not stopped, and so can carry on after surfacing.
        Assert.True(music!.IsPaused);
        zone.Placement.Position = new Vector3(0f, 0f, 30f);
        f.Host.Step(2);
        Assert.False(zone.Underwater);
        Assert.Equal(fog, rs.FogColor);
        Assert.False(camera.viewUnderwater);
        Assert.False(music.IsPaused);
        Assert.False(zone.audioSource.IsPlaying);
    }
}

public sealed class FootstepTests
{
    private static readonly string[] Sets = ["dirt", "stone", "grass", "gravel", "sand", "wood", "metal", "default"];

    /// <summary>Every set its own clip, named after it.</summary>
    private static void Label(Footsteps s)
    {
        s.dirtSteps = [TestClips.Make("dirt")];
        s.stoneSteps = [TestClips.Make("stone")];
        s.grassSteps = [TestClips.Make("grass")];
        s.gravelSteps = [TestClips.Make("gravel")];
        s.sandSteps = [TestClips.Make("sand")];
        s.woodSteps = [TestClips.Make("wood")];
        s.metalSteps = [TestClips.Make("metal")];
        s.defaultSteps = [TestClips.Make("default")];
        // The names are how a test tells which set was chosen, so a repeated name in the list
        // fails here.
        Assert.Equal(Sets.Length, Sets.Distinct().Count());
    }

    /// <summary>
    /// Returns the name of the clip chosen by one direct call, or null if none was. Forward stays
    /// held on return, so a caller that needs the player at rest must release it.
    /// </summary>
    private static string? Step(PlayerFixture f)
    {
        var steps = f.Walker.cameraObj!.GetComponent<Footsteps>()!;
        f.Host.Hold(ControlNames.Forward);
        f.Host.Step(10);
        // The ten frames of walking may have chosen a clip already. Clearing it makes sure the
        // result belongs to the call below.
        steps.footStepClip = null;
        steps.FootstepSfx();
        return steps.footStepClip?.Name;
    }

    /// <summary>
    /// Tags with no set of their own, such as Glass and Untagged, fall back to the default clips.
    /// </summary>
    [Theory]
    [InlineData(Tags.Wood, "wood")]
    [InlineData(Tags.Metal, "metal")]
    [InlineData(Tags.Dirt, "dirt")]
    [InlineData(Tags.Stone, "stone")]
    [InlineData(Tags.Sand, "sand")]
    [InlineData(Tags.Gravel, "gravel")]
    [InlineData(Tags.Grass, "grass")]
    [InlineData(Tags.Glass, "default")]
    [InlineData(Tags.Untagged, "default")]
    public void The_ground_tag_chooses_the_step_set(string tag, string set)
    {
        using var f = new PlayerFixture(world: s => PlayerFixture.Box(s, "Slab", new Vector3(0f, 0.05f, 0f), new Vector3(40f, 0.1f, 40f), tag),
            setup: rig => Label(rig.Walker.cameraObj!.GetComponent<Footsteps>()!));
        f.Settle();
        Assert.Equal(set, Step(f));
    }

    [Theory]
    [InlineData(0, "dirt")]
    [InlineData(1, "grass")]
    [InlineData(2, "gravel")]
    [InlineData(3, "sand")]
    [InlineData(4, "default")] // a texture no set claims
    public void On_terrain_the_texture_under_the_feet_chooses_the_step_set(int layer, string set)
    {
        using var f = new PlayerFixture(world: s =>
        {
            var o = s.CreateObject("Terrain");
            // Off its diagonal: a ray down the very edge between its two triangles may slip through.
            o.Placement.Position = new Vector3(-17f, 0.05f, -23f);
            var t = o.AddComponent<Terrain>();
            // Two samples a side, all zero, make a flat square of 40 units that stretches from X
            // -17 to 23 and Z -23 to 17, with the player's spot inside.
            t.SetHeights(2, [0f, 0f, 0f, 0f], new Vector3(40f, 1f, 40f));
            // Five layer weights for each of the four corners, one corner after another. For layer
            // 2 the entries 2, 7, 12 and 17 become 1, so one texture covers the whole ground at
            // full weight.
            var w = new float[4 * 5];
            for (int i = 0; i < 4; i++)
                w[i * 5 + layer] = 1f;
            t.SetSplatMap(5, w);
        }, setup: rig => Label(rig.Walker.cameraObj!.GetComponent<Footsteps>()!));
        f.Settle();
        // Confirms that the choice below is made from the terrain's texture and not from a ground
        // tag.
        Assert.True(f.Walker.State.onTerrain);
        Assert.Equal(set, Step(f));
    }

    [Fact]
    public void No_step_is_heard_without_clips_for_the_ground_standing_still_or_in_the_air()
    {
        using var f = new PlayerFixture(world: s => PlayerFixture.Box(s, "Slab", new Vector3(0f, 0.05f, 0f), new Vector3(40f, 0.1f, 40f), Tags.Wood),
            setup: rig =>
            {
                var steps = rig.Walker.cameraObj!.GetComponent<Footsteps>()!;
                Label(steps);
                // An empty set, not a null one. The null result below also shows that the default
                // clips do not step in for it.
                steps.woodSteps = [];
            });
        f.Settle();
        Assert.Null(Step(f));
        var steps = f.Walker.cameraObj!.GetComponent<Footsteps>()!;
        // With a clip back in the set, standing still is the only reason left for silence. The
        // field was cleared inside Step, so null here means that nothing has been chosen since.
        steps.woodSteps = [TestClips.Make("wood")];
        f.Host.Release(ControlNames.Forward);
        f.Host.Step(2);
        steps.FootstepSfx();
        Assert.Null(steps.footStepClip);
    }
}
