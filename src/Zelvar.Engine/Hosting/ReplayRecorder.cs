using System.Globalization;

namespace Zelvar.Engine.Hosting;

/// <summary>
/// Records a run as a replay: every frame's time, the input the frame read and, once a second of game
/// time, a checksum of the game's state, in the input-script format (see <see cref="InputScript"/>).
/// The frame only copies a few numbers into a ring of preallocated slots; a background thread turns
/// them into text and writes them, flushing a few times a second, so a killed game leaves a file that
/// is complete up to its last flush.
/// </summary>
public sealed class ReplayRecorder : IFrameRecorder, IDisposable
{
    private const int Capacity = 1 << 16;
    private static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(250);

    private enum Kind : byte { Frame, Screen, KeyDown, KeyUp, Move, Press, Release, Check, Axis }

    private struct Slot
    {
        public Kind Kind;
        public Key Key;
        public float Time;
        public float A;
        public float B;
        public float C;
        public float D;
        public ulong Check;
    }

    private readonly Slot[] _ring = new Slot[Capacity];
    private long _written; // slots filled by the frame (only the frame thread writes it)
    private long _read;    // slots taken by the writer (only the writer thread writes it)
    private long _flushed; // slots the writer has flushed to the file
    private readonly StreamWriter _out;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;
    private volatile bool _overflowed;
    // Why the file stops short, once it does; the writer notes it in the file and the log.
    private volatile string? _stopped;
    private bool _noted;
    private Runtime? _runtime;
    private float _frameTime;
    private int _lastWidth = -1, _lastHeight = -1;
    private SecondTicker _seconds;

    /// <summary>Starts a replay file at <paramref name="path"/> with <paramref name="header"/> (comment lines, "#" added).</summary>
    public ReplayRecorder(string path, IEnumerable<string> header)
        : this(OpenFile(path), path, header)
    {
    }

