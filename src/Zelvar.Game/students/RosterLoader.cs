namespace Zelvar.Game.Students;

/// <summary>One student kind as read from its file: the attribute asset, its looks and its id.</summary>
public sealed class RosterEntry
{
    public required string Id { get; init; }
    public required UnitData_SO Data { get; init; }
    /// <summary>Its name, look and voice, as every other part of the game reads them.</summary>
    public required StudentKind Kind { get; init; }
    public FigureLook Look => Kind.Look;
}

/// <summary>
/// Builds the students' rules from the kinds the content read ("Students/&lt;id&gt;.json", see
/// <see cref="GameContent"/> and <see cref="StudentKinds"/>; no file is read here). Every field is
/// checked: a problem is logged with the file and the field and the field keeps its safe default
/// (rank "C", no flag, no clip), so a damaged file still gives a student that plays. A kind whose
/// file is missing or no JSON object does not exist, and the story's line-up skips it. A clip list
/// the file leaves out is the kind's generated set.
/// </summary>
public static class RosterLoader
{
    public const string Folder = StudentKinds.Folder;
    public const string FaceAtlasPath = "Image/Student/Faces";
    public const string ExpressionProperty = "_Expression";
    /// <summary>The face atlas holds 8 × 8 faces.</summary>
    public const int AtlasSide = 8;
    public const int FaceCount = AtlasSide * AtlasSide;
    /// <summary>The face a new student shows before its states pick one (resting).</summary>
    public const int DefaultFace = 24;

    /// <summary>The roster's ids, in the order of the school's roll book (from the runtime's content).</summary>
    public static string[] Ids => GameContent.Current.Roster.Ids.ToArray();

    /// <summary>The roster and its kinds' names, looks and voices, from the runtime's content.</summary>
    public static StudentRoster Roster() => GameContent.Current.Roster;

    /// <summary>The kind <paramref name="id"/> with its rules, or none (with an error line) when it has no usable file.</summary>
    public static RosterEntry? Load(string id, ICollection<string>? mapPoints = null)
    {
        var kind = GameContent.Current.Kind(id);
        return kind == null ? null : Build(kind, mapPoints);
    }

    /// <summary>Every kind of the roster, with its rules, in roll-book order.</summary>
    public static List<RosterEntry> LoadAll(ICollection<string>? mapPoints = null)
    {
        var kinds = GameContent.Current.Roster.Kinds;
        var list = new List<RosterEntry>(kinds.Count);
        foreach (var k in kinds) list.Add(Build(k, mapPoints));
        CheckPriorities(list);
        return list;
    }

    /// <summary>Two kinds with the same avoidance priority push each other about; each gets a warning.</summary>
    public static void CheckPriorities(List<RosterEntry> list)
    {
        for (int i = 0; i < list.Count; i++)
            for (int j = 0; j < i; j++)
                if (list[i].Data.AvoidancePriority == list[j].Data.AvoidancePriority)
                    Log.Warning($"学生文件 {Folder}{list[i].Id}.json：字段 avoidancePriority 的值 {list[i].Data.AvoidancePriority} 与 {list[j].Id} 相同，两人会互相推挤");
    }

    /// <summary>Reads one file's text. Problems are logged; none only when the text is no JSON object.</summary>
    public static RosterEntry? Parse(string id, string json, ICollection<string>? mapPoints = null)
    {
        var kind = StudentKinds.Parse(id, json);
        return kind == null ? null : Build(kind, mapPoints);
    }

    /// <summary>
    /// The rules of a kind already read (its file's root object): a fresh attribute asset with its
    /// pictures, face material and clips. Each problem is logged with the file and the field; the
    /// route's points are checked against <paramref name="mapPoints"/> when given.
    /// </summary>
    public static RosterEntry Build(StudentKind kind, ICollection<string>? mapPoints = null)
    {
        var id = kind.Id;
        var r = new StudentFileReader(kind.File, kind.Source);
        var data = new UnitData_SO { kindId = id };
        data.name = r.Text("name", id, required: true);
        data.AvoidancePriority = r.Int("avoidancePriority", 50, 0, 99);
        data.S_speed = r.Rank("S_speed");
        data.SightRangeRank = r.Rank("S_sightRange");
        data.S_physicalMax = r.Rank("S_physicalMax");
        data.PhysicalReRank = r.Rank("S_physicalRe");
        data.AttackSpeedRank = r.Rank("S_attackSpeed");
        data.S_mysterious = r.Rank("S_mysterious");
        data.S_ignoble = r.Rank("S_ignoble");
        data.SurpriseRank = r.Rank("S_surprise");
        data.PhysicalRank = r.Rank("S_physical");
        data.attackMinCount = r.Float("attackMinCount", 0f, 0f, 20f);
        data.attackMaxCount = r.Float("attackMaxCount", 1f, 0f, 20f);
        if (data.attackMinCount > data.attackMaxCount)
        {
            r.Warn("attackMaxCount", $"的值 {data.attackMaxCount} 小于 attackMinCount {data.attackMinCount}，已改为 {data.attackMinCount}");
            data.attackMaxCount = data.attackMinCount;
        }
        data.isBoss = r.Flag("isBoss");
        data.lookSlow = r.Flag("lookSlow");
        data.lookExciting = r.Flag("lookExciting");
        data.steal = r.Flag("steal");
        data.hacker = r.Flag("hacker");
        data.skipFirstStop = kind.SkipsFirstStop;

        var icon = r.Text("icon3", "Image/Student/Icon3/" + id);
        data.icon3 = AssetStore.Load<Sprite>(icon);
        if (data.icon3 == null) r.Warn("icon3", $"的图片 \"{icon}\" 不存在，黑客画面不显示头像");

        var face = r.Text("expression", FaceAtlasPath);
        data.expression = CreateFaceMaterial(id, face, r, kind.Look.Skin);

        foreach (var point in r.Strings("path_s"))
        {
            if (mapPoints != null && !mapPoints.Contains(point))
            {
                r.Warn("path_s", $"的地点 \"{point}\" 不在地图上，已跳过");
                continue;
            }
            data.path_s.Add(point);
        }

        foreach (var (field, clips) in StudentKinds.GeneratedClips)
            ReadClips(r, id, field, clips, field switch
            {
                "AC_move" => data.AC_move,
                "AC_avoid" => data.AC_avoid,
                "AC_attack" => data.AC_attack,
                _ => data.AC_kill,
            });
        ReadSpecials(r, id, data.AC_special);

        return new RosterEntry { Id = id, Data = data, Kind = kind };
    }

