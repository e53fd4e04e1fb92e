using Zelvar.Game.Texts;
namespace Zelvar.Game.Persistence;

/// <summary>
/// Tells the player once per run, in a small strip at the top of the screen, that progress cannot be
/// saved (the data folder is read-only, full, ...). The archive reports each failed save here; only the
/// first one shows, for a few seconds of real time, so a paused game still shows it and fades it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float ShowSeconds = 8f;
    public const float FadeSeconds = 1f;

    private sealed class State
    {
        public string? Cause;
        public bool Shown;
    }

    private static readonly RuntimeStatic<State> Current = new(() => new State());

    private UiText? _text;
    private UiImage? _strip;
    private float _age = -1f;

    /// <summary>The cause of the run's first failed save ("disk full"), or none while every save worked.</summary>
    public static string? Cause => Current.Value.Cause;

    /// <summary>A save failed for <paramref name="cause"/> (the words of <see cref="FileUtil.DescribeWriteFailure"/>).</summary>
    public static void Report(string cause) => Current.Value.Cause ??= cause;

    /// <summary>The player's words for a cause.</summary>
    public static string MessageFor(string cause) => Lang.Format("notice.saveFailed", Lang.T(cause switch
    {
        "permission denied" => "notice.saveFailed.permission",
        "read-only file system" => "notice.saveFailed.readOnly",
        "disk full" => "notice.saveFailed.diskFull",
        "is a directory" => "notice.saveFailed.isFolder",
        "the data folder is a file" => "notice.saveFailed.folderIsFile",
        "file in use by another process" => "notice.saveFailed.inUse",
        _ => "notice.saveFailed.other",
    }));

    /// <summary>Its own small canvas above every window, so the screens' builders need not know about it.</summary>
    public static SaveNotice Build()
    {
        var canvas = UiBuilder.Canvas("NoticeCanvas", 90, CanvasScaleMode.Expand);
        var strip = UiBuilder.Image(canvas.SceneObject, "SaveNotice", Vector2.Zero, new Vector2(1100, 52), new Color(0.05f, 0.05f, 0.06f, 0.78f));
        strip.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(1100, 52));
        strip.RaycastTarget = false;
        var text = UiBuilder.Text(strip.SceneObject, "Text", "", Vector2.Zero, new Vector2(1060, 52), 26, new Color(1f, 0.86f, 0.62f, 1f));
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        var notice = canvas.SceneObject.AddComponent<SaveNotice>();
        notice._strip = strip;
        notice._text = text;
        strip.SceneObject.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var st = Current.Value;
        if (!st.Shown && st.Cause != null && _text != null && _strip != null)
        {
            st.Shown = true;
            var cause = st.Cause;
            Lang.Bind(_text, () => MessageFor(cause));
            _strip.SceneObject.SetActive(true);
            _age = 0f;
        }
        if (_age < 0f || _strip == null || _text == null) return;
        _age += Time.unscaledDeltaTime;
        float a = Math.Clamp((ShowSeconds + FadeSeconds - _age) / FadeSeconds, 0f, 1f);
        _strip.SetAlpha(0.78f * a);
        _text.SetAlpha(a);
        if (_age >= ShowSeconds + FadeSeconds)
        {
            _strip.SceneObject.SetActive(false);
            _age = -1f;
        }
    }
}
