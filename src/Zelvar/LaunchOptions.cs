/*
 * Turns the command line into one object of typed settings that Program reads to choose and set up
 * a run. Parse walks the arguments once from left to right, and its local functions take an
 * option's value by moving the loop's own index. A value that fails a check ends the parse with an
 * ArgumentException, which Main prints before returning 2. Options that exclude each other are
 * mostly not rejected here: Main tests them in a fixed order (help, version, art, audio, simulate,
 * replay, then a normal run) and the first one set wins.
 */
using System.Globalization;

namespace Zelvar;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null lets a headless run go on for up to int.MaxValue frames, while a window bench of the
    /// showcase falls back to 600. In a window, setting it also fixes the time step at 1/60 s and
    /// draws at full scale unless --render-scale is given. The bench of the game scene uses its own
    /// frame total instead.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null is passed on to the runtime as it is, but the simulator starts from 1 instead. A replay
    /// ignores this and takes the seed stored in the recording.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Acted on only after the whole command line has parsed, so --help beside an unknown option
    /// still ends in the error.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>The scene to build: "game" (the default) or "showcase".</summary>
    public string Scene { get; private set; } = "game";
    /// <summary>
    /// What is measured depends on Scene: the game's screens or the showcase's bench scene. A bench
    /// run records no replay.
    /// </summary>
    public bool Bench { get; private set; }
    public bool DebugLines { get; private set; }
    /// <summary>Light every surface through the lit shader's general loop (to compare pictures with the variants).</summary>
    public bool GeneralLighting { get; private set; }
    public string? GenerateArtDir { get; private set; }
    public string? ExportAudioDir { get; private set; }
    /// <summary>Night (1-6) to play headless with a scripted player, 0 for every night with every player, or none.</summary>
    public int? SimulateNight { get; private set; }
    public string Policy { get; private set; } = "idle";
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

    /// <summary>
    /// The defaults and limits named here are plain text, separate from the initializers and checks
    /// in this class, so a change to either has to be made in both places.
    /// </summary>
    public const string HelpText = """
        Usage: dotnet run --project src/Zelvar -- [options]

        Options:
          --headless          run without a window (with --frames: as fast as possible at 60 Hz)
          --frames N          quit after N frames
          --screenshot FILE   save a PNG of the last frame before quitting (window only)
          --data-dir DIR      use DIR as the persistent data folder (save file, preferences, log)
          --seed N            seed the random source
          --script FILE       replay timed input from FILE (format in the README)
          --scene NAME        build scene NAME: game (default) or showcase (what the renderer can do)
          --bench             measure frames per second at 1280 x 720 in a scene of 500 lit primitives,
                              4 lights and the camera feed (600 frames unless --frames is given)
          --render-scale S    draw the 3D view at 50, 75 or 100 % of the window, or auto (the default:
                              steps down and up to hold 60 frames per second); the UI stays sharp
          --stage NAME        build the game straight into the moment NAME and hold it there (office,
                              door-left-lit-student, camera-3, jump-scare-1.0, ...; list in the README);
                              with --screenshot and --frames 120 it saves that moment
          --debug-lines       draw the debug overlay's lines (students' paths and walking distances) over the view
          --general-lighting  light every surface through the lit shader's one general loop instead of the
                              variant made for its lights (slower; the picture must be the same)
          --generate-art DIR  paint every picture of the game into DIR/Image (DIR: the content folder) and exit
          --export-audio DIR  render every sound and music clip of the game to WAV files under DIR and exit
          --simulate NIGHT    play night NIGHT (1-6) headless with a scripted player and print how it went;
                              all: every night with every player, as a table
          --policy NAME       the scripted player of --simulate: idle (touches nothing), steady (a light
                              rhythm), glances (the rhythm with camera glances), camping (keeps the tablet
                              up once the power allows), careful (reads the game directly: a reference)
          --count N           how many nights --simulate plays, on the seeds from --seed (default 1) on
          --replay FILE       play a recorded run (from the data folder's replays/, or a crash report) headless
          --window            with --replay: play it in the window
          --verify            with --replay: check the game's state against the recording every second
          --frame-time S      seconds per simulated frame (default 0.016667: 60 frames a second)
          --jobs N            nights played at once (default: the number of cores)
          --version           print the version and exit
          --help              print this help and exit
        """;

    /// <summary>
    /// An empty list gives the defaults. An option given twice keeps its last value, since each
    /// case simply overwrites the property.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Kept apart from the index so that error messages still name the option after Next
            // has moved on to its value.
            string a = args[i];
            // Advancing i here stops the loop from reading the value as an option: for "--seed 7",
            // i goes from 0 to 1, and the loop's own step then takes it to 2. The value is taken
            // as it stands, even with a leading dash, which is what lets "--seed -5" work.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            // The lower bound is inclusive. Text such as "1.5" or "1,000", or a number too large
            // for an int, fails in TryParse and gets the same message as one below the bound.
            int NextInt(int min)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"option {a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            // Names match exactly and with case, so "--frames=10" is an unknown option; the value
            // must be a separate argument.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                // Made absolute against the current directory at parse time, so a later change of
                // directory cannot move the data folder.
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                // With int.MinValue as the bound the range check can't fail, so negative seeds are
                // accepted.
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
                case "--general-lighting": o.GeneralLighting = true; break;
                case "--generate-art": o.GenerateArtDir = Path.GetFullPath(Next()); break;
                case "--export-audio": o.ExportAudioDir = Path.GetFullPath(Next()); break;
                case "--simulate":
                    // Looks ahead without consuming, because "all" would fail as a number. If
                    // nothing follows, NextInt below reports the missing value.
                    if (i + 1 < args.Count && args[i + 1] == "all")
                    {
                        i++;
                        o.SimulateNight = 0;
                        break;
                    }
                    // The minimum of 1 keeps 0 reserved for "all": "--simulate 0" is refused
                    // rather than playing every night.
                    o.SimulateNight = NextInt(1);
                    if (o.SimulateNight > 6) throw new ArgumentException($"option {a} needs a night from 1 to 6 or all, not '{o.SimulateNight}'");
                    break;
                case "--policy":
                    o.Policy = Next();
                    if (Array.IndexOf(PolicyNames, o.Policy) < 0) throw new ArgumentException($"unknown policy '{o.Policy}' ({string.Join(", ", PolicyNames)})");
                    break;
                case "--frame-time":
                {
                    var v = Next();
                    // The range is written as a negated "inside" test so that NaN, which float
                    // parsing accepts and which fails every comparison, is refused too. Testing
                    // for "below or above" would let it through. Both ends, 0.001 and 0.25, are
                    // allowed.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) || !(ft >= 0.001f && ft <= 0.25f))
                        throw new ArgumentException($"option {a} needs seconds per frame from 0.001 to 0.25, not '{v}'");
                    o.FrameTime = ft;
                    break;
                }
                case "--jobs": o.Jobs = NextInt(1); break;
                case "--count": o.Count = NextInt(1); break;
                case "--render-scale":
                {
                    var v = Next();
                    if (!Zelvar.Engine.Rendering.RenderScale.TryParse(v, out var mode))
                        throw new ArgumentException($"option {a} needs 50, 75, 100 or auto, not '{v}'");
                    // Left null when the option is absent, which RunDesktop needs to tell an
                    // explicit choice from none: only then does it use the stored preference, or
                    // full scale when --frames is set.
                    o.RenderScale = mode;
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Checked after the loop so that the order doesn't matter: --verify may come before
        // --replay.
        if ((o.Verify || o.Window) && o.ReplayPath == null) throw new ArgumentException("--verify and --window go with --replay FILE");
        return o;
    }
}
