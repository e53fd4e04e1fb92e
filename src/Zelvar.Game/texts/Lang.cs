using System.Globalization;
using Zelvar.Game.Persistence;
using Zelvar.Game.Story;

namespace Zelvar.Game.Texts;

/// <summary>
/// The language the player reads, and every text in it. A text is asked for by its key
/// (<see cref="T"/>); a key the language lacks gives the Chinese text and one warning naming the
/// file and the key. Texts that stay on screen are bound to their key (<see cref="Bind(UiText, string)"/>)
/// and the loaded stories and tip sets are tracked, so switching the language (<see cref="Use"/>)
/// rewrites every open screen at once; anything worded from live values listens to <see cref="Changed"/>.
/// The language of a run: <c>--lang</c>, else the settings file's choice, else the system's.
/// </summary>
public static class Lang
{
    private sealed class State
    {
        public LangTables? Tables;
        public string Code = LangTables.Base;
        public bool Started;
        // The language the settings hold, as last seen: only a change of it is the player's choice.
        public string SavedSeen = "";
        public string? SpeedFor;
        public float Speed = 1f;
        public string? CommandLine;
        public readonly List<(UiText text, string key)> Keyed = new();
        public readonly List<(UiText text, Func<string> words)> Worded = new();
        public readonly List<Action> Changed = new();
        public readonly List<PlotData_SO> Plots = new();
        public readonly List<TipData_SO> Tips = new();
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);
        public readonly Dictionary<string, JsonDocument?> Translations = new(StringComparer.Ordinal);
    }

    private static readonly RuntimeStatic<State> Current = new(static () => new State());

    /// <summary>What the system's language is taken from (tests pin it).</summary>
    public static Func<string?> SystemLocale { get; set; } = LangTables.SystemLocale;

    /// <summary>Every language of the content folder, read once per run.</summary>
    public static LangTables Tables
    {
        get
        {
            var st = Current.Value;
            return st.Tables ??= Zelvar.Game.Content.GameContent.Current.Languages;
        }
    }

    /// <summary>The language shown now ("zh", "en").</summary>
    public static string Code
    {
        get
        {
            Start();
            return Current.Value.Code;
        }
    }

    /// <summary>The language given on the command line for this run, or none (set before the scene is built).</summary>
    public static string? CommandLine
    {
        get => Current.Value.CommandLine;
        set
        {
            var st = Current.Value;
            st.CommandLine = value;
            if (st.Started && value != null) Use(value);
        }
    }

    /// <summary>Raised after the language changed, once every bound text shows the new one.</summary>
    public static event Action Changed
    {
        add => Current.Value.Changed.Add(value);
        remove => Current.Value.Changed.Remove(value);
    }

    /// <summary>
    /// The language a run starts in: the command line's, else the saved choice, else the system's
    /// (<see cref="LangTables.FromLocale"/>); a value that names no language of the tables counts as none.
    /// </summary>
    public static string StartLanguage(string? commandLine, string? saved, string? systemLocale, IReadOnlyList<string> codes)
    {
        if (commandLine != null && Contains(codes, commandLine)) return commandLine;
        if (saved != null && Contains(codes, saved)) return saved;
        var system = LangTables.FromLocale(systemLocale);
        return Contains(codes, system) ? system : LangTables.Base;
    }

    private static bool Contains(IReadOnlyList<string> codes, string code)
    {
        for (int i = 0; i < codes.Count; i++) if (codes[i] == code) return true;
        return false;
    }

    private static void Start()
    {
        var st = Current.Value;
        if (st.Started) return;
        st.Started = true;
        var tables = Tables;
        if (st.CommandLine != null && !Contains(tables.Codes, st.CommandLine))
            Log.Warning("没有语言 " + st.CommandLine + "（content/Lang/ 下没有这个文件夹），使用设置或系统的语言");
        st.SavedSeen = GameSettings.SavedLanguage();
        st.Code = StartLanguage(st.CommandLine, st.SavedSeen, SystemLocale(), tables.Codes);
        Log.Info("语言：" + st.Code);
        GameSettings.Changed += s =>
        {
            // Only a new choice of language counts (another setting changing is no choice of it), so
            // a --lang run keeps its language until the player picks one.
            var state = Current.Value;
            if (s.Language == state.SavedSeen) return;
            state.SavedSeen = s.Language;
            if (Contains(Tables.Codes, s.Language)) Use(s.Language);
        };
    }

    /// <summary>The text of <paramref name="key"/> in the language shown now.</summary>
    public static string T(string key) => T(key, Code);

    /// <summary>The text of <paramref name="key"/> in language <paramref name="code"/> (Chinese when it lacks the key).</summary>
    public static string T(string key, string code)
    {
        var tables = Tables;
        var table = tables[code];
        if (table != null && table.Texts.TryGetValue(key, out var text)) return text;
        var zh = tables[LangTables.Base];
        string? fallback = null;
        zh?.Texts.TryGetValue(key, out fallback);
        var st = Current.Value;
        if (st.Warned.Add(code + "\n" + key))
        {
            if (fallback == null) Log.Warning($"语言表缺少键 {key}（中文表中也没有），显示键名");
            else if (table != null && !table.Skipped.Contains(key) && !IsDamaged(table, zh!.Files[key], code))
                Log.Warning($"语言文件 {MirrorFile(zh.Files[key], code)}：缺少键 {key}，使用中文");
        }
        return fallback ?? key;
    }

    private static bool IsDamaged(LangTable table, string zhFile, string code) => table.Damaged.Contains(MirrorFile(zhFile, code));

    /// <summary>The file of language <paramref name="code"/> that holds what a Chinese file holds ("Lang/zh/Texts.json" → "Lang/en/Texts.json").</summary>
    private static string MirrorFile(string zhFile, string code) =>
        LangTables.Folder + "/" + code + zhFile[(LangTables.Folder.Length + 1 + LangTables.Base.Length)..];

    /// <summary>The text of <paramref name="key"/> with its "{0}" filled in.</summary>
    public static string Format(string key, object arg0) => Fill(T(key), arg0, null);

    /// <summary>The text of <paramref name="key"/> with its "{0}" and "{1}" filled in.</summary>
    public static string Format(string key, object arg0, object arg1) => Fill(T(key), arg0, arg1);

    /// <summary>The text of <paramref name="key"/> with its "{0}", "{1}" … filled in.</summary>
    public static string Format(string key, params object[] args)
    {
        var text = T(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning($"语言表的文本 \"{text}\" 的占位符有误，原样显示");
            return text;
        }
    }

    private static string Fill(string text, object arg0, object? arg1)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arg0, arg1);
        }
        catch (FormatException)
        {
            Log.Warning($"语言表的文本 \"{text}\" 的占位符有误，原样显示");
            return text;
        }
    }

    /// <summary>
    /// The key's text for a count: "KEY.one" for one, "KEY.other" otherwise, when the language has
    /// them (English); else "KEY" (Chinese has one form). "{0}" is the count.
    /// </summary>
    public static string Count(string key, int n)
    {
        var table = Tables[Code];
        string form = key + (n == 1 ? ".one" : ".other");
        if (table != null && table.Texts.ContainsKey(form)) return Format(form, n);
        return Format(key, n);
    }

    /// <summary>The key of how much faster than Chinese a language's lines type out (English spends about three letters on a Chinese character).</summary>
    public const string TypingSpeedKey = "language.typingSpeed";

    /// <summary>
    /// How many times faster than the Chinese pace the lines of the language shown type out and stay
    /// up: 1 for Chinese, more for a language that needs more letters for the same words.
    /// </summary>
    public static float TypingSpeed
    {
        get
        {
            var st = Current.Value;
            var code = Code;
            if (st.SpeedFor != code)
            {
                st.SpeedFor = code;
                var text = T(TypingSpeedKey);
                st.Speed = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0.25f && v <= 8f ? v : 1f;
                if (st.Speed != v) Log.Warning($"语言表的键 {TypingSpeedKey} 应为 0.25 到 8 的数字（现为 \"{text}\"），按 1 处理");
            }
            return st.Speed;
        }
    }

    /// <summary>The name a language has in its own words ("中文", "English").</summary>
    public static string NameOf(string code) => T(LangTables.NameKey, code);

    /// <summary>The name the player reads for a student kind (its key "student.&lt;id&gt;", else the kind file's shown name).</summary>
    public static string Student(string id, string fileName) => Named("student." + id, fileName);

    /// <summary>
    /// The text of <paramref name="key"/> for a name a content file also gives (a student's, a room's,
    /// a camera's): a name the Chinese table does not list stays the file's.
    /// </summary>
    public static string Named(string key, string fileName)
    {
        if (Tables[LangTables.Base]?.Texts.ContainsKey(key) != true) return fileName;
        return T(key);
    }

    /// <summary>Shows the key's text in <paramref name="text"/> now and after every switch; returns the text.</summary>
    public static UiText Bind(UiText text, string key)
    {
        var st = Unbound(text);
        st.Keyed.Add((text, key));
        text.Text = T(key);
        UiGlyphs.Require(text.Text);
        return text;
    }

    /// <summary>Shows the key's text on a button's label (its child "Text") now and after every switch.</summary>
    public static UiButton Bind(UiButton button, string key)
    {
        var t = button.SceneObject.Find("Text")?.GetComponent<UiText>();
        if (t != null) Bind(t, key);
        return button;
    }

    /// <summary>Shows <paramref name="words"/> in <paramref name="text"/> now and again after every switch.</summary>
    public static UiText Bind(UiText text, Func<string> words)
    {
        var st = Unbound(text);
        st.Worded.Add((text, words));
        text.Text = words();
        return text;
    }

    /// <summary>The runtime's bindings with <paramref name="text"/> taken off them: a text follows one binding, the last.</summary>
    private static State Unbound(UiText text)
    {
        var st = Current.Value;
        for (int i = 0; i < st.Keyed.Count; i++)
            if (ReferenceEquals(st.Keyed[i].text, text)) { st.Keyed.RemoveAt(i); break; }
        for (int i = 0; i < st.Worded.Count; i++)
            if (ReferenceEquals(st.Worded[i].text, text)) { st.Worded.RemoveAt(i); break; }
        return st;
    }

    /// <summary>The key a text is bound to, or none.</summary>
    public static string? KeyOf(UiText text)
    {
        foreach (var (t, key) in Current.Value.Keyed) if (ReferenceEquals(t, text)) return key;
        return null;
    }

    /// <summary>Every text bound to a key (the checks that lay them out).</summary>
    public static IReadOnlyList<(UiText text, string key)> BoundTexts => Current.Value.Keyed;

    /// <summary>Switches the language; unknown codes are refused with a warning. Not saved (the settings save the player's choice).</summary>
    public static void Use(string code)
    {
        Start();
        var st = Current.Value;
        if (!Contains(Tables.Codes, code))
        {
            Log.Warning("没有语言 " + code + "，保持 " + st.Code);
            return;
        }
        if (st.Code == code) return;
        st.Code = code;
        Log.Info("语言切换为 " + code);
        foreach (var (text, key) in st.Keyed) text.Text = T(key);
        foreach (var (text, words) in st.Worded) text.Text = words();
        foreach (var p in st.Plots) ApplyStory(p);
        foreach (var t in st.Tips) ApplyTips(t);
        var list = st.Changed.ToArray();
        foreach (var a in list) a();
    }

    // ---- stories and tips ----

    /// <summary>Keeps a loaded story in the language shown (its words now, and after every switch).</summary>
    public static void Track(PlotData_SO plot)
    {
        var st = Current.Value;
        if (!st.Plots.Contains(plot)) st.Plots.Add(plot);
        ApplyStory(plot);
    }

    /// <summary>Keeps a loaded tip set in the language shown.</summary>
    public static void Track(TipData_SO tips)
    {
        var st = Current.Value;
        if (!st.Tips.Contains(tips)) st.Tips.Add(tips);
        ApplyTips(tips);
    }

    /// <summary>The translation of a Chinese content file ("Stories/Story1.json") in language <paramref name="code"/>, or none.</summary>
    private static JsonElement? Translation(string code, string file)
    {
        var st = Current.Value;
        var path = LangTables.Folder + "/" + code + "/" + file;
        if (!st.Translations.TryGetValue(path, out var doc))
        {
            doc = null;
            var full = Path.Combine(AssetStore.ContentRoot, path);
            try
            {
                if (File.Exists(full))
                {
                    doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warning($"语言文件 {path}：内容应为一个 JSON 对象，整个文件改用中文");
                        doc = null;
                    }
                }
                else Log.Warning($"语言文件 {path}：找不到文件，使用中文");
            }
            catch (JsonException e)
            {
                Log.Warning($"语言文件 {path}：不是有效的 JSON（第 {(e.LineNumber ?? 0) + 1} 行），整个文件改用中文");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"语言文件 {path}：无法读取（{e.Message}），整个文件改用中文");
            }
            st.Translations[path] = doc;
        }
        return doc?.RootElement;
    }

    private static string? Words(JsonElement? o, string field, string path, string at)
    {
        if (o is not { ValueKind: JsonValueKind.Object } obj) return null;
        if (obj.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
        Missing(path, at + field);
        return null;
    }

    private static void Missing(string path, string at)
    {
        if (Current.Value.Warned.Add(path + "\n" + at)) Log.Warning($"语言文件 {path}：缺少 {at}，使用中文");
    }

    private static void ApplyStory(PlotData_SO plot)
    {
        var src = plot.Source;
        if (src == null || src.file.Length == 0) return;
        var lines = TranslatedList(src.file, "data", out var root, out var path);
        if (lines is { } d && d.GetArrayLength() != src.data.Count && Current.Value.Warned.Add(path + "\ncount"))
            Log.Warning($"语言文件 {path}：有 {d.GetArrayLength()} 句台词，中文有 {src.data.Count} 句；多出的不用，缺少的使用中文");
        plot.title = root == null ? src.title : Words(root, "title", path, "") ?? src.title;
        for (int i = 0; i < src.data.Count && i < plot.data.Count; i++)
        {
            var zh = src.data[i];
            var node = plot.data[i];
            JsonElement? line = lines is { } l && i < l.GetArrayLength() ? l[i] : null;
            if (root == null || line == null)
            {
                if (root != null && lines != null) Missing(path, $"data[{i}]");
                node.name = zh.name;
                node.text = zh.text;
                SetOptions(node, zh.option, null, path, i);
                continue;
            }
            node.name = zh.name.Length == 0 ? "" : Words(line, "name", path, $"data[{i}].") ?? zh.name;
            node.text = Words(line, "text", path, $"data[{i}].") ?? zh.text;
            SetOptions(node, zh.option, line, path, i);
        }
    }

    private static void SetOptions(PlotNode node, List<string> zh, JsonElement? line, string path, int i)
    {
        node.option.Clear();
        if (zh.Count == 0) return;
        JsonElement? list = null;
        if (line is { } l && l.TryGetProperty("option", out var o) && o.ValueKind == JsonValueKind.Array) list = o;
        else if (line != null) Missing(path, $"data[{i}].option");
        for (int k = 0; k < zh.Count; k++)
        {
            string? t = list is { } a && k < a.GetArrayLength() && a[k].ValueKind == JsonValueKind.String ? a[k].GetString() : null;
            if (t == null && list != null) Missing(path, $"data[{i}].option[{k}]");
            node.option.Add(t ?? zh[k]);
        }
    }

    /// <summary>
    /// The translation of a story or tip file into the language shown (none in Chinese), its path for
    /// the log, and its list <paramref name="field"/>; a translation without that list is reported.
    /// </summary>
    private static JsonElement? TranslatedList(string file, string field, out JsonElement? root, out string path)
    {
        string code = Code;
        root = code == LangTables.Base ? null : Translation(code, file);
        path = LangTables.Folder + "/" + code + "/" + file;
        if (root is not { } r) return null;
        if (r.TryGetProperty(field, out var list) && list.ValueKind == JsonValueKind.Array) return list;
        Missing(path, field);
        return null;
    }

    private static void ApplyTips(TipData_SO tips)
    {
        var src = tips.Source;
        if (src == null || src.file.Length == 0) return;
        var list = TranslatedList(src.file, "list", out _, out var path);
        for (int i = 0; i < src.list.Count && i < tips.list.Count; i++)
        {
            string? t = null;
            if (list is { } a)
            {
                if (i < a.GetArrayLength()) t = Words(a[i], "key", path, $"list[{i}].");
                else Missing(path, $"list[{i}]");
            }
            tips.list[i].key = t ?? src.list[i].text;
        }
    }
}
