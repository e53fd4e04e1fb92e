namespace Zelvar.Game.Texts;

/// <summary>
/// One language's texts as its folder holds them: "Lang/&lt;code&gt;/*.json", each a flat JSON object of
/// key to text ("title.newGame": "新的值班"), and the translated stories and tips below it
/// ("Lang/en/Stories/Story1.json", "Lang/en/Tips/Tips1.json"), which hold only the words of the
/// Chinese files they mirror. Every key remembers the file it came from, so a warning can name it.
/// </summary>
public sealed class LangTable
{
    /// <summary>Key to text.</summary>
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>Key to the file that holds it, relative to the content folder ("Lang/zh/Texts.json").</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The table files that could not be read (their keys fall back as a whole).</summary>
    public List<string> Damaged { get; } = new();

    /// <summary>Keys skipped when the file was read (not text), already reported.</summary>
    public HashSet<string> Skipped { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Every language of the content folder, read and checked once: Chinese ("zh", the game's own words)
/// first, the others after it in the order of their codes. A damaged table file is skipped as a whole
/// with one warning (its keys fall back to Chinese); a key that is not text is skipped with a warning
/// naming the file and the key. Nothing here throws.
/// </summary>
public sealed class LangTables
{
    /// <summary>The language every other falls back to.</summary>
    public const string Base = "zh";

    /// <summary>The tables' folder below the content folder.</summary>
    public const string Folder = "Lang";

    /// <summary>The key of a language's name in its own words ("中文", "English"), as the settings list it.</summary>
    public const string NameKey = "language.name";

    private readonly Dictionary<string, LangTable> _byCode = new(StringComparer.Ordinal);
    private readonly List<string> _codes = new();

    /// <summary>The languages, Chinese first.</summary>
    public IReadOnlyList<string> Codes => _codes;

    public LangTable? this[string code] => _byCode.TryGetValue(code, out var t) ? t : null;

    /// <summary>Reads "Lang/" of <paramref name="contentRoot"/>; problems go to <paramref name="issues"/> (one line each).</summary>
    public static LangTables Load(string contentRoot, List<string> issues)
    {
        var tables = new LangTables();
        var root = Path.Combine(contentRoot, Folder);
        var codes = new List<string>();
        if (Directory.Exists(root))
        {
            foreach (var dir in Directory.GetDirectories(root))
            {
                var code = Path.GetFileName(dir);
                if (IsCode(code)) codes.Add(code);
                else issues.Add($"语言文件夹 {Folder}/{code}：名称不是语言代码（小写字母），已跳过");
            }
        }
        codes.Sort(StringComparer.Ordinal);
        codes.Remove(Base);
        codes.Insert(0, Base);
        foreach (var code in codes)
        {
            var table = new LangTable();
            var dir = Path.Combine(root, code);
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.json");
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) ReadFile(table, f, $"{Folder}/{code}/{Path.GetFileName(f)}", issues);
            }
            else issues.Add($"语言文件夹 {Folder}/{code}：不存在，全部使用中文");
            tables._byCode[code] = table;
            tables._codes.Add(code);
        }
        return tables;
    }

    /// <summary>Reads one table file into <paramref name="table"/>.</summary>
    internal static void ReadFile(LangTable table, string path, string file, List<string> issues)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            table.Damaged.Add(file);
            issues.Add($"语言文件 {file}：无法读取（{e.Message}），整个文件改用中文");
            return;
        }
        Read(table, json, file, issues);
    }

    /// <summary>Takes the keys of one table file's text; a file that is not a JSON object adds nothing.</summary>
    internal static void Read(LangTable table, string json, string file, List<string> issues)
    {
        var found = new List<(string key, string text)>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                table.Damaged.Add(file);
                issues.Add($"语言文件 {file}：内容应为一个 JSON 对象，整个文件改用中文");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    issues.Add($"语言文件 {file}：键 {p.Name} 的值应为文本，已跳过");
                    table.Skipped.Add(p.Name);
                }
                else found.Add((p.Name, p.Value.GetString()!));
            }
        }
        catch (JsonException e)
        {
            table.Damaged.Add(file);
            issues.Add($"语言文件 {file}：不是有效的 JSON（第 {(e.LineNumber ?? 0) + 1} 行），整个文件改用中文");
            return;
        }
        foreach (var (key, text) in found)
        {
            if (table.Files.TryGetValue(key, out var first))
            {
                issues.Add($"语言文件 {file}：键 {key} 已在 {first} 中出现，已跳过");
                continue;
            }
            table.Texts[key] = text;
            table.Files[key] = file;
        }
    }

    /// <summary>A language code is a folder name of lowercase letters ("zh", "en").</summary>
    public static bool IsCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 8) return false;
        foreach (var c in code) if (c is < 'a' or > 'z') return false;
        return true;
    }

    /// <summary>
    /// The language a system locale asks for: "zh…" gives Chinese, "en…" and everything else
    /// (another language, "C", "POSIX", none) English.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        if (locale != null && locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return "zh";
        return "en";
    }

    /// <summary>
    /// The system's language for messages: on Windows the user's display language; elsewhere the first
    /// set of LC_ALL, LC_MESSAGES and LANG (in the order the C library reads them).
    /// </summary>
    public static string? SystemLocale()
    {
        // Asked of Windows itself: the game runs without ICU (invariant globalization), where the UI
        // culture is always the invariant one whatever the user's language.
        if (OperatingSystem.IsWindows()) return WindowsLanguage.UserLocaleName();
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return null;
    }
}

/// <summary>The Windows user's display language as a locale name ("zh-CN", "en-US").</summary>
internal static class WindowsLanguage
{
    public static string? UserLocaleName()
    {
        var name = new char[85]; // LOCALE_NAME_MAX_LENGTH
        int n = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
        return n > 1 ? new string(name, 0, n - 1) : null;
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    [System.Runtime.InteropServices.DllImport("kernel32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    private static extern int LCIDToLocaleName(uint locale, [System.Runtime.InteropServices.Out] char[] name, int nameLength, int flags);
}
