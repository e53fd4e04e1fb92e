using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// Measures the frame rate of a run after a warm-up: whole frames (game tick, 3D, UI, buffer swap)
/// from one draw to the next, and the managed memory allocated on the way. On Linux it also reads the
/// CPU time of the main thread and of the whole process (the software rasteriser's threads included),
/// which tells what a frame costs even when other programs share the machine. Reports when the window closes.
/// </summary>
public sealed class Render3DBenchProbe(Render3DLayer render3D, int warmupFrames = 60) : IRenderLayer
{
    private readonly Stopwatch _clock = new();
    private int _frames;
    private int _measured;
    private long _startBytes, _endBytes;
    private long _renderBytes;
    private double _worstMs;
    private double _lastMs;
    private double _threadCpuStart, _threadCpuEnd, _processCpuStart, _processCpuEnd;
    private int _width, _height;

    public void Draw(Runtime runtime, int width, int height)
    {
        _frames++;
        _width = width;
        _height = height;
        if (_frames < warmupFrames) return;
        if (_frames == warmupFrames)
        {
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
            _threadCpuStart = CpuClock.Thread();
            _processCpuStart = CpuClock.Process();
            _clock.Restart();
            _lastMs = 0;
            return;
        }
        _measured++;
        double now = _clock.Elapsed.TotalMilliseconds;
        _worstMs = Math.Max(_worstMs, now - _lastMs);
        _lastMs = now;
        _renderBytes += render3D.LastDrawAllocatedBytes;
        _endBytes = GC.GetAllocatedBytesForCurrentThread();
        _threadCpuEnd = CpuClock.Thread();
        _processCpuEnd = CpuClock.Process();
    }

    public void Dispose()
    {
        if (_measured == 0)
        {
            Log.Warning($"bench: too few frames to measure ({_frames}, warm-up {warmupFrames})");
            return;
        }
        var ci = CultureInfo.InvariantCulture;
        double seconds = _lastMs / 1000.0;
        string cpu = _threadCpuEnd > 0
            ? string.Create(ci, $"; CPU per frame: main thread {(_threadCpuEnd - _threadCpuStart) * 1000 / _measured:0.00} ms, whole process {(_processCpuEnd - _processCpuStart) * 1000 / _measured:0.00} ms on {Environment.ProcessorCount} cores")
            : string.Empty;
        Log.Info(string.Create(ci,
            $"bench: {_measured} frames at {_width}x{_height} in {seconds:0.000} s = {_measured / seconds:0.0} fps " +
            $"(mean {seconds * 1000 / _measured:0.00} ms, worst {_worstMs:0.00} ms); ") +
            string.Create(ci, $"{render3D.DrawnObjects} objects in {render3D.DrawCalls} draws, {render3D.LightsUsed} lights, feed pass {(render3D.LastFrameHadPasses ? "on" : "off")}, {render3D.BatchRebuilds} batch rebuilds; ") +
            string.Create(ci, $"managed allocation per frame: {(_endBytes - _startBytes) / (double)_measured:0} bytes whole frame, {_renderBytes / (double)_measured:0} bytes in the 3D renderer") + cpu);
    }

}
