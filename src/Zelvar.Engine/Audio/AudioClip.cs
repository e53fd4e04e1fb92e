namespace Zelvar.Engine.Audio;

/// <summary>
/// A sound held in memory: PCM samples as floats in [-1, 1], interleaved by channel (1 or 2 channels).
/// Clips are assets: immutable once made and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        SampleCount = data.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one value per channel each).</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => _data;

    internal float[] Data => _data;

    /// <summary>Makes a clip from interleaved samples; the array is taken over, not copied.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name ?? string.Empty, interleaved, channels, frequency);
    }

    /// <summary>Copies frames starting at <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= SampleCount) return 0;
        int n = Math.Min(destination.Length, _data.Length - offsetFrames * Channels);
        _data.AsSpan(offsetFrames * Channels, n).CopyTo(destination);
        return n;
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in _data)
        {
            float a = MathF.Abs(s);
            if (a > p) p = a;
        }
        return p;
    }

    public override string ToString() => Name + " (AudioClip)";
}
