using System.Diagnostics;
using BaseLibrary;
using Zelvar.Engine.Audio;
using Zelvar.Engine.Hosting;
using Zelvar.Game.Scene;


namespace Zelvar.Tools.Simulator;

/// <summary>How a scripted player plays a night.</summary>
public enum SimPolicy
{
    /// <summary>Never touches anything.</summary>
    Idle,
    /// <summary>
    /// Reads the students' positions straight from the game with no reaction time (a reference, not
    /// a fair player): watches the doors with the lights, shuts a door on a student standing at it,
    /// opens it afterwards, looks at the cameras now and then.
    /// </summary>
    Careful,
    /// <summary>A fair player (<see cref="SteadyPlayer"/>): a steady light rhythm, doors shut on what it sees.</summary>
    Steady,
    /// <summary>A fair player (<see cref="GlancingPlayer"/>): the steady rhythm with a glance at the cameras now and then.</summary>
    Glances,
    /// <summary>A fair player that raises the tablet once the power allows and never lowers it (<see cref="CampingPlayer"/>).</summary>
    Camping,
}

/// <summary>How a night ended.</summary>
public enum NightOutcome
{
    Survived,
    JumpScare,
    /// <summary>Neither six o'clock nor a jump-scare within the time allowed (should not happen).</summary>
    Unfinished,
}

/// <summary>One simulated night.</summary>
/// <param name="AtDoorSeconds">Game time at which a student first stood at a door (attack, kill or deadline), or −1.</param>
/// <param name="PlaySeconds">Real time of the night itself, without building the scene.</param>
/// <param name="Blows">Blows heard on the doors (fair players only; 0 for the others).</param>
/// <param name="PlayCpuSeconds">CPU time of the thread that played the night, without building the scene (NaN where the system does not tell).</param>
public sealed record NightResult(int Seed, NightOutcome Outcome, string Cause, string Killer, float PowerLeft, float GameSeconds, float AtDoorSeconds, double WallSeconds, double PlaySeconds, int Blows = 0, double PlayCpuSeconds = double.NaN, float NightSeconds = float.NaN, int StartHour = 12, string ClockShown = "");

/// <summary>
/// Plays whole nights headless: the real game scene, the story's line-up, a scripted player and
/// the game clock, from the night's start until six o'clock or a jump-scare.
/// </summary>
public static class Simulation
{
    /// <summary>Frame time of a simulated night: 60 frames a second, as a player's machine runs it.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>The policies in the order the table lists them, with their command-line names.</summary>
    public static readonly (SimPolicy Policy, string Name)[] Policies =
    {
        (SimPolicy.Idle, "idle"),
        (SimPolicy.Careful, "careful"),
        (SimPolicy.Steady, "steady"),
        (SimPolicy.Glances, "glances"),
        (SimPolicy.Camping, "camping"),
    };

    public static string NameOf(SimPolicy p)
    {
        foreach (var (policy, name) in Policies) if (policy == p) return name;
        return p.ToString().ToLowerInvariant();
    }

    public static SimPolicy? Parse(string name)
    {
        foreach (var (policy, n) in Policies) if (n == name) return policy;
        return null;
    }

    /// <summary>A fresh scripted player for one night; none for the idle player and the reference one.</summary>
    public static IPlayerPolicy? CreatePolicy(SimPolicy policy, int seed) => policy switch
    {
        SimPolicy.Steady => new SteadyPlayer(),
        SimPolicy.Glances => new GlancingPlayer(seed),
        SimPolicy.Camping => new CampingPlayer(),
        _ => null,
    };

    public const string CauseNone = "";
    public const string CauseBlackout = "blackout";
    public const string CauseOpenDoor = "walked in through an open door";
    public const string CauseDoorOpenedOnAttack = "door opened on an attacking student";
    public const string CauseTablet = "tablet opened with a student inside";
    public const string CauseTabletFailure = "tablet failed with a student inside";

