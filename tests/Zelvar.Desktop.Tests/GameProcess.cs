namespace Zelvar.Desktop.Tests;

/// <summary>Where the built game and the dotnet host are, for tests that run the real executable.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game's command line in this process, with what it prints on the console (its errors go to the test's own).</summary>
    public static (int Code, string Output) RunInProcess(params string[] args)
    {
        var (code, output, _) = RunInProcess(captureErrors: false, args);
        return (code, output);
    }

    /// <summary>Runs the game's command line in this process, with what it prints on the console and, apart, what it prints as errors.</summary>
    public static (int Code, string Output, string Errors) RunInProcessWithErrors(params string[] args) => RunInProcess(captureErrors: true, args);

    // One run at a time: the console is the process's.
    private static (int Code, string Output, string Errors) RunInProcess(bool captureErrors, string[] args)
    {
        lock (ProcessWide.Console)
        {
            TextWriter wasOut = Console.Out, wasError = Console.Error;
            StringWriter output = new(), errors = new();
            Console.SetOut(output);
            if (captureErrors) Console.SetError(errors);
            try
            {
                return (Zelvar.Program.Main(args), output.ToString(), errors.ToString());
            }
            finally
            {
                Console.SetOut(wasOut);
                Console.SetError(wasError);
            }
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

    /// <summary>The session's own display when the tests started, or none (a test's <see cref="VirtualDisplay"/> sets DISPLAY for a while; that is not the session's).</summary>
    public static readonly string? SessionDisplay = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>True when the session has a display of its own (the game's windows open there).</summary>
    public static bool HasDisplay => SessionDisplay != null;

    /// <summary>A place to open the game's window: the display there is, else a virtual one per run (of <paramref name="screen"/>, "WxHxDepth"); skips the test when there is neither (fails in CI).</summary>
    public static WindowRunner RequireWindow(string screen = WindowRunner.Screen)
    {
        if (!HasDisplay) XServer.Require();
        return new WindowRunner(virtualDisplay: !HasDisplay, screen);
    }

    /// <summary>
    /// A start for the built game in a process of its own: the dotnet host on the game's assembly,
    /// output captured, and none of the variables this test process sets for a while for its own
    /// in-process runs (a DISPLAY of a <see cref="VirtualDisplay"/>, the debug crash key).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> gameArgs)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = DotnetHost() };
        psi.ArgumentList.Add(GameAssembly());
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment.Remove("ZELVAR_DEBUG_CRASH");
        if (SessionDisplay != null) psi.Environment["DISPLAY"] = SessionDisplay;
        else psi.Environment.Remove("DISPLAY");
        return psi;
    }
}

/// <summary>
/// How many game processes the tests run at once: the window tests run side by side and each of their
/// games draws with the CPU (a virtual display has no GPU), so beyond about one game a core they only
/// wait for each other and hold memory.
/// </summary>
internal static class GameRuns
{
    public static readonly int Slots = Math.Max(4, Environment.ProcessorCount);
    private static readonly SemaphoreSlim Free = new(Slots);

    /// <summary>Waits for a free slot; dispose the answer to give it back.</summary>
    public static IDisposable Slot()
    {
        Free.Wait();
        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private int _given;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0) Free.Release();
        }
    }

    // Tests wait on game processes from many threads at once (test classes side by side, several runs
    // a test): enough threads from the start, so no run waits for the pool to grow.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void EnoughThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), io);
    }
}

/// <summary>Runs the built game in a window, under a virtual display of its own (1280 × 720 unless told) when there is no display.</summary>
internal sealed class WindowRunner(bool virtualDisplay, string screen = WindowRunner.Screen)
{
    /// <summary>The virtual display's screen unless a test asks for another: the game's window fills it.</summary>
    public const string Screen = "1280x720x24";

    /// <summary>The game's exit code and everything it printed; throws when it does not quit in time.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> gameArgs, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = GameProcess.StartInfo(gameArgs);
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var slot = GameRuns.Slot();
        // Runs side by side each get a display of their own, or one window's screenshot could show another's picture.
        using var server = virtualDisplay ? XServer.Start(screen) : null;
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
