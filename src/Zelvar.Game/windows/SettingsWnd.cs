using Zelvar.Game.Texts;
using Zelvar.Game.Persistence;

namespace Zelvar.Game.Windows;

/// <summary>
/// The settings window, opened from the title and from the pause menu: the two volumes as sliders
/// (written to the save archive by name and saved when a drag ends), the display mode, reduced
/// flashing, captions, the 3D view's quality and the language (kept in the settings file; a new
/// language shows on every screen at once). Mouse or keyboard:
/// Up/Down choose a row, Left/Right change it, Enter presses it; Escape (the window manager's rule) closes.
/// </summary>
public sealed class SettingsWnd : OverlayWnd
{
    public const int MusicRow = 0, SoundRow = 1, DisplayRow = 2, FlashRow = 3, CaptionRow = 4, QualityRow = 5,
        LookRow = 6, FrameCapRow = 7, VSyncRow = 8, FpsRow = 9, LanguageRow = 10, ControlsRow = 11, BackRow = 12, RowCount = 13;

    /// <summary>The display modes in the order of their buttons: windowed, full screen, borderless full screen (the archive's showMode).</summary>
    public static readonly int[] DisplayModes = { 2, 0, 1 };

    public SettingSlider? music;
    public SettingSlider? sound;

    /// <summary>The choice rows' buttons: display mode, flashing (off, on), captions (off, on), quality (auto, 50, 75, 100).</summary>
    public UiButton[] display = Array.Empty<UiButton>();
    public UiButton[] flashing = Array.Empty<UiButton>();
    public UiButton[] captions = Array.Empty<UiButton>();
    public UiButton[] quality = Array.Empty<UiButton>();
    /// <summary>The look's sensitivity (1 to 10 along the slider).</summary>
    public SettingSlider? look;
    /// <summary>The frame cap (the monitor's rate, 60, 120, 144, none), vsync (off, on), the frame counter (off, on).</summary>
    public UiButton[] frameCap = Array.Empty<UiButton>();
    public UiButton[] vsync = Array.Empty<UiButton>();
    public UiButton[] fps = Array.Empty<UiButton>();
    /// <summary>Opens the controls window over this one.</summary>
    public UiButton? controlsButton;
    public ControlsWnd? controls;
    /// <summary>One button per language of the tables, in their order, each named in its own words.</summary>
    public UiButton[] language = Array.Empty<UiButton>();
    public UiButton? back;

    /// <summary>One frame per row, lit while the row has the keyboard focus.</summary>
    public UiImage[] rowFrames = Array.Empty<UiImage>();

    public Color chosen = new(1f, 0.77f, 0.30f, 1f);
    public Color unchosen = new(0.40f, 0.66f, 0.48f, 1f);
    public Color focusLit = new(1f, 0.77f, 0.30f, 0.22f);

    /// <summary>Short sounds that say how loud the new volume is; they play also while the game is paused.</summary>
    public AudioSource? musicPreview;
    public AudioSource? soundPreview;

    private int focus;

    public int Focus => focus;

    protected override void FirstInitWnd()
    {
        base.FirstInitWnd();
        if (music != null) { music.Changed = v => SetVolume("V_Music", v); music.Released = _ => Commit(musicPreview); }
        if (sound != null) { sound.Changed = v => SetVolume("V_Sound", v); sound.Released = _ => Commit(soundPreview); }
        for (int i = 0; i < display.Length; i++) { int k = i; display[i].OnClick.AddListener(() => SetDisplay(k)); }
        Choices(flashing, k => GameSettings.Current.ReducedFlashing = k == 1);
        Choices(captions, k => GameSettings.Current.Captions = k == 1);
        Choices(quality, k => GameSettings.Current.RenderScale = GameSettings.QualitySteps[k]);
        if (look != null) look.Changed = v => { GameSettings.Current.LookSensitivity = SensitivityOf(v); Refresh(); };
        Choices(frameCap, k => GameSettings.Current.FrameCap = GameSettings.FrameCaps[k]);
        Choices(vsync, k => GameSettings.Current.VSync = k == 1);
        Choices(fps, k => GameSettings.Current.ShowFps = k == 1);
        controlsButton?.OnClick.AddListener(() => controls?.Open());
        Choices(language, k => GameSettings.Current.Language = Lang.Tables.Codes[k]);
        back?.OnClick.AddListener(Close);
    }

