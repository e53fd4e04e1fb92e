namespace Zelvar.Game.Students;

/// <summary>A colour of a student file, "#RRGGBB".</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static implicit operator Color(Rgb c) => Color.FromBytes(c.R, c.G, c.B);
}

/// <summary>Field-by-field reading of one JSON object of a student file; every problem becomes a warning naming file and field.</summary>
public sealed class StudentFileReader
{
    private readonly string _prefix;

    /// <summary>The rank letters a file may use; "E", "D", "C", "B", "A" and "EX" have values of their own, the rest count as "C".</summary>
    private static readonly HashSet<string> RankLetters = new(StringComparer.Ordinal) { "E", "D", "C", "B", "A", "S", "SS", "SSS", "EX" };

    public StudentFileReader(string file, JsonElement root, string prefix = "")
    {
        File = file;
        Root = root;
        _prefix = prefix;
    }

    public string File { get; }
    public JsonElement Root { get; }

    /// <summary>A reader of the object in <paramref name="field"/>, its warnings naming "field.inner"; none (and a warning) when the field is there but no object.</summary>
    public StudentFileReader? Object(string field, string whenWrong)
    {
        if (!Root.TryGetProperty(field, out var o)) return null;
        if (o.ValueKind == JsonValueKind.Object) return new StudentFileReader(File, o, _prefix + field + ".");
        Warn(field, whenWrong);
        return null;
    }

    public bool Has(string field) => Root.TryGetProperty(field, out _);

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

    public bool Flag(string field, bool fallback = false)
    {
        if (!Root.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Warn(field, $"应为 true 或 false（现为 {v}），已按 {(fallback ? "true" : "false")} 处理");
        return fallback;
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
        return InRange(field, n, min, max);
    }

    public float Float(string field, float fallback, float min, float max)
    {
        if (!Root.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Warn(field, $"应为数字（现为 {v}），已使用 {fallback}");
            return fallback;
        }
        return InRange(field, f, min, max);
    }

    /// <summary>The value, or the nearest bound with a warning when it lies outside them.</summary>
    private T InRange<T>(string field, T value, T min, T max) where T : INumber<T>
    {
        if (value >= min && value <= max) return value;
        T c = T.Clamp(value, min, max);
        Warn(field, $"的值 {value} 超出 {min} 到 {max}，已改为 {c}");
        return c;
    }

    /// <summary>The texts of a list field; none when it is missing.</summary>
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

    public Rgb Colour(string field, Rgb fallback)
    {
        if (!Root.TryGetProperty(field, out var v)) return fallback;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s != null && s.Length == 7 && s[0] == '#' && int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
            return new Rgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        Warn(field, $"应为 \"#RRGGBB\" 颜色（现为 {v}），已使用默认颜色");
        return fallback;
    }

    /// <summary>One of the names of an enumeration (its exact spelling); the fallback, with a warning, for anything else.</summary>
    public T Choice<T>(string field, T fallback) where T : struct, Enum
    {
        if (!Root.TryGetProperty(field, out var v)) return fallback;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (s != null && TryName(s, out T value)) return value;
        Warn(field, $"的值 \"{v}\" 不是 {string.Join("、", Enum.GetNames<T>())} 之一，已使用 {fallback}");
        return fallback;
    }

    /// <summary>Parses an enumeration by its name only: numbers and other casings are no names.</summary>
    public static bool TryName<T>(string s, out T value) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, s, StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        value = default;
        return false;
    }
}
