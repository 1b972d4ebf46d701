/*
 * Checks the engine's math helpers and its random generator against values worked out by hand. The
 * tests call GameMath directly; vectors are compared through Near, and single numbers mostly
 * through Assert.Equal with a number of decimals. The rotation tests turn a unit axis and look at
 * where it lands, so they pin the axis convention as well as the formula. Nothing is shared
 * between tests: smoothing velocities and generators are locals that carry their state from call
 * to call.
 */
using System.Numerics;
using GrimQuarter.Engine;

namespace GrimQuarter.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference, not each component, and the message
    /// prints both vectors because Assert.True alone would show neither.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_and_euler_order_follow_the_conventions()
    {
        // +90 yaw turns forward (+Z) to the right (+X); +90 pitch tilts forward down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, GameMath.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, GameMath.Euler(90, 0, 0)));
        // Roll first, then pitch, then yaw: q = yaw · pitch · roll.
        var q = GameMath.Euler(30, 45, 60);
        // A System.Numerics quaternion product applies its right factor first, so roll stands last
        // here; swapping factors gives another rotation.
        var composed = GameMath.Euler(0, 45, 0) * GameMath.Euler(30, 0, 0) * GameMath.Euler(0, 0, 60);
        Assert.True(GameMath.Angle(q, composed) < 0.01f);
        Near(new Vector3(30, 45, 60), GameMath.ToEuler(q), 0.01f);
        // Angles come back wrapped into 0 to 360: -10 returns as 350 and -90 as 270.
        Near(new Vector3(350, 270, 0), GameMath.ToEuler(GameMath.Euler(-10, -90, 0)), 0.01f);
    }

    /// <summary>
    /// The result lies from -180 up to but not including 180, so 180 itself flips to -180. Whole
    /// turns drop out first: 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(179f, 179f)]
    [InlineData(180f, -180f)]
    [InlineData(350f, -10f)]
    [InlineData(-30f, -30f)]
    [InlineData(725f, 5f)]
    public void Signed_angles(float a, float expected) => Assert.Equal(expected, GameMath.SignedAngle(a), 3);

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(2.4f, 2f)]
    public void Rounding_halves_to_even(float v, float expected) => Assert.Equal(expected, GameMath.RoundHalfEven(v));

    /// <summary>
    /// The value climbs to length and falls back, with a period of twice the length. For length 2,
    /// t = 3 gives 2 - 1 = 1, and t = 5 is one past a full period of 4, so 1 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    public void Ping_pong(float t, float length, float expected) => Assert.Equal(expected, GameMath.PingPong(t, length), 4);

    [Fact]
    public void Move_toward_stops_at_the_target()
    {
        Assert.Equal(1.5f, GameMath.MoveTowards(1f, 3f, 0.5f));
        Assert.Equal(3f, GameMath.MoveTowards(2.9f, 3f, 0.5f));
        // The short way from 10 to 340 is 30 degrees down, so a step of 20 gives -10. The result
        // is not wrapped, hence the + 360 before comparing.
        Assert.Equal(350f, GameMath.MoveTowardsAngle(10f, 340f, 20f) + 360f, 3); // across 0
        Near(new Vector3(0, 0, 1), GameMath.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1f));
        Assert.Equal(0.25f, GameMath.Clamp01(0.25f));
        Assert.Equal(1f, GameMath.Clamp01(7f));
    }

    [Fact]
    public void Smooth_damp_matches_hand_values_and_never_overshoots()
    {
        // One step of 0.1 s, smooth time 0.3, from 0 toward 10: omega = 6.667, x = 0.667,
        // k = 1/(1 + x + 0.48x² + 0.235x³) = 0.5129; temp = omega·(−10)·0.1 = −6.667;
        // position = 10 + (−10 + temp)·k = 1.4514; velocity = −omega·temp·k = 22.796.
        float v = 0f;
        float x = GameMath.SmoothDamp(0f, 10f, ref v, 0.3f, 0.1f);
        Assert.Equal(1.4514f, x, 3);
        Assert.Equal(22.796f, v, 2);

        float pos = 0f, vel = 0f;
        // 300 steps of 1/60 s cover 5 s, many times the smooth time, so the value must have
        // settled. The velocity has to pass from step to step through the ref argument.
        for (int i = 0; i < 300; i++)
        {
            pos = GameMath.SmoothDamp(pos, 10f, ref vel, 0.3f, 1f / 60f);
            // Checked at each step, since an overshoot that later settles would escape the final
            // comparison.
            Assert.True(pos <= 10f);
        }
        Assert.Equal(10f, pos, 3);

        // Angles take the short way round.
        float av = 0f;
        // The short way from 350 to 10 is 20 degrees up through 360, so the unwrapped result rises
        // above 350; the long way would fall below it.
        float a = GameMath.SmoothDampAngle(350f, 10f, ref av, 0.1f, 0.05f);
        Assert.True(a > 350f);

        var vv = Vector3.Zero;
        // Same inputs as the scalar step above, laid along X, so the same 1.4514 is expected.
        var p = GameMath.SmoothDamp(Vector3.Zero, new Vector3(10, 0, 0), ref vv, 0.3f, 0.1f);
        Near(new Vector3(1.4514f, 0, 0), p, 1e-3f);
    }

    [Fact]
    public void Slerp_of_rotations_and_directions()
    {
        var half = GameMath.Slerp(Quaternion.Identity, GameMath.Euler(0, 90, 0), 0.5f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, half));
        // Lengths are interpolated along with directions: halfway between 1 and 2 is 1.5.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 1.5f, GameMath.Slerp(Vector3.UnitZ, Vector3.UnitX * 2f, 0.5f));
        Assert.True(GameMath.Angle(GameMath.Euler(0, 90, 0), GameMath.Slerp(Quaternion.Identity, GameMath.Euler(0, 90, 0), 3f)) < 0.01f); // t is clamped
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction()
    {
        var q = GameMath.LookRotation(new Vector3(1, 0, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Near(new Vector3(0, 90, 0), GameMath.ToEuler(q), 0.01f);
    }

    [Fact]
    public void Random_values_stay_in_range_and_repeat_with_the_seed()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seen = new bool[5];
        for (int i = 0; i < 10_000; i++)
        {
            float v = a.Value();
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Value());
            int r = a.Range(2, 7);
            // The result is dropped, but the draw keeps b in step with a; without it the next
            // Value comparison would read different places in the sequence.
            b.Range(2, 7);
            // The upper bound of Range is exclusive, so 2 to 7 yields 2 to 6: five values, which r
            // - 2 maps onto the five slots of seen.
            Assert.InRange(r, 2, 6);
            seen[r - 2] = true;
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(3, a.Range(3, 3)); // empty range gives the lower bound
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
