using System.Text.Json;

namespace Zelvar.Engine;

/// <summary>The window's size and full-screen flag as the game sees them; hosts apply changes.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    /// <summary>The full-screen flag; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>With <see cref="FullScreen"/>: a borderless window over the whole monitor instead of the monitor's own full-screen mode.</summary>
    public bool Borderless { get; set; }

    /// <summary>False while the window is minimised or another window has the keyboard; the desktop host reports it.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Switches between windowed, full screen and borderless full screen without asking for a new window size,
    /// so the window comes back to windowed at the size and place it had.</summary>
    public void SetDisplay(bool fullScreen, bool borderless)
    {
        FullScreen = fullScreen;
        Borderless = fullScreen && borderless;
    }

    /// <summary>A window size the game asked for, not yet applied by the host.</summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        RequestedSize = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>The host reports the real drawable size.</summary>
    public void ReportSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }

    public (int Width, int Height)? TakeRequestedSize()
    {
        var r = RequestedSize;
        RequestedSize = null;
        return r;
    }
}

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

public static class FileUtil
{
    /// <summary>Writes a file through a temporary file in the same folder, then replaces the old one in one step.</summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>The default persistent data folder: $XDG_DATA_HOME/Zelvar, else ~/.local/share/Zelvar.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Zelvar");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "Zelvar");
    }
}

/// <summary>Static access to the application facts of the current runtime.</summary>
public static class App
{
    public static string Version => typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The persistent data folder (save file, preferences, log).</summary>
    public static string DataPath => Runtime.Current?.DataDir ?? FileUtil.DefaultDataDir();

    public static void Quit() => Runtime.Current?.RequestQuit();

    public static ScreenState Screen => Runtime.Current?.Screen ?? FallbackScreen;
    private static readonly ScreenState FallbackScreen = new();

    public static Preferences Prefs => Runtime.Current?.Prefs ?? FallbackPrefs;
    private static readonly Preferences FallbackPrefs = new(null);
}
