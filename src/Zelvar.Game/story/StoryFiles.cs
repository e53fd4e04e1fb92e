namespace Zelvar.Game.Story;

/// <summary>One line of a story file, by name: pictures, music and sounds are resource names.</summary>
public sealed class PlotNodeSource
{
    public string name = "";
    public string text = "";
    /// <summary>Picture below "Image/", or none.</summary>
    public string? BackGround;
    public string? anim;
    /// <summary>Portrait below "Image/", or none.</summary>
    public string? role;
    public List<string> option = new();
    /// <summary>Music key below "Audio/BGM/", or none.</summary>
    public string? bgm;
    /// <summary>Effect key below "Audio/Effect/", or none.</summary>
    public string? sound;
}

/// <summary>One story file, by name: the title, the night's line-up by student id, the death music and the lines.</summary>
public sealed class PlotSource
{
    /// <summary>The file it came from, relative to the content folder ("Stories/Story1.json").</summary>
    public string file = "";
    public string title = "";
    public List<string> students = new();
    public string? rareStudents;
    /// <summary>Music key below "Audio/BGM/", or none.</summary>
    public string? dieBgm;
    public List<PlotNodeSource> data = new();
    /// <summary>True when the file could not be read as a story at all (missing, not JSON, not an object).</summary>
    public bool damaged;
}

/// <summary>One tip set file: its lines (text and an optional voice effect key) and its picture.</summary>
public sealed class TipSource
{
    public string file = "";
    public List<(string text, string? voice)> list = new();
    /// <summary>Picture below "Image/", or none.</summary>
    public string? image;
    /// <summary>True when the file could not be read as a tip set at all.</summary>
    public bool damaged;
}

/// <summary>
/// Reads the story and tip files. Every problem is reported with the file and the field
/// (for example "data[3].text") and replaced by a safe value, so a damaged file never stops
/// the game: a missing text becomes empty, a wrong list becomes empty, an unknown field is ignored.
/// </summary>
public static class StoryFiles
{
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static readonly string[] PlotFields = ["title", "students", "rareStudents", "dieBgm", "data"];
    private static readonly string[] NodeFields = ["name", "text", "BackGround", "anim", "role", "option", "bgm", "sound"];
    private static readonly string[] TipFields = ["list", "image"];
    private static readonly string[] TipLineFields = ["key", "value"];

    /// <summary>Parses a story file's text. Problems are added to <paramref name="issues"/> (and logged by the loader).</summary>
    public static PlotSource ParsePlot(string json, string file, List<string> issues)
    {
        var plot = new PlotSource { file = file };
        if (Open(json, file, issues, "剧情文件", PlotFields) is not JsonElement r)
        {
            plot.damaged = true;
            return plot;
        }
        plot.title = Text(r, "title", "title", file, issues, required: true);
        plot.students = NameList(r, "students", "students", file, issues);
        plot.rareStudents = OptionalName(r, "rareStudents", "rareStudents", file, issues);
        plot.dieBgm = OptionalName(r, "dieBgm", "dieBgm", file, issues);
        if (r.TryGetProperty("data", out var data))
        {
            if (data.ValueKind != JsonValueKind.Array)
                issues.Add(Msg("剧情文件", file, "data", "应为台词列表，已当作没有台词"));
            else
            {
                foreach (var (at, n) in Objects(data, "data", file, issues, "剧情文件", "应为一句台词（对象），已跳过"))
                    plot.data.Add(ParseNode(n, at, file, issues));
            }
        }
        else issues.Add(Msg("剧情文件", file, "data", "缺失，已当作没有台词"));
        return plot;
    }

    private static PlotNodeSource ParseNode(JsonElement n, string at, string file, List<string> issues)
    {
        Unknown(n, NodeFields, at + ".", file, issues, "剧情文件");
        var node = new PlotNodeSource
        {
            name = Text(n, "name", at + ".name", file, issues, required: true),
            text = Text(n, "text", at + ".text", file, issues, required: true),
            BackGround = OptionalName(n, "BackGround", at + ".BackGround", file, issues),
            anim = OptionalName(n, "anim", at + ".anim", file, issues),
            role = OptionalName(n, "role", at + ".role", file, issues),
            option = NameList(n, "option", at + ".option", file, issues),
            bgm = OptionalName(n, "bgm", at + ".bgm", file, issues),
            sound = OptionalName(n, "sound", at + ".sound", file, issues),
        };
        if (node.option.Count > 2)
            issues.Add(Msg("剧情文件", file, at + ".option", $"有 {node.option.Count} 个选项，只会显示前两个"));
        if (node.anim != null && node.anim != "invisible")
            issues.Add(Msg("剧情文件", file, at + ".anim", $"\"{node.anim}\" 没有效果（只认 \"invisible\"）"));
        return node;
    }

