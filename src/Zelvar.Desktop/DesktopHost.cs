using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;

namespace Zelvar.Desktop;

/// <summary>Something the desktop host draws each frame, in the order the layers were added.</summary>
public interface IRenderLayer : IDisposable
{
    void Draw(Runtime runtime, int width, int height);

    /// <summary>
    /// Asked before a frame is drawn: true when this layer will set every pixel of the window itself
    /// this frame (an opaque full-window picture, or a view that clears the window first). The host then
    /// leaves the window uncleared: on a software rasteriser a clear costs as much as a picture.
    /// </summary>
    bool CoversWindow(Runtime runtime, int width, int height) => false;
}

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The window's title; the host passes the product's name.</summary>
    public string Title { get; init; } = string.Empty;
    /// <summary>A PNG file for the window's icon; none (or a file that cannot be read) leaves the system's own.</summary>
    public string? IconFile { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public ScriptPlayer? Script { get; init; }
    /// <summary>A fixed frame time for reproducible runs (screenshots, benchmarks); none uses the real frame time.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Runs before each frame's tick, after the real input and the script were queued (a scripted player presses here).</summary>
    public Action<Runtime>? BeforeTick { get; init; }
    /// <summary>Runs after each frame's tick.</summary>
    public Action<Runtime>? AfterTick { get; init; }
    /// <summary>A replay to play: its frame times, window sizes and input replace the real ones.</summary>
    public ReplayPlayer? Replay { get; init; }
    /// <summary>Records a line per frame (what it cost and what work ran in it), written when the run ends.</summary>
    public FrameProfile? Profile { get; init; }
}

