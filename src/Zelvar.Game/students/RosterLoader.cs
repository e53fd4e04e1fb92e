using System.Text.Json;
using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.Assets;
using Zelvar.Engine.Audio;
using Zelvar.Engine.UI;

namespace Zelvar.Game.Students;

/// <summary>How a student kind looks: its colours and build (the "look" object of its file).</summary>
public sealed class StudentLook
{
    public Color Uniform = Color.FromBytes(70, 80, 100);
    public Color Skirt = Color.FromBytes(40, 46, 60);
    public Color Skin = Color.FromBytes(214, 198, 186);
    public Color Hair = Color.FromBytes(30, 26, 24);
    /// <summary>Standing height in metres (1.3 to 2.1).</summary>
    public float Height = 1.6f;
    /// <summary>How far the figure stoops forward at rest, in degrees (0 to 30).</summary>
    public float Slump;
}

/// <summary>One student kind as read from its file: the attribute asset, its looks and its id.</summary>
public sealed class RosterEntry
{
    public required string Id { get; init; }
    public required UnitData_SO Data { get; init; }
    public required StudentLook Look { get; init; }
}

/// <summary>
/// Reads the student kinds from "content/Students/&lt;id&gt;.json". Every field is checked: a
/// problem is logged with the file and the field and the field keeps its safe default (rank "C",
/// no flag, no clip), so a damaged file still gives a student that plays. A file that is missing or
/// is no JSON object gives no kind at all (an error line), and the story's line-up skips it.
/// </summary>
public static class RosterLoader
{
    public const string Folder = "Students/";
    public const string FaceAtlasPath = "Image/Student/Faces";
    public const string ExpressionProperty = "_Expression";
    /// <summary>The face atlas holds 8 × 8 faces.</summary>
    public const int AtlasSide = 8;
    public const int FaceCount = AtlasSide * AtlasSide;
    /// <summary>The face a new student shows before its states pick one (resting).</summary>
    public const int DefaultFace = 24;

    /// <summary>The roster's ids, in the order of the school's roll book.</summary>
    public static readonly string[] Ids = { "Xiaomian", "Xiaoyu", "Xiaoman", "Xiaqing", "Yinuo", "Tessarine", "Yanzheng", "Leiming", "Echo" };

    private static readonly string[] RankFields = { "S_speed", "S_sightRange", "S_physicalMax", "S_physicalRe", "S_attackSpeed", "S_mysterious", "S_ignoble", "S_surprise", "S_physical" };
    private static readonly string[] FlagFields = { "isBoss", "lookSlow", "lookExciting", "steal", "hacker" };
    private static readonly string[] ClipListFields = { "AC_move", "AC_avoid", "AC_attack", "AC_kill" };
    private static readonly HashSet<string> KnownFields = new(StringComparer.Ordinal)
    {
        "name", "about", "avoidancePriority", "attackMinCount", "attackMaxCount", "icon3", "expression", "path_s", "AC_special", "look",
        "S_speed", "S_sightRange", "S_physicalMax", "S_physicalRe", "S_attackSpeed", "S_mysterious", "S_ignoble", "S_surprise", "S_physical",
        "isBoss", "lookSlow", "lookExciting", "steal", "hacker", "AC_move", "AC_avoid", "AC_attack", "AC_kill",
    };
    /// <summary>The rank letters a file may use; "E", "D", "C", "B", "A" and "EX" have values of their own, the rest count as "C".</summary>
    private static readonly HashSet<string> RankLetters = new(StringComparer.Ordinal) { "E", "D", "C", "B", "A", "S", "SS", "SSS", "EX" };

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The kind with file "Students/&lt;id&gt;.json", or none (with an error line) when the file is missing or unusable.</summary>
    public static RosterEntry? Load(string id, ICollection<string>? mapPoints = null)
    {
        string file = Folder + id + ".json";
        if (!IsPlainId(id))
        {
            Log.Error($"学生文件 {file}：编号不是纯字母数字，已跳过");
            return null;
        }
        var text = AssetStore.LoadText(Folder + id);
        if (text == null)
        {
            Log.Error($"学生文件 {file}：找不到文件，没有这名学生");
            return null;
        }
        return Parse(id, text, mapPoints);
    }

