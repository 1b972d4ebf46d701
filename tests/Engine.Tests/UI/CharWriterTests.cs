/*
 * Checks that CharWriter puts text and numbers into a fixed span as invariant formatting would,
 * and drops a piece whole when the room runs out. Both tests go through Write, which maps a
 * readout's name to a sequence of Add calls on memory the caller supplies.
 */
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

public class CharWriterTests
{
    public static TheoryData<string, string> Readouts => new()
    {
        { "ammo", "29 / 870" },
        { "ammo-negative", "-3 / 0" },
        { "clock", "1:05" },
        { "clock-zero", "0:00" },
        { "health", "Health : 37.5" },
        { "health-whole", "Health : 100" },
        { "meter-small", "Hunger : 0.001" },
    };

    /// <summary>
    /// The writer returned still points at the caller's span, so that memory must outlive it. A
    /// name without a case writes nothing, so a new readout needs one here.
    /// </summary>
    private static CharWriter Write(string which, Span<char> into)
    {
        var w = new CharWriter(into);
        switch (which)
        {
            case "ammo": w.Add(29); w.Add(" / "); w.Add(870); break;
            case "ammo-negative": w.Add(-3); w.Add(" / "); w.Add(0); break;
            case "clock": w.Add(1); w.Add(':'); w.Add(5, "00"); break;
            case "clock-zero": w.Add(0); w.Add(':'); w.Add(0, "00"); break;
            case "health": w.Add("Health : "); w.Add(37.5f); break;
            case "health-whole": w.Add("Health : "); w.Add(100f); break;
            case "meter-small": w.Add("Hunger"); w.Add(" : "); w.Add(0.001f); break;
        }
        return w;
    }

    [Theory]
    [MemberData(nameof(Readouts))]
    public void Writes_what_the_invariant_interpolated_text_would_read(string which, string expected)
    {
        var w = Write(which, stackalloc char[32]);
        Assert.True(w.Fits);
        Assert.Equal(expected, new string(w.Written));
    }

    /// <summary>
    /// For "ammo" in 6, "29 / " takes five characters and the one left cannot hold "870", so no
    /// digit of it is written.
    /// </summary>
    [Theory]
    [InlineData("ammo", 6, "29 / ")]     // the number after does not fit at all
    [InlineData("ammo", 1, "")]          // not even the first number: nothing half-written
    [InlineData("clock", 3, "1:")]
    [InlineData("health", 11, "Health : ")]
    public void What_does_not_fit_is_left_out_whole_and_said(string which, int room, string kept)
    {
        var w = Write(which, stackalloc char[room]);
        Assert.False(w.Fits);
        Assert.Equal(kept, new string(w.Written));
    }
}
