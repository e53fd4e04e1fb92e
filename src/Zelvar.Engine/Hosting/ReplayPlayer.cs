using System.Globalization;

namespace Zelvar.Engine.Hosting;

/// <summary>
/// A recorded replay: its header (version, seed, the data files the run started from) and its lines.
/// A crash report holds a replay after its <see cref="CrashMarker"/> line and loads the same way.
/// </summary>
public sealed class ReplayFile
{
    public const string CrashMarker = "---- replay ----";
    public const string SeedTag = "seed ";
    public const string FileTag = "file ";

    public int? Seed { get; private set; }
    public List<(string Name, byte[] Data)> Files { get; } = new();
    public IReadOnlyList<ScriptEvent> Events { get; private set; } = Array.Empty<ScriptEvent>();

    /// <summary>
    /// The file's last line when it was cut short (no line end: the recorder ends every line, so the
    /// run was killed while the line was written); that line is left out. None for a whole file.
    /// </summary>
    public string? CutLastLine { get; private set; }

    /// <summary>Why the recording stopped before its run ended (the recorder's last line), or none.</summary>
    public string? StoppedEarly { get; private set; }

    /// <summary>Reads a replay (or a crash report's replay); throws <see cref="InputScriptException"/> naming the fault.</summary>
    public static ReplayFile Parse(string text)
    {
        text = text.Replace("\r\n", "\n");
        int marker = text.IndexOf("\n" + CrashMarker + "\n", StringComparison.Ordinal);
        if (marker >= 0) text = text[(marker + CrashMarker.Length + 2)..];
        var replay = new ReplayFile();
        // A last line without its line end is incomplete, whatever it reads as ("frame 0.01" of
        // "frame 0.016666668"): it is left out and reported, the rest plays.
        int end = text.LastIndexOf('\n');
        if (text.Length > 0 && end < text.Length - 1)
        {
            int lineNo = text.AsSpan(0, end + 1).Count('\n') + 1;
            replay.CutLastLine = $"line {lineNo} \"{Shorten(text[(end + 1)..])}\"";
            text = text[..(end + 1)];
        }
        foreach (var raw in text.Split('\n'))
        {
            if (!raw.StartsWith("# ", StringComparison.Ordinal)) continue;
            var line = raw[2..].Trim();
            if (line.StartsWith(SeedTag, StringComparison.Ordinal))
            {
                if (!int.TryParse(line[SeedTag.Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    throw new InputScriptException($"replay: the seed line cannot be read: \"{line}\"");
                replay.Seed = seed;
            }
            else if (line.StartsWith(ReplayRecorder.StoppedTag, StringComparison.Ordinal))
                replay.StoppedEarly = line[ReplayRecorder.StoppedTag.Length..];
            else if (line.StartsWith(FileTag, StringComparison.Ordinal))
            {
                var parts = line[FileTag.Length..].Split(' ', 2);
                if (parts.Length != 2 || !IsPlainFileName(parts[0]))
                    throw new InputScriptException($"replay: a data file line names no plain file: \"{Shorten(line)}\"");
                byte[] data;
                try { data = Convert.FromBase64String(parts[1]); }
                catch (FormatException) { throw new InputScriptException($"replay: the data of {parts[0]} cannot be read"); }
                replay.Files.Add((parts[0], data));
            }
        }
        replay.Events = InputScript.Parse(text);
        return replay;
    }

    /// <summary>
    /// The largest replay or crash report read: eight hours at 60 frames a second take about 50 MB,
    /// at a monitor's 144 about 120 MB.
    /// </summary>
    public const long SizeLimit = 256L << 20;

    public static ReplayFile Load(string path)
    {
        var text = FileUtil.ReadTextLimited(path, SizeLimit, out var refusal);
        if (refusal != null) throw new InputScriptException($"replay {path} {refusal}: not read");
        if (text == null) throw new FileNotFoundException($"replay {path} not found", path);
        return Parse(text);
    }

    /// <summary>
    /// A data file's name as a replay may give it: one plain name, no folders, nothing hidden, so a
    /// replay from elsewhere can only write into the folder it is restored into.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
        name.IndexOfAny(['/', '\\', ':']) < 0 && name.All(c => c > ' ' && c < 127);

    /// <summary>Writes the replay's data files into <paramref name="folder"/> (a fresh folder of the replay's own).</summary>
    public void RestoreFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, data) in Files) File.WriteAllBytes(Path.Combine(folder, name), data);
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>The header lines of a replay started now from the files of <paramref name="dataDir"/>.</summary>
    public static List<string> Header(string product, string version, int seed, string dataDir, IEnumerable<string> fileNames)
    {
        var lines = new List<string>
        {
            $"{product} {version} replay, seed {seed}, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC; play it with --replay FILE",
            SeedTag + seed.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var name in fileNames)
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                var data = FileUtil.ReadLimited(path, FileUtil.DataFileLimit, out var refusal);
                if (refusal != null) lines.Add($"({name} {refusal}: not recorded)");
                else if (data != null) lines.Add(FileTag + name + " " + Convert.ToBase64String(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add($"({name} could not be read: {e.Message})");
            }
        }
        return lines;
    }
}

/// <summary>Plays a replay's frames: the same frame times and the same input, frame by frame.</summary>
public sealed class ReplayPlayer
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;

