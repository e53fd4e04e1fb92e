using System.Buffers.Binary;
using System.IO.Compression;

namespace Zelvar.Engine.Assets;

/// <summary>
/// Reads and writes PNG pictures. Reading covers what the game's pictures use: 8 bits per channel,
/// greyscale, grey with alpha, RGB, RGBA and palette (with transparency), not interlaced. Anything
/// else is refused with a message saying why.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    // Refuse pictures that would need absurd amounts of memory (a corrupt or hostile header).
    private const int MaxSide = 16384;

    // Pictures decoded from files, by path, size and time of writing: every world that loads the same
    // file (worlds played side by side, one after the other) shares its pixels instead of holding a copy
    // each. The cache holds them weakly: once every texture of a file has let its pixels go (its copy is
    // on the GPU), they are collected, and the next read decodes the file again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, long Length, DateTime Written), FileEntry> Files = new();

    private sealed class FileEntry
    {
        private readonly object _gate = new();
        private WeakReference<byte[]>? _pixels;
        private int _w, _h;

        /// <summary>The file's pixels, decoded now unless another texture still holds them.</summary>
        public (int W, int H, byte[]? Pixels, string? Error) Get(string path)
        {
            lock (_gate)
            {
                if (_pixels != null && _pixels.TryGetTarget(out var held)) return (_w, _h, held, null);
                try
                {
                    var tex = Decode(File.ReadAllBytes(path), out var err);
                    if (tex == null) return (0, 0, null, err);
                    var px = tex.Pixels;
                    (_w, _h) = (tex.Width, tex.Height);
                    _pixels = new WeakReference<byte[]>(px);
                    return (_w, _h, px, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return (0, 0, null, e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Decodes a PNG file, once per process for a file that has not changed while a texture holds its
    /// pixels: textures made from the same file share them (treat them as read-only; paint on a copy).
    /// None with <paramref name="error"/> set when the file cannot be read or decoded.
    /// </summary>
    public static Texture? DecodeFile(string file, out string? error, string name = "")
    {
        if (!TryFileKey(file, out var key, out error)) return null;
        var entry = Files.GetOrAdd(key, static _ => new FileEntry()).Get(key.Path);
        if (entry.Pixels == null)
        {
            // A failure is not remembered: the file may be readable next time.
            Files.TryRemove(key, out _);
            error = entry.Error;
            return null;
        }
        return new Texture(entry.W, entry.H, entry.Pixels, name);
    }

    /// <summary>A file's place in the cache: its full path, length and time written; none with <paramref name="error"/> set when it is missing or cannot be looked at.</summary>
    private static bool TryFileKey(string file, out (string Path, long Length, DateTime Written) key, out string? error)
    {
        key = default;
        error = null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                error = "file not found";
                return false;
            }
            key = (info.FullName, info.Length, info.LastWriteTimeUtc);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a PNG file's header now and decodes its pixels the first time they are used (shared as by
    /// <see cref="DecodeFile"/>), or ahead of use on a background thread once <see cref="StartDecodingAhead"/>
    /// has been called. None with <paramref name="error"/> set when the file is missing or its header is
    /// not one this reader takes; a file whose picture data turns out damaged is logged then and shows blank.
    /// <paramref name="ahead"/> false: not queued to be decoded ahead now; the screen that shows it asks
    /// for that when it is about to (<see cref="DecodeAhead"/>), so pictures of screens a run never opens
    /// (another night's story) are not held decoded from the start.
    /// </summary>
    public static Texture? DecodeFileLater(string file, out string? error, string name = "", Runtime? reportTo = null, bool ahead = true)
    {
        if (!TryFileKey(file, out var key, out error)) return null;
        Span<byte> head = stackalloc byte[33];
        try
        {
            using var stream = new FileStream(key.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                error = "not a PNG file";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        if (!head[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return null; }
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) { error = "no header chunk"; return null; }
        if (Crc(head.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(head[29..])) { error = "chunk IHDR is damaged (checksum mismatch)"; return null; }
        var body = head[16..];
        long width = BinaryPrimitives.ReadUInt32BigEndian(body), height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"unsupported size {width}x{height}"; return null; }
        if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return null; }
        if (body[12] != 0) { error = "interlaced pictures are not supported"; return null; }
        if (body[8] != 8) { error = $"bit depth {body[8]} is not supported (only 8)"; return null; }
        if (body[9] is not (0 or 2 or 3 or 4 or 6)) { error = $"colour type {body[9]} is not supported"; return null; }
        int w = (int)width, h = (int)height;
        // A picture decoded on the background thread still reports to the log of the world that loaded
        // it: the one named (a header read off the runtime's thread), else the current one.
        var owner = reportTo ?? Runtime.Current;
        var texture = new Texture(w, h, () =>
        {
            var entry = Files.GetOrAdd(key, static _ => new FileEntry()).Get(key.Path);
            if (entry.Pixels != null && entry.W == w && entry.H == h) return entry.Pixels;
            Files.TryRemove(key, out _);
            var message = $"picture {key.Path} could not be read: {entry.Error ?? "its size changed"}; it is shown blank";
            if ((Runtime.Current ?? owner)?.Logger is { } log) log.Write(LogLevel.Error, message);
            else Log.Error(message);
            return new byte[w * h * 4];
        }, name);
        // Only a window decodes ahead: without one the queue would hold every picture of every world
        // for good (a simulator playing thousands of nights).
        if (ahead) QueueAhead(texture);
        return texture;
    }

    private static void QueueAhead(Texture texture)
    {
        if (!Volatile.Read(ref _forWindow)) return;
        Ahead.Add(texture);
        EnsureAheadThread();
    }

    /// <summary>
    /// Queues pictures made on first use to be decoded ahead on the background thread, after those
    /// queued before (in a window only: without one they are decoded when read, as ever). A screen
    /// calls it as it opens for the pictures it shows later (a story's backgrounds behind its title card).
    /// </summary>
    public static void DecodeAhead(IEnumerable<Texture> textures)
    {
        foreach (var t in textures)
        {
            ShownFirst.Remove(t);
            if (!t.HasPixels) QueueAhead(t);
        }
    }

    // Pictures their screen decodes as it opens: the thread decoding ahead passes them by.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, object> ShownFirst = new();

    /// <summary>
    /// Pictures of a screen that decodes them itself as it opens (<see cref="DecodeSoon"/>, its first
    /// frame waiting for what is not done yet): decoding ahead passes them by, so a screen the start
    /// does not show (a story's title card) does not hold them decoded from the start on.
    /// </summary>
    public static void DecodeWhenShown(IEnumerable<Texture> textures)
    {
        foreach (var t in textures) ShownFirst.AddOrUpdate(t, ShownFirst);
    }

    // Pictures made on first use, decoded ahead of use by one low-priority thread once the start is over.
    private static readonly System.Collections.Concurrent.BlockingCollection<Texture> Ahead = new();
    private static readonly ManualResetEventSlim AheadMayStart = new(false);
    private static int _aheadStarted;
    private static bool _forWindow;

    /// <summary>
    /// Says a window will show pictures: those loaded from now on are queued to be decoded ahead (from
    /// the window's first frame on, <see cref="StartDecodingAhead"/>). A run without a window never says so,
    /// and its pictures are decoded when read and collected with their world.
    /// </summary>
    public static void ExpectWindow() => Volatile.Write(ref _forWindow, true);

    /// <summary>How long <see cref="WaitForDecodingAhead"/> waits for <see cref="StartDecodingAhead"/> (a host that never says, headless runs).</summary>
    public static readonly TimeSpan AheadWaitLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Lets the pictures loaded so far and from now on be decoded ahead of use on a background thread.
    /// The window calls it once its first frame is shown, so decoding does not compete with the start.
    /// </summary>
    public static void StartDecodingAhead()
    {
        ExpectWindow();
        AheadMayStart.Set();
    }

    /// <summary>
    /// Waits (on a background thread) until decoding ahead may start, or <see cref="AheadWaitLimit"/> has
    /// passed; true when a host has said it may (a window is showing pictures). A run that expects no
    /// window does not wait: the simulator plays a night in a fraction of a second, and a thread waiting
    /// two seconds for each world's pictures kept dozens of finished worlds alive.
    /// </summary>
    public static bool WaitForDecodingAhead() => Volatile.Read(ref _forWindow) ? AheadMayStart.Wait(AheadWaitLimit) : AheadMayStart.IsSet;

    /// <summary>Whether a host has said pictures may be decoded ahead of use (a window shows them).</summary>
    public static bool DecodingAhead => AheadMayStart.IsSet;

    /// <summary>
    /// Decodes pictures made on first use now, side by side on the thread pool (a screen about to be
    /// shown), in a window only: without one nothing is shown, and a picture is decoded when read.
    /// </summary>
    public static void DecodeSoon(IEnumerable<Texture> textures)
    {
        if (!Volatile.Read(ref _forWindow)) return;
        foreach (var t in textures)
            if (!t.HasPixels) ThreadPool.QueueUserWorkItem(static t => _ = t.Pixels, t, preferLocal: false);
    }

    private static void EnsureAheadThread()
    {
        if (Interlocked.Exchange(ref _aheadStarted, 1) != 0) return;
        var worker = new Thread(() =>
        {
            // Only for a window: a run without one (tests, the simulator) decodes a picture when
            // something reads it, and most never do.
            AheadMayStart.Wait();
            foreach (var t in Ahead.GetConsumingEnumerable())
                if (!ShownFirst.TryGetValue(t, out _)) _ = t.Pixels;
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "picture decode-ahead",
        };
        worker.Start();
    }

    /// <summary>Decodes a PNG file's bytes; none with <paramref name="error"/> set when the file cannot be read.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, out string? error, string name = "")
    {
        error = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        byte[]? trnsGrey = null;
        // The compressed picture data, gathered once: it is never longer than the file.
        var idat = new MemoryStream(data.Length);
        bool sawHeader = false, sawEnd = false;
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length)
            {
                error = "a chunk runs past the end of the file";
                return null;
            }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            if (Crc(data.Slice(pos + 4, 4 + (int)len)) != crc)
            {
                error = $"chunk {System.Text.Encoding.ASCII.GetString(type)} is damaged (checksum mismatch)";
                return null;
            }
            pos += 12 + (int)len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) { error = "bad header"; return null; }
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return null; }
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colorType == 3) paletteAlpha = body.ToArray();
                else trnsGrey = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (!sawHeader) { error = "no header chunk"; return null; }
        if (!sawEnd) { error = "the file is cut short (no end chunk)"; return null; }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"unsupported size {width}x{height}"; return null; }
        if (interlace != 0) { error = "interlaced pictures are not supported"; return null; }
        if (bitDepth != 8) { error = $"bit depth {bitDepth} is not supported (only 8)"; return null; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"colour type {colorType} is not supported"; return null; }
        if (colorType == 3 && palette == null) { error = "palette picture without a palette"; return null; }

        int stride = width * channels;
        // Row by row from the inflater, a row and the one above it at a time: the whole inflated picture
        // is never held beside its pixels (a large picture's garbage would otherwise be bigger than it).
        var pixels = new byte[width * height * 4];
        var row = new byte[stride + 1];
        var prev = new byte[stride];
        var line = new byte[stride];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length) { error = "the picture data is cut short"; return null; }
                int filter = row[0];
                Buffer.BlockCopy(row, 1, line, 0, stride);
                if (!Unfilter(filter, line, prev, channels)) { error = $"unknown row filter {filter}"; return null; }
                ExpandRow(line, pixels, y * width * 4, width, colorType, palette, paletteAlpha, trnsGrey);
                (prev, line) = (line, prev);
            }
        }
        // The inflater reports a broken stream as InvalidDataException, and some (a preset dictionary,
        // an internal error) as ZLibException, an IOException.
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "the picture data is damaged: " + e.Message;
            return null;
        }
        return new Texture(width, height, pixels, name);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                return true;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= bpp ? line[i - bpp] : 0;
                    line[i] += (byte)((left + prev[i]) >> 1);
                }
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    line[i] += (byte)Paeth(a, b, c);
                }
                return true;
            default: return false;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ExpandRow(byte[] line, byte[] dst, int o, int width, int colorType, byte[]? palette, byte[]? palAlpha, byte[]? trns)
    {
        for (int x = 0; x < width; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                {
                    byte g = line[x];
                    dst[o] = dst[o + 1] = dst[o + 2] = g;
                    dst[o + 3] = trns != null && trns.Length >= 2 && trns[1] == g && trns[0] == 0 ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    byte r = line[x * 3], g = line[x * 3 + 1], b = line[x * 3 + 2];
                    dst[o] = r; dst[o + 1] = g; dst[o + 2] = b;
                    dst[o + 3] = trns != null && trns.Length >= 6 && trns[1] == r && trns[3] == g && trns[5] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int idx = line[x];
                    if (idx * 3 + 2 < palette!.Length)
                    {
                        dst[o] = palette[idx * 3]; dst[o + 1] = palette[idx * 3 + 1]; dst[o + 2] = palette[idx * 3 + 2];
                    }
                    dst[o + 3] = palAlpha != null && idx < palAlpha.Length ? palAlpha[idx] : (byte)255;
                    break;
                }
                case 4:
                    dst[o] = dst[o + 1] = dst[o + 2] = line[x * 2];
                    dst[o + 3] = line[x * 2 + 1];
                    break;
                default:
                    Buffer.BlockCopy(line, x * 4, dst, o, 4);
                    break;
            }
        }
    }

    /// <summary>Encodes a texture as an RGBA PNG.</summary>
    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var px = texture.Pixels;
        var filtered = new MemoryStream();
        using (var z = new ZLibStream(filtered, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row with the "up" filter where it helps, otherwise none: small files for flat art.
            var row = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                int off = y * stride;
                long sumNone = 0, sumUp = 0;
                for (int i = 0; i < stride; i++)
                {
                    sumNone += Math.Abs((int)(sbyte)px[off + i]);
                    byte up = y > 0 ? (byte)(px[off + i] - px[off + i - stride]) : px[off + i];
                    sumUp += Math.Abs((int)(sbyte)up);
                }
                bool useUp = y > 0 && sumUp < sumNone;
                row[0] = useUp ? (byte)2 : (byte)0;
                for (int i = 0; i < stride; i++)
                    row[i + 1] = useUp ? (byte)(px[off + i] - px[off + i - stride]) : px[off + i];
                z.Write(row, 0, row.Length);
            }
        }
        return RgbaFile(w, h, filtered.GetBuffer().AsSpan(0, (int)filtered.Length));
    }

    // The file around compressed rows: signature, an 8-bit RGBA header, the data, the end.
    private static byte[] RgbaFile(int w, int h, ReadOnlySpan<byte> compressed)
    {
        var outStream = new MemoryStream();
        outStream.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)h);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(outStream, "IHDR"u8, ihdr);
        WriteChunk(outStream, "IDAT"u8, compressed);
        WriteChunk(outStream, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return outStream.ToArray();
    }

    /// <summary>
    /// The PNG of the game's painted pictures, as they are committed: every row with the "Sub" filter
    /// (the difference to the pixel on the left), compressed at the smallest size. Slower than
    /// <see cref="Encode"/> and the files a little smaller; repainting an unchanged picture gives the
    /// very same bytes, so a change to one painter shows as one changed file.
    /// </summary>
    public static byte[] EncodeArt(Texture texture)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var px = texture.Pixels;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int o = y * (stride + 1), src = y * stride;
            raw[o] = 1; // Sub
            for (int x = 0; x < stride; x++)
                raw[o + 1 + x] = (byte)(px[src + x] - (x >= 4 ? px[src + x - 4] : 0));
        }
        var compressed = new MemoryStream();
        // One write of the whole image: the compressor's output is then the same on every run.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return RgbaFile(w, h, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
    }

    /// <summary>Writes a texture to a PNG file (through a temporary file, so a half-written picture never replaces a good one).</summary>
    public static void Save(Texture texture, string path)
    {
        var bytes = Encode(texture);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    /// <summary>The CRC-32 a PNG chunk carries over its type and data.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        for (int i = 0; i < data.Length; i++) c = CrcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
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
