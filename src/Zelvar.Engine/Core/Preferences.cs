using System.Text.Json;

namespace Zelvar.Engine;

/// <summary>Stored integer preferences, persisted as a small JSON file in the data folder.</summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    public Preferences(string? dataDir)
    {
        if (dataDir == null) return;
        _path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(_path))
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(_path));
                if (read != null) foreach (var kv in read) _values[kv.Key] = kv.Value;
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
        if (_values.Remove(key)) Save();
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            FileUtil.WriteAllTextAtomic(_path, JsonSerializer.Serialize(_values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {_path} could not be written: {e.Message}");
        }
    }
}
