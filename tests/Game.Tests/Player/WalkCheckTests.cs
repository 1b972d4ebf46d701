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
}
