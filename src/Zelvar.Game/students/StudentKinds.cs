namespace Zelvar.Game.Students;

public enum HairStyle { Short, Messy, Spiky, Long, Bob, Ponytail, Wavy, Buzz, Balding, SidePart }
public enum EyeStyle { Normal, Sleepy, Stern, Bright, Hollow, Tired }
public enum Outfit { Uniform, Guard, Suit, Jersey, Faded }
/// <summary>How the mouth of a portrait is drawn: a soft curve, a smile, a crooked smirk, a small pout, a straight line, a weary droop.</summary>
public enum MouthStyle { Soft, Smile, Smirk, Pout, Straight, Weary }
[Flags] public enum Extra { None = 0, Glasses = 1, Headphones = 2, Cap = 4, Ribbon = 8, Armband = 16, Goggles = 32, Moustache = 64, Scarf = 128, Whistle = 256, Hairpin = 512 }

/// <summary>How a kind's figure looks in the school: its colours and build (the "look" object of its file); the one look type of the game, the figure builder and the art tools read the same.</summary>
public sealed class FigureLook
{
    public Rgb Uniform = new(70, 80, 100);
    public Rgb Skirt = new(40, 46, 60);
    public Rgb Skin = new(214, 198, 186);
    public Rgb Hair = new(30, 26, 24);
    /// <summary>Standing height in metres (1.3 to 2.1).</summary>
    public float Height = 1.6f;
    /// <summary>How far the figure stoops forward at rest, in degrees (0 to 30).</summary>
    public float Slump;
}

/// <summary>How a kind is drawn in its story portrait and its badge (the "look.portrait" object of its file).</summary>
public sealed class PortraitLook
{
    /// <summary>The pale skin of the school's ghosts, the skin of a portrait that names none.</summary>
    public static readonly Rgb GhostSkin = new(196, 204, 214);

    public Rgb Skin = GhostSkin;
    public Rgb Hair = new(30, 26, 24);
    public HairStyle HairStyle = HairStyle.Short;
    public EyeStyle Eyes = EyeStyle.Normal;
    public Rgb Iris = new(40, 40, 60);
    public Outfit Outfit = Outfit.Uniform;
    public Rgb Accent = new(120, 120, 140);
    public Extra Accessories = Extra.None;
    public MouthStyle Mouth = MouthStyle.Soft;
    /// <summary>Not quite of this world: a cold halo round the portrait, a dimmed catch-light in the eyes.</summary>
    public bool Ghost = true;
}

/// <summary>The voice a kind's clips are synthesised with (the "voice" object of its file).</summary>
public sealed class VoiceParameters
{
    /// <summary>The pitch of the voice in hertz (60 to 800).</summary>
    public float BaseHz = 200f;
    /// <summary>Scales the vowels' formants: above 1 a smaller, younger throat (0.5 to 2).</summary>
    public float FormantScale = 1f;
    /// <summary>How much breath noise is in the voice (0 to 1).</summary>
    public float Breath = 0.25f;
    /// <summary>How rough the voice is (0 to 1).</summary>
    public float Rough;
    /// <summary>Two voices at once, a little apart in pitch.</summary>
    public bool Doubled;
    /// <summary>How the kind's steps sound in the corridors ("steps" in the file).</summary>
    public Gait Steps = Gait.Shoes;
}

/// <summary>The sound of a kind's walk.</summary>
public enum Gait
{
    /// <summary>School shoes: a heel and a sole, crisp on the corridor's tiles.</summary>
    Shoes,
    /// <summary>Feet that drag: long, soft scrapes.</summary>
    Shuffle,
    /// <summary>A heavy step and a dragged one, unevenly spaced.</summary>
    Limp,
    /// <summary>Bare or stockinged feet: dull, soft pats.</summary>
    Bare,
    /// <summary>Hard heels: sharp clicks that ring.</summary>
    Heels,
}

/// <summary>What the game knows of a kind apart from its rules data: the name the player reads, its look and voice, its place in the custom night.</summary>
public sealed class StudentKind
{
    public required string Id { get; init; }
    /// <summary>The kind's file below the content folder, for log lines.</summary>
    public required string File { get; init; }
    /// <summary>The name the player reads on the custom night's slots.</summary>
    public required string ShownName { get; init; }
    /// <summary>Offered in the custom night's window.</summary>
    public bool CustomNight { get; init; }
    /// <summary>Leaves out the first stop of its route (a short cut only this kind knows).</summary>
    public bool SkipsFirstStop { get; init; }
    public required FigureLook Look { get; init; }
    public required PortraitLook Portrait { get; init; }
    public required VoiceParameters Voice { get; init; }
    /// <summary>The root object of the kind's file, which its rules are read from (see <see cref="RosterLoader.Build"/>); the file is read once.</summary>
    public JsonElement Source { get; init; }
}

/// <summary>The roll book: the kinds in order, and the one who appears on the title screen.</summary>
public sealed class StudentRoster
{
    public required IReadOnlyList<string> Ids { get; init; }
    /// <summary>The kinds whose files could be read, in roll-book order.</summary>
    public required IReadOnlyList<StudentKind> Kinds { get; init; }
    /// <summary>The kind drawn on the title screen; none when the roster is empty.</summary>
    public StudentKind? TitleKind { get; init; }

