using Zelvar.Desktop;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;
using Zelvar.Game.Scene;

namespace Zelvar;

public static class Program
{
    public static int Main(string[] args)
    {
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
            Console.WriteLine($"{GameScene.GameName} {App.Version}");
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

        if (options.SimulateNight is int night)
        {
            var policy = options.Policy == "careful" ? Zelvar.Tools.Simulator.SimPolicy.Careful : Zelvar.Tools.Simulator.SimPolicy.Idle;
            var results = Zelvar.Tools.Simulator.Simulation.Run(night, policy, options.Count, options.Seed ?? 1);
            Zelvar.Tools.Simulator.Simulation.Report(Console.Out, night, policy, results);
            return 0;
        }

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
            DataDir = options.DataDir ?? FileUtil.DefaultDataDir(),
            Seed = options.Seed,
        });
        runtime.Logger.Write(LogLevel.Info, $"{GameScene.GameName} {App.Version} starting ({(options.Headless ? "headless" : "window")}), data folder {runtime.DataDir}");

        if (options.Headless) return RunHeadless(runtime, options, script);
        return RunDesktop(runtime, options, script);
    }

    private static void BuildScene(Runtime runtime, LaunchOptions options)
    {
        if (options.Bench) Zelvar.Tools.Showcase.ShowcaseScene.BuildBench(runtime);
        else if (options.Stage != null) Zelvar.Tools.Stages.StageCatalog.Build(runtime, options.Stage);
        else if (options.Scene == Zelvar.Tools.Showcase.ShowcaseScene.Name) Zelvar.Tools.Showcase.ShowcaseScene.Build(runtime);
        else GameScene.Build(runtime);
    }

    private static int RunHeadless(Runtime runtime, LaunchOptions options, ScriptPlayer? script)
    {
        BuildScene(runtime, options);
        var host = new HeadlessHost(runtime, 1f / 60f, script);
        int ran = options.Frames is int n ? host.Run(n) : host.Run(int.MaxValue);
        runtime.Logger.Write(LogLevel.Info, $"headless run ended after {ran} frames, {runtime.Time.Time:0.00} s of game time");
        return 0;
    }

    private static int RunDesktop(Runtime runtime, LaunchOptions options, ScriptPlayer? script)
    {
        var host = new DesktopHost(new DesktopOptions
        {
            Frames = options.Frames ?? (options.Bench ? 600 : null),
            ScreenshotPath = options.ScreenshotPath,
            Script = script,
            FixedFrameTime = options.Frames.HasValue || options.Bench ? 1f / 60f : null,
        });
        try
        {
            host.Open();
            if (!host.IsOpen)
            {
                runtime.Logger.Write(LogLevel.Error, "the window could not be opened (is a display available?)");
                return 1;
            }
            var render3D = new Render3DLayer();
            host.AddLayer(render3D);
            // Debug lines (paths, distances) over the 3D view and under the UI, with --debug-lines.
            DebugDraw.Enabled = options.DebugLines;
            host.AddLayer(new DebugLineLayer());
            // The UI draws over the 3D view: add it after the 3D layer.
            host.AddLayer(new UiLayer());
            if (options.Bench) host.AddLayer(new Render3DBenchProbe(render3D));
            using var sound = AudioOutput.Start(runtime);
            BuildScene(runtime, options);
            int frames = host.Run(runtime);
            runtime.Logger.Write(LogLevel.Info, $"window closed after {frames} frames");
            return 0;
        }
        finally
        {
            host.Close();
        }
    }
}
