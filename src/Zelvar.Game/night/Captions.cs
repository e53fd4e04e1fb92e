using Zelvar.Game.Texts;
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

    // The lines' keys in the language tables.
    public const string DoorBlowLeft = "caption.doorBlow.left", DoorBlowRight = "caption.doorBlow.right";
    public const string VoiceLeft = "caption.voice.left", VoiceRight = "caption.voice.right";
    public const string ChaseLeft = "caption.chase.left", ChaseRight = "caption.chase.right";
    public const string StepsLeft = "caption.steps.left", StepsRight = "caption.steps.right";
    public const string NearLeft = "caption.near.left", NearRight = "caption.near.right";
    public const string TabletFailed = "caption.tabletFailed";
    public const string PowerDied = "caption.powerDied";
    public const string DeathMusic = "caption.deathMusic";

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
        GameSettings.Changed += FollowSettings;
        Hide();
    }

    // Captions switched off take the line on screen with them.
    private void FollowSettings(GameSettings s)
    {
        if (!s.Captions) Clear();
    }

    protected override void OnDestroy() => GameSettings.Changed -= FollowSettings;

    private static void OnBlackout() => Say(PowerDied);

    private static void OnTabletFailed() => Say(TabletFailed);

    /// <summary>Shows the text of <paramref name="key"/> when captions are on.</summary>
    public static void Say(string key)
    {
        var c = current.Value;
        if (c == null || !GameSettings.Current.Captions) return;
        string text = Lang.T(key);
        Log.Info("字幕：" + text);
        c.left = ShowSeconds;
        if (c.line != null)
        {
            Lang.Bind(c.line, key);
            c.line.SceneObject.SetActive(true);
        }
        c.band?.SceneObject.SetActive(true);
    }

    /// <summary>The side-named line of a pair.</summary>
    public static void Say(bool leftSide, string leftKey, string rightKey) => Say(leftSide ? leftKey : rightKey);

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
