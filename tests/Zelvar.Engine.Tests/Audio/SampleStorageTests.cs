/*
 * Compares a clip stored as 16-bit samples with a float clip built from the same generated render.
 * The storage test reads samples, peak, WAV bytes and a partial copy. The mixing test plays each
 * clip by itself in a fresh world through MixAlone and compares the two buffers. Render returns a
 * new array on each call, so the tests can rebuild the expected values without sharing data with a
 * clip.
 */
using Zelvar.Engine.Audio;

namespace Zelvar.Engine.Tests.Audio;

/// <summary>Clips kept as 16-bit samples: what they hold, how they export and how they mix, against the same clip kept as floats.</summary>
public class SampleStorageTests
{
    private const int Rate = 32000;

    // A render with the values that matter to the rounding: full scale both ways, past it, a NaN, small values.
    private static float[] Render()
    {
        // The two sines together stay within 0.4, so only the values planted at 10 to 13 reach
        // full scale or pass it.
        var s = new float[Rate / 4];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.05f) + 0.1f * MathF.Sin(i * 0.31f);
        s[10] = 1f;
        s[11] = -1f;
        s[12] = 1.7f;
        s[13] = -3f;
        s[14] = float.NaN;
        s[15] = 0.5f / 32767f;
        return s;
    }

    [Fact]
    public void A16BitClipHoldsTheRenderRoundedAsA16BitWavFileAndExportsTheSameBytesAsTheFloatClip()
    {
        var floats = AudioClip.Create("f", Render(), 1, Rate);
        var pcm = AudioClip.CreateLater("p", Render, 1, Rate, SampleStorage.Pcm16);
        // CreateLater has not run the delegate yet; reading SampleCount on the next line is what
        // makes the clip.
        Assert.False(pcm.IsMade);
        Assert.Equal(floats.SampleCount, pcm.SampleCount);
        Assert.True(pcm.IsMade);
        var read = pcm.ReadSamples();
        Assert.Equal(1f, read[10]);
        Assert.Equal(-1f, read[11]);
        Assert.Equal(1f, read[12]);
        Assert.Equal(-1f, read[13]);
        Assert.Equal(0f, read[14]);
        var render = Render();
        for (int i = 0; i < render.Length; i++)
        {
            // The planted values are left out because clamping moves them further than rounding
            // can: 1.7 becomes 1, far more than half a step.
            if (i is >= 10 and <= 15) continue;
            Assert.InRange(read[i] - render[i], -0.5f / 32767f, 0.5f / 32767f);
        }
        Assert.Equal(1f, pcm.Peak());
        var a = new MemoryStream();
        var b = new MemoryStream();
        WavFile.Write16(a, floats);
        WavFile.Write16(b, pcm);
        // One clip is rounded when made and the other when written, so equal bytes mean both use
        // the same rounding.
        Assert.Equal(a.ToArray(), b.ToArray());
        var part = new float[100];
        Assert.Equal(100, pcm.GetData(part, 5));
        Assert.Equal(read.AsSpan(5, 100).ToArray(), part);
    }

    private static float[] MixAlone(AudioClip clip, float pitch, int frames)
    {
        using var w = new TestWorld();
        var o = new SceneObject("emitter");
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Pitch = pitch;
        s.Play();
        var buf = new float[frames * 2];
        AudioSystem.Current.Mix(buf);
        return buf;
    }

    // At its own speed and resampled between samples.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.73f)]
    public void A16BitClipMixesAsItsFloatClipWithinOneStepOf16Bits(float pitch)
    {
        // Dropping the first 20 samples removes the planted values, whose clamping would break the
        // one-step bound.
        var quiet = Render()[20..];
        var floats = AudioClip.Create("f", (float[])quiet.Clone(), 1, Rate);
        var pcm = AudioClip.CreateLater("p", () => (float[])quiet.Clone(), 1, Rate, SampleStorage.Pcm16);
        var a = MixAlone(floats, pitch, 2048);
        var b = MixAlone(pcm, pitch, 2048);
        double energy = 0;
        for (int i = 0; i < a.Length; i++)
        {
            Assert.InRange(b[i] - a[i], -1.5f / 32767f, 1.5f / 32767f);
            energy += a[i] * a[i];
        }
        // Two silent mixes would also match, so the energy check proves that something was played.
        Assert.True(energy > 1, "the mix is heard");
    }
}
