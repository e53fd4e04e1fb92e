using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvar.Engine;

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
    [JsonPropertyName("ipServiceTimeoutSeconds")] public double IpServiceTimeoutSeconds { get; set; } = 10;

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

    private static void Merge(BridgeSettings into, string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            if (root.TryGetProperty("ipServiceAddress", out var a) && a.ValueKind == JsonValueKind.String) into.IpServiceAddress = a.GetString()!;
            if (root.TryGetProperty("ipServiceTimeoutSeconds", out var t) && t.TryGetDouble(out var secs) && secs > 0) into.IpServiceTimeoutSeconds = secs;
            if (root.TryGetProperty("emailDomain", out var d) && d.ValueKind == JsonValueKind.String) into.EmailDomain = d.GetString()!;
            if (root.TryGetProperty("silenceLogAtSplash", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False) into.SilenceLogAtSplash = s.GetBoolean();
            if (root.TryGetProperty("hostAnswers", out var h) && h.ValueKind == JsonValueKind.Object)
                foreach (var p in h.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) into.HostAnswers[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"bridge settings {path} could not be read ({e.Message}); its values are ignored");
        }
    }
}
