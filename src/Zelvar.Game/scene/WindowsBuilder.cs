using Zelvar.Game.Texts;
using Zelvar.Game.Story;
using Zelvar.Game.Students;
using Zelvar.Game.Windows;
using static BaseLibrary.Theme;
using static BaseLibrary.ThemeParts;

namespace Zelvar.Game.Scene;

/// <summary>
/// Builds the screens outside the night on the 1920 × 1080 canvas: the title, the story window, the
/// tips frame and the custom-night set-up, in the look of a worn handheld monitor, and the window
/// manager that switches between them.
/// </summary>
public static class WindowsBuilder
{
    public const int WindowsSortingOrder = 20;
    public const int TipsSortingOrder = 40;
    public const int CutSortingOrder = 30;

    /// <summary>The candidate students of the custom night, in slot order: the kinds of the roll book marked "customNight".</summary>
    public static string[] CustomCandidates => Candidates(RosterLoader.Roster()).Select(k => k.Id).ToArray();

    private static List<StudentKind> Candidates(StudentRoster roster) => roster.Kinds.Where(k => k.CustomNight).ToList();

    /// <summary>What was built, for the scene and for tests.</summary>
    public sealed class Built
    {
        public required WndManager Manager;
        public required FrontWnd Front;
        public required PlotRoot Plot;
        public required OrletRoot Tips;
        public required CustomRoot Custom;
        public required CutToRoot Cut;
        public BondArchiveWnd? Bond;
    }

    /// <summary>
    /// Creates the window manager and the windows (all hidden; the manager shows the title at start).
    /// With <paramref name="deferContent"/> the bond archive's cards, the stories, tips and the custom
    /// night's slots are left empty for <see cref="FillBondArchive"/>, <see cref="FillStories"/> and
    /// <see cref="FillSlots"/> to fill later (after the title is up).
    /// </summary>
    public static Built Build(bool deferContent = false)
    {
        var managerObject = new SceneObject("WndManager");
        var manager = managerObject.AddComponent<WndManager>();

        var canvas = UiBuilder.Canvas("WindowCanvas", WindowsSortingOrder).SceneObject;
        var front = BuildFront(canvas);
        var plot = BuildPlot(canvas);
        var custom = BuildCustom(canvas);
        var bond = BondArchiveBuilder.Build(canvas, deferContent);

        var tipCanvas = UiBuilder.Canvas("TipCanvas", TipsSortingOrder).SceneObject;
        var tips = BuildTips(tipCanvas);

        var cut = BuildCut(UiBuilder.Canvas("CutCanvas", CutSortingOrder).SceneObject);

        // The stories' line-ups and the custom night's slots name student templates, which other
        // builders of the scene register: they are resolved once the whole scene has been created.
        var runtime = Runtime.Current;
        if (deferContent) { }
        else if (runtime != null && runtime.IsBuilding) runtime.AfterCreation += () => FillContent(plot, tips, custom);
        else FillContent(plot, tips, custom);

        manager.frontRoot = front;
        manager.plotRoot = plot;
        manager.customRoot = custom;
        manager.orletRoot = tips;
        manager.cutToRoot = cut;
        manager.bondRoot = bond;
        manager.empty = Pic("UI/Marker");
        return new Built { Manager = manager, Front = front, Plot = plot, Tips = tips, Custom = custom, Cut = cut, Bond = bond };
    }

    private static void FillContent(PlotRoot plot, OrletRoot tips, CustomRoot custom)
    {
        FillStories(plot, tips);
        BuildSlots(custom);
    }

    /// <summary>Loads the stories and the tips into their windows (left empty by a deferred build).</summary>
    public static void FillStories(Built built) => FillStories(built.Plot, built.Tips);

    /// <summary>Fills the bond archive's cards (left empty by a deferred build).</summary>
    public static void FillBondArchive(Built built)
    {
        if (built.Bond != null) BondArchiveBuilder.Fill(built.Bond);
    }

    /// <summary>Fills the custom night's slots with the candidate students (left empty by a deferred build).</summary>
    public static void FillSlots(Built built) => BuildSlots(built.Custom);

