/*
 * Plays scripted frames of held pad buttons through PadLayer and checks which controls come out,
 * and when the shift button counts as a tap. Play does the work: it turns each frame's buttons
 * into the flag array that Sample reads and keeps one result per frame, so the tests index their
 * results by frame. The last test reads the default bindings directly, without a PadLayer.
 */
using GrimQuarter.Desktop.Input;
using GrimQuarter.Game.Names;
using Raylib_cs;

namespace GrimQuarter.Desktop.Tests;

public class PadLayerTests
{
    private const GamepadButton Shift = InputBindings.PadShift;

    /// <summary>Frames of pad buttons held; what each frame holds and whether it tapped the shift's own control.</summary>
    private static List<(string[] Held, bool Tap)> Play(params GamepadButton[][] frames)
    {
        // One layer serves the whole sequence, because a tap or a used shift can only be told from
        // the frames before.
        var layer = new PadLayer();
        var down = new bool[PadLayer.ButtonCount];
        var held = new List<string>();
        var result = new List<(string[], bool)>();
        foreach (var frame in frames)
        {
            // The array is reused, so buttons of the previous frame must be cleared or they would
            // stay held.
            Array.Clear(down);
            foreach (var b in frame)
                down[(int)b] = true;
            bool tap = layer.Sample(InputBindings.Defaults, down, held);
            // The held list is reused for the next frame, so its names are copied out here;
            // sorting makes the result independent of binding order.
            result.Add(([.. held.Order(StringComparer.Ordinal)], tap));
        }
        return result;
    }

    public static TheoryData<GamepadButton, string> SecondLayer => new()
    {
        { GamepadButton.RightFaceRight, ControlNames.Prone },
        { GamepadButton.LeftTrigger1, ControlNames.LeanLeft },
        { GamepadButton.RightTrigger1, ControlNames.LeanRight },
        { GamepadButton.RightFaceUp, ControlNames.ToggleFlashlight },
        { GamepadButton.RightFaceLeft, ControlNames.HolsterWeapon },
        { GamepadButton.RightFaceDown, ControlNames.BulletTime },
    };

    [Theory]
    [MemberData(nameof(SecondLayer))]
    public void With_the_shift_held_a_button_holds_its_second_control_only(GamepadButton button, string control)
    {
        // Frame 0 is the button alone, 2 and 3 are the button under the shift, and 5 is the
        // release of the shift.
        var frames = Play([button], [Shift], [Shift, button], [Shift, button], [Shift], []);
        Assert.DoesNotContain(control, frames[0].Held);
        Assert.NotEmpty(frames[0].Held); // its first control
        Assert.Equal([control], frames[2].Held);
        Assert.Equal([control], frames[3].Held);
        Assert.False(frames[5].Tap); // the layer was used: letting go of the shift opens no menu
    }

    [Fact]
    public void The_shift_tapped_alone_presses_the_main_menu_once_on_release()
    {
        var frames = Play([Shift], [Shift], [], []);
        // The tap shows only in frame 2, the first with the shift up; frame 3 proves that it does
        // not repeat.
        Assert.Equal([false, false, true, false], frames.Select(f => f.Tap));
        Assert.All(frames, f => Assert.Empty(f.Held));
        Assert.Equal(ControlNames.MainMenu, InputBindings.PadShiftTapControl);
    }

    [Fact]
    public void Every_pad_control_is_a_control_the_game_reads_and_no_button_is_taken_twice_in_a_layer()
    {
        // Each layer is checked by itself, so one button may serve both a plain and a shifted
        // control.
        foreach (var layer in new Func<Binding, GamepadButton[]>[] { b => b.Pad, b => b.PadShifted })
        {
            // Controls starting with "UI " are left out, so they may share a button with a
            // gameplay control.
            var gameplay = InputBindings.Defaults.Where(b => !b.Control.StartsWith("UI ", StringComparison.Ordinal));
            var taken = gameplay.SelectMany(b => layer(b).Select(button => (button, b.Control))).ToList();
            Assert.All(taken, t => Assert.Contains(t.Control, ControlNames.All));
            Assert.Equal(taken.Count, taken.Select(t => t.button).Distinct().Count());
            Assert.DoesNotContain(taken, t => t.button == Shift);
        }
    }
}