    /// <summary>Plays night <paramref name="night"/> (1-6) on seed <paramref name="seed"/>.</summary>
    /// <param name="trace">When given, gets every clip the mix started and the strike, if there was one.</param>
    public static NightResult PlayNight(int night, SimPolicy policy, int seed, float frameTime = DefaultFrameTime, NightTrace? trace = null)
    {
        var clock = Stopwatch.StartNew();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = null, LogToConsole = false, LogToFile = false, Seed = seed });
        if (trace != null) AudioSystem.Current.PlayLog = trace.Plays;
        GameScene.Build(runtime);
        var host = new HeadlessHost(runtime, frameTime);
        host.Step();
        var manager = WndManager.Instance!;
        var play = manager.basicRoot!;
        manager.plotRoot!.SetPlot(night - 1);
        // The story window, which the simulated night skips, is what learns how long its death music lasts.
        var plotData = manager.plotRoot.GetPlotData();
        manager.plotRoot.NowPlotDieTime = plotData?.dieBgm != null ? plotData.dieBgm.Length : 0f;
        ChooseEveryoneForTheCustomNight(manager, night);
        manager.ToFormalGame();
        // The clock as the night's own window keeps it: its first hour (11 on a night that starts
        // before midnight) and, at the end, the hour its clock shows.
        int startHour = play.hour;
        var watcher = runtime.Find("SimulationWatcher") ?? new SceneObject("SimulationWatcher");
        var watch = watcher.GetOrAddComponent<NightWatch>();
        var player = policy == SimPolicy.Careful ? new CarefulPlayer(runtime, manager, play) : null;
        var fair = CreatePolicy(policy, seed);
        var senses = fair != null ? new Senses(manager, play) : null;
        var playClock = Stopwatch.StartNew();
        double cpuBefore = ThreadCpuSeconds();

        // The longest night (night 4 starts at 11) plus a minute of slack.
        float limit = (night == 4 ? 630f : 540f) + 60f;
        float t = 0f;
        var outcome = NightOutcome.Unfinished;
        while (t < limit)
        {
            player?.Act(frameTime);
            if (fair != null) fair.Decide(senses!.View, senses, frameTime);
            host.Step();
            senses?.Observe(frameTime);
            t += frameTime;
            if (watch.AtDoor < 0 && watch.SomeoneAtDoor) watch.AtDoor = t;
            if (watch.Killer != null)
            {
                outcome = NightOutcome.JumpScare;
                break;
            }
            if (play.hour == 6)
            {
                outcome = NightOutcome.Survived;
                break;
            }
        }
        if (trace != null && watch.Killer != null)
        {
            trace.StrikeTime = watch.StrikeTime;
            trace.StrikeOnLeft = watch.KillerWasLeft;
            trace.StrikeFrom = watch.KillerWasAtDoor;
            trace.Killer = watch.Killer.SceneObject.Name;
        }
        var cause = outcome == NightOutcome.JumpScare ? watch.Cause : CauseNone;
        var killer = watch.Killer?.attribute?.name ?? "";
        double playCpu = ThreadCpuSeconds() - cpuBefore;
        int blows = senses != null ? senses.View.BlowsLeft + senses.View.BlowsRight : 0;
        return new NightResult(seed, outcome, cause, killer, play.RemainPower, t, watch.AtDoor, clock.Elapsed.TotalSeconds, playClock.Elapsed.TotalSeconds, blows, playCpu, play.time, startHour, play.TimeNumText?.GetComponent<Zelvar.Engine.UI.UiText>()?.Text ?? "");
    }

    /// <summary>CPU seconds this thread has used (user and system), from /proc on Linux; NaN elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command name (which is in parentheses and may hold spaces).
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name; in clock ticks of 1/100 s.
            return (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// The custom night's line-up is the player's choice; with none made, the simulated player
    /// ticks every candidate of the custom-night window (the whole school at the start power).
    /// </summary>
    private static void ChooseEveryoneForTheCustomNight(WndManager manager, int night)
    {
        if (night != CustomRoot.CustomPlot + 1) return;
        var plot = manager.plotRoot!.GetPlotData();
        var candidates = manager.customRoot?.student;
        if (plot == null || candidates == null || plot.students.Count > 0) return;
        plot.students.AddRange(candidates);
    }

    /// <summary>
    /// Plays <paramref name="count"/> nights on the seeds from <paramref name="firstSeed"/> on, on
    /// <paramref name="jobs"/> threads at once (each night is its own world on its own thread); the
    /// results come in seed order and are the same as one night after the other.
    /// </summary>
    public static List<NightResult> Run(int night, SimPolicy policy, int count, int firstSeed = 1, float frameTime = DefaultFrameTime, int jobs = 1, Action<int>? progress = null)
    {
        var results = new NightResult[count];
        int next = -1, done = 0;
        void Work()
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count) return;
                results[i] = PlayNight(night, policy, firstSeed + i, frameTime);
                progress?.Invoke(Interlocked.Increment(ref done));
            }
        }
        jobs = Math.Clamp(jobs, 1, Math.Max(1, count));
        if (jobs == 1)
        {
            Work();
            return results.ToList();
        }
        var threads = new List<Thread>(jobs);
        Exception? failure = null;
        for (int j = 0; j < jobs; j++)
        {
            var th = new Thread(() =>
            {
                try { Work(); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = "night " + j };
            threads.Add(th);
            th.Start();
        }
        foreach (var th in threads) th.Join();
        if (failure != null) throw new InvalidOperationException("a simulated night failed", failure);
        return results.ToList();
    }

    /// <summary>
    /// The version of the data a table was measured on: a short hash of the student files and the
    /// story line-ups (the files that tuning changes).
    /// </summary>
    public static string DataVersion()
    {
        var root = RuntimeOptions.DefaultContentRoot();
        var files = new List<string>();
        foreach (var dir in new[] { "Students", "Stories" })
        {
            var d = Path.Combine(root, dir);
            if (Directory.Exists(d)) files.AddRange(Directory.GetFiles(d, "*.json"));
        }
        files.Sort(StringComparer.Ordinal);
        using var sha = System.Security.Cryptography.SHA256.Create();
        foreach (var f in files)
        {
            var name = System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(f));
            sha.TransformBlock(name, 0, name.Length, null, 0);
            var bytes = File.ReadAllBytes(f);
            sha.TransformBlock(bytes, 0, bytes.Length, null, 0);
        }
        sha.TransformFinalBlock(Array.Empty<byte>(), 0, 0);
        return "content " + Convert.ToHexString(sha.Hash!)[..12].ToLowerInvariant();
    }

    /// <summary>One row of the whole table: a night played by a policy.</summary>
    public sealed record TableRow(int Night, SimPolicy Policy, List<NightResult> Results);

    /// <summary>Every night (1-6) with every policy given.</summary>
    public static List<TableRow> RunAll(IReadOnlyList<SimPolicy> policies, int count, int firstSeed = 1, float frameTime = DefaultFrameTime, int jobs = 1, TextWriter? progress = null)
    {
        var rows = new List<TableRow>();
        for (int night = 1; night <= 6; night++)
            foreach (var p in policies)
            {
                rows.Add(new TableRow(night, p, Run(night, p, count, firstSeed, frameTime, jobs)));
                progress?.WriteLine($"night {night}, {NameOf(p)}: done");
            }
        return rows;
    }

    /// <summary>The whole table as Markdown: survival, losses by cause, power at dawn, mean time of loss.</summary>
    public static void Table(TextWriter w, List<TableRow> rows)
    {
        w.WriteLine("| night | player | survived | losses by cause | power at dawn (mean) | mean time of loss |");
        w.WriteLine("|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            var r = row.Results;
            int n = r.Count, survived = 0;
            double power = 0, lossTime = 0;
            int startHour = r.Count > 0 ? r[0].StartHour : 12;
            var causes = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var x in r)
            {
                if (x.Outcome == NightOutcome.Survived) { survived++; power += x.PowerLeft; continue; }
                lossTime += float.IsNaN(x.NightSeconds) ? x.GameSeconds : x.NightSeconds;
                string c = x.Outcome == NightOutcome.Unfinished ? "unfinished" : ShortCause(x.Cause);
                causes[c] = causes.GetValueOrDefault(c) + 1;
            }
            int lost = n - survived;
            string nightName = row.Night == CustomRoot.CustomPlot + 1 ? "custom" : row.Night.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string causeText = causes.Count == 0 ? "—" : string.Join(", ", causes.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"));
            string powerText = survived == 0 ? "—" : (power / survived).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            string timeText = lost == 0 ? "—" : System.FormattableString.Invariant($"{lossTime / lost:0} s ({Clock(lossTime / lost, startHour)})");
            w.WriteLine(System.FormattableString.Invariant($"| {nightName} | {NameOf(row.Policy)} | {(n == 0 ? 0 : 100.0 * survived / n):0.#} % ({survived}/{n}) | {causeText} | {powerText} | {timeText} |"));
        }
    }

    private static string ShortCause(string cause) => cause switch
    {
        CauseBlackout => "blackout",
        CauseOpenDoor => "walked in",
        CauseDoorOpenedOnAttack => "door opened early",
        CauseTablet => "tablet opened",
        CauseTabletFailure => "tablet failed",
        _ => cause,
    };

    /// <summary>
    /// The clock "H:MM" <paramref name="seconds"/> into a night whose clock started at
    /// <paramref name="startHour"/>: the hour the night's clock shows then (it strikes every
    /// <see cref="PlayWnd.SecondsPerHour"/> seconds, 12 followed by 1) and the minutes into it.
    /// </summary>
    public static string Clock(double seconds, int startHour)
    {
        int struck = (int)(seconds / PlayWnd.SecondsPerHour);
        int hour = startHour;
        for (int i = 0; i < struck; i++) hour = hour == 12 ? 1 : hour + 1;
        int minutes = (int)(seconds % PlayWnd.SecondsPerHour / PlayWnd.SecondsPerHour * 60);
        return System.FormattableString.Invariant($"{hour}:{minutes:00}");
    }

    /// <summary>The summary the command line prints.</summary>
    public static void Report(TextWriter w, int night, SimPolicy policy, List<NightResult> results)
    {
        int survived = 0;
        var causes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var killers = new SortedDictionary<string, int>(StringComparer.Ordinal);
        float powerSum = 0f, powerMin = float.MaxValue, powerMax = 0f;
        double wall = 0, wallMax = 0, playTime = 0, playMax = 0, gameTime = 0;
        foreach (var r in results)
        {
            wall += r.WallSeconds;
            wallMax = Math.Max(wallMax, r.WallSeconds);
            playTime += r.PlaySeconds;
            gameTime += r.GameSeconds;
            playMax = Math.Max(playMax, r.PlaySeconds);
            if (r.Outcome == NightOutcome.Survived)
            {
                survived++;
                powerSum += r.PowerLeft;
                powerMin = Math.Min(powerMin, r.PowerLeft);
                powerMax = Math.Max(powerMax, r.PowerLeft);
                continue;
            }
            string c = r.Outcome == NightOutcome.Unfinished ? "unfinished" : r.Cause;
            causes[c] = causes.GetValueOrDefault(c) + 1;
            if (r.Killer.Length > 0) killers[r.Killer] = killers.GetValueOrDefault(r.Killer) + 1;
        }
        int n = results.Count;
        if (night == CustomRoot.CustomPlot + 1) w.WriteLine("custom night with every candidate of the custom-night window chosen, start power 24000");
        w.WriteLine($"night {night}, {NameOf(policy)} player, {n} nights (seeds {(n > 0 ? results[0].Seed : 0)}..{(n > 0 ? results[^1].Seed : 0)})");
        w.WriteLine($"  survived: {survived} of {n} ({(n == 0 ? 0 : 100.0 * survived / n):0.#} %)");
        w.WriteLine($"  lost:     {n - survived}");
        foreach (var kv in causes) w.WriteLine($"    {kv.Value,4} × {kv.Key}");
        if (killers.Count > 0)
        {
            w.Write("  by:      ");
            foreach (var kv in killers) w.Write($" {kv.Key} {kv.Value}");
            w.WriteLine();
        }
        if (n > 0 && results.Any(r => r.Blows > 0)) w.WriteLine($"  blows on the doors: mean {results.Average(r => r.Blows):0.0} a night");
        if (survived > 0) w.WriteLine($"  power at dawn: mean {powerSum / survived:0}, min {powerMin:0}, max {powerMax:0} (of the start power)");
        else w.WriteLine("  power at dawn: (no night survived)");
        var cpu = results.Where(r => !double.IsNaN(r.PlayCpuSeconds)).Select(r => r.PlayCpuSeconds * 540 / Math.Max(1, r.GameSeconds)).ToList();
        if (cpu.Count > 0)
        {
            cpu.Sort();
            w.WriteLine(System.FormattableString.Invariant($"  CPU to play 540 s of night: median {cpu[cpu.Count / 2] * 1000:0} ms (from {cpu[0] * 1000:0} to {cpu[^1] * 1000:0} ms)"));
        }
        w.WriteLine($"  real time per night: mean {(n == 0 ? 0 : wall / n) * 1000:0} ms (max {wallMax * 1000:0} ms) with the scene's build, of which playing the night mean {(n == 0 ? 0 : playTime / n) * 1000:0} ms (max {playMax * 1000:0} ms), {(gameTime <= 0 ? 0 : playTime / gameTime * 540 * 1000):0} ms per 540 s of night");
    }
}

