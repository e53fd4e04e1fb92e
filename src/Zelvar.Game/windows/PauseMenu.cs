using Zelvar.Game.Bridge;

namespace Zelvar.Game.Windows;

/// <summary>
/// The pause menu of a night or a story: 继续, 设置, 返回标题 (the night is lost: asked once) and
/// 退出游戏 (asked once). While it is open, game time stands still and the sounds hold where they were;
/// the stop is the eye-rest pause's own, so there is one way to stop time. Keys: Up/Down and Enter.
/// A night whose window loses the focus (minimised, another window on top) pauses here by itself.
/// </summary>
public sealed class PauseMenu : WindowRoot
{
    public const int ResumeEntry = 0, SettingsEntry = 1, TitleEntry = 2, QuitEntry = 3, ControlsEntry = 4;

    public const string AskTitle = "pause.askTitle";
    public const string AskQuit = "pause.askQuit";

    /// <summary>The entries in order: resume, settings, return to the title, quit.</summary>
    public UiButton[] entries = Array.Empty<UiButton>();

    /// <summary>The marker beside the entry that has the keyboard focus.</summary>
    public RectTransform? marker;

    public HuYan? timeStop;
    public ConfirmDlg? confirm;
    public SettingsWnd? settings;
    public ControlsWnd? controls;

    /// <summary>The key line under the entries: the keys of the device used last.</summary>
    public UiText? hint;
    private InputDevice hintDevice = (InputDevice)(-1);

    private int focus;
    private bool bound;
    private bool wasFocused = true;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Opens the menu and stops game time; a second call while open changes nothing.</summary>
    public void Open()
    {
        if (IsOpen) return;
        SetWndState(true);
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        if (!bound)
        {
            bound = true;
            if (entries.Length > ResumeEntry) entries[ResumeEntry].OnClick.AddListener(Resume);
            if (entries.Length > SettingsEntry) entries[SettingsEntry].OnClick.AddListener(OpenSettings);
            if (entries.Length > TitleEntry) entries[TitleEntry].OnClick.AddListener(() => confirm?.Ask(Zelvar.Game.Texts.Lang.T(AskTitle), ReturnToTitle));
            if (entries.Length > QuitEntry) entries[QuitEntry].OnClick.AddListener(() => confirm?.Ask(Zelvar.Game.Texts.Lang.T(AskQuit), App.Quit));
            if (entries.Length > ControlsEntry) entries[ControlsEntry].OnClick.AddListener(OpenControls);
            for (int i = 0; i < entries.Length; i++)
            {
                int k = i;
                var hover = entries[i].SceneObject.AddComponent<MenuHover>();
                hover.Entered = () => SetFocus(k);
            }
        }
        timeStop?.PauseForMenu();
        HuYan.KeysBlocked = true;
        hintDevice = (InputDevice)(-1);
        ShowHint();
        SetFocus(ResumeEntry);
    }

    protected override void UnInitWnd()
    {
        base.UnInitWnd();
        confirm?.Cancel();
        settings?.Close();
        controls?.Close();
        HuYan.KeysBlocked = false;
        timeStop?.ResumeFromMenu();
    }

    /// <summary>Closes the menu; game time and sounds go on from where they stopped.</summary>
    public void Resume()
    {
        if (IsOpen) SetWndState(false);
    }

    private void OpenControls()
    {
        if (controls == null) return;
        SceneObject.Find("Box")?.SetActive(false);
        controls.Open(() => { if (IsOpen) SceneObject.Find("Box")?.SetActive(true); });
    }

    private void OpenSettings()
    {
        if (settings == null) return;
        SceneObject.Find("Box")?.SetActive(false);
        settings.Open(() => { if (IsOpen) SceneObject.Find("Box")?.SetActive(true); });
    }

    /// <summary>Back to the title; the night (or story) being played is given up.</summary>
    public void ReturnToTitle()
    {
        Resume();
        WndManager.Instance?.Tofront();
    }

    // The entries from the top of the box down: the controls entry (added last) sits third.
    private static readonly int[] ScreenOrder = { ResumeEntry, SettingsEntry, ControlsEntry, TitleEntry, QuitEntry };

    private int Step(int d)
    {
        if (entries.Length != ScreenOrder.Length) return focus + d;
        int at = Array.IndexOf(ScreenOrder, focus);
        return ScreenOrder[(at + d + ScreenOrder.Length) % ScreenOrder.Length];
    }

    /// <summary>The key line, worded with the keys (or pad buttons) of the device used last.</summary>
    public static string HintWords() => Zelvar.Game.Texts.Lang.Format("pause.keysLive",
        Controls.Prompt(GameAction.MenuUp) + " " + Controls.Prompt(GameAction.MenuDown), Controls.Prompt(GameAction.Confirm), Controls.Prompt(GameAction.Pause));

