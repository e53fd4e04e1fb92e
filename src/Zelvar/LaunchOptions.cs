using System.Globalization;

namespace Zelvar;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? ScriptPath { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>The scene to build: "game" (the default) or "showcase".</summary>
    public string Scene { get; private set; } = "game";
    public bool Bench { get; private set; }
    public bool DebugLines { get; private set; }
    /// <summary>Light every surface through the lit shader's general loop (to compare pictures with the variants).</summary>
    public bool GeneralLighting { get; private set; }
    public string? GenerateArtDir { get; private set; }
    public string? ExportAudioDir { get; private set; }
    public string? AudioLogPath { get; private set; }
    /// <summary>Night (1-6) to play headless with a scripted player, 0 for every night with every player, or none.</summary>
    public int? SimulateNight { get; private set; }
    public string Policy { get; private set; } = "idle";
    /// <summary>A night player at the keys ("keys") or the pad ("pad") for a run of the game, or none.</summary>
    public string? Player { get; private set; }
    public static readonly string[] PlayerNames = ["keys", "pad", "mouse"];
    public int Count { get; private set; } = 1;
    /// <summary>A recorded replay (or a crash report) to play back, or none.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>With --replay: compare the recorded state checksums with the replay's.</summary>
    public bool Verify { get; private set; }
    /// <summary>With --replay: play it in the window instead of headless.</summary>
    public bool Window { get; private set; }
    /// <summary>Seconds per simulated frame.</summary>
    public float FrameTime { get; private set; } = 1f / 60f;
    /// <summary>Nights played at once by the simulator.</summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;

    /// <summary>The scripted players --policy accepts.</summary>
    public static readonly string[] PolicyNames = ["idle", "careful", "steady", "glances", "camping"];
    /// <summary>The 3D view's render scale from the command line, or none to use the stored preference.</summary>
    public Zelvar.Engine.Rendering.RenderScaleMode? RenderScale { get; private set; }
    /// <summary>The moment of the game to build straight away (see <c>Zelvar.Tools.Stages.StageCatalog</c>), or none.</summary>
    public string? Stage { get; private set; }
    /// <summary>The language of this run ("zh", "en"), or none: the saved choice, else the system's.</summary>
    public string? Lang { get; private set; }
    /// <summary>Print what the run holds in memory, by kind, when it ends.</summary>
    public bool MemoryReport { get; private set; }
    /// <summary>A file for a line per frame of a window run (what each frame cost and what work ran in it), or none.</summary>
    public string? FrameProfilePath { get; private set; }

