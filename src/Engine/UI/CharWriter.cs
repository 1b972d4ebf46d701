using System.Globalization;

namespace GrimQuarter.Engine.UI;

/// <summary>
/// Writes text and invariant numbers into a caller's span, for readouts that change every frame.
/// Numbers go through their own non-generic formatting: an interpolated string written into a span
/// boxes each number until the runtime has compiled that path fully, so a readout made that way
/// allocated in some runs and not in others.
/// </summary>
public ref struct CharWriter(Span<char> destination)
{
    private readonly Span<char> destination = destination;

    /// <summary>Characters written so far.</summary>
    public int Length { get; private set; }

    /// <summary>False once something did not fit; what did not fit is left out whole.</summary>
    public bool Fits { get; private set; } = true;

    public readonly ReadOnlySpan<char> Written => destination[..Length];

    public void Add(ReadOnlySpan<char> text)
    {
        if (!Fits || !text.TryCopyTo(destination[Length..]))
        {
            Fits = false;
            return;
        }
        Length += text.Length;
    }

    public void Add(char c)
    {
        if (!Fits || Length >= destination.Length)
        {
            Fits = false;
            return;
        }
        destination[Length++] = c;
    }

    /// <summary>A whole number, optionally with a format ("00" for two digits at least).</summary>
    public void Add(int value, ReadOnlySpan<char> format = default)
    {
        if (Fits && value.TryFormat(destination[Length..], out int n, format, CultureInfo.InvariantCulture))
            Length += n;
        else
            Fits = false;
    }

    /// <summary>A number as its shortest invariant form ("37.5", "100").</summary>
    public void Add(float value, ReadOnlySpan<char> format = default)
    {
        if (Fits && value.TryFormat(destination[Length..], out int n, format, CultureInfo.InvariantCulture))
            Length += n;
        else
            Fits = false;
    }
}
