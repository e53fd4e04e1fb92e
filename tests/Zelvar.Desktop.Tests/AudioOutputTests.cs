using Zelvar.Desktop;
using Zelvar.Engine.Audio;

namespace Zelvar.Desktop.Tests;

[Collection(ProcessWide.Name)]
public class AudioOutputTests
{
    [Fact]
    public void TheRingKeepsOrderAcrossTheWrapAndPadsWithSilence()
    {
        AudioOutput.Ring.Reset();
        var chunk = new float[1000 * 2];
        var read = new float[1500 * 2];
        float next = 1;
        float expect = 1;
        for (int round = 0; round < 40; round++) // 40 000 frames through a ring of 16 384
        {
            for (int i = 0; i < chunk.Length; i++) chunk[i] = next++;
            AudioOutput.Ring.Write(chunk);
            int got = AudioOutput.Ring.Read(read.AsSpan(0, 1000 * 2));
            Assert.Equal(1000, got);
            for (int i = 0; i < got * 2; i++) Assert.Equal(expect++, read[i]);
        }
        Assert.Equal(0, AudioOutput.Ring.Available);
        AudioOutput.Ring.Write(chunk.AsSpan(0, 200));
        Array.Fill(read, 7f);
        Assert.Equal(100, AudioOutput.Ring.Read(read));
        Assert.Equal(chunk[199], read[199]);
        Assert.All(read[200..], v => Assert.Equal(0f, v)); // an empty ring plays silence
    }

    private static bool Have(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.WaitForExit(3000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string DefaultSink()
    {
        using var p = Process.Start(new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true })!;
        var s = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return s;
    }

    /// <summary>Plays a tone through the real output and records the sound server's monitor of the default sink.</summary>
    [SkippableFact]
    public void TheMixIsHeardOnTheSoundServer()
    {
        Skip.IfNot(Have("pactl", "info") && Have("parec", "--version"), "no PulseAudio server to record from");
        var wav = Path.Combine(Path.GetTempPath(), $"zelvar-rec-{Environment.ProcessId}.wav");
        using var rec = Process.Start(new ProcessStartInfo("parec", $"-d {DefaultSink()}.monitor --file-format=wav \"{wav}\"") { RedirectStandardError = true })!;
        try
        {
            Thread.Sleep(300);
            using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
            using var output = AudioOutput.Start(rt);
            Assert.True(output.IsPlaying, "a sound server is running, so the device must open");
            // A sound server can take a moment before it starts pulling samples.
            var wait = Stopwatch.StartNew();
            while (AudioOutput.Ring.Available >= AudioOutput.LeadFrames && wait.Elapsed.TotalSeconds < 8)
            {
                rt.Tick(1f / 60f);
                Thread.Sleep(15);
            }
            Assert.True(AudioOutput.Ring.Available < AudioOutput.LeadFrames, "the device never pulled a sample");
            var tone = new float[48000];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * Frequency * i / 48000f);
            var src = new SceneObject("tone").AddComponent<AudioSource>();
            src.Clip = AudioClip.Create("tone", tone, 1, 48000);
            src.Play();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 1.6)
            {
                rt.Tick(1f / 60f);
                Thread.Sleep(15);
            }
            Assert.False(src.IsPlaying); // the one-second clip ran out on the game clock
            Thread.Sleep(300);
        }
        finally
        {
            using (var stop = Process.Start("kill", $"-INT {rec.Id}")) stop?.WaitForExit();
            if (!rec.WaitForExit(3000)) rec.Kill();
        }
        var clip = WavFile.TryDecode(File.ReadAllBytes(wav), "rec", out var error);
        File.Delete(wav);
        Assert.True(clip != null, error);
        // Other programs may play into the same server: look for this test's own tone, not just any sound.
        Assert.InRange(ToneAmplitude(clip!, Frequency), 0.3f, 0.7f); // the tone's 0.5, give or take resampling
    }

    // An odd frequency of this run's own, unlikely to be anyone else's.
    private static readonly float Frequency = 517f + Environment.ProcessId % 97;

    /// <summary>The strongest amplitude of a sine at <paramref name="hz"/> in any 0.1 s window of the left channel.</summary>
    private static float ToneAmplitude(AudioClip c, float hz)
    {
        int win = c.Frequency / 10;
        var s = c.ReadSamples();
        float best = 0;
        for (int start = 0; start + win <= c.SampleCount; start += win / 2)
        {
            double re = 0, im = 0;
            for (int i = 0; i < win; i++)
            {
                double x = s[(start + i) * c.Channels];
                double ph = 2 * Math.PI * hz * i / c.Frequency;
                re += x * Math.Cos(ph);
                im += x * Math.Sin(ph);
            }
            best = Math.Max(best, (float)(2 * Math.Sqrt(re * re + im * im) / win));
        }
        return best;
    }
}