    /// <summary>Records into <paramref name="stream"/> (a test's stream that fails or stalls); <paramref name="path"/> names it.</summary>
    internal ReplayRecorder(Stream stream, string path, IEnumerable<string> header)
    {
        Path = path;
        _out = new StreamWriter(stream, new UTF8Encoding(false));
        foreach (var line in header) _out.WriteLine("# " + line);
        _out.Flush();
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "replay writer", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    // Unbuffered: the writer's own buffer is the only one, so a file that cannot take more (a full
    // disk) fails in the writer's flush, where it is caught, and never again when it is closed.
    private static FileStream OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>The line a replay ends with when its recording stopped short (the reason follows).</summary>
    public const string StoppedTag = "recording stopped early: ";

    public string Path { get; }

    /// <summary>Why the recording stopped before the run ended, or none.</summary>
    public string? StoppedBecause => _stopped;

    /// <summary>False once the writer fell so far behind that the ring filled: the file then stops at that point.</summary>
    public bool Complete => !_overflowed;

    public void BeginFrame(Runtime runtime, float realDelta)
    {
        _runtime = runtime;
        _frameTime = runtime.Time.Time;
        Push(new Slot { Kind = Kind.Frame, Time = _frameTime, A = realDelta });
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        if (w != _lastWidth || h != _lastHeight)
        {
            _lastWidth = w;
            _lastHeight = h;
            Push(new Slot { Kind = Kind.Screen, Time = _frameTime, A = w, B = h });
        }
    }

    public void InputEvent(InputEventKind kind, Key key, Vector2 screenPosition)
    {
        switch (kind)
        {
            case InputEventKind.KeyDown: Push(new Slot { Kind = Kind.KeyDown, Time = _frameTime, Key = key }); break;
            case InputEventKind.KeyUp: Push(new Slot { Kind = Kind.KeyUp, Time = _frameTime, Key = key }); break;
            case InputEventKind.Axis: Push(new Slot { Kind = Kind.Axis, Time = _frameTime, A = screenPosition.X, B = screenPosition.Y }); break;
            default:
            {
                var c = _runtime == null ? screenPosition : ReplayCanvas.ToCanvas(_runtime, screenPosition);
                var k = kind == InputEventKind.PointerMove ? Kind.Move : kind == InputEventKind.PointerDown ? Kind.Press : Kind.Release;
                Push(new Slot { Kind = k, Time = _frameTime, A = c.X, B = c.Y, C = screenPosition.X, D = screenPosition.Y });
                break;
            }
        }
    }

    public void EndFrame(Runtime runtime)
    {
        if (runtime.StateChecksum == null || _seconds.Next(runtime) is not long second) return;
        using var work = FrameWork.Begin(FrameWorkKind.StateCheck);
        Push(new Slot { Kind = Kind.Check, Time = runtime.Time.Time, A = second, Check = runtime.StateChecksum() });
    }

    private void Push(in Slot slot)
    {
        if (_overflowed) return;
        if (_written - Volatile.Read(ref _read) >= Capacity)
        {
            // The writer cannot keep up (a stalled disk): stop here rather than block the frame.
            _stopped ??= $"the writer fell behind at {_frameTime:0.0} s of game time (the disk was too slow); the replay ends there";
            _overflowed = true;
            _wake.Set();
            return;
        }
        _ring[_written & (Capacity - 1)] = slot;
        Volatile.Write(ref _written, _written + 1);
    }

    private void WriteLoop()
    {
        var sb = new StringBuilder(256);
        while (true)
        {
            bool stopping = _stopping;
            long upTo = Volatile.Read(ref _written);
            var work = FrameWork.Begin(FrameWorkKind.ReplayFlush);
            try
            {
                while (_read < upTo)
                {
                    var s = _ring[_read & (Capacity - 1)];
                    Volatile.Write(ref _read, _read + 1);
                    sb.Clear();
                    Format(sb, s);
                    _out.WriteLine(sb);
                }
                _out.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full or vanished disk: the replay ends where it could be written.
                _stopped ??= $"the file could not be written further ({e.Message}); the replay ends there";
                _overflowed = true;
                Volatile.Write(ref _read, Volatile.Read(ref _written));
            }
            work.Dispose();
            if (_stopped != null && !_noted && _read >= Volatile.Read(ref _written)) NoteStop(_stopped);
            Volatile.Write(ref _flushed, upTo);
            if (stopping) break;
            _wake.WaitOne(FlushEvery);
        }
    }

    // Says once, in the log and at the end of the file (when it still takes a line), why the replay stops here.
    private void NoteStop(string reason)
    {
        _noted = true;
        _runtime?.Logger.Write(LogLevel.Warning, $"replay {Path}: {StoppedTag}{reason}");
        try
        {
            _out.WriteLine("# " + StoppedTag + reason);
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    private static void Format(StringBuilder sb, in Slot s)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(s.Time.ToString("0.0000", inv)).Append(' ');
        switch (s.Kind)
        {
            case Kind.Frame: sb.Append("frame ").Append(s.A.ToString("R", inv)); break;
            case Kind.Screen: sb.Append("screen ").Append((int)s.A).Append(' ').Append((int)s.B); break;
            case Kind.KeyDown: sb.Append("keydown ").Append(InputScript.KeyName(s.Key)); break;
            case Kind.KeyUp: sb.Append("keyup ").Append(InputScript.KeyName(s.Key)); break;
            case Kind.Move: sb.Append("move "); Point(sb, s); break;
            case Kind.Press: sb.Append("press "); Point(sb, s); break;
            case Kind.Release: sb.Append("release "); Point(sb, s); break;
            case Kind.Axis: sb.Append("axis ").Append(((PadAxis)(int)s.A).ToString()).Append(' ').Append(s.B.ToString("R", inv)); break;
            case Kind.Check: sb.Append("check ").Append((long)s.A).Append(' ').Append(s.Check.ToString("x16", inv)); break;
        }
    }

    // The canvas point for a person to read, then the exact pixel that the replay queues.
    private static void Point(StringBuilder sb, in Slot s)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(s.A.ToString("0.##", inv)).Append(' ').Append(s.B.ToString("0.##", inv))
          .Append(" px ").Append(s.C.ToString("R", inv)).Append(' ').Append(s.D.ToString("R", inv));
    }

    /// <summary>Writes out everything recorded so far and waits until it is in the file.</summary>
    public void Flush()
    {
        long target = Volatile.Read(ref _written);
        _wake.Set();
        while (Volatile.Read(ref _flushed) < target && _thread.IsAlive) Thread.Sleep(1);
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _wake.Set();
        _thread.Join();
        // What could not be written stays unwritten: the end of a run never fails for its replay.
        try { _out.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _wake.Dispose();
    }
}

/// <summary>Maps screen pixels back to the reference canvas, for the people who read a replay.</summary>
public static class ReplayCanvas
{
    public static Vector2 ToCanvas(Runtime rt, Vector2 screen)
    {
        var o = rt.MapCanvasToScreen(Vector2.Zero);
        var e = rt.MapCanvasToScreen(new Vector2(1920f, 1080f));
        float sx = e.X - o.X, sy = e.Y - o.Y;
        return new Vector2(sx == 0 ? 0 : (screen.X - o.X) * 1920f / sx, sy == 0 ? 0 : (screen.Y - o.Y) * 1080f / sy);
    }
}