/// <summary>Watches the night's students for the jump-scare and remembers how it came about.</summary>
/// <summary>What a traced night heard (every clip the mix started) and when and from where the strike came.</summary>
public sealed class NightTrace
{
    public AudioPlayLog Plays { get; } = new();
    /// <summary>Game time of the strike (the frame the killer went for the player), or −1.</summary>
    public double StrikeTime { get; set; } = -1;
    /// <summary>The side of the office the killer stood at the frame before it struck.</summary>
    public bool StrikeOnLeft { get; set; }
    /// <summary>The killer's state the frame before it struck (kill or deadline at a door).</summary>
    public StudentState StrikeFrom { get; set; }
    /// <summary>The killer's object name (its emitters' plays name it first).</summary>
    public string Killer { get; set; } = "";
}

internal sealed class NightWatch : Behaviour
{
    private readonly Dictionary<UnitController, StudentState> _last = new();
    private readonly Dictionary<UnitController, bool> _lastLeft = new();

    public double StrikeTime { get; private set; } = -1;
    public bool KillerWasLeft { get; private set; }
    public StudentState KillerWasAtDoor { get; private set; }
    private long _deadInMonitorFrame = -10;
    private long _failureFrame = -1000;

    public UnitController? Killer { get; private set; }
    /// <summary>Game time of the first student at a door, or −1.</summary>
    public float AtDoor { get; set; } = -1f;
    /// <summary>A student is beating on a door, waiting at an open one, or inside.</summary>
    public bool SomeoneAtDoor { get; private set; }
    public string Cause { get; private set; } = "";

