using Zelvar.Game.Night;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>The student states, in the order of their identifiers.</summary>
public enum StudentState
{
    [CustomLabel("休息")] GRAND = 0,
    [CustomLabel("游荡")] PATROL = 1,
    [CustomLabel("移动")] CHASE = 2,
    [CustomLabel("攻击")] ATTACK = 3,
    [CustomLabel("返回")] RETURN = 4,
    [CustomLabel("死线")] DEADLINE = 5,
    [CustomLabel("等待跳杀")] KILL = 6,
    [CustomLabel("跳杀")] JUMP = 7,
}

/// <summary>The voice categories of a student.</summary>
public enum StudentAudioState
{
    [CustomLabel("移动")] MOVE = 0,
    [CustomLabel("闪现")] AVOID = 1,
    [CustomLabel("攻击")] ATTACK = 2,
    [CustomLabel("跳杀")] KILL = 3,
    [CustomLabel("特殊")] SPEC = 4,
}

/// <summary>
/// One student of the night: its agent, voice and animations, its attribute copy, stamina and
/// command counter, and its state machine; plus the toolbox its states use to move and to find
/// cameras, areas and the doors.
/// </summary>
public class UnitController : Behaviour
{
    /// <summary>Bounds the widening search for a reachable point, so a point far from the mesh cannot search for ever.</summary>
    public const int MaxPointAttempts = 40;

    public NavMeshAgent? agent;
    public AudioSource? audio;

    /// <summary>The emitter of the chase cue, a child of the student; none on a figure built without one.</summary>
    public AudioSource? cueAudio;

    public const string CueEmitterName = "Cue";
    public Animator? anim;
    protected Vector3 targetPoint;
    protected SceneObject? targetObj;
    [CustomLabel("数据")] public UnitData_SO? attribute;
    [CustomLabel("单位状态")] public StudentState state;
    public Vector3 RayPoint;
    public Vector3 statePoint;
    private StudentState startState;
    [CustomLabel("剩余指令数量")] public int commandNum;
    [CustomLabel("体力")] public float physical;
    [CustomLabel("注视冷却")] public float lookCool;
    [NotCloned] private FsmSystem<StudentState>? _system;
    public UiImage? icon;
    private StudentAudioState lastStudentAudioState = StudentAudioState.MOVE;

    private static readonly RuntimeStatic<NavMeshPath> SharedPath = new(() => new NavMeshPath(64));
    private static readonly RuntimeStatic<List<(SceneObject Point, float Dis)>> SortBuffer = new(() => new List<(SceneObject, float)>(64));

    private string UnitName => attribute?.name ?? Name;

    /// <summary>The student's state machine (none before placement).</summary>
    public FsmSystem<StudentState>? System => _system;

    public StudentState StartState => startState;

    public int CommandNum
    {
        get => commandNum;
        set
        {
            Log.Warning(UnitName + "将剩余指令从:" + commandNum + "改为" + value);
            commandNum = value;
        }
    }

    // ---- placement and the frame ----

    /// <summary>Places the student at <paramref name="vector"/> for the current night.</summary>
    public void Init(Vector3 vector)
    {
        agent = SceneObject.GetComponent<NavMeshAgent>();
        audio = SceneObject.GetComponent<AudioSource>();
        cueAudio = SceneObject.Find(CueEmitterName)?.GetComponent<AudioSource>();
        anim = SceneObject.GetComponent<Animator>();
        statePoint = Transform.Position;
        WndManager.Instance?.students.Add(this);
        anim?.Play("Look");
        if (attribute != null)
        {
            attribute = attribute.Copy();
            attribute.Init(this);
        }
        else
        {
            Log.Error($"student {Name} has no attributes");
            attribute = new UnitData_SO { name = Name };
            attribute.Init(this);
        }
        startState = state;
        if (agent != null) agent.Warp(vector);
        else Transform.Position = vector;
        _system = FsmSystem.CreateStuFsm(this);
    }

    protected override void Update() => _system?.Update();

