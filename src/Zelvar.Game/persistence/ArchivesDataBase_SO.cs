using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;

namespace Zelvar.Game.Persistence;

/// <summary>
/// The save archive's framework half: finds, reads and writes the archive file in the persistent
/// data folder and gives by-name access to the archive's number properties.
/// </summary>
public abstract class ArchivesDataBase_SO
{
    /// <summary>The packaged default archive, a JSON data asset in the content folder.</summary>
    public const string DefaultAssetPath = "GameData/Archive_Default";

    /// <summary>The player's name.</summary>
    [CustomLabel("名称")] public string playerName = "";

    /// <summary>A user number; 0 means not yet assigned.</summary>
    [CustomLabel("UID")] public int UID;

    /// <summary>The engine object name (never stored in the file).</summary>
    public string name = "Archive_Default";

    private static readonly RuntimeStatic<List<PropertyInfo>?> propertyList = new(static () => null);

    /// <summary>The public properties of the concrete archive type, filled once at start by <see cref="InitRef"/>.</summary>
    protected static List<PropertyInfo>? propertyS
    {
        get => propertyList.Value;
        set => propertyList.Value = value;
    }

    // How the archive reaches the disk. Tests swap it to make a save fail; the game always writes
    // through a temporary file in the same folder, so a failed save never costs the old file.
    internal static readonly RuntimeStatic<Action<string, string>> WriteText = new(static () => FileUtil.WriteAllTextAtomic);

    /// <summary>The archive file's name; the base has none.</summary>
    public virtual string Path() => "";

    /// <summary>A new archive holding the packaged defaults overwritten by the archive file; creates the file when it is missing.</summary>
    public static ArchivesDataBase_SO Load()
    {
        var copy = LoadPackagedDefault();
        if (!OnDisk)
        {
            Log.Info("本次运行没有数据文件夹，存档只保存在内存中");
            return copy;
        }
        var folder = DeletePath();
        var file = folder + copy.Path();
        try
        {
            var text = FileUtil.ReadTextLimited(file, FileUtil.DataFileLimit, out var refusal);
            // A folder in its place: the save below says so and tells the player.
            if (refusal == FileUtil.IsDirectory) refusal = null;
            if (refusal != null)
            {
                // Not a file the game wrote (a folder, a device, a pipe, something huge): left as it is;
                // the next save reports whether it can take its place.
                Log.Error("加载存档时出现错误: 存档" + file + "无法读取（" + refusal + "），使用默认值");
            }
            else if (text != null)
            {
                Log.Warning(file + "找到了存档");
                // The start of the text is enough to see what the file holds; a damaged file can be huge.
                Log.Warning(LogPrefix(text));
                if (!copy.ReadJson(text, out var fault))
                {
                    // The file stays as it is: the player (or a support mail) may still want it, and it is
                    // only replaced by the next real save.
                    Log.Error("加载存档时出现错误: " + fault + "（存档文件" + file + "已保留，直到下次保存；使用默认值）");
                }
                copy.AfterRead();
            }
            else
            {
                Log.Warning(file + "没有找到存档，在" + folder + copy.Path() + "创建新存档");
                copy.name = "Archive";
                copy.SaveFile();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("加载存档时出现错误: " + e.Message);
        }
        return copy;
    }

    /// <summary>Writes this archive to its file through a temporary file, replacing the old file in one step.</summary>
    protected void SaveFile()
    {
        if (!OnDisk) return;
        var json = ToJson();
        Log.Warning(LogPrefix(json));
        var file = DeletePath() + Path();
        try
        {
            WriteText.Value(file, json);
            File.SetAttributes(file, FileAttributes.Normal);
            Log.Warning("存档文件保存到" + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The real cause: the platform reports most failures as "access denied" or a bare I/O error.
            var cause = FileUtil.DescribeWriteFailure(e, file);
            if (cause == "file in use by another process") Log.Error("文件正在被其他进程使用或访问失败: " + e.Message);
            else Log.Error("存档无法保存: " + cause + " (" + e.Message + ")");
            SaveNotice.Report(cause);
        }
    }

    /// <summary>How much of a file's text the log shows.</summary>
    public const int LoggedTextLength = 256;

    /// <summary>The first <see cref="LoggedTextLength"/> characters of <paramref name="text"/>, with the full length when cut.</summary>
    internal static string LogPrefix(string text)
    {
        if (text.Length <= LoggedTextLength) return text;
        int cut = LoggedTextLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut] + "…（共" + text.Length.ToString(CultureInfo.InvariantCulture) + "个字符）";
    }

    /// <summary>Assigns a user number if there is none, sets the player's name and saves.</summary>
    public void NewPlayerLogon(string name)
    {
        if (UID == 0)
        {
            long fileTime = DateTime.Now.ToFileTime();
            UID = (int)(fileTime / 100 % 10_000_000);
        }
        playerName = name;
        SaveFile();
    }

    /// <summary>Fills the list of the archive's public properties (instance and static, inherited ones included).</summary>
    protected static void InitRef()
    {
        var asset = LoadPackagedDefault();
        var list = new List<PropertyInfo>();
        foreach (var p in asset.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
            if (p.GetIndexParameters().Length == 0) list.Add(p);
        propertyS = list;
    }

    private static string DeletePath() => App.DataPath + "/";

    // A runtime made without a data folder (a test, a tool) keeps off the disk.
    private static bool OnDisk => Runtime.Current?.Options.DataDir != null;

    /// <summary>By-name access to the archive's properties as numbers; only the number properties can be written.</summary>
    public float this[string name]
    {
        get
        {
            var p = FindProperty(name);
            if (p == null || !p.CanRead)
            {
                Log.Warning("存档没有名为" + name + "的属性");
                return 0f;
            }
            return p.GetValue(p.GetMethod!.IsStatic ? null : this) switch
            {
                int i => i,
                float f => f,
                bool b => b ? 1f : 0f,
                _ => 0f,
            };
        }
        set
        {
            var p = FindProperty(name);
            if (p == null || p.PropertyType != typeof(float) || !p.CanWrite)
            {
                Log.Warning("存档属性" + name + "不能按名称写入");
                return;
            }
            p.SetValue(p.SetMethod!.IsStatic ? null : this, value);
        }
    }

    private PropertyInfo? FindProperty(string name)
    {
        if (propertyS == null) InitRef();
        var list = propertyS!;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    // ---- the file format ----

    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, TypeInfoResolver = GameJson.Default };

    /// <summary>The archive as one line of JSON: base fields first, in declared order, no spaces.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(160);
        sb.Append('{');
        WriteMember(sb, "playerName", JsonSerializer.Serialize(playerName ?? "", (System.Text.Json.Serialization.Metadata.JsonTypeInfo<string>)StringOptions.GetTypeInfo(typeof(string))));
        WriteMember(sb, "UID", UID.ToString(CultureInfo.InvariantCulture));
        WriteFields(sb);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The derived archive's members, in declared order.</summary>
    protected abstract void WriteFields(StringBuilder sb);

    /// <summary>Overwrites the derived archive's field named <paramref name="key"/>; false when the key is not one of its fields.</summary>
    protected abstract bool ReadField(string key, JsonElement value, List<string> wrongTypes);

    /// <summary>Runs after values were read from the packaged default or the file: puts them into their ranges.</summary>
    protected virtual void AfterRead() { }

    protected static void WriteMember(StringBuilder sb, string key, string rawValue)
    {
        if (sb.Length > 1) sb.Append(',');
        sb.Append('"').Append(key).Append("\":").Append(rawValue);
    }

    /// <summary>A float as the record serializer writes it: always with a fraction part (0 as 0.0).</summary>
    protected static string FormatFloat(float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        var s = value.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0) s += ".0";
        return s;
    }

    protected static bool ReadInt(JsonElement value, ref int field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) { field = i; return true; }
        return false;
    }

