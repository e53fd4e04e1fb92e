using System.Globalization;

namespace Zelvar.Engine.Hosting;

public enum ScriptCommand { Move, Press, Release, Click, ClickPath, Swipe, KeyDown, KeyUp, Key, Quit, Frame, Screen, Check, Axis }

/// <summary>One line of a script. <paramref name="Pixel"/>: the exact screen pixel of a recorded pointer event, when the line gives it.</summary>
public sealed record ScriptEvent(int Line, float Time, ScriptCommand Command, Vector2 A = default, Vector2 B = default, Key Key = Key.None, string? Path = null, Vector2? Pixel = null);

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Timed input: one event a line, "TIME COMMAND ARGS", TIME in seconds of game time since start,
/// "#" starts a comment. Positions are on the 1920 × 1080 reference canvas, origin top-left.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptEvent> Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 2) throw Bad(lineNo, lines[i], "expected TIME COMMAND");
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !float.IsFinite(time))
                throw Bad(lineNo, lines[i], "TIME must be a number of seconds, 0 or more");
            var cmd = parts[1].ToLowerInvariant();
            var args = parts.AsSpan(2);
            ScriptEvent ev = cmd switch
            {
                "move" => Pointer(ScriptCommand.Move, args, lineNo, lines[i], time),
                "press" => Pointer(ScriptCommand.Press, args, lineNo, lines[i], time),
                "release" => Pointer(ScriptCommand.Release, args, lineNo, lines[i], time),
                "click" when args.Length == 1 => new(lineNo, time, ScriptCommand.ClickPath, Path: args[0]),
                "click" => new(lineNo, time, ScriptCommand.Click, Point(args, 0, lineNo, lines[i], 2)),
                "swipe" => new(lineNo, time, ScriptCommand.Swipe, Point(args, 0, lineNo, lines[i], 4), Point(args, 2, lineNo, lines[i], 4)),
                "keydown" => new(lineNo, time, ScriptCommand.KeyDown, Key: ParseKey(args, lineNo, lines[i])),
                "keyup" => new(lineNo, time, ScriptCommand.KeyUp, Key: ParseKey(args, lineNo, lines[i])),
                "key" => new(lineNo, time, ScriptCommand.Key, Key: ParseKey(args, lineNo, lines[i])),
                "axis" => Axis(args, lineNo, lines[i], time),
                "quit" when args.Length == 0 => new(lineNo, time, ScriptCommand.Quit),
                // Lines of a recorded replay: a frame and its frame time, the window's size, a state checksum.
                "frame" => new(lineNo, time, ScriptCommand.Frame, new Vector2(Seconds(args, lineNo, lines[i]), 0)),
                "screen" => new(lineNo, time, ScriptCommand.Screen, Size(args, lineNo, lines[i])),
                "check" => Check(args, lineNo, lines[i], time),
                _ => throw Bad(lineNo, lines[i], $"unknown command or arguments {Quote(parts[1])}"),
            };
            events.Add(ev);
        }
        // A stable sort keeps lines with equal times in file order.
        return events.OrderBy(e => e.Time).ToList();
    }

    public static IReadOnlyList<ScriptEvent> Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The name a script writes for <paramref name="key"/> (digits as "0" … "9").</summary>
    public static string KeyName(Key key) =>
        key >= Key.Alpha0 && key <= Key.Alpha9 ? ((char)('0' + (key - Key.Alpha0))).ToString() : key.ToString();

    /// <summary>
    /// "move X Y", or as a replay records it "move X Y px SX SY": the canvas point for people to read and
    /// the exact screen pixel (origin bottom-left) that the replay queues.
    /// </summary>
    private static ScriptEvent Pointer(ScriptCommand command, ReadOnlySpan<string> args, int line, string text, float time)
    {
        if (args.Length == 5 && args[2] == "px")
        {
            var canvas = Point(args[..2], 0, line, text, 2);
            var pixel = Point(args[3..], 0, line, text, 2);
            return new ScriptEvent(line, time, command, canvas, Pixel: pixel);
        }
        return new ScriptEvent(line, time, command, Point(args, 0, line, text, 2));
    }

    /// <summary>"axis NAME VALUE": a pad axis (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger) moved to VALUE in −1…1.</summary>
    private static ScriptEvent Axis(ReadOnlySpan<string> args, int line, string text, float time)
    {
        if (args.Length != 2 || !TryParseAxis(args[0], out var axis))
            throw Bad(line, text, "expected an axis (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger) and a value");
        if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1f || v > 1f)
            throw Bad(line, text, "an axis value is a number from -1 to 1");
        return new ScriptEvent(line, time, ScriptCommand.Axis, new Vector2((int)axis, v));
    }

    public static bool TryParseAxis(string name, out PadAxis axis)
    {
        axis = PadAxis.Count;
        foreach (var a in Enum.GetValues<PadAxis>())
            if (a != PadAxis.Count && a.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) { axis = a; return true; }
        return false;
    }

    private static float Seconds(ReadOnlySpan<string> args, int line, string text)
    {
        if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt < 0)
            throw Bad(line, text, "expected one frame time in seconds");
        return dt;
    }

    private static Vector2 Size(ReadOnlySpan<string> args, int line, string text)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 1 || h < 1 || w > 65535 || h > 65535)
            throw Bad(line, text, "expected a width and a height in pixels");
        return new Vector2(w, h);
    }

    private static ScriptEvent Check(ReadOnlySpan<string> args, int line, string text, float time)
    {
        // The recorder writes every checksum with all its 16 digits: a shorter one is a line cut off
        // (a damaged file), not a state that differs.
        if (args.Length != 2 || !long.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var second) ||
            args[1].Length != 16 || !ulong.TryParse(args[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            throw Bad(line, text, "the file is damaged here: expected a second and a checksum of 16 hexadecimal digits");
        return new ScriptEvent(line, time, ScriptCommand.Check, new Vector2(second, 0), Path: args[1].ToLowerInvariant());
    }

    private static Vector2 Point(ReadOnlySpan<string> args, int at, int line, string text, int expected)
    {
        if (args.Length != expected) throw Bad(line, text, $"expected {expected} coordinates");
        if (!float.TryParse(args[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
            !float.IsFinite(x) || !float.IsFinite(y))
            throw Bad(line, text, "coordinates must be numbers");
        return new Vector2(x, y);
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        var n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "Alpha" + n;
        // Names only: the enum parser would also take a number ("12") or a list ("A,B") as a key.
        if (n.Length == 0 || !char.IsAsciiLetter(n[0])) return false;
        foreach (var c in n)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        if (n.Equals("esc", StringComparison.OrdinalIgnoreCase)) n = "Escape";
        if (n.Equals("return", StringComparison.OrdinalIgnoreCase)) n = "Enter";
        return Enum.TryParse(n, ignoreCase: true, out key) && key > Key.None && key < Key.Count;
    }

    private static Key ParseKey(ReadOnlySpan<string> args, int line, string text)
    {
        if (args.Length != 1 || !TryParseKey(args[0], out var key)) throw Bad(line, text, "expected one key name");
        return key;
    }

    private static InputScriptException Bad(int line, string text, string why) =>
        new($"input script line {line}: {why}: {Quote(text.Trim())}");

    private const int QuotedLength = 80;

    /// <summary>
    /// The line in double quotes, safe to print on a terminal or in a log: quotes and backslashes are
    /// escaped, control and other invisible characters written as \uXXXX, long lines cut with "…".
    /// </summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, QuotedLength) + 8);
        sb.Append('"');
        int shown = 0;
        // By code point, so a character outside the basic plane stays one character (a lone surrogate
        // half reads as U+FFFD).
        foreach (var r in text.EnumerateRunes())
        {
            if (shown == QuotedLength)
            {
                sb.Append('…');
                break;
            }
            shown++;
            int v = r.Value;
            if (v == '"' || v == '\\') sb.Append('\\').Append((char)v);
            else if (v == '\t') sb.Append("\\t");
            else if (Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                     or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
                sb.Append(v <= 0xFFFF ? "\\u" + v.ToString("X4", CultureInfo.InvariantCulture) : "\\U" + v.ToString("X8", CultureInfo.InvariantCulture));
            else sb.Append(r.ToString());
        }
        sb.Append('"');
        return sb.ToString();
    }
}

/// <summary>Feeds a parsed script into a runtime's input, frame by frame.</summary>
public sealed class ScriptPlayer
{
    private const int SwipeFrames = 6;
    private readonly IReadOnlyList<ScriptEvent> _events;
    private int _next;
    private readonly List<(long Frame, Action<Runtime> Act)> _followUps = new();

    public ScriptPlayer(IReadOnlyList<ScriptEvent> events) => _events = events;

    public bool Finished => _next >= _events.Count && _followUps.Count == 0;

    /// <summary>Queues the input due before the coming frame. Call once before each <see cref="Runtime.Tick"/>.</summary>
    public void BeforeFrame(Runtime rt)
    {
        long frame = rt.Time.FrameCount + 1;
        for (int i = 0; i < _followUps.Count; i++)
        {
            if (_followUps[i].Frame > frame) continue;
            _followUps[i].Act(rt);
            _followUps.RemoveAt(i--);
        }
        // The unscaled clock: it equals game time until something stops time, and it keeps running while
        // the game is paused, so a script can also press the pause menu's buttons.
        float now = rt.Time.UnscaledTime;
        while (_next < _events.Count && _events[_next].Time <= now + 1e-5f)
        {
            Apply(rt, _events[_next], frame);
            _next++;
        }
    }

    private void Apply(Runtime rt, ScriptEvent e, long frame)
    {
        var input = rt.Input;
        switch (e.Command)
        {
            case ScriptCommand.Move: input.QueuePointerMove(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
            case ScriptCommand.Press: input.QueuePointerDown(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
            case ScriptCommand.Release: input.QueuePointerUp(e.Pixel ?? rt.MapCanvasToScreen(e.A)); break;
            case ScriptCommand.Click:
            {
                var p = rt.MapCanvasToScreen(e.A);
                input.QueuePointerDown(p);
                _followUps.Add((frame + 1, r => r.Input.QueuePointerUp(p)));
                break;
            }
            case ScriptCommand.ClickPath:
            {
                var p = rt.ResolveUiPoint?.Invoke(e.Path!);
                if (p == null)
                {
                    rt.Logger.Write(LogLevel.Error, $"input script line {e.Line}: no UI object at '{e.Path}'");
                    break;
                }
                input.QueuePointerDown(p.Value);
                _followUps.Add((frame + 1, r => r.Input.QueuePointerUp(p.Value)));
                break;
            }
            case ScriptCommand.Swipe:
            {
                var a = e.A;
                var b = e.B;
                input.QueuePointerDown(rt.MapCanvasToScreen(a));
                for (int i = 1; i <= SwipeFrames; i++)
                {
                    var p = Vector2.Lerp(a, b, i / (float)SwipeFrames);
                    _followUps.Add((frame + i, r => r.Input.QueuePointerMove(r.MapCanvasToScreen(p))));
                }
                _followUps.Add((frame + SwipeFrames + 1, r => r.Input.QueuePointerUp(r.MapCanvasToScreen(b))));
                break;
            }
            case ScriptCommand.KeyDown: input.QueueKey(e.Key, true); break;
            case ScriptCommand.KeyUp: input.QueueKey(e.Key, false); break;
            case ScriptCommand.Axis: input.QueueAxis((PadAxis)(int)e.A.X, e.A.Y); break;
            case ScriptCommand.Key:
            {
                var k = e.Key;
                input.QueueKey(k, true);
                _followUps.Add((frame + 1, r => r.Input.QueueKey(k, false)));
                break;
            }
            case ScriptCommand.Quit: rt.RequestQuit(); break;
            // A replay's frame times, window sizes and checksums are for the replay player.
            case ScriptCommand.Frame or ScriptCommand.Screen or ScriptCommand.Check: break;
        }
    }
}
