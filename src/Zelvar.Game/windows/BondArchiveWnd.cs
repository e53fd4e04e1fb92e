using Zelvar.Game.Persistence;
using Zelvar.Game.Story;

namespace Zelvar.Game.Windows;

/// <summary>
/// The guard's file on the school's pupils ("档案"), opened from the title: one card per kind of the
/// roll book, in its order. A card is blotted out until that pupil's bond story is unlocked; an
/// unlocked card shows the pupil and opens the story, and one not yet read carries a "新" tag.
/// Mouse or keys: the arrows choose a card, Enter or Space opens it, Escape closes the window.
/// </summary>
public sealed class BondArchiveWnd : WindowRoot
{
    /// <summary>One card and the parts the window switches.</summary>
    public sealed class Card
    {
        public required string id;
        public required string shownName;
        public required PlotData_SO story;
        public required SceneObject root;
        public UiButton? button;
        /// <summary>The pupil's badge and name, shown once unlocked.</summary>
        public SceneObject? open;
        /// <summary>The ink blot over a locked card.</summary>
        public SceneObject? locked;
        /// <summary>The "新" tag of an unlocked, unread story.</summary>
        public SceneObject? newMark;
        /// <summary>The frame of the card chosen with the keys.</summary>
        public SceneObject? selected;
    }

    /// <summary>Cards per row; the arrow keys up and down move by a row.</summary>
    public const int Columns = 5;

    public readonly List<Card> cards = new();
    public UiButton? close;
    public UiText? T_count;
    private int selected;
    private bool bound;

    public int Selected => selected;

    public bool IsUnlocked(int index) => index >= 0 && index < cards.Count && BondProgress.Current.IsUnlocked(cards[index].id);

    protected override void InitWnd()
    {
        base.InitWnd();
        WindowAudio.Play("Click", false, 1f, 0f);
        Refresh();
        if (bound) return;
        bound = true;
        for (int i = 0; i < cards.Count; i++)
        {
            int index = i;
            cards[i].button?.OnClick.AddListener(() => Open(index));
        }
        close?.OnClick.AddListener(Close);
    }

    /// <summary>Shows each card as the progress file has it: blotted, open, or open and new.</summary>
    public void Refresh()
    {
        var progress = BondProgress.Current;
        int count = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            bool unlocked = progress.IsUnlocked(c.id);
            if (unlocked) count++;
            Parts.Show(c.open, unlocked);
            Parts.Show(c.locked, !unlocked);
            Parts.Show(c.newMark, progress.IsNew(c.id));
        }
        if (T_count != null) Zelvar.Game.Texts.Lang.Bind(T_count, () => Zelvar.Game.Texts.Lang.Format("archive.count", count, cards.Count));
        // The keys start on the first unread card, else on the first open one.
        selected = FirstWhere(progress.IsNew);
        if (selected < 0) selected = Math.Max(0, FirstWhere(progress.IsUnlocked));
        ShowSelection();
    }

    private int FirstWhere(Func<string, bool> test)
    {
        for (int i = 0; i < cards.Count; i++)
            if (test(cards[i].id)) return i;
        return -1;
    }

    /// <summary>Opens the bond story of card <paramref name="index"/>; a blotted card only ticks.</summary>
    public void Open(int index)
    {
        if (index < 0 || index >= cards.Count) return;
        selected = index;
        ShowSelection();
        if (!IsUnlocked(index))
        {
            WindowAudio.Play("Click2", false, 1f, 0f);
            return;
        }
        (wndManager ?? WndManager.Instance)?.ToBondStory(cards[index]);
    }

    public void Close()
    {
        WindowAudio.Play("Click", false, 1f, 0f);
        SetWndState(false);
    }

    /// <summary>Chooses card <paramref name="index"/> (the pointer entering a card does it too).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= cards.Count) return;
        selected = index;
        ShowSelection();
    }

    private void ShowSelection()
    {
        for (int i = 0; i < cards.Count; i++) Parts.Show(cards[i].selected, i == selected);
    }

    protected override void Update()
    {
        if (cards.Count == 0) return;
        int n = cards.Count;
        int to = selected;
        if (Controls.Pressed(GameAction.MenuLeft) || GameInput.GetKeyDown(Key.A)) to = (selected + n - 1) % n;
        else if (Controls.Pressed(GameAction.MenuRight) || GameInput.GetKeyDown(Key.D)) to = (selected + 1) % n;
        else if (Controls.Pressed(GameAction.MenuUp) || GameInput.GetKeyDown(Key.W)) to = selected - Columns >= 0 ? selected - Columns : selected;
        else if (Controls.Pressed(GameAction.MenuDown) || GameInput.GetKeyDown(Key.S)) to = Math.Min(selected + Columns, n - 1);
        if (to != selected) Select(to);
        if (Controls.MenuConfirm()) Open(selected);
    }
}

/// <summary>A card of the archive: the pointer entering it chooses it, so keys and mouse agree.</summary>
public sealed class BondCardPointer : Behaviour, IPointerEnterHandler
{
    public BondArchiveWnd? window;
    public int index;

    public void OnPointerEnter(PointerEventData eventData) => window?.Select(index);
}
