using Zelvar.Game.Windows;

namespace Zelvar.Game.Story;

/// <summary>
/// The story window: a title card, then the story's lines typed out at ten characters a second, each
/// with its speaker, portrait, background, music and sound, now and then two answer options; at the
/// end the title card comes back and the night begins two seconds later.
/// </summary>
public sealed class PlotRoot : WindowRoot
{
    public const float CharsPerSecond = 10f;
    public const float TypingStart = -3f;
    public const float AutoPerChar = 0.11f;
    public const float AutoPause = 2f;
    public const float AutoFirst = 3f;
    public const float OptionCoolDown = 2f;
    public static readonly Color AutoOnColor = new(1f, 0.8f, 0.1f, 1f);

    public SceneObject? cilckEffect;
    public SceneObject? plotOther;
    public UiImage? black;
    public Animator? animator;
    public UiButton? B_auto;
    public UiButton? B_skip;
    public UiButton? B_OptionA;
    public UiButton? B_OptionB;
    public UiText? T_OptionA;
    public UiText? T_OptionB;
    public UiImage? title;
    public UiImage? title_p;
    public UiImage? title_border;
    public UiImage? backGround;
    public UiText? T_title;
    public UiText? T_name;
    public UiText? T_sub;
    public UiText? T_text;
    public UiImage? role;

    /// <summary>Length in seconds of the current story's death music (read by a student in its deadline state).</summary>
    public float NowPlotDieTime;
    public List<PlotData_SO> polt = new();
    public int progress;
    public int nowPlot;
    private PlotNode? nowNode;
    private float auto = -1f;
    private float optionCool = OptionCoolDown;
    private float textNowLength;
    private int textMaxLength;
    private string targetText = "";
    private bool bound;

    private static readonly PlotData_SO NoStory = new();

    // A bond story from the archive, played instead of the night's story; its end returns to the archive.
    private PlotData_SO? bond;

    /// <summary>True while the window plays a bond story (set by <see cref="SetBond"/>).</summary>
    public bool IsBondStory => bond != null;

    /// <summary>Seconds left to the next automatic advance; −1 when auto is off.</summary>
    public float Auto => auto;
    public float OptionCool => optionCool;

    public void SetPlot(int value)
    {
        Log.Warning("设置剧情为" + value);
        nowPlot = value;
        bond = null;
    }

    /// <summary>Plays <paramref name="story"/>, a bond story, at the next showing; none goes back to the night's stories.</summary>
    public void SetBond(PlotData_SO? story)
    {
        if (story != null) Log.Warning("设置羁绊剧情为《" + story.title + "》");
        bond = story;
    }

    /// <summary>The current story (its line-up and death music are read by the night).</summary>
    public PlotData_SO GetPlotData()
    {
        if (bond != null) return bond;
        if (nowPlot >= 0 && nowPlot < polt.Count) return polt[nowPlot];
        Log.Error("剧情" + nowPlot + "不存在，共有" + polt.Count + "段剧情");
        return NoStory;
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        Parts.Show(plotOther, false);
        var windowButton = SceneObject.GetComponent<UiButton>();
        if (windowButton != null) windowButton.Enabled = true;
        WindowAudio.StopEffects();
        WindowAudio.Play("Click", false, 1f, 1f);
        // Its own pictures (the title card's, the dialogue's frame), the first time as the pictures
        // this window decodes as it opens, then as those it let go at its last end.
        Png.DecodeSoon(letGo ?? Pictures());
        letGo = null;
        var plot = GetPlotData();
        // The voices of the students the night after it can bring, and its own sounds, are made
        // behind the title card and the lines: the title holds no student's voice.
        Zelvar.Game.Audio.SoundBank.PrepareVoicesOf(plot.KindIds());
        Zelvar.Game.Audio.SoundBank.PrepareSoon(plot.SoundPaths());
        NowPlotDieTime = plot.dieBgm != null ? plot.dieBgm.Length : 0f;
        // The title card hides a pause: what the start's garbage (or the night before) left goes back
        // to the system before the night's scene takes its own.
        Compaction.Now();
        // This story's backgrounds and portraits decode in the background behind the title card; the
        // stories not played are never held decoded.
        shownPictures = plot.Pictures();
        Png.DecodeAhead(shownPictures);
        if (title_p != null) SetFadeIn(title_p);
        if (title_border != null) SetFadeIn(title_border);
        if (title != null) SetFadeIn(title);
        Parts.Show(role, false);
        Parts.Show(B_OptionA, false);
        Parts.Show(B_OptionB, false);
        // A story left while a line was still typing (skipped, say) must not finish that line here:
        // its options would come up over the next story's first line.
        nowNode = null;
        targetText = "";
        textNowLength = 0;
        textMaxLength = 0;
        if (T_text != null) T_text.Text = "";
        if (!bound)
        {
            bound = true;
            windowButton?.OnClick.AddListener(Click);
            B_skip?.OnClick.AddListener(Skip);
            B_auto?.OnClick.AddListener(Auto_);
            B_OptionA?.OnClick.AddListener(Option);
            B_OptionB?.OnClick.AddListener(Option);
            Zelvar.Game.Texts.Lang.Changed += Reword;
        }
        if (T_title != null) T_title.Text = plot.title;
    }

