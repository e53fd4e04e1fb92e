namespace Zelvar.Desktop.Tests;

/// <summary>Where the built game and the dotnet host are, for tests that run the real executable.</summary>
internal static class GameProcess
{
    /// <summary>The game's own build (same configuration as these tests), else the copy beside the tests.</summary>
    public static string GameAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent?.Name ?? "Debug";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Zelvar.slnx"))) continue;
            var built = Path.Combine(d.FullName, "src", "Zelvar", "bin", configuration, framework, "Zelvar.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, "Zelvar.dll");
    }

    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A place to open the game's window: the display there is, else a virtual one per run; skips the test when there is neither (fails in CI).</summary>
    public static WindowRunner RequireWindow()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfbRun = FindOnPath("xvfb-run");
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!hasDisplay && xvfbRun == null)
        {
            Assert.False(inCi, "no display and no xvfb-run in CI");
            Skip.If(true, "no display and no xvfb-run");
        }
        return new WindowRunner(hasDisplay ? null : xvfbRun);
    }
}

/// <summary>Runs the built game in a window, at 1280 × 720 under a virtual display of its own when there is no display.</summary>
internal sealed class WindowRunner(string? xvfbRun)
{
    private static int _nextDisplay = 500 + Environment.ProcessId % 200 * 10;

    /// <summary>The game's exit code and everything it printed; throws when it does not quit in time.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> gameArgs, TimeSpan timeout)
    {
        var args = new List<string> { GameProcess.DotnetHost(), GameProcess.GameAssembly() };
        args.AddRange(gameArgs);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfbRun == null)
        {
            psi.FileName = args[0];
            foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        }
        else
        {
            // Runs side by side each get a display of their own: "-a" alone can hand two runs started
            // at once the same display, and one window's screenshot then shows the other's picture.
            psi.FileName = xvfbRun;
            foreach (var a in new[] { "-n", FreeDisplay().ToString(), "-s", "-screen 0 1280x720x24" }.Concat(args)) psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalMinutes:0} minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static int FreeDisplay()
    {
        while (true)
        {
            int n = Interlocked.Increment(ref _nextDisplay);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }
}
