using System.Globalization;
using System.Text;

namespace Kestrel.Engine.Diagnostics;

/// <summary>
/// Quotes outside text (a script line, a command-line value) for a one-line message: control characters
/// are escaped and a long text is cut, so a bad 10 MB line or a stray escape byte cannot flood or garble the console.
/// </summary>
public static class Quote
{
    /// <summary>How many characters of the text a quote keeps when <c>Text</c> is not told otherwise.</summary>
    public const int DefaultLength = 80;

    /// <summary>
    /// <paramref name="text"/> in double quotes, control and other invisible characters written as <c>\n</c>,
    /// <c>\t</c> or <c>\uXXXX</c>, cut after <paramref name="maxLength"/> characters with "…" and the full length.
    /// </summary>
    public static string Text(ReadOnlySpan<char> text, int maxLength = DefaultLength)
    {
        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        builder.Append('"');
        int kept = Math.Min(text.Length, maxLength);
        for (int i = 0; i < kept; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    var category = char.GetUnicodeCategory(c);
                    if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned)
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        builder.Append(c);
                    break;
            }
        }
        builder.Append('"');
        if (kept < text.Length)
            builder.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return builder.ToString();
    }
}
