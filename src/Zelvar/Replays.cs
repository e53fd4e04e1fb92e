using System.Globalization;
using System.Text;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;

namespace Zelvar;

/// <summary>
/// The replays of a data folder: every run of the game records one into "replays/" (the newest
/// <see cref="KeepDefault"/> are kept, or the "ReplaysKept" preference), so that a night that went
/// wrong can be played again exactly with --replay.
/// </summary>
public static class Replays
{
    public const string Folder = "replays";
    public const string PrefKept = "ReplaysKept";
    public const int KeepDefault = 20;

    /// <summary>The small data files a run starts from and a replay restores: save, preferences, settings.</summary>
    public static IEnumerable<string> StartingFiles(string dataDir)
    {
        if (!Directory.Exists(dataDir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dataDir, "*.json")
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => ReplayFile.IsPlainFileName(n) && new FileInfo(Path.Combine(dataDir, n)).Length <= 1 << 20)
            .OrderBy(n => n, StringComparer.Ordinal);
    }

    /// <summary>Starts recording this run; none (with a warning) when the folder cannot be written.</summary>
    public static ReplayRecorder? Start(Runtime runtime, string product)
    {
        var dir = Path.Combine(runtime.DataDir, Folder);
        try
        {
            Directory.CreateDirectory(dir);
            int keep = Math.Max(1, runtime.Prefs.GetInt(PrefKept, KeepDefault));
            Prune(dir, keep - 1);
            var name = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt";
            var header = ReplayFile.Header(product, App.Version, runtime.Random.Seed, runtime.DataDir, StartingFiles(runtime.DataDir));
            var recorder = new ReplayRecorder(Path.Combine(dir, name), header);
            runtime.Recorder = recorder;
            runtime.Logger.Write(LogLevel.Info, $"recording this run to {recorder.Path}");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Logger.Write(LogLevel.Warning, $"this run is not recorded: {dir} cannot be written ({e.Message})");
            return null;
        }
    }

    /// <summary>Deletes the oldest replays so that at most <paramref name="keep"/> remain.</summary>
    public static void Prune(string dir, int keep)
    {
        var files = new DirectoryInfo(dir).GetFiles("*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        foreach (var old in files.Skip(Math.Max(0, keep)))
        {
            try { old.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// Crash reports: an unhandled exception writes "crashes/&lt;time&gt;.txt" into the data folder with the
/// version, the exception, the last log lines and the replay of the run so far, which --replay plays.
/// </summary>
public sealed class CrashReporter
{
    public const string Folder = "crashes";
    public const int LogLines = 200;

    private readonly string[] _tail = new string[LogLines];
    private int _count;
    private readonly object _gate = new();

    public CrashReporter(Runtime runtime)
    {
        Runtime = runtime;
        runtime.Logger.Written += e =>
        {
            lock (_gate)
            {
                _tail[_count % LogLines] = $"[{e.GameTime,8:0.000}] [{e.Level.ToString().ToUpperInvariant()}] {e.Message}";
                _count++;
            }
        };
    }

    public Runtime Runtime { get; }
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>Writes the report; its path, or none when even that failed (the reason goes to the console).</summary>
    public string? Write(Exception error, string product)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{product} {App.Version} crash report, {DateTime.Now:yyyy-MM-dd HH:mm:ss}");
        sb.AppendLine($"game time {Runtime.Time.TimeExact:0.000} s, frame {Runtime.Time.FrameCount}, seed {Runtime.Random.Seed}");
        sb.AppendLine($"OS {Environment.OSVersion}, .NET {Environment.Version}");
        sb.AppendLine();
        sb.AppendLine("---- exception ----");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        sb.AppendLine($"---- last {LogLines} log lines ----");
        lock (_gate)
        {
            int first = Math.Max(0, _count - LogLines);
            for (int i = first; i < _count; i++) sb.AppendLine(_tail[i % LogLines]);
        }
        sb.AppendLine();
        if (Recorder != null)
        {
            Recorder.Flush();
            sb.AppendLine("To play the run up to the crash: dotnet run --project src/Zelvar -- --replay THIS_FILE");
            sb.AppendLine(ReplayFile.CrashMarker);
            try
            {
                using var fs = new FileStream(Recorder.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(fs, Encoding.UTF8);
                sb.Append(reader.ReadToEnd());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sb.AppendLine($"(the replay {Recorder.Path} could not be read: {e.Message})");
            }
        }
        var dir = Path.Combine(Runtime.DataDir, Folder);
        var path = Path.Combine(dir, DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
        try
        {
            FileUtil.WriteAllTextAtomic(path, sb.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zelvar: the crash report could not be written to {path}: {e.Message}");
            return null;
        }
    }
}
