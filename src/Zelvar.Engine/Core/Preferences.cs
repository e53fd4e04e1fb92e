/*
 * Keeps integer settings in memory and mirrors them to a JSON file when a data folder is given.
 * The constructor loads the file once; after that, reads come from the dictionary alone, and a
 * change rewrites the whole file through Save. I/O, access and JSON syntax errors are logged
 * rather than thrown, so the game carries on with the values in memory.
 */
using System.Text.Json;

namespace Zelvar.Engine;

/// <summary>Stored integer preferences, persisted as a small JSON file in the data folder.</summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null without a data folder; Save then does nothing and the values last only as long as this
    /// object.
    /// </summary>
    private readonly string? _path;

    public Preferences(string? dataDir)
    {
        if (dataDir == null) return;
        _path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            var text = FileUtil.ReadTextLimited(_path, FileUtil.DataFileLimit, out var refusal);
            if (refusal != null) Log.Error($"Preferences file {_path} {refusal}: not read, defaults used");
            else if (text != null)
            {
                // Field by field: a value that is not a whole number is logged and left out, the rest is kept.
                using var doc = JsonDocument.Parse(text);
                // Thrown here so that the catch below logs it; EnumerateObject would raise
                // InvalidOperationException, which that filter lets through.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                foreach (var field in doc.RootElement.EnumerateObject())
                {
                    // 42 is kept, while 1.5, "42" and 3000000000 are refused; a repeated name
                    // keeps its last valid value.
                    if (field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out int v)) _values[field.Name] = v;
                    else Log.Error($"Preferences file {_path}: field {field.Name} is not a whole number ({field.Value.ValueKind}), its default is used");
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be read, defaults used: {e.Message}");
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        // Removing a key that is not there costs no write.
        if (_values.Remove(key)) Save();
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            FileUtil.WriteAllTextAtomic(_path, JsonSerializer.Serialize(_values, EngineJson.Default.DictionaryStringInt32));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be written: {FileUtil.DescribeWriteFailure(e, _path)} ({e.Message})");
        }
    }
}
