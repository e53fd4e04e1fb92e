using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A whole first night without the mouse, through the game's own command line: the notice, the title and
/// the story by script with the confirm key (or the pad's A), the night by the key player; the run's replay
/// holds only key or pad lines and plays back identically.
/// </summary>
public class KeyboardAndPadNightTests
{
    private static (int Code, string Output) Run(params string[] args) => GameProcess.RunInProcess(args);

    private static string Intro(string confirm)
    {
        var lines = new List<string> { $"3.6 key {confirm}", $"4.6 key {confirm}" };
        for (float t = 6f; t < 34f; t += 0.7f) lines.Add(FormattableString.Invariant($"{t:0.0} key {confirm}"));
        return string.Join('\n', lines) + "\n";
    }

    [Theory]
    [InlineData("keys", "Enter", "keydown Z", "keydown PadA")]
    [InlineData("pad", "PadA", "keydown PadLeft", "keydown Z")]
    public void TheFirstNightIsWonWithoutTheMouseAndItsReplayVerifies(string player, string confirm, string pressed, string neverPressed)
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-keysnight-").FullName;
        try
        {
            var script = Path.Combine(dir, "intro.txt");
            File.WriteAllText(script, Intro(confirm));
            var (code, output) = Run("--headless", "--frames", "35000", "--data-dir", dir, "--script", script, "--player", player, "--seed", "3");
            Assert.Equal(0, code);
            Assert.Contains("night 1 starts", output);
            Assert.Contains("night 1 survived to six", output);
            Assert.DoesNotContain("caught by", output);
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, Replays.Folder)));
            var text = File.ReadAllText(replay);
            Assert.Contains(pressed, text);
            Assert.DoesNotContain(neverPressed, text);
            Assert.DoesNotContain(" press ", text); // not one click
            (code, output) = Run("--replay", replay, "--verify");
            Assert.Equal(0, code);
            Assert.Matches(@"replay verified: all \d+ recorded seconds identical", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
