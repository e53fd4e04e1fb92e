using Zelvar.Game.Persistence;

namespace Zelvar.Game.Night;

/// <summary>
/// Captions: with the setting on, a short line at the bottom of the screen for a sound that carries
/// information (a blow on a door, a voice at a door, a chase's footsteps, the tablet failing, the power
/// dying, the death music), naming its side where it has one. A line stays for a few seconds of game
/// time; a newer one replaces it.
/// </summary>
public sealed class Captions : Behaviour
{
    public const float ShowSeconds = 3f;

    public const string DoorBlowLeft = "左门：砰！", DoorBlowRight = "右门：砰！";
    public const string VoiceLeft = "左门外：有人在低语", VoiceRight = "右门外：有人在低语";
    public const string ChaseLeft = "脚步声：有人跑向左门", ChaseRight = "脚步声：有人跑向右门";
    public const string TabletFailed = "监控：信号中断！";
    public const string PowerDied = "电力耗尽：灯光熄灭";
    public const string DeathMusic = "音乐：不祥的旋律响起";

    private static readonly RuntimeStatic<Captions?> current = new(static () => null);

    public UiText? line;
    public UiImage? band;

    private float left;

    /// <summary>The line on screen now, or empty.</summary>
    public static string Shown => current.Value is { } c && c.left > 0f && c.line != null ? c.line.Text : "";

    protected override void Awake()
    {
        current.Value = this;
        EventManager.Add("Blackout", OnBlackout);
        EventManager.Add("DeadInMonitor", OnTabletFailed);
        EventManager.Add("ToTitle", Clear);
        Hide();
    }

    private static void OnBlackout() => Say(PowerDied);

    private static void OnTabletFailed() => Say(TabletFailed);

    /// <summary>Shows <paramref name="text"/> when captions are on.</summary>
    public static void Say(string text)
    {
        var c = current.Value;
        if (c == null || !GameSettings.Current.Captions) return;
        Log.Info("字幕：" + text);
        c.left = ShowSeconds;
        if (c.line != null)
        {
            c.line.Text = text;
            c.line.SceneObject.SetActive(true);
        }
        c.band?.SceneObject.SetActive(true);
    }

    /// <summary>The side-named line of a pair.</summary>
    public static void Say(bool leftSide, string leftText, string rightText) => Say(leftSide ? leftText : rightText);

    private void Clear()
    {
        left = 0f;
        Hide();
    }

    private void Hide()
    {
        line?.SceneObject.SetActive(false);
        band?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.deltaTime;
        if (left <= 0f) Hide();
    }
}
