namespace Zelvar.Engine.Tests.Core;

public sealed class AppIdentityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-identity-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheLogFileAndTheDefaultDataFolderAreNamedByTheHost()
    {
        var identity = new AppIdentity("Tester", "TesterData", "tester.log");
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
        using (var rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogToConsole = false }))
            rt.Logger.Write(LogLevel.Info, "hello");
        Assert.Empty(Directory.GetFiles(_dir, "*.log"));
    }
}
