using Zelvar.Game.Persistence;

namespace Zelvar.Game.Windows;

/// <summary>The archive of bond stories: from the title to a story and back to the archive, never into a night.</summary>
public sealed partial class WndManager
{
    public BondArchiveWnd? bondRoot;

    /// <summary>Plays the bond story of <paramref name="card"/> in the story window; its end returns to the archive.</summary>
    public void ToBondStory(BondArchiveWnd.Card card)
    {
        if (plotRoot == null) return;
        // Opening the story is reading it: the card and the title lose their "新" mark.
        BondProgress.Current.MarkRead(card.id);
        plotRoot.SetBond(card.story);
        plotRoot.SetWndState(true);
        bondRoot?.SetWndState(false);
        frontRoot?.SetWndState(false);
    }

    /// <summary>A bond story ended (or was left with Escape): the title with the archive open over it.</summary>
    public void BondStoryEnd()
    {
        plotRoot?.SetWndState(false);
        plotRoot?.SetBond(null);
        frontRoot?.SetWndState(true);
        bondRoot?.SetWndState(true);
    }

    private bool BondStoryShown => plotRoot != null && plotRoot.IsBondStory && plotRoot.SceneObject.ActiveSelf;

    private bool ArchiveShown => bondRoot != null && bondRoot.SceneObject.ActiveSelf;

    /// <summary>Escape closes the archive, or leaves a bond story for it; true when it did, so the game is not quit.</summary>
    private bool EscapeClosesWindow()
    {
        if (!BondStoryShown && !ArchiveShown) return false;
        if (BondStoryShown) BondStoryEnd();
        else bondRoot!.Close();
        return true;
    }
}