    protected override void UnInitWnd()
    {
        base.UnInitWnd();
        progress = 0;
        // The story's own pictures (its title card, the dialogue's frames) and its lines' leave the GPU
        // for the night, and those decoded ahead for lines the player skipped let their pixels go; the
        // next story makes them anew from the files as it opens.
        letGo = Pictures();
        letGo.AddRange(shownPictures);
        LetPicturesGo(letGo);
        shownPictures = NoPictures;
    }

    private List<Texture>? letGo;

    private static readonly List<Texture> NoPictures = new();
    private List<Texture> shownPictures = NoPictures;

    private bool TitleUp => title != null && title.SceneObject.ActiveSelf;

    /// <summary>Moves the story on: the title card's fade, the next line, or the end.</summary>
    private void PlayPolt()
    {
        if (TitleUp && title!.Color.A == 1f) StartRoutine(Fade(), nameof(Fade));
        if (TitleUp) return;
        if (auto != -1f) auto = AutoFirst;
        var lines = GetPlotData().data;
        if (progress < lines.Count) UpPlot();
        else
        {
            auto = -1f;
            if (B_auto?.SceneObject.GetComponent<UiImage>() is { } img) img.Color = Color.White;
            StartRoutine(Fade2(), nameof(Fade2));
        }
    }