    /// <summary>
    /// Every option and what it does: the one source of the help text and of the README's table of
    /// options (a test holds the two equal). Meanings are written for the README (`code` in backticks);
    /// the help prints them without the backticks.
    /// </summary>
    public static readonly (string Option, string Meaning)[] Table =
    [
        ("--headless",
            "run without a window (with `--frames`, as fast as possible at 60 Hz)"),
        ("--frames N",
            "quit after N frames"),
        ("--screenshot FILE",
            "save a PNG of the last frame when the run ends (after `--frames`, a script's `quit` or the window closed); the exit code is 1 when it cannot be written; a headless run draws no picture and refuses it"),
        ("--data-dir DIR",
            "use DIR as the persistent data folder (save file, preferences, log)"),
        ("--seed N",
            "seed the random source"),
        ("--script FILE",
            "replay timed input (the format: Input scripts in the README)"),
        ("--memory-report",
            "when the run ends, print what it holds in memory by kind: managed pictures and sound samples, the pictures, render targets and meshes on the GPU, the managed heap and the process's resident memory (see docs/PERFORMANCE.md)"),
        ("--frame-profile FILE",
            "in a window run, write a line per frame to FILE when the run ends (tab-separated, with a header): its wall time, the main thread's and the whole process's CPU time, split into the game's update, each layer's drawing and the buffer swap, the collector's collections and pauses, the methods compiled, the bytes allocated, and the work that ran in it by kind (scene pieces, shader compiles, texture uploads, picture decodes, sound renders, path searches …; see docs/PERFORMANCE.md)"),
        ("--debug-lines",
            "draw the debug overlay's lines (students' paths in red, walking distances in green) over the view"),
        ("--general-lighting",
            "light every surface through the lit shader's one general loop instead of the variant made for the lights that reach it: slower, the same picture (a check of the variants)"),
        ("--generate-art DIR",
            "repaint every picture into DIR/Image (DIR: the content folder) and exit"),
        ("--export-audio DIR",
            "render every sound and music clip of the game as WAV files under DIR and exit (the game itself makes them at start, nothing is stored in `content/`)"),
        ("--audio-log FILE",
            "write every sound the mix starts to FILE, one line each: game time, frame, clip, role, emitter, the left and right gains it started at, its pan and the seconds of sound mixed by then"),
        ("--stage NAME",
            "build the game straight into a moment of the night and hold it there (the list: Stages in the README); with `--screenshot` and `--frames 400` one command gives a picture of it"),
        ("--scene showcase",
            "build the renderer's showcase room instead of the game (F or its button: camera feed on/off; 0–9: dim the lamp and door light; N held: full static)"),
        ("--render-scale 50|75|100|auto",
            "draw the 3D view at that share of the window (the UI stays sharp); auto (the default) steps down and up to hold 60 fps. Stored as `renderScale` (0 = auto, 50, 75, 100) in `prefs.json` in the data folder; runs with `--frames` draw at 100 % unless this option is given, so screenshots do not depend on the machine's load"),
        ("--lang zh|en",
            "show the game in that language for this run (a folder of `content/Lang/`; not saved; the settings' Language row saves a choice). Without it: the language chosen in the settings, else the system's (`LANG`, `LC_ALL`, `LC_MESSAGES`; on Windows the UI culture): Chinese for `zh*`, English for anything else"),
        ("--bench",
            "play through the title, the office, a camera and a jump-scare in a 1280 × 720 window and print, per screen, CPU ms per frame (whole process and main thread), wall fps and the same for a bare Raylib loop drawing an equivalent frame (see docs/PERFORMANCE.md); with `--scene showcase`, the renderer's room of 500 lit primitives, 4 lights, the camera feed and 50 UI elements (figures in the log as `bench: …`)"),
        ("--simulate NIGHT",
            "play night NIGHT (1-6) headless with a scripted player and print survivals, causes of loss and power at dawn; `--simulate all` plays every night with every fair player and prints the whole table (docs/BALANCE.md)"),
        ("--policy NAME",
            "the scripted player of `--simulate` (default idle): `idle` touches nothing; `steady` flashes the door lights in a steady rhythm and shuts a door on whoever it sees; `glances` does the same and glances at the cameras now and then; `camping` raises the tablet once the power allows and keeps it up; `careful` reads the game directly (a reference, not a fair player)"),
        ("--player keys|pad|mouse",
            "in a run of the game (window or `--headless`), the steady player plays every night at the keyboard's keys, the pad's buttons of the current bindings or the office's buttons clicked with the pointer (a script can take it through the title and the story); its presses are recorded in the replay like a person's"),
        ("--count N",
            "how many nights `--simulate` plays, on the seeds from `--seed` on"),
        ("--replay FILE",
            "play a recorded run (a file from the data folder's `replays/`, or a crash report) headless"),
        ("--window",
            "with `--replay`: play it in the window"),
        ("--verify",
            "with `--replay`: compare the game's state with the recording every second; exit code 3 when it differs, 2 when the file is damaged or holds nothing to compare"),
        ("--frame-time S",
            "seconds per simulated frame of `--simulate` and of runs of `--frames`, in the window or headless (default 1/60)"),
        ("--jobs N",
            "how many nights `--simulate` plays at once (default: the number of cores)"),
        ("--version, --help",
            "print the version or the options"),
    ];

    /// <summary>The option names the table gives (the first word of each comma-separated form).</summary>
    public static IEnumerable<string> OptionNames =>
        Table.SelectMany(row => row.Option.Split(", ")).Select(form => form.Split(' ')[0]);

