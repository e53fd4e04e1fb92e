using Zelvar.Game.Persistence;

namespace Zelvar.Game.Windows;

/// <summary>
/// The title: new game, continue once a game was started, and the custom night once it is unlocked.
/// The character art flickers like a bad video signal and now and then shows its special picture.
/// </summary>
public sealed class FrontWnd : WindowRoot
{
    /// <summary>Child positions of the title's own object that carry its menu entries.</summary>
    public const int NewGameChild = 4, ContinueChild = 5, CustomChild = 6;

    /// <summary>The names of the settings and quit entries (under the others).</summary>
    public const string SettingsEntry = "B_Settings", QuitEntry = "B_Quit", ControlsEntry = "B_Controls";

    public const string AskNewGame = "title.askNewGame";

    public UiImage? background;
    public UiImage? froneRole;
    public Sprite? normalImage;
    public Sprite? specialImage;
    /// <summary>The archive's entry ("档案"), shown once a bond story is unlocked, and its "新" tag while one is unread.</summary>
    public UiButton? bondEntry;
    public SceneObject? bondNew;
    private float timer;
    private bool bound;

    /// <summary>The flicker's step with reduced flashing (seconds).</summary>
    public const float ReducedStep = 0.5f;

    // The title's pictures once it has let them go for a night or the archive; made anew as it comes back.
    private List<Texture>? letGo;

