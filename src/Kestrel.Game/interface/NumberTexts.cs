using System.Globalization;

namespace Kestrel.Interface;

/// <summary>
/// The texts of small counts, made once each: a counter that runs through its numbers frame after frame (the
/// banknotes on the start screen) shows them again and again, and a new string per frame is garbage per frame.
/// Counts beyond the table are made as they come.
/// </summary>
public static class NumberTexts
{
    private const int Cached = 100_000;
    private static readonly string?[] Texts = new string?[Cached];

    /// <summary>The count in decimal, invariant; the same string object every time for 0 to 99,999.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Cached)
            return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