    public ReplayPlayer(IReadOnlyList<ScriptEvent> events)
    {
        _events = events;
        while (_next < _events.Count && _events[_next].Command != ScriptCommand.Frame) _next++;
    }

    /// <summary>The state checksums the recording took, by second of game time.</summary>
    public SortedDictionary<long, string> Recorded { get; } = new();

    public int FramesPlayed { get; private set; }

    public bool Finished => _next >= _events.Count;

    /// <summary>Queues the next frame's window size and input; false when the replay is over.</summary>
    public bool NextFrame(Runtime rt, out float frameTime)
    {
        frameTime = 0;
        if (_next >= _events.Count) return false;
        frameTime = _events[_next].A.X;
        _next++;
        for (; _next < _events.Count && _events[_next].Command != ScriptCommand.Frame; _next++)
        {
            var e = _events[_next];
            var input = rt.Input;
            switch (e.Command)
            {
                case ScriptCommand.Screen: rt.Screen.ReportSize((int)e.A.X, (int)e.A.Y); break;
                case ScriptCommand.Move: input.QueuePointerMove(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
                case ScriptCommand.Press: input.QueuePointerDown(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
                case ScriptCommand.Release: input.QueuePointerUp(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
                case ScriptCommand.KeyDown: input.QueueKey(e.Key, true); break;
                case ScriptCommand.KeyUp: input.QueueKey(e.Key, false); break;
                case ScriptCommand.Axis: input.QueueAxis((PadAxis)(int)e.A.X, e.A.Y); break;
                case ScriptCommand.Check: Recorded[(long)e.A.X] = e.Path!; break;
                case ScriptCommand.Quit: rt.RequestQuit(); break;
                default:
                    rt.Logger.Write(LogLevel.Warning, $"replay line {e.Line}: {e.Command} is not a recorded event, ignored");
                    break;
            }
        }
        FramesPlayed++;
        return true;
    }
}

/// <summary>Takes the state checksum once a second of game time, as the recorder does, for comparison.</summary>
public sealed class ReplayChecker : IFrameRecorder
{
    private SecondTicker _seconds;

    public SortedDictionary<long, string> Taken { get; } = new();

    public void BeginFrame(Runtime runtime, float realDelta) { }

    public void InputEvent(InputEventKind kind, Key key, System.Numerics.Vector2 screenPosition) { }

    public void EndFrame(Runtime runtime)
    {
        if (runtime.StateChecksum == null || _seconds.Next(runtime) is not long second) return;
        Taken[second] = runtime.StateChecksum().ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Compares the recorded checksums with the replay's: the first second where they differ, or none
    /// when every recorded second matches. A second the replay never reached counts as differing.
    /// </summary>
    public static long? FirstDifference(SortedDictionary<long, string> recorded, SortedDictionary<long, string> replayed)
    {
        foreach (var (second, sum) in recorded)
            if (!replayed.TryGetValue(second, out var mine) || mine != sum) return second;
        return null;
    }
}