    protected override void UnInitWnd()
    {
        base.UnInitWnd();
        // Hidden for a night, a story or the archive: the title's big pictures are not held meanwhile.
        letGo = Pictures(normalImage, specialImage);
        LetPicturesGo(letGo);
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        if (letGo != null) Png.DecodeSoon(letGo);
        letGo = null;
        if (background != null) background.Enabled = true;
        var features = wndManager?.urd?.rendererFeatures;
        if (features != null && features.Count > 0) features[0].SetActive(false);
        var archives = wndManager!.archives!;
        var children = SceneObject.Children;
        children[ContinueChild].SetActive(archives.hasArchive);
        // The custom night is offered only once a survived fourth night has unlocked it.
        if (children.Count > CustomChild) children[CustomChild].SetActive(archives.allowCustom);
        ShowBondEntry();
        // The shown entries close up; the marker goes back beside the first of them, which is then the
        // marked entry (the first Down moves on to the second).
        var first = LayOutEntries(SceneObject);
        selected = first?.SceneObject;
        var marker = first?.SceneObject.GetComponent<FrontOption>()?.option;
        if (first != null && marker != null) marker.LocalPosition = first.LocalPosition + FrontOption.MarkerOffset;
        // The title's theme, faded in each time the title is shown.
        AudioManaqer.PlayMusic("Title", 0.5f);
        if (bound) return;
        bound = true;
        children[NewGameChild].GetComponent<UiButton>()?.OnClick.AddListener(NewGame);
        children[ContinueChild].GetComponent<UiButton>()?.OnClick.AddListener(Continue);
        if (children.Count > CustomChild) children[CustomChild].GetComponent<UiButton>()?.OnClick.AddListener(OpenCustom);
        SceneObject.Find(SettingsEntry)?.GetComponent<UiButton>()?.OnClick.AddListener(() => wndManager?.settingsRoot?.Open());
        SceneObject.Find(ControlsEntry)?.GetComponent<UiButton>()?.OnClick.AddListener(() => wndManager?.controlsRoot?.Open());
        SceneObject.Find(QuitEntry)?.GetComponent<UiButton>()?.OnClick.AddListener(App.Quit);
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<FrontOption>() is { } entry)
            {
                var o = children[i];
                entry.Entered = () => selected = o;
            }
        bondEntry?.OnClick.AddListener(OpenBond);
    }

    private void ShowBondEntry()
    {
        var progress = Zelvar.Game.Persistence.BondProgress.Current;
        Parts.Show(bondEntry, progress.AnyUnlocked);
        Parts.Show(bondNew, progress.AnyNew);
        if (bondEntry == null || !progress.AnyUnlocked) return;
        // The archive's entry closes up under the lowest entry shown, one step of the column below it.
        var children = SceneObject.Children;
        var own = bondEntry.SceneObject.GetComponent<RectTransform>();
        if (children.Count <= ContinueChild || own == null) return;
        var first = children[NewGameChild].GetComponent<RectTransform>();
        var second = children[ContinueChild].GetComponent<RectTransform>();
        if (first == null || second == null) return;
        var step = second.LocalPosition - first.LocalPosition;
        var below = first.LocalPosition;
        for (int i = NewGameChild; i <= CustomChild && i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<RectTransform>() is { } rt) below = rt.LocalPosition;
        own.LocalPosition = below + step;
    }

    private void OpenBond() => wndManager!.bondRoot?.SetWndState(true);

    /// <summary>New game: over a campaign already under way, asked first, since it puts the night reached back to the first.</summary>
    private void NewGame()
    {
        var archives = wndManager!.archives!;
        if (archives.hasArchive && archives.outpost > ArchivesData_SO.FirstNight && wndManager.confirmDlg != null)
        {
            wndManager.confirmDlg.Ask(Zelvar.Game.Texts.Lang.Format(AskNewGame, archives.outpost), StartNewGame);
            return;
        }
        StartNewGame();
    }

    private void StartNewGame()
    {
        wndManager!.archives!.Outpost = 1;
        wndManager.ToPlot(-1);
        wndManager.archives.HasArchive = true;
    }

    private void Continue() => wndManager!.ToPlot(-1);

    /// <summary>The top of the entries' column and the step between entries (canvas units).</summary>
    public const float EntriesTop = 500f, EntryStep = 88f, EntryHeight = 76f;

    /// <summary>
    /// Lays the shown title entries (children with a <see cref="FrontOption"/>) out in one column with no
    /// gaps, in child order; hidden ones keep their place. Returns the first shown entry's rectangle.
    /// </summary>
    public static RectTransform? LayOutEntries(SceneObject title)
    {
        int n = 0;
        RectTransform? first = null;
        foreach (var child in title.Children)
        {
            if (child.GetComponent<FrontOption>() == null || !child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>()!;
            rt.Set(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0f, 0.5f),
                new System.Numerics.Vector2(230, -(EntriesTop + n * EntryStep)), new System.Numerics.Vector2(460, EntryHeight));
            first ??= rt;
            n++;
        }
        return first;
    }

    private void OpenCustom() => wndManager!.customRoot?.SetWndState(true);

    private SceneObject? selected;

    /// <summary>The entry the marker is beside (moved by the pointer or by the arrow keys).</summary>
    public SceneObject? Selected => selected;

    // The menu by keyboard: Up/Down move the marker over the shown entries, Enter presses the one beside it.
    // Nothing here while a window or question lies over the title.
    private void MenuKeys()
    {
        var m = wndManager;
        if (m == null || (m.confirmDlg != null && m.confirmDlg.IsOpen) || (m.settingsRoot != null && m.settingsRoot.SceneObject.ActiveSelf)
            || (m.customRoot != null && m.customRoot.SceneObject.ActiveSelf) || (m.controlsRoot != null && m.controlsRoot.IsOpen)
            || Zelvar.Game.Bridge.Splansh2024.HoldsMenuKeys(Runtime)) return;
        int d = Controls.Pressed(GameAction.MenuUp) ? -1 : Controls.Pressed(GameAction.MenuDown) ? 1 : 0;
        if (d != 0)
        {
            var shown = new List<SceneObject>();
            foreach (var o in SceneObject.Children)
                if (o.ActiveSelf && o.GetComponent<FrontOption>() != null) shown.Add(o);
            if (shown.Count == 0) return;
            int at = selected == null ? -1 : shown.IndexOf(selected);
            int next = at < 0 ? (d > 0 ? 0 : shown.Count - 1) : (at + d + shown.Count) % shown.Count;
            shown[next].GetComponent<FrontOption>()!.OnPointerEnter(null!);
        }
        else if (Controls.MenuConfirm())
        {
            var target = selected ?? FirstShown();
            if (target != null && target.ActiveSelf) target.GetComponent<UiButton>()?.Click();
        }
    }

    private SceneObject? FirstShown()
    {
        foreach (var o in SceneObject.Children)
            if (o.ActiveSelf && o.GetComponent<FrontOption>() != null) return o;
        return null;
    }

    protected override void Update()
    {
        MenuKeys();
        timer += Time.deltaTime;
        // With reduced flashing the picture changes every half second, and the special one comes up no
        // brighter than the usual one at its brightest.
        bool reduced = GameSettings.Current.ReducedFlashing;
        if (timer < (reduced ? ReducedStep : 0.2f)) return;
        float r = Rand.Range(0.1f, 0.35f);
        float g;
        if (r <= 0.12f)
        {
            if (froneRole != null) froneRole.Sprite = specialImage;
            g = reduced ? 0.35f : 1f;
            timer = -0.5f;
        }
        else
        {
            if (froneRole != null) froneRole.Sprite = normalImage;
            g = r;
            timer = 0f;
        }
        float a = Rand.Range(0.1f, 0.3f);
        if (froneRole != null) froneRole.Color = new Color(g, g, g, a);
    }
}

/// <summary>A title menu entry: moves the selection marker beside itself when the pointer enters it.</summary>
public sealed class FrontOption : Behaviour, IPointerEnterHandler
{
    public static readonly System.Numerics.Vector3 MarkerOffset = new(-128f, -17f, 0f);

    public RectTransform? option;

    /// <summary>Tells the title which entry the marker now stands beside.</summary>
    public Action? Entered;

    public void OnPointerEnter(PointerEventData eventData)
    {
        Entered?.Invoke();
        if (option == null) return;
        option.LocalPosition = (SceneObject.GetComponent<RectTransform>()?.LocalPosition ?? Transform.LocalPosition) + MarkerOffset;
    }
}
