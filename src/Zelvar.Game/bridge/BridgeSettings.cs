using System.Globalization;
using System.Text.Json.Serialization;

namespace Zelvar.Game.Bridge;

/// <summary>
/// Publisher settings: the packaged "GameData/BridgeSettings.json", overridden field by field by
/// "bridge.json" in the data folder when present.
/// </summary>
public sealed class BridgeSettings
{
    public const string PackagedPath = "GameData/BridgeSettings.json";
    public const string OverrideFile = "bridge.json";

    /// <summary>Base address of the IP-location service (https only); empty switches the lookup off.</summary>
    [JsonPropertyName("ipServiceAddress")] public string IpServiceAddress { get; set; } = string.Empty;

    /// <summary>Seconds before the city lookup gives up.</summary>
    [JsonPropertyName("ipServiceTimeoutSeconds")] public double IpServiceTimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>The customer-service e-mail domain shown after the host's answer.</summary>
    [JsonPropertyName("emailDomain")] public string EmailDomain { get; set; } = "@zelvar.games";

    /// <summary>The desktop host's answer per request method; methods not listed answer "-1".</summary>
    [JsonPropertyName("hostAnswers")] public Dictionary<string, string> HostAnswers { get; set; } = new();

    /// <summary>Whether the splash and the policy agreement switch the log off, as on a release phone build.</summary>
    [JsonPropertyName("silenceLogAtSplash")] public bool SilenceLogAtSplash { get; set; }

    private static readonly RuntimeStatic<BridgeSettings?> CurrentSlot = new(() => null);

    /// <summary>The settings of this run, loaded on first use.</summary>
    public static BridgeSettings Current
    {
        get => CurrentSlot.Value ??= Load();
        set => CurrentSlot.Value = value;
    }

    public static BridgeSettings Load()
    {
        var rt = Runtime.Current;
        var settings = new BridgeSettings();
        if (rt == null) return settings;
        Merge(settings, Path.Combine(rt.Options.ContentRoot, PackagedPath));
        if (rt.Options.DataDir != null) Merge(settings, Path.Combine(rt.DataDir, OverrideFile));
        return settings;
    }

    /// <summary>The range a lookup timeout must fall in, in seconds; anything else is refused.</summary>
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 120, DefaultTimeoutSeconds = 10;

    /// <summary><paramref name="seconds"/> when it is a usable timeout, else the default (a timeout set by code is checked where it is used).</summary>
    public static double UsableTimeout(double seconds) =>
        double.IsFinite(seconds) && seconds >= MinTimeoutSeconds && seconds <= MaxTimeoutSeconds ? seconds : DefaultTimeoutSeconds;

    // Every field is checked by kind; a wrong one is logged with the file and the field and leaves the
    // value it had (the packaged value or the default), the others are still read.
    private static void Merge(BridgeSettings into, string path)
    {
        string? text;
        try
        {
            text = FileUtil.ReadTextLimited(path, FileUtil.DataFileLimit, out var refusal);
            if (refusal != null)
            {
                Log.Error($"bridge settings {path} {refusal}: not read; its values are ignored");
                return;
            }
            if (text == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"bridge settings {path} could not be read ({e.Message}); its values are ignored");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error($"bridge settings {path} could not be read ({e.Message}); its values are ignored");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"bridge settings {path} could not be read (the top level is not an object); its values are ignored");
                return;
            }
            foreach (var field in root.EnumerateObject())
            {
                var v = field.Value;
                switch (field.Name)
                {
                    case "ipServiceAddress":
                        if (v.ValueKind == JsonValueKind.String) into.IpServiceAddress = v.GetString()!;
                        else Wrong(path, field.Name, v, "a text", Quote(into.IpServiceAddress));
                        break;
                    case "emailDomain":
                        if (v.ValueKind == JsonValueKind.String) into.EmailDomain = v.GetString()!;
                        else Wrong(path, field.Name, v, "a text", Quote(into.EmailDomain));
                        break;
                    case "ipServiceTimeoutSeconds":
                        // A number that reads as a finite double and lies in the range; 1e300 or 1e400 do not.
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var secs) && double.IsFinite(secs) &&
                            secs >= MinTimeoutSeconds && secs <= MaxTimeoutSeconds)
                            into.IpServiceTimeoutSeconds = secs;
                        else
                            Wrong(path, field.Name, v, $"a number of seconds from {MinTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} to {MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}",
                                into.IpServiceTimeoutSeconds.ToString(CultureInfo.InvariantCulture));
                        break;
                    case "silenceLogAtSplash":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) into.SilenceLogAtSplash = v.GetBoolean();
                        else Wrong(path, field.Name, v, "true or false", into.SilenceLogAtSplash ? "true" : "false");
                        break;
                    case "hostAnswers":
                        if (v.ValueKind != JsonValueKind.Object)
                        {
                            Wrong(path, field.Name, v, "an object of texts", into.HostAnswers.Count == 0 ? "none" : "the answers read before");
                            break;
                        }
                        foreach (var p in v.EnumerateObject())
                        {
                            if (p.Value.ValueKind == JsonValueKind.String) into.HostAnswers[p.Name] = p.Value.GetString()!;
                            else Wrong(path, "hostAnswers." + p.Name, p.Value, "a text", "\"-1\" (no answer)");
                        }
                        break;
                    default:
                        Log.Warning($"bridge settings {path}: unknown field {field.Name} is ignored");
                        break;
                }
            }
        }
    }

    private static void Wrong(string path, string field, JsonElement value, string expected, string kept) =>
        Log.Error($"bridge settings {path}: field {field} must be {expected}, not {Describe(value)}; using {kept}");

    private static string Quote(string s) => "\"" + s + "\"";

    // What a wrong value is, briefly (never the whole value: a field may hold a huge text).
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the text " + Zelvar.Engine.Hosting.InputScript.Quote(Cut(v.GetString()!)),
        JsonValueKind.Number => "the number " + Cut(v.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    private static string Cut(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
