/*
 * Checks which vectors GetVecotorsFromStr reads from a text and how many warnings it gives. A row
 * of Texts holds the text, the expected vectors in order and the warning count. The single test
 * parses the row under a culture with a decimal comma and puts the thread's own culture back
 * before it counts the warnings.
 */
using System.Numerics;

namespace Kestrel.Game.Tests.Move;

public sealed class StringToVector3ConverterTests
{
    /// <summary>
    /// A group of two numbers fills X and Z and leaves Y at 0, so "(1.0,2.0)" gives (1, 0, 2). Junk
    /// between two whole groups costs no warning.
    /// </summary>
    public static TheoryData<string, Vector3[], int> Texts => new()
    {
        { "(1.5, 0.0, -2.3)(4.0, 1.0, 0.0)", new[] { new Vector3(1.5f, 0f, -2.3f), new Vector3(4f, 1f, 0f) }, 0 },
        { "(1.0, 2.0, 3.0)", new[] { new Vector3(1f, 2f, 3f) }, 0 },
        { "(1.0,2.0)", new[] { new Vector3(1f, 0f, 2f) }, 0 },
        { "", Array.Empty<Vector3>(), 0 },
        { "(1, 2, 3) junk (4, 5, 6)", new[] { new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f) }, 0 },
        { "(1, x, 3)(4, 5, 6)", new[] { new Vector3(4f, 5f, 6f) }, 1 },
        { "1, 2)(4, 5, 6)", new[] { new Vector3(4f, 5f, 6f) }, 2 },
        { "(1,5; 2, 3)", Array.Empty<Vector3>(), 1 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Parses_in_the_invariant_culture_and_skips_a_malformed_group_with_a_warning(string text, Vector3[] expected, int warnings)
    {
        var said = new List<string>();
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma culture must not change what the stored text means.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // With the dot as group separator, a parse that followed the current culture would
            // read "1.5" as 15.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            Assert.Equal(expected, StringToVector3Converter.GetVecotorsFromStr(text, said.Add));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(warnings, said.Count);
    }
}
