namespace Zelvar.Engine;

/// <summary>The window's size and full-screen flag as the game sees them; hosts apply changes.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    /// <summary>The full-screen flag; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A window size the game asked for, not yet applied by the host.</summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        RequestedSize = (width, height);
        FullScreen = fullScreen;
    }

    /// <summary>The host reports the real drawable size.</summary>
    public void ReportSize(int width, int height)
    {
        if (width > 0) Width = width;
        if (height > 0) Height = height;
    }

    public (int Width, int Height)? TakeRequestedSize()
    {
        var r = RequestedSize;
        RequestedSize = null;
        return r;
    }
}
