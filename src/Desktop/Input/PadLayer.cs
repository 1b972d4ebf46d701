using Raylib_cs;

namespace GrimQuarter.Desktop.Input;

/// <summary>
/// The pad's two layers of buttons. While the shift button is up, each button holds the controls
/// bound to it; while it is down, the buttons hold their second controls instead, and the first
/// ones let go. The shift button let go without any second control used meanwhile counts as a
/// tap of its own control, for the one frame after.
/// </summary>
internal sealed class PadLayer
{
    /// <summary>Enough for every <see cref="GamepadButton"/> value.</summary>
    public const int ButtonCount = 18;

    private bool shiftWasDown;
    private bool layerUsed;

    /// <summary>The shift button is held: the second layer is in use.</summary>
    public bool Shifted => shiftWasDown;

    /// <summary>
    /// One frame: the controls held by the pad buttons that are down go into <paramref name="held"/>
    /// (cleared first); true when the shift button's own control is tapped this frame.
    /// </summary>
    public bool Sample(Binding[] bindings, bool[] down, List<string> held)
    {
        held.Clear();
        bool shift = down[(int)InputBindings.PadShift];
        bool usedNow = false;
        foreach (var b in bindings)
        {
            var buttons = shift ? b.PadShifted : b.Pad;
            foreach (var button in buttons)
            {
                if (!down[(int)button])
                    continue;
                held.Add(b.Control);
                usedNow |= shift;
                break;
            }
        }
        bool tap = false;
        if (shift)
        {
            if (!shiftWasDown)
                layerUsed = false;
            layerUsed |= usedNow;
        }
        else if (shiftWasDown)
        {
            tap = !layerUsed;
        }
        shiftWasDown = shift;
        return tap;
    }

    /// <summary>Forgets the shift state (pad connected or lost).</summary>
    public void Reset() => shiftWasDown = layerUsed = false;
}
