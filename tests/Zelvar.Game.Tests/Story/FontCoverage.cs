/*
 * Finds the font's Unicode cmap subtables once, in the constructor, and then answers Has by
 * searching the raw bytes on each call. Where a format 12 subtable exists it alone decides, since
 * it can hold code points above U+FFFF and format 4 cannot. Positions are absolute indexes into
 * the byte array, and numbers are read as big-endian.
 */
using System.Buffers.Binary;

namespace Zelvar.Game.Tests.Story;

/// <summary>Reads which characters a TrueType/OpenType font maps to glyphs (its 'cmap' table, formats 4 and 12).</summary>
internal sealed class FontCoverage
{
    private readonly byte[] _font;
    private readonly int _sub12 = -1, _sub4 = -1;

    public FontCoverage(byte[] font)
    {
        _font = font;
        int faceOffset = 0;
        if (Tag(0) == "ttcf") faceOffset = (int)U32(12); // a collection: take its first face
        int numTables = U16(faceOffset + 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = faceOffset + 12 + i * 16;
            if (Tag(rec) == "cmap") cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("the font has no cmap table");
        int n = U16(cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Other encodings number their characters differently, so a hit there would say
            // nothing about a Unicode code point.
            if (!unicode) continue;
            if (format == 12 && _sub12 < 0) _sub12 = sub;
            if (format == 4 && _sub4 < 0) _sub4 = sub;
        }
        if (_sub12 < 0 && _sub4 < 0) throw new InvalidDataException("the font has no Unicode cmap of format 4 or 12");
    }

    public bool Has(int codePoint) => _sub12 >= 0 ? Has12(codePoint) : codePoint <= 0xFFFF && Glyph4(codePoint) != 0;

    private bool Has12(int c)
    {
        uint groups = U32(_sub12 + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = _sub12 + 16 + (int)g * 12;
            if (c >= U32(at) && c <= U32(at + 4)) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns 0 for "no glyph". Segments are sorted by their end, so the first one with end &gt;=
    /// c is the only candidate; if it starts after c, then c lies in a gap. With start 65, delta
    /// -29 and range 0, 'A' (65) gives glyph 36.
    /// </summary>
    private int Glyph4(int c)
    {
        int segX2 = U16(_sub4 + 6);
        // The extra 2 skips a padding word between the end codes and the start codes.
        int ends = _sub4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s);
            if (end < c) continue;
            int start = U16(starts + 2 * s);
            if (start > c) return 0;
            int delta = (short)U16(deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            // The offset counts from the position of the range entry itself, hence rangeAt in the
            // sum; each glyph index takes two bytes.
            int glyph = U16(rangeAt + range + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private string Tag(int at) => System.Text.Encoding.ASCII.GetString(_font, at, 4);
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at));
}
