namespace Zelvar.Desktop.Tests;

/// <summary>Where the built game and the dotnet host are, for tests that run the real executable.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game's command line in this process, with what it prints on the console.</summary>
    public static (int Code, string Output) RunInProcess(params string[] args)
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

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the session has a display of its own (the game's windows open there).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>A place to open the game's window: the display there is, else a virtual one per run; skips the test when there is neither (fails in CI).</summary>
    public static WindowRunner RequireWindow()
    {
        if (!HasDisplay) XServer.Require();
        return new WindowRunner(virtualDisplay: !HasDisplay);
    }
}

/// <summary>Runs the built game in a window, at 1280 × 720 under a virtual display of its own when there is no display.</summary>
internal sealed class WindowRunner(bool virtualDisplay)
{
    /// <summary>The game's exit code and everything it printed; throws when it does not quit in time.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> gameArgs, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = GameProcess.DotnetHost() };
        psi.ArgumentList.Add(GameProcess.GameAssembly());
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        // Runs side by side each get a display of their own, or one window's screenshot could show another's picture.
        using var server = virtualDisplay ? XServer.Start() : null;
        if (server != null)
        {
            psi.Environment["DISPLAY"] = server.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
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
}
