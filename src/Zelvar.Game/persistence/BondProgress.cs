using System.Text;
using Zelvar.Game.Students;

namespace Zelvar.Game.Persistence;

/// <summary>
/// Which bond stories the player has unlocked and which of those have been read, in the game's own
/// small file "ZelvarProgress.json" beside the save archive (the archive's own file is never
/// touched by it). One line of JSON: <c>{"unlocked":["Xiaoyu"],"read":[]}</c>, ids of the roll book
/// in the order they were unlocked. Saving goes through a temporary file, so a failed save keeps
/// the old file. A file that cannot be read as such (not JSON, not an object, a list of the wrong
/// kind) is logged at error level and unlocks nothing; it stays on disk until the next unlock
/// replaces it.
/// </summary>
public sealed class BondProgress
{
    public const string FileName = "ZelvarProgress.json";

    private readonly List<string> unlocked = new();
    private readonly List<string> read = new();

    // The progress of the running game, read from its file the first time it is asked for.
    private static readonly RuntimeStatic<BondProgress?> current = new(static () => null);

    // How the file reaches the disk; tests swap it to make a save fail.
    internal static readonly RuntimeStatic<Action<string, string>> WriteText = new(static () => FileUtil.WriteAllTextAtomic);

    /// <summary>The running game's progress (read from the data folder on first use).</summary>
    public static BondProgress Current
    {
        get
        {
            var p = current.Value;
            if (p == null)
            {
                p = Load();
                current.Value = p;
            }
            return p;
        }
    }

    /// <summary>The unlocked ids, in the order they were unlocked.</summary>
    public IReadOnlyList<string> Unlocked => unlocked;

    public bool IsUnlocked(string id) => unlocked.Contains(id);

    /// <summary>Unlocked and not yet read: its card and the title's entry are marked.</summary>
    public bool IsNew(string id) => unlocked.Contains(id) && !read.Contains(id);

    public bool AnyUnlocked => unlocked.Count > 0;

    public bool AnyNew
    {
        get
        {
            for (int i = 0; i < unlocked.Count; i++)
                if (!read.Contains(unlocked[i])) return true;
            return false;
        }
    }

    /// <summary>Unlocks the bond story of kind <paramref name="id"/> and saves; false when it was already unlocked (nothing is written).</summary>
    public bool Unlock(string id)
    {
        if (string.IsNullOrEmpty(id) || !StudentKinds.IsPlainId(id) || unlocked.Contains(id)) return false;
        unlocked.Add(id);
        Log.Info("羁绊剧情已解锁：" + id);
        Save();
        return true;
    }

    /// <summary>Marks an unlocked story as read and saves; a locked or already read one changes nothing.</summary>
    public void MarkRead(string id)
    {
        if (!unlocked.Contains(id) || read.Contains(id)) return;
        read.Add(id);
        Save();
    }

    public string ToJson()
    {
        var sb = new StringBuilder(64);
        sb.Append("{\"unlocked\":");
        AppendList(sb, unlocked);
        sb.Append(",\"read\":");
        AppendList(sb, read);
        sb.Append('}');
        return sb.ToString();
    }

    private static void AppendList(StringBuilder sb, List<string> ids)
    {
        sb.Append('[');
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Ids are plain ASCII letters and digits: nothing to escape.
            sb.Append('"').Append(ids[i]).Append('"');
        }
        sb.Append(']');
    }

    /// <summary>
    /// Reads the file's text. False with the reason when it is damaged; the result then unlocks
    /// nothing (a half-read list could mark stories the player never saw, or hide ones they did).
    /// </summary>
    public static bool TryParse(string text, out BondProgress progress, out string fault)
    {
        progress = new BondProgress();
        fault = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            fault = "不是有效的JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                fault = "内容不是JSON对象";
                return false;
            }
            var parsed = new BondProgress();
            if (!ReadList(root, "unlocked", parsed.unlocked, out fault) || !ReadList(root, "read", parsed.read, out fault)) return false;
            // A story can only have been read once it was unlocked.
            parsed.read.RemoveAll(id => !parsed.unlocked.Contains(id));
            progress = parsed;
            return true;
        }
    }

    private static bool ReadList(JsonElement root, string key, List<string> into, out string fault)
    {
        fault = "";
        if (!root.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null) return true;
        if (list.ValueKind != JsonValueKind.Array)
        {
            fault = "字段 " + key + " 应为编号列表";
            return false;
        }
        foreach (var e in list.EnumerateArray())
        {
            var id = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (id == null || !StudentKinds.IsPlainId(id))
            {
                fault = "字段 " + key + " 含有不是学生编号的值 " + e.GetRawText();
                return false;
            }
            if (!into.Contains(id)) into.Add(id);
        }
        return true;
    }

    /// <summary>The progress in the data folder: nothing unlocked when the file is missing or damaged.</summary>
    public static BondProgress Load()
    {
        if (!OnDisk) return new BondProgress();
        var file = FilePath;
        try
        {
            var text = FileUtil.ReadTextLimited(file, FileUtil.DataFileLimit, out var refusal);
            if (refusal != null)
            {
                Log.Error("羁绊进度文件" + file + "无法读取（" + refusal + "），按没有解锁任何羁绊剧情处理");
                return new BondProgress();
            }
            if (text == null) return new BondProgress();
            if (!TryParse(text, out var p, out var fault))
            {
                Log.Error("羁绊进度文件" + file + "已损坏（" + fault + "），按没有解锁任何羁绊剧情处理；文件保留到下次解锁时");
                return new BondProgress();
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("读取羁绊进度文件" + file + "失败: " + e.Message + "，按没有解锁任何羁绊剧情处理");
            return new BondProgress();
        }
    }

    private void Save()
    {
        if (!OnDisk) return;
        var file = FilePath;
        try
        {
            WriteText.Value(file, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unlock stays for this run; the old file is still whole.
            Log.Error("保存羁绊进度文件" + file + "失败: " + e.Message);
        }
    }

    public static string FilePath => Path.Combine(App.DataPath, FileName);

    // A runtime made without a data folder (a test, a tool) keeps off the disk.
    private static bool OnDisk => Runtime.Current?.Options.DataDir != null;
}