/// <summary>The native window: runs the runtime with the real frame time, feeds mouse and keyboard, draws the layers.</summary>
public sealed class DesktopHost
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private readonly DesktopOptions _options;
    private readonly List<IRenderLayer> _layers = new();

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>Raised once, right after the first frame is on the screen (work held back for the start can begin).</summary>
    public event Action? FirstFrameShown;

    /// <summary>Why <see cref="Open"/> made no window: no display, or no OpenGL on it.</summary>
    public string? OpenFailure { get; private set; }

    /// <summary>Creates the window, unless no display is there (<see cref="OpenFailure"/>). Layers that need a GL context are added after this.</summary>
    public void Open()
    {
        using (var display = DisplayCheck.Run())
        {
            OpenFailure = display.Problem;
            if (OpenFailure != null) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: on software OpenGL a 4× multisampled window costs about a quarter of each
            // frame's CPU time, and the camera feed's picture (drawn through a render target) would not use it.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            var (w0, h0) = OpeningSize(_options.Width, _options.Height, display.ScreenSize);
            Raylib.InitWindow(w0, h0, _options.Title);
        }
        // The library returns without a window when the display has no OpenGL (an X server without
        // GLX, a driver that gives no context); every call after that would crash the process.
        if (!Raylib.IsWindowReady())
        {
            OpenFailure = "no OpenGL on the display: the window library could not create an OpenGL window (see its warning above)";
            return;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        Raylib.SetTargetFPS(_options.FixedFrameTime.HasValue ? 0 : 60);
        // Until the game asks for its window, the default shrinks to fit a small monitor as well.
        int mon = Raylib.GetCurrentMonitor();
        var (w, h) = ComfortableSize(_options.Width, _options.Height, Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
        if (w != _options.Width || h != _options.Height) Raylib.SetWindowSize(w, h);
    }

    /// <summary>The most the window opens at where the screen's size is not known.</summary>
    public const int MaxOpeningSize = 8192;

    /// <summary>
    /// The size the window opens at: one that sits on the screen (<see cref="ComfortableSize"/>),
    /// never more than <see cref="MaxOpeningSize"/> a side where the screen is not known. A replay
    /// may ask for anything up to 65535 × 65535, which the window system cannot make (it crashes).
    /// </summary>
    public static (int Width, int Height) OpeningSize(int width, int height, (int Width, int Height)? screen)
    {
        if (screen is { } s) return ComfortableSize(width, height, s.Width, s.Height);
        return (Math.Clamp(width, 1, MaxOpeningSize), Math.Clamp(height, 1, MaxOpeningSize));
    }

    /// <summary>The window's icon from <see cref="DesktopOptions.IconFile"/>: the same picture the desktop menus and the Windows executable show.</summary>
    private void SetIcon()
    {
        if (_options.IconFile == null) return;
        if (!File.Exists(_options.IconFile))
        {
            Log.Warning($"the window icon {_options.IconFile} is missing; the window keeps the system's icon");
            return;
        }
        var image = Raylib.LoadImage(_options.IconFile);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"the window icon {_options.IconFile} could not be read; the window keeps the system's icon");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void AddLayer(IRenderLayer layer) => _layers.Add(layer);

    public bool IsOpen => Raylib.IsWindowReady();

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public int Run(Runtime runtime)
    {
        int frame = 0;
        _prefs = runtime.Prefs;
        bool shot = false;
        if (_options.Replay == null) runtime.Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var profile = _options.Profile;
        profile?.Start(_layers);
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            bool last = _options.Frames.HasValue && frame + 1 >= _options.Frames.Value;
            int w, h;
            if (_options.Replay is { } replay)
            {
                // A replay brings its own frame times, window sizes and input; the real ones are not read.
                runtime.Screen.TakeRequestedSize();
                w = Raylib.GetScreenWidth();
                h = Raylib.GetScreenHeight();
                if (!replay.NextFrame(runtime, out float replayed)) break;
                runtime.Tick(replayed);
                profile?.AfterUpdate(replayed);
            }
            else
            {
                ApplyScreenRequests(runtime);
                w = Raylib.GetScreenWidth();
                h = Raylib.GetScreenHeight();
                runtime.Screen.ReportSize(w, h);
                FeedInput(runtime, h);
                ApplyPacing(runtime.Screen);
                _options.Script?.BeforeFrame(runtime);
                _options.BeforeTick?.Invoke(runtime);
                float dt = _options.FixedFrameTime ?? Raylib.GetFrameTime();
                runtime.Tick(dt);
                _options.AfterTick?.Invoke(runtime);
                profile?.AfterUpdate(dt);
            }
            // A quit asked for in this frame (by the game or a script) makes it the last one.
            last |= runtime.QuitRequested;
            shot |= DrawFrame(runtime, w, h, last);
            profile?.EndFrame(runtime);
            if (frame == 0)
            {
                ReportFirstFrame(runtime);
                FirstFrameShown?.Invoke();
            }
            frame++;
            if (last) break;
        }
        // Closed from the window: the last frame's picture is gone with the buffer swap, so draw the
        // unchanged scene once more for the screenshot.
        if (!shot && frame > 0 && _options.ScreenshotPath != null && Raylib.IsWindowReady())
            DrawFrame(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screenshot: true);
        profile?.Write();
        return frame;
    }

    /// <summary>Draws every layer; with <paramref name="screenshot"/> (and a screenshot path) saves the picture. True when it saved one.</summary>
    private bool DrawFrame(Runtime runtime, int w, int h, bool screenshot)
    {
        Raylib.BeginDrawing();
        bool covered = false;
        foreach (var layer in _layers) covered |= layer.CoversWindow(runtime, w, h);
        if (!covered)
        {
            var clear = Camera.Active?.ClearColor ?? Zelvar.Engine.Color.Black;
            Raylib.ClearBackground(new Raylib_cs.Color(clear.R8, clear.G8, clear.B8, (byte)255));
        }
        var profile = _options.Profile;
        foreach (var layer in _layers)
        {
            layer.Draw(runtime, w, h);
            profile?.AfterLayer();
        }
        if (runtime.Screen.ShowFps) Raylib.DrawFPS(12, 12);
        bool save = screenshot && _options.ScreenshotPath != null;
        if (save) SaveScreenshot(_options.ScreenshotPath!, runtime);
        Raylib.EndDrawing();
        return save;
    }

    /// <summary>Start-up time: how long after the process started the first frame was shown, and the CPU spent on the way.</summary>
    public static TimeSpan? FirstFrameAfter { get; private set; }

    private static void ReportFirstFrame(Runtime runtime)
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var wall = DateTime.Now - self.StartTime;
            FirstFrameAfter = wall;
            runtime.Logger.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"first frame shown {wall.TotalMilliseconds:0} ms after the process started, {self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU (all threads) spent"));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            runtime.Logger.Write(LogLevel.Info, "first frame shown (the process's start time is not available)");
        }
    }

    /// <summary>True once a screenshot asked for could not be written (the run then ends with an error).</summary>
    public bool ScreenshotFailed { get; private set; }

    private void SaveScreenshot(string path, Runtime runtime)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) runtime.Logger.Write(LogLevel.Info, $"screenshot saved to {full}");
            else
            {
                runtime.Logger.Write(LogLevel.Error, $"screenshot could not be written to {full}");
                ScreenshotFailed = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Logger.Write(LogLevel.Error, $"screenshot could not be written to {path}: {e.Message}");
            ScreenshotFailed = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private const float MinComfortableWidth = 1280, MinComfortableHeight = 720;

    public const string WindowWidthKey = "windowWidth", WindowHeightKey = "windowHeight";

    private bool _sizeRequested;
    private (int Width, int Height)? _windowed;
    private Preferences? _prefs;

    /// <summary>
    /// A window size that sits comfortably on a monitor: a size that fits in nine tenths of it is kept;
    /// a larger one is shrunk, keeping its shape, to two thirds of the monitor (1920 × 1080 becomes
    /// 1280 × 720 on a 1920 × 1080 desktop), room left for the task bar and the window's frame, but
    /// not below 1280 × 720 where the monitor holds that.
    /// An unknown monitor (0 × 0) keeps the size.
    /// </summary>
    public static (int Width, int Height) ComfortableSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        if (width <= monitorWidth * 0.9f && height <= monitorHeight * 0.9f) return (width, height);
        float k = MathF.Min(monitorWidth * 2f / 3f / width, monitorHeight * 2f / 3f / height);
        float w = width * k, h = height * k;
        // Never smaller than 1280 × 720 on a monitor that holds it (a small laptop screen, a test display).
        if (w < MinComfortableWidth && h < MinComfortableHeight && monitorWidth >= MinComfortableWidth && monitorHeight >= MinComfortableHeight)
        {
            float up = MathF.Min(MinComfortableWidth / w, MinComfortableHeight / h);
            w *= up;
            h *= up;
        }
        return (Math.Max(320, (int)MathF.Round(w)), Math.Max(180, (int)MathF.Round(h)));
    }

    /// <summary>The windowed size remembered from the last run, or none.</summary>
    public static (int Width, int Height)? RememberedSize(Preferences prefs)
    {
        int w = prefs.GetInt(WindowWidthKey), h = prefs.GetInt(WindowHeightKey);
        return w >= 320 && h >= 180 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    private void ApplyScreenRequests(Runtime runtime)
    {
        var req = runtime.Screen.TakeRequestedSize();
        if (req != null)
        {
            int mon = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
            var size = req.Value;
            // The game's first request (its standard window) opens at the size the player left it at last time.
            if (!_sizeRequested && RememberedSize(runtime.Prefs) is { } remembered) size = remembered;
            _sizeRequested = true;
            var (w, h) = ComfortableSize(size.Width, size.Height, mw, mh);
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
            {
                Raylib.SetWindowSize(w, h);
                if (mw > 0 && mh > 0)
                {
                    var monitorAt = Raylib.GetMonitorPosition(mon);
                    Raylib.SetWindowPosition((int)monitorAt.X + (mw - w) / 2, (int)monitorAt.Y + (mh - h) / 2);
                }
            }
        }
        ApplyDisplayMode(runtime.Screen);
        // A run at a fixed frame time (screenshots, tests, the benchmark) plays its script whatever
        // window has the focus: several of them on one display take it from each other, and a lost
        // focus would pause the night in the middle of the moment being shot.
        runtime.Screen.Focused = _options.FixedFrameTime.HasValue || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        if (!runtime.Screen.FullScreen && !Raylib.IsWindowMaximized()) _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Stores the last windowed size for the next run (only when it changed).</summary>
    private void RememberWindowSize()
    {
        if (_prefs == null || _windowed is not { } size || !_sizeRequested) return;
        if (RememberedSize(_prefs) == size) return;
        _prefs.SetInt(WindowWidthKey, size.Width);
        _prefs.SetInt(WindowHeightKey, size.Height);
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
        _pad.Poll(input, line => runtime.Logger.Write(LogLevel.Info, line));
    }

    private readonly GamepadFeed _pad = new();

    private int _appliedCap = int.MinValue;
    private bool? _appliedVSync;

    // The frame pacing the game's settings ask for: the monitor's refresh rate, a cap or none, and
    // vsync. A run at a fixed frame time (screenshots, tests) runs unpaced as before.
    private void ApplyPacing(ScreenState screen)
    {
        if (_options.FixedFrameTime.HasValue) return;
        if (_appliedVSync != screen.VSync)
        {
            _appliedVSync = screen.VSync;
            if (screen.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int cap = screen.FrameCap;
        if (cap == 0)
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            cap = rate > 0 ? rate : 60;
        }
        if (cap < 0) cap = 0;
        if (cap == _appliedCap) return;
        _appliedCap = cap;
        Raylib.SetTargetFPS(cap);
    }

    /// <summary>Shows a plain message (the built-in font) for up to <paramref name="seconds"/>, or until a key or click.</summary>
    public void ShowMessage(string text, float seconds)
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        double end = Raylib.GetTime() + seconds;
        bool shot = false;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < end)
        {
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 16, 255));
            int y = Raylib.GetScreenHeight() / 3;
            foreach (var line in text.Split('\n'))
            {
                Raylib.DrawText(line, 40, y, 20, new Raylib_cs.Color(210, 220, 200, 255));
                y += 28;
            }
            // A run asked for a screenshot gets the message, the last thing it showed.
            if (!shot && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath, Runtime.Current!);
            shot = true;
            Raylib.EndDrawing();
        }
    }

    public void Close()
    {
        RememberWindowSize();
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
