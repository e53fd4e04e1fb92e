using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Game.Windows;

/// <summary>
/// The title: new game, continue once a game was started, and the custom night once it is unlocked.
/// The character art flickers like a bad video signal and now and then shows its special picture.
/// </summary>
public sealed class FrontWnd : WindowRoot
{
    /// <summary>Child positions of the title's own object that carry its menu entries.</summary>
    public const int NewGameChild = 4, ContinueChild = 5, CustomChild = 6;

    public UiImage? background;
    public UiImage? froneRole;
    public Sprite? normalImage;
    public Sprite? specialImage;
    /// <summary>The archive's entry ("档案"), shown once a bond story is unlocked, and its "新" tag while one is unread.</summary>
    public UiButton? bondEntry;
    public SceneObject? bondNew;
    private float timer;
    private bool bound;

    protected override void InitWnd()
    {
        base.InitWnd();
        if (background != null) background.Enabled = true;
        var features = wndManager?.urd?.rendererFeatures;
        if (features != null && features.Count > 0) features[0].SetActive(false);
        var archives = wndManager!.archives!;
        var children = SceneObject.Children;
        children[ContinueChild].SetActive(archives.hasArchive);
        // The custom night is offered only once a survived fourth night has unlocked it.
        if (children.Count > CustomChild) children[CustomChild].SetActive(archives.allowCustom);
        ShowBondEntry();
        // The title's theme, faded in each time the title is shown.
        AudioManaqer.PlayMusic("Title", 0.5f);
        if (bound) return;
        bound = true;
        children[NewGameChild].GetComponent<UiButton>()?.OnClick.AddListener(NewGame);
        children[ContinueChild].GetComponent<UiButton>()?.OnClick.AddListener(Continue);
        if (children.Count > CustomChild) children[CustomChild].GetComponent<UiButton>()?.OnClick.AddListener(OpenCustom);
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

    private void NewGame()
    {
        wndManager!.archives!.Outpost = 1;
        wndManager.ToPlot(-1);
        wndManager.archives.HasArchive = true;
    }

    private void Continue() => wndManager!.ToPlot(-1);

    private void OpenCustom() => wndManager!.customRoot?.SetWndState(true);

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer < 0.2f) return;
        float r = Rand.Range(0.1f, 0.35f);
        float g;
        if (r <= 0.12f)
        {
            if (froneRole != null) froneRole.Sprite = specialImage;
            g = 1f;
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

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (option == null) return;
        option.LocalPosition = (SceneObject.GetComponent<RectTransform>()?.LocalPosition ?? Transform.LocalPosition) + MarkerOffset;
    }
}
