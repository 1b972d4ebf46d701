using System.Numerics;
using GrimQuarter.Game.Player;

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
        for (int i = 0; i < 600; i++)
        {
            // Turn a little now and then, strafe for a while: a player's walk, not a straight line.
            f.Host.SetAxis("Mouse X", i % 120 < 10 ? 0.25f : 0f);
            if (i == 300) f.Host.Hold("Right");
            if (i == 420) f.Host.Release("Right");
            f.Host.Step();
            Assert.InRange(f.Position.Y, 0.5f, 1.6f);
        }
        Assert.True(Vector3.Distance(start with { Y = 0 }, f.Position with { Y = 0 }) > 20f, $"walked only to {f.Position}, speed {f.Walker.speed}, grounded {f.Walker.grounded}, v {f.Walker.velocity}");
        Assert.True(f.Walker.grounded);
    }

    [Fact]
    public void A_player_put_down_at_a_start_point_on_the_ground_stands_on_it()
    {
        // Start points mark the feet; the mission start copies them onto the player's origin.
        using var f = new PlayerFixture(start: new Vector3(3f, 0f, 3f));
        f.Settle();
        Assert.Equal(1f, f.Position.Y, 1);
        Assert.True(f.Walker.grounded);
        Assert.Equal(3f, f.Position.X, 1);
    }
}
