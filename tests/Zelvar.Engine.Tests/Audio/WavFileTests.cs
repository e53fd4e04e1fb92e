/*
 * Checks WAV writing, decoding and loading by content path. Wav assembles small files byte by
 * byte, so the tests can choose sample formats, channel counts and extra chunks, and can cut a
 * file short. The decoder tests pass those bytes to TryDecode, which gives back a clip, or null
 * with a reason. The loader test writes them to a temporary folder and looks at the returned clip
 * and the log.
 */
using System.Buffers.Binary;
using System.Text;
using Zelvar.Engine.Audio;

namespace Zelvar.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Writes the RIFF header, an optional extra chunk, then the format and data chunks. The sizes
    /// are not checked against each other, so a caller can describe a format that the data does not
    /// really hold.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Room for the RIFF size, which is known only once all chunks are written.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The stated size is 3 but four bytes follow, as RIFF pads chunks to an even length. A
            // reader that advanced by 3 would land one byte before the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void SixteenBitRoundTrip()
    {
        var data = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var clip = AudioClip.Create("x", data, 2, 22050);
        var ms = new MemoryStream();
        WavFile.Write16(ms, clip);
        var back = WavFile.TryDecode(ms.ToArray(), "x", out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(2, back!.Channels);
        Assert.Equal(22050, back.Frequency);
        // SampleCount is per channel: six values over two channels make 3.
        Assert.Equal(3, back.SampleCount);
        // Three decimals are enough slack for 16 bits: 0.5 falls between two steps and cannot come
        // back exactly.
        for (int i = 0; i < data.Length; i++) Assert.Equal(data[i], back.ReadSamples()[i], 3);
    }

    [Fact]
    public void DecodesOtherSampleFormatsAndSkipsUnknownChunks()
    {
        // Little-endian 24-bit values: 0x400000 is 4194304, and divided by 8388608 gives 0.5.
        // 0xC00000 has its top bit set, so it must be sign-extended to give -0.5.
        var pcm24 = new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }; // +0.5, -0.5
        var c24 = WavFile.TryDecode(Wav(1, 1, 8000, 24, pcm24, extraChunk: true), "a", out _)!;
        Assert.Equal(0.5f, c24.ReadSamples()[0], 5);
        Assert.Equal(-0.5f, c24.ReadSamples()[1], 5);

        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.75f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), float.NaN);
        var cf = WavFile.TryDecode(Wav(3, 1, 8000, 32, f32), "b", out _)!;
        Assert.Equal(0.75f, cf.ReadSamples()[0]);
        Assert.Equal(0f, cf.ReadSamples()[1]); // a broken sample becomes silence

        // 8-bit WAV samples are unsigned with silence at 128, so 255 gives (255 - 128) / 128 and 0
        // gives -1.
        var u8 = new byte[] { 128, 255, 0 };
        var c8 = WavFile.TryDecode(Wav(1, 1, 8000, 8, u8), "c", out _)!;
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, c8.ReadSamples().ToArray());
    }

    [Theory]
    [InlineData("junk", "not a RIFF/WAVE file")]
    [InlineData("adpcm", "unsupported sample format 2")]
    [InlineData("channels", "6 channels")]
    [InlineData("nodata", "no data chunk")]
    public void BrokenFilesAreRefusedWithAReason(string kind, string reason)
    {
        // The last case keeps 36 bytes, 12 of RIFF header and 24 of format chunk, so the file ends
        // just before its data chunk.
        byte[] bytes = kind switch
        {
            "junk" => Encoding.ASCII.GetBytes("this is not a sound file at all"),
            "adpcm" => Wav(2, 1, 8000, 4, new byte[4]),
            "channels" => Wav(1, 6, 8000, 16, new byte[12]),
            _ => Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36],
        };
        var clip = WavFile.TryDecode(bytes, "bad", out var error);
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ContentLoaderRefusesPathsOutsideTheFolderAndLogsBrokenFiles()
    {
        using var w = new TestWorld();
        using var temp = new TempFolder("zelvar-wav");
        var dir = new DirectoryInfo(temp.Path);
        Directory.CreateDirectory(Path.Combine(dir.FullName, "Audio"));
        // The two bytes are 0x4000, or 16384, which is exactly half of 32768.
        File.WriteAllBytes(Path.Combine(dir.FullName, "Audio", "Good.wav"), Wav(1, 1, 8000, 16, new byte[] { 0, 0x40 }));
        File.WriteAllText(Path.Combine(dir.FullName, "Audio", "Bad.wav"), "nonsense");
        // This file exists and is well formed, so the null for the path with ".." comes from the
        // path and not from the content.
        File.WriteAllBytes(Path.Combine(dir.FullName, "Outside.wav"), Wav(1, 1, 8000, 16, new byte[2]));

        var good = WavFile.LoadFromContent(dir.FullName, "Audio/Good");
        Assert.Equal("Good", good!.Name);
        Assert.Equal(0.5f, good.ReadSamples()[0]);
        Assert.Null(WavFile.LoadFromContent(dir.FullName, "Audio/Missing"));
        Assert.Null(WavFile.LoadFromContent(dir.FullName, "Audio/../Outside"));
        Assert.Null(WavFile.LoadFromContent(dir.FullName, "Audio/Bad"));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "Bad.wav could not be read"));
    }
}