    /// <summary>What --help prints: the usage line and the table, its meanings wrapped.</summary>
    public static string HelpText
    {
        get
        {
            const int column = 34, width = 100;
            var sb = new System.Text.StringBuilder();
            sb.AppendLine("Usage: Zelvar [options]");
            sb.AppendLine("  (from the source tree: dotnet run --project src/Zelvar -- [options])");
            sb.AppendLine();
            sb.AppendLine("Options:");
            foreach (var (option, meaning) in Table)
            {
                var line = new System.Text.StringBuilder("  " + option);
                if (line.Length >= column - 1) { sb.AppendLine(line.ToString()); line.Clear(); }
                foreach (var word in meaning.Replace("`", "").Split(' '))
                {
                    if (line.Length > column && line.Length + 1 + word.Length > width)
                    {
                        sb.AppendLine(line.ToString());
                        line.Clear();
                    }
                    if (line.Length < column) line.Append(' ', column - line.Length);
                    else line.Append(' ');
                    line.Append(word);
                }
                sb.AppendLine(line.ToString());
            }
            return sb.ToString().TrimEnd();
        }
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"option {a} needs a value");
                // "--data-dir --headless": the next option is not a value (a folder named "--headless").
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value, not the option '{args[i + 1]}'");
                return args[++i];
            }
            int NextInt(int min)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"option {a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            // Only the options of the table: one the table does not list is unknown here as well.
            if (a != "-h" && !OptionNames.Contains(a)) throw new ArgumentException($"unknown option '{a}'");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--seed": o.Seed = NextInt(int.MinValue); break;
                case "--script": o.ScriptPath = Next(); break;
                case "--help" or "-h": o.Help = true; break;
                case "--replay": o.ReplayPath = Next(); break;
                case "--verify": o.Verify = true; break;
                case "--window": o.Window = true; break;
                case "--version": o.Version = true; break;
                case "--scene":
                    o.Scene = Next();
                    if (o.Scene is not ("game" or "showcase")) throw new ArgumentException($"unknown scene '{o.Scene}' (game or showcase)");
                    break;
                case "--stage":
                    o.Stage = Next();
                    if (!Zelvar.Tools.Stages.StageCatalog.IsKnown(o.Stage))
                        throw new ArgumentException($"unknown stage '{o.Stage}' (one of: {string.Join(", ", Zelvar.Tools.Stages.StageCatalog.Names)})");
                    break;
                case "--bench": o.Bench = true; break;
                case "--debug-lines": o.DebugLines = true; break;
                case "--memory-report": o.MemoryReport = true; break;
                case "--frame-profile": o.FrameProfilePath = Path.GetFullPath(Next()); break;
                case "--general-lighting": o.GeneralLighting = true; break;
                case "--generate-art": o.GenerateArtDir = Path.GetFullPath(Next()); break;
                case "--export-audio": o.ExportAudioDir = Path.GetFullPath(Next()); break;
                case "--audio-log": o.AudioLogPath = Path.GetFullPath(Next()); break;
                case "--simulate":
                    if (i + 1 < args.Count && args[i + 1] == "all")
                    {
                        i++;
                        o.SimulateNight = 0;
                        break;
                    }
                    o.SimulateNight = NextInt(1);
                    if (o.SimulateNight > 6) throw new ArgumentException($"option {a} needs a night from 1 to 6 or all, not '{o.SimulateNight}'");
                    break;
                case "--policy":
                    o.Policy = Next();
                    if (Array.IndexOf(PolicyNames, o.Policy) < 0) throw new ArgumentException($"unknown policy '{o.Policy}' ({string.Join(", ", PolicyNames)})");
                    break;
                case "--player":
                    o.Player = Next();
                    if (Array.IndexOf(PlayerNames, o.Player) < 0) throw new ArgumentException($"unknown player '{o.Player}' ({string.Join(", ", PlayerNames)})");
                    break;
                case "--frame-time":
                {
                    var v = Next();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) || !(ft >= 0.001f && ft <= 0.25f))
                        throw new ArgumentException($"option {a} needs seconds per frame from 0.001 to 0.25, not '{v}'");
                    o.FrameTime = ft;
                    break;
                }
                case "--jobs": o.Jobs = NextInt(1); break;
                case "--count": o.Count = NextInt(1); break;
                case "--lang":
                {
                    var v = Next();
                    // Which languages exist is the content folder's business (Lang/<code>/): one it lacks is reported at start.
                    if (!Zelvar.Game.Texts.LangTables.IsCode(v)) throw new ArgumentException($"option {a} needs a language code such as zh or en, not '{v}'");
                    o.Lang = v;
                    break;
                }
                case "--render-scale":
                {
                    var v = Next();
                    if (!Zelvar.Engine.Rendering.RenderScale.TryParse(v, out var mode))
                        throw new ArgumentException($"option {a} needs 50, 75, 100 or auto, not '{v}'");
                    o.RenderScale = mode;
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if ((o.Verify || o.Window) && o.ReplayPath == null) throw new ArgumentException("--verify and --window go with --replay FILE");
        // Nothing is drawn without the window: the picture asked for would silently not be there.
        if (o.Headless && o.ScreenshotPath != null) throw new ArgumentException("--screenshot needs the window: a headless run draws no picture");
        if (o.Headless && o.FrameProfilePath != null) throw new ArgumentException("--frame-profile needs the window: a headless run has no frames to profile");
        return o;
    }
}
