using System.Diagnostics;
using Xunit;

namespace Zelvar.Desktop.Tests;

/// <summary>Runs the built game as a player would start it, in the cases where start-up used to go wrong.</summary>
public class StartupTests
{
    private sealed record Run(int ExitCode, string Output, string Log);

    private static Run RunGame(string dataDir, Action<ProcessStartInfo> setUp, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.FileName = GameProcess.DotnetHost();
        psi.ArgumentList.Add(GameProcess.GameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        setUp(psi);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 3 minutes");
        }
        var logFile = Path.Combine(dataDir, "Zelvar.log");
        return new Run(process.ExitCode, stdout.Result + stderr.Result, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    // An X display number nobody serves on this machine.
    private static string UnusedDisplay()
    {
        for (int n = 4321; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !Directory.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
    }

    [SkippableTheory]
    [InlineData(null, "the DISPLAY environment variable is not set")]
    [InlineData("unused", "could not be opened")]
    public void WithoutADisplayTheGameSaysSoAndExitsWithAnError(string? display, string cause)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11");
        var dir = Directory.CreateTempSubdirectory("zelvar-nodisplay-");
        try
        {
            var run = RunGame(dir.FullName, psi =>
            {
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display == null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = UnusedDisplay();
            });
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("[ERROR] the window could not be opened (is a display available?): ", run.Log);
            Assert.Contains(cause, run.Log);
            Assert.Contains("the window could not be opened", run.Output); // also on the terminal
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static Action<ProcessStartInfo>? UnderADisplay(out string? skip)
    {
        skip = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return _ => { };
        var xvfbRun = GameProcess.FindOnPath("xvfb-run");
        if (xvfbRun == null)
        {
            skip = "no display and no xvfb-run";
            return null;
        }
        return psi =>
        {
            var inner = psi.ArgumentList.ToList();
            psi.ArgumentList.Clear();
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", psi.FileName }.Concat(inner)) psi.ArgumentList.Add(a);
            psi.FileName = xvfbRun;
        };
    }

    [SkippableFact]
    public void AScriptedQuitSavesTheScreenshotOfTheLastFrame()
    {
        var setUp = UnderADisplay(out var skip);
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Assert.False(inCi && setUp == null, "no display and no xvfb-run in CI");
        Skip.If(setUp == null, skip);
        var dir = Directory.CreateTempSubdirectory("zelvar-quitshot-");
        try
        {
            var script = Path.Combine(dir.FullName, "quit.txt");
            File.WriteAllText(script, "0.5 quit\n");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = RunGame(Path.Combine(dir.FullName, "data"), setUp!, "--script", script, "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.True(File.Exists(shot), "no screenshot after a scripted quit\n" + run.Output);
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColours() >= 8, $"the screenshot has only {png.DistinctColours()} colours");
            Assert.Contains("screenshot saved to " + shot, run.Log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
