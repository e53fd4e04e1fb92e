namespace Zelvar.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, float GameTime);

/// <summary>The runtime's log: console, a log file in the data folder, and an in-memory capture for tests.</summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly Queue<LogEntry> _captured = new();

    public bool WriteToConsole { get; set; } = true;

    /// <summary>When on, entries are also kept in <see cref="Entries"/>: the latest <see cref="CaptureLimit"/> of them.</summary>
    public bool Capture { get; set; } = true;

    /// <summary>How many entries the in-memory capture holds at most; the oldest go first.</summary>
    public int CaptureLimit { get; set; } = 10_000;

    /// <summary>The engine's log output switch; when off, nothing is written anywhere.</summary>
    public bool Enabled { get; set; } = true;

    public string? FilePath { get; private set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    public event Action<LogEntry>? Written;

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[WARN] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        float t = Runtime.Current?.Time.Time ?? 0f;
        var entry = new LogEntry(level, message, t);
        string tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        lock (_gate)
        {
            if (Capture)
            {
                while (_captured.Count >= Math.Max(1, CaptureLimit)) _captured.Dequeue();
                _captured.Enqueue(entry);
            }
            string line = $"[{t,8:0.000}] [{tag}] {message}";
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk or a lost drive stops the log file, never the game.
                    Console.Error.WriteLine($"[WARN] log file {FilePath} can no longer be written ({e.Message}); the log goes on only to the console");
                    try { _file.Dispose(); } catch (IOException) { }
                    _file = null;
                }
            }
        }
        Written?.Invoke(entry);
    }

    public void ClearCaptured()
    {
        lock (_gate) _captured.Clear();
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
            foreach (var e in _captured)
                if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Static access to the current runtime's log (the console alone when no runtime exists).</summary>
public static class Log
{
    private static readonly Logger Fallback = new() { Capture = false };
    private static Logger Target => Runtime.Current?.Logger ?? Fallback;

    public static void Info(string message) => Target.Write(LogLevel.Info, message);
    public static void Warning(string message) => Target.Write(LogLevel.Warning, message);
    public static void Error(string message) => Target.Write(LogLevel.Error, message);

    /// <summary>The engine's log output switch.</summary>
    public static bool Enabled
    {
        get => Target.Enabled;
        set => Target.Enabled = value;
    }
}
