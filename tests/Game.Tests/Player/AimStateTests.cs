using GrimQuarter.Game.Names;
using GrimQuarter.Game.Tests.WeaponSystem;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Tests.Player;

public sealed class AimStateTests
{
    /// <summary>Press or release the aim button and hold that for so many frames; after each step, whether aiming.</summary>
    [Theory]
    [InlineData(ZoomMode.hold, "p10 r5", "10")]
    [InlineData(ZoomMode.toggle, "p10 r5 p10 r5", "1100")]  // a press aims, the next stops; holding does nothing more
    [InlineData(ZoomMode.both, "p5 r5", "11")]              // a tap toggles on
    [InlineData(ZoomMode.both, "p5 r5 p5 r5", "1100")]      // and off
    [InlineData(ZoomMode.both, "p60 r5", "10")]             // held for a second: aims while held
    public void The_aim_button_holds_toggles_or_both(ZoomMode mode, string script, string expected)
    {
        using var f = new WeaponFixture(slot: 1);
        f.Player.Vitals.ironsightsComponent!.zoomMode = mode;
        var seen = "";
        foreach (var step in script.Split(' '))
        {
            if (step[0] == 'p')
                f.Host.Hold(ControlNames.Zoom);
            else
                f.Host.Release(ControlNames.Zoom);
            f.Frames(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            seen += f.Player.Vitals.zoomed ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Pressing_aim_during_a_reload_or_with_a_weapon_without_sights_does_not_aim()
    {
        using var f = new WeaponFixture(slot: 1);
        f.Player.Vitals.ironsightsComponent!.reloading = true;
        f.Host.Hold(ControlNames.Zoom).Step(5);
        Assert.False(f.Player.Vitals.zoomed);
        f.Host.Release(ControlNames.Zoom).Step(2);
        f.Player.Vitals.ironsightsComponent.reloading = false;
        f.Slot(1).canZoom = false;
        f.Host.Hold(ControlNames.Zoom).Step(5);
        Assert.False(f.Player.Vitals.zoomed);
    }
}
