using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// A line per frame of a window run (<c>--frame-profile FILE</c>): the frame's wall time and the CPU time
/// of the main thread and of the whole process, split into the game's update, each layer's drawing and
/// the end of the frame (the buffer swap, which waits for the software rasteriser, and the wait for the
/// frame rate), the collector's collections and pauses, the methods compiled, the bytes allocated, and
/// the work that ran in it by kind (<see cref="FrameWork"/>), on the main thread and on the others. The
/// frame only fills a row of numbers kept ahead; the file is written when the run ends.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>Frames held at most (nine minutes at 60 frames a second); later frames are counted, not kept.</summary>
    public const int Capacity = 1 << 15;

    private const int MaxLayers = 4;

    private struct Row
    {
        public float GameTime, Delta;
        public float Wall, UpdateWall, UpdateCpu, EndWall, EndCpu, ProcessCpu;
        public float Gc0, Gc1, Gc2, GcPause, JitMs, JitMethods, Allocated;
    }

    private readonly string _path;
    private readonly Row[] _rows;
    private readonly float[] _layerWall, _layerCpu;
    private readonly float[] _workMs, _otherMs;
    private readonly int[] _workCount, _otherCount;
    private int _count, _dropped;
    private string[] _layerNames = [];

    // The frame being measured.
    private long _start, _mark;
    private double _threadStart, _threadMark, _processStart;
    private int _gc0, _gc1, _gc2;
    private TimeSpan _pause, _jit;
    private long _jitMethods, _allocated;
    private Row _row;
    private int _layer;

    public FrameProfile(string path)
    {
        _path = path;
        _rows = new Row[Capacity];
        _layerWall = new float[Capacity * MaxLayers];
        _layerCpu = new float[Capacity * MaxLayers];
        _workMs = new float[Capacity * FrameWork.KindCount];
        _otherMs = new float[Capacity * FrameWork.KindCount];
        _workCount = new int[Capacity * FrameWork.KindCount];
        _otherCount = new int[Capacity * FrameWork.KindCount];
    }

    /// <summary>Starts the work tallies on this (the main) thread and names the layers drawn each frame.</summary>
    public void Start(IReadOnlyList<IRenderLayer> layers)
    {
        _layerNames = new string[Math.Min(MaxLayers, layers.Count)];
        for (int i = 0; i < _layerNames.Length; i++) _layerNames[i] = layers[i].GetType().Name;
        FrameWork.Start();
        ReadCounters();
    }

    private void ReadCounters()
    {
        _start = Stopwatch.GetTimestamp();
        _mark = _start;
        _threadStart = CpuClock.Thread();
        _threadMark = _threadStart;
        _processStart = CpuClock.Process();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _pause = GC.GetTotalPauseDuration();
        _jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    // Wall and main-thread CPU since the last mark, in milliseconds; moves the mark.
    private (float Wall, float Cpu) Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double thread = CpuClock.Thread();
        var lap = ((float)((now - _mark) * 1000.0 / Stopwatch.Frequency), (float)((thread - _threadMark) * 1000.0));
        _mark = now;
        _threadMark = thread;
        return lap;
    }

    /// <summary>The game's update of this frame is done.</summary>
    public void AfterUpdate(float delta)
    {
        _row = default;
        _row.Delta = delta * 1000f;
        (_row.UpdateWall, _row.UpdateCpu) = Lap();
        _layer = 0;
    }

    /// <summary>The next layer has drawn.</summary>
    public void AfterLayer()
    {
        var (wall, cpu) = Lap();
        if (_layer < MaxLayers && _count < Capacity)
        {
            _layerWall[_count * MaxLayers + _layer] = wall;
            _layerCpu[_count * MaxLayers + _layer] = cpu;
        }
        _layer++;
    }

    /// <summary>The frame is on the screen (and the wait for the frame rate over): the row is complete and the next frame starts.</summary>
    public void EndFrame(Runtime runtime)
    {
        (_row.EndWall, _row.EndCpu) = Lap();
        _row.GameTime = (float)runtime.Time.TimeExact;
        _row.Wall = (float)((_mark - _start) * 1000.0 / Stopwatch.Frequency);
        _row.ProcessCpu = (float)((CpuClock.Process() - _processStart) * 1000.0);
        _row.Gc0 = GC.CollectionCount(0) - _gc0;
        _row.Gc1 = GC.CollectionCount(1) - _gc1;
        _row.Gc2 = GC.CollectionCount(2) - _gc2;
        _row.GcPause = (float)(GC.GetTotalPauseDuration() - _pause).TotalMilliseconds;
        _row.JitMs = (float)(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jit).TotalMilliseconds;
        _row.JitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethods;
        _row.Allocated = GC.GetAllocatedBytesForCurrentThread() - _allocated;
        int k = FrameWork.KindCount;
        if (_count < Capacity)
        {
            _rows[_count] = _row;
            FrameWork.Take(_workMs.AsSpan(_count * k, k), _workCount.AsSpan(_count * k, k), _otherMs.AsSpan(_count * k, k), _otherCount.AsSpan(_count * k, k));
            _count++;
        }
        else
        {
            Span<float> ms = stackalloc float[k], oms = stackalloc float[k];
            Span<int> n = stackalloc int[k], on = stackalloc int[k];
            FrameWork.Take(ms, n, oms, on);
            _dropped++;
        }
        ReadCounters();
    }

    /// <summary>Stops the tallies and writes the file (a header line, then a tab-separated line per frame); false with a log line when it cannot be written.</summary>
    public bool Write()
    {
        FrameWork.Stop();
        try
        {
            var full = System.IO.Path.GetFullPath(_path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            using var w = new StreamWriter(full, false, new UTF8Encoding(false));
            WriteTo(w);
            Log.Info($"frame profile of {_count} frames written to {full}" + (_dropped > 0 ? $" ({_dropped} later frames not kept)" : ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the frame profile could not be written to {_path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The columns of the file, in order.</summary>
    private List<string> Columns()
    {
        var c = new List<string>
        {
            "frame", "game_s", "dt_ms", "wall_ms", "cpu_main_ms", "cpu_process_ms",
            "update_ms", "update_cpu_ms",
        };
        foreach (var n in _layerNames) { c.Add(n + "_ms"); c.Add(n + "_cpu_ms"); }
        c.AddRange(["end_ms", "end_cpu_ms", "gc0", "gc1", "gc2", "gc_pause_ms", "jit_ms", "jit_methods", "alloc_bytes"]);
        foreach (var kind in Enum.GetNames<FrameWorkKind>()) { c.Add(kind + "_ms"); c.Add(kind + "_n"); }
        foreach (var kind in Enum.GetNames<FrameWorkKind>()) { c.Add(kind + "_other_ms"); c.Add(kind + "_other_n"); }
        return c;
    }

    /// <summary>Writes the header and the rows.</summary>
    private void WriteTo(TextWriter w)
    {
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(string.Join('\t', Columns()));
        int k = FrameWork.KindCount;
        var sb = new StringBuilder(512);
        for (int i = 0; i < _count; i++)
        {
            var r = _rows[i];
            sb.Clear();
            float cpuMain = r.UpdateCpu + r.EndCpu;
            for (int l = 0; l < _layerNames.Length; l++) cpuMain += _layerCpu[i * MaxLayers + l];
            sb.Append(inv, $"{i}\t{r.GameTime:0.000}\t{r.Delta:0.00}\t{r.Wall:0.00}\t{cpuMain:0.00}\t{r.ProcessCpu:0.00}\t{r.UpdateWall:0.00}\t{r.UpdateCpu:0.00}");
            for (int l = 0; l < _layerNames.Length; l++)
                sb.Append(inv, $"\t{_layerWall[i * MaxLayers + l]:0.00}\t{_layerCpu[i * MaxLayers + l]:0.00}");
            sb.Append(inv, $"\t{r.EndWall:0.00}\t{r.EndCpu:0.00}\t{r.Gc0:0}\t{r.Gc1:0}\t{r.Gc2:0}\t{r.GcPause:0.00}\t{r.JitMs:0.00}\t{r.JitMethods:0}\t{r.Allocated:0}");
            for (int j = 0; j < k; j++) sb.Append(inv, $"\t{_workMs[i * k + j]:0.00}\t{_workCount[i * k + j]}");
            for (int j = 0; j < k; j++) sb.Append(inv, $"\t{_otherMs[i * k + j]:0.00}\t{_otherCount[i * k + j]}");
            w.WriteLine(sb);
        }
    }
}