    private void ShowHint()
    {
        if (hint == null || hintDevice == GameInput.LastDevice) return;
        hintDevice = GameInput.LastDevice;
        hint.Text = HintWords();
    }

    private void SetFocus(int index)
    {
        if (entries.Length == 0) return;
        focus = (index + entries.Length) % entries.Length;
        if (marker != null)
        {
            var rt = entries[focus].SceneObject.GetComponent<RectTransform>();
            // Entries are placed by their top-left corner: the marker sits at the entry's middle height.
            if (rt != null) marker.AnchoredPosition = new System.Numerics.Vector2(marker.AnchoredPosition.X, rt.AnchoredPosition.Y - rt.SizeDelta.Y * 0.5f);
        }
    }

    /// <summary>The whole night or story is shown (not the title): only then does Escape or a lost focus pause.</summary>
    public static bool InPlay(WndManager m) =>
        (m.basicRoot != null && m.basicRoot.SceneObject.ActiveSelf) || (m.plotRoot != null && m.plotRoot.SceneObject.ActiveSelf);

    /// <summary>The focus watch runs on the always-active holder, so a closed menu still sees the window lose the focus.</summary>
    internal void WatchFocus()
    {
        bool focused = App.Screen.Focused;
        var m = WndManager.Instance;
        if (wasFocused && !focused && !IsOpen && m != null && m.basicRoot != null && m.basicRoot.SceneObject.ActiveSelf) Open();
        wasFocused = focused;
    }

    protected override void Update()
    {
        if (confirm != null && confirm.IsOpen) return;
        if (settings != null && settings.SceneObject.ActiveSelf) return;
        if (controls != null && controls.IsOpen) return;
        ShowHint();
        // The entries by their place on the screen (the controls entry sits third).
        if (Controls.Pressed(GameAction.MenuUp)) SetFocus(Step(-1));
        else if (Controls.Pressed(GameAction.MenuDown)) SetFocus(Step(1));
        else if (Controls.MenuConfirm() && entries.Length > 0) entries[focus].Click();
    }
}

/// <summary>Watches the window's focus for the pause menu (which is inactive while closed).</summary>
public sealed class FocusWatch : Behaviour
{
    public PauseMenu? menu;

    protected override void Update() => menu?.WatchFocus();
}

/// <summary>Tells its menu when the pointer comes onto an entry, so the keyboard marker follows the mouse.</summary>
public sealed class MenuHover : Behaviour, IPointerEnterHandler
{
    public Action? Entered;

    public void OnPointerEnter(PointerEventData eventData) => Entered?.Invoke();
}

/// <summary>
/// A yes/no question over the screen ("返回标题？…"): 确定 runs the answer, 取消 (or Escape) closes.
/// The keyboard starts on 取消; Left/Right switch, Enter presses.
/// </summary>
public sealed class ConfirmDlg : Behaviour
{
    public UiText? question;
    public UiButton? yes;
    public UiButton? no;
    public RectTransform? marker;

    private Action? answer;
    private bool bound;
    private bool onYes;
    private long openedFrame = -1;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Asks <paramref name="text"/>; <paramref name="onYes"/> runs once, if the player confirms.</summary>
    public void Ask(string text, Action onYes)
    {
        if (!bound)
        {
            bound = true;
            yes?.OnClick.AddListener(Confirm);
            no?.OnClick.AddListener(Cancel);
            if (yes != null) yes.SceneObject.AddComponent<MenuHover>().Entered = () => SetFocus(true);
            if (no != null) no.SceneObject.AddComponent<MenuHover>().Entered = () => SetFocus(false);
        }
        if (question != null) question.Text = text;
        answer = onYes;
        // The key that asked (Enter on the menu) must not also answer on the same frame.
        openedFrame = Runtime?.Time.FrameCount ?? -1;
        SceneObject.SetActive(true);
        SetFocus(false);
    }

    public void Confirm()
    {
        var a = answer;
        Cancel();
        a?.Invoke();
    }

    public void Cancel()
    {
        answer = null;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private void SetFocus(bool toYes)
    {
        onYes = toYes;
        var target = (toYes ? yes : no)?.SceneObject.GetComponent<RectTransform>();
        // A bar under the chosen button (buttons are placed by their top-left corner).
        if (marker != null && target != null)
            marker.AnchoredPosition = target.AnchoredPosition + new System.Numerics.Vector2(target.SizeDelta.X * 0.5f, -target.SizeDelta.Y - 10f);
    }

    protected override void Update()
    {
        if ((Runtime?.Time.FrameCount ?? 0) == openedFrame) return;
        if (Controls.Pressed(GameAction.MenuLeft) || Controls.Pressed(GameAction.MenuRight)) SetFocus(!onYes);
        else if (Controls.MenuConfirm())
        {
            if (onYes) Confirm();
            else Cancel();
        }
    }
}