    private static void FillStories(PlotRoot plot, OrletRoot tips)
    {
        plot.polt.AddRange(StoryContent.LoadStories());
        tips.list.AddRange(StoryContent.LoadTips());
        // In the language shown, and in the next one after a switch.
        foreach (var p in plot.polt) Lang.Track(p);
        foreach (var t in tips.list) Lang.Track(t);
    }

    /// <summary>One slot per candidate student whose template exists, in the candidates' order.</summary>
    private static void BuildSlots(CustomRoot wnd)
    {
        var layout = wnd.layout!;
        int n = 0;
        // The slots show the name the player reads ("shownName"), which may differ from the rules' name.
        foreach (var kind in Candidates(RosterLoader.Roster()))
        {
            var template = AssetStore.Load<SceneObject>(StudentTemplates.PathPrefix + kind.Id);
            if (template == null) continue;
            wnd.student.Add(template);
            Slot(layout, n++, kind.Id, kind.ShownName);
        }
        if (n == 0) Log.Warning("自定义夜没有可选的学生模板");
    }

    // ---- title ----

    private static FrontWnd BuildFront(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "FrontWnd");
        var wnd = root.AddComponent<FrontWnd>();

        // 0: the school at night, 1: the flickering character, 2: the name, 3: the selection marker.
        var bg = Backdrop(root, "Background", Pic("Title/Bg"), Color.White);
        var role = Picture(root, "Role", Pic("Title/Role_Normal"), 1080, 0, 720, 1080, new Color(0.2f, 0.2f, 0.2f, 0.2f));

        var name = UiBuilder.Panel(root, "Name");
        name.GetComponent<RectTransform>()!.PlaceTopLeft(150, 150, 900, 330);
        var plate = Picture(name, "Plate", Pic("UI/Frame_Name"), 0, 0, 860, 300, Panel);
        Label(name, "Title", "ZELVAR", 40, 20, 780, 150, 128, Phosphor, TextAnchor.MiddleLeft);
        Lang.Bind(Label(name, "Subtitle", "", 46, 170, 780, 64, FontSize.Heading, Amber, TextAnchor.MiddleLeft), "title.subtitle");
        Lang.Bind(Label(name, "Note", "", 48, 236, 780, 40, FontSize.Small, PhosphorDim, TextAnchor.MiddleLeft), "title.note");

        var marker = UiBuilder.Image(root, "Marker", Vector2.Zero, Vector2.Zero, Amber, Pic("UI/Icon_ArrowRight"));
        marker.RaycastTarget = false;

        // 4: new game, 5: continue, 6: the custom night (shown once it is unlocked).
        var entries = new[] { ("B_NewGame", "title.newGame"), ("B_Continue", "title.continue"), ("B_Custom", "title.custom") };
        for (int i = 0; i < entries.Length; i++)
        {
            var button = Lang.Bind(MenuButton(root, entries[i].Item1, "", 230, 600 + i * 120), entries[i].Item2);
            var opt = button.SceneObject.AddComponent<FrontOption>();
            opt.option = marker.RectTransform;
        }
        // The archive of bond stories, shown once one is unlocked; the column closes up round the shown entries.
        BondArchiveBuilder.TitleEntry(root, wnd, marker.RectTransform, 230, 960);
        SettingsBuilder.TitleEntries(root, marker, MenuButton);
        // The marker starts beside the first entry.
        var first = root.GetChild(FrontWnd.NewGameChild).GetComponent<RectTransform>()!;
        marker.RectTransform.Set(first.AnchorMin, first.AnchorMax, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        marker.RectTransform.LocalPosition = first.LocalPosition + FrontOption.MarkerOffset;
        SettingsBuilder.LayOutTitle(root, marker);

        Lang.Bind(Label(root, "Hint", "", 60, 1010, 400, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleLeft), "title.keys");
        Label(root, "Version", "REC ●  " + GameScene.ProductName + " " + App.Version, 1460, 1010, 400, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleRight);
        MonitorGlass(root);

        wnd.background = bg;
        wnd.froneRole = role;
        wnd.normalImage = Pic("Title/Role_Normal");
        wnd.specialImage = Pic("Title/Role_Special");
        // The title's pictures decode side by side in the background while the rest of the start goes on.
        var images = new List<UiImage>();
        root.GetComponentsInChildren(images, includeInactive: true);
        var pictures = new List<Texture>();
        foreach (var image in images) if (image.Sprite?.Texture is { } t) pictures.Add(t);
        if (wnd.specialImage?.Texture is { } special) pictures.Add(special);
        Png.DecodeSoon(pictures);
        root.SetActive(false);
        return wnd;
    }

