using System.Diagnostics;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// Measures the frame rate of a run after a warm-up: whole frames (game tick, 3D, UI, buffer swap)
/// from one draw to the next, and the managed memory allocated on the way. Reports when the window closes.
/// </summary>
public sealed class Render3DBenchProbe(Render3DLayer render3D, int warmupFrames = 60) : IRenderLayer
{
    private readonly Stopwatch _clock = new();
    private int _frames;
    private int _measured;
    private long _startBytes;
    private long _renderBytes;
    private double _worstMs;
    private double _lastMs;
    private int _width, _height;

    public void Draw(Runtime runtime, int width, int height)
    {
        _frames++;
        _width = width;
        _height = height;
        if (_frames == warmupFrames)
        {
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
            _clock.Restart();
            _lastMs = 0;
            return;
        }
        if (_frames < warmupFrames) return;
        _measured++;
        double now = _clock.Elapsed.TotalMilliseconds;
        _worstMs = Math.Max(_worstMs, now - _lastMs);
        _lastMs = now;
        _renderBytes += render3D.LastDrawAllocatedBytes;
    }

    public void Dispose()
    {
        if (_measured == 0)
        {
            Log.Warning($"bench: too few frames to measure ({_frames}, warm-up {warmupFrames})");
            return;
        }
        double seconds = _clock.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info(string.Create(ci,
            $"bench: {_measured} frames at {_width}x{_height} in {seconds:0.000} s = {_measured / seconds:0.0} fps " +
            $"(mean {seconds * 1000 / _measured:0.00} ms, worst {_worstMs:0.00} ms); ") + string.Create(ci, $"{render3D.DrawnObjects} objects, {render3D.LightsUsed} lights, " +
            $"feed pass {(render3D.LastFrameHadPasses ? "on" : "off")}; managed allocation per frame: ") + string.Create(ci, $"{bytes / (double)_measured:0} bytes whole frame, " +
            $"{_renderBytes / (double)_measured:0} bytes in the 3D renderer"));
    }
}
