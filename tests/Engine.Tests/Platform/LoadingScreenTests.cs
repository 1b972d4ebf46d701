/*
 * Checks a loading screen that shows a panel, fills a progress bar, runs queued steps and then
 * switches scene. Make registers a start scene holding the screen and a target scene with a marker
 * object; the tests call Load and step frame by frame, watching the scene name. The switch happens
 * during a step, so the name is read only afterwards.
 */
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Testing;

namespace GrimQuarter.Engine.Tests.Platform;

public class LoadingScreenTests
{
    private static readonly LoadingScreen.Look Look = new(Color.Black, Color.Grey, Color.White, Color.White, "LOADING");

    private static (TestHost, LoadingScreen) Make()
    {
        var host = new TestHost();
        host.App.AddScene(new SceneDefinition("Start", 0, s => LoadingScreen.Create(s, Look)));
        host.App.AddScene(new SceneDefinition("Next", 1, s => s.CreateObject("Next marker")));
        host.App.LoadScene(0);
        host.Step();
        // The component is looked up after the step because the scene that contains it becomes
        // current only then.
        return (host, host.Scene.FindComponent<LoadingScreen>()!);
    }

    [Fact]
    public void Load_shows_the_panel_fills_the_bar_over_a_few_frames_then_switches_scene()
    {
        var (host, screen) = Make();
        using var _ = host;
        Assert.False(screen.Panel!.ActiveSelf);
        host.Clock.BaseTimeScale = 0f; // loading from a stopped game must still work
        screen.Load("Next");
        Assert.True(screen.Panel.ActiveInHierarchy);
        Assert.Equal(0f, screen.ProgressBar!.FillAmount);
        float last = 0f;
        // Runs one frame fewer than the minimum, checking that the bar grows strictly while the
        // old scene stays; the next step must switch.
        for (int i = 1; i < screen.MinimumFrames; i++)
        {
            host.Step();
            Assert.Equal("Start", host.Scene.Name);
            Assert.True(screen.ProgressBar.FillAmount > last);
            last = screen.ProgressBar.FillAmount;
        }
        host.Step();
        Assert.Equal("Next", host.Scene.Name);
        Assert.NotNull(host.Scene.Find("Next marker"));
    }

    [Fact]
    public void Steps_run_one_per_frame_behind_the_screen_and_a_failing_one_does_not_stop_the_load()
    {
        var (host, screen) = Make();
        using var _ = host;
        var ran = new List<long>();
        // Set below the number of steps, so the queue and not the minimum decides how long loading
        // takes.
        screen.MinimumFrames = 2;
        for (int i = 0; i < 4; i++)
            screen.Steps.Add(() => ran.Add(host.Clock.FrameCount));
        // Makes five entries with the broken one in the middle, so two good steps still have to
        // run after it. Four frames therefore stay on the start scene and the fifth switches.
        screen.Steps.Insert(2, () => throw new InvalidOperationException("broken"));
        screen.Load("Next");
        host.Step(4);
        Assert.Equal("Start", host.Scene.Name);
        host.Step();
        Assert.Equal("Next", host.Scene.Name);
        Assert.Equal(4, ran.Count);
        // Frame numbers without duplicates prove that no two steps shared a frame.
        Assert.Equal(ran.Count, ran.Distinct().Count());
        Assert.True(host.LogSink.Contains(LogLevel.Error, "broken"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_a_second_request_while_loading_is_ignored()
    {
        var (host, screen) = Make();
        using var _ = host;
        screen.Load("Nowhere");
        // An unknown name is rejected before the panel is shown, so the player is not left behind
        // a screen that never goes away.
        Assert.False(screen.Panel!.ActiveSelf);
        Assert.Null(screen.Loading);
        Assert.True(host.LogSink.Contains(LogLevel.Error, "Nowhere"));

        screen.Load("Next");
        screen.Load("Start");
        Assert.Equal("Next", screen.Loading);
        host.StepUntil(() => host.Scene.Name != "Start", 100);
        Assert.Equal("Next", host.Scene.Name);
    }
}
