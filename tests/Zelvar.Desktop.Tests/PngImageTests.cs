/*
 * Tests the PNG decoder behind PngImage against files built in memory, so no picture files are
 * needed. Encode filters and compresses raw samples, then has Chunk frame each part; the tests
 * decode the result and compare pixels with the samples they started from. Chunk takes its
 * checksums from PngImage.Crc, the engine's own routine, so a separate test pins that routine to
 * known values.
 */
using System.IO.Compression;

namespace Zelvar.Desktop.Tests;

public class PngImageTests
{
    // A 3 × 2 picture with distinct values in every channel, so a wrong filter or channel order shows.
    private static readonly byte[][] Pixels =
    {
        new byte[] { 10, 20, 30, 255 }, new byte[] { 200, 100, 50, 128 }, new byte[] { 0, 255, 7, 0 },
        new byte[] { 90, 91, 92, 93 }, new byte[] { 255, 255, 255, 255 }, new byte[] { 1, 2, 3, 4 },
    };

    [Theory]
    [InlineData(6, 0)] [InlineData(6, 1)] [InlineData(6, 2)] [InlineData(6, 3)] [InlineData(6, 4)]
    [InlineData(2, 4)] [InlineData(2, 3)]
    public void DecodesTruecolourImagesThroughEveryFilter(int colourType, int filter)
    {
        // Colour type 6 stores RGBA and type 2 only RGB, so for type 2 the fourth value of each
        // pixel is left out and the decoder must supply an alpha of 255.
        int channels = colourType == 6 ? 4 : 3;
        var samples = new List<byte>();
        foreach (var p in Pixels) samples.AddRange(p.Take(channels));
        var png = PngImage.Decode(Encode(3, 2, colourType, channels, samples.ToArray(), filter));
        Assert.Equal((3, 2), (png.Width, png.Height));
        for (int i = 0; i < Pixels.Length; i++)
        {
            // Pixels run row by row, three to a row: index 4 is x = 1, y = 1.
            var (r, g, b, a) = png[i % 3, i / 3];
            Assert.Equal(Pixels[i][0], r);
            Assert.Equal(Pixels[i][1], g);
            Assert.Equal(Pixels[i][2], b);
            Assert.Equal(colourType == 6 ? Pixels[i][3] : (byte)255, a);
        }
        // The six colours stay distinct even without their alpha, so both colour types give the
        // same measures.
        Assert.Equal(6, png.DistinctColours());
        Assert.Equal(1 / 6.0, png.ShareOfCommonestColour(), 6);
    }

    [Fact]
    public void DecodesPalettesWithTransparencyAndGreyImages()
    {
        var plte = new byte[] { 255, 0, 0, 0, 0, 255 };
        var trns = new byte[] { 64 };
        // The samples are palette indices: the first pixel takes entry 1, blue, and the second
        // entry 0, red. The transparency list covers only entry 0, so blue must stay opaque.
        var png = PngImage.Decode(Encode(2, 1, 3, 1, new byte[] { 1, 0 }, 1, plte, trns));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), png[0, 0]);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)64), png[1, 0]);

        var grey = PngImage.Decode(Encode(2, 1, 0, 1, new byte[] { 9, 250 }, 2));
        Assert.Equal(((byte)250, (byte)250, (byte)250, (byte)255), grey[1, 0]);
    }

    [Fact]
    public void ChunkChecksumsMatchTheStandardOnes()
    {
        // The end chunk of every PNG file carries these bytes.
        Assert.Equal(0xAE426082u, PngImage.Crc("IEND"u8));
        Assert.Equal(0xCBF43926u, PngImage.Crc("123456789"u8));
    }

    [Fact]
    public void RejectsDamagedFiles()
    {
        var good = Encode(3, 2, 6, 4, Pixels.SelectMany(p => p).ToArray(), 0);
        var badCrc = (byte[])good.Clone();
        // The signature, chunk length, chunk type and width fill bytes 0 to 19, so byte 20 is the
        // first of the height. The stored checksum no longer matches.
        badCrc[20] ^= 1; // inside the header's data
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(badCrc));
        // Cuts off the 12-byte end chunk and the last 8 bytes of the data chunk before it.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(good.AsSpan(0, good.Length - 20)));
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }

    /// <summary>A minimal PNG writer: every row with the same filter.</summary>
    private static byte[] Encode(int width, int height, int colourType, int channels, byte[] samples, int filter, byte[]? plte = null, byte[]? trns = null)
    {
        int stride = width * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours outside the picture count as 0. Prediction uses the unfiltered
                // samples, because those are what a decoder has rebuilt by then.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The difference wraps modulo 256. With filter 1, the red of the top row's third
                // pixel is 0 - 200, stored as 56; adding 200 back wraps to 0.
                raw.WriteByte((byte)(x - pred));
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes out its remaining bytes, so z may be read only after
        // this.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits a sample. Bytes 10 to 12 stay 0: standard compression, standard filtering and
        // no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)colourType;
        Chunk(file, "IHDR", ihdr);
        if (plte != null) Chunk(file, "PLTE", plte);
        if (trns != null) Chunk(file, "tRNS", trns);
        var data = z.ToArray();
        // Split the data over two chunks, as writers may.
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 90, b =
        // 200, c = 10 the estimate is 280, the distances are 190, 80 and 270, and b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data, while the length written before them counts the data
        // alone.
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, PngImage.Crc(body));
        s.Write(crc);
    }
}