    public StudentKind? Find(string id)
    {
        foreach (var k in Kinds)
            if (k.Id == id) return k;
        return null;
    }
}

/// <summary>
/// Reads the student kinds: "Students/Roster.json" lists the ids in roll-book order (the only list of
/// them), and "Students/&lt;id&gt;.json" carries each kind, its rules data (read by the roster loader)
/// and its name, look and voice (read here). Plain data only, so the art tools, the sound synthesis
/// and the windows all read the same thing. Every problem is a warning naming the file and the
/// field, and the field keeps its safe default; nothing here throws.
/// </summary>
public static class StudentKinds
{
    public const string Folder = "Students/";
    public const string RosterPath = Folder + "Roster";
    public const string VoiceFolder = "Audio/Effect/Voice/";

    /// <summary>Every field a kind's file may have: its name, look and voice (read here) and its rules (read by <see cref="RosterLoader.Build"/>).</summary>
    public static readonly IReadOnlySet<string> Fields = new HashSet<string>(StringComparer.Ordinal)
    {
        "shownName", "customNight", "skipsFirstStop", "look", "voice",
        "name", "about", "avoidancePriority", "attackMinCount", "attackMaxCount", "icon3", "expression", "path_s", "AC_special",
        "S_speed", "S_sightRange", "S_physicalMax", "S_physicalRe", "S_attackSpeed", "S_mysterious", "S_ignoble", "S_surprise", "S_physical",
        "isBoss", "lookSlow", "lookExciting", "steal", "hacker", "AC_move", "AC_avoid", "AC_attack", "AC_kill",
    };

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The voice clips a kind has unless its file lists its own: the sound bank makes them for every kind of the roster.</summary>
    public static readonly (string Field, string[] Clips)[] GeneratedClips =
    [
        ("AC_move", ["Move_1", "Move_2"]),
        ("AC_avoid", ["Flash_1"]),
        ("AC_attack", ["Attack_1", "Attack_2"]),
        ("AC_kill", ["Kill_1"]),
    ];

    /// <summary>The special clips a kind has unless its file lists its own, by key; the clip has the key's name.</summary>
    public static readonly string[] GeneratedSpecials = ["steal", "slow", "exciting"];

    public static string ClipPath(string id, string clip) => VoiceFolder + id + "/" + clip;

    /// <summary>The roster and every kind in it whose file can be read.</summary>
    public static StudentRoster Load(Func<string, string?> source)
    {
        var ids = ReadRoster(source, out var title);
        var kinds = new List<StudentKind>(ids.Count);
        foreach (var id in ids)
        {
            var k = Load(source, id);
            if (k != null) kinds.Add(k);
        }
        StudentKind? titleKind = null;
        foreach (var k in kinds)
            if (k.Id == title) titleKind = k;
        if (titleKind == null && kinds.Count > 0)
        {
            if (title != null) Log.Warning($"学生文件 {RosterPath}.json：字段 titleScreen 的学生 \"{title}\" 不在名单上，标题画面改用 {kinds[0].Id}");
            titleKind = kinds[0];
        }
        return new StudentRoster { Ids = ids, Kinds = kinds, TitleKind = titleKind };
    }

    /// <summary>One kind from its file; none (with an error line) when the id is no plain name or the file is missing or no JSON object.</summary>
    public static StudentKind? Load(Func<string, string?> source, string id)
    {
        string file = Folder + id + ".json";
        if (!IsPlainId(id))
        {
            Log.Error($"学生文件 {file}：编号不是纯字母数字，已跳过");
            return null;
        }
        var text = source(Folder + id);
        if (text == null)
        {
            Log.Error($"学生文件 {file}：找不到文件，没有这名学生");
            return null;
        }
        return Parse(id, text);
    }

    /// <summary>
    /// One kind from the text of its file: its name, look and voice, and the file's root for its rules;
    /// a field no part of the game knows is warned about here, once. None (with an error line) when the text is no JSON object.
    /// </summary>
    public static StudentKind? Parse(string id, string json)
    {
        string file = Folder + id + ".json";
        var root = ParseObject(file, json);
        if (root == null) return null;
        var r = new StudentFileReader(file, root.Value);
        foreach (var p in root.Value.EnumerateObject())
            if (!Fields.Contains(p.Name)) r.Warn(p.Name, "是未知字段，已忽略");
        return Read(id, r);
    }