    /// <summary>Parses a tip set file's text.</summary>
    public static TipSource ParseTips(string json, string file, List<string> issues)
    {
        var tips = new TipSource { file = file };
        if (Open(json, file, issues, "提示文件", TipFields) is not JsonElement r)
        {
            tips.damaged = true;
            return tips;
        }
        tips.image = OptionalName(r, "image", "image", file, issues, "提示文件");
        if (!r.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            issues.Add(Msg("提示文件", file, "list", "缺失或不是列表，已当作没有提示"));
            return tips;
        }
        foreach (var (at, line) in Objects(list, "list", file, issues, "提示文件", "应为一条提示（对象），已跳过"))
        {
            Unknown(line, TipLineFields, at + ".", file, issues, "提示文件");
            var text = Text(line, "key", at + ".key", file, issues, required: true, kind: "提示文件");
            var voice = OptionalName(line, "value", at + ".value", file, issues, "提示文件");
            tips.list.Add((text, voice));
        }
        return tips;
    }

    /// <summary>The entries of the list <paramref name="field"/> that are objects, each with its place ("data[3]"); any other entry is reported as <paramref name="notAnObject"/>.</summary>
    private static IEnumerable<(string At, JsonElement Entry)> Objects(JsonElement list, string field, string file, List<string> issues, string kind, string notAnObject)
    {
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string at = $"{field}[{i++}]";
            if (entry.ValueKind == JsonValueKind.Object) yield return (at, entry);
            else issues.Add(Msg(kind, file, at, notAnObject));
        }
    }

    /// <summary>The file's root object with its unknown fields reported; none (reported) when the text is no JSON object.</summary>
    private static JsonElement? Open(string json, string file, List<string> issues, string kind, string[] fields)
    {
        if (OpenRoot(json, file, issues, kind) is not JsonElement root) return null;
        Unknown(root, fields, "", file, issues, kind);
        return root;
    }

    private static JsonElement? OpenRoot(string json, string file, List<string> issues, string kind)
    {
        try
        {
            // The document is parsed from a string and cloned, so nothing needs disposing afterwards.
            using var doc = JsonDocument.Parse(json, DocOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                issues.Add($"{kind} {file}：内容应为一个 JSON 对象，已使用空内容");
                return null;
            }
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            issues.Add($"{kind} {file}：不是有效的 JSON（第 {(e.LineNumber ?? 0) + 1} 行），已使用空内容");
            return null;
        }
    }

    private static string Msg(string kind, string file, string field, string problem) => $"{kind} {file}：字段 {field} {problem}";

    private static void Unknown(JsonElement o, string[] known, string prefix, string file, List<string> issues, string kind)
    {
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                issues.Add(Msg(kind, file, prefix + p.Name, "不认识，已忽略（字段名区分大小写）"));
    }

    private static string Text(JsonElement o, string key, string at, string file, List<string> issues, bool required, string kind = "剧情文件")
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) issues.Add(Msg(kind, file, at, "缺失，已使用空文本"));
            return "";
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            issues.Add(Msg(kind, file, at, "应为文本，已使用空文本"));
            return "";
        }
        var s = v.GetString() ?? "";
        if (required && s.Length == 0) issues.Add(Msg(kind, file, at, "是空的"));
        return s;
    }

    private static string? OptionalName(JsonElement o, string key, string at, string file, List<string> issues, string kind = "剧情文件")
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
        {
            issues.Add(Msg(kind, file, at, "应为名称文本或 null，已当作没有"));
            return null;
        }
        var s = v.GetString();
        return string.IsNullOrEmpty(s) ? null : s;
    }

    private static List<string> NameList(JsonElement o, string key, string at, string file, List<string> issues)
    {
        var list = new List<string>();
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return list;
        if (v.ValueKind != JsonValueKind.Array)
        {
            issues.Add(Msg("剧情文件", file, at, "应为文本列表，已当作空列表"));
            return list;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString()))
                issues.Add(Msg("剧情文件", file, $"{at}[{i}]", "应为非空文本，已跳过"));
            else list.Add(e.GetString()!);
            i++;
        }
        return list;
    }
}