    /// <summary>Shows the next line.</summary>
    private void UpPlot()
    {
        var lines = GetPlotData().data;
        if (progress >= lines.Count) return;
        nowNode = lines[progress];
        progress++;
        targetText = nowNode.text ?? "";
        if (auto != -1f) auto = targetText.Length * AutoPerChar / Zelvar.Game.Texts.Lang.TypingSpeed + AutoPause;
        if (T_name != null) T_name.Text = nowNode.name ?? "";
        textNowLength = TypingStart;
        textMaxLength = targetText.Length;
        if (T_text != null) T_text.Text = "";
        if (nowNode.anim == "invisible") Parts.Show(role, false);
        else if (nowNode.role != null && role != null)
        {
            role.Sprite = nowNode.role;
            Parts.Show(role, true);
        }
        if (nowNode.BackGround != null && backGround != null) backGround.Sprite = nowNode.BackGround;
        if (nowNode.bgm != null) WindowAudio.PlayMusic(nowNode.bgm, 0.5f, 1f);
        if (nowNode.sound != null) WindowAudio.PlayClip(nowNode.sound, 1f, 0f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (optionCool > 0) optionCool -= dt;

        // A countdown that has run out advances (−1 means off); while options are shown it waits.
        // Comparing the overshoot with the frame time instead could miss by a rounding error and stop
        // auto-advance for good.
        if (auto > 0) auto -= dt;
        else if (auto != -1f && !OptionsShown) PlayPolt();

        if (textNowLength < textMaxLength)
        {
            // A language that spends more letters on the same words types them faster.
            float step = CharsPerSecond * Zelvar.Game.Texts.Lang.TypingSpeed * dt;
            textNowLength += step;
            bool done = textNowLength >= textMaxLength;
            // The line appears character by character; the last step always shows the whole line,
            // whatever rounding the frame times add up to.
            if (T_text != null && (done || (textNowLength > 0 && textNowLength - MathF.Floor(textNowLength) < step)))
                T_text.Text = done ? targetText : targetText.Substring(0, Math.Clamp((int)textNowLength, 0, targetText.Length));
            if (done && nowNode != null && nowNode.option.Count > 0) ShowOptions(nowNode.option);
        }

        StoryKeys();

        if (GameInput.PointerReleased)
        {
            WindowAudio.Play("Click2", false, 1f, 1f);
            MoveClickMarker(GameInput.PointerPosition);
            animator?.Play("PlotClick");
        }
    }

    /// <summary>After a language switch: the title, the line on screen and its options in the new words.</summary>
    private void Reword()
    {
        if (T_title != null) T_title.Text = GetPlotData().title;
        if (nowNode == null) return;
        bool typed = textNowLength >= textMaxLength;
        targetText = nowNode.text ?? "";
        textMaxLength = targetText.Length;
        if (typed || textNowLength > textMaxLength) textNowLength = textMaxLength;
        if (T_name != null) T_name.Text = nowNode.name ?? "";
        if (T_text != null) T_text.Text = targetText.Substring(0, Math.Clamp((int)textNowLength, 0, targetText.Length));
        if (OptionsShown && nowNode.option.Count > 0)
        {
            if (T_OptionA != null) T_OptionA.Text = nowNode.option[0];
            if (T_OptionB != null && nowNode.option.Count >= 2) T_OptionB.Text = nowNode.option[1];
        }
    }

    private bool OptionsShown => B_OptionA != null && B_OptionA.SceneObject.ActiveSelf;

    private int optionFocus;

    /// <summary>The answer the menu keys point at while the options are shown (0 the first, 1 the second).</summary>

    // The story by keys or pad: confirm moves it on as a click does; with the options up, the menu keys
    // point at one (shown in amber) and confirm answers it.
    private void StoryKeys()
    {
        if (OptionsShown)
        {
            bool two = B_OptionB != null && B_OptionB.SceneObject.ActiveSelf;
            if (two && (Controls.Pressed(GameAction.MenuUp) || Controls.Pressed(GameAction.MenuLeft))) optionFocus = 0;
            else if (two && (Controls.Pressed(GameAction.MenuDown) || Controls.Pressed(GameAction.MenuRight))) optionFocus = 1;
            if (!two) optionFocus = 0;
            if (T_OptionA != null) T_OptionA.Color = optionFocus == 0 ? Theme.Amber : Theme.Phosphor;
            if (T_OptionB != null) T_OptionB.Color = optionFocus == 1 ? Theme.Amber : Theme.Phosphor;
            if (Controls.MenuConfirm()) (optionFocus == 0 ? B_OptionA : B_OptionB)?.Click();
            return;
        }
        optionFocus = 0;
        if (Controls.MenuConfirm()) SceneObject.GetComponent<UiButton>()?.Click();
    }

    private void ShowOptions(List<string> options)
    {
        if (T_OptionA != null) T_OptionA.Text = options[0];
        Parts.Show(B_OptionA, true);
        if (options.Count >= 2)
        {
            Parts.Show(B_OptionB, true);
            if (T_OptionB != null) T_OptionB.Text = options[1];
        }
    }

    private void MoveClickMarker(System.Numerics.Vector2 screenPoint)
    {
        if (cilckEffect == null) return;
        var rt = cilckEffect.GetComponent<RectTransform>();
        var canvas = cilckEffect.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        rt.AnchoredPosition = canvas.ScreenToCanvas(screenPoint);
    }

    /// <summary>The full-window button.</summary>
    private void Click()
    {
        if (progress > 0 && nowNode != null && nowNode.option.Count > 0)
        {
            if (textNowLength < textMaxLength) textNowLength = textMaxLength - Time.deltaTime;
            return;
        }
        PlayPolt();
    }

    private void Skip()
    {
        progress = GetPlotData().data.Count;
        // Pressed while the title card is still going out after the first click, the skip would only
        // try to fade the card again and do nothing: the story ends here, as it does from a line.
        if (TitleUp && plotOther != null && plotOther.ActiveSelf)
        {
            StopRoutine(nameof(Fade));
            StopRoutine("FadeOut");
            Parts.Show(title_p, false);
            Parts.Show(title_border, false);
            auto = -1f;
            if (B_auto?.SceneObject.GetComponent<UiImage>() is { } img) img.Color = Color.White;
            StartRoutine(Fade2(), nameof(Fade2));
            return;
        }
        PlayPolt();
    }

    private void Auto_()
    {
        auto = auto == -1f ? AutoFirst : -1f;
        if (B_auto?.SceneObject.GetComponent<UiImage>() is { } img) img.Color = auto == -1f ? Color.White : AutoOnColor;
    }

    private void Option()
    {
        // While the title card is still fading out an advance would do nothing, and with the options
        // gone the question could never be answered: the press waits like a press in the cool-down.
        if (optionCool > 0 || TitleUp) return;
        Parts.Show(B_OptionA, false);
        Parts.Show(B_OptionB, false);
        optionCool = OptionCoolDown;
        PlayPolt();
    }

    private IEnumerator<Wait> Fade()
    {
        if (title_p != null) SetFadeOut(title_p);
        if (title_border != null) SetFadeOut(title_border);
        UpPlot();
        Parts.Show(plotOther, true);
        if (black != null) black.Enabled = false;
        yield return Wait.Seconds(2f);
        if (title != null) SetFadeOut(title);
    }

    private IEnumerator<Wait> Fade2()
    {
        var windowButton = SceneObject.GetComponent<UiButton>();
        if (windowButton != null) windowButton.Enabled = false;
        if (title != null) SetFadeIn(title);
        yield return Wait.Seconds(2f);
        if (bond != null) wndManager?.BondStoryEnd();
        else wndManager?.ToFormalGame();
    }
}