    /// <summary>The root object of a student file, or none (with an error line) when the text is no JSON object.</summary>
    public static JsonElement? ParseObject(string file, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            Log.Error($"学生文件 {file}：内容不是对象，没有这名学生");
            return null;
        }
        catch (JsonException e)
        {
            Log.Error($"学生文件 {file}：不是有效的 JSON（{e.Message}），没有这名学生");
            return null;
        }
    }

    /// <summary>The name, look and voice of a kind from its file's root object.</summary>
    private static StudentKind Read(string id, StudentFileReader r)
    {
        var fallbackName = r.Root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString()) ? n.GetString()! : id;
        return new StudentKind
        {
            Id = id,
            File = r.File,
            ShownName = r.Text("shownName", fallbackName),
            CustomNight = r.Flag("customNight"),
            SkipsFirstStop = r.Flag("skipsFirstStop"),
            Look = ReadLook(r, out var portrait),
            Portrait = portrait,
            Voice = ReadVoice(r),
            Source = r.Root,
        };
    }

    private static FigureLook ReadLook(StudentFileReader r, out PortraitLook portrait)
    {
        var look = new FigureLook();
        portrait = new PortraitLook();
        var lr = r.Object("look", "应为对象，已使用默认外观");
        if (lr == null) return look;
        foreach (var p in lr.Root.EnumerateObject())
            if (p.Name is not ("uniform" or "skirt" or "skin" or "hair" or "height" or "slump" or "portrait")) lr.Warn(p.Name, "是未知字段，已忽略");
        look.Uniform = lr.Colour("uniform", look.Uniform);
        look.Skirt = lr.Colour("skirt", look.Skirt);
        look.Skin = lr.Colour("skin", look.Skin);
        look.Hair = lr.Colour("hair", look.Hair);
        look.Height = lr.Float("height", look.Height, 1.3f, 2.1f);
        look.Slump = lr.Float("slump", look.Slump, 0f, 30f);

        var pr = lr.Object("portrait", "应为对象，已使用默认画像");
        if (pr == null) return look;
        foreach (var p in pr.Root.EnumerateObject())
            if (p.Name is not ("skin" or "hair" or "hairStyle" or "eyes" or "iris" or "outfit" or "accent" or "accessories" or "mouth" or "ghost")) pr.Warn(p.Name, "是未知字段，已忽略");
        portrait.Skin = pr.Colour("skin", portrait.Skin);
        portrait.Hair = pr.Colour("hair", portrait.Hair);
        portrait.HairStyle = pr.Choice("hairStyle", portrait.HairStyle);
        portrait.Eyes = pr.Choice("eyes", portrait.Eyes);
        portrait.Iris = pr.Colour("iris", portrait.Iris);
        portrait.Outfit = pr.Choice("outfit", portrait.Outfit);
        portrait.Accent = pr.Colour("accent", portrait.Accent);
        portrait.Mouth = pr.Choice("mouth", portrait.Mouth);
        portrait.Ghost = pr.Flag("ghost", portrait.Ghost);
        var names = pr.Strings("accessories");
        for (int i = 0; i < names.Count; i++)
        {
            if (StudentFileReader.TryName(names[i], out Extra e) && e != Extra.None) portrait.Accessories |= e;
            else pr.Warn($"accessories[{i}]", $"的值 \"{names[i]}\" 不是饰物（{string.Join("、", Enum.GetNames<Extra>().Where(x => x != nameof(Extra.None)))}），已跳过");
        }
        return look;
    }

    private static VoiceParameters ReadVoice(StudentFileReader r)
    {
        var v = new VoiceParameters();
        var vr = r.Object("voice", "应为对象，已使用默认声音");
        if (vr == null) return v;
        foreach (var p in vr.Root.EnumerateObject())
            if (p.Name is not ("baseHz" or "formantScale" or "breath" or "rough" or "doubled" or "steps")) vr.Warn(p.Name, "是未知字段，已忽略");
        v.BaseHz = vr.Float("baseHz", v.BaseHz, 60f, 800f);
        v.FormantScale = vr.Float("formantScale", v.FormantScale, 0.5f, 2f);
        v.Breath = vr.Float("breath", v.Breath, 0f, 1f);
        v.Rough = vr.Float("rough", v.Rough, 0f, 1f);
        v.Doubled = vr.Flag("doubled");
        v.Steps = vr.Choice("steps", v.Steps);
        return v;
    }

    private static List<string> ReadRoster(Func<string, string?> source, out string? title)
    {
        const string file = RosterPath + ".json";
        title = null;
        var ids = new List<string>();
        var text = source(RosterPath);
        if (text == null)
        {
            Log.Error($"学生文件 {file}：找不到文件，学校里没有学生");
            return ids;
        }
        var root = ParseObject(file, text);
        if (root == null) return ids;
        var r = new StudentFileReader(file, root.Value);
        foreach (var p in root.Value.EnumerateObject())
            if (p.Name is not ("students" or "titleScreen")) r.Warn(p.Name, "是未知字段，已忽略");
        if (!r.Has("students")) r.Warn("students", "缺失，学校里没有学生");
        var list = r.Strings("students");
        for (int i = 0; i < list.Count; i++)
        {
            var id = list[i];
            if (!IsPlainId(id)) r.Warn($"students[{i}]", $"的编号 \"{id}\" 不是纯字母数字，已跳过");
            else if (ids.Contains(id)) r.Warn($"students[{i}]", $"的编号 \"{id}\" 重复，已跳过");
            else ids.Add(id);
        }
        if (r.Has("titleScreen")) title = r.Text("titleScreen", "");
        return ids;
    }

    /// <summary>An id is ASCII letters, digits and '_', at most 40 of them: it is also a file name.</summary>
    public static bool IsPlainId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 40) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }
}
