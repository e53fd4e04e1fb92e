using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// Night 1 played in the window at fixed frame times with a frame profile: the file has a line per
/// frame with the work that ran in it; no frame of the night (its first, the tablet's first camera, a
/// door light's first flash) compiles a shader, since the views were drawn ahead under the title and
/// the story; and the run, drawn ahead or not, replays headless second for second.
/// </summary>
public class FrameProfileTests(FrameProfileTests.Nights nights) : IClassFixture<FrameProfileTests.Nights>
{
    // The bench's night 1 to a little after the tablet's first camera (23 s) and a door light (28 s).
    private static string Script() => string.Join("\n", File.ReadAllLines(Path.Combine(RepoRoot(), "bench", "night1.txt"))
        .Where(l => !l.StartsWith('#') && l.Length > 0 && double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) <= 29));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvar.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    private static readonly float[] Steps = [1 / 30f, 1 / 75f];

    public static TheoryData<float> FrameTimes()
    {
        var data = new TheoryData<float>();
        foreach (var step in Steps) data.Add(step);
        return data;
    }

    /// <summary>The night played once at each frame time, all of them side by side from the class's start; a test waits for its own.</summary>
    public sealed class Nights : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("zelvar-frameprofile-").FullName;
        private readonly Dictionary<float, Task<(int Code, string Output)>> _runs = new();

        public Nights()
        {
            // Without a display the tests skip (or fail in CI) when they ask for their night.
            if (!GameProcess.HasDisplay && XServer.Program() == null) return;
            // A small window: which frames compile shaders does not depend on the window's size, and a
            // quarter of the pixels draws four times faster on a display without a GPU.
            var window = GameProcess.RequireWindow("640x360x24");
            foreach (var frameTime in Steps)
                _runs[frameTime] = Task.Factory.StartNew(() =>
                {
                    var script = Path.Combine(Dir(frameTime), "night1.txt");
                    File.WriteAllText(script, Script());
                    return window.Run(["--script", script, "--frames", Frames(frameTime).ToString(CultureInfo.InvariantCulture),
                        "--frame-time", frameTime.ToString("R", CultureInfo.InvariantCulture), "--data-dir", Data(frameTime), "--frame-profile", Profile(frameTime)], TimeSpan.FromMinutes(6));
                }, TaskCreationOptions.LongRunning);
        }

        public static int Frames(float frameTime) => (int)MathF.Ceiling(30f / frameTime);

        private string Dir(float frameTime)
        {
            var d = Path.Combine(_dir, frameTime.ToString("R", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(d);
            return d;
        }

        public string Data(float frameTime) => Path.Combine(Dir(frameTime), "data");
        public string Profile(float frameTime) => Path.Combine(Dir(frameTime), "frames.tsv");

        public (int Code, string Output) Night(float frameTime)
        {
            GameProcess.RequireWindow();
            return _runs[frameTime].Result;
        }

        public void Dispose()
        {
            try { Task.WaitAll([.. _runs.Values]); }
            catch (AggregateException) { }
            Directory.Delete(_dir, true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(FrameTimes))]
    public void NoFrameOfTheNightCompilesAShaderAndTheRunReplaysHeadless(float frameTime)
    {
        var (code, output) = nights.Night(frameTime);
        var data = nights.Data(frameTime);
        var profile = nights.Profile(frameTime);
        int frames = Nights.Frames(frameTime);
        Assert.True(code == 0, $"exit code {code}\n{output}");

        var lines = File.ReadAllLines(profile);
        var head = lines[0].Split('\t');
        int Col(string name)
        {
            int i = Array.IndexOf(head, name);
            Assert.True(i >= 0, $"no column {name} in {lines[0]}");
            return i;
        }
        int game = Col("game_s"), wall = Col("wall_ms"), cpu = Col("cpu_main_ms"), pieces = Col("ScenePiece_n"), shaders = Col("ShaderCompile_n");
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.Equal(frames, rows.Count);
        Assert.All(rows, r => Assert.Equal(head.Length, r.Length));
        double At(string[] r, int c) => double.Parse(r[c], CultureInfo.InvariantCulture);
        // The scene's pieces after the title: the night on its frame, then one a frame.
        Assert.Equal(1, At(rows[Zelvar.Game.Scene.SceneRest.NightFrame], pieces));
        Assert.Equal(4, rows.Sum(r => At(r, pieces)));
        Assert.All(rows, r => Assert.True(At(r, wall) >= 0 && At(r, cpu) >= 0));
        // The title compiled the shaders; the night (from its first frame on) compiles none.
        var log = File.ReadAllText(Path.Combine(data, "Zelvar.log"));
        var start = Regex.Match(log, @"\[\s*([0-9.]+)\] \[INFO\] night 1 starts");
        Assert.True(start.Success, "the night did not start\n" + output);
        double nightStart = double.Parse(start.Groups[1].Value, CultureInfo.InvariantCulture) - frameTime;
        var night = rows.Where(r => At(r, game) >= nightStart).ToList();
        Assert.True(night.Count > 10 / frameTime, $"{night.Count} frames of the night");
        Assert.True(rows.Sum(r => At(r, shaders)) > 10, "the run compiled next to no shaders: the check below proves nothing");
        var compiling = night.Where(r => At(r, shaders) > 0).Select(r => $"{r[game]} s: {r[shaders]}").ToList();
        Assert.True(compiling.Count == 0, "shaders compiled in the night at " + string.Join(", ", compiling));
        Assert.Contains("views drawn ahead", log);

        var replay = Assert.Single(Directory.GetFiles(Path.Combine(data, Replays.Folder)));
        var (verifyCode, verified) = new WindowRunner(virtualDisplay: false).Run(["--replay", replay, "--verify"], TimeSpan.FromMinutes(3));
        Assert.True(verifyCode == 0, verified);
        Assert.Matches(@"replay verified: all (2[6-9]|3\d) recorded seconds identical", verified);
    }
}