    protected override void Awake()
    {
        EventManager.Add(GameEvents.DeadInMonitor, OnDeadInMonitor);
    }

    private void OnDeadInMonitor() => _deadInMonitorFrame = Time.frameCount;

    protected override void LateUpdate()
    {
        var wm = WndManager.Instance;
        if (wm == null || Killer != null) return;
        if (wm.basicRoot != null && wm.basicRoot.TabletFailing) _failureFrame = Time.frameCount;
        var list = wm.students;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || !s.IsAlive) continue;
            if (s.state == StudentState.JUMP)
            {
                Killer = s;
                _last.TryGetValue(s, out var before);
                StrikeTime = Runtime.Current?.Time.TimeExact ?? Time.time;
                KillerWasLeft = _lastLeft.TryGetValue(s, out var wasLeft) && wasLeft;
                KillerWasAtDoor = before;
                float power = wm.basicRoot?.RemainPower ?? 0f;
                // A failed tablet comes first: whoever raises it again straight after has already lost.
                if (Time.frameCount - _failureFrame <= 120) Cause = Simulation.CauseTabletFailure;
                else if (Time.frameCount - _deadInMonitorFrame <= 1) Cause = Simulation.CauseTablet;
                else if (power <= 0) Cause = Simulation.CauseBlackout;
                else if (before == StudentState.KILL) Cause = Simulation.CauseDoorOpenedOnAttack;
                else Cause = Simulation.CauseOpenDoor;
                return;
            }
            if (s.state is StudentState.ATTACK or StudentState.KILL or StudentState.DEADLINE) SomeoneAtDoor = true;
            _last[s] = s.state;
            if (CursorManager.Instance != null) _lastLeft[s] = CursorManager.OnLeft(s.SceneObject);
        }
    }
}
