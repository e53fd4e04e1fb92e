using Zelvar.Game.Windows;

namespace Zelvar.Game.Students;

/// <summary>The rank letters of a student's strengths.</summary>
public enum Rank
{
    E = 0,
    D = 1,
    C = 2,
    B = 3,
    A = 4,
    S = 5,
    SS = 6,
    SSS = 7,
    EX = 8,
}

/// <summary>
/// One student kind: its name, strengths as rank letters, abilities, face, route and voices. Each
/// placement works on a private copy, whose <see cref="Init"/> turns the ranks into the numbers of
/// the current night; the kind's own asset is never changed.
/// </summary>
public class UnitData_SO
{
    public UnitController? unit;

    [CustomLabel("基础")] public string name = "";
    [CustomLabel("回避权重")] internal int avoidancePriority = 50;
    [CustomLabel("速度")] public string S_speed = "C";
    [CustomLabel("随机移动范围")] internal string S_sightRange = "C";
    [CustomLabel("体力上限")] public string S_physicalMax = "C";
    [CustomLabel("体能恢复速度")] internal string S_physicalRe = "C";
    [CustomLabel("攻击速度")] internal string S_attackSpeed = "C";
    [CustomLabel("神秘")] public string S_mysterious = "C";
    [CustomLabel("卑女力")] public string S_ignoble = "C";
    [CustomLabel("突击力")] internal string S_surprise = "C";
    [CustomLabel("初始体力")] internal string S_physical = "C";
    [CustomLabel("最少攻击次数")] public float attackMinCount;
    [CustomLabel("最大攻击次数")] public float attackMaxCount = 1;

    [CustomLabel("Boss")] public bool isBoss;
    [CustomLabel("监控迟缓")] public bool lookSlow;
    [CustomLabel("监控兴奋")] public bool lookExciting;
    [CustomLabel("偷电")] public bool steal;
    [CustomLabel("黑客技术")] public bool hacker;
    /// <summary>Leaves out the first stop of the route: a short cut through the old building that only this kind knows.</summary>
    [CustomLabel("捷径")] public bool skipFirstStop;
    /// <summary>The kind's id in the roll book ("Xiaoyu"); empty for a student made by hand.</summary>
    public string kindId = "";

    [CustomLabel("Q版立绘")] public Sprite? icon3;
    [CustomLabel("面部材质")] public Material? expression;
    [CustomLabel("默认路径")] public List<string> path_s = new();

    [CustomLabel("移动")] public List<AudioClip> AC_move = new();
    [CustomLabel("闪现")] public List<AudioClip> AC_avoid = new();
    [CustomLabel("砸门")] public List<AudioClip> AC_attack = new();
    [CustomLabel("跳杀")] public List<AudioClip> AC_kill = new();
    public List<KVP<string, AudioClip>> AC_special = new();

    public List<SceneObject> path = new();
    public float speed;
    public float sightRange;
    public float physicalMax;
    public float physicalRe;
    public float attackSpeed;
    public float mysterious;
    public float ignoble;
    public float surprise;

    /// <summary>The asset's private values, set by the data loader.</summary>
    public int AvoidancePriority { get => avoidancePriority; set => avoidancePriority = value; }
    public string SightRangeRank { get => S_sightRange; set => S_sightRange = value ?? ""; }
    public string PhysicalReRank { get => S_physicalRe; set => S_physicalRe = value ?? ""; }
    public string AttackSpeedRank { get => S_attackSpeed; set => S_attackSpeed = value ?? ""; }
    public string SurpriseRank { get => S_surprise; set => S_surprise = value ?? ""; }
    public string PhysicalRank { get => S_physical; set => S_physical = value ?? ""; }

    /// <summary>A private copy for one placement: the same values, its own route list; the face material stays shared.</summary>
    public UnitData_SO Copy()
    {
        var c = (UnitData_SO)MemberwiseClone();
        c.path = new List<SceneObject>(path);
        c.unit = null;
        return c;
    }

    /// <summary>The night number minus one, 0 when no night is running.</summary>
    private static int DayIndex => WndManager.Instance?.basicRoot != null ? WndManager.DayIndex : 0;

    /// <summary>Prepares this copy for <paramref name="unit"/> on the current night.</summary>
    public void Init(UnitController unit)
    {
        this.unit = unit;
        unit.SceneObject.Name = name;
        if (unit.agent != null) unit.agent.AvoidancePriority = avoidancePriority;

        var areas = AreaManager.Instance?.Transform;
        foreach (var entry in path_s)
        {
            var point = areas?.Find(entry);
            if (point != null) path.Add(point.SceneObject);
            else Log.Warning("Path '" + entry + "' not found in AreaManager.");
        }
        if (skipFirstStop && path.Count > 0) path.RemoveAt(0);

        int d = DayIndex;
        speed = RankToFloat(S_speed, 1.6f, 2f, 2.3f, 2.6f, 2.9f, 3.3f) - (6 - d) * 0.1f;
        sightRange = RankToFloat(S_sightRange, 4f, 5f, 5.5f, 6f, 6.5f, 8f);
        physicalMax = RankToFloat(S_physicalMax, 4f, 5f, 6f, 7f, 8f, 9f);
        physicalRe = RankToFloat(S_physicalRe, 0.2f, 0.35f, 0.5f, 0.65f, 0.8f, 1f) * (1f - d * 0.1f);
        attackSpeed = RankToFloat(S_attackSpeed, 11f, 9f, 8f, 7f, 6f, 4f);
        mysterious = RankToFloat(S_mysterious, 2f, 4f, 5f, 6f, 7f, 10f) * (1f - d * 0.1f);
        ignoble = RankToFloat(S_ignoble, 2f, 4f, 5f, 6f, 7f, 10f);
        surprise = RankToFloat(S_surprise, 2f, 4f, 5f, 6f, 7f, 10f);
        if (unit.agent != null) unit.agent.Speed = speed;
        float restTime = RankToFloat(S_physical, 120f, 95f, 80f, 65f, 50f, 30f) + (6 - d) * 10f;
        unit.physical = -physicalRe * restTime;
    }

    /// <summary>"E", "D", "C", "B", "A" and "EX" pick their value; anything else counts as "C".</summary>
    private static float RankToFloat(string? rank, float E, float D, float C, float B, float A, float EX) => rank switch
    {
        "E" => E,
        "D" => D,
        "C" => C,
        "B" => B,
        "A" => A,
        "EX" => EX,
        _ => C,
    };

    /// <summary>The first special clip under <paramref name="key"/>, or none.</summary>
    public AudioClip? Special(string key)
    {
        foreach (var kv in AC_special)
            if (kv.key == key) return kv.value;
        return null;
    }
}
