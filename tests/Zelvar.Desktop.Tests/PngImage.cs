using System.Buffers.Binary;
using System.IO.Compression;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A decoded PNG: width, height and RGBA bytes (row by row from the top, 4 bytes a pixel).
/// Reads non-interlaced images of every colour type at bit depth 8 (and 16, reduced to 8),
/// palettes with transparency included; checks the signature and each chunk's CRC.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y), y from the top, as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The number of different colours (RGBA) in the picture.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < Rgba.Length; i += 4) seen.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4)));
        return seen.Count;
    }

    /// <summary>The share of pixels (0..1) whose colour is the picture's most common one.</summary>
    public double ShareOfCommonestColour()
    {
        var counts = new Dictionary<uint, int>();
        int best = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            uint c = BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4));
            counts.TryGetValue(c, out int n);
            counts[c] = ++n;
            if (n > best) best = n;
        }
        return Rgba.Length == 0 ? 1 : best / (double)(Rgba.Length / 4);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            if (pos + 12 > file.Length) throw new InvalidDataException("PNG file ends inside a chunk");
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.Slice(pos, 4)));
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            var typeAndData = file.Slice(pos + 4, 4 + length);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            var data = file.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(pos + 8 + length, 4));
            if (Crc(typeAndData) != crc) throw new InvalidDataException($"PNG chunk {type} has a bad CRC");
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("PNG header has the wrong size");
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[..4]));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4, 4)));
                    bitDepth = data[8];
                    colourType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                    if (data[12] != 0) throw new NotSupportedException("interlaced PNG files are not read");
                    if (width <= 0 || height <= 0) throw new InvalidDataException("PNG image has no pixels");
                    if (bitDepth != 8 && bitDepth != 16) throw new NotSupportedException($"PNG bit depth {bitDepth} is not read");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        if (colourType < 0) throw new InvalidDataException("PNG file has no header");
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"unknown PNG colour type {colourType}"),
        };
        if (colourType == 3 && (palette == null || bitDepth != 8)) throw new InvalidDataException("palette PNG without a palette");
        int bytesPerPixel = channels * bitDepth / 8;
        int stride = width * bytesPerPixel;

        var raw = new byte[checked((stride + 1) * height)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than the picture");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride);
            Unfilter(filter, line, cur, prev, bytesPerPixel);
        }

        var rgba = new byte[width * height * 4];
        int step = bitDepth / 8; // 16-bit samples keep their high byte
        for (int p = 0; p < width * height; p++)
        {
            int s = p * bytesPerPixel;
            byte Sample(int c) => pixels[s + c * step];
            byte r, g, b, a = 255;
            switch (colourType)
            {
                case 0: r = g = b = Sample(0); break;
                case 4: r = g = b = Sample(0); a = Sample(1); break;
                case 2: r = Sample(0); g = Sample(1); b = Sample(2); break;
                case 6: r = Sample(0); g = Sample(1); b = Sample(2); a = Sample(3); break;
                default:
                    int index = pixels[s];
                    if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2];
                    if (paletteAlpha != null && index < paletteAlpha.Length) a = paletteAlpha[index];
                    break;
            }
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = b; rgba[p * 4 + 3] = a;
        }
        return new PngImage(width, height, rgba);
    }

    private static void Unfilter(int filter, ReadOnlySpan<byte> line, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? cur[i - bpp] : 0;
            int up = prev.IsEmpty ? 0 : prev[i];
            int upLeft = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
            cur[i] = (byte)(line[i] + predicted);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>The CRC-32 of PNG chunks (type and data).</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
