namespace Zelvar.Desktop.Tests;

/// <summary>The office is never a still picture: a real night played in a window, the view held still.</summary>
public class OfficeLifeTests
{
    // A twentieth of a second a frame: the office's grain, static and lamp move with the game's time, not with the frame count.
    private const float FrameTime = 0.05f;

    /// <summary>A new game to night 1 as a player starts it, then the pointer in the middle and nothing more until <paramref name="quitAt"/>.</summary>
    private static string Script(float quitAt) => string.Join('\n',
        "3.5 click PublisherCanvas/Splash/policy/Box/B_Agree",
        "4 click WindowCanvas/FrontWnd/B_NewGame",
        "6 click 800 60",
        "11 click WindowCanvas/PlotRoot/PlotOther/B_skip",
        "12 click WindowCanvas/PlotRoot/PlotOther/B_skip",
        "14 move 960 540",
        quitAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " quit") + "\n";

    /// <summary>
    /// Ten seconds apart, with the view held on the desk and the monitors, the office's picture has
    /// changed in many of its pixels (the grain, the monitors' static, the lamp), in the part of the
    /// view between the office radio and the HUD.
    /// </summary>
    [SkippableFact]
    public void TheOfficeViewChangesOverTenSecondsHeldStill()
    {
        var window = GameProcess.RequireWindow();
        var dir = Directory.CreateTempSubdirectory("zelvar-office-life-");
        try
        {
            var shots = new PngImage[2];
            float[] at = { 22f, 32f };
            Parallel.For(0, 2, i =>
            {
                var script = Path.Combine(dir.FullName, $"night{i}.txt");
                File.WriteAllText(script, Script(at[i]));
                var shot = Path.Combine(dir.FullName, $"office{i}.png");
                // Game time at a fixed step, as fast as the machine draws: the script's quit ends the run (the
                // frame budget is a second past it), and the picture never depends on the machine's load.
                string frames = ((int)(at[i] / FrameTime) + 20).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var (code, output) = window.Run(new[] { "--script", script, "--seed", "7", "--frames", frames, "--frame-time", FrameTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, $"data{i}") }, TimeSpan.FromMinutes(4));
                Assert.True(code == 0 && File.Exists(shot), $"run {i}: exit {code}\n{output}");
                shots[i] = PngImage.Load(shot);
            });
            PngImage a = shots[0], b = shots[1];
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int y0 = (int)(a.Height * 0.25), y1 = (int)(a.Height * 0.7), x0 = (int)(a.Width * 0.05), x1 = (int)(a.Width * 0.95);
            long changed = 0, n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, n++)
                {
                    var p = a[x, y];
                    var q = b[x, y];
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) >= 3) changed++;
                }
            double share = changed / (double)n;
            Assert.True(share > 0.1, $"only {share:P1} of the office view changed over ten seconds");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
