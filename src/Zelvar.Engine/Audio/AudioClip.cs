namespace Zelvar.Engine.Audio;

/// <summary>How a clip keeps its samples: as floats, or as 16-bit integers (half the memory, the precision of a 16-bit WAV file).</summary>
public enum SampleStorage { Float, Pcm16 }

/// <summary>
/// A sound held in memory: PCM samples in [-1, 1], interleaved by channel (1 or 2 channels), kept as
/// floats or as 16-bit integers (<see cref="SampleStorage"/>). Clips are assets: immutable once made and
/// shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    // One of the two holds the samples once they are made, by the clip's storage.
    private float[]? _data;
    private short[]? _pcm;
    private readonly Func<float[]>? _render;
    private object? _making;

    /// <summary>The value of full scale in 16-bit storage, as a 16-bit WAV file writes it.</summary>
    public const float Pcm16Scale = 32767f;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Storage = SampleStorage.Float;
        Track(this);
    }

    private AudioClip(string name, Func<float[]> render, int channels, int frequency, SampleStorage storage)
    {
        Name = name;
        _render = render;
        Channels = channels;
        Frequency = frequency;
        Storage = storage;
        Track(this);
    }

    public string Name { get; }

    /// <summary>What the clip is to the mix (a warning, a bed that ducks under warnings); set by whoever makes it.</summary>
    public AudioRole Role { get; set; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>How the samples are kept.</summary>
    public SampleStorage Storage { get; }

    /// <summary>Number of sample frames (one value per channel each).</summary>
    public int SampleCount => ValueCount / Channels;

    private int ValueCount => Storage == SampleStorage.Pcm16 ? Pcm.Length : Made.Length;

    /// <summary>False while a clip made on first use (<see cref="CreateLater"/>) has not been made yet.</summary>
    public bool IsMade => Volatile.Read(ref _data) != null || Volatile.Read(ref _pcm) != null;

    /// <summary>Makes the samples of a clip made on first use now, if they are not made yet (on the caller's thread).</summary>
    public void Prepare()
    {
        if (Storage == SampleStorage.Pcm16) _ = Pcm;
        else _ = Made;
    }

    // Read first: the method group below is a new delegate each time, and the mix reads this every buffer.
    private float[] Made => Volatile.Read(ref _data) ?? MakeOrWait();

    private short[] Pcm => Volatile.Read(ref _pcm) ?? MakePcmOrWait();

    // Made here, or waited for while another thread makes them (the sound bank's warm-up).
    private float[] MakeOrWait()
    {
        using var work = FrameWork.Begin(FrameWorkKind.SoundRender);
        return LazyInitializer.EnsureInitialized(ref _data, ref _making, Make);
    }

    private short[] MakePcmOrWait()
    {
        using var work = FrameWork.Begin(FrameWorkKind.SoundRender);
        return LazyInitializer.EnsureInitialized(ref _pcm, ref _making, MakePcm);
    }

    private float[] Make()
    {
        var made = _render!() ?? Array.Empty<float>();
        // Only whole frames: a stereo render of odd length loses its last half frame.
        if (made.Length % Channels != 0) Array.Resize(ref made, made.Length - made.Length % Channels);
        return made;
    }

    private short[] MakePcm()
    {
        var made = Make();
        var pcm = new short[made.Length];
        for (int i = 0; i < made.Length; i++) pcm[i] = ToPcm16(made[i]);
        return pcm;
    }

    /// <summary>A sample as 16 bits, rounded as a 16-bit WAV file stores it (out of range clamped, not a number silent).</summary>
    public static short ToPcm16(float v) => float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * Pcm16Scale);

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>One interleaved sample as a float in [-1, 1].</summary>
    public float Sample(int index) => Storage == SampleStorage.Pcm16 ? Pcm[index] / Pcm16Scale : Made[index];

    /// <summary>A copy of the interleaved samples as floats (for analysis and export, not for the mix).</summary>
    public float[] ReadSamples()
    {
        if (Storage == SampleStorage.Float) return (float[])Made.Clone();
        var pcm = Pcm;
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / Pcm16Scale;
        return f;
    }

    /// <summary>The samples of a float clip (none for a 16-bit one).</summary>
    internal float[]? Floats => Storage == SampleStorage.Float ? Made : null;

    /// <summary>The samples of a 16-bit clip (none for a float one).</summary>
    internal short[]? Pcm16 => Storage == SampleStorage.Pcm16 ? Pcm : null;

    /// <summary>Makes a clip from interleaved samples; the array is taken over, not copied.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name ?? string.Empty, interleaved, channels, frequency);
    }

    /// <summary>
    /// A clip whose samples are rendered the first time anything needs them (its length, its samples,
    /// a play), once, on whichever thread asks first; a sound made by a generator that may never be heard.
    /// With <see cref="SampleStorage.Pcm16"/> the render is kept as 16-bit samples and the floats let go.
    /// </summary>
    public static AudioClip CreateLater(string name, Func<float[]> render, int channels, int frequency, SampleStorage storage = SampleStorage.Float)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        return new AudioClip(name ?? string.Empty, render, channels, frequency, storage);
    }

    // Every clip made, weakly, for the memory report: made while a bank or scene is built, never per frame.
    private static readonly List<WeakReference<AudioClip>> All = new();

    private static void Track(AudioClip c)
    {
        lock (All)
        {
            if (All.Count >= 256 && (All.Count & 255) == 0) All.RemoveAll(w => !w.TryGetTarget(out _));
            All.Add(new WeakReference<AudioClip>(c));
        }
    }

    /// <summary>The clips alive in the process: how many, how many are made, their samples' bytes, and the bytes a sample of the game's bank takes.</summary>
    public static (int Alive, int Made, long Bytes, int BytesPerSample) Held()
    {
        int alive = 0, made = 0, pcm = 0, floats = 0;
        long bytes = 0;
        lock (All)
        {
            foreach (var w in All)
            {
                if (!w.TryGetTarget(out var c)) continue;
                alive++;
                if (Volatile.Read(ref c._pcm) is { } p) { made++; pcm++; bytes += p.LongLength * 2; }
                else if (Volatile.Read(ref c._data) is { } f) { made++; floats++; bytes += f.LongLength * 4; }
            }
        }
        return (alive, made, bytes, pcm >= floats ? 2 : 4);
    }

    /// <summary>Copies frames starting at <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved), as floats.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= SampleCount) return 0;
        int from = offsetFrames * Channels;
        int n = Math.Min(destination.Length, ValueCount - from);
        if (Storage == SampleStorage.Pcm16)
        {
            var pcm = Pcm;
            for (int i = 0; i < n; i++) destination[i] = pcm[from + i] / Pcm16Scale;
        }
        else Made.AsSpan(from, n).CopyTo(destination);
        return n;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        if (Storage == SampleStorage.Pcm16)
        {
            int p16 = 0;
            foreach (var s in Pcm) p16 = Math.Max(p16, Math.Abs((int)s));
            return p16 / Pcm16Scale;
        }
        float p = 0;
        foreach (var s in Made)
        {
            float a = MathF.Abs(s);
            if (a > p) p = a;
        }
        return p;
    }

    public override string ToString() => Name + " (AudioClip)";
}
