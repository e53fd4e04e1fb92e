using Zelvar.Desktop;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;
using Zelvar.Game.Scene;

namespace Zelvar;

public static class Program
{
    /// <summary>The product's name and file names, handed to the engine at start: the data folder
    /// "Zelvar" under the user's data home and the log file "Zelvar.log" in it.</summary>
    public static readonly AppIdentity Identity = new(GameScene.ProductName, "Zelvar", "Zelvar.log");

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"zelvar: {e.Message}");
            Console.Error.WriteLine("Try 'zelvar --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"{GameScene.ProductName} {App.Version}");
            return 0;
        }

        if (options.GenerateArtDir != null)
        {
            try
            {
                int count = Zelvar.Tools.Art.ArtGenerator.WriteAll(options.GenerateArtDir, Console.WriteLine);
                Console.WriteLine($"{count} pictures written to {Path.Combine(options.GenerateArtDir, "Image")}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zelvar: the pictures could not be written: {e.Message}");
                return 1;
            }
        }

        if (options.ExportAudioDir != null)
        {
            try
            {
                var files = Zelvar.Game.Audio.SoundBank.Export(options.ExportAudioDir, Console.Out);
                Console.WriteLine($"{files.Count} sound files written under {options.ExportAudioDir}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zelvar: the sounds could not be written: {e.Message}");
                return 1;
            }
        }

        if (options.SimulateNight is int night) return Simulate(options, night);

        if (options.ReplayPath != null) return RunReplay(options);

        ScriptPlayer? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = new ScriptPlayer(InputScript.Load(options.ScriptPath));
            }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zelvar: {e.Message}");
                return 2;
            }
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = options.DataDir ?? Identity.DefaultDataDir(),
            Identity = Identity,
            Seed = options.Seed,
            // The log goes to its file; a session of hours would otherwise keep every line in memory.
            CaptureLog = false,
        });
        runtime.Logger.Write(LogLevel.Info, $"{GameScene.ProductName} {App.Version} starting ({(options.Headless ? "headless" : "window")}), data folder {runtime.DataDir}");
        // Before any text is worded: the scene builds in this language.
        Zelvar.Game.Texts.Lang.CommandLine = options.Lang;
        using var audioLog = AudioLog(options);

        // Every run of the game records a replay; an unhandled exception leaves a crash report with it.
        var crash = new CrashReporter(runtime);
        using var recorder = options.Scene == "game" && !options.Bench ? Replays.Start(runtime, GameScene.ProductName) : null;
        crash.Recorder = recorder;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) crash.Write(ex, GameScene.ProductName);
        };
        try
        {
            if (options.Headless) return RunHeadless(runtime, options, script);
            return DesktopGame.Run(runtime, DesktopRun.From(options, script, rt => BuildScene(rt, options)), e => ReportCrash(crash, e));
        }
        catch (Exception e)
        {
            ReportCrash(crash, e);
            return CrashExitCode;
        }
    }

    /// <summary>Writes the crash report and says so on the console; the report's path, or none.</summary>
    private static string? ReportCrash(CrashReporter crash, Exception e)
    {
        var path = crash.Write(e, GameScene.ProductName);
        Console.Error.WriteLine($"zelvar: stopped after an error: {e.GetType().Name}: {e.Message}");
        if (path != null) Console.Error.WriteLine($"zelvar: a crash report was saved to {path}");
        return path;
    }

    /// <summary>The exit code of a run that ended with an unhandled exception.</summary>
    public const int CrashExitCode = 70;

    /// <summary>The exit code of a replay that cannot be read, or that holds nothing to verify.</summary>
    public const int NothingToVerifyExitCode = 2;

    /// <summary>The exit code of a verified replay whose state differs from the recording.</summary>
    public const int ReplayDiffersExitCode = 3;

    private static int RunReplay(LaunchOptions options)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Load(options.ReplayPath!);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zelvar: {e.Message}");
            return 2;
        }
        // The replay runs in a folder of its own, restored from the recording: the player's own save
        // and settings are never read or written.
        var folder = Directory.CreateTempSubdirectory("zelvar-replay-").FullName;
        try
        {
            // Only the files a run starts from: a replay from elsewhere plants nothing else (a bridge.json
            // with a host to call) in the folder it plays in.
            foreach (var (name, _) in replay.Files.Where(f => Array.IndexOf(Replays.StartingFileNames, f.Name) < 0).ToList())
            {
                Console.WriteLine($"the replay's file {name} is not one a run starts from: not restored");
                replay.Files.RemoveAll(f => f.Name == name);
            }
            replay.RestoreFiles(folder);
            using var runtime = new Runtime(new RuntimeOptions { DataDir = folder, Seed = replay.Seed });
            Zelvar.Game.Texts.Lang.CommandLine = options.Lang;
            var checker = new ReplayChecker();
            runtime.Recorder = checker;
            var player = new ReplayPlayer(replay.Events);
            runtime.Logger.Write(LogLevel.Info, $"replaying {options.ReplayPath}: seed {runtime.Random.Seed}, {replay.Files.Count} data files restored into {folder}");
            using var audioLog = AudioLog(options);
            int code = 0;
            try
            {
                if (options.Window) code = DesktopGame.Run(runtime, ReplayWindow(options, player, replay));
                else
                {
                    BuildScene(runtime, options);
                    while (!runtime.QuitRequested && player.NextFrame(runtime, out float dt))
                    {
                        runtime.Tick(dt);
                        runtime.Screen.TakeRequestedSize();
                    }
                }
            }
            catch (Exception e)
            {
                Console.WriteLine($"the replay crashed at {runtime.Time.TimeExact:0.000} s of game time, frame {runtime.Time.FrameCount}: {e.GetType().Name}: {e.Message}");
                code = CrashExitCode;
            }
            Console.WriteLine($"replay played {player.FramesPlayed} frames, {runtime.Time.TimeExact:0.000} s of game time");
            if (replay.CutLastLine != null) Console.WriteLine($"the file is damaged at its end: its last line, {replay.CutLastLine}, is cut short (as a run killed while writing leaves it) and was left out");
            if (replay.StoppedEarly != null) Console.WriteLine($"the recording stopped before its run ended: {replay.StoppedEarly}");
            if (options.Verify)
            {
                if (player.Recorded.Count == 0)
                {
                    // An empty or header-only file verifies nothing: that is no success.
                    Console.WriteLine("nothing to verify: the recording holds no state checksums");
                    if (code == 0) code = NothingToVerifyExitCode;
                }
                else if (ReplayChecker.FirstDifference(player.Recorded, checker.Taken) is long second)
                {
                    checker.Taken.TryGetValue(second, out var mine);
                    Console.WriteLine($"replay differs from the recording first at second {second}: recorded {player.Recorded[second]}, replayed {mine ?? "nothing"}");
                    if (code == 0) code = ReplayDiffersExitCode;
                }
                else Console.WriteLine($"replay verified: all {player.Recorded.Count} recorded seconds identical");
            }
            return code;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The replay in a window: the game's window, its frame times, sizes and input those of the recording.</summary>
    private static DesktopRun ReplayWindow(LaunchOptions options, ReplayPlayer player, ReplayFile replay)
    {
        var size = replay.Events.FirstOrDefault(e => e.Command == ScriptCommand.Screen)?.A ?? new System.Numerics.Vector2(1280, 720);
        // As the recorded run did: the title first, the rest over the following frames.
        return DesktopRun.From(options, null, rt => BuildScene(rt, options)) with { Width = (int)size.X, Height = (int)size.Y, Replay = player, WarmSoundAhead = true };
    }

    /// <summary>
    /// In a debug build with ZELVAR_DEBUG_CRASH=1 set, F12 throws: the way tests bring about a crash
    /// whose report and replay they check. Release builds have no such key.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private static void AddDebugCrashKey(Runtime runtime)
    {
        if (Environment.GetEnvironmentVariable("ZELVAR_DEBUG_CRASH") != "1") return;
        new SceneObject("DebugCrashKey").AddComponent<DebugCrashKey>();
    }

    private static int Simulate(LaunchOptions options, int night)
    {
        int code = Zelvar.Tools.Simulator.SimulatorCommand.Run(Console.Out, Console.Error, night, options.Policy, options.Count, options.Seed ?? 1, options.FrameTime, options.Jobs);
        // What the nights played leave held (a night's world is let go when it ends): after a full collection.
        if (options.MemoryReport)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            foreach (var line in MemoryReport.Format(MemoryReport.Take())) Console.Error.WriteLine(line);
        }
        return code;
    }

    private static void BuildScene(Runtime runtime, LaunchOptions options)
    {
        if (options.Bench && options.Scene == Zelvar.Tools.Showcase.ShowcaseScene.Name) Zelvar.Tools.Showcase.ShowcaseScene.BuildBench(runtime);
        else if (options.Stage != null) Zelvar.Tools.Stages.StageCatalog.Build(runtime, options.Stage);
        else if (options.Scene == Zelvar.Tools.Showcase.ShowcaseScene.Name) Zelvar.Tools.Showcase.ShowcaseScene.Build(runtime);
        else
        {
            // The title first; the rest of the scene builds itself over the frames after the first.
            GameScene.BuildTitle(runtime);
            AddDebugCrashKey(runtime);
        }
    }

    private static int RunHeadless(Runtime runtime, LaunchOptions options, ScriptPlayer? script)
    {
        BuildScene(runtime, options);
        // A headless run steps at --frame-time (1/60 s unless given), so a script can be tried at other rates.
        var host = new HeadlessHost(runtime, options.FrameTime, script);
        int ran;
        if (options.Player is { } who)
        {
            var player = new Zelvar.Tools.Simulator.KeyPlayer(who == "pad", who == "mouse");
            int limit = options.Frames ?? int.MaxValue;
            for (ran = 0; ran < limit && !runtime.QuitRequested; ran++)
            {
                player.BeforeFrame(runtime);
                host.Step();
                player.AfterFrame(runtime);
            }
        }
        else ran = options.Frames is int n ? host.Run(n) : host.Run(int.MaxValue);
        runtime.Logger.Write(LogLevel.Info, $"headless run ended after {ran} frames, {runtime.Time.Time:0.00} s of game time");
        if (options.MemoryReport) PrintMemoryReport(runtime);
        return 0;
    }

    /// <summary>With --audio-log, the current runtime's mixer writes every clip it starts to that file; none otherwise.</summary>
    private static Zelvar.Engine.Audio.AudioPlayLog? AudioLog(LaunchOptions options)
    {
        if (options.AudioLogPath == null) return null;
        try
        {
            var log = new Zelvar.Engine.Audio.AudioPlayLog(new StreamWriter(options.AudioLogPath, false) { AutoFlush = true });
            Zelvar.Engine.Audio.AudioSystem.Current.PlayLog = log;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zelvar: cannot write the audio log {options.AudioLogPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>What the run holds in memory, by kind, into the log (and so on the console).</summary>
    internal static void PrintMemoryReport(Runtime runtime)
    {
        foreach (var line in MemoryReport.Format(MemoryReport.Take())) runtime.Logger.Write(LogLevel.Info, line);
    }
}

/// <summary>Throws on F12: the deliberate crash of debug builds (see AddDebugCrashKey).</summary>
internal sealed class DebugCrashKey : Behaviour
{
    protected override void Update()
    {
        if (GameInput.GetKeyDown(Key.F12)) throw new InvalidOperationException("deliberate crash for testing (F12)");
    }
}
