/*
 * Runs the game's --export-audio command in this process and checks its result: a WAV file for
 * each clip in the sound bank, sorted into nested folders, or exit code 2 when the directory
 * argument is missing.
 */
using Zelvar.Engine.Audio;

namespace Zelvar.Desktop.Tests;

public class ExportAudioTests
{
    [Fact]
    public void ExportAudioWritesEveryClipAsAReadableWav()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-export-").FullName;
        try
        {
            Assert.Equal(0, GameProcess.RunInProcess("--export-audio", dir).Code);
            var files = Directory.GetFiles(dir, "*.wav", SearchOption.AllDirectories);
            // Two clips exported to the same path would overwrite each other and leave the count
            // short.
            Assert.Equal(Zelvar.Game.Audio.SoundBank.Count, files.Length);
            var click = WavFile.TryDecode(File.ReadAllBytes(Path.Combine(dir, "Audio", "Effect", "Click.wav")), "Click", out var error);
            Assert.True(click != null, error);
            Assert.InRange(click!.Length, 0.01f, 0.1f);
            Assert.True(File.Exists(Path.Combine(dir, "Audio", "BGM", "Death_6.wav")));
            Assert.True(File.Exists(Path.Combine(dir, "Audio", "Effect", "Voice", "Echo", "Kill_1.wav")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ExportAudioNeedsADirectory()
    {
        Assert.Equal(2, GameProcess.RunInProcess("--export-audio").Code);
    }
}
