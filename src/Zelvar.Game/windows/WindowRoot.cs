using System.Globalization;

namespace Zelvar.Game.Windows;

/// <summary>
/// The base of every window. Windows are shown and hidden only through <see cref="SetWndState"/>:
/// a one-time set-up on the first showing, a set-up on every showing and a tear-down on every hiding.
/// Also small helpers to show parts, set texts and sprites, and fade images in and out over a second.
/// </summary>
public abstract class WindowRoot : Behaviour
{
    /// <summary>The window manager; set on every showing, none before the first.</summary>
    protected WndManager? wndManager;

    /// <summary>True once the first-showing set-up has run.</summary>
    protected bool already;

    /// <summary>Shows or hides the window. The set-up or tear-down runs on every call, also when the state does not change.</summary>
    public virtual void SetWndState(bool isActive)
    {
        if (SceneObject.ActiveSelf != isActive) SceneObject.SetActive(isActive);
        if (isActive)
        {
            if (!already) FirstInitWnd();
            InitWnd();
        }
        else
        {
            UnInitWnd();
        }
    }

    /// <summary>The first-showing set-up; overrides run the base first.</summary>
    protected virtual void FirstInitWnd() => already = true;

    /// <summary>The every-showing set-up; overrides run the base first.</summary>
    protected virtual void InitWnd() => wndManager = WndManager.Instance;

    /// <summary>The every-hiding tear-down.</summary>
    protected virtual void UnInitWnd() { }

    // ---- pictures of a window not shown again for a while ----

    /// <summary>The pictures of the window's images, shown or hidden, and of <paramref name="more"/> (sprites it swaps in), each once.</summary>
    protected List<Texture> Pictures(params Sprite?[] more)
    {
        var images = new List<UiImage>();
        SceneObject.GetComponentsInChildren(images, includeInactive: true);
        var list = new List<Texture>();
        foreach (var image in images)
            if (image.Sprite?.Texture is { } t && !list.Contains(t)) list.Add(t);
        foreach (var sprite in more)
            if (sprite?.Texture is { } t && !list.Contains(t)) list.Add(t);
        return list;
    }

    /// <summary>
    /// For a window that hides for a while (the title during the nights, a story once told): its
    /// pictures leave the GPU unless another screen draws them, and their decoded pixels go; the
    /// window decodes them again as it next opens (<see cref="Png.DecodeSoon"/>). A picture another
    /// window's images also show (a button's frame: a file is one texture however many screens show
    /// it) is left as it is, so that window does not open on a picture being decoded again.
    /// </summary>
    protected void LetPicturesGo(List<Texture> pictures)
    {
        var elsewhere = PicturesOfOtherWindows();
        var own = new List<Texture>(pictures.Count);
        foreach (var t in pictures)
            if (!elsewhere.Contains(t)) own.Add(t);
        Texture.LeaveGpu(own);
        foreach (var t in own) t.ReleasePixels();
    }

    // The pictures of every image in the scene outside the window (once, as it hides).
    private HashSet<Texture> PicturesOfOtherWindows()
    {
        var images = new List<UiImage>();
        Runtime.Current?.FindAll(images, includeInactive: true);
        var set = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var image in images)
        {
            if (image.Sprite?.Texture is not { } t) continue;
            var up = image.Transform;
            while (up != null && up != Transform) up = up.Parent;
            if (up == null) set.Add(t);
        }
        return set;
    }

    // ---- showing and hiding parts ----

    protected void SetActive(SceneObject go, bool state)
    {
        if (go == null) { Missing("SetActive"); return; }
        go.SetActive(state);
    }

    protected void SetActive(Transform trans, bool state) => SetActive(trans?.SceneObject!, state);

    protected void SetActive(RectTransform rectTrans, bool state) => SetActive(rectTrans?.SceneObject!, state);

    protected void SetActive(UiImage img, bool state) => SetActive(img?.SceneObject!, state);

    protected void SetActive(UiText txt, bool state) => SetActive(txt?.SceneObject!, state);

    protected void SetActive(UiInputField ipt, bool state) => SetActive(ipt?.SceneObject!, state);

    // ---- finding parts (none: under the window itself) ----

    /// <summary>The child at a name or a "/"-separated path under <paramref name="trans"/>.</summary>
    protected Transform? GetTrans(Transform? trans, string name) => (trans ?? Transform).Find(name);

    /// <summary>The image on the child at <paramref name="path"/> under <paramref name="trans"/>.</summary>
    protected UiImage? GetImage(Transform? trans, string path) => GetTrans(trans, path)?.SceneObject.GetComponent<UiImage>();

    /// <summary>The image on <paramref name="trans"/> itself.</summary>
    protected UiImage? GetImage(Transform? trans) => (trans ?? Transform).SceneObject.GetComponent<UiImage>();

    /// <summary>The text on the child at <paramref name="path"/> under <paramref name="trans"/>.</summary>
    protected UiText? GetText(Transform? trans, string path) => GetTrans(trans, path)?.SceneObject.GetComponent<UiText>();

    // ---- setting contents ----

    /// <summary>Sets the sprite of the image on <paramref name="trans"/>'s object, adding an image when it has none.</summary>
    protected void SetSprite(Transform trans, Sprite? path)
    {
        if (trans == null) { Missing("SetSprite"); return; }
        GetOrAddComponent<UiImage>(trans.SceneObject).Sprite = path;
    }

    protected void SetText(Transform trans, int num) => SetText(trans, num.ToString(CultureInfo.InvariantCulture));

    protected void SetText(Transform trans, string context) => SetText(trans?.SceneObject.GetComponent<UiText>()!, context);

    protected void SetText(UiText txt, int num) => SetText(txt, num.ToString(CultureInfo.InvariantCulture));

    protected void SetText(UiText txt, string context)
    {
        if (txt == null) { Missing("SetText"); return; }
        txt.Text = context;
    }

    private static T GetOrAddComponent<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    // ---- fades of one second of game time ----

    /// <summary>Starts the routine "FadeIn" for <paramref name="image"/> on this window; its first pass runs at once.</summary>
    protected void SetFadeIn(UiImage image) => StartRoutine(FadeIn(image), nameof(FadeIn));

    /// <summary>Starts the routine "FadeOut" for <paramref name="image"/> on this window; its first pass runs at once.</summary>
    protected void SetFadeOut(UiImage image) => StartRoutine(FadeOut(image), nameof(FadeOut));

    private IEnumerator<Wait> FadeIn(UiImage image)
    {
        float t = 0f;
        image.SetAlpha(0f);
        image.SceneObject.SetActive(true);
        while (true)
        {
            float dt = Time.deltaTime;
            t += dt;
            if (t >= 1f)
            {
                image.SetAlpha(1f);
                yield break;
            }
            image.SetAlpha(image.Color.A + dt);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FadeOut(UiImage image)
    {
        float t = 0f;
        image.SetAlpha(1f);
        while (true)
        {
            float dt = Time.deltaTime;
            t += dt;
            if (t >= 1f)
            {
                // Hidden by deactivation and left opaque for its next showing.
                image.SetAlpha(1f);
                image.SceneObject.SetActive(false);
                yield break;
            }
            image.SetAlpha(image.Color.A - dt);
            yield return Wait.NextFrame;
        }
    }

    private void Missing(string what) => Log.Error($"窗口 {GetType().Name} 的 {what} 缺少目标对象");
}
