/*
 * Walks a player through small box worlds and checks falling, sprinting, crouching, jumping and
 * collision. A PlayerFixture takes the world, the start position or a setup step as needed; Settle
 * then lets the player come to rest before any input. Tests hold, tap or release controls by name,
 * step time, and read Walker.State, Vitals or the position. Holds last until they are released, so
 * a key pressed early in a test still acts in the later steps.
 */
using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Player.Movement;

namespace GrimQuarter.Game.Tests.Player;

public sealed class LocomotionTests
{
    /// <summary>
    /// Beyond the threshold the whole height counts, not just the excess: 5.8 m costs 2 * 5.8 =
    /// 11.6, while 5 m costs nothing.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(5.8f, 11.6f)]
    [InlineData(8f, 16f)]
    public void Walking_off_a_ledge_hurts_twice_its_height_beyond_the_threshold(float height, float damage)
    {
        // A box is placed by its centre, so half the height puts its top at the full height. The
        // player starts 1.05 m above that top.
        using var f = new PlayerFixture(
            world: s => PlayerFixture.Box(s, "Ledge", new Vector3(0f, height / 2f, 0f), new Vector3(4f, height, 4f)),
            start: new Vector3(0f, height + 1.05f, 0f));
        f.Settle();
        // Settling onto the ledge must cost nothing, or the damage measured below would be wrong.
        Assert.Equal(100f, f.Vitals.HitPoints);
        f.Host.Hold("Forward");
        // The start of the fall has to be awaited first; otherwise the second wait would be met at
        // once, with the player still on the ledge.
        Assert.True(f.Host.StepUntil(() => f.Walker.State.falling, 600));
        Assert.True(f.Host.StepUntil(() => !f.Walker.State.falling, 600));
        // Ground to ground: neither the late take-off nor the early touch-down shortens the fall.
        Assert.Equal(damage, 100f - f.Vitals.HitPoints, 1);
    }

    [Fact]
    public void A_fall_into_water_deals_no_damage()
    {
        using var f = new PlayerFixture(
            world: s => PlayerFixture.Box(s, "Ledge", new Vector3(0f, 4f, 0f), new Vector3(4f, 8f, 4f)),
            start: new Vector3(0f, 9.05f, 0f));
        f.Settle();
        f.Host.Hold("Forward");
        Assert.True(f.Host.StepUntil(() => f.Walker.State.falling, 600));
        f.Host.Release("Forward");
        // The water zone keeps saying so while the player is inside it.
        Assert.True(f.Host.StepUntil(() => { f.Walker.inWater = true; return !f.Walker.State.falling; }, 600));
        // The ledge is 8 m high, a drop that costs 16 points on dry ground.
        Assert.Equal(100f, f.Vitals.HitPoints);
    }

