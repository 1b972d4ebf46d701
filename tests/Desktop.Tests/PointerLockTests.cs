/*
 * Drives PointerLock frame by frame with the focus and the requested pointer state, and compares
 * the actions it returns with those expected. Update reports only changes, so a default result
 * means there is nothing to do, and each expectation depends on the calls before it. FilterDelta
 * is tested after Update, since a new lock decides how many motion frames are swallowed. A second
 * class checks where the frame statistics box is placed on the screen.
 */
using System.Numerics;
using GrimQuarter.Desktop;

namespace GrimQuarter.Desktop.Tests;

public class PointerLockTests
{
    private static readonly Vector2 Motion = new(5f, -3f);

    [Fact]
    public void Lock_and_hide_are_applied_once_per_change()
    {
        var p = new PointerLock();
        Assert.Equal(default, p.Update(focused: true, lockRequested: false, hideRequested: false));
        // Lock and hide are requested together, yet only the lock is reported: a locked pointer
        // needs no separate hide.
        Assert.Equal(new PointerActions(true, false, false, false), p.Update(true, true, true));
        for (int i = 0; i < 5; i++)
            Assert.Equal(default, p.Update(true, true, true)); // no repeated lock calls: each one recentres
        // Dropping both requests likewise gives one action, the unlock, with no separate show.
        Assert.Equal(new PointerActions(false, true, false, false), p.Update(true, false, false));
        Assert.Equal(new PointerActions(false, false, true, false), p.Update(true, false, true));
        Assert.Equal(default, p.Update(true, false, true));
        Assert.Equal(new PointerActions(false, false, false, true), p.Update(true, false, false));
    }

    [Fact]
    public void Unlocking_while_still_hidden_hides_the_shown_pointer_again()
    {
        var p = new PointerLock();
        p.Update(true, true, true);
        // The lock ends but the hide request stays. Unlocking brings the pointer back into view,
        // so both actions are needed in the same frame.
        var act = p.Update(true, false, true);
        Assert.True(act.Unlock);
        Assert.True(act.Hide);
    }

    [Fact]
    public void Losing_focus_gives_the_pointer_back_and_returning_takes_it_again()
    {
        var p = new PointerLock();
        p.Update(true, true, true);
        // The requests are unchanged here; the loss of focus alone releases the lock.
        Assert.Equal(new PointerActions(false, true, false, false), p.Update(false, true, true));
        Assert.False(p.Locked);
        Assert.Equal(default, p.Update(false, true, true));
        Assert.Equal(new PointerActions(true, false, false, false), p.Update(true, true, true));
        Assert.True(p.Locked);
    }

    [Fact]
    public void Motion_is_dropped_for_the_first_frames_after_a_lock_or_a_refocus()
    {
        var p = new PointerLock();
        p.Update(true, false, false);
        // Focused and never locked, motion passes through unchanged.
        Assert.Equal(Motion, p.FilterDelta(Motion));

        p.Update(true, true, true);
        for (int i = 0; i < PointerLock.DeltaFramesToDrop; i++)
            Assert.Equal(Vector2.Zero, p.FilterDelta(Motion));
        Assert.Equal(Motion, p.FilterDelta(Motion));

        // Losing and regaining focus locks again, so the count of dropped frames starts afresh.
        p.Update(false, true, true);
        p.Update(true, true, true);
        for (int i = 0; i < PointerLock.DeltaFramesToDrop; i++)
            Assert.Equal(Vector2.Zero, p.FilterDelta(Motion));
        Assert.Equal(Motion, p.FilterDelta(Motion));
    }
}

/// <summary>
/// Checks the statistics box against limits relative to the window, so it needs no window of its
/// own.
/// </summary>
public class FrameStatsPlacementTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_readout_sits_bottom_middle_clear_of_the_corner_counters(int width, int height)
    {
        var (x, y, w, h) = new GrimQuarter.Desktop.Rendering.FrameStats().Box(width, height);
        // The mission's timer, kill counter, kit button and minimap sit along the top; health bottom left.
        Assert.True(y > height * 0.75f, $"top {y} of {height}");
        // At 1280 by 720 the top must lie below 540 and the bottom edge no lower than 720.
        Assert.True(y + h <= height);
        Assert.Equal(width / 2f, x + w / 2f, 1f);
        // Windows narrower than 900 are let off the left margin, which here means the 800 by 600
        // case.
        Assert.True(x >= width * 0.15f || width < 900, $"left {x} of {width}");
    }
}
