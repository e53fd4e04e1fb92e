/*
 * Checks how the host's identity names the log file and the default data folder, and which folder
 * DefaultDataDir picks per platform. The runtime tests start a real Runtime, on a temporary folder
 * where they look for log files. The folder rules are tested through injected lookups for
 * environment variables and known folders, so the Windows and the other branch both run on any
 * system. One last test uses the real environment.
 */
namespace Zelvar.Engine.Tests.Core;

public sealed class AppIdentityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own empty folder, and
    /// Dispose deletes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-identity-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheLogFileAndTheDefaultDataFolderAreNamedByTheHost()
    {
        var identity = new AppIdentity("Tester", "TesterData", "tester.log");
        // The runtime is disposed before the file is read, so the check does not depend on when
        // the logger writes out or closes its file.
        using (var rt = new Runtime(new RuntimeOptions { DataDir = _dir, Identity = identity, LogToConsole = false }))
            rt.Logger.Write(LogLevel.Info, "hello");
        Assert.Equal(new[] { "tester.log" }, Directory.GetFiles(_dir, "*.log").Select(Path.GetFileName));
        Assert.Contains("hello", File.ReadAllText(Path.Combine(_dir, "tester.log")));

        // Without a data folder the runtime answers the identity's own folder.
        using (var rt = new Runtime(new RuntimeOptions { Identity = identity, LogToConsole = false }))
            Assert.Equal("TesterData", Path.GetFileName(rt.DataDir));
    }

    [Fact]
    public void WithoutAnIdentityTheRuntimeKeepsNoLogFile()
    {
        // The data folder is given, so the missing log file can only be due to the missing
        // identity.
        using (var rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogToConsole = false }))
            rt.Logger.Write(LogLevel.Info, "hello");
        Assert.Empty(Directory.GetFiles(_dir, "*.log"));
    }

    /// <summary>
    /// On Windows XDG_DATA_HOME has no effect. Elsewhere it counts only as an absolute path: null,
    /// empty and relative values all lead to .local/share under the home folder. Expected paths use
    /// Path.Combine because the separator is that of the system running the test, even for the
    /// Windows rows.
    /// </summary>
    public static TheoryData<bool, string?, string, string, string> DataFolderRules() => new()
    {
        // windows, XDG_DATA_HOME, local application data, home: the folder the saves live in
        { true, null, @"C:\Users\Mei\AppData\Local", @"C:\Users\Mei", Path.Combine(@"C:\Users\Mei\AppData\Local", "Zelvar") },
        { true, "/ignored/on/windows", @"C:\Users\Mei\AppData\Local", @"C:\Users\Mei", Path.Combine(@"C:\Users\Mei\AppData\Local", "Zelvar") },
        { false, "/data/mei", "", "/home/mei", Path.Combine("/data/mei", "Zelvar") },
        { false, null, "", "/home/mei", Path.Combine("/home/mei", ".local", "share", "Zelvar") },
        { false, "", "", "/home/mei", Path.Combine("/home/mei", ".local", "share", "Zelvar") },
        { false, "relative/data", "", "/home/mei", Path.Combine("/home/mei", ".local", "share", "Zelvar") },
    };

    [Theory]
    [MemberData(nameof(DataFolderRules))]
    public void TheDataFolderIsInTheUsersLocalApplicationData(bool windows, string? xdg, string localAppData, string home, string expected)
    {
        // Names other than XDG_DATA_HOME read as unset, so a rule that relied on another variable
        // would miss its expected folder.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        string Known(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.LocalApplicationData => localAppData,
            Environment.SpecialFolder.UserProfile => home,
            _ => "",
        };
        Assert.Equal(expected, FileUtil.DefaultDataDir("Zelvar", windows, Env, Known), StringComparer.Ordinal);
    }

    [Fact]
    public void WithoutAnyHomeTheDataFolderFallsBackToTheTemporaryFolder()
    {
        // With no variable set and every known folder empty, both branches must still give a full
        // path rather than one relative to the working directory.
        Assert.Equal(Path.Combine(Path.GetTempPath(), "Zelvar"), FileUtil.DefaultDataDir("Zelvar", true, _ => null, _ => ""));
        Assert.Equal(Path.Combine(Path.GetTempPath(), "Zelvar"), FileUtil.DefaultDataDir("Zelvar", false, _ => null, _ => ""));
    }

    [Fact]
    public void OnThisSystemTheRuleAgreesWithWhatDotnetCallsLocalApplicationData()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        Assert.Equal(Path.Combine(local, "Zelvar"), FileUtil.DefaultDataDir("Zelvar"));
    }
}
