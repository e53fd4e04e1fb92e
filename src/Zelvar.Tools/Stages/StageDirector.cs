using System.Globalization;
using BaseLibrary;
using Zelvar.Game.Scene;

namespace Zelvar.Tools.Stages;

/// <summary>
/// Named moments of the game for screenshots and window tests: the real scene is built, and a
/// director plays the calls a night makes (the story's start of the night, the looks, the door and
/// light buttons, the tablet and its camera buttons, a student's states) until the moment is
/// reached, then holds the game clock there, so any later frame shows the same moment.
/// </summary>
public static class StageCatalog
{
    public const int CameraCount = 8;

    // Before the names, which are built from it.
    /// <summary>The moments of the scare that have stages, in seconds after it strikes.</summary>
    public static readonly string[] ScareMoments = { "0.0", "0.1", "0.2", "0.3", "0.4", "1.0", "3.0", "3.5" };

    /// <summary>Every stage, in the order the README lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    private static string[] BuildNames()
    {
        var list = new List<string>
        {
            "office", "office-live", "office-left", "office-right",
            "door-left-lit-empty", "door-left-lit-student", "door-right-lit-empty", "door-right-lit-student",
            "door-closed-left", "door-closed-right",
        };
        for (int i = 1; i <= CameraCount; i++) list.Add("camera-" + i);
        for (int i = 1; i <= CameraCount; i++) list.Add("camera-" + i + "-student");
        list.AddRange(new[] { "tablet-radar", "hacker", "blackout", "dawn" });
        foreach (var t in ScareMoments) list.Add("jump-scare-" + t);
        list.Add("custom");
        return list.ToArray();
    }

    /// <summary>
    /// A listed stage, or a scare stage with a student kind after it ("jump-scare-0.3-Xiaoyu": that
    /// kind strikes instead of the night's first student).
    /// </summary>
    public static bool IsKnown(string name) => Array.IndexOf((string[])Names, name) >= 0 || ScareKind(name) != null;

    /// <summary>The kind named at the end of a scare stage with a kind, else none.</summary>
    public static string? ScareKind(string name)
    {
        foreach (var t in ScareMoments)
        {
            string head = "jump-scare-" + t + "-";
            if (name.Length > head.Length && name.StartsWith(head, StringComparison.Ordinal))
            {
                var kind = name[head.Length..];
                foreach (char c in kind)
                    if (!char.IsAsciiLetter(c)) return null;
                return kind;
            }
        }
        return null;
    }

    /// <summary>Builds the game scene and puts the director of <paramref name="stage"/> into it.</summary>
    public static void Build(Runtime runtime, string stage)
    {
        GameScene.Build(runtime);
        var o = new SceneObject("StageDirector");
        var d = o.AddComponent<StageDirector>();
        d.Stage = stage;
    }
}

/// <summary>Plays one stage's calls on the game clock, then holds the clock (time scale 0).</summary>
public sealed class StageDirector : Behaviour
{
    public string Stage = "office";

    /// <summary>When a jump-scare stage's student strikes, after the night's start.</summary>
    public const float ScareStart = 1.5f;

    /// <summary>Seconds of game time after the night's start (or the stage's own start) at which the clock is held.</summary>
    public float HoldAt { get; private set; } = 1.5f;
    public bool Held { get; private set; }

    private readonly List<(float At, Action Do)> _steps = new();
    private int _next;
    private float _t;
    private bool _started;
    private Action? _everyFrame;
    private Light? _steadyLight;
    private UnitController? _actor;

    private static WndManager Manager => WndManager.Instance!;
    private static PlayWnd Night => WndManager.Instance!.basicRoot!;
    private static CursorManager Office => CursorManager.Instance!;

    /// <summary>Frames after which the held stage's cost is measured, and over how many (a long run logs the process CPU per frame).</summary>
    public const int MeasureFrom = 400, MeasureFrames = 300;
    private TimeSpan _cpuAtStart;
    private long _wallAtStart;

    protected override void Update()
    {
        MeasureCost();
        if (Held) return;
        DismissNotice();
        if (!_started)
        {
            _started = true;
            Plan();
            Log.Info($"舞台 {Stage}: 第 {Time.frameCount} 帧开始，{HoldAt.ToString("0.0", CultureInfo.InvariantCulture)} 秒后定格");
        }
        _t += Time.deltaTime;
        while (_next < _steps.Count && _steps[_next].At <= _t) _steps[_next++].Do();
        _everyFrame?.Invoke();
        if (_t >= HoldAt && _next >= _steps.Count) Hold();
    }

