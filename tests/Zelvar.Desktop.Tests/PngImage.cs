using System.IO.Compression;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A decoded PNG for the window tests: width, height and RGBA bytes (row by row from the top,
/// 4 bytes a pixel), read by the engine's decoder, with a few measures of a picture's content.
/// </summary>
public sealed class PngImage
{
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

    /// <summary>Decodes with the engine's own PNG reader; a damaged file is an <see cref="InvalidDataException"/>.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        var texture = Zelvar.Engine.Assets.Png.Decode(file, out var error, "test");
        if (texture == null) throw new InvalidDataException(error ?? "not a PNG file");
        return new PngImage(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>The chunk checksum, as the engine's writer computes it.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes) => Zelvar.Engine.Assets.Png.Crc(bytes);
}