    public void Clear() => _system?.Clear();

    // ---- moving ----

    public void Event_Stop()
    {
        if (agent != null && agent.IsAlive)
        {
            agent.IsStopped = false;
            agent.SetDestination(Transform.Position);
        }
        targetObj = null;
        StopAllRoutines();
        if (commandNum != 0) CommandNum = 0;
    }

    /// <summary>Walks to <paramref name="target"/> as a routine; none when the student has no agent.</summary>
    public Routine? Event_MoveToTarget(Vector3 target)
    {
        if (agent == null || !agent.IsAlive) return null;
        return StartRoutine(MoveToTarget(target), "MoveToTarget");
    }

    private IEnumerator<Wait> MoveToTarget(Vector3 target)
    {
        targetObj = null;
        agent!.SetDestination(target);
        if (Vector3.Distance(Transform.Position, target) < agent.StoppingDistance) yield break;
        var lastPos = Vector3.Zero;
        CommandNum += 1;
        agent.IsStopped = false;
        Log.Warning(UnitName + "开始移动moveToTarget");
        while (true)
        {
            var pos = Transform.Position;
            if (Vector3.Distance(pos, target) < agent.StoppingDistance) break;
            if (DebugDraw.Enabled) DrawPath(agent.Path, Color.Red, 1f, 0f);
            if (Vector3.Distance(lastPos, pos) < 0.1f) break;
            lastPos = pos;
            yield return Wait.Seconds(1f);
        }
        CommandNum -= 1;
        Log.Warning(UnitName + "结束移动moveToTarget");
    }

    private static void DrawPath(NavMeshPath path, Color color, float duration, float raise)
    {
        var c = path.Corners;
        for (int i = 0; i + 1 < c.Length; i++)
            DebugDraw.Line(c[i] + new Vector3(0, raise, 0), c[i + 1] + new Vector3(0, raise, 0), color, duration);
    }

    /// <summary>A random reachable point near <paramref name="vector"/>; the search widens by 1 per rejected try, up to a bound.</summary>
    public Vector3 AvailablePoint(Vector3 vector, float range, float startRange)
    {
        var mesh = NavMesh.Active;
        for (int attempt = 0; attempt < MaxPointAttempts; attempt++)
        {
            float dx = Rand.Range(-range, range);
            float dz = Rand.Range(-range, range);
            var candidate = new Vector3(vector.X + dx, vector.Y, vector.Z + dz);
            if (mesh != null && mesh.SamplePosition(candidate, range, 1, out _))
            {
                float d = ToPointDis(vector, candidate, false, 0.5f);
                float sr = startRange == 0 ? range : startRange;
                bool near = d < range;
                bool wide = 2 * sr < range;
                Log.Warning("可用点的距离：" + d + "判定" + (near ? "True" : "False") + " " + (wide ? "True" : "False"));
                if (near || wide) return candidate;
            }
            startRange = range;
            range += 1;
        }
        // Nothing acceptable nearby: fall back to the nearest point of the mesh, or to where the student stands.
        Log.Warning($"{UnitName} 找不到可用点，留在原地附近");
        if (mesh != null && mesh.SamplePosition(vector, 1000f, NavMesh.AllAreas, out var hit)) return hit.Position;
        return Transform.Position;
    }

    // ---- distances ----

    public static Vector3 ToLogicVector(Vector3 A) => new(A.X, 0, A.Z);

