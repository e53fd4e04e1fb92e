using Zelvar.Desktop;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;
using Zelvar.Engine.Rendering;
using Zelvar.Tools.Stages;

namespace Zelvar;

/// <summary>What the window's bench measures: nothing, the game's screens, or the renderer alone (the showcase).</summary>
internal enum DesktopBench { None, Screens, Renderer }

/// <summary>How one windowed run differs from another; everything else about the window is the same for all of them.</summary>
internal sealed record DesktopRun
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public ScriptPlayer? Script { get; init; }
    /// <summary>A fixed frame time for reproducible runs; none uses the real one (or the replay's).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>A recorded run to play in the window instead of the player's input.</summary>
    public ReplayPlayer? Replay { get; init; }
    /// <summary>The 3D view's scale asked for on the command line; none takes the player's setting (full scale for runs of a fixed number of frames).</summary>
    public RenderScaleMode? RenderScale { get; init; }
    public bool GeneralLighting { get; init; }
    public bool DebugLines { get; init; }
    /// <summary>The title's music starts rendering before the window opens (the game's own start).</summary>
    public bool WarmSoundAhead { get; init; }
    public DesktopBench Bench { get; init; }
    /// <summary>Print what the run holds in memory when it ends, before the window's layers go.</summary>
    public bool MemoryReport { get; init; }
    /// <summary>Where the frame profile goes (--frame-profile), or none.</summary>
    public string? FrameProfilePath { get; init; }
    /// <summary>A player at the keys or the pad (--player), or none.</summary>
    public Zelvar.Tools.Simulator.KeyPlayer? KeyPlayer { get; init; }
    public required Action<Runtime> BuildScene { get; init; }

    /// <summary>The window run the command line asks for.</summary>
    public static DesktopRun From(LaunchOptions options, ScriptPlayer? script, Action<Runtime> buildScene)
    {
        var bench = !options.Bench ? DesktopBench.None : options.Scene == "game" ? DesktopBench.Screens : DesktopBench.Renderer;
        return new DesktopRun
        {
            Frames = options.Frames ?? (options.Bench ? 600 : null),
            ScreenshotPath = options.ScreenshotPath,
            Script = script,
            FixedFrameTime = options.Bench ? 1f / 60f : options.Frames.HasValue ? options.FrameTime : null,
            RenderScale = options.RenderScale,
            GeneralLighting = options.GeneralLighting,
            DebugLines = options.DebugLines,
            WarmSoundAhead = options.Scene == "game" && options.Stage == null,
            Bench = bench,
            MemoryReport = options.MemoryReport,
            FrameProfilePath = options.FrameProfilePath,
            KeyPlayer = options.Player is { } who ? new Zelvar.Tools.Simulator.KeyPlayer(who == "pad", who == "mouse") : null,
            BuildScene = buildScene,
        };
    }
}

