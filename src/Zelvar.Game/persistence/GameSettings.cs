using System.Globalization;

namespace Zelvar.Game.Persistence;

/// <summary>
/// The player's comfort settings that the save archive does not carry: reduced flashing, captions,
/// the 3D view's quality and the language. They live in a small file of their own in the data folder
/// ("ZelvarSettings.json"), written through a temporary file; a damaged file gives the defaults and
/// one log line, and is only replaced by the next change. The archive's own file is never touched here.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "ZelvarSettings.json";

    /// <summary>The 3D view's render scale: 0 automatic, else a percentage (50, 75, 100).</summary>
    public static readonly int[] QualitySteps = { 0, 50, 75, 100 };

    private static readonly RuntimeStatic<GameSettings> current = new(static () => new GameSettings());

    /// <summary>The settings of this run (the defaults until <see cref="Load"/> has run).</summary>
    public static GameSettings Current
    {
        get => current.Value;
        private set => current.Value = value;
    }

    /// <summary>Raised after any setting changed (the effects that read them follow from here).</summary>
    public static event Action<GameSettings>? Changed
    {
        add => changed.Value.Add(value!);
        remove => changed.Value.Remove(value!);
    }

    // The frame pacing and the renderer's scale follow every change first; the other followers subscribe.
    private static readonly RuntimeStatic<List<Action<GameSettings>>> changed = new(static () => new List<Action<GameSettings>> { FollowScreen, FollowRenderScale });

    private bool reducedFlashing;
    private bool captions;
    private int renderScale;
    private string language = "";
    private int lookSensitivity = DefaultLookSensitivity;
    private int frameCap = MonitorRate;
    private bool vsync = true;
    private bool showFps;
    private bool mapFolded;

    public const int MinLookSensitivity = 1, MaxLookSensitivity = 10, DefaultLookSensitivity = 5;

    /// <summary>The frame caps offered: the monitor's rate, 60, 120, 144 frames a second, or none.</summary>
    public const int MonitorRate = 0, Unlimited = -1;
    public static readonly int[] FrameCaps = { MonitorRate, 60, 120, 144, Unlimited };

    /// <summary>
    /// How quickly the view turns and how wide the screen's edge zones for looking are, 1 to 10; 5 is
    /// the zone of a tenth of the screen and the turning speed the office was made with.
    /// </summary>
    public int LookSensitivity
    {
        get => lookSensitivity;
        set
        {
            int v = Math.Clamp(value, MinLookSensitivity, MaxLookSensitivity);
            if (lookSensitivity != v) { lookSensitivity = v; Commit(); }
        }
    }

    /// <summary>The share of the screen's width at each side where the pointer turns the view.</summary>
    public float EdgeZone => 0.05f + 0.01f * lookSensitivity;

    /// <summary>The factor on the office's turning speed (1 at the middle of the scale, about 0.5 to 2.4 at its ends).</summary>
    public float TurnFactor => MathF.Pow(2f, (lookSensitivity - DefaultLookSensitivity) / 4f);

    /// <summary>Frames a second at most: <see cref="MonitorRate"/>, 60, 120, 144 or <see cref="Unlimited"/>.</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            int v = Array.IndexOf(FrameCaps, value) >= 0 ? value : MonitorRate;
            if (frameCap != v) { frameCap = v; Commit(); }
        }
    }

    /// <summary>Frames wait for the monitor's refresh (no tearing).</summary>
    public bool VSync
    {
        get => vsync;
        set => Switch(ref vsync, value);
    }

    /// <summary>A frame-rate counter in the corner of the screen.</summary>
    public bool ShowFps
    {
        get => showFps;
        set => Switch(ref showFps, value);
    }

    /// <summary>The bindings changed (a rebinding, the defaults restored): saved and announced.</summary>
    public void ControlsChanged() => Commit();

    /// <summary>Nothing on screen changes its brightness over a large area more than three times a second.</summary>
    public bool ReducedFlashing
    {
        get => reducedFlashing;
        set => Switch(ref reducedFlashing, value);
    }

    /// <summary>The tablet's map folded down to its header (the cameras still come by their keys).</summary>
    public bool MapFolded
    {
        get => mapFolded;
        set => Switch(ref mapFolded, value);
    }

    /// <summary>A short line at the bottom of the screen for the sounds that carry information.</summary>
    public bool Captions
    {
        get => captions;
        set => Switch(ref captions, value);
    }

    /// <summary>The 3D view's render scale: 0 automatic, or 50, 75, 100 (percent of the window).</summary>
    public int RenderScale
    {
        get => renderScale;
        set
        {
            int v = Array.IndexOf(QualitySteps, value) >= 0 ? value : 0;
            if (renderScale != v) { renderScale = v; Commit(); }
        }
    }

    /// <summary>
    /// The language the player chose ("zh", "en"), or empty: the system's. A value that names no
    /// language is kept as the file has it and counts as none.
    /// </summary>
    public string Language
    {
        get => language;
        set
        {
            var v = value ?? "";
            if (language != v) { language = v; Commit(); }
        }
    }

    /// <summary>
    /// The language stored in this run's settings file, read without a word in the log (the settings
    /// proper load later and report a damaged file); empty when there is none.
    /// </summary>
    public static string SavedLanguage()
    {
        if (Runtime.Current?.Options.DataDir == null) return "";
        try
        {
            var file = Path.Combine(App.DataPath, FileName);
            // What is no plain small file is refused here too (Load says so in the log).
            var text = FileUtil.ReadTextLimited(file, FileUtil.DataFileLimit, out _);
            if (text == null) return "";
            var s = new GameSettings();
            return s.Read(text, out _) ? s.language : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Where this run keeps the file; none keeps the settings in memory only.</summary>
    private string? path;

    /// <summary>Reads the settings file of the data folder (or the defaults) and makes them the current settings.</summary>
    public static GameSettings Load()
    {
        // Without a value in the file, the 3D quality stored by earlier versions in the preferences.
        var s = new GameSettings { renderScale = (int)Zelvar.Engine.Rendering.RenderScale.FromPreferences(App.Prefs) };
        var dir = Runtime.Current?.Options.DataDir;
        if (dir != null)
        {
            s.path = Path.Combine(App.DataPath, FileName);
            try
            {
                var text = FileUtil.ReadTextLimited(s.path, FileUtil.DataFileLimit, out var refusal);
                if (refusal != null) Log.Error("设置文件" + s.path + "无法读取（" + refusal + "），使用默认设置");
                else if (text != null && !s.Read(text, out var fault))
                    Log.Error("设置文件" + s.path + "有误，使用默认设置: " + fault);
                foreach (var w in s.warnings) Log.Warning("设置文件" + s.path + ": " + w);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("设置文件" + s.path + "无法读取，使用默认设置: " + e.Message);
            }
        }
        Current = s;
        Notify(s);
        return s;
    }

    /// <summary>The settings as the file holds them: one JSON object.</summary>
    public string ToJson() =>
        "{\"reducedFlashing\":" + (reducedFlashing ? "true" : "false") +
        ",\"captions\":" + (captions ? "true" : "false") +
        ",\"renderScale\":" + renderScale.ToString(CultureInfo.InvariantCulture) +
        (language.Length > 0 ? ",\"language\":" + JsonSerializer.Serialize(language, GameJson.Default.String) : "") +
        ",\"lookSensitivity\":" + lookSensitivity.ToString(CultureInfo.InvariantCulture) +
        ",\"frameCap\":" + frameCap.ToString(CultureInfo.InvariantCulture) +
        ",\"vsync\":" + (vsync ? "true" : "false") +
        ",\"showFps\":" + (showFps ? "true" : "false") +
        (mapFolded ? ",\"mapFolded\":true" : "") +
        ",\"controls\":" + Controls.Map.ToJson() + "}";

    // Problems with single entries of the newer members: each falls back to its default, the rest is kept.
    private readonly List<string> warnings = new();

    /// <summary>
    /// Takes the values of <paramref name="text"/>; false (with the reason) when it is not a JSON object
    /// or a member has the wrong kind or value. A damaged file gives all the defaults, not a mix.
    /// </summary>
    internal bool Read(string text, out string fault)
    {
        fault = "";
        warnings.Clear();
        bool flashing = false, caps = false;
        int scale = renderScale;
        string lang = "";
        int sensitivity = DefaultLookSensitivity, cap = MonitorRate;
        bool sync = true, fps = false, folded = false;
        JsonElement? controls = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "内容不是JSON对象";
                Controls.Map.RestoreDefaults();
                return false;
            }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "reducedFlashing":
                        if (!ReadBool(m.Value, ref flashing)) fault = "字段reducedFlashing应为true或false";
                        break;
                    case "captions":
                        if (!ReadBool(m.Value, ref caps)) fault = "字段captions应为true或false";
                        break;
                    case "renderScale":
                        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out scale) || Array.IndexOf(QualitySteps, scale) < 0)
                            fault = "字段renderScale应为0、50、75或100";
                        break;
                    case "language":
                        // Anything but a language code means "the system's", as if the field were missing.
                        if (m.Value.ValueKind == JsonValueKind.String && Zelvar.Game.Texts.LangTables.IsCode(m.Value.GetString())) lang = m.Value.GetString()!;
                        break;
                    case "lookSensitivity":
                        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out sensitivity) || sensitivity < MinLookSensitivity || sensitivity > MaxLookSensitivity)
                        {
                            warnings.Add("字段lookSensitivity应为1到10的整数，使用默认值");
                            sensitivity = DefaultLookSensitivity;
                        }
                        break;
                    case "frameCap":
                        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out cap) || Array.IndexOf(FrameCaps, cap) < 0)
                        {
                            warnings.Add("字段frameCap应为0、60、120、144或-1，使用默认值");
                            cap = MonitorRate;
                        }
                        break;
                    case "vsync":
                        if (!ReadBool(m.Value, ref sync)) { warnings.Add("字段vsync应为true或false，使用默认值"); sync = true; }
                        break;
                    case "showFps":
                        if (!ReadBool(m.Value, ref fps)) { warnings.Add("字段showFps应为true或false，使用默认值"); fps = false; }
                        break;
                    case "mapFolded":
                        if (!ReadBool(m.Value, ref folded)) { warnings.Add("字段mapFolded应为true或false，使用默认值"); folded = false; }
                        break;
                    case "controls":
                        controls = m.Value.Clone();
                        break;
                }
                if (fault.Length > 0)
                {
                    Controls.Map.RestoreDefaults();
                    return false;
                }
            }
        }
        catch (JsonException e)
        {
            fault = "内容不是有效的JSON: " + e.Message;
            Controls.Map.RestoreDefaults();
            return false;
        }
        reducedFlashing = flashing;
        captions = caps;
        renderScale = scale;
        language = lang;
        lookSensitivity = sensitivity;
        frameCap = cap;
        vsync = sync;
        showFps = fps;
        mapFolded = folded;
        if (controls is { } c) Controls.Map.Read(c, warnings);
        else Controls.Map.RestoreDefaults();
        return true;
    }

    private static bool ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind == JsonValueKind.True) field = true;
        else if (v.ValueKind == JsonValueKind.False) field = false;
        else return false;
        return true;
    }

    /// <summary>A switch of the settings set to <paramref name="value"/>; a change is saved and announced.</summary>
    private void Switch(ref bool setting, bool value)
    {
        if (setting == value) return;
        setting = value;
        Commit();
    }

    private void Commit()
    {
        Save();
        if (this == Current) Notify(this);
    }

    private void Save()
    {
        if (path == null) return;
        try
        {
            FileUtil.WriteAllTextAtomic(path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("设置文件" + path + "无法保存: " + e.Message);
        }
    }

    /// <summary>
    /// The one change of the player's settings: raised when a setting of this file changes and when
    /// the archive's volumes do (they are settings the archive stores); the mixer, the renderer's
    /// scale, the frame pacing, the captions and the language follow it.
    /// </summary>
    public static void Announce() => Notify(Current);

    private static void Notify(GameSettings s)
    {
        var list = changed.Value;
        for (int i = 0; i < list.Count; i++) list[i](s);
    }

    // The host applies the frame pacing from the screen state before the next frame.
    private static void FollowScreen(GameSettings s)
    {
        var screen = Runtime.Current?.Screen;
        if (screen == null) return;
        screen.FrameCap = s.frameCap;
        screen.VSync = s.vsync;
        screen.ShowFps = s.showFps;
    }

    // The renderer reads its scale every frame: a change shows on the next one.
    private static void FollowRenderScale(GameSettings s)
    {
        Zelvar.Engine.Rendering.RenderScale.FromStored(s.renderScale, out var mode);
        Zelvar.Engine.Rendering.RenderScale.FollowSetting(mode);
    }
}

/// <summary>
/// The volume sliders' scale: the left end is silence (the mixer's −80 dB), the right end full
/// volume (0 dB), and in between a perceptual curve (dB = 40·log10 v), so the middle of the slider
/// (−12 dB) sounds about half as loud as the right end rather than being near silence.
/// </summary>
public static class VolumeCurve
{
    public const float SilentDb = -80f;
    public const float FullDb = 0f;

    /// <summary>The decibels of a slider position in [0, 1].</summary>
    public static float ToDb(float slider)
    {
        if (!(slider > 0f)) return SilentDb;
        if (slider >= 1f) return FullDb;
        return MathF.Max(SilentDb, 40f * MathF.Log10(slider));
    }

    /// <summary>The slider position of a volume in decibels (−80 or less is the left end).</summary>
    public static float ToSlider(float db)
    {
        if (float.IsNaN(db) || db <= SilentDb) return 0f;
        if (db >= FullDb) return 1f;
        return MathF.Pow(10f, db / 40f);
    }
}
