using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Desktop;

/// <summary>
/// The window's benchmark (<c>--bench</c>): while a scenario plays at a fixed frame time (given by
/// the caller: the screens, the frames between which each is measured, and what to do at which
/// frame), measures each screen over its frames: CPU time per frame of the whole process (the
/// software rasteriser's threads included) and of the main thread, and the wall-clock frame rate. Then, in the same window, a bare Raylib loop draws an
/// equivalent frame for each screen (as many cubes as the view drew objects, at the view's size, and
/// a textured rectangle for every UI item the screen drew) and is measured the same way, so the
/// game's cost can be read as a ratio to what Raylib itself needs.
/// </summary>
public sealed class ScreenBench : IRenderLayer
{
    /// <summary>A screen measured: its name and the frames (at 60 a second of game time) it is measured over.</summary>
    public sealed record Phase(string Name, int FirstFrame, int LastFrame);

    public sealed class Result
    {
        public required string Name;
        public int Frames;
        public double ProcessCpuMs, MainCpuMs, WallMs;
        public int ViewWidth, ViewHeight; // 0 when no view was drawn
        public int Objects;
        public readonly List<Rectangle> UiRects = new();
        /// <summary>UI items over most of the window (each one more full-window layer to blend), by name.</summary>
        public readonly List<string> FullWindowItems = new();
        public string Renderer = "";
        public double BareProcessCpuMs, BareMainCpuMs, BareWallMs;
        public double Fps => Frames / (WallMs / 1000.0);
        public double BareFps => Frames / (BareWallMs / 1000.0);
    }

    private readonly Phase[] _phases;
    private readonly (int Frame, Action<Runtime> Act)[] _cues;
    private readonly Func<int, int, (int Width, int Height)?> _viewSize;
    private readonly Func<int> _objects;
    private readonly Func<string> _describe;
    private readonly List<UiDrawItem> _items = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _frame;
    private double _cpu0, _main0, _wall0;

    public List<Result> Results { get; } = new();

    /// <param name="phases">The screens to measure, in frame order.</param>
    /// <param name="cues">What the scenario does at which frame (a jump-scare).</param>
    /// <param name="viewSize">The size the 3D view was drawn at this frame for a window size, or none when it was not drawn.</param>
    /// <param name="objects">Objects the 3D view drew this frame.</param>
    /// <param name="describe">A line about the renderer's state for the report.</param>
    public ScreenBench(Phase[] phases, (int Frame, Action<Runtime> Act)[] cues, Func<int, int, (int Width, int Height)?> viewSize, Func<int> objects, Func<string> describe)
    {
        _phases = phases;
        _cues = cues;
        _viewSize = viewSize;
        _objects = objects;
        _describe = describe;
    }

    /// <summary>The window the screens are measured in.</summary>
    public const int Width = 1280, Height = 720;

    /// <summary>What the report says about the render scale.</summary>
    public string Setting { get; init; } = "";

    public void Draw(Runtime runtime, int width, int height)
    {
        _frame++;
        // Whatever size the game asks for, the screens are measured in the same window.
        if (width != Width || height != Height) Raylib.SetWindowSize(Width, Height);
        foreach (var (frame, act) in _cues)
            if (_frame == frame) act(runtime);
        foreach (var p in _phases)
        {
            if (_frame == p.FirstFrame)
            {
                Begin();
            }
            else if (_frame == p.LastFrame)
            {
                var r = new Result { Name = p.Name, Frames = p.LastFrame - p.FirstFrame };
                End(out r.ProcessCpuMs, out r.MainCpuMs, out r.WallMs);
                var view = _viewSize(width, height);
                if (view is { } v)
                {
                    r.ViewWidth = v.Width;
                    r.ViewHeight = v.Height;
                    r.Objects = _objects();
                }
                r.Renderer = _describe();
                var ui = UiSystem.Of(runtime);
                _items.Clear();
                ui?.CollectGraphics(_items);
                foreach (var item in _items)
                {
                    // A graphic faded out to nothing is not drawn (the static of the tablet's cut after it played).
                    if (item.Graphic.DrawColor.A8 == 0) continue;
                    var s = item.ScreenRect;
                    if (s.Width > 0 && s.Height > 0) r.UiRects.Add(new Rectangle(s.X, height - (s.Y + s.Height), s.Width, s.Height));
                    if (s.Width * s.Height >= 0.8f * width * height) r.FullWindowItems.Add(item.Graphic.SceneObject.Name);
                }
                Results.Add(r);
            }
        }
    }

