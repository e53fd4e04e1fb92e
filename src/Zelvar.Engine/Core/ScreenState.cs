namespace Zelvar.Engine;

/// <summary>The window's size and full-screen flag as the game sees them; hosts apply changes.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    /// <summary>The full-screen flag; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>With <see cref="FullScreen"/>: a borderless window over the whole monitor instead of the monitor's own full-screen mode.</summary>
    public bool Borderless { get; set; }

    /// <summary>False while the window is minimised or another window has the keyboard; the desktop host reports it.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Switches between windowed, full screen and borderless full screen without asking for a new window size,
    /// so the window comes back to windowed at the size and place it had.</summary>
    public void SetDisplay(bool fullScreen, bool borderless)
    {
        FullScreen = fullScreen;
        Borderless = fullScreen && borderless;
    }

    /// <summary>Frames a second at most: 0 the monitor's refresh rate, −1 no cap (the desktop host follows it).</summary>
    public int FrameCap { get; set; }

    /// <summary>Frames wait for the monitor's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The host draws a frame-rate counter in the corner.</summary>
    public bool ShowFps { get; set; }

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
