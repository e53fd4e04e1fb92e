using Zelvar.Game.Story;

namespace Zelvar.Game.Windows;

/// <summary>
/// The tips window: after a 5 s wait a speech frame types each line of a tip set at five characters a
/// second, with its voice clip, and closes by itself after the last one; skip closes it at once.
/// </summary>
public sealed class OrletRoot : WindowRoot
{
    public const float FirstLineDelay = 5f;
    public const float CharsPerSecond = 5f;

    public List<TipData_SO> list = new();
    public SceneObject? textFrame;
    public UiText? T_text;
    public UiButton? B_skip;
    private List<KVP<string, AudioClip?>> nowTip = new();
    private int progress;
#pragma warning disable CS0169, IDE0051 // kept with the window's fields; the window does not use it
    private float timeMax;
#pragma warning restore CS0169, IDE0051
    private float timeNow;
    private float textNowLength;
    private int textMaxLength;
    private string targetText = "";

    /// <summary>Plays tip set <paramref name="num"/>; restarts the window when it is already shown.</summary>
    public void PlayPlot(int num)
    {
        if (num < 0 || num >= list.Count)
        {
            Log.Warning("提示组" + num + "不存在");
            return;
        }
        nowTip = list[num].list;
        SetWndState(true);
    }

    protected override void FirstInitWnd()
    {
        base.FirstInitWnd();
        B_skip?.OnClick.AddListener(Skip);
        Zelvar.Game.Texts.Lang.Changed += Reword;
    }

    /// <summary>After a language switch: the tip on screen in the new words.</summary>
    private void Reword()
    {
        if (progress < 1 || progress > nowTip.Count || targetText.Length == 0) return;
        bool typed = textNowLength >= textMaxLength;
        targetText = Controls.Fill(nowTip[progress - 1].key ?? "");
        textMaxLength = targetText.Length;
        if (typed || textNowLength > textMaxLength) textNowLength = textMaxLength;
        if (T_text != null) T_text.Text = targetText.Substring(0, Math.Clamp((int)textNowLength, 0, targetText.Length));
    }

    private void Skip()
    {
        WindowAudio.Play("Click2", false, 1f, 1f);
        SetWndState(false);
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        timeNow = FirstLineDelay;
        targetText = "";
        textNowLength = 0;
        progress = 0;
        var img = SceneObject.GetComponent<UiImage>();
        if (img != null) img.Enabled = false;
        Parts.Show(textFrame, false);
        Parts.Show(T_text, false);
        Parts.Show(B_skip, false);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (timeNow > 0) timeNow -= dt;
        else
        {
            if (progress >= nowTip.Count)
            {
                SetWndState(false);
                return;
            }
            if (progress == 0)
            {
                var img = SceneObject.GetComponent<UiImage>();
                if (img != null) img.Enabled = true;
                Parts.Show(textFrame, true);
                Parts.Show(T_text, true);
                Parts.Show(B_skip, true);
            }
            var line = nowTip[progress];
            // "{DoorLeft}" and the like name the key of the device the player uses now.
            targetText = Controls.Fill(line.key ?? "");
            timeNow = targetText.Length * 0.2f / Zelvar.Game.Texts.Lang.TypingSpeed + 2f;
            textNowLength = 0;
            textMaxLength = targetText.Length;
            if (line.value != null) WindowAudio.PlayClip(line.value, 0.5f, 0f);
            progress++;
        }
        if (textNowLength < textMaxLength)
        {
            float step = CharsPerSecond * Zelvar.Game.Texts.Lang.TypingSpeed * dt;
            textNowLength += step;
            if (textNowLength > 0 && textNowLength - MathF.Floor(textNowLength) < step && T_text != null)
                T_text.Text = targetText.Substring(0, Math.Min((int)textNowLength, targetText.Length));
        }
    }

    /// <summary>The characters shown so far (for tests and the desktop smoke runs).</summary>
    internal string ShownText => T_text?.Text ?? "";
}
