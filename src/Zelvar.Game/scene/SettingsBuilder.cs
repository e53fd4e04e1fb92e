/*
 * Builds the menu and caption UI in code and wires the pieces to each other and to the window
 * manager. Build makes two canvases, puts the pause menu, settings, confirm question and controls
 * window on the first and the captions on the second, then hands out the references once their
 * targets exist. The pause menu, settings and question are switched off when finished, while the
 * captions are left on. TitleEntries is a separate path that adds buttons to an existing title
 * through a factory passed in by the caller. The private helpers place items by top-left
 * coordinates within their parent and bind wording by text key.
 */
using Zelvar.Game.Texts;
using Zelvar.Game.Audio;
using Zelvar.Game.Bridge;
using Zelvar.Game.Night;
using Zelvar.Game.Windows;
using static BaseLibrary.Theme;
using static BaseLibrary.ThemeParts;

namespace Zelvar.Game.Scene;

/// <summary>
/// Builds the settings window, the pause menu, the yes/no question and the captions' line, each on
/// a canvas above the night and the windows, and the title's two entries "设置" and "退出".
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// Higher than CaptionSortingOrder, so an open menu covers the captions. Keep that relation
    /// when changing either number.
    /// </summary>
    public const int MenuSortingOrder = 60;
    public const int CaptionSortingOrder = 45;

    /// <summary>
    /// Labels and buttons share one font size, so a row's name and its choices match.
    /// </summary>
    private const int HeadingSize = FontSize.Heading, LabelSize = FontSize.Label, ButtonSize = FontSize.Label, HintSize = FontSize.Hint;

    /// <summary>What was built, for the scene and for tests.</summary>
    public sealed class Built
    {
        /// <summary>
        /// The controls window has no field here. It is reached through the manager, the pause menu
        /// or the settings, which share the one instance.
        /// </summary>
        public required SettingsWnd Settings;
        public required PauseMenu Pause;
        public required ConfirmDlg Confirm;
        public required Captions Captions;
    }

    public static Built Build(WndManager manager, HuYan timeStop)
    {
        // The four windows share this canvas and one sorting order, so creation order decides
        // which covers which. The question is made after the pause menu because it is asked on top
        // of it.
        var canvas = UiBuilder.Canvas("MenuCanvas", MenuSortingOrder).SceneObject;
        var pause = BuildPause(canvas);
        var settings = BuildSettings(canvas);
        var confirm = BuildConfirm(canvas);
        var controls = ControlsBuilder.Build(canvas);
        // One controls window serves the pause menu, the settings and the manager.
        pause.controls = controls;
        settings.controls = controls;
        manager.controlsRoot = controls;
        pause.timeStop = timeStop;
        pause.settings = settings;
        pause.confirm = confirm;
        // The watcher sits on an object of its own, not under the pause menu. Switching the menu's
        // root off would otherwise switch the watcher off with it.
        new SceneObject("FocusWatch").AddComponent<FocusWatch>().menu = pause;

        var captionCanvas = UiBuilder.Canvas("CaptionCanvas", CaptionSortingOrder).SceneObject;
        var captions = BuildCaptions(captionCanvas);

        manager.settingsRoot = settings;
        manager.pauseMenu = pause;
        manager.confirmDlg = confirm;
        return new Built { Settings = settings, Pause = pause, Confirm = confirm, Captions = captions };
    }

    // ---- the title's entries ----

    /// <summary>
    /// Adds "设置" and "退出" under the title's entries and lays every entry out in one column, so
    /// entries added by others keep their place in it. The window binds them by name.
    /// </summary>
    public static void TitleEntries(SceneObject title, UiImage marker, Func<SceneObject, string, string, float, float, UiButton> menuButton)
    {
        foreach (var (name, key) in new[] { (FrontWnd.ControlsEntry, "title.controls"), (FrontWnd.SettingsEntry, "title.settings"), (FrontWnd.QuitEntry, "title.quit") })
        {
            // The three buttons are created at the same spot (230, 0) and lie on top of each other
            // until LayOutTitle spreads them out.
            var b = Lang.Bind(menuButton(title, name, "", 230, 0), key);
            b.SceneObject.AddComponent<FrontOption>().option = marker.RectTransform;
        }
        // Must follow the loop, since the column can only place entries that already exist.
        LayOutTitle(title, marker);
    }

    /// <summary>Every title entry in one column (see <see cref="FrontWnd.LayOutEntries"/>), the marker beside the first.</summary>
    public static void LayOutTitle(SceneObject title, UiImage marker)
    {
        var first = FrontWnd.LayOutEntries(title);
        // With no entry to stand beside, the marker stays where it was.
        if (first != null) marker.RectTransform.LocalPosition = first.LocalPosition + FrontOption.MarkerOffset;
    }

    // ---- pause menu ----

    private static PauseMenu BuildPause(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "PauseMenu", Scrim);
        var menu = root.AddComponent<PauseMenu>();
        var box = UiBuilder.Image(root, "Box", Vector2.Zero, new Vector2(720, 740), Panel, Pic("UI/Frame_Panel"));
        KeyedLabel(box.SceneObject, "T_Title", "pause.title", 0, 40, 720, 80, HeadingSize, Amber, TextAnchor.MiddleCenter);
        var hint = Label(box.SceneObject, "T_Hint", "", 0, 660, 720, 40, HintSize, PhosphorDim, TextAnchor.MiddleCenter);
        // The hint is bound to HintWords instead of a fixed text key, so the pause menu decides
        // its wording.
        Lang.Bind(hint, PauseMenu.HintWords);
        menu.hint = hint;
        var labels = new[] { ("B_Resume", "pause.resume"), ("B_Settings", "pause.settings"), ("B_Title", "pause.toTitle"), ("B_Quit", "pause.quit"), ("B_Controls", "pause.controls") };
        // The controls entry sits between the settings and the way out; the entries keep their numbers.
        int[] place = { 0, 1, 3, 4, 2 };
        // Indexed as in labels, not by position on screen: entries[4] is the controls button
        // although it stands third. A new entry needs a value in place as well, or the loop runs
        // past its end.
        var entries = new UiButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // The top is 150 plus 100 per place: quit (index 3, place 4) starts at 550 and ends at
            // 634, clear of the hint at 660.
            entries[i] = Button(box.SceneObject, labels[i].Item1, labels[i].Item2, 190, 150 + place[i] * 100, 340, 84, i == 0 ? Amber : Phosphor);
        }
        var marker = UiBuilder.Image(box.SceneObject, "Marker", Vector2.Zero, Vector2.Zero, Amber, Pic("UI/Icon_ArrowRight"));
        marker.RaycastTarget = false;
        var first = entries[0].SceneObject.GetComponent<RectTransform>()!;
        // Half the height below the first entry's anchored position is its middle, 42 down for a
        // button 84 tall. The marker is 64 wide and centred on 140, so it ends at 172, left of the
        // buttons at 190.
        marker.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(140, first.AnchoredPosition.Y - first.SizeDelta.Y * 0.5f), new Vector2(64, 64));
        menu.entries = entries;
        menu.marker = marker.RectTransform;
        root.SetActive(false);
        return menu;
    }

    // ---- settings ----

    private static SettingsWnd BuildSettings(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "SettingsWnd", Scrim);
        var wnd = root.AddComponent<SettingsWnd>();
        var box = UiBuilder.Image(root, "Box", Vector2.Zero, new Vector2(1400, 1020), Panel, Pic("UI/Frame_Panel"));
        var p = box.SceneObject;
        KeyedLabel(p, "T_Title", "settings.title", 70, 26, 800, 80, HeadingSize, Amber, TextAnchor.MiddleLeft);
        KeyedLabel(p, "T_Hint", "settings.keys", 70, 950, 1260, 40, HintSize, PhosphorDim, TextAnchor.MiddleLeft);

        // Row i starts at 112 + 64i. Its frame begins 6 higher and is 56 tall, so row 0 spans 106
        // to 162 and row 1 begins at 170, leaving 8 between frames.
        const float rowTop = 112, rowStep = 64;
        var frames = new UiImage[SettingsWnd.RowCount];
        for (int i = 0; i < frames.Length; i++)
        {
            // Frames are made before the labels and controls so they lie behind them. They start
            // fully transparent, and the window receives them along with the focusLit colour.
            frames[i] = UiBuilder.Image(p, "Row" + i, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
            UiBuilder.PlaceTopLeft(frames[i], 50, rowTop + i * rowStep - 6, 1300, rowStep - 8);
            frames[i].RaycastTarget = false;
        }
        // A label's row is its index here, while the controls below take theirs from literals 0 to
        // 5 and SettingsWnd's row constants. Both must agree: "settings.look" is index 6, so
        // LookRow has to be 6 for the name to stand beside its slider.
        string[] names = { "settings.music", "settings.sound", "settings.display", "settings.flashing", "settings.captions", "settings.quality",
            "settings.look", "settings.frameCap", "settings.vsync", "settings.fps", "settings.language" };
        for (int i = 0; i < names.Length; i++) KeyedLabel(p, "L_" + i, names[i], 80, rowTop + i * rowStep, 330, rowStep - 8, LabelSize, Phosphor, TextAnchor.MiddleLeft);

        wnd.music = Slider(p, "S_Music", rowTop + 0 * rowStep);
        wnd.sound = Slider(p, "S_Sound", rowTop + 1 * rowStep);
        wnd.display = Choices(p, "B_Display", rowTop + 2 * rowStep, "settings.display.window", "settings.display.fullScreen", "settings.display.borderless");
        // The returned array keeps the order of the labels, so index 0 is off and 1 is on.
        // Reordering the keys changes what an index means to the window.
        wnd.flashing = Choices(p, "B_Flash", rowTop + 3 * rowStep, "settings.off", "settings.on");
        wnd.captions = Choices(p, "B_Caption", rowTop + 4 * rowStep, "settings.off", "settings.on");
        wnd.quality = Choices(p, "B_Quality", rowTop + 5 * rowStep, "settings.quality.auto", "settings.quality.50", "settings.quality.75", "settings.quality.100");
        wnd.look = Slider(p, "S_Look", rowTop + SettingsWnd.LookRow * rowStep);
        wnd.frameCap = Choices(p, "B_FrameCap", rowTop + SettingsWnd.FrameCapRow * rowStep, "settings.frameCap.monitor", "settings.frameCap.60", "settings.frameCap.120", "settings.frameCap.144", "settings.frameCap.none");
        wnd.vsync = Choices(p, "B_VSync", rowTop + SettingsWnd.VSyncRow * rowStep, "settings.off", "settings.on");
        wnd.fps = Choices(p, "B_Fps", rowTop + SettingsWnd.FpsRow * rowStep, "settings.off", "settings.on");
        wnd.language = Languages(p, "B_Language", rowTop + SettingsWnd.LanguageRow * rowStep);
        // These last two rows have no name on the left, as the button carries its own wording.
        wnd.controlsButton = Button(p, "B_Controls", "settings.controls", 80, rowTop + SettingsWnd.ControlsRow * rowStep + 4, 420, RowHeight, Phosphor);
        wnd.back = Button(p, "B_Back", "settings.back", 80, rowTop + SettingsWnd.BackRow * rowStep + 4, 300, RowHeight, Amber);
        wnd.rowFrames = frames;
        wnd.chosen = Amber;
        wnd.unchosen = PhosphorDim;
        wnd.focusLit = Amber.WithAlpha(0.22f);

        // The previews: a click through the music group and one through the sound group.
        var click = AssetStore.Load<AudioClip>(SoundBank.EffectFolder + "Click");
        // Both previews play the same clip and differ only in mixer group, so each is heard at the
        // level its own slider governs.
        wnd.musicPreview = Preview(root, "MusicPreview", GameMixer.MusicGroup, click);
        wnd.soundPreview = Preview(root, "SoundPreview", GameMixer.SoundGroup, click);
        root.SetActive(false);
        return wnd;
    }

    /// <summary>
    /// Makes a flat, non-positional source under the settings window. IgnorePause is set because
    /// the settings can be opened from the pause menu.
    /// </summary>
    private static AudioSource Preview(SceneObject parent, string name, string group, AudioClip? clip)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 0f;
        s.IgnorePause = true;
        // The mixer is the audio manager's, made with the scene; the groups are found once it exists.
        var runtime = Runtime.Current;
        void Route()
        {
            // A missing manager, mixer or group leaves the source without an output group instead
            // of throwing. When several groups match, the first is taken.
            var mixer = AudioManaqer.Instance?.audioMixer;
            var groups = mixer?.FindMatchingGroups(group);
            if (groups != null && groups.Length > 0) s.OutputAudioMixerGroup = groups[0];
        }
        // During a scene build the audio manager may not exist yet, so routing waits for
        // AfterCreation. Outside a build it runs at once.
        if (runtime != null && runtime.IsBuilding) runtime.AfterCreation += Route;
        else Route();
        return s;
    }

    /// <summary>
    /// The value label belongs to the parent, not the track, and starts at 1150, 30 past the
    /// track's right end at 1120.
    /// </summary>
    private static SettingSlider Slider(SceneObject parent, string name, float y)
    {
        var track = UiBuilder.Image(parent, name, Vector2.Zero, Vector2.Zero, Well);
        UiBuilder.PlaceTopLeft(track, 420, y + 12, 700, 36);
        var slider = track.SceneObject.AddComponent<SettingSlider>();
        var fill = UiBuilder.FilledImage(track.SceneObject, "Fill", Vector2.Zero, Vector2.Zero, FillMethod.Horizontal, 0f, PhosphorDim);
        fill.RectTransform.Stretch(4);
        // Fill and knob ignore the pointer so that presses land on the track, which holds the
        // SettingSlider.
        fill.RaycastTarget = false;
        var knob = UiBuilder.Image(track.SceneObject, "Knob", Vector2.Zero, Vector2.Zero, Amber);
        // Anchored to the middle of the track's left edge with a centred pivot, so its x is the
        // distance of its centre along the track. At 56 tall it overhangs the 36 tall track by 10
        // above and below.
        knob.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 56));
        knob.RaycastTarget = false;
        var value = Label(parent, name + "_Value", "", 1150, y, 160, RowHeight, LabelSize, Amber, TextAnchor.MiddleLeft);
        value.Text = "100";
        slider.fill = fill;
        slider.knob = knob.RectTransform;
        slider.label = value;
        return slider;
    }

    /// <summary>The height of a settings row's buttons (the rows are 64 apart).</summary>
    private const float RowHeight = 58;

    /// <summary>The language row: one button per language, named in its own words whatever the language shown.</summary>
    private static UiButton[] Languages(SceneObject parent, string name, float y)
    {
        var codes = Lang.Tables.Codes;
        var keys = new string[codes.Count];
        // The same key is repeated only to get one button per language. The wording that tells
        // them apart is bound below, and row[i] stays matched to codes[i].
        for (int i = 0; i < keys.Length; i++) keys[i] = LangTables.NameKey;
        var row = Choices(parent, name, y, keys);
        for (int i = 0; i < row.Length; i++)
        {
            // Copied to a local because the lambda runs later: capturing i would leave every
            // button reading the index after the last one.
            var code = codes[i];
            var t = row[i].SceneObject.Find("Text")?.GetComponent<UiText>();
            if (t != null) Lang.Bind(t, () => Lang.NameOf(code));
        }
        return row;
    }

    /// <summary>
    /// Splits a fixed width of 880 evenly among the labels, whatever their number, so each row of
    /// choices ends at 1300.
    /// </summary>
    private static UiButton[] Choices(SceneObject parent, string name, float y, params string[] labels)
    {
        const float x0 = 420, width = 880, gap = 16;
        // Two labels give (880 - 16) / 2 = 432 each, at 420 and 868. Five give 163.2 each. With no
        // labels the division yields infinity, but the loop does not run and the array is empty.
        float w = (width - gap * (labels.Length - 1)) / labels.Length;
        var list = new UiButton[labels.Length];
        for (int i = 0; i < labels.Length; i++) list[i] = Button(parent, name + "_" + i, labels[i], x0 + i * (w + gap), y + 2, w, RowHeight, PhosphorDim);
        return list;
    }

    // ---- the yes/no question ----

    /// <summary>How far the confirm box's solid backing stays inside the box's edge (canvas units).</summary>
    public const float ConfirmBackingInset = 14f;

    /// <summary>
    /// Backing, box and marker are created from back to front. The backing measures 872 by 392
    /// behind a box of 900 by 420.
    /// </summary>
    private static ConfirmDlg BuildConfirm(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "ConfirmDlg", Scrim);
        var dlg = root.AddComponent<ConfirmDlg>();
        // The question stands on solid glass: the menu it was asked from never shows through it (the
        // backing sits inside the frame's rounded bezel, so its square corners stay hidden).
        var backing = UiBuilder.Image(root, "Backing", Vector2.Zero, new Vector2(900 - 2 * ConfirmBackingInset, 420 - 2 * ConfirmBackingInset), new Color(Panel.R, Panel.G, Panel.B, 1f));
        backing.RaycastTarget = false;
        var box = UiBuilder.Image(root, "Box", Vector2.Zero, new Vector2(900, 420), Panel, Pic("UI/Frame_Panel"));
        var q = Label(box.SceneObject, "T_Question", "", 60, 60, 780, 160, FontSize.Emphasis, Phosphor, TextAnchor.MiddleCenter);
        // The wording comes from whoever asks, so a long question must break within the 780
        // available.
        q.Wrap = true;
        var yes = Button(box.SceneObject, "B_Yes", "confirm.yes", 130, 270, 280, 84, Amber);
        var no = Button(box.SceneObject, "B_No", "confirm.no", 490, 270, 280, 84, Phosphor);
        var marker = UiBuilder.Image(box.SceneObject, "Marker", Vector2.Zero, Vector2.Zero, Amber);
        // A thin bar that starts centred on the box's top-left corner; the dialog holds the
        // reference to move it. Its 240 width leaves 20 free on either side when centred on a 280
        // wide button.
        marker.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 6));
        marker.RaycastTarget = false;
        dlg.question = q;
        dlg.yes = yes;
        dlg.no = no;
        dlg.marker = marker.RectTransform;
        root.SetActive(false);
        return dlg;
    }

    // ---- captions ----

    private static Captions BuildCaptions(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "Captions");
        // Band and text share one rectangle, so change both together. The band comes first to lie
        // behind the words.
        var band = Picture(root, "Band", null, 460, 890, 1000, 70, new Color(0f, 0f, 0f, 0.7f));
        var line = Label(root, "T_Caption", "", 460, 890, 1000, 70, FontSize.Emphasis, Phosphor, TextAnchor.MiddleCenter);
        var c = root.AddComponent<Captions>();
        c.line = line;
        c.band = band;
        return c;
    }

    // ---- shared pieces ----

    /// <summary>A button whose label is the text of <paramref name="key"/>.</summary>
    private static UiButton Button(SceneObject parent, string name, string key, float x, float y, float w, float h, Color labelColor)
    {
        // Made empty and without size, then placed, tinted and worded. The key must be a text key,
        // not the words to show.
        var b = UiBuilder.Button(parent, name, "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), ButtonSize, labelColor);
        UiBuilder.PlaceTopLeft(b, x, y, w, h);
        Tint(b);
        return Lang.Bind(b, key);
    }

    /// <summary>A label; a non-empty <paramref name="key"/> gives its text (empty: worded by its window).</summary>
}
