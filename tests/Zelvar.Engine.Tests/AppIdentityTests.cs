/*
 * Checks that the host's AppIdentity decides the log file's name and the default data folder's
 * name, and that a Runtime given no identity writes no log file even when it has a data folder.
 */
using Xunit;

namespace Zelvar.Engine.Tests;

public class AppIdentityTests
{
    [Fact]
    public void TheLogFileAndTheDefaultDataFolderAreNamedByTheHost()
    {
        var dir = Directory.CreateTempSubdirectory("engine-identity-").FullName;
        try
        {
            var identity = new AppIdentity("Tester", "TesterData", "tester.log");
            // The runtime is disposed before the folder is examined, so the checks do not depend
            // on when the logger writes out or releases its file.
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, Identity = identity, LogToConsole = false }))
                rt.Logger.Write(LogLevel.Info, "hello");
            Assert.Equal(new[] { "tester.log" }, Directory.GetFiles(dir, "*.log").Select(Path.GetFileName));
            Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, "tester.log")));

            // Without a data folder the runtime answers the identity's own folder, and writes nothing.
            using (var rt = new Runtime(new RuntimeOptions { Identity = identity, LogToConsole = false }))
                Assert.Equal("TesterData", Path.GetFileName(rt.DataDir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutAnIdentityTheRuntimeKeepsNoLogFile()
    {
        // A real, empty data folder is supplied, so the missing identity is the only reason left
        // for no log file to appear.
        var dir = Directory.CreateTempSubdirectory("engine-identity-").FullName;
        try
        {
            using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false }))
                rt.Logger.Write(LogLevel.Info, "hello");
            Assert.Empty(Directory.GetFiles(dir, "*.log"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
