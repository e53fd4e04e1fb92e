namespace Zelvar.Game.Windows;

/// <summary>
/// A window opened over another screen (the settings, the controls) that hands the keys back when it
/// closes: <see cref="Open"/> shows it and keeps what to run on closing, <see cref="Close"/> hides it,
/// when it is showing, and runs that once.
/// </summary>
public abstract class OverlayWnd : WindowRoot
{
    private Action? onClose;

    /// <summary>Shows the window; <paramref name="closed"/> runs when it closes (the opener takes the keys back).</summary>
    public void Open(Action? closed = null)
    {
        onClose = closed;
        SetWndState(true);
    }

    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        SetWndState(false);
        var after = onClose;
        onClose = null;
        after?.Invoke();
    }
}