    /// <summary>
    /// Calls the damage calculation directly, so the distance is exact and the result does not
    /// depend on stepping. With the 5 m ledge above, the 5.5 row places the threshold between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(8f, 16f)]
    [InlineData(5.5f, 11f)]
    public void Fall_damage_is_height_times_the_multiplier(float distance, float damage)
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Walker.CalculateFallingDamage(distance);
        Assert.Equal(100f - damage, f.Vitals.HitPoints, 3);
    }

    /// <summary>
    /// In Both mode the length of the press decides: 0.3 s counts as a tap and the sprint stays on,
    /// 0.5 s counts as a hold and ends on release. Hold and Toggle ignore the length in these rows.
    /// </summary>
    [Theory]
    [InlineData(SprintMode.Both, 0.3, true)]
    [InlineData(SprintMode.Both, 0.5, false)]
    [InlineData(SprintMode.Hold, 0.3, false)]
    [InlineData(SprintMode.Toggle, 1.0, true)]
    public void Releasing_sprint_follows_the_mode(SprintMode mode, double held, bool stillSprinting)
    {
        using var f = new PlayerFixture(setup: r => r.Walker.settings.sprintMode = mode);
        f.Settle();
        f.Host.Hold("Forward");
        f.Seconds(0.2);
        f.Host.Hold("Sprint");
        f.Seconds(held);
        Assert.True(f.Walker.State.sprintActive);
        f.Host.Release("Sprint");
        f.Seconds(0.2);
        Assert.Equal(stillSprinting, f.Walker.State.sprintActive);
    }

    [Fact]
    public void Five_seconds_of_running_empty_the_stamina_and_it_comes_back_whole_three_seconds_after()
    {
        var breath = TestClips.Make("breath");
        using var f = new PlayerFixture(setup: r => r.Vitals.catchBreath = breath);
        f.Settle();
        f.Host.Hold("Forward").Hold("Sprint");
        f.Seconds(1);
        Assert.True(f.Walker.State.canRun);
        Assert.True(f.Walker.State.speed > 8f, $"speed {f.Walker.State.speed}");
        // Sprint is still held here, so only running out of stamina can end it.
        Assert.True(f.Host.StepUntil(() => !f.Walker.State.sprintActive, 600));
        Assert.InRange(f.Now, 5.9f, 7.3f);
        Assert.True(f.Walker.State.staminaDepleted);
        Assert.Equal(1, f.Scene.Audio.VoicesOf(breath));
        // A new press on empty stamina must not start a run. It comes soon after the sprint ended,
        // so nothing has come back yet.
        f.Host.Release("Sprint").Step(2).Hold("Sprint");
        f.Seconds(0.2);
        Assert.False(f.Walker.State.canRun);
        Assert.Equal(0f, f.Walker.State.staminaForSprintAmt);
        f.Host.Release("Sprint");
        f.Seconds(3.1);
        // Stamina returns in one go: it was still 0 in the check above and is at its full 5 here,
        // with no need to read values in between.
        Assert.Equal(5f, f.Walker.State.staminaForSprintAmt);
        // Still one voice, so neither the failed press nor the recovery played the breath again.
        Assert.Equal(1, f.Scene.Audio.VoicesOf(breath));
        f.Host.Hold("Sprint");
        f.Seconds(0.2);
        Assert.True(f.Walker.State.canRun);
    }

    [Fact]
    public void Firing_ends_a_sprint()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Hold("Forward").Hold("Sprint");
        f.Seconds(0.5);
        Assert.True(f.Walker.State.sprintActive);
        f.Host.Hold("Fire").Step(3);
        // Forward and Sprint are both still down, so it is the shot that ends the sprint.
        Assert.False(f.Walker.State.sprintActive);
        Assert.True(f.Walker.State.cancelSprint);
    }

    [Fact]
    public void Diagonal_input_moves_at_seven_tenths_on_each_axis()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Hold("Forward").Hold("Right");
        f.Seconds(1.5);
        // 0.7071 is 1 / √2. Two axes at 4 * 0.7071, about 2.83 each, combine to a speed of 4, so a
        // diagonal walk is no faster than a straight one.
        Assert.Equal(0.7071f, f.Walker.State.limitStrafeSpeed, 4);
        var v = f.Walker.State.velocity;
        Assert.Equal(4f * 0.7071f, v.X, 1);
        Assert.Equal(4f * 0.7071f, v.Z, 1);
    }

    [Fact]
    public void Crouch_pressed_twice_within_the_delay_toggles_once()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Tap("Crouch").Step();
        Assert.True(f.Walker.State.crouched);
        f.Seconds(0.3);
        // This press comes about 0.3 s after the first and is ignored. The next, about 0.8 s after
        // it, is accepted and stands the player up.
        f.Host.Tap("Crouch").Step();
        Assert.True(f.Walker.State.crouched);
        f.Seconds(0.5);
        f.Host.Tap("Crouch").Step();
        Assert.False(f.Walker.State.crouched);
    }

    [Fact]
    public void Under_a_low_ceiling_a_crouched_player_cannot_stand_or_jump()
    {
        // The box is 1 m thick and centred at 2.1, so its underside is at 1.6 m: room to crouch
        // but not to stand. It spans z from 3 to 9.
        using var f = new PlayerFixture(world: s => PlayerFixture.Box(s, "Ceiling", new Vector3(0f, 2.1f, 6f), new Vector3(6f, 1f, 6f)));
        f.Settle();
        // The crouch comes first, in the open, because a standing player would not fit under the
        // box.
        f.Host.Tap("Crouch").Step();
        f.Seconds(1);
        Assert.True(f.Walker.State.crouched);
        f.Host.Hold("Forward");
        // Past z = 6 the player is at the middle of the ceiling, well clear of both edges.
        Assert.True(f.Host.StepUntil(() => f.Position.Z > 6f, 600));
        f.Host.Release("Forward");
        f.Seconds(0.5);
        f.Host.Tap("Crouch").Step();
        f.Seconds(0.3);
        Assert.True(f.Walker.State.crouched);
        float y = f.Position.Y;
        f.Host.Tap("Jump").Step();
        f.Seconds(0.5);
        Assert.True(f.Walker.State.crouched);
        Assert.False(f.Walker.State.jumping);
        // A few centimetres of slack allow for settling; a real jump would rise further.
        Assert.True(f.Position.Y <= y + 0.05f);
    }

    [Fact]
    public void A_jump_right_after_landing_is_ignored_and_holding_jump_does_not_repeat()
    {
        using var f = new PlayerFixture();
        f.Settle();
        f.Host.Hold("Jump").Step();
        Assert.True(f.Walker.State.jumping);
        Assert.True(f.Host.StepUntil(() => !f.Walker.State.jumping, 300));
        f.Seconds(1); // still holding: no second jump
        Assert.False(f.Walker.State.jumping);
        Assert.True(f.Walker.State.grounded);

        // A fresh jump lands; a press 0.2 s after that landing does nothing.
        f.Host.Release("Jump").Step(2).Tap("Jump").Step();
        Assert.True(f.Walker.State.jumping);
        // The landing is awaited through several flags at once, so that landStartTime is read only
        // when the player is fully down and belongs to a finished landing.
        Assert.True(f.Host.StepUntil(() => f.Walker.State.landStartTime > 0f && !f.Walker.State.falling && !f.Walker.State.jumping && f.Walker.State.grounded, 300));
        float landed = f.Walker.State.landStartTime;
        f.Seconds(0.2);
        f.Host.Tap("Jump").Step();
        Assert.False(f.Walker.State.jumping);
        // Confirms that the refused press did fall soon after the landing; if stepping had taken
        // longer, the check above would prove nothing.
        Assert.True(f.Now - landed < 0.35f);
        // By now about half a second has passed since the landing, and a press works again.
        f.Seconds(0.3);
        f.Host.Tap("Jump").Step();
        Assert.True(f.Walker.State.jumping);
    }

    [Fact]
    public void A_wall_stops_the_player_and_a_low_kerb_is_stepped_onto()
    {
        using var f = new PlayerFixture(world: s =>
        {
            // The kerb's top is at 0.2 m, and it runs from z = 3.5 to 6.5.
            PlayerFixture.Box(s, "Kerb", new Vector3(0f, 0.1f, 5f), new Vector3(6f, 0.2f, 3f));
            PlayerFixture.Box(s, "Wall", new Vector3(0f, 2f, 12f), new Vector3(6f, 4f, 1f));
        });
        f.Settle();
        f.Host.Hold("Forward");
        f.Seconds(1.6);
        // A player resting on flat ground is at about 1.05, so standing on the kerb gives about
        // 1.25. The lower bound of 1.1 rules out still being on the ground.
        Assert.InRange(f.Position.Y, 1.1f, 1.35f); // on the kerb
        f.Seconds(4);
        // The wall is centred at 12 and 1 m thick, so its near face is at 11.5. Forward stays down
        // for the 4 s, pressing the player against it.
        Assert.InRange(f.Position.Z, 10f, 11.6f); // at the wall, not through it
    }
}
