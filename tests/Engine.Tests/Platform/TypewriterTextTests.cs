/*
 * Checks a component that types strings into a label character by character, steps through a list
 * of them and drives a typing sound. Make builds a canvas, a label and the typer in a host whose
 * frames last 0.1 seconds, so the rate converts directly into characters per step. The tests step
 * the host and compare the label's text with the typer's state.
 */
using System.Numerics;
using GrimQuarter.Engine.Audio;
using GrimQuarter.Engine.Platform;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.Platform;

public class TypewriterTextTests
{
    private static (TestHost, TypewriterText, TextLabel) Make(float cps = 10f, params string[] strings)
    {
        var host = new TestHost(frameStep: 0.1);
        TypewriterText typer = null!;
        TextLabel label = null!;
        host.Load(s =>
        {
            var canvas = UiObjects.CreateCanvas(s, "Canvas").Object;
            // Starts with its own text so the tests can tell whether the typer has cleared it or
            // left it alone.
            label = UiObjects.CreateLabel(s, "Text", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), "scene text");
            typer = label.Object.AddComponent<TypewriterText>();
            typer.CharactersPerSecond = cps;
            // Set within the builder, so the list is in place by the time Load returns and the
            // first string can begin.
            typer.Strings = [.. strings];
        });
        return (host, typer, label);
    }

    [Fact]
    public void It_types_at_its_rate_in_real_time_even_while_game_time_is_stopped()
    {
        var (host, typer, label) = Make(10f, "abcdefghij", "second");
        using var _ = host;
        host.Clock.BaseTimeScale = 0f;
        Assert.Equal("", label.Text);
        host.Step(3);
        // 10 characters per second at 0.1 seconds a frame is one character per step, so three
        // steps give three letters.
        Assert.Equal("abc", label.Text);
        Assert.True(typer.IsTyping);
        host.Step(7);
        Assert.Equal("abcdefghij", label.Text);
        Assert.False(typer.IsTyping);
        // Extra frames after the end show that the typer waits for Next and does not move on to
        // the second string by itself.
        host.Step(5);
        Assert.Equal("abcdefghij", label.Text);
    }

    [Fact]
    public void Next_and_previous_move_through_the_list_retype_and_stop_at_the_ends()
    {
        // A rate of 1000 allows 100 characters per step, so one step completes any of these words.
        var (host, typer, label) = Make(1000f, "one", "two", "three");
        using var _ = host;
        host.Step();
        typer.Previous();
        // Already at the first string, so Previous neither goes negative nor wraps round to the
        // last.
        Assert.Equal(0, typer.Index);
        typer.Next();
        Assert.Equal("", label.Text); // typing starts afresh
        host.Step();
        Assert.Equal("two", label.Text);
        typer.Next();
        typer.Next();
        typer.Next();
        // Three calls from index 1 would reach 4; the index is held at the last entry, 2.
        Assert.Equal(2, typer.Index);
        host.Step();
        Assert.Equal("three", label.Text);
        typer.Previous();
        host.Step();
        Assert.Equal("two", label.Text);
        typer.Show(99);
        // An index beyond the end is clamped, not refused.
        Assert.Equal(2, typer.Index);
    }

    [Fact]
    public void Without_strings_the_label_keeps_its_text_and_a_zero_rate_shows_texts_whole()
    {
        var (host, typer, label) = Make(10f);
        using var _ = host;
        host.Step(3);
        typer.Next();
        typer.Previous();
        Assert.Equal("scene text", label.Text);
        Assert.False(typer.IsTyping);

        var (host2, typer2, label2) = Make(0f, "all at once");
        using var __ = host2;
        // Read without a single step: a zero rate means no typing, not typing that never advances.
        Assert.Equal("all at once", label2.Text);
        typer2.Complete();
        Assert.False(typer2.IsTyping);
    }

    [Fact]
    public void The_typing_sound_plays_while_typing_and_stops_when_the_text_is_done()
    {
        var host = new TestHost(frameStep: 0.1);
        using var _ = host;
        TypewriterText typer = null!;
        AudioSource sound = null!;
        host.Load(s =>
        {
            var canvas = UiObjects.CreateCanvas(s, "Canvas").Object;
            var label = UiObjects.CreateLabel(s, "Text", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), "");
            sound = label.Object.AddComponent<AudioSource>();
            // 2205 samples at 22050 per second make 0.1 seconds of silence, the length of one
            // frame.
            sound.Clip = SoundClip.FromSamples("tick", new float[2205], 22050);
            typer = label.Object.AddComponent<TypewriterText>();
            typer.CharactersPerSecond = 10f;
            typer.TypingSound = sound;
            typer.Strings = ["abcd"];
        });
        host.Step();
        Assert.True(sound.IsPlaying);
        // Five steps in total cover 0.5 seconds, more than the 0.4 that four characters need.
        host.Step(4);
        Assert.False(typer.IsTyping);
        Assert.False(sound.IsPlaying);
    }
}
