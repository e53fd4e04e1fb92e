using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop;

/// <summary>Something the desktop host draws each frame, in the order the layers were added.</summary>
public interface IRenderLayer : IDisposable
{
    void Draw(Runtime runtime, int width, int height);
}

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Zelvar";
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public ScriptPlayer? Script { get; init; }
    /// <summary>A fixed frame time for reproducible runs (screenshots, benchmarks); none uses the real frame time.</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>The native window: runs the runtime with the real frame time, feeds mouse and keyboard, draws the layers.</summary>
public sealed class DesktopHost
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private readonly DesktopOptions _options;
    private readonly List<IRenderLayer> _layers = new();

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>Creates the window. Layers that need a GL context are added after this.</summary>
    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on software OpenGL a 4× multisampled window costs about a quarter of each
        // frame's CPU time, and the camera feed's picture (drawn through a render target) would not use it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.FixedFrameTime.HasValue ? 0 : 60);
    }

    public void AddLayer(IRenderLayer layer) => _layers.Add(layer);

    public bool IsOpen => Raylib.IsWindowReady();

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public int Run(Runtime runtime)
    {
        int frame = 0;
        runtime.Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            bool last = _options.Frames.HasValue && frame + 1 >= _options.Frames.Value;
            ApplyScreenRequests(runtime);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            runtime.Screen.ReportSize(w, h);
            FeedInput(runtime, h);
            _options.Script?.BeforeFrame(runtime);
            float dt = _options.FixedFrameTime ?? Raylib.GetFrameTime();
            runtime.Tick(dt);

            Raylib.BeginDrawing();
            var clear = Camera.Active?.ClearColor ?? Zelvar.Engine.Color.Black;
            Raylib.ClearBackground(new Raylib_cs.Color(clear.R8, clear.G8, clear.B8, (byte)255));
            foreach (var layer in _layers) layer.Draw(runtime, w, h);
            if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath, runtime);
            Raylib.EndDrawing();
            frame++;
            if (last) break;
        }
        return frame;
    }

    private static void SaveScreenshot(string path, Runtime runtime)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) runtime.Logger.Write(LogLevel.Info, $"screenshot saved to {full}");
            else runtime.Logger.Write(LogLevel.Error, $"screenshot could not be written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyScreenRequests(Runtime runtime)
    {
        var req = runtime.Screen.TakeRequestedSize();
        if (req != null)
        {
            int mon = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
            int w = req.Value.Width, h = req.Value.Height;
            // Shrink to fit a smaller monitor, keeping the aspect ratio.
            if (mw > 0 && mh > 0 && (w > mw || h > mh))
            {
                float k = MathF.Min(mw / (float)w, mh / (float)h) * 0.95f;
                w = (int)(w * k);
                h = (int)(h * k);
            }
            Raylib.SetWindowSize(w, h);
        }
        ApplyDisplayMode(runtime.Screen);
        runtime.Screen.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
    }

    // Windowed, the monitor's full-screen mode or a borderless window over the monitor. The window
    // library keeps the windowed size and place while full screen and gives them back on the way out.
    private void ApplyDisplayMode(ScreenState screen)
    {
        var want = !screen.FullScreen ? DisplayMode.Windowed : screen.Borderless ? DisplayMode.Borderless : DisplayMode.FullScreen;
        if (want == _display) return;
        if (_display == DisplayMode.Windowed)
        {
            var at = Raylib.GetWindowPosition();
            _windowedPlace = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
        }
        if (_display == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (_display == DisplayMode.FullScreen) Raylib.ToggleFullscreen();
        if (want == DisplayMode.Windowed && _windowedPlace is { } place)
        {
            Raylib.SetWindowSize(place.W, place.H);
            Raylib.SetWindowPosition(place.X, place.Y);
        }
        else if (want == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (want == DisplayMode.FullScreen)
        {
            // The monitor's own mode at its own size: the picture fills it without changing its resolution.
            int mon = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
            if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
        }
        _display = want;
    }

    private enum DisplayMode { Windowed, FullScreen, Borderless }

    private DisplayMode _display = DisplayMode.Windowed;
    private (int W, int H, int X, int Y)? _windowedPlace;

    // The real pointer is fed only when it moves, so a scripted pointer stays where the script put it.
    private Vector2? _lastMouse;

    private void FeedInput(Runtime runtime, int height)
    {
        var input = runtime.Input;
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, height - m.Y);
        if (_lastMouse != p) input.QueuePointerMove(p);
        _lastMouse = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(p);
        foreach (var (key, native) in KeyMap)
        {
            if (Raylib.IsKeyPressed(native)) input.QueueKey(key, true);
            if (Raylib.IsKeyReleased(native)) input.QueueKey(key, false);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.QueueText((char)c);
    }

    public void Close()
    {
        foreach (var l in _layers) l.Dispose();
        _layers.Clear();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        return list.ToArray();
    }
}
