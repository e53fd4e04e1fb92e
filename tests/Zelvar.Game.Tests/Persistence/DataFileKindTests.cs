using System.Diagnostics;
using Zelvar.Game.Persistence;

namespace Zelvar.Game.Tests.Persistence;

/// <summary>
/// The data files read at start (the save, the preferences, the settings, the bond progress, the
/// publisher's settings) when
/// something other than the file the game wrote sits under their name: a folder, a pipe (which used
/// to hang the start), a link to a device that never ends (read until memory ran out), a file far
/// larger than any real one. Each is refused with a line naming the file and why, and the game
/// starts from the defaults.
/// </summary>
public class DataFileKindTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { ArchivesData_SO.FileName, Preferences.FileName, GameSettings.FileName, BondProgress.FileName, BridgeSettings.OverrideFile })
            foreach (var kind in new[] { "directory", "pipe", "device", "huge" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatIsNoPlainSmallFileIsRefusedWithAReasonAndTheDefaultsAreUsed(string file, string kind)
    {
        if (kind is "pipe" or "device" && !OperatingSystem.IsLinux()) return; // mkfifo and /dev/zero
        var dir = Directory.CreateTempSubdirectory("zelvar-kind-").FullName;
        var path = Path.Combine(dir, file);
        try
        {
            switch (kind)
            {
                case "directory": Directory.CreateDirectory(path); break;
                case "pipe":
                    using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
                    // Should the reader open the pipe after all, a writer comes after 3 s and leaves it
                    // empty, so a failing test fails instead of hanging.
                    new Thread(() =>
                    {
                        Thread.Sleep(3000);
                        try { using var w = new FileStream(path, FileMode.Open, FileAccess.ReadWrite); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    }) { IsBackground = true }.Start();
                    break;
                case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "huge":
                    using (var f = new FileStream(path, FileMode.Create)) f.SetLength(FileUtil.DataFileLimit + 1);
                    break;
            }
            var clock = Stopwatch.StartNew();
            using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false, Seed = 1 });
            var archive = (ArchivesData_SO)ArchivesDataBase_SO.Load();
            var language = GameSettings.SavedLanguage();
            var settings = GameSettings.Load();
            var progress = BondProgress.Load();
            var bridge = BridgeSettings.Load();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"the start took {clock.Elapsed.TotalSeconds:0.0} s");

            // The defaults.
            Assert.Equal((1, false), (archive.outpost, archive.hasArchive));
            Assert.Equal((false, false), (settings.ReducedFlashing, settings.Captions));
            Assert.False(progress.AnyUnlocked);
            Assert.Equal("", language);
            Assert.Equal("@zelvar.games", bridge.EmailDomain);

            string reason = kind switch
            {
                "directory" => "is a directory",
                "pipe" or "device" => "is not a regular file",
                _ => "is larger than 1 MB",
            };
            var said = runtime.Logger.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal)).ToList();
            Assert.True(said.Count > 0, $"no error saying that {file} {reason}:\n" + string.Join("\n", runtime.Logger.Entries.Select(e => e.Message)));
            // The line names the file (the save's folder case is said by the save that cannot replace it).
            if (!(file == ArchivesData_SO.FileName && kind == "directory")) Assert.Contains(said, e => e.Message.Contains(path, StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(path)) Directory.Delete(path);
            Directory.Delete(dir, true);
        }
    }
}
