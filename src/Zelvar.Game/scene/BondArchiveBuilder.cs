using Zelvar.Game.Texts;
using Zelvar.Game.Story;
using Zelvar.Game.Students;
using Zelvar.Game.Windows;
using static BaseLibrary.Theme;
using static BaseLibrary.ThemeParts;

namespace Zelvar.Game.Scene;

/// <summary>
/// Builds the archive of bond stories: the title's "档案" entry and the window of cards, one per
/// kind of the roll book in its order, each with the kind's badge, its shown name and its story,
/// and an ink blot for a card still locked.
/// </summary>
public static class BondArchiveBuilder
{
    public const float CardWidth = 280f, CardHeight = 360f, CardGap = 30f;
    public const string BlotPath = "UI/InkBlot";

    // The black of the roll book's ink, and its faded paper.
    private static readonly Color InkBlack = new(0.02f, 0.02f, 0.03f, 1f);
    private static readonly Color Paper = new(0.66f, 0.64f, 0.55f, 0.80f);

    /// <summary>The title's entry, below its menu column; hidden until a bond story is unlocked.</summary>
    public static void TitleEntry(SceneObject front, FrontWnd wnd, RectTransform marker, float x, float y)
    {
        var b = Lang.Bind(UiBuilder.Button(front, "B_Bond", "", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button"), FontSize.Heading, Phosphor), "title.archive");
        var rt = b.SceneObject.GetComponent<RectTransform>()!;
        // Pivot on the left edge's middle, like the other entries, so the marker sits beside it.
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0f, 0.5f), new Vector2(x, -y), new Vector2(460, 100));
        Tint(b);
        b.SceneObject.AddComponent<FrontOption>().option = marker;
        wnd.bondEntry = b;
        wnd.bondNew = NewTag(b.SceneObject, 360, 26);
        b.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The window of cards over the title (hidden); its cards are filled once the scene's templates
    /// exist, or with <paramref name="deferFill"/> by <see cref="Fill(BondArchiveWnd)"/> later.
    /// </summary>
    public static BondArchiveWnd Build(SceneObject canvas, bool deferFill = false)
    {
        var root = UiBuilder.Panel(canvas, "BondArchiveWnd", Scrim);
        var wnd = root.AddComponent<BondArchiveWnd>();
        var panel = UiBuilder.Image(root, "Panel", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Frame_Panel"));
        UiBuilder.PlaceTopLeft(panel, 110, 40, 1700, 1000);
        Lang.Bind(Label(panel.SceneObject, "Title", "", 70, 34, 900, 80, FontSize.Title, Amber, TextAnchor.MiddleLeft), "archive.title");
        wnd.T_count = Label(panel.SceneObject, "T_count", "", 980, 34, 480, 80, FontSize.Label, PhosphorDim, TextAnchor.MiddleRight);
        Lang.Bind(Label(panel.SceneObject, "Hint", "", 70, 112, 1200, 40, FontSize.Small, PhosphorDim, TextAnchor.MiddleLeft), "archive.hint");
        Lang.Bind(Label(panel.SceneObject, "Keys", "", 70, 944, 1000, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleLeft), "archive.keys");

        var close = UiBuilder.Button(panel.SceneObject, "B_close", null, Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Button_Round"));
        UiBuilder.PlaceTopLeft(close, 1530, 24, RoundButtonSize, RoundButtonSize);
        Tint(close);
        var icon = Picture(close.SceneObject, "Icon", Pic("UI/Icon_Back"), (RoundButtonSize - IconSize) / 2, 14, IconSize, IconSize, Phosphor);
        Lang.Bind(Label(close.SceneObject, "Label", "", 0, 84, RoundButtonSize, 30, FontSize.Caption, Phosphor, TextAnchor.MiddleCenter), "archive.back");
        wnd.close = close;

        var layout = UiBuilder.Panel(panel.SceneObject, "Cards");
        layout.GetComponent<RectTransform>()!.PlaceTopLeft(0, 170, 1700, 2 * CardHeight + CardGap);

        var runtime = Runtime.Current;
        if (deferFill) { }
        else if (runtime != null && runtime.IsBuilding) runtime.AfterCreation += () => Fill(wnd, layout);
        else Fill(wnd, layout);
        root.SetActive(false);
        return wnd;
    }

    /// <summary>Fills the cards of a window built with its filling deferred (once; a filled window is left as it is).</summary>
    public static void Fill(BondArchiveWnd wnd)
    {
        if (wnd.cards.Count > 0 || wnd.SceneObject.Find("Panel/Cards") is not { } layout) return;
        Fill(wnd, layout);
    }

    /// <summary>One card per kind of the roll book, in its order, with the kind's bond story.</summary>
    private static void Fill(BondArchiveWnd wnd, SceneObject layout)
    {
        var kinds = RosterLoader.Roster().Kinds;
        var ids = new List<string>(kinds.Count);
        foreach (var k in kinds) ids.Add(k.Id);
        var stories = StoryContent.LoadBonds(ids);
        foreach (var s in stories) Lang.Track(s);
        for (int i = 0; i < kinds.Count; i++) wnd.cards.Add(Card(wnd, layout, i, kinds.Count, kinds[i].Id, kinds[i].ShownName, stories[i]));
    }

    private static BondArchiveWnd.Card Card(BondArchiveWnd wnd, SceneObject layout, int index, int count, string id, string shownName, PlotData_SO story)
    {
        int cols = BondArchiveWnd.Columns;
        int row = index / cols, col = index % cols;
        // A short last row is centred under the first.
        int inRow = Math.Min(cols, count - row * cols);
        float rowWidth = inRow * CardWidth + (inRow - 1) * CardGap;
        float x = (1700 - rowWidth) / 2 + col * (CardWidth + CardGap);
        float y = row * (CardHeight + CardGap);

        var rect = UiBuilder.Rect(layout, "Card_" + id, Vector2.Zero, Vector2.Zero);
        rect.PlaceTopLeft(x, y, CardWidth, CardHeight);
        var slot = rect.SceneObject;
        var selected = Picture(slot, "Selected", null, 0, 0, CardWidth, CardHeight, Amber);
        var card = UiBuilder.Image(slot, "Frame", Vector2.Zero, Vector2.Zero, Color.White, Pic("UI/Frame_Slot"));
        UiBuilder.PlaceTopLeft(card, 8, 8, CardWidth - 16, CardHeight - 16);
        var button = slot.AddComponent<UiButton>();
        button.TargetGraphic = card;
        Tint(button);
        var pointer = slot.AddComponent<BondCardPointer>();
        pointer.window = wnd;
        pointer.index = index;

        // The roll-book number in the corner, on every card.
        Label(slot, "Number", (index + 1).ToString("00"), 22, 16, 80, 36, FontSize.Hint, PhosphorDim, TextAnchor.MiddleLeft);

        var open = UiBuilder.Panel(slot, "Open");
        open.GetComponent<RectTransform>()!.PlaceTopLeft(0, 0, CardWidth, CardHeight);
        var badge = UiBuilder.Image(open, "Badge", Vector2.Zero, Vector2.Zero, Color.White, Pic("Student/Icon3/" + id));
        UiBuilder.PlaceTopLeft(badge, (CardWidth - 160) / 2, 44, 160, 160);
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        Lang.Bind(Label(open, "Name", "", 16, 214, CardWidth - 32, 48, FontSize.Emphasis, Amber, TextAnchor.MiddleCenter), () => Lang.Student(id, shownName));
        Lang.Bind(Label(open, "Story", "", 16, 268, CardWidth - 32, 64, FontSize.Hint, Phosphor, TextAnchor.UpperCenter), () => Subtitle(story.title));

        var locked = UiBuilder.Panel(slot, "Locked");
        locked.GetComponent<RectTransform>()!.PlaceTopLeft(0, 0, CardWidth, CardHeight);
        // A slip of the roll book's faded paper, its name scribbled out.
        var paper = Picture(locked, "Paper", null, 30, 120, CardWidth - 60, 110, Paper);
        var blot = Picture(locked, "Blot", BlotSprite(), 24, 90, CardWidth - 48, 170, Color.White);
        Lang.Bind(Label(locked, "Note", "", 16, 280, CardWidth - 32, 40, FontSize.Hint, PhosphorDim, TextAnchor.MiddleCenter), "archive.locked");

        var mark = NewTag(slot, CardWidth - 84, 14);
        return new BondArchiveWnd.Card
        {
            id = id,
            shownName = shownName,
            story = story,
            root = slot,
            button = button,
            open = open,
            locked = locked,
            newMark = mark,
            selected = selected.SceneObject,
        };
    }

    /// <summary>The part of a bond story's title after its last " · " (the name is on the card already).</summary>
    public static string Subtitle(string title)
    {
        int at = title.LastIndexOf(" · ", StringComparison.Ordinal);
        return at < 0 ? title : title[(at + 3)..];
    }

    /// <summary>An amber tag "新" at (x, y) of its parent, hidden.</summary>
    private static SceneObject NewTag(SceneObject parent, float x, float y)
    {
        var tag = Picture(parent, "New", null, x, y, 64, 44, Amber);
        Lang.Bind(Label(tag.SceneObject, "Text", "", 0, 0, 64, 44, FontSize.Small, InkBlack, TextAnchor.MiddleCenter), "archive.new");
        tag.SceneObject.SetActive(false);
        return tag.SceneObject;
    }

    private static Sprite BlotSprite()
    {
        var sprite = AssetStore.Load<Sprite>(BlotPath);
        if (sprite != null) return sprite;
        AssetStore.RegisterGenerated(BlotPath, MakeBlot);
        return AssetStore.Load<Sprite>(BlotPath)!;
    }

    // A name scribbled out in black ink, the way the roll book's eighth name is: a dense, ragged
    // mass of overlapping strokes with a few stray drops. The same on every run.
    private static Texture MakeBlot()
    {
        const int w = 232, h = 170;
        var tex = new Texture(w, h, "InkBlot");
        var rng = new SeededRandom("UI/InkBlot");
        float Next() => rng.Next();
        var blobs = new List<(float x, float y, float r)>();
        for (int i = 0; i < 26; i++)
            blobs.Add((w * (0.18f + 0.64f * Next()), h * (0.3f + 0.4f * Next()), 16f + 22f * Next()));
        for (int i = 0; i < 7; i++)
            blobs.Add((w * Next(), h * (0.1f + 0.8f * Next()), 2f + 5f * Next()));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0f;
                foreach (var (bx, by, r) in blobs)
                {
                    float dx = (x - bx) / (r * 1.6f), dy = (y - by) / r;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    best = MathF.Max(best, 1f - d);
                }
                // Horizontal scratch lines show through the ink, like a pen gone over a name again and again.
                float stroke = (y * 7 + x / 9) % 11 == 0 ? 0.12f : 0f;
                float a = Math.Clamp(best * 6f, 0f, 1f);
                float v = 0.03f + stroke;
                tex.SetPixel(x, y, new Color(v, v, v * 1.3f, a * 0.96f));
            }
        tex.Apply();
        return tex;
    }
}
