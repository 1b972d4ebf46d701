/*
 * Sets the field of view in a paused mission, resumes, and checks that the main camera holds it at
 * rest, widens from it in a sprint and returns to it. The weapon camera is watched too, as its own
 * width must not follow the setting. The 90-frame waits give the view time to settle before each
 * check.
 */
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.UI;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Settings;
using GrimQuarter.Game.Tests.Flow;

namespace GrimQuarter.Game.Tests.Settings;

/// <summary>The field of view changed from the pause panel's settings holds once play goes on.</summary>
public class ViewWidthTests
{
    [Theory]
    [InlineData(85)]
    [InlineData(60)]
    [InlineData(110)]
    public void A_width_set_mid_mission_stays_after_resuming_and_sprint_widens_from_it(int fov)
    {
        using var f = new MissionFixture(1);
        f.ConfirmBriefing();
        f.Host.Step(30);
        var main = f.Scene.Find("Main Camera")!.GetComponent<Camera>()!;
        var weapon = main.Placement.Children.Select(c => c.Object.GetComponent<Camera>()).First(c => c != null)!;
        float weaponAtRest = weapon.FieldOfView;

        f.Host.Tap(ControlNames.Pause).Step(2);
        f.Host.App.Ads.CloseInterstitial();
        GameSettings.Of(f.Host.App).Set(SettingOptions.FieldOfView, fov);
        f.Host.Click(f.Panel("Pause Panel").Placement.FindDeep("Resume")!.Object.GetComponent<Button>()!).Step(2);
        Assert.False(f.Shows("Pause Panel"));
        Assert.True(f.Host.Clock.TimeScale > 0f);

        f.Host.Step(90);
        Assert.Equal(fov, main.FieldOfView, 0.5f);
        Assert.Equal(weaponAtRest, weapon.FieldOfView, 0.5f);

        f.Host.Hold(ControlNames.Forward).Hold(ControlNames.Sprint).Step(90);
        // Sprinting adds 10 to the chosen width, so 60 becomes 70 and 110 becomes 120, past the
        // largest value the setting itself allows.
        Assert.Equal(fov + 10f, main.FieldOfView, 1f);
        f.Host.Release(ControlNames.Sprint).Release(ControlNames.Forward).Step(90);
        Assert.Equal(fov, main.FieldOfView, 0.5f);
    }
}
