/*
 * Runs the game's Main inside the test process, first to play a scripted night and then to replay
 * what that run left on disk. One test replays the recording, checks that the data folder is
 * untouched and then alters the recording to see the difference reported; the other forces a crash
 * and replays the crash report itself. Run supplies the exit code and console text, and Snapshot
 * the folder's contents. Each test works in its own temporary folder and deletes it at the end.
 */
using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop.Tests;

/// <summary>Replays and crash reports through the game's own command line, headless.</summary>
public class ReplayRunTests
{
    // Agree to the notice, start a new game, skip the story, then work the doors and the tablet.
    private const string Night = """
        3.5 click PublisherCanvas/Splash/policy/Box/B_Agree
        4 click WindowCanvas/FrontWnd/B_NewGame
        6 click 800 60
        11 click WindowCanvas/PlotRoot/PlotOther/B_skip
        12 click WindowCanvas/PlotRoot/PlotOther/B_skip
        17 key W
        18 key E
        18.5 move 1900 500
        21 move 960 540
        23 key Q
        26 key Q
        28 key W
        """;

    /// <summary>
    /// Console.Out belongs to the whole process, so the previous writer is put back even when Main
    /// throws. The tuple is evaluated left to right, so the text is read after Main has returned.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        var was = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            return (Zelvar.Program.Main(args), output.ToString());
        }
        finally
        {
            Console.SetOut(was);
        }
    }

    /// <summary>
    /// Maps each file's path relative to the folder to its bytes, subfolders included.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void ANightReplaysIdenticallyAndLeavesThePlayersFilesAlone()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-replayrun-").FullName;
        try
        {
            var script = Path.Combine(dir, "night.txt");
            File.WriteAllText(script, Night);
            // A saved campaign to start from: the replay must restore it, not the player's files.
            File.WriteAllText(Path.Combine(dir, "ZelvarArchives.json"), "{\"playerName\":\"\",\"UID\":0,\"outpost\":1,\"hasArchive\":true,\"allowCustom\":false,\"showMode\":2,\"vMusic\":-6.0,\"vSound\":0.0}");
            Assert.Equal(0, Run("--headless", "--frames", "2400", "--data-dir", dir, "--script", script, "--seed", "5").Code);
            // Fails unless the run left exactly one recording.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, Replays.Folder)));
            var text = File.ReadAllText(replay);
            Assert.Contains("# seed 5", text);
            Assert.Contains("# file ZelvarArchives.json ", text);
            Assert.Contains(" keydown W", text);
            // Taken after the recording run, so the recording itself is among the files that the
            // replay must leave unchanged.
            var before = Snapshot(dir);

            var (code, output) = Run("--replay", replay, "--verify");
            Assert.Equal(0, code);
            Assert.Contains("replay played 2400 frames", output);
            Assert.Matches(@"replay verified: all \d+ recorded seconds identical", output);
            var after = Snapshot(dir);
            // Comparing the names first catches added and removed files, and makes the lookup by
            // name below succeed.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");

            // A recording tampered with one frame time is caught, and said where.
            var lines = File.ReadAllLines(replay).ToList();
            // Finds a frame time entry stamped 20.0-something. Its time is kept and only the value
            // after " frame " is replaced, so the first difference must be reported at second 20.
            int at = lines.FindIndex(l => l.StartsWith("20.0", StringComparison.Ordinal) && l.Contains(" frame "));
            lines[at] = lines[at].Split(" frame ")[0] + " frame 0.3";
            var tampered = Path.Combine(dir, "tampered.txt");
            File.WriteAllLines(tampered, lines);
            (code, output) = Run("--replay", tampered, "--verify");
            Assert.Equal(Zelvar.Program.ReplayDiffersExitCode, code);
            Assert.Contains("replay differs from the recording first at second 20", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ACrashWritesAReportWhoseReplayCrashesTheSameWay()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-crash-").FullName;
        // Set before the first run and left on through the replay, since both happen in this
        // process; the finally block removes it so that later tests do not inherit it.
        Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", "1");
        try
        {
            var script = Path.Combine(dir, "crash.txt");
            // The leading line break is needed because Night does not end with one: the crash key
            // would otherwise join the "28 key W" line.
            File.WriteAllText(script, Night + "\n30 key F12\n");
            var (code, _) = Run("--headless", "--frames", "3000", "--data-dir", dir, "--script", script, "--seed", "8");
            Assert.Equal(Zelvar.Program.CrashExitCode, code);
            var report = Assert.Single(Directory.GetFiles(Path.Combine(dir, CrashReporter.Folder)));
            var text = File.ReadAllText(report);
            Assert.Contains("deliberate crash for testing", text);
            Assert.Contains($"---- last {CrashReporter.LogLines} log lines ----", text);
            Assert.Contains(ReplayFile.CrashMarker, text);

            // The crash report is passed as the replay file, so it must hold enough of the run to
            // reach the same crash.
            var (replayed, output) = Run("--replay", report);
            Assert.Equal(Zelvar.Program.CrashExitCode, replayed);
            // The crash must come within the same tenth of a second as the key at 30; the exact
            // frame number is left open.
            Assert.Matches(@"the replay crashed at 30\.0\d* s of game time, frame \d+: InvalidOperationException: deliberate crash for testing", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", null);
            Directory.Delete(dir, true);
        }
    }
}
