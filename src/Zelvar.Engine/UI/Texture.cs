namespace Zelvar.Engine.UI;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture held as managed RGBA bytes (row 0 is the top row), so headless runs need no GPU.
/// Drawing hosts upload it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
        Track(this);
    }

    /// <summary>Wraps existing RGBA bytes (width × height × 4, top row first).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Name = name;
        _pixels = rgba;
        Track(this);
    }

    /// <summary>
    /// A picture of a known size whose pixels are made the first time anything reads them (on any
    /// thread; they are made once): a file's picture decoded when it is first shown, not when loaded.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        ArgumentNullException.ThrowIfNull(pixels);
        Width = width;
        Height = height;
        Name = name;
        _source = pixels;
        Track(this);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;
    private readonly Func<byte[]>? _source;
    private object? _making;

    /// <summary>RGBA bytes, top row first. Call <see cref="Apply"/> after writing to them directly.</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? MakeOrWait();

    /// <summary>False while a picture made on first use has not been made yet.</summary>
    public bool HasPixels => Volatile.Read(ref _pixels) != null;

    // Made here, or waited for while another thread makes them (a decode ahead).
    private byte[] MakeOrWait()
    {
        using var work = FrameWork.Begin(FrameWorkKind.PictureDecode);
        return LazyInitializer.EnsureInitialized(ref _pixels, ref _making, MakePixels);
    }

    private byte[] MakePixels()
    {
        var made = _source!();
        // A source that gives the wrong size (a file changed under it) shows a blank picture.
        return made != null && made.Length == Width * Height * 4 ? made : new byte[Width * Height * 4];
    }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// True for a picture whose pixels can be made again from where they came from (a file's picture
    /// not painted on since), so a host that has copied it to the GPU may let the managed copy go.
    /// </summary>
    public bool CanReleasePixels => _source != null && Version == 1;

    /// <summary>
    /// Lets the managed pixels go when they can be made again (<see cref="CanReleasePixels"/>): the next
    /// read makes them anew. True when they were let go.
    /// </summary>
    public bool ReleasePixels()
    {
        if (!CanReleasePixels || Volatile.Read(ref _pixels) == null) return false;
        lock (LazyInitializer.EnsureInitialized(ref _making, static () => new object()))
        {
            if (Version != 1) return false;
            Volatile.Write(ref _pixels, null);
        }
        return true;
    }

    // Pictures a hidden screen showed, for the drawing host to take off the GPU (none without one).
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Texture> Leaving = new();
    private static int _gpuHosts;

    /// <summary>A host that draws pictures on the GPU starts (true) or ends (false) taking <see cref="LeaveGpu"/>'s pictures.</summary>
    public static void HostGpu(bool drawing)
    {
        if (drawing) Interlocked.Increment(ref _gpuHosts);
        else if (Interlocked.Decrement(ref _gpuHosts) == 0) Leaving.Clear();
    }

    /// <summary>
    /// A screen that will not be shown for a while has hidden: its pictures leave the GPU unless drawn
    /// again within two frames (another screen showing them), and they are not decoded again until a
    /// screen shows them. Nothing happens without a host drawing on the GPU.
    /// </summary>
    public static void LeaveGpu(IEnumerable<Texture> textures)
    {
        if (Volatile.Read(ref _gpuHosts) == 0) return;
        foreach (var t in textures) Leaving.Enqueue(t);
    }

    /// <summary>The next picture asked to leave the GPU (for the drawing host, every frame; allocates nothing).</summary>
    public static bool NextLeaving([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture? texture) => Leaving.TryDequeue(out texture);

    // Every texture made, weakly, for the memory report: made while a scene is built, never per frame.
    private static readonly List<WeakReference<Texture>> All = new();

    private static void Track(Texture t)
    {
        lock (All)
        {
            // Forget the collected ones now and then, so the list does not grow with runs side by side.
            if (All.Count >= 256 && (All.Count & 255) == 0) All.RemoveAll(w => !w.TryGetTarget(out _));
            All.Add(new WeakReference<Texture>(t));
        }
    }

    /// <summary>
    /// The textures alive in the process: how many, how many of them and bytes hold managed pixels now,
    /// and the names of the <paramref name="largest"/> biggest of those (to tell what is held).
    /// </summary>
    public static (int Alive, int WithPixels, long Bytes, List<(string Name, long Bytes)> Largest) Held(int largest = 0)
    {
        int alive = 0;
        long bytes = 0;
        var big = new List<(string Name, long Bytes)>();
        // Textures of one file share their pixels: each array is counted once.
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        lock (All)
        {
            foreach (var w in All)
            {
                if (!w.TryGetTarget(out var t)) continue;
                alive++;
                if (Volatile.Read(ref t._pixels) is { } px && seen.Add(px))
                {
                    bytes += px.LongLength;
                    if (largest > 0) big.Add((t.Name, px.LongLength));
                }
            }
        }
        big.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        if (big.Count > largest) big.RemoveRange(largest, big.Count - largest);
        return (alive, seen.Count, bytes, big);
    }

    /// <summary>Changes whenever the pixels change, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; } = 1;

    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel (x from the left, y from the top); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Apply();
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}

/// <summary>A named region of a texture, in pixels from the texture's top-left corner.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, int x, int y, int width, int height, string? name = null)
    {
        Texture = texture;
        X = Math.Clamp(x, 0, texture.Width - 1);
        Y = Math.Clamp(y, 0, texture.Height - 1);
        Width = Math.Clamp(width, 1, texture.Width - X);
        Height = Math.Clamp(height, 1, texture.Height - Y);
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) => new(texture, 0, 0, texture.Width, texture.Height, name);

    public string Name { get; set; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public float Aspect => Width / (float)Height;

    public override string ToString() => $"Sprite {Name} ({X},{Y} {Width}x{Height})";
}
