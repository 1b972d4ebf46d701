/*
 * Walks the player with scripted input and checks that the body neither sinks, gets stuck nor
 * leaves the ground for good. The first two tests use the plain PlayerFixture; the mission test
 * builds a real district and a rig in its own host and moves the player to the start point before
 * stepping. Steering by frame number makes each run repeat the same route.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Content;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Scenes.Districts;
using GrimQuarter.Game.Scenes.Templates;

namespace GrimQuarter.Game.Tests.Player;

public sealed class WalkCheckTests
{
    [Fact]
    public void Ten_seconds_of_scripted_walking_stays_on_the_floor_and_covers_ground()
    {
        using var f = new PlayerFixture();
        f.Settle();
        var start = f.Position;
        f.Host.Hold("Forward");
        // 600 frames are ten seconds. The view turns during the first 10 of each 120 frames, and
        // from 300 to 420 the player walks diagonally.
        for (int i = 0; i < 600; i++)
        {
            // Turn a little now and then, strafe for a while: a player's walk, not a straight line.
            f.Host.SetAxis("Mouse X", i % 120 < 10 ? 0.25f : 0f);
            if (i == 300) f.Host.Hold("Right");
            if (i == 420) f.Host.Release("Right");
            f.Host.Step();
            // Standing puts the origin about 1 above the floor. Checking each frame also catches a
            // brief sink or hop that the end position would hide.
            Assert.InRange(f.Position.Y, 0.5f, 1.6f);
        }
        Assert.True(Vector3.Distance(start with { Y = 0 }, f.Position with { Y = 0 }) > 20f, $"walked only to {f.Position}, speed {f.Walker.State.speed}, grounded {f.Walker.State.grounded}, v {f.Walker.State.velocity}");
        Assert.True(f.Walker.State.grounded);
    }

    [Fact]
    public void A_player_put_down_at_a_start_point_on_the_ground_stands_on_it()
    {
        // Start points mark the feet; the mission start copies them onto the player's origin.
        using var f = new PlayerFixture(start: new Vector3(3f, 0f, 3f));
        // Starting at height 0 puts the lower half of the body inside the floor, so settling has
        // to lift the origin to 1 without pushing it sideways.
        f.Settle();
        Assert.Equal(1f, f.Position.Y, 1);
        Assert.True(f.Walker.State.grounded);
        Assert.Equal(3f, f.Position.X, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(12)]
    public void From_a_mission_start_point_ten_seconds_of_walking_stay_in_the_district(int mission)
    {
        using var host = new TestHost();
        PlayerRigParts rig = null!;
        host.Load(scene =>
        {
            int district = DistrictCatalog.EnvironmentOf(mission);
            DistrictBuilder.Build(scene, DistrictGeometry.Compile(DistrictCatalog.Layout(district)), new KitMaterials(ContentKit.Shared));
            var canvas = UiObjects.CreateCanvas(scene, "HUD");
            rig = PlayerRig.Build(scene, Vector3.Zero, Quaternion.Identity, canvas.Object);
        });
        // As the mission start does: the start point's place and heading onto the player.
        var startPoint = host.Scene.Find(GrimQuarter.Game.Names.ObjectNames.MissionStart(mission), includeInactive: true)!.Placement;
        // Done before the step below, so that the player does not first simulate at the world
        // origin, where the rig was built.
        rig.Player.Placement.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
        float ground = startPoint.Position.Y;
        host.Step();
        host.StepSeconds(1);
        var start = rig.Player.Placement.Position;
        host.Hold("Forward");
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            host.SetAxis("Mouse X", i % 150 < 8 ? 0.6f : 0f);
            host.Step();
            lowest = MathF.Min(lowest, rig.Player.Placement.Position.Y);
        }
        var end = rig.Player.Placement.Position;
        // The start point marks the feet, so a standing origin is about 1 above it; less than 0.5
        // means the body sank or fell.
        Assert.True(lowest > ground + 0.5f, $"sank to {lowest} (ground {ground})");
        Assert.True(Vector3.Distance(start with { Y = 0 }, end with { Y = 0 }) > 5f, $"stuck at {end} from {start}");
        Assert.True(rig.Walker.State.grounded);
        // The eye stays at standing height above the body.
        float stand = rig.Walker.settings.standingCamHeight;
        Assert.InRange(rig.MainCamera.Placement.Position.Y - end.Y, stand - 0.2f, stand + 0.2f);
    }
}
