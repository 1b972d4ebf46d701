/*
 * Feeds raw stick axes into the full player rig at 30, 60 and 144 frames per second and checks
 * that turning, walking, stopping and pad presses come out the same. The frame rate is fixed when
 * the fixture is built, so each rate needs a fixture of its own. An axis keeps its value until it
 * is set again, which is why the helpers let go by writing 0.
 */
using System.Numerics;

namespace GrimQuarter.Game.Tests.Player;

/// <summary>Pad sticks and the direction pad, measured at the frame rates players run at.</summary>
public sealed class StickInputTests
{
    private static float HorizontalSpeed(PlayerFixture f) => new Vector2(f.Walker.State.velocity.X, f.Walker.State.velocity.Z).Length();

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Degrees of yaw the view turns while the look stick is held at x for the given time.</summary>
    private static float TurnWhileHeld(PlayerFixture f, float x, double seconds)
    {
        float turned = 0f;
        f.Host.SetAxis("Joystick Look X", x);
        int frames = (int)Math.Round(seconds / f.Host.FrameStep);
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            // The delta covers a single frame, so it has to be collected after each step; reading
            // it once at the end would give only the last frame's turn.
            turned += f.Rig.MouseLook.horizontalDelta;
        }
        return turned;
    }

    /// <summary>
    /// Full stick turns 240 degrees a second, so 480 in two seconds. At 0.5 the result is (0.5 -
    /// 0.2) / 0.8 = 0.375, squared 0.140625, times 480 = 67.5. At 0.15 the stick is inside the dead
    /// zone.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 480f)]
    [InlineData(60, 1f, 480f)]
    [InlineData(144, 1f, 480f)]
    [InlineData(30, 0.5f, 67.5f)] // 0.375 past the dead zone, squared: 0.14 of full speed
    [InlineData(60, 0.5f, 67.5f)]
    [InlineData(144, 0.5f, 67.5f)]
    [InlineData(144, 0.15f, 0f)]
    public void The_look_stick_turns_as_far_at_any_frame_rate_and_stops_when_let_go(int fps, float stick, float degrees)
    {
        using var f = new PlayerFixture(fps: fps);
        f.Settle();
        Assert.Equal(degrees, TurnWhileHeld(f, stick, 2.0), 0);
        // Compared exactly: after letting go there must be no leftover turning at all.
        Assert.Equal(0f, TurnWhileHeld(f, 0f, 0.5));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Full_look_stick_turns_at_one_rate_in_every_direction(int fps)
    {
        using var f = new PlayerFixture(fps: fps);
        f.Settle();
        var input = f.Rig.Input;
        float Rate(float x, float y)
        {
            f.Host.SetAxis("Joystick Look X", x).SetAxis("Joystick Look Y", y).Step();
            // lookInput is an amount per frame, so dividing by the frame length gives a rate that
            // can be compared across frame rates: 60 a second is 1 per frame at 60 fps and 2 at 30
            // fps.
            return input.lookInput.Length() / (float)f.Host.FrameStep;
        }
        float straight = Rate(1f, 0f);
        Assert.Equal(60f, straight, 2);
        Assert.Equal(straight, Rate(0.7071f, 0.7071f), 2);
        // The raw length here is about 1.41, so without a limit on the length this corner would
        // turn faster than a straight push.
        Assert.Equal(straight, Rate(1f, 1f), 2);       // the corner of a square gate
        Assert.Equal(straight, Rate(-0.6f, -0.8f), 2);
    }

    [Theory]
    [InlineData(30, 0f, 1f)]
    [InlineData(60, 0f, 1f)]
    [InlineData(144, 0f, 1f)]
    [InlineData(30, 0.7071f, 0.7071f)] // 45°: was 2.83 m/s
    [InlineData(60, 0.7071f, 0.7071f)]
    [InlineData(144, 0.7071f, 0.7071f)]
    [InlineData(30, 1f, 0.45f)]        // a square gate's reading: was 10 % fast
    [InlineData(60, 1f, 0.45f)]
    [InlineData(144, -1f, 0.45f)]
    [InlineData(60, 1f, 1f)]
    public void A_full_move_stick_walks_at_the_walk_speed_in_every_direction(int fps, float x, float y)
    {
        using var f = new PlayerFixture(fps: fps);
        f.Settle();
        f.Host.SetAxis("Joystick Move X", x).SetAxis("Joystick Move Y", y);
        f.Seconds(1.5);
        // Inputs such as (1, 0.45), about 1.1 long, must not walk faster than the keys do. Speed
        // is compared to one decimal after 1.5 s, when the player is up to speed.
        Assert.Equal(f.Walker.settings.walkSpeed, HorizontalSpeed(f), 1);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_released_move_stick_stops_the_player_as_soon_as_the_keys_do(int fps)
    {
        // Returns the distance covered between release and rest. Each call builds a new fixture,
        // so the stick and key runs start from the same conditions.
        float Coast(bool stick)
        {
            using var f = new PlayerFixture(fps: fps);
            f.Settle();
            if (stick)
                f.Host.SetAxis("Joystick Move Y", 1f);
            else
                f.Host.Hold("Forward");
            f.Seconds(1.5);
            var at = f.Position;
            if (stick)
                f.Host.SetAxis("Joystick Move Y", 0f);
            else
                f.Host.Release("Forward");
            f.Seconds(1.5);
            // The player must really have stopped, or the distance below would be cut short and
            // mean nothing.
            Assert.True(HorizontalSpeed(f) < 0.05f, $"still moving at {HorizontalSpeed(f)} m/s");
            return Horizontal(f.Position - at);
        }
        float keys = Coast(stick: false);
        Assert.InRange(keys, 0f, 0.45f);
        Assert.Equal(keys, Coast(stick: true), 2);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Quick_direction_pad_taps_each_count(int fps)
    {
        using var f = new PlayerFixture(fps: fps);
        f.Settle();
        int presses = 0;
        // Counted presses are the 1st, 5th and 8th values. Holding adds none, left is not right,
        // and the jump from -1 to 1 counts even though the pad never passes through 0.
        foreach (float v in new[] { 1f, 1f, 1f, 0f, 1f, 0f, -1f, 1f })
        {
            f.Host.SetAxis("Pad Dpad X", v).Step();
            presses += f.Rig.Input.padDpadRightPress ? 1 : 0;
        }
        Assert.Equal(3, presses);
    }
}