    public static float LogicDistance(Vector3 A, Vector3 B)
    {
        float dx = A.X - B.X, dz = A.Z - B.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float LogicDistance(SceneObject A, SceneObject B) => LogicDistance(A.Transform.Position, B.Transform.Position);

    /// <summary>Walking distance along the mesh from <paramref name="now"/> to <paramref name="to"/>; 0 without a path.</summary>
    public static float ToPointDis(Vector3 now, Vector3 to, bool show, float he)
    {
        var mesh = NavMesh.Active;
        if (mesh == null) return 0f;
        var path = SharedPath.Value;
        mesh.CalculatePath(new Vector3(now.X, 0, now.Z), new Vector3(to.X, 0, to.Z), NavMesh.AllAreas, path);
        var c = path.Corners;
        float dis = 0f;
        if (c.Length >= 2)
        {
            for (int i = 0; i + 1 < c.Length; i++)
            {
                dis += Vector3.Distance(c[i], c[i + 1]);
                if (show && DebugDraw.Enabled)
                {
                    var up = new Vector3(0, he, 0);
                    DebugDraw.Line(c[i] + up, c[i + 1] + up, Color.Green, 5f);
                    DebugDraw.Line(c[i + 1] + up, c[i + 1] + up + Vector3.UnitY, Color.Green, 5f);
                }
            }
            dis += Vector3.Distance(c[^1], to);
        }
        if (show && DebugDraw.Enabled) DebugDraw.Line(to, to + new Vector3(0, 3, 0), Color.Green, 5f);
        return dis;
    }

    public static float ToPointDis(SceneObject now, SceneObject to, bool show) => ToPointDis(now.Transform.Position, to.Transform.Position, show, 0.5f);

    /// <summary>A uniform draw in [0, max] below <paramref name="value"/>.</summary>
    public static bool Chance(float value, float max, bool show)
    {
        float r = Rand.Range(0f, max);
        bool result = r < value;
        if (show) Log.Warning("0 ro " + max + " to " + value + " =" + r + " re:" + (result ? "True" : "False"));
        return result;
    }

    // ---- voice and face ----

    /// <summary>A voice of a category: plays one of the kind's clips unless that category is already sounding.</summary>
    public void PlayAudio(StudentAudioState state, float probability, float space)
    {
        lastRequest = (state, probability, space);
        if (!Chance(probability, 1f, false)) return;
        if (audio != null && audio.IsPlaying && lastStudentAudioState == state) return;
        lastStudentAudioState = state;
        if (audio == null) return;
        audio.SpatialBlend = space;
        var clips = attribute == null ? null : state switch
        {
            StudentAudioState.MOVE => attribute.AC_move,
            StudentAudioState.AVOID => attribute.AC_avoid,
            StudentAudioState.ATTACK => attribute.AC_attack,
            StudentAudioState.KILL => attribute.AC_kill,
            _ => null,
        };
        if (clips == null || clips.Count == 0) return;
        audio.Clip = clips[Rand.Range(0, clips.Count)];
        audio.Loop = false;
        audio.Play();
        // A voice at a door tells the player which door.
        if (state == StudentAudioState.ATTACK && CursorManager.Instance != null)
            Captions.Say(CursorManager.OnLeft(SceneObject), Captions.VoiceLeft, Captions.VoiceRight);
    }

    /// <summary>A special voice by key ("steal", "slow", "exciting").</summary>
    public void PlayAudio(string key, float space)
    {
        if (audio != null && audio.IsPlaying && lastStudentAudioState == StudentAudioState.SPEC) return;
        lastStudentAudioState = StudentAudioState.SPEC;
        var clip = attribute?.Special(key);
        if (audio == null) return;
        audio.SpatialBlend = space;
        if (clip == null) return;
        audio.Clip = clip;
        audio.Loop = false;
        audio.Play();
    }

    public StudentAudioState LastAudioState => lastStudentAudioState;

    private (StudentAudioState Voice, float Chance, float Space) lastRequest;

    /// <summary>The last voice request of a category (category, chance, spatial blend), whether or not it played.</summary>
    public (StudentAudioState Voice, float Chance, float Space) LastVoiceRequest => lastRequest;

    public void SetExpression(int index) => attribute?.expression?.SetFloat("_Expression", index);

    // ---- cameras ----

    private static List<Camera> Cameras => CursorManager.Instance?.list ?? EmptyCameras;
    private static readonly List<Camera> EmptyCameras = new();

    public Camera? FoundCamera(int index, float range)
    {
        var list = Cameras;
        if (index >= 0) return index < list.Count ? list[index] : null;
        Camera? best = null;
        float bestDis = float.MaxValue;
        var me = Transform.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var cam = list[i];
            if (cam == null || !cam.IsAlive) continue;
            var cp = cam.Transform.Position;
            if (LogicDistance(cp, me) >= range) continue;
            float d = ToPointDis(cp, me, true, 0.5f);
            if (d < bestDis)
            {
                bestDis = d;
                best = cam;
            }
        }
        return best;
    }

