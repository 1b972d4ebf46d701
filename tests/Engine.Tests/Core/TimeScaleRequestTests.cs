using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Core;

public class TimeScaleRequestTests
{
    [Theory]
    // each step: owner, scale (null releases), expected time scale after it
    [InlineData("bullet:0.35 pause:0 -pause", 0.35f)]       // pause during bullet time gives bullet time back
    [InlineData("pause:0 death:0 -pause", 0f)]              // death during pause stays stopped
    [InlineData("fail:0 complete:0 -fail -complete", 1f)]   // a panel over a panel, both closed
    [InlineData("bullet:0.5 bullet:0.35", 0.35f)]           // the same owner updates its request
    [InlineData("-nobody", 1f)]                             // releasing what nobody asked changes nothing
    [InlineData("menu:0 bullet:0.35 -bullet", 0f)]          // the weaker release leaves the stronger request
    public void The_strongest_request_wins_and_nobody_restores_another_value(string script, float expected)
    {
        using var host = new TestHost();
        host.Load(_ => { });
        foreach (var step in script.Split(' '))
        {
            if (step[0] == '-')
                host.Clock.ReleaseTimeScale(step[1..]);
            else
            {
                var parts = step.Split(':');
                host.Clock.RequestTimeScale(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Assert.Equal(expected, host.Clock.TimeScale, 4);
    }

    [Fact]
    public void A_scene_load_drops_the_old_scene_requests()
    {
        using var host = new TestHost();
        host.App.AddScene(new SceneDefinition("A", 0, _ => { }));
        host.App.AddScene(new SceneDefinition("B", 1, _ => { }));
        host.App.LoadScene(0);
        host.Clock.RequestTimeScale("pause", 0f);
        host.Step();
        Assert.Equal(0f, host.Clock.TimeScale);
        host.App.LoadScene(1);
        host.Step();
        Assert.Equal("B", host.Scene.Name);
        Assert.False(host.Clock.HasTimeScaleRequest("pause"));
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_scale_stops_time_rather_than_running_it_backwards(float scale)
    {
        using var host = new TestHost();
        host.Load(_ => { });
        host.Clock.RequestTimeScale("odd", scale);
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.Equal(0f, host.Clock.RequestedTimeScale("odd"));
    }
}
