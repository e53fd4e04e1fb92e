using Zelvar.Game.Persistence;
using Zelvar.Game.Texts;

namespace Zelvar.Game.Windows;

/// <summary>
/// The controls: every action with its two keys and two pad buttons, drawn from the live bindings,
/// and a picture of the pad with what each button does. Opened from the title, the pause menu and the
/// settings. A slot pressed (clicked, or chosen with the menu keys and confirmed) waits for the new key
/// or pad button; one that another action uses where this one works is refused with a message; Escape
/// or five seconds without a press leave the slot as it was. "Restore defaults" puts every binding back.
/// Changes are saved in the settings file at once.
/// </summary>
public sealed class ControlsWnd : OverlayWnd
{
    /// <summary>Actions per column of the list; the list has two columns.</summary>
    public const int RowsPerColumn = 14;
    public const int Columns = 2 * ControlMap.SlotCount;
    public const float CaptureSeconds = 5f;

    /// <summary>The slot buttons, by action × slot (action index × 4 + slot).</summary>
    public UiButton[] slots = Array.Empty<UiButton>();
    public UiButton? restore;
    public UiButton? back;
    /// <summary>Switches between the list and the pad's picture.</summary>
    public UiButton? padView;
    public UiText? message;
    public SceneObject? listPage;
    public SceneObject? padPage;
    /// <summary>The pad picture's labels, one per pad button (Key.PadA onwards).</summary>
    public UiText[] padLabels = Array.Empty<UiText>();
    public UiImage? focusFrame;

    private FocusRing? ring;
    private int row, col;
    private int captureAction = -1, captureSlot;
    private long captureFrame;
    private float captureLeft;
    private long tookFrame = -1;

    public bool Capturing => captureAction >= 0;

    /// <summary>True in a frame where this window used a key for itself (a new binding, a cancelled wait): nothing else acts on it.</summary>
    public bool TookInput => tookFrame == Time.frameCount;

    public bool IsOpen => SceneObject.ActiveSelf;

    public bool ShowingPad => padPage != null && padPage.ActiveSelf;

    protected override void FirstInitWnd()
    {
        base.FirstInitWnd();
        for (int i = 0; i < slots.Length; i++)
        {
            int k = i;
            slots[i].OnClick.AddListener(() => BeginCapture(k / ControlMap.SlotCount, k % ControlMap.SlotCount));
        }
        restore?.OnClick.AddListener(RestoreDefaults);
        back?.OnClick.AddListener(Close);
        padView?.OnClick.AddListener(TogglePad);
    }

    protected override void InitWnd()
    {
        base.InitWnd();
        captureAction = -1;
        Parts.Show(listPage, true);
        Parts.Show(padPage, false);
        Say("");
        row = 0;
        col = 0;
        Refresh();
        ShowFocus();
    }

    /// <summary>A wait for a new key ends with the window.</summary>
    protected override void UnInitWnd() => captureAction = -1;

    /// <summary>Shows every binding as the map holds it now.</summary>
    public void Refresh()
    {
        var map = Controls.Map;
        for (int i = 0; i < slots.Length; i++)
        {
            int a = i / ControlMap.SlotCount, s = i % ControlMap.SlotCount;
            var t = slots[i].SceneObject.Find("Text")?.GetComponent<UiText>();
            if (t == null) continue;
            bool waiting = a == captureAction && s == captureSlot;
            t.Text = waiting ? "…" : ControlMap.KeyLabel(map.Get((GameAction)a, s));
            t.Color = waiting ? Theme.Amber : map.Get((GameAction)a, s) == Key.None ? Theme.PhosphorDim : Theme.Phosphor;
        }
        for (int b = 0; b < padLabels.Length; b++) padLabels[b].Text = PadLabel(Keys.FirstPad + b);
        if (padView?.SceneObject.Find("Text")?.GetComponent<UiText>() is { } pv)
            pv.Text = Lang.T(ShowingPad ? "controls.listView" : "controls.padView");
    }