    private void Begin()
    {
        _cpu0 = CpuClock.Process();
        _main0 = CpuClock.Thread();
        _wall0 = _clock.Elapsed.TotalSeconds;
    }

    private void End(out double cpu, out double main, out double wall)
    {
        cpu = (CpuClock.Process() - _cpu0) * 1000;
        main = (CpuClock.Thread() - _main0) * 1000;
        wall = (_clock.Elapsed.TotalSeconds - _wall0) * 1000;
    }

    /// <summary>The bare Raylib loop: each screen's equivalent frame, drawn and measured in the same window.</summary>
    public void RunBare()
    {
        var image = Raylib.GenImageChecked(1024, 1024, 32, 32, new Raylib_cs.Color(40, 60, 45, 200), new Raylib_cs.Color(20, 30, 25, 220));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
        RenderTexture2D target = default;
        try
        {
            foreach (var r in Results)
            {
                bool scaled = r.ViewWidth > 0 && (r.ViewWidth != Raylib.GetScreenWidth() || r.ViewHeight != Raylib.GetScreenHeight());
                if (scaled && (target.Id == 0 || target.Texture.Width != r.ViewWidth || target.Texture.Height != r.ViewHeight))
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(r.ViewWidth, r.ViewHeight);
                }
                for (int f = 0; f < 30; f++) BareFrame(r, scaled, target, texture, cube);
                Begin();
                for (int f = 0; f < r.Frames; f++) BareFrame(r, scaled, target, texture, cube);
                End(out r.BareProcessCpuMs, out r.BareMainCpuMs, out r.BareWallMs);
            }
        }
        finally
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            Raylib.UnloadModel(cube);
            Raylib.UnloadTexture(texture);
        }
    }

    private static void BareFrame(Result r, bool scaled, RenderTexture2D target, Texture2D texture, Model cube)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (r.ViewWidth > 0)
        {
            if (scaled)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            var cam = new Camera3D(new Vector3(0, 0, -12), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            int n = Math.Max(1, r.Objects), side = (int)MathF.Ceiling(MathF.Sqrt(n));
            // A wall of cubes that fills the view, as the office's walls, floor and desk do.
            for (int i = 0; i < n; i++)
            {
                float x = (i % side) / (float)Math.Max(1, side - 1) * 22f - 11f;
                float y = (i / side) / (float)Math.Max(1, side - 1) * 14f - 7f;
                Raylib.DrawModel(cube, new Vector3(x, y, 0), 24f / side, new Raylib_cs.Color(90, 80, 70, 255));
            }
            Raylib.EndMode3D();
            if (scaled)
            {
                Raylib.EndTextureMode();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                    new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
        }
        foreach (var rect in r.UiRects)
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1024, 1024), rect, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>The report: one line a screen, and a table.</summary>
    public void Report(TextWriter output, Runtime runtime)
    {
        var ci = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(ci, $"bench: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, render scale {Setting}, {Environment.ProcessorCount} cores, load {Load()}"));
        output.WriteLine("| screen | CPU ms/frame | main ms/frame | fps | bare CPU | bare main | bare fps | CPU ratio | view | UI items |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in Results)
        {
            double cpu = r.ProcessCpuMs / r.Frames, main = r.MainCpuMs / r.Frames;
            double bcpu = r.BareProcessCpuMs / r.Frames, bmain = r.BareMainCpuMs / r.Frames;
            string view = r.ViewWidth > 0 ? $"{r.ViewWidth}x{r.ViewHeight}, {r.Objects} objects" : "not drawn";
            output.WriteLine(string.Create(ci,
                $"| {r.Name} | {cpu:0.0} | {main:0.0} | {r.Fps:0.0} | {bcpu:0.0} | {bmain:0.0} | {r.BareFps:0.0} | {cpu / Math.Max(0.01, bcpu):0.00} | {view} | {r.UiRects.Count} |"));
            runtime.Logger.Write(LogLevel.Info, string.Create(ci,
                $"bench-screen {r.Name} cpu={cpu:0.00} main={main:0.00} fps={r.Fps:0.0} bare-cpu={bcpu:0.00} bare-main={bmain:0.00} bare-fps={r.BareFps:0.0} view={view} ui={r.UiRects.Count} full-window-ui=[{string.Join(",", r.FullWindowItems)}] {r.Renderer}"));
        }
    }

    private static string Load()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }


    public void Dispose() { }
}