/// <summary>
/// The game in a window: the one place a window is set up, for the game, the replay window and the
/// bench alike, so each draws what the others draw: the title and icon, the 3D view under the debug lines
/// under the UI (the view skipped under an opaque full-window picture), the render scale, the sound,
/// and the work held back until the first frame is shown.
/// </summary>
internal static class DesktopGame
{
    private static readonly System.Diagnostics.Stopwatch StartClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Runs until the window closes; the exit code. With <paramref name="crashed"/>, an error is reported through it and told in the window; without, it is thrown on.</summary>
    public static int Run(Runtime runtime, DesktopRun run, Func<Exception, string?>? crashed = null)
    {
        bool screens = run.Bench == DesktopBench.Screens;
        var host = new DesktopHost(new DesktopOptions
        {
            Width = run.Width,
            Height = run.Height,
            Title = Program.Identity.ProductName,
            IconFile = Path.Combine(runtime.Options.ContentRoot, "Image", "AppIcon", "64.png"),
            Frames = screens ? BenchScenario.TotalFrames : run.Frames,
            ScreenshotPath = run.ScreenshotPath,
            Script = screens ? BenchScenario.ScriptPlayer() : run.Script,
            FixedFrameTime = run.FixedFrameTime,
            Replay = run.Replay,
            BeforeTick = run.KeyPlayer == null ? null : run.KeyPlayer.BeforeFrame,
            AfterTick = run.KeyPlayer == null ? null : run.KeyPlayer.AfterFrame,
            Profile = run.FrameProfilePath == null ? null : new FrameProfile(run.FrameProfilePath),
        });
        try
        {
            host.FirstFrameShown += Zelvar.Game.Audio.SoundBank.ReleaseWarmUp;
            // Pictures loaded from here on are decoded ahead once the first frame is shown.
            Zelvar.Engine.Assets.Png.ExpectWindow();
            host.FirstFrameShown += Zelvar.Engine.Assets.Png.StartDecodingAhead;
            // A window's screens may pause to give back the start's garbage where the pause does not show.
            Compaction.Enabled = true;
            // The title's music renders in the background while the window opens and the title is built.
            if (run.WarmSoundAhead) Zelvar.Game.Audio.SoundBank.StartWarmUp();
            Mark(runtime, "opening the window");
            host.Open();
            Mark(runtime, "window open");
            if (!host.IsOpen)
            {
                runtime.Logger.Write(LogLevel.Error, "the window could not be opened" + WindowFailure(host.OpenFailure));
                return 1;
            }
            var render3D = new Render3DLayer { GeneralLighting = run.GeneralLighting };
            host.AddLayer(render3D);
            // Debug lines (paths, distances) over the 3D view and under the UI, with --debug-lines.
            DebugDraw.Enabled = run.DebugLines;
            host.AddLayer(new DebugLineLayer());
            // The UI draws over the 3D view: add it after the 3D layer. Under an opaque full-window
            // picture (the title, a story) the view is not drawn at all.
            var ui = new UiLayer(BaseLibrary.Theme.FontPath);
            render3D.IsCovered = ui.CoversScreen;
            host.AddLayer(ui);
            // Runs of a fixed number of frames (screenshots, tests) draw at full scale unless told otherwise,
            // so their pictures do not depend on how busy the machine is; such a run's scale, and one the
            // command line gives, is pinned: the player's settings (read with the scene) do not move it.
            RenderScale.Mode = run.RenderScale ?? (run.Frames.HasValue ? RenderScaleMode.Percent100 : Zelvar.Engine.Rendering.RenderScale.FromPreferences(runtime.Prefs));
            RenderScale.Pinned = run.RenderScale != null || run.Frames.HasValue;
            ScreenBench? bench = null;
            if (screens)
            {
                bench = new ScreenBench(
                    BenchScenario.Screens.Select(s => new ScreenBench.Phase(s.Name, s.FirstFrame, s.LastFrame)).ToArray(),
                    [(BenchScenario.JumpFrame, BenchScenario.StartJumpScare)],
                    (w, h) => render3D.LastFrameCovered || Camera.Active == null ? null : render3D.LastViewSize,
                    () => render3D.DrawnObjects,
                    () => $"draws={render3D.DrawCalls} culled={render3D.CulledObjects} lights={render3D.LightsUsed} shader-variants={render3D.CompiledVariants} feed={(render3D.LastFrameHadPasses ? "on" : "off")} scale={render3D.LastScale:0.00} ui-hidden={ui.HiddenItems} ui-cached={ui.CacheHits}")
                {
                    Setting = RenderScale.Mode.ToString(),
                };
                host.AddLayer(bench);
            }
            else if (run.Bench == DesktopBench.Renderer) host.AddLayer(new Render3DBenchProbe(render3D));
            Mark(runtime, "layers ready");
            using var sound = AudioOutput.Start(runtime);
            Mark(runtime, "sound device opened");
            run.BuildScene(runtime);
            Mark(runtime, "title built");
            int frames = host.Run(runtime);
            runtime.Logger.Write(LogLevel.Info, $"window closed after {frames} frames");
            // Before the window closes: its layers report what they hold on the GPU.
            if (run.MemoryReport) Program.PrintMemoryReport(runtime);
            if (bench != null)
            {
                bench.RunBare();
                bench.Report(Console.Out, runtime);
            }
            // A screenshot asked for and not written is a failed run (a script or a test waits for it).
            return host.ScreenshotFailed ? 1 : 0;
        }
        catch (Exception e) when (crashed != null)
        {
            // The report first, then a word to the player in the still open window.
            var path = crashed(e);
            host.ShowMessage($"{Program.Identity.ProductName} stopped after an error.\n\nA report was saved to\n{path ?? "(it could not be written)"}\n\nPress any key to close.", 8f);
            return Program.CrashExitCode;
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>The reason after "the window could not be opened": no display, or no OpenGL on the display.</summary>
    private static string WindowFailure(string? failure) =>
        failure == null ? " (is a display available?)"
        : failure.StartsWith("no OpenGL", StringComparison.Ordinal) ? $" ({failure})"
        : " (is a display available?): " + failure;

    private static void Mark(Runtime runtime, string what) =>
        runtime.Logger.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: {what} at {StartClock.Elapsed.TotalMilliseconds:0} ms"));
}
