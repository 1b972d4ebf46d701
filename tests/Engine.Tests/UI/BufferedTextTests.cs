/*
 * Checks that a TextLabel filled through SetText lays out, draws and reads back just as one
 * holding a plain string. The tests build labels on the fixture's canvas, change them, draw a
 * frame and compare the text commands that come out. Texts turns a draw list into plain tuples, so
 * a result taken from one draw can be held against a later one. The expected widths rest on fixed
 * letter metrics: 0.55 of the font size per letter and 0.3 per space.
 */
using System.Numerics;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class BufferedTextTests
{
    /// <summary>
    /// Copying every span into a new string and collecting at once keeps the result independent of
    /// later changes to the label's characters.
    /// </summary>
    private static List<(string Text, PixelRect Dest, float Size)> Texts(UiDrawList list) =>
        [.. list.Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => (new string(c.Span), c.Dest, c.FontSize))];

    /// <summary>
    /// The rows cover plain wrapping, wrapping with a best-fit size search, and a hard line break
    /// with wrapping off.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", true, false)]
    [InlineData("aaaa bbbb cccc dddd eeee ffff gggg", true, true)]
    [InlineData("one\ntwo lines", false, false)]
    public void A_label_set_from_a_buffer_lays_out_and_draws_as_the_same_string_does(string text, bool wrap, bool bestFit)
    {
        using var f = new UiFixture();
        TextLabel fromString = null!, fromBuffer = null!;
        f.Build((s, canvas) =>
        {
            fromString = UiObjects.CreateLabel(s, "S", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f),
                text, fontSize: 30, alignment: TextAnchor.LowerRight);
            fromBuffer = UiObjects.CreateLabel(s, "B", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f),
                "", fontSize: 30, alignment: TextAnchor.LowerRight);
        });
        foreach (var l in new[] { fromString, fromBuffer })
        {
            l.Wrap = wrap;
            l.BestFit = bestFit;
            l.BestFitMinSize = 6;
            l.BestFitMaxSize = 60;
            l.Outline = true;
        }
        fromBuffer.SetText(text.AsSpan());

        // One label is active per draw, so the text commands belong to it alone. Both share
        // anchor, position and size, which lets the destinations be compared without any offset.
        fromBuffer.Object.SetActive(false);
        var expected = Texts(f.Draw());
        fromBuffer.Object.SetActive(true);
        fromString.Object.SetActive(false);
        var actual = Texts(f.Draw());

        // Two empty lists would compare equal, so this keeps the comparison from passing when
        // nothing is drawn.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
        Assert.Equal(text, fromBuffer.Text);
        Assert.Equal(fromString.LaidOutPixelSize, fromBuffer.LaidOutPixelSize);
    }

    [Fact]
    public void Each_change_to_the_buffer_is_drawn_and_read_back_and_a_string_takes_over_again()
    {
        using var f = new UiFixture();
        TextLabel label = null!;
        f.Build((s, canvas) => label = UiObjects.CreateLabel(s, "L", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f),
            "start", fontSize: 20, alignment: TextAnchor.MiddleCenter));
        Assert.Equal("start", Texts(f.Draw()).Single().Text);

        label.SetText("30 / 150");
        Assert.Equal("30 / 150", Texts(f.Draw()).Single().Text);
        Assert.Equal(78f, Texts(f.Draw()).Single().Dest.Width, 3); // six digits/slashes at 11, two spaces at 6
        // Same length, no spaces: the layout must follow the new characters, not keep the old widths.
        label.SetText("30/150xx");
        var (shown, dest, _) = Texts(f.Draw()).Single();
        Assert.Equal("30/150xx", shown);
        Assert.Equal("30/150xx", label.Text);
        // All eight characters are now 11 wide, giving 88; widths kept from the previous text
        // would still give 78.
        Assert.Equal(88f, dest.Width, 3);

        label.SetText(-407);
        Assert.Equal("-407", label.Text);
        Assert.Equal("-407", Texts(f.Draw()).Single().Text);
        label.SetText(new string('x', 30)); // longer than the first buffer
        Assert.Equal(new string('x', 30), Texts(f.Draw()).Single().Text);

        label.Text = "a string again";
        Assert.Equal("a string again", Texts(f.Draw()).Single().Text);
        Assert.Equal("a string again", label.TextSpan.ToString());
        label.SetText("");
        Assert.Empty(Texts(f.Draw()));
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Room_made_ahead_keeps_the_shown_text_and_a_briefing_typed_into_it_reads_letter_by_letter()
    {
        using var f = new UiFixture();
        TextLabel label = null!;
        f.Build((s, canvas) => label = UiObjects.CreateLabel(s, "L", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f),
            "", fontSize: 20, alignment: TextAnchor.UpperLeft));
        label.SetText("ab");
        // Room for 200 characters covers the whole 81-character message typed below, and making it
        // must not disturb the "ab" already shown.
        label.ReserveText(200);
        Assert.Equal("ab", label.Text);
        Assert.Equal("ab", Texts(f.Draw()).Single().Text);
        const string message = "ZOMBIES ATTACKED THE CITY AND THEY ARE HARMING THE INNOCENT PEOPLE, KILL THEM ALL";
        for (int i = 1; i <= message.Length; i++)
        {
            label.SetText(message.AsSpan(0, i));
            Assert.Equal(message[..i], label.TextSpan.ToString());
        }
        Assert.Equal(message, label.Text);
        // At size 20 the message is 826 wide in a 400 wide label, so it wraps. A line break uses
        // up the space it falls on, and joining the drawn lines with spaces restores the text.
        Assert.Equal(message, string.Join(" ", Texts(f.Draw()).Select(t => t.Text)));
        label.Text = "plain";
        label.ReserveText(10); // a string label stays as it is
        Assert.Equal("plain", Texts(f.Draw()).Single().Text);
    }
}
