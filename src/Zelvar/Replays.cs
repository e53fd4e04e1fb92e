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

    /// <summary>
    /// The data files the game's state starts from, the only ones a replay (and so a crash report)
    /// carries and restores: the save, the preferences, the settings and the bond progress. Others in
    /// the data folder stay out: the publisher's bridge.json holds addresses, passwords and the host's
    /// answers, and a player is asked to send these files.
    /// </summary>
    public static readonly string[] StartingFileNames =
    [
        Zelvar.Game.Persistence.ArchivesData_SO.FileName,
        Zelvar.Engine.Preferences.FileName,
        Zelvar.Game.Persistence.GameSettings.FileName,
        Zelvar.Game.Persistence.BondProgress.FileName,
    ];

    /// <summary>Of <see cref="StartingFileNames"/>, those the data folder holds (the header refuses any that is no plain, small file).</summary>
    public static IEnumerable<string> StartingFiles(string dataDir) =>
        StartingFileNames.Where(n => File.Exists(Path.Combine(dataDir, n))).OrderBy(n => n, StringComparer.Ordinal).ToList();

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
        List<FileInfo> files;
        try { files = new DirectoryInfo(dir).GetFiles("*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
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
    /// <summary>How many crash reports are kept, the newest, as many as replays by default.</summary>
    public const int Kept = Replays.KeepDefault;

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
            // Room for this one among the newest: each report holds a whole replay.
            if (Directory.Exists(dir)) Replays.Prune(dir, Kept - 1);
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
