/*
 * Holds the help text shown to players against the default input bindings, so that neither can
 * change alone. Each data row pairs a help line with a control name and the key, mouse button or
 * both that the line promises. The test finds the line in the help text, looks up the control's
 * binding and checks that the promised inputs are in it.
 */
using GrimQuarter.Desktop.Input;
using GrimQuarter.Game.Hud;
using GrimQuarter.Game.Names;
using Raylib_cs;

namespace GrimQuarter.Desktop.Tests;

/// <summary>
/// When a default binding or a help line changes, its row here must change as well. The check runs
/// from rows to help text, so a help line without a row goes unnoticed.
/// </summary>
public class HelpKeysTests
{
    /// <summary>Each help line's keys, and the control they must press with the default bindings.</summary>
    [Theory]
    [InlineData("Mouse 1 : fire weapon", ControlNames.Fire, null, MouseButton.Left)]
    [InlineData("Mouse 2 : raise sights or block", ControlNames.Zoom, null, MouseButton.Right)]
    [InlineData("V : toggle camera mode, hold in third person to zoom and rotate when moving", ControlNames.ToggleCamera, KeyboardKey.V, null)]
    [InlineData("W : forward", ControlNames.Forward, KeyboardKey.W, null)]
    [InlineData("S : backward", ControlNames.Back, KeyboardKey.S, null)]
    [InlineData("A : strafe left", ControlNames.Left, KeyboardKey.A, null)]
    [InlineData("D : strafe right", ControlNames.Right, KeyboardKey.D, null)]
    [InlineData("Left Shift : sprint", ControlNames.Sprint, KeyboardKey.LeftShift, null)]
    [InlineData("C : crouch", ControlNames.Crouch, KeyboardKey.C, null)]
    [InlineData("X : prone", ControlNames.Prone, KeyboardKey.X, null)]
    [InlineData("Q : lean left", ControlNames.LeanLeft, KeyboardKey.Q, null)]
    [InlineData("E : lean right", ControlNames.LeanRight, KeyboardKey.E, null)]
    [InlineData("Space : jump", ControlNames.Jump, KeyboardKey.Space, null)]
    [InlineData("F : use item, move item, move NPC", ControlNames.Use, KeyboardKey.F, null)]
    [InlineData("R : reload", ControlNames.Reload, KeyboardKey.R, null)]
    [InlineData("B : fire mode", ControlNames.FireMode, KeyboardKey.B, null)]
    [InlineData("H : holster weapon", ControlNames.HolsterWeapon, KeyboardKey.H, null)]
    [InlineData("Backspace : drop weapon", ControlNames.DropWeapon, KeyboardKey.Backspace, null)]
    [InlineData("G : throw grenade", ControlNames.ThrowGrenade, KeyboardKey.G, null)]
    [InlineData("N : select grenade", ControlNames.SelectNextGrenade, KeyboardKey.N, null)]
    [InlineData("Mouse 3 or Left Alt : melee attack", ControlNames.MeleeAttack, KeyboardKey.LeftAlt, MouseButton.Middle)]
    [InlineData("T : toggle flashlight (if weapon has one)", ControlNames.ToggleFlashlight, KeyboardKey.T, null)]
    [InlineData("Left Ctrl : enter bullet time", ControlNames.BulletTime, KeyboardKey.LeftControl, null)]
    [InlineData("Y : toggle deadzone aiming", ControlNames.ToggleDeadzoneAiming, KeyboardKey.Y, null)]
    [InlineData("Tab : Menu", ControlNames.MainMenu, KeyboardKey.Tab, null)]
    [InlineData("Esc or P : Pause", ControlNames.Pause, KeyboardKey.P, null)]
    public void The_help_list_names_the_keys_the_game_binds(string line, string control, KeyboardKey? key, MouseButton? mouse)
    {
        // The wording must match the row, including case and punctuation.
        Assert.Contains(line, HelpText.ControlLines);
        // Fails when the control has no default binding, and also when it has more than one entry.
        var binding = Assert.Single(InputBindings.Defaults, b => b.Control == control);
        // A null key means the row promises none, so nothing is checked. Extra bound keys are
        // accepted: the pause row names Esc or P but verifies only P.
        if (key is { } k)
            Assert.Contains(k, binding.Keys);
        // Independent of the key check, so the melee row must pass both: Left Alt among the keys
        // and the middle button among the mouse buttons.
        if (mouse is { } m)
            Assert.Contains(m, binding.Mouse);
    }

}
