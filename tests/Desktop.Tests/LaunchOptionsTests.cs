using GrimQuarter.Desktop;

namespace GrimQuarter.Desktop.Tests;

/// <summary>The command line, without a window: what starts, what stops with usage, and the exit codes.</summary>
public class LaunchOptionsTests
{
    private static (LaunchOptions? Options, int Code, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var options = LaunchOptions.Parse(args, o, e, out int code);
        return (options, code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, code, _, err) = Parse("--windowed", "--width", "1024", "--height", "600", "--screenshot", "shots/a.png", "--frames", "12", "--test-scene");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.NotNull(o);
        Assert.True(o!.Windowed);
        Assert.Equal(1024, o.Width);
        Assert.Equal(600, o.Height);
        Assert.Equal("shots/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.True(o.TestScene);
        Assert.True(o.Scripted);

        var bench = Parse("--bench-render", "2.5").Options!;
        Assert.Equal(2.5, bench.BenchSeconds);

        var dev = Parse("--mission", "4", "--mission-state", "play", "--bench-render", "5", "--nav-overlay", "--physics-overlay", "--stats").Options!;
        Assert.Equal((4, 5.0), (dev.Mission, dev.BenchSeconds));
        Assert.True(dev.NavOverlay && dev.PhysicsOverlay && dev.Stats);

        var record = Parse("--mission", "2", "--record", "run.gqr").Options!;
        Assert.Equal(("run.gqr", false), (record.RecordPath, record.Scripted)); // a recorded run is real play
        var timedemo = Parse("--timedemo", "run.gqr").Options!;
        Assert.Equal("run.gqr", timedemo.PlaybackPath);
        Assert.True(timedemo.Scripted && timedemo.Unpaced); // leaves the progress alone, runs flat out
        var autoplay = Parse("--autoplay", "m1.gqr", "--screenshot", "won.png").Options!;
        Assert.Equal(("m1.gqr", false, null), (autoplay.AutoplayPath, autoplay.Scripted, autoplay.PlaybackPath)); // plays on the player's progress

        var plain = Parse().Options!;
        Assert.False(plain.NavOverlay || plain.PhysicsOverlay || plain.Stats);
        Assert.False(plain.Scripted);
        Assert.Null(plain.Width);
    }

    [Theory]
    [InlineData("--fullscreen")]                     // unknown option
    [InlineData("--width", "wide")]                  // not a number
    [InlineData("--width", "100")]                   // too small to play
    [InlineData("--frames", "0")]
    [InlineData("--bench-render", "-1")]
    [InlineData("--screenshot", "picture.jpg")]      // only PNG is written
    [InlineData("--screenshot", "a.png", "--bench-render", "3")]
    [InlineData("--render-scale", "40")]                // below half the pixels the view is mush
    [InlineData("--render-scale", "101")]
    [InlineData("stray")]
    [InlineData("--record", "a.gqr", "--replay", "b.gqr")]      // one recording at a time
    [InlineData("--record", "a.gqr", "--district", "2")]        // only the menu or a mission is recorded
    [InlineData("--replay", "a.gqr", "--mission", "3")]         // the recording says where it starts
    [InlineData("--timedemo", "a.gqr", "--frames", "10")]
    [InlineData("--replay", "")]
    [InlineData("--autoplay", "a.gqr", "--replay", "b.gqr")]
    [InlineData("--autoplay", "a.gqr", "--mission", "1")]       // it starts at the main menu
    public void Bad_arguments_give_a_message_and_the_usage_with_exit_code_2(params string[] args)
    {
        var (o, code, _, err) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", err, StringComparison.Ordinal);
        Assert.Contains("--bench-render", err, StringComparison.Ordinal);
        Assert.True(err.IndexOf("Usage:", StringComparison.Ordinal) > 0, "the message comes before the usage");
    }

    [Fact]
    public void Help_shows_the_usage_and_exits_cleanly()
    {
        var (o, code, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output, StringComparison.Ordinal);
        Assert.Contains("--windowed", output, StringComparison.Ordinal);
    }
}
