using System.Numerics;

namespace GrimQuarter.Desktop;

/// <summary>What the window must do to the system pointer this frame.</summary>
internal readonly record struct PointerActions(bool Lock, bool Unlock, bool Hide, bool Show);

/// <summary>
/// Turns the game's pointer requests into window calls, only when a request changes (the library
/// recentres the pointer on every lock call), gives the pointer back when the window loses focus
/// and takes it again on return, and drops the motion of the first frames after each lock or
/// refocus, which is the jump to the centre rather than the player's hand.
/// </summary>
internal sealed class PointerLock
{
    public const int DeltaFramesToDrop = 2;

    private bool appliedLock;
    private bool appliedHide;
    private bool wasFocused = true;
    private int dropDeltas;

    public bool Locked => appliedLock;

    public PointerActions Update(bool focused, bool lockRequested, bool hideRequested)
    {
        bool doLock = false, doUnlock = false, doHide = false, doShow = false;
        if (!focused)
        {
            if (appliedLock)
            {
                doUnlock = true;
                appliedLock = false;
                appliedHide = false;
            }
        }
        else
        {
            if (!wasFocused)
                dropDeltas = DeltaFramesToDrop;
            if (lockRequested != appliedLock)
            {
                doLock = lockRequested;
                doUnlock = !lockRequested;
                appliedLock = lockRequested;
                appliedHide = lockRequested; // a locked pointer is hidden; unlocking shows it
                dropDeltas = DeltaFramesToDrop;
            }
            if (!appliedLock && hideRequested != appliedHide)
            {
                doHide = hideRequested;
                doShow = !hideRequested;
                appliedHide = hideRequested;
            }
        }
        wasFocused = focused;
        return new PointerActions(doLock, doUnlock, doHide, doShow);
    }

    /// <summary>The frame's mouse motion, or zero while the jump after a lock or refocus lasts.</summary>
    public Vector2 FilterDelta(Vector2 delta)
    {
        if (dropDeltas <= 0)
            return delta;
        dropDeltas--;
        return Vector2.Zero;
    }
}
