namespace Zelvar.Engine;

/// <summary>Static access to the application facts of the current runtime.</summary>
public static class App
{
    public static string Version => typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The persistent data folder (save file, preferences, log).</summary>
    public static string DataPath => Runtime.Current?.DataDir ?? System.IO.Path.GetTempPath();

    public static void Quit() => Runtime.Current?.RequestQuit();

    public static ScreenState Screen => Runtime.Current?.Screen ?? FallbackScreen;
    private static readonly ScreenState FallbackScreen = new();

    public static Preferences Prefs => Runtime.Current?.Prefs ?? FallbackPrefs;
    private static readonly Preferences FallbackPrefs = new(null);
}
