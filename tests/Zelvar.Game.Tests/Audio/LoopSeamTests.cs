namespace Zelvar.Game.Tests.Audio;

/// <summary>The night's loops run through their seam as through any other moment: no hole, no click.</summary>
public class LoopSeamTests
{
    /// <summary>Power in [from, to) seconds around sample <paramref name="centre"/> of the clip played over and over.</summary>
    private static double Power(ReadOnlySpan<float> s, int rate, int centre, float from, float to)
    {
        int a = centre + (int)(from * rate), b = centre + (int)(to * rate);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            float v = s[((i % s.Length) + s.Length) % s.Length];
            sum += v * (double)v;
        }
        return sum / Math.Max(1, b - a);
    }

    /// <summary>How much quieter the half second at <paramref name="centre"/> is than the half seconds either side (dB).</summary>
    private static double Dip(ReadOnlySpan<float> s, int rate, int centre, float half = 0.25f)
    {
        double mid = Power(s, rate, centre, -half, half);
        double side = (Power(s, rate, centre, -3 * half, -half) + Power(s, rate, centre, half, 3 * half)) / 2;
        return 10 * Math.Log10(side / Math.Max(mid, 1e-15));
    }

    [Theory]
    [InlineData("Audio/BGM/Uneasy")]
    [InlineData("Audio/BGM/Tense")]
    public void TheSeamDipsLessThanOneDecibelAndDoesNotJump(string path)
    {
        var clip = SoundBank.Get(path)!;
        var s = clip.ReadSamples();
        Assert.True(Dip(s, clip.Frequency, 0) < 1.0, $"{path}: the seam dips {Dip(s, clip.Frequency, 0):0.00} dB");
        // Over a longer span the seam is no quieter than the music around it moves anyway (the old loop fell 9 dB).
        Assert.True(Dip(s, clip.Frequency, 0, 1f) < 3.0, $"{path}: the seam's second dips {Dip(s, clip.Frequency, 0, 1f):0.00} dB");
        float seam = MathF.Abs(s[0] - s[^1]);
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= maxStep * 0.25f, $"{path}: seam step {seam} against the largest step inside {maxStep}");
    }

    [Theory]
    [InlineData("Audio/BGM/Uneasy", 84f)]   // three phrases of 28 s
    [InlineData("Audio/BGM/Tense", 52f)]    // two of twelve bars
    public void ANightHearsMoreThanOnePhrase(string path, float atLeast)
    {
        var clip = SoundBank.Get(path)!;
        Assert.True(clip.Length >= atLeast, $"{path} repeats after {clip.Length:0.0} s");
        // The phrases are not copies of each other: the second differs from the first.
        var s = clip.ReadSamples();
        int half = s.Length / (path.EndsWith("Uneasy", StringComparison.Ordinal) ? 3 : 2);
        double diff = 0, power = 0;
        for (int i = 0; i < half; i++)
        {
            double d = s[i] - s[i + half];
            diff += d * d;
            power += s[i] * (double)s[i];
        }
        Assert.True(diff > 0.5 * power, "the phrases are the same music");
    }
}
