/*
 * Lets the player pick students and a starting power for the custom night, then hands both over
 * and starts it. Each opening runs InitWnd, which resets the power, empties the chosen list and
 * unlights the slots; the first opening with a layout also wires the buttons. Toggle edits the
 * story's own student list directly, so Confirm only has to pass on the power before it switches
 * story. Update drives the same buttons from keyboard or pad through a FocusRing.
 */
using Zelvar.Game.Night;
using Zelvar.Game.Students;

namespace Zelvar.Game.Windows;

/// <summary>
/// The custom night's set-up: one slot per candidate student (lit when chosen, with its four ranks),
/// the starting power in steps of 6000 between 6000 and 96000, confirm and cancel.
/// </summary>
public sealed class CustomRoot : WindowRoot
{
    public const int StartPower = 24000;
    public const int PowerStep = 6000;
    public const int MinPower = 6000;
    public const int MaxPower = 96000;
    /// <summary>Story index of the custom night's story.</summary>
    public const int CustomPlot = 5;

    /// <summary>
    /// Templates matched to the layout's children by index; Toggle puts these same objects in the
    /// story's list.
    /// </summary>
    public List<SceneObject> student = new();
    public SceneObject? layout;
    public UiButton? confirm;
    public UiButton? cancel;
    public UiButton? up;
    public UiButton? down;
    public UiText? T_havePower;
    private int I_power = StartPower;
    private bool isInit;

    /// <summary>The starting power shown.</summary>
    public int Power => I_power;

    protected override void InitWnd()
    {
        base.InitWnd();
        I_power = StartPower;
        ShowPower();
        ChosenList()?.Clear();
        WindowAudio.Play("Click", false, 1f, 0f);
        // Returns before isInit is set, so without a layout no button is wired and a later opening
        // tries again.
        if (layout == null) return;
        var slots = layout.Children;
        // Listeners outlive a closing; adding them again would make one click toggle a slot twice,
        // leaving it unchanged.
        if (isInit)
        {
            for (int i = 0; i < slots.Count; i++) Unlight(slots[i]);
            return;
        }
        isInit = true;
        // Stops at the shorter list: with 8 slots and 6 students, slots 6 and 7 get no listener.
        for (int i = 0; i < slots.Count && i < student.Count; i++)
        {
            var slot = slots[i];
            var template = student[i];
            var data = template.GetComponent<UnitController>()?.attribute;
            if (slot.Children.Count > 1 && slot.GetChild(1).GetComponent<UiText>() is { } text && data != null)
                Zelvar.Game.Texts.Lang.Bind(text, () => RankLines(data.S_physicalMax, data.S_ignoble, data.S_mysterious, data.S_speed));
            Unlight(slot);
            slot.GetComponent<UiButton>()?.OnClick.AddListener(() => Toggle(slot, template));
        }
        confirm?.OnClick.AddListener(Confirm);
        cancel?.OnClick.AddListener(Cancel);
        up?.OnClick.AddListener(Up);
        down?.OnClick.AddListener(Down);
    }

    /// <summary>The slot's four rank lines: 体力, 卑女力, 神秘, 速度.</summary>
    public static string RankLines(string physicalMax, string ignoble, string mysterious, string speed) =>
        Zelvar.Game.Texts.Lang.Format("custom.ranks", physicalMax, ignoble, mysterious, speed);

    private static UiImage? SlotImage(SceneObject slot) => slot.GetComponent<UiImage>();

    private static void Unlight(SceneObject slot)
    {
        var img = SlotImage(slot);
        if (img != null) img.Enabled = false;
    }

    private List<SceneObject>? ChosenList()
    {
        var plots = wndManager?.plotRoot?.polt;
        // Index 5 needs at least six stories; with fewer the result is null and callers skip the
        // list.
        return plots != null && plots.Count > CustomPlot ? plots[CustomPlot].students : null;
    }

    private void Toggle(SceneObject slot, SceneObject template)
    {
        var img = SlotImage(slot);
        if (img == null) return;
        // The image's enabled state is the only record of a slot being chosen, so it flips first
        // and then decides between add and remove.
        img.Enabled = !img.Enabled;
        var chosen = ChosenList();
        if (chosen == null) return;
        if (img.Enabled) chosen.Add(template);
        else chosen.Remove(template);
    }

    private void Up()
    {
        // 24000 goes to 30000; at 96000 the sum 102000 is cut back to 96000.
        I_power = Math.Min(I_power + PowerStep, MaxPower);
        ShowPower();
    }

    private void Down()
    {
        I_power = Math.Max(I_power - PowerStep, MinPower);
        ShowPower();
    }

    private void Confirm()
    {
        if (wndManager?.basicRoot != null) wndManager.basicRoot.startPower = I_power;
        wndManager?.ToPlot(CustomPlot + 1);
        SetWndState(false);
    }

    private void Cancel() => SetWndState(false);

    /// <summary>The amber frame of the keyboard and pad focus (built with the window).</summary>
    public UiImage? focusFrame;
    private FocusRing? ring;
    private readonly List<UiButton> focusable = new();

    /// <summary>The buttons the menu keys move through: the students' cards, then more and less power, start and cancel.</summary>


    protected override void Update()
    {
        if (focusFrame == null) return;
        // Built once only: the constructor copies the frame's colour to its bars and then makes
        // the frame transparent, so a second ring would draw invisible bars.
        if (ring == null) ring = new FocusRing(focusFrame);
        if (focusable.Count == 0)
        {
            if (layout != null)
                foreach (var slot in layout.Children)
                    if (slot.GetComponent<UiButton>() is { } b) focusable.Add(b);
            foreach (var b in new[] { up, down, confirm, cancel })
                if (b != null) focusable.Add(b);
        }
        ring.Step(focusable);
    }

    private void ShowPower()
    {
        if (T_havePower != null) SetText(T_havePower, I_power);
    }
}