    public void LookCamera(int index)
    {
        var cam = FoundCamera(index, 10f);
        if (cam != null) FaceFlat(cam.Transform.Position);
    }

    /// <summary>Turns the student towards a point, about the vertical axis only.</summary>
    public void FaceFlat(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-10f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Transform.EulerAngles = new Vector3(0, MathUtil.NormalizeAngle(yaw), 0);
    }

    // ---- map ----

    public SceneObject? FoundAttackPoint()
    {
        if (!AreaManager.isInit()) return null;
        SceneObject? best = null;
        float bestDis = float.MaxValue;
        var me = Transform.Position;
        foreach (var p in AreaManager.AttackPoint)
        {
            float d = LogicDistance(p.Transform.Position, me);
            if (d < bestDis)
            {
                bestDis = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The flat distance to the nearest attack point (very far when the map has none).</summary>
    public float AttackPointDis()
    {
        var p = FoundAttackPoint();
        return p == null ? float.MaxValue : LogicDistance(p.Transform.Position, Transform.Position);
    }

    public bool InAttackArea()
    {
        if (!AreaManager.isInit()) return false;
        var me = Transform.Position;
        foreach (var p in AreaManager.AttackPoint)
        {
            var box = p.GetComponent<AreaPointDraw>();
            if (box != null && box.InArea(me)) return true;
        }
        return false;
    }

    /// <summary>Area points within flat <paramref name="radius"/>, sorted by walking distance to the student (stable).</summary>
    private List<(SceneObject Point, float Dis)> NearbyAreas(float radius)
    {
        var buf = SortBuffer.Value;
        buf.Clear();
        if (!AreaManager.isInit()) return buf;
        var me = Transform.Position;
        foreach (var p in AreaManager.AreaPoint)
        {
            var pp = p.Transform.Position;
            if (LogicDistance(pp, me) >= radius) continue;
            buf.Add((p, ToPointDis(pp, me, false, 0.5f)));
        }
        SortByDistance(buf);
        return buf;
    }

    /// <summary>Sorts points nearest first, in place and without allocating; points at the same distance keep their order.</summary>
    internal static void SortByDistance(List<(SceneObject Point, float Dis)> points)
    {
        // Insertion sort: stable, and the lists are short.
        for (int i = 1; i < points.Count; i++)
        {
            var x = points[i];
            int j = i - 1;
            while (j >= 0 && points[j].Dis > x.Dis)
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = x;
        }
    }

    public SceneObject? FoundRecentArea()
    {
        var list = NearbyAreas(30f);
        return list.Count == 0 ? null : list[0].Point;
    }

    /// <summary>
    /// One of the <paramref name="count"/> nearest area points within flat distance 50; with fewer
    /// candidates, the farthest one there is, and with none, a random reachable point around the student.
    /// </summary>
    public Vector3 FoundUnit(int count)
    {
        var list = NearbyAreas(50f);
        int k = Rand.Range(0, Math.Max(1, count));
        if (list.Count > k) return list[k].Point.Transform.Position;
        if (list.Count > 0) return list[^1].Point.Transform.Position;
        return AvailablePoint(Transform.Position, attribute?.sightRange ?? 5f, 0);
    }

    public static bool HaveStudentDeadLine(UnitController unit)
    {
        var wm = WndManager.Instance;
        if (wm == null) return false;
        foreach (var s in wm.students)
            if (s != null && s != unit && s.IsAlive && s.state == StudentState.DEADLINE) return true;
        return false;
    }
}
