namespace Zelvar.Engine.Audio;

/// <summary>
/// A sound held in memory: PCM samples as floats in [-1, 1], interleaved by channel (1 or 2 channels).
/// Clips are assets: immutable once made and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private readonly Func<float[]>? _render;
    private object? _making;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    private AudioClip(string name, Func<float[]> render, int channels, int frequency)
    {
        Name = name;
        _render = render;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>What the clip is to the mix (a warning, a bed that ducks under warnings); set by whoever makes it.</summary>
    public AudioRole Role { get; set; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one value per channel each).</summary>
    public int SampleCount => Made.Length / Channels;

    /// <summary>False while a clip made on first use (<see cref="CreateLater"/>) has not been made yet.</summary>
    public bool IsMade => Volatile.Read(ref _data) != null;

    /// <summary>Makes the samples of a clip made on first use now, if they are not made yet (on the caller's thread).</summary>
    public void Prepare() => _ = Made;

    // Read first: the method group below is a new delegate each time, and the mix reads this every buffer.
    private float[] Made => Volatile.Read(ref _data) ?? LazyInitializer.EnsureInitialized(ref _data, ref _making, Make);

    private float[] Make()
    {
        var made = _render!() ?? Array.Empty<float>();
        // Only whole frames: a stereo render of odd length loses its last half frame.
        if (made.Length % Channels != 0) Array.Resize(ref made, made.Length - made.Length % Channels);
        return made;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => Made;

    internal float[] Data => Made;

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
    /// </summary>
    public static AudioClip CreateLater(string name, Func<float[]> render, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        return new AudioClip(name ?? string.Empty, render, channels, frequency);
    }

    /// <summary>Copies frames starting at <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= SampleCount) return 0;
        var data = Made;
        int n = Math.Min(destination.Length, data.Length - offsetFrames * Channels);
        data.AsSpan(offsetFrames * Channels, n).CopyTo(destination);
        return n;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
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
