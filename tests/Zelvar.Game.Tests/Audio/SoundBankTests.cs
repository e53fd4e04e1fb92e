/*
 * Measures the generated clips of SoundBank and checks how they are found as assets. Most tests
 * fetch clips by path and compare their length, peak or root mean square with limits, so a change
 * to a sound recipe that makes it silent, clipped or badly looped fails here. The last test starts
 * a Runtime on a temporary content folder and loads through AssetStore, where generated clips and
 * WAV files answer the same call.
 */
namespace Zelvar.Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Root mean square, a measure of loudness over the whole clip: samples 0.5 and -0.5 give
    /// sqrt(0.5 / 2) = 0.5. A clip without samples gives 0 / 0 = NaN, which fails any "greater
    /// than" check.
    /// </summary>
    private static float Rms(AudioClip c)
    {
        double sum = 0;
        foreach (var v in c.ReadSamples()) sum += v * v;
        return (float)Math.Sqrt(sum / c.ReadSamples().Length);
    }

    [Fact]
    public void EveryClipRendersAudibleAndWithinFullScale()
    {
        int n = 0;
        foreach (var path in SoundBank.Paths)
        {
            var c = SoundBank.Get(path)!;
            Assert.True(c.Length > 0.02f, path);
            float peak = c.Peak();
            Assert.InRange(peak, 0.2f, 0.99f);
            Assert.True(Rms(c) > 0.01f, path + " is all but silent");
            foreach (var v in c.ReadSamples()) Assert.True(float.IsFinite(v), path);
            n++;
        }
        // Ties the path list to the bank's own count, so an empty or shortened list can't pass by
        // skipping the loop.
        Assert.Equal(SoundBank.Count, n);
    }

    [Theory]
    // path, shortest, longest (s), lowest peak, highest peak
    [InlineData("Audio/Effect/Click", 0.01f, 0.1f, 0.3f, 0.8f)]
    [InlineData("Audio/Effect/Click2", 0.01f, 0.15f, 0.3f, 0.8f)]
    [InlineData("Audio/Effect/Scream", 1f, 3f, 0.95f, 0.99f)]
    [InlineData("Audio/BGM/Title", 15f, 60f, 0.5f, 0.85f)]
    [InlineData("Audio/BGM/Death_1", 10f, 25f, 0.5f, 0.85f)]
    [InlineData("Audio/BGM/Death_6", 10f, 25f, 0.5f, 0.85f)]
    [InlineData("Audio/Effect/Run_1", 1f, 4f, 0.5f, 0.9f)]
    public void LengthsAndLevelsFitTheirUse(string path, float minLen, float maxLen, float minPeak, float maxPeak)
    {
        var c = SoundBank.Get(path)!;
        Assert.InRange(c.Length, minLen, maxLen);
        Assert.InRange(c.Peak(), minPeak, maxPeak);
    }

    [Fact]
    public void TheScreamIsMuchLouderThanTheMusic()
    {
        // Compares RMS because peaks say little here: the limits above allow 0.95 against 0.85, a
        // ratio of only about 1.1.
        Assert.True(Rms(SoundBank.Get("Audio/Effect/Scream")!) > 1.5f * Rms(SoundBank.Get("Audio/BGM/Title")!));
    }

    [Theory]
    [InlineData("Audio/Effect/Camera")]
    [InlineData("Audio/Effect/OfficeHum")]
    [InlineData("Audio/BGM/Title")]
    [InlineData("Audio/BGM/Tense")]
    public void LoopingClipsJoinWithoutAJump(string path)
    {
        var s = SoundBank.Get(path)!.ReadSamples();
        // The step across the seam is no bigger than the largest step inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // On looping, the last sample is followed by the first, so that step counts like any
        // other: a seam of 0.05 passes if some inner step reaches 0.1.
        Assert.True(seam <= maxStep, $"{path}: seam {seam} vs largest step {maxStep}");
    }

    [Fact]
    public void TheSameSoundIsMadeOnEveryRun()
    {
        // Calls the generator directly, because SoundBank hands out the same clip object again and
        // would hide a difference between two renders.
        var a = SoundEffects.DoorHit();
        var b = SoundEffects.DoorHit();
        Assert.Equal(a, b);
        var profiles = StudentVoices.Profiles(Zelvar.Game.Students.RosterLoader.Roster());
        Assert.Equal(StudentVoices.Render(profiles[2], "Kill_1"), StudentVoices.Render(profiles[2], "Kill_1"));
    }

    [Fact]
    public void TheAssetStoreAnswersGeneratedPathsAndWavFilesAndNothingElse()
    {
        using var temp = new TempFolder("zelvar-content-");
        var dir = new DirectoryInfo(temp.Path);
        Directory.CreateDirectory(Path.Combine(dir.FullName, "Audio", "Effect"));
        var authored = AudioClip.Create("Knock", new float[] { 0f, 0.5f, -0.5f, 0f }, 1, 8000);
        // The using block closes the file before anything tries to load it.
        using (var fs = File.Create(Path.Combine(dir.FullName, "Audio", "Effect", "Knock.wav"))) WavFile.Write16(fs, authored);
        // The students' voices are those of the kinds of this content folder.
        Directory.CreateDirectory(Path.Combine(dir.FullName, "Students"));
        foreach (var f in Directory.GetFiles(Path.Combine(RuntimeOptions.DefaultContentRoot(), "Students"), "*.json"))
            File.Copy(f, Path.Combine(dir.FullName, "Students", Path.GetFileName(f)));
        using var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, ContentRoot = dir.FullName });
        GameAudio.RegisterAssets();
        Assert.Same(SoundBank.Get("Audio/Effect/Click"), AssetStore.Load<AudioClip>("Audio/Effect/Click"));
        Assert.Equal("Title", AssetStore.Load<AudioClip>("Audio/BGM/Title")!.Name);
        Assert.Equal("Xiaoyu_slow", AssetStore.Load<AudioClip>("Audio/Effect/Voice/Xiaoyu/slow")!.Name);
        var knock = AssetStore.Load<AudioClip>("Audio/Effect/Knock")!;
        Assert.Equal(4, knock.SampleCount);
        Assert.Null(AssetStore.Load<AudioClip>("Audio/Effect/Nothing"));
        // A path that climbs out with ".." gives null, just like an unknown name.
        Assert.Null(AssetStore.Load<AudioClip>("Audio/../../etc/passwd"));
    }
}
