using System.Buffers.Binary;

namespace Zelvar.Desktop;

/// <summary>
/// Checks a TrueType font's tables before the native rasteriser sees it: the rasteriser trusts every
/// offset in the file, so a truncated font or a text file in its place would read past the data and
/// crash the game. Checked: the header, that every table lies inside the file, and the tables the
/// rasteriser walks (head, maxp, hhea/hmtx, loca/glyf, cmap and its Unicode subtable).
/// </summary>
public static class FontFileCheck
{
    /// <summary>What is wrong with the font, or none when it can be handed on.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return $"it has only {font.Length} bytes";
        uint version = U32(font, 0);
        if (version == 0x74746366) return "it is a font collection, not one font"; // "ttcf"
        if (version == 0x4F54544F) return "it has PostScript outlines, not TrueType ones"; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font"; // 1.0 or "true"
        int numTables = U16(font, 4);
        if (numTables == 0 || 12L + 16L * numTables > font.Length) return "its table directory is cut off";

        Span<(uint Tag, int Offset, int Length)> wanted = stackalloc (uint, int, int)[7];
        uint[] tags = { Tag("head"), Tag("maxp"), Tag("hhea"), Tag("hmtx"), Tag("loca"), Tag("glyf"), Tag("cmap") };
        for (int i = 0; i < tags.Length; i++) wanted[i] = (tags[i], -1, 0);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(font, rec);
            long offset = U32(font, rec + 8), length = U32(font, rec + 12);
            if (offset + length > font.Length) return $"table '{TagText(tag)}' lies beyond the end of the file (the file is cut off)";
            for (int k = 0; k < wanted.Length; k++)
                if (wanted[k].Tag == tag) wanted[k] = (tag, (int)offset, (int)length);
        }
        for (int k = 0; k < wanted.Length; k++)
            if (wanted[k].Offset < 0) return $"table '{TagText(wanted[k].Tag)}' is missing";
        var head = Table(font, wanted[0]);
        var maxp = Table(font, wanted[1]);
        var hhea = Table(font, wanted[2]);
        var hmtx = Table(font, wanted[3]);
        var loca = Table(font, wanted[4]);
        var glyf = Table(font, wanted[5]);
        var cmap = Table(font, wanted[6]);

        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its 'head' table is damaged";
        if (U16(head, 18) == 0) return "its 'head' table gives no units per em";
        int locFormat = (short)U16(head, 50);
        if (locFormat is not (0 or 1)) return "its 'head' table gives an unknown 'loca' format";
        if (maxp.Length < 6) return "its 'maxp' table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
        if (hhea.Length < 36) return "its 'hhea' table is damaged";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs || hmtx.Length < 4L * metrics + 2L * (glyphs - metrics)) return "its 'hmtx' table is cut off";

        // Every glyph's outline must lie inside 'glyf', in order.
        int entry = locFormat == 0 ? 2 : 4;
        if (loca.Length < (long)entry * (glyphs + 1)) return "its 'loca' table is cut off";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            previous = at;
        }

        return CmapProblem(cmap);
    }

    // The rasteriser maps characters through a Unicode subtable (platform 0, or platform 3 with
    // encoding 1 or 10) of format 4 or 12 here; that subtable must lie whole inside 'cmap'.
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is damaged";
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) return "its 'cmap' table is cut off";
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
            long offset = U32(cmap, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (offset + 4 > cmap.Length) return "its character map points outside the 'cmap' table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            long length = format switch
            {
                4 => U16(sub, 2),
                12 when sub.Length >= 16 => U32(sub, 4),
                _ => -1,
            };
            if (length < 0) continue; // a format the check does not read; another subtable may serve
            if (length > sub.Length || (format == 4 && length < 16) || (format == 12 && length < 16)) return "its character map is cut off";
            if (format == 4)
            {
                long segments = U16(sub, 6) / 2;
                if (16 + 8 * segments > length) return "its character map is cut off";
            }
            else
            {
                long groups = U32(sub, 12);
                if (16 + 12 * groups > length) return "its character map is cut off";
            }
            return null;
        }
        return "it has no Unicode character map";
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (uint Tag, int Offset, int Length) t) => font.Slice(t.Offset, t.Length);

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