    // The face atlases by path, one picture per runtime whichever kinds show it: a kind's own copy was
    // 4 MB more on the GPU and an upload of its own on the frame its figure first showed.
    private static readonly RuntimeStatic<Dictionary<string, Texture?>> FaceAtlases = new(() => new Dictionary<string, Texture?>(StringComparer.Ordinal));

    /// <summary>The face atlas at <paramref name="atlasPath"/>, loaded once per runtime and shared by every kind's face material; none when it is missing.</summary>
    public static Texture? FaceAtlas(string atlasPath)
    {
        var atlases = FaceAtlases.Value;
        lock (atlases)
        {
            if (!atlases.TryGetValue(atlasPath, out var atlas)) atlases[atlasPath] = atlas = AssetStore.Load<Texture>(atlasPath);
            return atlas;
        }
    }

    /// <summary>
    /// The kind's own face material: the face atlas, 8 × 8 cells, the cell picked by "_Expression".
    /// One per kind, so setting a face changes every student of that kind at once, as the asset's copies share it.
    /// </summary>
    public static Material CreateFaceMaterial(string id, string atlasPath, StudentFileReader? r = null, Rgb? skin = null)
    {
        var m = new Material(Shaders.Lit, "Face_" + id);
        var atlas = FaceAtlas(atlasPath);
        if (atlas == null) r?.Warn("expression", $"的图片 \"{atlasPath}\" 不存在，脸上没有表情");
        m.MainTexture = atlas;
        m.AtlasIndexProperty = ExpressionProperty;
        m.SetFloat(Material.AtlasColumnsProperty, AtlasSide);
        m.SetFloat(Material.AtlasRowsProperty, AtlasSide);
        m.SetFloat(ExpressionProperty, DefaultFace);
        // The face ignores the lights and shows its picture at a dim, even pallor: readable on the dark
        // feed and in an unlit doorway. A little of the kind's skin in it, so the picture sits on the
        // head as its face, not as a grey card.
        m.Unlit = true;
        var pallor = new Color(0.6f, 0.6f, 0.62f, 1f);
        if (skin is { } s)
        {
            Color k = s;
            pallor = new Color(0.6f * 0.6f + k.R * 0.72f * 0.4f, 0.6f * 0.6f + k.G * 0.72f * 0.4f, 0.62f * 0.6f + k.B * 0.72f * 0.4f, 1f);
        }
        m.Color = pallor;
        return m;
    }

    /// <summary>
    /// The clips a file lists in <paramref name="field"/>; without the field, the kind's generated set.
    /// A generated clip the sound bank does not make (a kind that is not on the roll book) is left out quietly.
    /// </summary>
    private static void ReadClips(StudentFileReader r, string id, string field, string[] generated, List<AudioClip> into)
    {
        if (!r.Has(field))
        {
            foreach (var name in generated)
                if (AssetStore.Load<AudioClip>(StudentKinds.ClipPath(id, name)) is { } clip) into.Add(clip);
            return;
        }
        foreach (var path in r.Strings(field))
        {
            var clip = AssetStore.Load<AudioClip>(path);
            if (clip == null) r.Warn(field, $"的声音 \"{path}\" 不存在，已跳过");
            else into.Add(clip);
        }
    }

    private static void ReadSpecials(StudentFileReader r, string id, List<KVP<string, AudioClip>> into)
    {
        if (!r.Root.TryGetProperty("AC_special", out var arr))
        {
            foreach (var key in StudentKinds.GeneratedSpecials)
                if (AssetStore.Load<AudioClip>(StudentKinds.ClipPath(id, key)) is { } clip) into.Add(new KVP<string, AudioClip>(key, clip));
            return;
        }
        if (arr.ValueKind != JsonValueKind.Array)
        {
            r.Warn("AC_special", "应为 {\"key\", \"value\"} 的列表，已忽略");
            return;
        }
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            string at = $"AC_special[{i++}]";
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.String)
            {
                r.Warn(at, "应有文字的 key 和 value，已跳过");
                continue;
            }
            var key = k.GetString()!;
            if (key is not ("steal" or "slow" or "exciting")) r.Warn(at + ".key", $"的值 \"{key}\" 不会被用到（只有 steal、slow、exciting）");
            var path = v.GetString()!;
            var clip = AssetStore.Load<AudioClip>(path);
            if (clip == null)
            {
                r.Warn(at + ".value", $"的声音 \"{path}\" 不存在，已跳过");
                continue;
            }
            into.Add(new KVP<string, AudioClip>(key, clip));
        }
    }
}
