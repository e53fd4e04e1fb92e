using System.Globalization;
using System.Text;

namespace Zelvar.Game.Persistence;

/// <summary>
/// The game's save archive: the night reached, whether a game was started, whether the custom night
/// is open, the display mode and the two volumes (mixer decibels, 0 = full).
/// </summary>
public sealed class ArchivesData_SO : ArchivesDataBase_SO
{
    public const string FileName = "ZelvarArchives.json";
    public const int FirstNight = 1;
    public const int LastNight = 5;

    private static readonly RuntimeStatic<ArchivesData_SO?> published = new(static () => null);

    /// <summary>The archive the game root loaded; every saving setter writes this one.</summary>
    public static ArchivesData_SO? playArchive
    {
        get => published.Value;
        set => published.Value = value;
    }

    /// <summary>The night reached: story index outpost − 1 is the next to play (1 to 5).</summary>
    [CustomLabel("关卡")] public int outpost = 1;

    /// <summary>A game has been started.</summary>
    [CustomLabel("有存档")] public bool hasArchive;

    /// <summary>The custom night is unlocked.</summary>
    [CustomLabel("能开启自定义夜")] public bool allowCustom;

    /// <summary>显示模式：全屏/最大窗口/窗口 (0 full screen, 1 maximised window, 2 window).</summary>
    private int showMode;

    /// <summary>音乐音量 (mixer decibels, 0 = full).</summary>
    private float vMusic;

    /// <summary>音乐音量 (the sound volume, mixer decibels, 0 = full).</summary>
    private float vSound;

    /// <summary>
    /// Raised when a volume is set (its property or the by-name accessor) and when the settings are
    /// applied: the game's mixer follows the archive from here, the archive itself knows no mixer.
    /// </summary>
    public event Action<ArchivesData_SO>? VolumesChanged;

    public int Outpost
    {
        get => outpost;
        set
        {
            outpost = value;
            Save(false);
        }
    }

    public bool HasArchive
    {
        get => hasArchive;
        set
        {
            hasArchive = value;
            Save(false);
        }
    }

    public bool AllowCustom
    {
        get => allowCustom;
        set
        {
            allowCustom = value;
            Save(false);
        }
    }

    public float ShowMode
    {
        get => showMode;
        set => showMode = (int)value;
    }

    public float V_Music
    {
        get => vMusic;
        set => SetVolume(ref vMusic, value);
    }

    public float V_Sound
    {
        get => vSound;
        set => SetVolume(ref vSound, value);
    }

    /// <summary>A volume change reaches the archive's listeners and every follower of the settings.</summary>
    private void SetVolume(ref float volume, float value)
    {
        volume = value;
        VolumesChanged?.Invoke(this);
        GameSettings.Announce();
    }

    public override string Path() => FileName;

    /// <summary>Writes the published archive to its file; <paramref name="isEnd"/> has no effect.</summary>
    public static void Save(bool isEnd)
    {
        var archive = playArchive;
        if (archive == null)
        {
            Log.Error("存档尚未加载，无法保存");
            return;
        }
        archive.SaveFile();
    }

    /// <summary>Writes this archive to its file; <paramref name="isEnd"/> has no effect.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Part of the archive's save surface; nothing in the game calls it.")]
    private void PrivSave(bool isEnd) => SaveFile();

    /// <summary>Applies the display mode to the screen and announces the volumes to whoever follows them; saves when asked.</summary>
    public void Apply(bool save)
    {
        var screen = App.Screen;
        switch (showMode)
        {
            case 2:
                screen.SetResolution(1920, 1080, false);
                screen.Borderless = false;
                break;
            case 1:
                // The "maximised window" is a borderless window over the whole monitor.
                screen.SetResolution(screen.Width, screen.Height, true);
                screen.Borderless = true;
                break;
            case 0:
                screen.SetResolution(screen.Width, screen.Height, true);
                screen.Borderless = false;
                break;
        }
        VolumesChanged?.Invoke(this);
        GameSettings.Announce();
        if (save) SaveFile();
    }

    /// <summary>Builds the by-name property list once the first scene's creation steps have run.</summary>
    internal static void InitRef2() => InitRef();

    protected override void WriteFields(StringBuilder sb)
    {
        WriteMember(sb, "outpost", outpost.ToString(CultureInfo.InvariantCulture));
        WriteMember(sb, "hasArchive", hasArchive ? "true" : "false");
        WriteMember(sb, "allowCustom", allowCustom ? "true" : "false");
        WriteMember(sb, "showMode", showMode.ToString(CultureInfo.InvariantCulture));
        WriteMember(sb, "vMusic", FormatFloat(vMusic));
        WriteMember(sb, "vSound", FormatFloat(vSound));
    }

    protected override bool ReadField(string key, JsonElement value, List<string> wrongTypes)
    {
        bool ok;
        switch (key)
        {
            case "outpost": ok = ReadInt(value, ref outpost); break;
            case "hasArchive": ok = ReadBool(value, ref hasArchive); break;
            case "allowCustom": ok = ReadBool(value, ref allowCustom); break;
            case "showMode": ok = ReadInt(value, ref showMode); break;
            case "vMusic": ok = ReadFloat(value, ref vMusic); break;
            case "vSound": ok = ReadFloat(value, ref vSound); break;
            default: return false;
        }
        if (!ok) wrongTypes.Add(key);
        return true;
    }

    protected override void AfterRead()
    {
        // The story list has one entry per night; a night outside 1..5 would index past it.
        if (outpost < FirstNight || outpost > LastNight)
        {
            int fixedNight = Math.Clamp(outpost, FirstNight, LastNight);
            Log.Warning("存档中的关卡" + outpost.ToString(CultureInfo.InvariantCulture) + "超出1到5，已改为" + fixedNight.ToString(CultureInfo.InvariantCulture));
            outpost = fixedNight;
        }
    }
}