    // Process CPU time of all threads over a stretch of held frames: what the moment costs to draw.
    private void MeasureCost()
    {
        long f = Time.frameCount;
        if (f == MeasureFrom)
        {
            _cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            _wallAtStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        else if (f == MeasureFrom + MeasureFrames)
        {
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
            var wall = System.Diagnostics.Stopwatch.GetElapsedTime(_wallAtStart);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"舞台 {Stage}: CPU {cpu.TotalMilliseconds / MeasureFrames:0.00} ms/帧, 墙钟 {wall.TotalMilliseconds / MeasureFrames:0.00} ms/帧 ({MeasureFrames} 帧)"));
        }
    }

    // The publisher's notice pops up a few seconds into a run; a player clicks it away.
    private SceneObject? _notice;
    private void DismissNotice()
    {
        _notice ??= Runtime.Current?.Find("PublisherCanvas/Splash/policy");
        if (_notice != null && _notice.ActiveSelf) _notice.Find("Box/B_Agree")?.GetComponent<Zelvar.Engine.UI.UiButton>()?.Click();
    }

    private void Hold()
    {
        Held = true;
        // The door light flickers; the held frame shows it in its bright phase.
        if (_steadyLight != null && _steadyLight.Enabled) _steadyLight.Intensity = 1f;
        Time.timeScale = 0f;
        Log.Info($"舞台 {Stage}: 第 {Time.frameCount} 帧定格");
    }

    // Steps run in the order of their times, whatever order a stage lists them in (a turn of the view
    // that ends at 1.2 s must not hold back a door shut at 0.3 s); steps of one time in the order given.
    private void At(float t, Action a)
    {
        int i = _steps.Count;
        while (i > _next && _steps[i - 1].At > t) i--;
        _steps.Insert(i, (t, a));
    }

    private void Plan()
    {
        string s = Stage;
        if (s == "custom")
        {
            At(0f, () => Manager.customRoot?.SetWndState(true));
            HoldAt = 1.5f;
            return;
        }
        At(0f, StartNight);
        switch (s)
        {
            case "office":
                KeepOnly(null);
                HoldAt = 1.5f;
                break;
            case "office-live":
                // The office's life goes on: the clock is never held.
                KeepOnly(null);
                HoldAt = float.PositiveInfinity;
                break;
            case "office-left" or "office-right":
                KeepOnly(null);
                Look(s == "office-left");
                HoldAt = 1.5f;
                break;
            case "door-left-lit-empty" or "door-right-lit-empty":
            {
                bool left = s.Contains("left", StringComparison.Ordinal);
                KeepOnly(null);
                Look(left);
                // Once the view has turned to the door.
                At(LookedAt, () => Office.SetLight(left, true));
                _steadyLight = null;
                At(LookedAt, () => _steadyLight = left ? Office.lightLeft : Office.lightRight);
                HoldAt = 1.5f;
                break;
            }
            case "door-left-lit-student" or "door-right-lit-student":
            {
                bool left = s.Contains("left", StringComparison.Ordinal);
                At(0.05f, () => PickActor());
                Look(left);
                // Once the view has turned to the door: the student arrives and the light goes on.
                At(LookedAt, () => StandAtDoor(left));
                At(LookedAt, () => Office.SetLight(left, true));
                At(LookedAt, () => _steadyLight = left ? Office.lightLeft : Office.lightRight);
                HoldAt = 1.5f;
                break;
            }
            case "door-closed-left" or "door-closed-right":
            {
                bool left = s.EndsWith("left", StringComparison.Ordinal);
                KeepOnly(null);
                Look(left);
                At(0.3f, () => Office.SetDoor(left, true, false));
                HoldAt = 2.4f;
                break;
            }
            case "tablet-radar":
                At(0.05f, () => { foreach (var u in Students()) Freeze(u); });
                At(0.1f, () => Night.InMonitoring());
                At(1.2f, () => Night.OpenRadar());
                HoldAt = 2.4f;
                break;
            case "hacker":
                At(0.05f, () => PickActor());
                At(0.1f, () => Night.InMonitoring());
                At(1.2f, () => Night.HackerAttack(_actor!));
                HoldAt = 1.8f;
                break;
            case "blackout":
                KeepOnly(null);
                At(0.3f, () => Night.CostPower((int)Night.RemainPower));
                HoldAt = 1.5f;
                break;
            case "dawn":
                KeepOnly(null);
                // The clock a frame before six: the night's own tick raises the end of the night.
                At(0.3f, () =>
                {
                    Night.hour = 5;
                    Night.time = 6 * PlayWnd.SecondsPerHour - 0.001f;
                });
                HoldAt = 6.5f;
                break;
            default:
                if (s.StartsWith("jump-scare-", StringComparison.Ordinal))
                {
                    var kind = StageCatalog.ScareKind(s);
                    var moment = s.AsSpan("jump-scare-".Length);
                    if (kind != null) moment = moment[..(moment.Length - kind.Length - 1)];
                    float after = float.Parse(moment, CultureInfo.InvariantCulture);
                    At(0.05f, () => PickActor());
                    // As a real scare comes: the student waits at the open right door, the look turned
                    // to it, and strikes from there once the night's opening burst of static has cleared.
                    Look(false);
                    At(LookedAt, () => StandAtDoor(false));
                    At(ScareStart, () =>
                    {
                        _actor!.Enabled = true;
                        _actor.System?.Trans(StudentState.JUMP, false);
                    });
                    HoldAt = ScareStart + after;
                }
                else if (s.StartsWith("camera-", StringComparison.Ordinal))
                {
                    var parts = s.Split('-');
                    int n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    bool withStudent = parts.Length > 2;
                    if (withStudent) At(0.05f, () => PickActor()); else KeepOnly(null);
                    At(0.1f, () => Night.InMonitoring());
                    // The camera's button on the tablet's map, once the tablet is up (the map opened
                    // for this run when the player's settings keep it folded; the setting stays).
                    At(1.2f, () =>
                    {
                        if (Night.mapFold is { Folded: true } fold) fold.Apply(false);
                        Night.btnList[n - 1].Click();
                    });
                    if (withStudent) At(1.25f, () => StandInView(n));
                    HoldAt = 2.2f;
                }
                break;
        }
    }

    /// <summary>What the story's last line does: night 1 starts; the tips window is closed as a player would.</summary>
    private void StartNight()
    {
        var m = Manager;
        m.frontRoot?.SetWndState(false);
        m.plotRoot!.SetPlot(0);
        if (StageCatalog.ScareKind(Stage) is { } kind)
        {
            var template = Zelvar.Engine.Assets.AssetStore.Load<SceneObject>(Zelvar.Game.Story.StoryContent.StudentPrefix + kind);
            var plot = m.plotRoot.GetPlotData();
            if (template == null) Log.Warning($"舞台 {Stage}: 没有学生 {kind}，由本夜第一个学生出场");
            else if (plot != null)
            {
                plot.students.Clear();
                plot.students.Add(template);
                plot.rareStudents = null;
            }
        }
        m.ToFormalGame();
        if (m.orletRoot != null && m.orletRoot.SceneObject.ActiveSelf) m.orletRoot.SetWndState(false);
    }

    /// <summary>The edge-scroll look, frame by frame, towards the left (yaw 150) or the right door.</summary>
    /// <summary>When the view's turn to a door (<see cref="Look"/>) is over.</summary>
    private const float LookedAt = 1.2f;

    private void Look(bool left)
    {
        At(0.02f, () => _everyFrame = () => Office.Rotation(!left));
        At(LookedAt, () => _everyFrame = null);
    }

    private static IEnumerable<UnitController> Students()
    {
        var list = Manager.students;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && !list[i].IsDestroyed) yield return list[i];
    }

    /// <summary>The first student of the night plays the stage; the others are sent off the map.</summary>
    private void PickActor()
    {
        _actor = Students().FirstOrDefault();
        KeepOnlyNow(_actor);
    }

    private void KeepOnly(UnitController? keep) => At(0.05f, () => KeepOnlyNow(keep));

    private static void KeepOnlyNow(UnitController? keep)
    {
        foreach (var u in Students().ToList())
            if (u != keep) u.SceneObject.SetActive(false);
    }

    /// <summary>The student keeps its pose and face but thinks no further (its state machine stops).</summary>
    private static void Freeze(UnitController u)
    {
        u.Enabled = false;
        if (u.agent != null) u.agent.Enabled = false;
    }

    /// <summary>The student comes up the corridor to the door's attack spot: the attack state places it, finds the door open and waits to strike.</summary>
    private void StandAtDoor(bool left)
    {
        var u = _actor!;
        var point = Runtime.Current?.Find("School/AttackPoints/" + (left ? "Attack_Left" : "Attack_Right"));
        var spot = point?.Transform.Position ?? new Vector3(left ? 106.2f : 93.8f, 0, 71.8f);
        u.agent?.Warp(spot + new Vector3(left ? 1.2f : -1.2f, 0, 0));
        u.System?.Trans(StudentState.ATTACK, false);
        Freeze(u);
    }

    /// <summary>The student stands a few steps in front of the camera, facing it.</summary>
    private void StandInView(int camera)
    {
        var u = _actor!;
        var cam = Manager.cameras[camera].Transform;
        var f = cam.Forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var want = new Vector3(cam.Position.X, 0, cam.Position.Z) + flat * 4.5f;
        var nav = NavMesh.Active;
        if (nav != null && nav.SamplePosition(want, 4f, NavMesh.AllAreas, out var hit)) want = hit.Position;
        u.agent?.Warp(want);
        u.anim?.Play("Move");
        u.LookCamera(camera);
        Freeze(u);
    }
}