    /// <summary>Each button of a row of choices picks its own index; the window then shows the new choice.</summary>
    private void Choices(UiButton[] buttons, Action<int> pick)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int k = i;
            buttons[i].OnClick.AddListener(() => { pick(k); Refresh(); });
        }
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        focus = MusicRow;
        Refresh();
    }

    private static ArchivesData_SO? Archive => ArchivesData_SO.playArchive;

    /// <summary>Shows every row as the archive and the settings hold it now.</summary>
    public void Refresh()
    {
        var a = Archive;
        music?.Show(VolumeCurve.ToSlider(a?.V_Music ?? 0f));
        sound?.Show(VolumeCurve.ToSlider(a?.V_Sound ?? 0f));
        Mark(display, Array.IndexOf(DisplayModes, (int)(a?.ShowMode ?? 2)));
        var s = GameSettings.Current;
        Mark(flashing, s.ReducedFlashing ? 1 : 0);
        Mark(captions, s.Captions ? 1 : 0);
        Mark(quality, Array.IndexOf(GameSettings.QualitySteps, s.RenderScale));
        if (look != null)
        {
            look.Show((s.LookSensitivity - GameSettings.MinLookSensitivity) / (float)(GameSettings.MaxLookSensitivity - GameSettings.MinLookSensitivity));
            if (look.label != null) look.label.Text = s.LookSensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Mark(frameCap, Array.IndexOf(GameSettings.FrameCaps, s.FrameCap));
        Mark(vsync, s.VSync ? 1 : 0);
        Mark(fps, s.ShowFps ? 1 : 0);
        Mark(language, LanguageIndex());
        for (int i = 0; i < rowFrames.Length; i++) rowFrames[i].Color = i == focus ? focusLit : new Color(0, 0, 0, 0);
    }

    /// <summary>The language shown now, as an index of the row.</summary>
    private static int LanguageIndex()
    {
        var codes = Lang.Tables.Codes;
        for (int i = 0; i < codes.Count; i++) if (codes[i] == Lang.Code) return i;
        return 0;
    }

    private void Mark(UiButton[] row, int index)
    {
        for (int i = 0; i < row.Length; i++)
        {
            var t = row[i].SceneObject.Find("Text")?.GetComponent<UiText>();
            if (t != null) t.Color = i == index ? chosen : unchosen;
        }
    }

    /// <summary>A slider moved: the archive's volume by name, heard at once (the file is written when the move ends).</summary>
    public static void SetVolume(string name, float slider)
    {
        var a = Archive;
        if (a == null) return;
        float db = VolumeCurve.ToDb(slider);
        // The mixer follows the archive's volumes (the sound volume drives the students' voices too).
        a[name] = db;
    }

    private static void Commit(AudioSource? preview)
    {
        ArchivesData_SO.Save(false);
        if (preview != null && preview.Clip != null) preview.Play();
    }

    /// <summary>Display mode button <paramref name="index"/> (windowed, full screen, borderless): applied at once and saved.</summary>
    public void SetDisplay(int index)
    {
        var a = Archive;
        if (a == null || index < 0 || index >= DisplayModes.Length) return;
        a["ShowMode"] = DisplayModes[index];
        ApplyDisplay(a);
        ArchivesData_SO.Save(false);
        Refresh();
    }

    /// <summary>Puts the archive's display mode on the screen without asking for a new window size.</summary>
    public static void ApplyDisplay(ArchivesData_SO a)
    {
        int mode = (int)a.ShowMode;
        App.Screen.SetDisplay(mode == 0 || mode == 1, mode == 1);
    }

    /// <summary>Alt+Enter and F11: windowed ↔ full screen (a borderless window counts as full screen), saved.</summary>
    public static void ToggleFullScreen()
    {
        var a = Archive;
        if (a == null) return;
        a["ShowMode"] = (int)a.ShowMode == 2 ? 0 : 2;
        ApplyDisplay(a);
        ArchivesData_SO.Save(false);
        var wnd = WndManager.Instance?.settingsRoot;
        if (wnd != null && wnd.SceneObject.ActiveSelf) wnd.Refresh();
    }

    /// <summary>The sensitivity at a place along its slider (0 to 1).</summary>
    public static int SensitivityOf(float slider) =>
        GameSettings.MinLookSensitivity + (int)MathF.Round(Math.Clamp(slider, 0f, 1f) * (GameSettings.MaxLookSensitivity - GameSettings.MinLookSensitivity));

    protected override void Update()
    {
        if (controls != null && controls.IsOpen) return;
        if (Controls.Pressed(GameAction.MenuUp)) MoveFocus(-1);
        else if (Controls.Pressed(GameAction.MenuDown)) MoveFocus(1);
        else if (Controls.Pressed(GameAction.MenuLeft)) Change(-1);
        else if (Controls.Pressed(GameAction.MenuRight)) Change(1);
        else if (Controls.MenuConfirm()) Press();
    }

    internal static bool AltHeld() => GameInput.GetKey(Key.LeftAlt) || GameInput.GetKey(Key.RightAlt);

    private void MoveFocus(int d)
    {
        focus = (focus + d + RowCount) % RowCount;
        Refresh();
    }

    private UiButton[]? ChoiceRow(int row) => row switch
    {
        DisplayRow => display,
        FlashRow => flashing,
        CaptionRow => captions,
        QualityRow => quality,
        FrameCapRow => frameCap,
        VSyncRow => vsync,
        FpsRow => fps,
        LanguageRow => language,
        _ => null,
    };

    private int ChosenIndex(int row)
    {
        var s = GameSettings.Current;
        return row switch
        {
            DisplayRow => Math.Max(0, Array.IndexOf(DisplayModes, (int)(Archive?.ShowMode ?? 2))),
            FlashRow => s.ReducedFlashing ? 1 : 0,
            CaptionRow => s.Captions ? 1 : 0,
            QualityRow => Math.Max(0, Array.IndexOf(GameSettings.QualitySteps, s.RenderScale)),
            FrameCapRow => Math.Max(0, Array.IndexOf(GameSettings.FrameCaps, s.FrameCap)),
            VSyncRow => s.VSync ? 1 : 0,
            FpsRow => s.ShowFps ? 1 : 0,
            LanguageRow => LanguageIndex(),
            _ => 0,
        };
    }

    private void Change(int d)
    {
        if (focus == MusicRow) music?.Step(d);
        else if (focus == SoundRow) sound?.Step(d);
        else if (focus == LookRow)
        {
            GameSettings.Current.LookSensitivity += d;
            Refresh();
        }
        else if (ChoiceRow(focus) is { Length: > 0 } row)
        {
            int next = Math.Clamp(ChosenIndex(focus) + d, 0, row.Length - 1);
            row[next].Click();
        }
    }

    private void Press()
    {
        if (focus == BackRow) { back?.Click(); return; }
        if (focus == ControlsRow) { controlsButton?.Click(); return; }
        if (ChoiceRow(focus) is { Length: > 0 } row)
        {
            // Enter moves a choice on, round the row (on ↔ off for the switches).
            int next = (ChosenIndex(focus) + 1) % row.Length;
            row[next].Click();
        }
    }
}
