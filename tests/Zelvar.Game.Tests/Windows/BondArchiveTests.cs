/*
 * Tests which bond stories are unlocked and read, as kept in a small JSON file, and the title's
 * archive window that shows them. The first tests use a DataWorld, a Runtime over a temporary
 * folder, and work on BondProgress.Current directly, comparing its answers with the file. The
 * later ones use a ScreensWorld started with a given progress text and drive the screens by
 * clicks, pointer moves and keys, letting frames pass before they check what is shown. Scene
 * objects are found by path, so renaming one breaks these tests.
 */
namespace Zelvar.Game.Tests.Windows;

/// <summary>The progress file of the bond stories, and the archive window on the title.</summary>
public class BondArchiveTests
{
    private const string Front = "WindowCanvas/FrontWnd";
    private const string Window = "WindowCanvas/BondArchiveWnd";

    /// <summary>A runtime over a data folder of its own, with the given progress file (none: no file).</summary>
    private sealed class DataWorld : IDisposable
    {
        /// <summary>
        /// The progress file is written before the runtime is created, so the runtime starts with
        /// it in place, as after a restart. Null leaves the folder empty, while an empty string
        /// would still create a file.
        /// </summary>
        public DataWorld(string? progress = null)
        {
            DataDir = Directory.CreateTempSubdirectory("zelvar-bond-").FullName;
            if (progress != null) File.WriteAllText(FilePath, progress);
            Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false });
        }

        public string DataDir { get; }
        public Runtime Runtime { get; }
        public string FilePath => Path.Combine(DataDir, BondProgress.FileName);

        /// <summary>
        /// The runtime is disposed before its folder is deleted, and a folder that cannot be
        /// removed does not fail the test.
        /// </summary>
        public void Dispose()
        {
            Runtime.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Unlocks_and_reads_survive_a_restart_and_only_a_change_writes_the_file()
    {
        string text;
        using (var w = new DataWorld())
        {
            var p = BondProgress.Current;
            Assert.False(p.AnyUnlocked);
            Assert.False(File.Exists(w.FilePath)); // reading writes nothing
            // Unlock returns true only when the story was locked until now, and it saves at once.
            Assert.True(p.Unlock("Xiaoyu"));
            Assert.True(p.Unlock("Echo"));
            Assert.False(p.Unlock("Xiaoyu"));
            p.MarkRead("Xiaoyu");
            p.MarkRead("Leiming"); // locked: cannot be read
            // Read inside the block, because disposing the world deletes its folder. The second
            // world below gets this text in a new folder, which plays the part of a restart.
            text = File.ReadAllText(w.FilePath);
            // Stories are saved in the order they were unlocked. Leiming is missing from read
            // because marking a locked story does nothing.
            Assert.Equal("{\"unlocked\":[\"Xiaoyu\",\"Echo\"],\"read\":[\"Xiaoyu\"]}", text);

            // Nothing changed, nothing written: a write that failed would show.
            BondProgress.WriteText.Value = (_, _) => throw new InvalidOperationException("no write expected");
            Assert.False(p.Unlock("Echo"));
            p.MarkRead("Xiaoyu");
        }
        using (var w = new DataWorld(text))
        {
            var p = BondProgress.Current;
            Assert.Equal(new[] { "Xiaoyu", "Echo" }, p.Unlocked);
            // A story is new when it is unlocked but not yet read: Xiaoyu has been read, Echo has
            // not, and that one is enough for AnyNew.
            Assert.False(p.IsNew("Xiaoyu"));
            Assert.True(p.IsNew("Echo"));
            Assert.True(p.AnyNew);
            Assert.False(p.IsUnlocked("Leiming"));
            Assert.DoesNotContain(w.Runtime.Logger.Entries, e => e.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// One fault rejects the whole file. Xiaoyu stays locked even where its own entry is fine and
    /// only a neighbouring 3, or the form of read, is wrong. An id that names no story, such as the
    /// path here, counts as damage too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"Xiaoyu\"]")]
    [InlineData("{\"unlocked\":\"Xiaoyu\"}")]
    [InlineData("{\"unlocked\":[\"Xiaoyu\",3]}")]
    [InlineData("{\"unlocked\":[\"../../etc\"]}")]
    [InlineData("{\"unlocked\":[\"Xiaoyu\"],\"read\":{\"Xiaoyu\":true}}")]
    [InlineData("{\"unlocked\":[\"Xiao")]
    public void A_damaged_file_unlocks_nothing_is_logged_and_stays_until_the_next_unlock(string damaged)
    {
        using var w = new DataWorld(damaged);
        var p = BondProgress.Current;
        Assert.False(p.AnyUnlocked);
        Assert.False(p.IsUnlocked("Xiaoyu"));
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "羁绊进度文件"));
        Assert.Equal(damaged, File.ReadAllText(w.FilePath));

        Assert.True(p.Unlock("Xiaoman"));
        // The unlock replaces the damaged text with a whole new file, and nothing is carried over
        // from the old one.
        Assert.Equal("{\"unlocked\":[\"Xiaoman\"],\"read\":[]}", File.ReadAllText(w.FilePath));
    }

    [Fact]
    public void A_read_mark_without_its_unlock_is_dropped_and_a_failed_save_keeps_the_old_file()
    {
        // Echo is marked read but not unlocked. Unlike the damage above, this drops only the stray
        // mark, and Xiaoyu remains unlocked.
        const string old = "{\"unlocked\":[\"Xiaoyu\"],\"read\":[\"Echo\"]}";
        using var w = new DataWorld(old);
        var p = BondProgress.Current;
        Assert.False(p.IsUnlocked("Echo"));
        Assert.True(p.IsNew("Xiaoyu"));

        BondProgress.WriteText.Value = (_, _) => throw new IOException("disk full");
        // True even though the write fails: the result tells whether the story was newly unlocked,
        // not whether it reached the disk. The failure goes to the log.
        Assert.True(p.Unlock("Leiming"));
        Assert.True(p.IsUnlocked("Leiming")); // for the rest of the run
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "disk full"));
        Assert.Equal(old, File.ReadAllText(w.FilePath));
    }

    // ---- the archive on the title ----

    private static BondArchiveWnd Archive(ScreensWorld w) => w.Manager.bondRoot!;

    [Fact]
    public void The_title_offers_the_archive_only_once_a_story_is_unlocked()
    {
        using (var w = new ScreensWorld())
        {
            Assert.True(w.Shown(Front + "/B_NewGame"));
            Assert.False(w.Shown(Front + "/B_Bond"));
        }
        using (var w = new ScreensWorld(progress: "{\"unlocked\":[\"Xiaoyu\"],\"read\":[\"Xiaoyu\"]}"))
        {
            Assert.True(w.Shown(Front + "/B_Bond"));
            Assert.False(w.Shown(Front + "/B_Bond/New")); // read already: no mark
            // Continue is hidden: the archive's entry closes up under the new game's.
            var rects = new[] { "B_NewGame", "B_Continue", "B_Bond" }.Select(n => w.Runtime.Find(Front + "/" + n)!.GetComponent<Zelvar.Engine.UI.RectTransform>()!.LocalPosition).ToArray();
            // With Continue hidden, both entries share one position. Showing both at once would
            // put them on top of each other.
            Assert.Equal(rects[1], rects[2]);
            // The entries the title's code finds by position are where they were.
            Assert.Equal("B_NewGame", w.Runtime.Find(Front)!.GetChild(FrontWnd.NewGameChild).Name);
            Assert.Equal("B_Custom", w.Runtime.Find(Front)!.GetChild(FrontWnd.CustomChild).Name);
        }
    }

    [Fact]
    public void The_archive_lists_every_kind_in_roll_book_order_with_the_locked_ones_blotted()
    {
        // The ids are given out of roll-book order on purpose, so the cards can be seen to follow
        // RosterLoader.Ids and not the file.
        using var w = new ScreensWorld(progress: "{\"unlocked\":[\"Echo\",\"Xiaoman\"],\"read\":[\"Xiaoman\"]}");
        Assert.True(w.Shown(Front + "/B_Bond/New"));
        w.Click(Front + "/B_Bond");
        Assert.True(w.Shown(Window));
        Assert.True(w.Shown(Front)); // over the title

        var cards = Archive(w).cards;
        Assert.Equal(RosterLoader.Ids, cards.Select(c => c.id).ToArray());
        foreach (var c in cards)
        {
            bool open = c.id is "Echo" or "Xiaoman";
            // The open and locked faces exclude each other, so each card shows exactly one. The
            // new mark needs an unlocked, unread story, which here leaves Echo.
            Assert.Equal(open, c.open!.ActiveInHierarchy);
            Assert.Equal(!open, c.locked!.ActiveInHierarchy);
            Assert.Equal(c.id == "Echo", c.newMark!.ActiveInHierarchy);
            Assert.NotEmpty(c.story.data);
        }
        Assert.Equal("已记录 2 / " + cards.Count, Archive(w).T_count!.Text);
        // The keys start on the unread card.
        Assert.Equal(cards.FindIndex(c => c.id == "Echo"), Archive(w).Selected);

        // The pointer entering a card chooses it, as the keys do.
        w.Runtime.Input.QueuePointerMove(w.Runtime.ResolveUiPoint!(Window + "/Panel/Cards/Card_Leiming")!.Value);
        // The queued pointer move takes effect only as frames run, so the selection is checked
        // after them.
        w.Frames(2);
        Assert.Equal(cards.FindIndex(c => c.id == "Leiming"), Archive(w).Selected);

        // A blotted card opens nothing.
        w.Click(Window + "/Panel/Cards/Card_Xiaomian");
        Assert.True(w.Shown(Window));
        Assert.False(w.Shown("WindowCanvas/PlotRoot"));
        // Clicking the locked card still selects it: Xiaomian is the first card, so the selection
        // moves from Leiming to 0.
        Assert.Equal(0, Archive(w).Selected);
    }

    [Fact]
    public void A_bond_story_is_read_to_its_end_and_returns_to_the_archive_not_to_a_night()
    {
        using var w = new ScreensWorld(progress: "{\"unlocked\":[\"Xiaoyu\"],\"read\":[]}");
        w.Click(Front + "/B_Bond");
        w.Click(Window + "/Panel/Cards/Card_Xiaoyu");
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.False(w.Shown(Window));
        Assert.False(w.Shown(Front));
        Assert.True(w.Plot.IsBondStory);
        Assert.StartsWith("林小雨 · ", w.Plot.T_title!.Text, StringComparison.Ordinal);
        // The story counts as read as soon as it opens, not when it ends, so leaving early still
        // clears its new mark.
        Assert.Equal("{\"unlocked\":[\"Xiaoyu\"],\"read\":[\"Xiaoyu\"]}", File.ReadAllText(w.ProgressPath));

        w.Seconds(1.05f);
        w.ClickStory(); // the title card gives way to the first line
        w.Seconds(0.5f);
        Assert.Equal("我", w.Plot.T_name!.Text);
        w.Seconds(3f);
        w.Click("WindowCanvas/PlotRoot/PlotOther/B_skip");
        // Skipping does not return at once; time has to pass before the archive is back.
        w.Seconds(2.1f);

        Assert.False(w.Shown("WindowCanvas/PlotRoot"));
        Assert.True(w.Shown(Window));
        Assert.True(w.Shown(Front));
        // Neither the night nor the cut to it may be active. A night's story leads on there, but a
        // bond story must come back to the window it was opened from.
        Assert.False(w.Manager.basicRoot!.SceneObject.ActiveSelf);
        Assert.False(w.Manager.cutToRoot!.SceneObject.ActiveSelf);
        Assert.False(w.Plot.IsBondStory);
        var card = Archive(w).cards.Single(c => c.id == "Xiaoyu");
        Assert.False(card.newMark!.ActiveInHierarchy);
        Assert.False(w.Shown(Front + "/B_Bond/New"));

        // The night's stories are untouched: continue still plays the archive's night.
        w.Manager.bondRoot!.Close();
        // Playing a night's story afterwards shows that the bond story left nothing behind: the
        // title names the night again.
        w.Manager.ToPlot(1);
        Assert.Equal("第1夜", w.Plot.T_title!.Text);
    }

    [Fact]
    public void Keys_choose_and_open_a_card_and_escape_closes_the_window_or_leaves_the_story_without_quitting()
    {
        using var w = new ScreensWorld(progress: "{\"unlocked\":[\"Xiaomian\",\"Xiaoyu\"],\"read\":[\"Xiaomian\",\"Xiaoyu\"]}");
        w.Click(Front + "/B_Bond");
        // The pointer leaves for the window's title, where no card is under it to choose.
        w.Runtime.Input.QueuePointerMove(w.Runtime.ResolveUiPoint!(Window + "/Panel/Title")!.Value);
        var wnd = Archive(w);
        // Both unlocked stories have been read, so there is no unread card to start on and the
        // first is chosen.
        Assert.Equal(0, wnd.Selected);
        Press(w, Key.Right);
        Assert.Equal(1, wnd.Selected);
        Press(w, Key.Left);
        Press(w, Key.Left); // wraps to the last card
        Assert.Equal(wnd.cards.Count - 1, wnd.Selected);
        Press(w, Key.Up);
        // Up goes back by one row, which is Columns cards: with 8 cards in rows of 4 it would go
        // from 7 to 3. The next step needs this card to be locked, so it must be neither Xiaomian
        // nor Xiaoyu.
        Assert.Equal(wnd.cards.Count - 1 - BondArchiveWnd.Columns, wnd.Selected);
        Press(w, Key.Enter); // a blotted card: stays in the window
        Assert.True(w.Shown(Window));

        // Left moves one card at a time, so as many presses as the card's index lead back to 0.
        for (int i = 0; i < wnd.cards.Count - 1 - BondArchiveWnd.Columns; i++) Press(w, Key.Left);
        Assert.Equal(0, wnd.Selected); // back on the first card, Xiaomian
        Press(w, Key.Enter);
        Assert.True(w.Shown("WindowCanvas/PlotRoot"));
        Assert.StartsWith("孟小眠 · ", w.Plot.T_title!.Text, StringComparison.Ordinal);

        // Each Escape closes one layer: first the story, then the window. Quitting is left for a
        // press on the bare title.
        Press(w, Key.Escape);
        Assert.False(w.Shown("WindowCanvas/PlotRoot"));
        Assert.True(w.Shown(Window));
        Press(w, Key.Escape);
        Assert.False(w.Shown(Window));
        Assert.True(w.Shown(Front));
        Assert.False(w.Runtime.QuitRequested);

        // Pressed and released within one frame: the window closes, and that is all.
        w.Click(Front + "/B_Bond");
        // Both events are queued before a frame runs. The one press must not close the window and
        // then also count as Escape on the title, which would quit.
        w.Runtime.Input.QueueKey(Key.Escape, true);
        w.Runtime.Input.QueueKey(Key.Escape, false);
        w.Frames(2);
        Assert.False(w.Shown(Window));
        Assert.False(w.Runtime.QuitRequested);

        Press(w, Key.Escape); // on the title Escape still quits
        Assert.True(w.Runtime.QuitRequested);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that pressing the same key
    /// twice in a row counts as two presses.
    /// </summary>
    private static void Press(ScreensWorld w, Key key)
    {
        w.Runtime.Input.QueueKey(key, true);
        w.Frames(1);
        w.Runtime.Input.QueueKey(key, false);
        w.Frames(1);
    }
}