    protected static bool ReadFloat(JsonElement value, ref float field)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) { field = f; return true; }
        return false;
    }

    protected static bool ReadBool(JsonElement value, ref bool field)
    {
        if (value.ValueKind == JsonValueKind.True) { field = true; return true; }
        if (value.ValueKind == JsonValueKind.False) { field = false; return true; }
        return false;
    }

    /// <summary>
    /// Overwrites the fields named in <paramref name="text"/>; absent and unknown members change nothing.
    /// False (with the reason) when the text is not a JSON object or a member has the wrong type; the
    /// members that could be read are kept, the others stay at their defaults.
    /// </summary>
    internal bool ReadJson(string text, out string fault)
    {
        fault = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            fault = "存档内容不是有效的JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "存档内容不是JSON对象";
                return false;
            }
            var wrong = new List<string>();
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "playerName":
                        if (m.Value.ValueKind == JsonValueKind.String) playerName = m.Value.GetString() ?? "";
                        else if (m.Value.ValueKind == JsonValueKind.Null) playerName = "";
                        else wrong.Add(m.Name);
                        break;
                    case "UID":
                        if (!ReadInt(m.Value, ref UID)) wrong.Add(m.Name);
                        break;
                    default:
                        ReadField(m.Name, m.Value, wrong);
                        break;
                }
            }
            if (wrong.Count > 0)
            {
                fault = "存档字段类型错误: " + string.Join(", ", wrong);
                return false;
            }
        }
        return true;
    }

    // The packaged default, parsed fresh from the content's text each time, so the asset itself is never changed.
    private static ArchivesData_SO LoadPackagedDefault()
    {
        var asset = new ArchivesData_SO();
        var text = Zelvar.Game.Content.GameContent.Current.DefaultArchiveText;
        if (text == null)
        {
            Log.Error("默认存档" + DefaultAssetPath + "缺失，使用内置默认值");
            return asset;
        }
        if (!asset.ReadJson(text, out var fault))
            Log.Error("默认存档" + DefaultAssetPath + "有误: " + fault);
        asset.AfterRead();
        return asset;
    }
}
