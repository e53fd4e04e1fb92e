using System.Diagnostics;
using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;
using Zelvar.Game.Night;
using Zelvar.Game.Scene;
using Zelvar.Game.Windows;

using Zelvar.Game.Students;

namespace Zelvar.Tools.Simulator;

/// <summary>How a scripted player plays a night.</summary>
public enum SimPolicy
{
    /// <summary>Never touches anything.</summary>
    Idle,
    /// <summary>Watches the doors with the lights, shuts a door on a student standing at it, opens it afterwards, looks at the cameras now and then.</summary>
    Careful,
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
public sealed record NightResult(int Seed, NightOutcome Outcome, string Cause, string Killer, float PowerLeft, float GameSeconds, float AtDoorSeconds, double WallSeconds, double PlaySeconds);

/// <summary>
/// Plays whole nights headless: the real game scene, the story's line-up, a scripted player and
/// the game clock, from the night's start until six o'clock or a jump-scare.
/// </summary>
public static class Simulation
{
    /// <summary>Frame time of a simulated night: coarse enough to be quick, fine enough for the agents (they substep at 0.25 s).</summary>
    public const float DefaultFrameTime = 0.1f;

    public const string CauseNone = "";
    public const string CauseBlackout = "blackout";
    public const string CauseOpenDoor = "walked in through an open door";
    public const string CauseDoorOpenedOnAttack = "door opened on an attacking student";
    public const string CauseTablet = "tablet opened with a student inside";

    /// <summary>Plays night <paramref name="night"/> (1-6) on seed <paramref name="seed"/>.</summary>
    public static NightResult PlayNight(int night, SimPolicy policy, int seed, float frameTime = DefaultFrameTime)
    {
        var clock = Stopwatch.StartNew();
        using var runtime = new Runtime(new RuntimeOptions { DataDir = null, LogToConsole = false, LogToFile = false, Seed = seed });
        GameScene.Build(runtime);
        var host = new HeadlessHost(runtime, frameTime);
        host.Step();
        var manager = WndManager.Instance!;
        var play = manager.basicRoot!;
        manager.plotRoot!.SetPlot(night - 1);
        ChooseEveryoneForTheCustomNight(manager, night);
        manager.ToFormalGame();
        var watcher = runtime.Find("SimulationWatcher") ?? new SceneObject("SimulationWatcher");
        var watch = watcher.GetOrAddComponent<NightWatch>();
        var player = policy == SimPolicy.Careful ? new CarefulPlayer(runtime, manager, play) : null;
        var playClock = Stopwatch.StartNew();

        // The longest night (night 4 starts at 11) plus a minute of slack.
        float limit = (night == 4 ? 630f : 540f) + 60f;
        float t = 0f;
        var outcome = NightOutcome.Unfinished;
        while (t < limit)
        {
            player?.Act(frameTime);
            host.Step();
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
        var cause = outcome == NightOutcome.JumpScare ? watch.Cause : CauseNone;
        var killer = watch.Killer?.attribute?.name ?? "";
        return new NightResult(seed, outcome, cause, killer, play.RemainPower, t, watch.AtDoor, clock.Elapsed.TotalSeconds, playClock.Elapsed.TotalSeconds);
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

    /// <summary>Plays <paramref name="count"/> nights on the seeds from <paramref name="firstSeed"/> on.</summary>
    public static List<NightResult> Run(int night, SimPolicy policy, int count, int firstSeed = 1, float frameTime = DefaultFrameTime)
    {
        var list = new List<NightResult>(count);
        for (int i = 0; i < count; i++) list.Add(PlayNight(night, policy, firstSeed + i, frameTime));
        return list;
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
        w.WriteLine($"night {night}, {policy.ToString().ToLowerInvariant()} player, {n} nights (seeds {(n > 0 ? results[0].Seed : 0)}..{(n > 0 ? results[^1].Seed : 0)})");
        w.WriteLine($"  survived: {survived} of {n} ({(n == 0 ? 0 : 100.0 * survived / n):0.#} %)");
        w.WriteLine($"  lost:     {n - survived}");
        foreach (var kv in causes) w.WriteLine($"    {kv.Value,4} × {kv.Key}");
        if (killers.Count > 0)
        {
            w.Write("  by:      ");
            foreach (var kv in killers) w.Write($" {kv.Key} {kv.Value}");
            w.WriteLine();
        }
        if (survived > 0) w.WriteLine($"  power at dawn: mean {powerSum / survived:0}, min {powerMin:0}, max {powerMax:0} (of the start power)");
        else w.WriteLine("  power at dawn: (no night survived)");
        w.WriteLine($"  real time per night: mean {(n == 0 ? 0 : wall / n) * 1000:0} ms (max {wallMax * 1000:0} ms) with the scene's build, of which playing the night mean {(n == 0 ? 0 : playTime / n) * 1000:0} ms (max {playMax * 1000:0} ms), {(gameTime <= 0 ? 0 : playTime / gameTime * 540 * 1000):0} ms per 540 s of night");
    }
}

/// <summary>Watches the night's students for the jump-scare and remembers how it came about.</summary>
internal sealed class NightWatch : Behaviour
{
    private readonly Dictionary<UnitController, StudentState> _last = new();
    private long _deadInMonitorFrame = -10;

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
        var list = wm.students;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || !s.IsAlive) continue;
            if (s.state == StudentState.JUMP)
            {
                Killer = s;
                _last.TryGetValue(s, out var before);
                float power = wm.basicRoot?.RemainPower ?? 0f;
                if (Time.frameCount - _deadInMonitorFrame <= 1) Cause = Simulation.CauseTablet;
                else if (power <= 0) Cause = Simulation.CauseBlackout;
                else if (before == StudentState.KILL) Cause = Simulation.CauseDoorOpenedOnAttack;
                else Cause = Simulation.CauseOpenDoor;
                return;
            }
            if (s.state is StudentState.ATTACK or StudentState.KILL or StudentState.DEADLINE) SomeoneAtDoor = true;
            _last[s] = s.state;
        }
    }
}