    /// <summary>What a pad button does: the names of the actions bound to it, the office's first.</summary>
    public static string PadLabel(Key button)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(ControlMap.KeyLabel(button));
        bool first = true;
        var map = Controls.Map;
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            if (map.Get(a, ControlMap.Pad1) != button && map.Get(a, ControlMap.Pad2) != button) continue;
            sb.Append(first ? "  " : " / ").Append(Controls.ActionName(a));
            first = false;
        }
        return sb.ToString();
    }

    private void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    private void BeginCapture(int action, int slot)
    {
        captureAction = action;
        captureSlot = slot;
        captureFrame = Time.frameCount;
        captureLeft = CaptureSeconds;
        Say(Lang.T(ControlMap.IsPadSlot(slot) ? "controls.pressPad" : "controls.pressKey"));
        Refresh();
    }

    private void RestoreDefaults()
    {
        Controls.Map.RestoreDefaults();
        GameSettings.Current.ControlsChanged();
        Say(Lang.T("controls.restored"));
        Refresh();
    }

    private void TogglePad()
    {
        bool pad = !ShowingPad;
        Parts.Show(padPage, pad);
        Parts.Show(listPage, !pad);
        Refresh();
        ShowFocus();
    }

    protected override void Update()
    {
        if (Capturing)
        {
            Capture();
            return;
        }
        Navigate();
    }

    // Waits for the new key: the press that opened the wait does not count; Escape or the time running
    // out leaves the slot as it was.
    private void Capture()
    {
        if (Time.frameCount == captureFrame) return;
        var action = (GameAction)captureAction;
        captureLeft -= Time.unscaledDeltaTime;
        if (GameInput.GetKeyDown(Key.Escape) || captureLeft <= 0f)
        {
            tookFrame = Time.frameCount;
            captureAction = -1;
            Say(Lang.T("controls.cancelled"));
            Refresh();
            return;
        }
        bool pad = ControlMap.IsPadSlot(captureSlot);
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!GameInput.GetKeyDown(k)) continue;
            if (pad != Keys.IsPad(k)) continue; // a key while a pad button is asked for: still waiting
            tookFrame = Time.frameCount;
            captureAction = -1;
            var refusal = Controls.Map.TryBind(action, captureSlot, k, out var clash);
            switch (refusal)
            {
                case ControlMap.Refusal.None:
                    GameSettings.Current.ControlsChanged();
                    Say(Lang.Format("controls.bound", Controls.ActionName(action), ControlMap.KeyLabel(k)));
                    break;
                case ControlMap.Refusal.Clash:
                    Say(Lang.Format("controls.taken", ControlMap.KeyLabel(k), Controls.ActionName(clash)));
                    break;
                default:
                    Say(Lang.Format("controls.reserved", ControlMap.KeyLabel(k)));
                    break;
            }
            Refresh();
            return;
        }
    }

    // The menu keys move over the grid of slots (two columns of actions, four slots each) and the
    // buttons under it; on the pad's picture only over the buttons.
    private void Navigate()
    {
        int bottom = RowsPerColumn;
        int d = 0;
        bool down = false;
        if (Controls.Pressed(GameAction.MenuUp)) row = ShowingPad ? bottom : Math.Max(0, row - 1);
        else if (Controls.Pressed(GameAction.MenuDown)) { row = Math.Min(bottom, row + 1); down = true; }
        else if (Controls.Pressed(GameAction.MenuLeft)) d = -1;
        else if (Controls.Pressed(GameAction.MenuRight)) d = 1;
        else if (Controls.MenuConfirm())
        {
            Focused()?.Click();
            return;
        }
        else return;
        if (ShowingPad) row = bottom;
        if (row == bottom)
        {
            col = Math.Clamp(d == 0 ? Math.Min(col, 2) : col + d, 0, 2);
        }
        else
        {
            col = Math.Clamp(col + d, 0, Columns - 1);
            // The second column is one action shorter: down from its last action goes to the buttons,
            // across into its empty place goes up to that last action.
            if (down && SlotAt(row, col) == null) row = bottom;
            else while (row > 0 && SlotAt(row, col) == null) row--;
        }
        ShowFocus();
    }

    private UiButton? SlotAt(int r, int c)
    {
        int action = (c / ControlMap.SlotCount) * RowsPerColumn + r;
        int i = action * ControlMap.SlotCount + c % ControlMap.SlotCount;
        return action < (int)GameAction.Count && i < slots.Length ? slots[i] : null;
    }

    /// <summary>The button the keys and the pad point at.</summary>
    public UiButton? Focused()
    {
        if (row < RowsPerColumn && !ShowingPad) return SlotAt(row, col);
        return (col switch { 0 => padView, 1 => restore, _ => back });
    }

    private void ShowFocus()
    {
        if (focusFrame == null) return;
        ring ??= new FocusRing(focusFrame);
        var b = Focused();
        if (b == null) ring.Show(Array.Empty<UiButton>(), -1);
        else ring.Show(new[] { b }, 0);
    }
}
