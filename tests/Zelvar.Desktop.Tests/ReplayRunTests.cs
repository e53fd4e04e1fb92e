/*
 * Runs the game from a temporary data folder and judges it by exit code, output and the files it
 * leaves. Most of the tests make a first run that writes a recording or a crash report, then feed
 * that file, untouched or altered, back through --replay. The crash tests switch the deliberate
 * crash on with an environment variable, which is state of the whole process. They clear it in
 * their finally blocks, and the xUnit collection keeps the class from running in parallel with
 * others in that collection.
 */
using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop.Tests;

/// <summary>Replays and crash reports through the game's own command line, headless.</summary>
[Collection(ProcessWide.Name)]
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
    /// Gives the exit code and the output only; the test of damaged files calls the variant that
    /// returns the error text as well.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args) => GameProcess.RunInProcess(args);

    /// <summary>
    /// Keys are paths relative to the folder, subfolders included, and the bytes are held in
    /// memory, so a later write to a file cannot alter an earlier snapshot.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>
    /// One recording goes through three stages: it is made, replayed untouched, and replayed from a
    /// copy with one frame time altered.
    /// </summary>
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
            // The seed and the frame count come back in the assertions below, so change them
            // together. The run must also last past 20 s of game time, where the tampering
            // happens.
            Assert.Equal(0, Run("--headless", "--frames", "2400", "--data-dir", dir, "--script", script, "--seed", "5").Code);
            // Assert.Single both demands exactly one recording and returns its path.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, Replays.Folder)));
            var text = File.ReadAllText(replay);
            Assert.Contains("# seed 5", text);
            Assert.Contains("# file ZelvarArchives.json ", text);
            Assert.Contains(" keydown W", text);
            // Taken after the recording run, so it includes the recording itself: a replay that
            // recorded itself into this folder would show up as an extra file.
            var before = Snapshot(dir);

            var (code, output) = Run("--replay", replay, "--verify");
            Assert.Equal(0, code);
            Assert.Contains("replay played 2400 frames", output);
            Assert.Matches(@"replay verified: all \d+ recorded seconds identical", output);
            var after = Snapshot(dir);
            // Comparing the sorted names first catches added and deleted files, and makes sure the
            // lookup by name below finds its entry.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");

            // A recording tampered with one frame time is caught, and said where.
            var lines = File.ReadAllLines(replay).ToList();
            // Other events can share a frame's time, hence the test for " frame ". A line such as
            // "20.0000 frame 0.016666668" becomes "20.0000 frame 0.3". Earlier lines stay as they
            // were, so second 20 is the first that can differ. Without a match the index is -1 and
            // the next line throws.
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

    /// <summary>
    /// The crash report is itself the replay: the second run gets the report file as it was written
    /// and must end with the same exit code and exception.
    /// </summary>
    [Fact]
    public void ACrashWritesAReportWhoseReplayCrashesTheSameWay()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-crash-").FullName;
        // Must stay set through the replay too, because the replayed F12 has to crash again.
        Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", "1");
        try
        {
            var script = Path.Combine(dir, "crash.txt");
            // The raw string ends without a line break, so the leading \n keeps "28 key W" and "30
            // key F12" on lines of their own.
            File.WriteAllText(script, Night + "\n30 key F12\n");
            var (code, _) = Run("--headless", "--frames", "3000", "--data-dir", dir, "--script", script, "--seed", "8");
            Assert.Equal(Zelvar.Program.CrashExitCode, code);
            var report = Assert.Single(Directory.GetFiles(Path.Combine(dir, CrashReporter.Folder)));
            var text = File.ReadAllText(report);
            Assert.Contains("deliberate crash for testing", text);
            Assert.Contains($"---- last {CrashReporter.LogLines} log lines ----", text);
            Assert.Contains(ReplayFile.CrashMarker, text);

            var (replayed, output) = Run("--replay", report);
            Assert.Equal(Zelvar.Program.CrashExitCode, replayed);
            // The pattern accepts 30.0 or 30.0167 but not 30.1: the crash must fall within the
            // first tenth of a second after the scripted key press. The frame number is left open.
            Assert.Matches(@"the replay crashed at 30\.0\d* s of game time, frame \d+: InvalidOperationException: deliberate crash for testing", output);
        }
        finally
        {
            // Setting null removes the variable, so later tests in this process do not inherit it.
            Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", null);
            Directory.Delete(dir, true);
        }
    }

    // What the data folder holds besides the files a run starts from: the publisher's settings with
    // a password and the host's answers, and a file of the player's own.
    private const string Secret = "hunter2-secret";

    [Fact]
    public void ReplaysAndCrashReportsCarryOnlyTheFilesARunStartsFrom()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-starting-").FullName;
        Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", "1");
        try
        {
            // Six files are laid out: four that a run starts from, then bridge.json and
            // notes.json, which hold the secret and must not be carried.
            File.WriteAllText(Path.Combine(dir, "ZelvarArchives.json"), "{\"outpost\":2,\"hasArchive\":true}");
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ReplaysKept\":20}");
            File.WriteAllText(Path.Combine(dir, "ZelvarSettings.json"), "{\"reducedFlashing\":true,\"captions\":false,\"renderScale\":0}");
            File.WriteAllText(Path.Combine(dir, "ZelvarProgress.json"), new Zelvar.Game.Persistence.BondProgress().ToJson());
            File.WriteAllText(Path.Combine(dir, "bridge.json"), $"{{\"ipServiceAddress\":\"\",\"emailDomain\":\"@{Secret}.example\",\"hostAnswers\":{{\"login\":\"{Secret}\"}}}}");
            File.WriteAllText(Path.Combine(dir, "notes.json"), $"{{\"mine\":\"{Secret}\"}}");
            var script = Path.Combine(dir, "crash.txt");
            File.WriteAllText(script, "1 key F12\n");
            Assert.Equal(Zelvar.Program.CrashExitCode, Run("--headless", "--frames", "600", "--data-dir", dir, "--script", script).Code);

            var replay = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir, Replays.Folder))));
            var report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir, CrashReporter.Folder))));
            foreach (var text in new[] { replay, report })
            {
                // Splitting "# file prefs.json ..." at spaces puts the name at index 2. Ordinal
                // order sorts capitals before small letters, so prefs.json comes last. Comparing
                // whole sequences fails on a missing, an extra or a repeated file.
                var carried = text.Split('\n').Where(l => l.StartsWith("# " + ReplayFile.FileTag, StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).Order(StringComparer.Ordinal);
                Assert.Equal(new[] { "ZelvarArchives.json", "ZelvarProgress.json", "ZelvarSettings.json", "prefs.json" }, carried);
                Assert.DoesNotContain(Secret, text);
                // File contents travel as Base64, where a search for the plain secret would find
                // nothing, so the start of each file's encoded form is looked for too. Sixteen
                // characters stand for the first 12 bytes.
                foreach (var other in new[] { "bridge.json", "notes.json" })
                    Assert.DoesNotContain(Convert.ToBase64String(File.ReadAllBytes(Path.Combine(dir, other)))[..16], text);
            }

            // A replay from elsewhere that carries another file does not plant it where it plays.
            var planted = Path.Combine(dir, "planted.txt");
            // Puts "# file bridge.json e30=" on a line of its own before the seed line; e30= is {}
            // in Base64.
            File.WriteAllText(planted, replay.Replace("# seed ", "# file bridge.json " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{}")) + "\n# seed "));
            // The exit code is dropped because this replay still holds the F12 press; only the
            // messages about the files matter here.
            var (_, output) = Run("--replay", planted);
            Assert.Contains("the replay's file bridge.json is not one a run starts from: not restored", output);
            // The count stays at four, so the planted file was not counted as restored. The log
            // and the output are joined so that the message may appear in either.
            Assert.Contains("4 data files restored", File.ReadAllText(Path.Combine(dir, "Zelvar.log")) + output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", null);
            Directory.Delete(dir, true);
        }
    }

    // A file that holds nothing to compare, or a damaged one, is no verified replay and no divergence.
    [Theory]
    [InlineData("empty", "nothing to verify")]
    [InlineData("header only", "nothing to verify")]
    [InlineData("cut checksum", "the file is damaged here")]
    [InlineData("cut last line", "the file is damaged at its end: its last line, line 3")]
    public void VerifyingAFileWithNothingToCompareOrADamagedOneFails(string content, string said)
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-verifybad-").FullName;
        try
        {
            var path = Path.Combine(dir, "replay.txt");
            File.WriteAllText(path, content switch
            {
                "empty" => "",
                "header only" => "# Zelvar 0.1.0 replay, seed 4\n# seed 4\n",
                "cut last line" => "# seed 4\n0.0000 frame 0.016666668\n0.0167 fra",
                _ => "# seed 4\n0.0000 frame 0.016666668\n0.0167 frame 0.016666668\n1.0000 check 1 00ab3\n",
            });
            var run = GameProcess.RunInProcessWithErrors("--replay", path, "--verify");
            // Both streams are joined, so the checks hold whichever of them carries the message.
            var all = run.Output + run.Errors;
            Assert.True(run.Code == Zelvar.Program.NothingToVerifyExitCode, $"exit code {run.Code}\n{all}");
            Assert.Contains(said, all);
            Assert.DoesNotContain("replay verified", all);
            Assert.DoesNotContain("differs", all);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void OnlyTheNewestCrashReportsAreKept()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-crashprune-").FullName;
        Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", "1");
        try
        {
            var crashes = Directory.CreateDirectory(Path.Combine(dir, CrashReporter.Folder)).FullName;
            // The numbered names run from 000000 to 000024, so sorting by name is sorting by age.
            for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(crashes, $"20260101-0000{i:00}-000.txt"), "an old report");
            var script = Path.Combine(dir, "crash.txt");
            File.WriteAllText(script, "1 key F12\n");
            Assert.Equal(Zelvar.Program.CrashExitCode, Run("--headless", "--frames", "600", "--data-dir", dir, "--script", script).Code);
            var kept = Directory.GetFiles(crashes).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // 25 old reports and the new one make 26. With 000006 the oldest left, 19 old ones and
            // the new one remain, so this test also pins the limit at 20; another limit needs
            // other numbers here.
            Assert.Equal(CrashReporter.Kept, kept.Count);
            Assert.Contains("deliberate crash for testing", File.ReadAllText(Path.Combine(crashes, kept[^1]!))); // the new one
            Assert.Equal("20260101-000006-000.txt", kept[0]); // the oldest six are gone
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZELVAR_DEBUG_CRASH", null);
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void AReplayOfAHugeWindowPlaysInAWindowTheScreenHolds()
    {
        // Asked for before the folder is made, so a skipped test leaves nothing behind.
        var window = GameProcess.RequireWindow();
        var dir = Directory.CreateTempSubdirectory("zelvar-hugewindow-").FullName;
        try
        {
            Assert.Equal(0, Run("--headless", "--frames", "120", "--data-dir", dir).Code);
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, Replays.Folder)));
            var huge = Path.Combine(dir, "huge.txt");
            // Only the recorded screen size is changed; the 120 recorded frames stay, and the
            // window run must play them all.
            File.WriteAllText(huge, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(replay), @" screen \d+ \d+", " screen 65535 65535"));
            var (code, output) = window.Run(new[] { "--replay", huge, "--window" }, TimeSpan.FromMinutes(3));
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.Contains("replay played 120 frames", output);
            // The replay's own data folder is gone again.
            var folder = System.Text.RegularExpressions.Regex.Match(output, @"data files restored into (\S+)").Groups[1].Value;
            // A failed match gives an empty group, and Directory.Exists is false for an empty
            // path, so without this check the next one would pass with no folder found in the
            // output.
            Assert.NotEqual("", folder);
            Assert.False(Directory.Exists(folder), $"{folder} is left behind");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
