namespace Zelvar.Desktop.Tests;

/// <summary>The replay window is the game's window: a recorded run played in it ends on the picture the run ended on.</summary>
public class ReplayWindowTests
{
    // Agree to the notice, start a new game, skip the story, look left: the office at night, its HUD and its lamp.
    private const string Night = """
        3.3 click PublisherCanvas/Splash/policy/Box/B_Agree
        6.6 click WindowCanvas/FrontWnd/B_NewGame
        7.8 click WindowCanvas/PlotRoot/PlotOther/B_skip
        11.2 click WindowCanvas/PlotRoot/PlotOther/B_skip
        13 key Q
        """;

    [SkippableFact]
    public void A_replay_in_a_window_ends_on_the_same_picture_as_the_run_it_recorded()
    {
        // A small window: the replay must draw the recorded window's picture whatever its size, and a
        // quarter of the pixels draws four times faster on a display without a GPU.
        var window = GameProcess.RequireWindow("640x360x24");
        var dir = Directory.CreateTempSubdirectory("zelvar-replaywindow-").FullName;
        try
        {
            var script = Path.Combine(dir, "night.txt");
            File.WriteAllText(script, Night);
            string game = Path.Combine(dir, "game.png"), replayed = Path.Combine(dir, "replay.png");
            var data = Path.Combine(dir, "data");
            var run = window.Run(["--frames", "900", "--seed", "3", "--script", script, "--data-dir", data, "--render-scale", "100", "--screenshot", game], TimeSpan.FromMinutes(3));
            Assert.True(run.ExitCode == 0, run.Output);
            var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays")));
            var replay = window.Run(["--replay", recording, "--window", "--render-scale", "100", "--screenshot", replayed], TimeSpan.FromMinutes(3));
            Assert.True(replay.ExitCode == 0, replay.Output);
            Assert.Contains("replay played 900 frames", replay.Output);

            var a = PngImage.Load(game);
            var b = PngImage.Load(replayed);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(a.DistinctColours() > 50, "the run's picture is no scene");
            int differing = 0;
            for (int i = 0; i < a.Rgba.Length; i += 4)
                if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) differing++;
            Assert.True(differing == 0, $"{differing} pixels differ between the run's last frame and its replay's");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
