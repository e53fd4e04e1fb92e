/*
 * Turns a raw pixel array into a complete PNG held in memory. Encode writes the signature, the
 * header, one compressed data chunk and the empty end chunk, in the order the format demands.
 * WriteChunk frames each chunk with its length and a checksum, using a table built once when the
 * type is initialised.
 */
using System.IO.Compression;

namespace Zelvar.Game.Art;

/// <summary>Writes 8-bit RGBA PNG files (no interlace, filter "Sub" on every row).</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        // Bytes 10 to 12 stay zero, which selects deflate, the standard filter set and no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(ms, "IHDR", ihdr);

        int stride = width * 4;
        // Every row carries one filter byte ahead of its pixels, so a row 2 pixels wide takes 9
        // bytes.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 1; // Sub
            for (int x = 0; x < stride; x++)
            {
                byte cur = rgba[y * stride + x];
                byte left = x >= 4 ? rgba[y * stride + x - 4] : (byte)0;
                // The difference wraps modulo 256 and the decoder's addition wraps back: left 250
                // and cur 4 store 10.
                raw[o + 1 + x] = (byte)(cur - left);
            }
        }
        using (var z = new MemoryStream())
        {
            // Disposing zs writes the last compressed block, so z may be read only after this
            // using ends.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
                zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts as all ones and is
        // inverted at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Crc(crc, t);
        crc = Crc(crc, data);
        var c = new byte[4];
        WriteBE(c, 0, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        // Entry n is the result of eight single-bit steps on n, which lets Crc advance a whole
        // byte per lookup.
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
