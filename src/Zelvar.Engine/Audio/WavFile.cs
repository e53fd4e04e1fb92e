/*
 * Converts between WAV bytes and audio clips, in both directions. Decoding walks the chunk list
 * once, noting the format fields and the span of sample data, and only then checks them and turns
 * the samples into floats from -1 to 1. Loading from a content folder reads the whole file,
 * decodes it and logs the reason when decoding fails. Writing goes the other way, with a fixed
 * 44-byte header and then the samples through a small buffer. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Zelvar.Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32/64-bit float.</summary>
public static class WavFile
{
    /// <summary>Decodes a WAV image; on failure returns none and says why in <paramref name="error"/>.</summary>
    public static AudioClip? TryDecode(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        // The length test comes first so that the slices below stay in range. The RIFF size in
        // bytes 4 to 7 is not compared with the real length.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            // Held as a long, so adding a size near 4 GB to the offset below cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "broken fmt chunk"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                // A rate above int.MaxValue would turn negative in the cast; capped, it is refused
                // by the range check after the loop.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the 26 bytes needed. A shorter chunk keeps
                // 0xFFFE and is refused below.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that never patched the size leaves it 0 or too large: take what is there.
                long len = size == 0 || size > available ? available : size;
                data = bytes.Slice(body, (int)len);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body is followed by one pad byte, so
            // the next header is 6 bytes on.
            long next = body + size + (size & 1);
            if (next > bytes.Length || next <= pos) break;
            pos = (int)next;
        }
        // Checked after the walk, so fmt and data may come in either order.
        if (format < 0) { error = "no fmt chunk"; return null; }
        if (!haveData) { error = "no data chunk"; return null; }
        if (channels is < 1 or > 2) { error = $"{channels} channels (1 or 2 supported)"; return null; }
        if (rate < 1000 || rate > 384000) { error = $"sample rate {rate} out of range"; return null; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return null;
        }
        int bytesPerSample = bits / 8;
        // The frame size is worked out from bits and channels whatever the header says, so the
        // division below never meets a zero.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128; the wider integers are signed. For
            // 24 bits the sbyte cast on the top byte carries the sign, so bytes 00 00 80 give -1.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (true, _) => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so finiteness is tested first; infinities become silence, not
    /// full scale.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write16(Stream stream, AudioClip clip)
    {
        int values = clip.SampleCount * clip.Channels;
        int dataBytes = values * 2;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // Counts what follows the first 8 bytes: the other 36 of the header, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)dataBytes);
        stream.Write(header);
        var buf = new byte[8192];
        int n = 0;
        // A 16-bit clip is written as it is held; a float clip rounded the same way.
        var pcm = clip.Pcm16;
        var floats = clip.Floats;
        for (int i = 0; i < values; i++)
        {
            short s = pcm != null ? pcm[i] : AudioClip.ToPcm16(floats![i]);
            BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(n), s);
            n += 2;
            // Samples take 2 bytes and the buffer length is even, so n lands exactly on the end,
            // after 4096 samples.
            if (n == buf.Length) { stream.Write(buf, 0, n); n = 0; }
        }
        if (n > 0) stream.Write(buf, 0, n);
    }

    /// <summary>Loads "<paramref name="path"/>.wav" under a content folder; a missing file gives none, a broken one logs an error.</summary>
    public static AudioClip? LoadFromContent(string contentRoot, string path)
    {
        // Empty, rooted or ".." paths give none without a log entry, as a missing file does.
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var file = Path.Combine(contentRoot, path + ".wav");
        if (!File.Exists(file)) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            int slash = path.LastIndexOf('/');
            // The clip is named after the last part of the path: "doors/creak" becomes "creak".
            var clip = TryDecode(bytes, slash < 0 ? path : path[(slash + 1)..], out var error);
            if (clip == null) Log.Error($"sound file {file} could not be read: {error}");
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"sound file {file} could not be read: {e.Message}");
            return null;
        }
    }
}