    /// <summary>Every kind of the roster that has a usable file, in roll-book order.</summary>
    public static List<RosterEntry> LoadAll(ICollection<string>? mapPoints = null)
    {
        var list = new List<RosterEntry>(Ids.Length);
        foreach (var id in Ids)
        {
            var e = Load(id, mapPoints);
            if (e != null) list.Add(e);
        }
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
        string file = Folder + id + ".json";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"学生文件 {file}：不是有效的 JSON（{e.Message}），没有这名学生");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"学生文件 {file}：内容不是对象，没有这名学生");
                return null;
            }
            var r = new Reader(file, root);
            foreach (var p in root.EnumerateObject())
                if (!KnownFields.Contains(p.Name)) r.Warn(p.Name, "是未知字段，已忽略");

            var data = new UnitData_SO();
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

            var icon = r.Text("icon3", "Image/Student/Icon3/" + id);
            data.icon3 = AssetStore.Load<Sprite>(icon);
            if (data.icon3 == null) r.Warn("icon3", $"的图片 \"{icon}\" 不存在，黑客画面不显示头像");

            var face = r.Text("expression", FaceAtlasPath);
            data.expression = CreateFaceMaterial(id, face, r);

            foreach (var point in r.Strings("path_s"))
            {
                if (mapPoints != null && !mapPoints.Contains(point))
                {
                    r.Warn("path_s", $"的地点 \"{point}\" 不在地图上，已跳过");
                    continue;
                }
                data.path_s.Add(point);
            }

            ReadClips(r, "AC_move", data.AC_move);
            ReadClips(r, "AC_avoid", data.AC_avoid);
            ReadClips(r, "AC_attack", data.AC_attack);
            ReadClips(r, "AC_kill", data.AC_kill);
            ReadSpecials(r, data.AC_special);

            var look = ReadLook(r);
            return new RosterEntry { Id = id, Data = data, Look = look };
        }
    }

    /// <summary>
    /// The kind's own face material: the face atlas, 8 × 8 cells, the cell picked by "_Expression".
    /// One per kind, so setting a face changes every student of that kind at once, as the asset's copies share it.
    /// </summary>
    public static Material CreateFaceMaterial(string id, string atlasPath, Reader? r = null)
    {
        var m = new Material(Shaders.Lit, "Face_" + id);
        var atlas = AssetStore.Load<Texture>(atlasPath);
        if (atlas == null) r?.Warn("expression", $"的图片 \"{atlasPath}\" 不存在，脸上没有表情");
        m.MainTexture = atlas;
        m.AtlasIndexProperty = ExpressionProperty;
        m.SetFloat(Material.AtlasColumnsProperty, AtlasSide);
        m.SetFloat(Material.AtlasRowsProperty, AtlasSide);
        m.SetFloat(ExpressionProperty, DefaultFace);
        // A faint glow of its own keeps the face readable in the dark corridors and on the grainy feed.
        m.EmissionColor = new Color(0.16f, 0.16f, 0.17f, 1f);
        return m;
    }

    private static void ReadClips(Reader r, string field, List<AudioClip> into)
    {
        foreach (var path in r.Strings(field))
        {
            var clip = AssetStore.Load<AudioClip>(path);
            if (clip == null) r.Warn(field, $"的声音 \"{path}\" 不存在，已跳过");
            else into.Add(clip);
        }
    }

    private static void ReadSpecials(Reader r, List<KVP<string, AudioClip>> into)
    {
        if (!r.Root.TryGetProperty("AC_special", out var arr)) return;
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

    private static StudentLook ReadLook(Reader r)
    {
        var look = new StudentLook();
        if (!r.Root.TryGetProperty("look", out var o)) return look;
        if (o.ValueKind != JsonValueKind.Object)
        {
            r.Warn("look", "应为对象，已使用默认外观");
            return look;
        }
        var lr = new Reader(r.File, o, "look.");
        look.Uniform = lr.Colour("uniform", look.Uniform);
        look.Skirt = lr.Colour("skirt", look.Skirt);
        look.Skin = lr.Colour("skin", look.Skin);
        look.Hair = lr.Colour("hair", look.Hair);
        look.Height = lr.Float("height", look.Height, 1.3f, 2.1f);
        look.Slump = lr.Float("slump", look.Slump, 0f, 30f);
        return look;
    }

    private static bool IsPlainId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 40) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>Field-by-field reading of one JSON object; every problem becomes a warning naming file and field.</summary>
    public sealed class Reader
    {
        private readonly string _prefix;

        public Reader(string file, JsonElement root, string prefix = "")
        {
            File = file;
            Root = root;
            _prefix = prefix;
        }

        public string File { get; }
        public JsonElement Root { get; }

        public void Warn(string field, string problem) => Log.Warning($"学生文件 {File}：字段 {_prefix}{field} {problem}");

        public string Text(string field, string fallback, bool required = false)
        {
            if (!Root.TryGetProperty(field, out var v))
            {
                if (required) Warn(field, $"缺失，已使用 \"{fallback}\"");
                return fallback;
            }
            if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!;
            Warn(field, $"应为非空文字，已使用 \"{fallback}\"");
            return fallback;
        }

        public string Rank(string field)
        {
            if (!Root.TryGetProperty(field, out var v))
            {
                Warn(field, "缺失，已按 C 处理");
                return "C";
            }
            var s = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString();
            if (v.ValueKind == JsonValueKind.String && RankLetters.Contains(s)) return s;
            Warn(field, $"的值 \"{s}\" 不是等级（E、D、C、B、A、S、SS、SSS、EX），已按 C 处理");
            return "C";
        }

        public bool Flag(string field)
        {
            if (!Root.TryGetProperty(field, out var v)) return false;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Warn(field, $"应为 true 或 false（现为 {v}），已按 false 处理");
            return false;
        }

        public int Int(string field, int fallback, int min, int max)
        {
            if (!Root.TryGetProperty(field, out var v))
            {
                Warn(field, $"缺失，已使用 {fallback}");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            {
                Warn(field, $"应为整数（现为 {v}），已使用 {fallback}");
                return fallback;
            }
            if (n < min || n > max)
            {
                int c = Math.Clamp(n, min, max);
                Warn(field, $"的值 {n} 超出 {min} 到 {max}，已改为 {c}");
                return c;
            }
            return n;
        }

        public float Float(string field, float fallback, float min, float max)
        {
            if (!Root.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                Warn(field, $"应为数字（现为 {v}），已使用 {fallback}");
                return fallback;
            }
            if (f < min || f > max)
            {
                float c = Math.Clamp(f, min, max);
                Warn(field, $"的值 {f} 超出 {min} 到 {max}，已改为 {c}");
                return c;
            }
            return f;
        }

        public List<string> Strings(string field)
        {
            var list = new List<string>();
            if (!Root.TryGetProperty(field, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array)
            {
                Warn(field, "应为文字列表，已忽略");
                return list;
            }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) list.Add(e.GetString()!);
                else Warn($"{field}[{i}]", $"应为非空文字（现为 {e}），已跳过");
                i++;
            }
            return list;
        }

        public Color Colour(string field, Color fallback)
        {
            if (!Root.TryGetProperty(field, out var v)) return fallback;
            var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (s != null && s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
                return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            Warn(field, $"应为 \"#RRGGBB\" 颜色（现为 {v}），已使用默认颜色");
            return fallback;
        }
    }
}
