/*
 * Covers what a Logger keeps in memory and on disk, the clean-up of leftover temporary files, and
 * how Preferences reads a file with bad values. Where a Runtime is involved, it gets a TempFolder
 * as its data folder, and the files it should find are put there before it is constructed.
 */
using System.Diagnostics;

namespace Zelvar.Engine.Tests.Diagnostics;

public class LogAndDataFolderTests
{
    [Fact]
    public void TheInMemoryLogKeepsOnlyTheLatestEntries()
    {
        using var logger = new Logger { WriteToConsole = false, CaptureLimit = 100 };
        // 250 writes against a limit of 100 leave messages 150 to 249, oldest first.
        for (int i = 0; i < 250; i++) logger.Write(LogLevel.Info, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var entries = logger.Entries;
        Assert.Equal(100, entries.Count);
        Assert.Equal("150", entries[0].Message);
        Assert.Equal("249", entries[^1].Message);
        Assert.False(logger.Contains(LogLevel.Info, "149"));
    }

    [Fact]
    public void AFullDiskStopsTheLogFileNotTheGame()
    {
        if (!File.Exists("/dev/full")) return; // a Unix device that is always full
        using var logger = new Logger { WriteToConsole = false };
        // The device opens normally and fails only when written to, so the error arises in the
        // middle of logging; the entries in memory must not suffer.
        logger.OpenFile("/dev/full");
        for (int i = 0; i < 3; i++) logger.Write(LogLevel.Info, "line " + i);
        Assert.Equal(3, logger.Entries.Count);
    }

    [Fact]
    public void ARuntimeWithoutCaptureKeepsNoEntriesButStillWritesItsFile()
    {
        using var temp = new TempFolder("zelvar-log-");
        var dir = new DirectoryInfo(temp.Path);
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.FullName, LogToConsole = false, CaptureLog = false, Identity = new AppIdentity("Zelvar", "Zelvar", "Zelvar.log") }))
        {
            for (int i = 0; i < 1000; i++) rt.Logger.Write(LogLevel.Info, "line " + i);
            Assert.Empty(rt.Logger.Entries);
        }
        // Read after the runtime is disposed, when its log has been written out.
        Assert.Contains("line 999", File.ReadAllText(Path.Combine(dir.FullName, "Zelvar.log")));
    }

    [Fact]
    public void TemporaryFilesOfEndedRunsAreRemovedAtStart()
    {
        using var temp = new TempFolder("zelvar-tmp-");
        var dir = new DirectoryInfo(temp.Path);
        // A process that has ended, and a number no process can have.
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("cmd.exe", "/c exit") : new ProcessStartInfo("true");
        start.UseShellExecute = false;
        using var ended = Process.Start(start)!;
        ended.WaitForExit();
        int endedPid = ended.Id, impossible = int.MaxValue, live = Environment.ProcessId;
        // A stale name is a dot, the file's name, a process id and .tmp, where no process with
        // that id is running.
        string[] stale =
        {
            $".ZelvarArchives.json.{endedPid}.tmp",
            $".ZelvarArchives.json.{impossible}.tmp",
            $".prefs.json.{impossible}.tmp",
        };
        // Each of these misses at least one part of that pattern: the id is alive, absent, not a
        // number or negative, or the leading dot is missing.
        string[] kept =
        {
            $".ZelvarArchives.json.{live}.tmp",   // this very process (a save may be under way)
            "ZelvarArchives.json",
            "notes.tmp",
            ".ZelvarArchives.json.tmp",
            ".ZelvarArchives.json.12ab.tmp",
            ".ZelvarArchives.json.-5.tmp",
        };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(Path.Combine(dir.FullName, f), new string('x', 4096));
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.FullName, LogToConsole = false }))
        {
            foreach (var f in stale) Assert.False(File.Exists(Path.Combine(dir.FullName, f)), f + " was left behind");
            foreach (var f in kept) Assert.True(File.Exists(Path.Combine(dir.FullName, f)), f + " was removed");
            Assert.True(rt.Logger.Contains(LogLevel.Info, "removed 3 leftover temporary file(s) of ended runs"));
        }

        // A file of a process that is still running stays.
        var other = FileUtil.TemporaryPath(Path.Combine(dir.FullName, "ZelvarArchives.json"), 4242);
        File.WriteAllText(other, "{}");
        // The predicate decides which ids are alive, so 4242 counts as running whatever runs on
        // the machine.
        Assert.Empty(FileUtil.RemoveStaleTemporaryFiles(dir.FullName, pid => pid == 4242));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void APreferenceOfTheWrongKindIsLoggedAndTheOthersAreKept()
    {
        using var temp = new TempFolder("zelvar-prefs-");
        var dir = new DirectoryInfo(temp.Path);
        var file = Path.Combine(dir.FullName, Preferences.FileName);
        // Only 3 and 7 are whole numbers that fit an int; 1e300 is a number but far too large.
        // Last comes after the bad fields, which shows that reading goes on past them.
        File.WriteAllText(file, "{\"Level\": 3, \"Cash\": \"500\", \"a\": null, \"b\": 1.5, \"c\": true, \"d\": [], \"e\": 1e300, \"Last\": 7}");
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.FullName, LogToConsole = false, LogToFile = false });
        Assert.Equal(3, rt.Prefs.GetInt("Level"));
        Assert.Equal(7, rt.Prefs.GetInt("Last"));
        foreach (var key in new[] { "Cash", "a", "b", "c", "d", "e" })
        {
            // A refused field acts as a missing one, so the default comes back.
            Assert.Equal(-1, rt.Prefs.GetInt(key, -1));
            Assert.True(rt.Logger.Contains(LogLevel.Error, $"Preferences file {file}: field {key} is not a whole number"), key);
        }
    }
}