    private static UiButton MenuButton(SceneObject parent, string name, string label, float x, float y)
    {
        var b = UiBuilder.Button(parent, name, label, Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Heading, Phosphor);
        var rt = b.SceneObject.GetComponent<RectTransform>()!;
        // Pivot on the left edge's middle: the marker sits beside the entry's anchor point.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0f, 0.5f), new Vector2(x, -y), new Vector2(460, 100));
        Tint(b);
        return b;
    }

    // ---- story ----

    private static PlotRoot BuildPlot(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "PlotRoot", new Color(0, 0, 0, 0));
        var wnd = root.AddComponent<PlotRoot>();
        var windowButton = root.AddComponent<UiButton>();
        windowButton.TargetGraphic = root.GetComponent<UiImage>();

        var bg = Backdrop(root, "BackGround", Pic("Story/Bg/Gate"), new Color(0.75f, 0.8f, 0.8f, 1f));
        var portrait = UiBuilder.Image(root, "Role", Vector2.Zero, Vector2.Zero, Color.White, null);
        UiBuilder.PlaceTopLeft(portrait, 170, 120, 480, 720);
        portrait.PreserveAspect = true;
        portrait.RaycastTarget = false;
        var black = Backdrop(root, "Black", null, Color.Black);

        // The dialogue group, hidden while the title card is up.
        var other = UiBuilder.Panel(root, "PlotOther");
        var dialog = Picture(other, "Dialog", Pic("UI/Frame_Dialog"), 160, 770, 1600, 280, Color.White);
        var namePlate = Picture(other, "NamePlate", Pic("UI/Frame_Name"), 200, 716, 420, 72, Color.White);
        var tName = Label(namePlate.SceneObject, "T_name", "", 24, 0, 372, 72, FontSize.Emphasis, Amber, TextAnchor.MiddleLeft);
        var tText = Label(other, "T_text", "", 230, 820, 1460, 190, FontSize.Body, Phosphor, TextAnchor.UpperLeft);
        tText.LineSpacing = 1.25f;
        var tSub = Lang.Bind(Label(other, "T_sub", "", 1400, 1000, 330, 36, FontSize.Caption, PhosphorDim, TextAnchor.MiddleRight), "story.clickToContinue");

        var auto = RoundButton(other, "B_auto", "UI/Icon_Auto", "story.auto", 1560, 40);
        var skip = RoundButton(other, "B_skip", "UI/Icon_Skip", "story.skip", 1720, 40);

        var optionA = OptionButton(other, "B_OptionA", 440);
        var optionB = OptionButton(other, "B_OptionB", 560);

        // The title card: picture, border and the title plate with the story's name.
        var card = UiBuilder.Panel(root, "TitleCard");
        var picture = Picture(card, "Title_p", Pic("Plot/TitlePicture"), 480, 150, 960, 540, Color.White);
        var border = Picture(card, "Title_border", Pic("Plot/TitleBorder"), 440, 110, 1040, 620, Color.White);
        // The plate heads the picture: below it, it would lie over the first line while it types.
        var title = Picture(card, "Title", Pic("UI/Frame_Name"), 560, 24, 800, 130, Color.White);
        // The story's own big pictures (8 MB decoded) are decoded as it opens, behind nothing else the
        // start shows; the name plate's frame is the title's too.
        Png.DecodeWhenShown(new[] { bg, dialog, picture, border }.Select(i => i.Sprite?.Texture).OfType<Texture>());
        var tTitle = Label(title.SceneObject, "T_title", "", 0, 0, 800, 130, FontSize.Title, Amber, TextAnchor.MiddleCenter);

