/*
 * Tests the limiter, the ducking of one sound by another, the play log and the pickup of a watched
 * room. The limiter is driven alone, over a generated sine that it rewrites in place block by
 * block, and its output is compared with its ceiling or its input. The other classes go through
 * AudioSystem.Current inside a TestWorld. Ducking is read from mixed samples, while sides and
 * pickup gains are read from the log entry made when a source starts, which needs no mix.
 */
using Zelvar.Engine.Audio;

namespace Zelvar.Engine.Tests.Audio;

public class MasterLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Interleaved stereo: a sine of <paramref name="amp"/>, with a burst of <paramref name="burstAmp"/> from 0.2 s to 0.3 s.</summary>
    private static float[] Signal(float seconds, float amp, float burstAmp, float hz = 220f)
    {
        var b = new float[(int)(seconds * Rate) * 2];
        for (int f = 0; f < b.Length / 2; f++)
        {
            float t = f / (float)Rate;
            float a = t >= 0.2f && t < 0.3f ? burstAmp : amp;
            float x = a * MathF.Sin(2 * MathF.PI * hz * t);
            b[f * 2] = x;
            // The right channel is the left inverted at 0.8, so swapped channels would show in a
            // comparison and the left holds the peak of each frame.
            b[f * 2 + 1] = -0.8f * x;
        }
        return b;
    }

    /// <summary>
    /// chunk counts frames while i counts floats, hence chunk * 2; the last block may be shorter.
    /// The limiter works in place and keeps its state from one block to the next.
    /// </summary>
    private static void Run(MasterLimiter lim, float[] buf, int chunk)
    {
        for (int i = 0; i < buf.Length; i += chunk * 2)
            lim.Process(buf.AsSpan(i, Math.Min(chunk * 2, buf.Length - i)), Rate);
    }

    [Theory]
    // burst level, buffer size in frames: no sample of the output above the ceiling, whatever the chunking
    [InlineData(1.5f, 512)]
    [InlineData(4f, 480)]
    [InlineData(20f, 1)]
    [InlineData(0.95f, 1024)]
    public void NoSampleLeavesAboveTheCeiling(float burst, int chunk)
    {
        // -1 dB is a ceiling of 10^(-1/20) = 0.891, so even the 0.95 burst has to be turned down a
        // little.
        var lim = new MasterLimiter(-1f);
        var buf = Signal(0.6f, 0.3f, burst);
        Run(lim, buf, chunk);
        float peak = buf.Max(MathF.Abs);
        Assert.True(peak <= lim.Ceiling + 1e-5f, $"peak {peak} above ceiling {lim.Ceiling}");
        Assert.True(peak > lim.Ceiling * 0.9f, "the burst was limited to the ceiling, not far below it");
        Assert.True(lim.LeastGain < 1f);
    }

    [Fact]
    public void ASignalBelowTheCeilingPassesUntouchedOnlyDelayed()
    {
        var lim = new MasterLimiter(-1f);
        var input = Signal(0.5f, 0.5f, 0.5f);
        var buf = (float[])input.Clone();
        Run(lim, buf, 512);
        int d = lim.LatencyFrames;
        Assert.InRange(d, 1, 200);
        for (int f = d; f < input.Length / 2; f++)
        {
            // Compared without a tolerance: below the ceiling the gain is exactly 1. Frame f of
            // the output is frame f - d of the input, and the first d frames are skipped as they
            // come before the signal.
            Assert.Equal(input[(f - d) * 2], buf[f * 2]);
            Assert.Equal(input[(f - d) * 2 + 1], buf[f * 2 + 1]);
        }
        Assert.Equal(1f, lim.LeastGain);
    }

    [Fact]
    public void GainComesBackSlowlyAfterAPeakAndFully()
    {
        var lim = new MasterLimiter(-1f, releaseSeconds: 0.25f);
        var buf = Signal(1.6f, 0.3f, 3f);
        Run(lim, buf, 512);
        // Ratio of the output's envelope to the quiet input's, just after the burst and a second later.
        float Env(float from, float to)
        {
            float m = 0;
            for (int f = (int)(from * Rate); f < (int)(to * Rate); f++) m = MathF.Max(m, MathF.Abs(buf[f * 2]));
            return m / 0.3f;
        }
        // The burst of 3 needs a gain of about 0.891 / 3 = 0.297. The first window opens 10 ms
        // after the burst, past the limiter's delay, and its 20 ms hold over four periods of 220
        // Hz, so the peak found is a true one.
        float soon = Env(0.31f, 0.33f), later = Env(1.5f, 1.6f);
        Assert.True(soon < 0.5f, $"gain back too fast: {soon}");   // no pumping: it does not spring back at once
        Assert.True(later > 0.98f, $"gain never came back: {later}");
    }

    [Fact]
    public void NonFiniteInputIsSilencedNotSpread()
    {
        var lim = new MasterLimiter();
        var buf = Signal(0.2f, 0.3f, 0.3f);
        buf[1000] = float.NaN;
        buf[1001] = float.PositiveInfinity;
        Run(lim, buf, 256);
        Assert.All(buf, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= lim.Ceiling + 1e-5f));
    }
}

public class MixRoleAndPlayLogTests
{
    private static AudioClip Constant(float seconds, float level, string name, AudioRole role = AudioRole.Normal)
    {
        var data = new float[(int)(seconds * 48000)];
        Array.Fill(data, level);
        var c = AudioClip.Create(name, data, 1, 48000);
        c.Role = role;
        return c;
    }

