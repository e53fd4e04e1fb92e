using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A night played in the window, with a real sound device pulling the mix, replays headless second
/// for second. The window runs at a fixed 0.1 s a frame, several times faster than the sound card
/// plays: whatever the game reads of its sounds must follow the game clock, not the samples the
/// device has taken, or the students' choices (which draw dice depending on whether a voice still
/// sounds) part from the headless run's.
/// </summary>
public class WindowedReplayTests
{
    private const float FrameTime = 0.1f;
    private const int Frames = 3300; // 330 s of game time

    /// <summary>
    /// Agree the notice, a new game (night 1) or go on with the saved one (night 3, whose students are
    /// about from the start), skip the story; then, every 23 s, the tablet up, a camera, the tablet down
    /// and the left door shut and opened.
    /// </summary>
    private static string Night(bool continued)
    {
        var s = new StringBuilder($"""
            3.6 click PublisherCanvas/Splash/policy/Box/B_Agree
            4.5 click WindowCanvas/FrontWnd/{(continued ? "B_Continue" : "B_NewGame")}
            11 click 960 540
            18.5 click WindowCanvas/PlotRoot/PlotOther/B_skip
            19 move 960 540

            """);
        for (int t = 25; t < 320; t += 23)
            s.Append(CultureInfo.InvariantCulture, $"{t} key Q\n{t + 2} click 1668 553\n{t + 4} key Q\n{t + 8} key W\n{t + 10} key W\n");
        return s.ToString();
    }

    [SkippableFact]
    public void NightsPlayedInTheWindowWithASoundDeviceVerifyHeadless()
    {
        // A small window: what is checked is the game's clock against the device's, which the size of
        // the picture does not touch (script points are on the canvas), and a quarter of the pixels
        // draws four times faster on a display without a GPU.
        var window = GameProcess.RequireWindow("640x360x24");
        using var sound = SoundServer.Start();
        var dir = Directory.CreateTempSubdirectory("zelvar-windowreplay-").FullName;
        try
        {
            (int Night, int Seed)[] nights = [(1, 3), (3, 1), (3, 2), (3, 4)];
            var env = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address };
            var runs = nights.Select(n => Task.Run(() =>
            {
                int seed = n.Seed;
                var data = Path.Combine(dir, $"night{n.Night}-seed{seed}");
                Directory.CreateDirectory(data);
                var script = Path.Combine(data, "..", $"night{n.Night}-seed{seed}.txt");
                File.WriteAllText(script, Night(n.Night > 1));
                if (n.Night > 1)
                    File.WriteAllText(Path.Combine(data, "ZelvarArchives.json"), $"{{\"playerName\":\"\",\"UID\":0,\"outpost\":{n.Night},\"hasArchive\":true,\"allowCustom\":false,\"showMode\":2,\"vMusic\":-6.0,\"vSound\":0.0}}");
                var (code, output) = window.Run(
                    ["--script", script, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                     "--frame-time", FrameTime.ToString(CultureInfo.InvariantCulture), "--data-dir", data],
                    TimeSpan.FromMinutes(6), env);
                return (seed, data, code, output);
            })).ToArray();
            Task.WaitAll(runs);

            var verifying = new List<Task<(int Seed, int Code, string Output)>>();
            foreach (var (seed, data, code, output) in runs.Select(r => r.Result))
            {
                Assert.True(code == 0, $"seed {seed}: the window run exited {code}\n{output}");
                // The device really played: it opened, and it was closed at the end.
                Assert.DoesNotContain("no sound device could be opened", output);
                Assert.Contains("sound output closed", output);
                var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, Replays.Folder)));
                var text = File.ReadAllText(replay);
                Assert.Contains(" keydown Q", text);
                Assert.Contains($"check {Frames * FrameTime - 10:0} ", text);
                verifying.Add(Task.Run(() =>
                {
                    var (c, o) = new WindowRunner(virtualDisplay: false).Run(["--replay", replay, "--verify"], TimeSpan.FromMinutes(3));
                    return (seed, c, o);
                }));
            }
            Task.WaitAll([.. verifying]);
            var verdicts = verifying.Select(v => v.Result).Select(v => (v.Seed, v.Code, Verdict: v.Output.Split('\n').FirstOrDefault(l =>
                l.StartsWith("replay ", StringComparison.Ordinal) && !l.StartsWith("replay played", StringComparison.Ordinal))?.Trim())).ToList();
            var said = string.Join("\n", verdicts.Select(v => $"seed {v.Seed}: exit {v.Code}, {v.Verdict}"));
            foreach (var (_, code, verdict) in verdicts)
            {
                Assert.True(code == 0, said);
                var seconds = Regex.Match(verdict ?? "", @"^replay verified: all (\d+) recorded seconds identical");
                Assert.True(seconds.Success, said);
                Assert.True(int.Parse(seconds.Groups[1].Value, CultureInfo.InvariantCulture) >= 300, said);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