        // The click marker, on top of everything, with its short ring animation.
        var click = UiBuilder.Image(root, "ClickEffect", Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0), Pic("UI/Icon_Click"));
        click.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(-200, -200), new Vector2(96, 96));
        click.RaycastTarget = false;
        var animator = click.SceneObject.AddComponent<Animator>();
        animator.AddState("PlotClick", ClickClip());

        MonitorGlass(root);

        wnd.cilckEffect = click.SceneObject;
        wnd.plotOther = other;
        wnd.black = black;
        wnd.animator = animator;
        wnd.B_auto = auto;
        wnd.B_skip = skip;
        wnd.B_OptionA = optionA;
        wnd.B_OptionB = optionB;
        wnd.T_OptionA = optionA.SceneObject.Find("Text")!.GetComponent<UiText>();
        wnd.T_OptionB = optionB.SceneObject.Find("Text")!.GetComponent<UiText>();
        wnd.title = title;
        wnd.title_p = picture;
        wnd.title_border = border;
        wnd.backGround = bg;
        wnd.T_title = tTitle;
        wnd.T_name = tName;
        wnd.T_sub = tSub;
        wnd.T_text = tText;
        wnd.role = portrait;
        root.SetActive(false);
        return wnd;
    }

    /// <summary>The click marker grows and fades out in 0.4 s.</summary>
    private static AnimationClip ClickClip()
    {
        return new AnimationClip("PlotClick", 0.4f)
            .LocalScale("", (0f, new Vector3(0.4f, 0.4f, 1f)), (0.4f, new Vector3(1.4f, 1.4f, 1f)))
            .Alpha("", (0f, 0.9f), (0.4f, 0f));
    }

    private static UiButton RoundButton(SceneObject parent, string name, string icon, string labelKey, float x, float y)
    {
        var b = UiBuilder.Button(parent, name, null, Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button_Round"));
        UiBuilder.PlaceTopLeft(b, x, y, RoundButtonSize, RoundButtonSize);
        Tint(b);
        var ic = Picture(b.SceneObject, "Icon", Pic(icon), (RoundButtonSize - IconSize) / 2, 14, IconSize, IconSize, Phosphor);
        Lang.Bind(Label(b.SceneObject, "Label", "", 0, 84, RoundButtonSize, 30, FontSize.Caption, Phosphor, TextAnchor.MiddleCenter), labelKey);
        return b;
    }

    private static UiButton OptionButton(SceneObject parent, string name, float y)
    {
        var b = UiBuilder.Button(parent, name, "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button_Option"), FontSize.Body, Phosphor);
        UiBuilder.PlaceTopLeft(b, 510, y, 900, 96);
        Tint(b);
        return b;
    }

    // ---- the tablet's cut ----

    /// <summary>A burst of static over the whole screen while the tablet comes up ("cutto", 0.9 s).</summary>
    private static CutToRoot BuildCut(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "CutToRoot");
        var cut = root.AddComponent<CutToRoot>();
        var overlay = Backdrop(root, "Static", StaticSprite(), new Color(0.75f, 0.95f, 0.8f, 0f));
        var animator = root.AddComponent<Animator>();
        animator.AddState("cutto", new AnimationClip("cutto", 0.9f)
            .Alpha("Static", (0f, 0f), (0.12f, 0.85f), (0.35f, 0.5f), (0.6f, 0.7f), (0.9f, 0f)));
        animator.AddState(CutToRoot.SoftState, new AnimationClip(CutToRoot.SoftState, 0.9f)
            .Alpha("Static", (0f, 0f), (0.45f, 0.45f), (0.9f, 0f)));
        cut.animator = animator;
        root.SetActive(false);
        return cut;
    }

    private static Sprite StaticSprite()
    {
        AssetStore.RegisterGenerated("UI/CutStatic", MakeStatic);
        return AssetStore.Load<Sprite>("UI/CutStatic")!;
    }

    // Grey snow with a few bright bands, the same on every run.
    private static Texture MakeStatic()
    {
        const int w = 320, h = 180;
        var tex = new Texture(w, h, "CutStatic");
        var rng = new SeededRandom(0x2545F491u);
        for (int y = 0; y < h; y++)
        {
            float band = (y / 12 % 5 == 0) ? 0.25f : 0f;
            for (int x = 0; x < w; x++)
            {
                float v = MathF.Min(1f, (rng.NextUInt() & 0xFF) / 255f * 0.8f + band);
                tex.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }
        tex.Apply();
        return tex;
    }

    // ---- tips ----

    private static OrletRoot BuildTips(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "OrletRoot");
        // Between the night's clock (left) and power panel (right), over the top of the office view.
        root.GetComponent<RectTransform>()!.PlaceTopLeft(460, 30, 900, 228);
        var glow = root.AddComponent<UiImage>();
        glow.Color = new Color(0f, 0f, 0f, 0.3f);
        glow.RaycastTarget = false;
        var wnd = root.AddComponent<OrletRoot>();

        // The frame is a little radio: speaker and lamp on the left, its green screen from (122, 24) to (858, 196).
        var frame = UiBuilder.Image(root, "TextFrame", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Frame_Tip"));
        UiBuilder.PlaceTopLeft(frame, 0, 4, 900, 220);
        Lang.Bind(Label(frame.SceneObject, "Speaker", "", 140, 30, 400, 40, FontSize.Hint, Amber, TextAnchor.MiddleLeft), "tips.speaker");
        var text = Label(root, "T_text", "", 140, 78, 700, 116, FontSize.Label, Phosphor, TextAnchor.UpperLeft);
        text.LineSpacing = 1.2f;
        var skip = Lang.Bind(UiBuilder.Button(root, "B_skip", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Hint, Phosphor), "tips.skip");
        UiBuilder.PlaceTopLeft(skip, 736, 36, 108, 40);
        Tint(skip);

        wnd.textFrame = frame.SceneObject;
        wnd.T_text = text;
        wnd.B_skip = skip;
        root.SetActive(false);
        return wnd;
    }

    // ---- custom night ----

    private static CustomRoot BuildCustom(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "CustomRoot", Scrim);
        var wnd = root.AddComponent<CustomRoot>();
        var panel = UiBuilder.Image(root, "Panel", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Frame_Panel"));
        UiBuilder.PlaceTopLeft(panel, 140, 60, 1640, 960);
        Lang.Bind(Label(panel.SceneObject, "Title", "", 70, 40, 900, 80, FontSize.Title, Amber, TextAnchor.MiddleLeft), "custom.title");
        Lang.Bind(Label(panel.SceneObject, "Hint", "", 70, 120, 1100, 40, FontSize.Small, PhosphorDim, TextAnchor.MiddleLeft), "custom.hint");

        var layout = UiBuilder.Panel(panel.SceneObject, "Layout");
        layout.GetComponent<RectTransform>()!.PlaceTopLeft(60, 180, 1080, 720);

        // Starting power with its steps.
        Lang.Bind(Label(panel.SceneObject, "PowerLabel", "", 1200, 200, 380, 50, FontSize.Label, Phosphor, TextAnchor.MiddleCenter), "custom.powerLabel");
        var screen = Picture(panel.SceneObject, "PowerScreen", null, 1220, 270, 340, 120, Panel);
        var power = Label(screen.SceneObject, "T_havePower", "24000", 0, 0, 340, 120, FontSize.Display, Amber, TextAnchor.MiddleCenter);
        var battery = Picture(panel.SceneObject, "Battery", Pic("UI/Icon_Battery"), 1342, 410, 96, 96, PhosphorDim);
        var up = IconButton(panel.SceneObject, "B_up", "UI/Icon_ArrowUp", 1230, 420);
        var down = IconButton(panel.SceneObject, "B_down", "UI/Icon_ArrowDown", 1450, 420);
        Lang.Bind(Label(panel.SceneObject, "Step", "", 1200, 530, 380, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleCenter), "custom.powerStep");

        var confirm = Lang.Bind(UiBuilder.Button(panel.SceneObject, "B_confirm", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Body, Amber), "custom.start");
        UiBuilder.PlaceTopLeft(confirm, 1210, 700, 360, 90);
        Tint(confirm);
        var cancel = Lang.Bind(UiBuilder.Button(panel.SceneObject, "B_cancel", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Body, Phosphor), "custom.back");
        UiBuilder.PlaceTopLeft(cancel, 1210, 810, 360, 90);
        Tint(cancel);

        wnd.layout = layout;
        wnd.confirm = confirm;
        wnd.cancel = cancel;
        wnd.up = up;
        wnd.down = down;
        wnd.T_havePower = power;
        var focus = UiBuilder.Image(panel.SceneObject, "FocusFrame", Vector2.Zero, Vector2.Zero, Amber, Pic("UI/Frame_Slot"));
        wnd.focusFrame = focus;
        root.SetActive(false);
        return wnd;
    }

    /// <summary>
    /// One slot: its own image is the amber glow that shows it is chosen, child 0 the card (the
    /// button's target), child 1 the four rank lines, child 2 the student's picture.
    /// </summary>
    private static void Slot(SceneObject layout, int index, string id, string displayName)
    {
        const float w = 255, h = 340, gap = 20;
        float x = (index % 4) * (w + gap), y = (index / 4) * (h + gap);
        var slotRect = UiBuilder.Rect(layout, "Slot_" + id, Vector2.Zero, Vector2.Zero);
        slotRect.PlaceTopLeft(x, y, w, h);
        var slot = slotRect.SceneObject;
        var lit = slot.AddComponent<UiImage>();
        lit.Color = Amber;
        var card = UiBuilder.Image(slot, "Card", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Frame_Slot"));
        UiBuilder.PlaceTopLeft(card, 8, 8, w - 16, h - 16);
        var button = slot.AddComponent<UiButton>();
        button.TargetGraphic = card;
        Tint(button);
        Label(slot, "Ranks", "", 26, 186, w - 40, 140, FontSize.Caption, Phosphor, TextAnchor.UpperLeft);
        var pic = UiBuilder.Image(slot, "Icon", Vector2.Zero, Vector2.Zero, Color.White, Pic("Student/Icon3/" + id));
        UiBuilder.PlaceTopLeft(pic, (w - 112) / 2, 22, 112, 112);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        Lang.Bind(Label(slot, "Name", "", 20, 136, w - 40, 36, FontSize.Hint, Amber, TextAnchor.MiddleCenter), () => Lang.Student(id, displayName));
    }

    private static UiButton IconButton(SceneObject parent, string name, string icon, float x, float y)
    {
        var b = UiBuilder.Button(parent, name, null, Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button_Round"));
        UiBuilder.PlaceTopLeft(b, x, y, IconButtonSize, IconButtonSize);
        Tint(b);
        var ic = Picture(b.SceneObject, "Icon", Pic(icon), (IconButtonSize - IconSize) / 2, (IconButtonSize - IconSize) / 2, IconSize, IconSize, Phosphor);
        return b;
    }

    // ---- shared pieces ----


    /// <summary>The monitor's glass over a screen: scan lines and darkened corners; it never takes the pointer.</summary>
    private static void MonitorGlass(SceneObject parent)
    {
        var glass = Backdrop(parent, "Glass", GlassSprite(), Color.White);
    }

    private static Sprite GlassSprite()
    {
        var sprite = AssetStore.Load<Sprite>("UI/MonitorGlass");
        if (sprite != null) return sprite;
        AssetStore.RegisterGenerated("UI/MonitorGlass", MakeGlass);
        return AssetStore.Load<Sprite>("UI/MonitorGlass")!;
    }

    private static Texture MakeGlass()
    {
        const int w = 480, h = 270;
        var tex = new Texture(w, h, "MonitorGlass");
        for (int y = 0; y < h; y++)
        {
            float ny = (y + 0.5f) / h * 2f - 1f;
            for (int x = 0; x < w; x++)
            {
                float nx = (x + 0.5f) / w * 2f - 1f;
                float edge = MathF.Max(0f, nx * nx * 0.55f + ny * ny * 0.75f - 0.25f);
                float vignette = MathF.Min(0.85f, edge * 0.9f);
                float scan = (y % 3 == 0) ? 0.10f : 0f;
                float a = MathF.Min(1f, vignette + scan);
                tex.SetPixel(x, y, new Color(0.01f, 0.03f, 0.02f, a));
            }
        }
        tex.Apply();
        return tex;
    }
}