    private static AudioSource Source(AudioClip clip, string name, Vector3 pos = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void AWarningDucksTheBedAndTheBedComesBackAfter()
    {
        using var w = new TestWorld(frameTime: 0.01f); // a frame for each 10 ms mixed, as a device keeping pace
        var bed = Source(Constant(10f, 0.2f, "static", AudioRole.Ducked), "bed");
        bed.Loop = true;
        bed.Play();
        var buf = new float[480 * 2];
        AudioSystem.Current.Mix(buf);
        // The last left sample of the block is read, so that a gain still gliding has had time to
        // settle.
        Assert.Equal(0.2f, buf[^2], 3);
        var warn = Source(Constant(0.5f, 0.1f, "step", AudioRole.Warning), "warn");
        warn.Play();
        // No step is taken here, so the 0.5 s warning cannot end on the game clock while the bed
        // glides down.
        for (int i = 0; i < 20; i++) AudioSystem.Current.Mix(buf); // 200 ms
        Assert.Equal(0.2f * AudioSystem.DuckGain + 0.1f, buf[^2], 2);
        for (int i = 0; i < 300; i++) // the warning ends, 3 s later
        {
            AudioSystem.Current.Mix(buf);
            w.Step();
        }
        Assert.False(warn.IsPlaying);
        Assert.Equal(0.2f, buf[^2], 3);
    }

    /// <summary>
    /// The second clip has the default role, so the bed keeps its level: 0.2 + 0.1 = 0.3.
    /// </summary>
    [Fact]
    public void APlainSoundDucksNothing()
    {
        using var w = new TestWorld();
        var bed = Source(Constant(10f, 0.2f, "static", AudioRole.Ducked), "bed");
        bed.Play();
        Source(Constant(1f, 0.1f, "click"), "plain").Play();
        var buf = new float[480 * 2];
        for (int i = 0; i < 10; i++) AudioSystem.Current.Mix(buf);
        Assert.Equal(0.3f, buf[^2], 3);
    }

    [Fact]
    public void ThePlayLogRecordsEachStartWithTheSideTheListenerHearsItOn()
    {
        using var w = new TestWorld();
        var log = new AudioPlayLog();
        AudioSystem.Current.PlayLog = log;
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, 180, 0); // +x on the left
        ears.AddComponent<AudioListener>();
        var clip = Constant(1f, 0.5f, "blow", AudioRole.Warning);
        var left = Source(clip, "DoorLeft", new Vector3(4, 0, 0));
        left.SpatialBlend = 1f;
        left.MinDistance = 10f;
        var right = Source(clip, "DoorRight", new Vector3(-4, 0, 0));
        right.SpatialBlend = 0.8f;
        right.MinDistance = 10f;
        var flat = Source(clip, "Flat", new Vector3(4, 0, 0));
        // Both Play and PlayOneShot make an entry, in call order, which is why the entries can be
        // picked by index below.
        left.Play();
        right.PlayOneShot(clip, 0.5f);
        flat.Play();
        Assert.Equal(3, log.Count);
        var (l, r, f) = (log.Plays[0], log.Plays[1], log.Plays[2]);
        Assert.Equal(("blow", "DoorLeft", AudioRole.Warning), (l.Clip, l.Source, l.Role));
        Assert.True(l.HasSide && l.OnLeft && l.Audible);
        Assert.True(r.HasSide && !r.OnLeft);
        Assert.True(r.Right > r.Left && r.Left > 0f, "a partly positional sound keeps some of the far channel");
        // A blend of 0.8 goes that far from the centre, 0.5, to full right, 1: 0.5 + 0.8 × 0.5 =
        // 0.9 of the quarter circle. The gain is 1.4142 × 0.9877 × 0.5 = 0.698; the clip's own
        // level is not part of it.
        Assert.Equal(MathF.Sqrt(2f) * MathF.Sin(0.9f * MathF.PI / 2f) * 0.5f, r.Right, 3); // the one-shot's scale is in its gains
        Assert.False(f.HasSide);
        Assert.Equal(f.Left, f.Right);
        AudioSystem.Current.PlayLog = null;
        left.Play();
        Assert.Equal(3, log.Count);
    }
}

public class PickupTests
{
    [Theory]
    // source x, z, expected left, expected right: a room 50 m off watched from x 40..60, z -10..10
    [InlineData(50f, 0f, 0.6f, 0.6f)]      // in the room: heard centred at the pickup's gain
    [InlineData(70f, 0f, 0f, 0f)]          // beside it: out of the listener's reach and not watched
    [InlineData(0f, 0f, 1f, 1f)]           // at the listener, not in the room: heard whole as before
    public void AWatchedRoomIsHeardCentredAndNothingElseChanges(float x, float z, float expectLeft, float expectRight)
    {
        using var w = new TestWorld();
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, 180, 0);
        ears.AddComponent<AudioListener>();
        var o = new SceneObject("emitter");
        o.Transform.Position = new Vector3(x, 0, z);
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MinDistance = 1f;
        s.MaxDistance = 20f;
        var log = new AudioPlayLog();
        AudioSystem.Current.PlayLog = log;
        // The arguments are the room's x range, its z range and the gain. The source at x = 50
        // lies within it but beyond the linear MaxDistance of 20, so only the pickup makes it
        // heard.
        AudioSystem.Current.SetPickup(40f, 60f, -10f, 10f, 0.6f);
        var data = new float[4800];
        Array.Fill(data, 0.5f);
        var clip = AudioClip.Create("c", data, 1, 48000);
        s.PlayOneShot(clip);
        var p = log.Plays[^1];
        Assert.Equal(expectLeft, p.Left, 3);
        Assert.Equal(expectRight, p.Right, 3);
        AudioSystem.Current.ClearPickup();
        s.PlayOneShot(clip);
        // With the pickup gone, the sources at 50 and 70 are both out of reach. The one at the
        // listener is left out because it is heard with or without a pickup.
        if (x > 1f) Assert.Equal(0f, log.Plays[^1].Left + log.Plays[^1].Right, 3);
    }
}
