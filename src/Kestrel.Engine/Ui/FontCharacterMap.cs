using System.Buffers.Binary;
using System.Text;

namespace Kestrel.Engine.Ui;

/// <summary>
/// The characters a TrueType or OpenType font file has glyphs for, read from its character map (formats 4
/// and 12). The native text drawer shows a character the font lacks as a blank without saying so, so this
/// is how the game (and its tests) find out.
/// </summary>
public sealed class FontCharacterMap
{
    private readonly HashSet<int> _codepoints;

    private FontCharacterMap(HashSet<int> codepoints) => _codepoints = codepoints;

    /// <summary>Every codepoint with a glyph, in ascending order.</summary>
    public IReadOnlyList<int> Codepoints
    {
        get
        {
            var list = new List<int>(_codepoints);
            list.Sort();
            return list;
        }
    }

    /// <summary>True when the font has a glyph for the codepoint.</summary>
    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>The distinct characters of <paramref name="text"/> the font lacks, in order of appearance (line breaks are never drawn, so never missing).</summary>
    public string Missing(string text)
    {
        var missing = new StringBuilder();
        var seen = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' || Has(rune.Value) || !seen.Add(rune.Value))
                continue;
            missing.Append(rune.ToString());
        }
        return missing.ToString();
    }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> naming the file when it is not a font this can read.</summary>
    public static FontCharacterMap Read(string path)
    {
        byte[] data;
        if (!Content.ContentFile.IsPlainFile(path))
            throw new InvalidDataException(File.Exists(path) || Directory.Exists(path) ? $"font {path}: not a regular file" : $"font {path}: file not found");
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"font {path}: cannot be read ({exception.Message})", exception);
        }
        try
        {
            return Parse(data);
        }
        catch (Exception exception) when (exception is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"font {path}: {exception.Message}", exception);
        }
    }

    /// <summary>Reads a font from its bytes.</summary>
    public static FontCharacterMap Parse(ReadOnlySpan<byte> font)
    {
        uint tag = U32(font, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            throw new InvalidDataException(tag == 0x74746366 ? "a font collection (.ttc) is not supported; use a single .ttf or .otf face" : "not a TrueType or OpenType font");
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (U32(font, record) == 0x636D6170)
            {
                cmap = (int)U32(font, record + 8);
                break;
            }
        }
        if (cmap < 0)
            throw new InvalidDataException("the font has no character map");

        var codepoints = new HashSet<int>();
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(font, cmap + 4 + i * 8);
            int encoding = U16(font, cmap + 6 + i * 8);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            int offset = cmap + (int)U32(font, cmap + 8 + i * 8);
            switch (U16(font, offset))
            {
                case 4: ReadFormat4(font, offset, codepoints); break;
                case 12: ReadFormat12(font, offset, codepoints); break;
            }
        }
        if (codepoints.Count == 0)
            throw new InvalidDataException("the font's character map has no Unicode table this reader understands");
        return new FontCharacterMap(codepoints);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int offset, HashSet<int> codepoints)
    {
        int segments = U16(font, offset + 6) / 2;
        int ends = offset + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
            int delta = (short)U16(font, deltas + s * 2);
            int rangeOffset = U16(font, ranges + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    int glyphAt = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(font, glyphAt);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    codepoints.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int offset, HashSet<int> codepoints)
    {
        uint groups = U32(font, offset + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = offset + 16 + (int)g * 12;
            uint start = U32(font, group), end = U32(font, group + 4), glyph = U32(font, group + 8);
            for (uint c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph != 0)
                    codepoints.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
