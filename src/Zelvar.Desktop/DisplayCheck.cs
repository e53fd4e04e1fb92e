using System.Runtime.InteropServices;

namespace Zelvar.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library's X11 back end does not stop when it
/// finds no display: it goes on into the graphics set-up and crashes the process. So the display is
/// opened here first, the same way the library opens it. The connection is held until the window is
/// open: an X server resets when its last client leaves, and a window opened during that reset fails.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private IntPtr _xlib, _connection, _close;

    private DisplayCheck() { }

    /// <summary>The size of the display's default screen in pixels, when known (X11).</summary>
    public (int Width, int Height)? ScreenSize { get; private set; }

    /// <summary>Why no window can be opened, or none when a display is there (or the platform needs no check).</summary>
    public string? Problem { get; private set; }

    /// <summary>Looks for the display; dispose the result once the window is open.</summary>
    public static DisplayCheck Run() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? OpenX11(Environment.GetEnvironmentVariable("DISPLAY"))
            : new DisplayCheck();

    internal static unsafe DisplayCheck OpenX11(string? display)
    {
        var check = new DisplayCheck();
        if (string.IsNullOrEmpty(display))
        {
            check.Problem = "the DISPLAY environment variable is not set";
            return check;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib) && !NativeLibrary.TryLoad("libX11.so", out xlib))
        {
            check.Problem = "the X11 client library (libX11.so.6) is not installed";
            return check;
        }
        check._xlib = xlib;
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out check._close))
        {
            check.Problem = "the X11 client library has no XOpenDisplay";
            check.Dispose();
            return check;
        }
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            check._connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        if (check._connection == IntPtr.Zero)
        {
            check.Problem = $"the X display \"{display}\" could not be opened";
            check.Dispose();
            return check;
        }
        if (NativeLibrary.TryGetExport(xlib, "XDefaultScreen", out var defaultScreen) &&
            NativeLibrary.TryGetExport(xlib, "XDisplayWidth", out var displayWidth) &&
            NativeLibrary.TryGetExport(xlib, "XDisplayHeight", out var displayHeight))
        {
            int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(check._connection);
            int sw = ((delegate* unmanaged<IntPtr, int, int>)displayWidth)(check._connection, screen);
            int sh = ((delegate* unmanaged<IntPtr, int, int>)displayHeight)(check._connection, screen);
            if (sw > 0 && sh > 0) check.ScreenSize = (sw, sh);
        }
        // Without GLX the library's window set-up fails and the process crashes inside it.
        if (NativeLibrary.TryGetExport(xlib, "XQueryExtension", out var query))
        {
            var glx = Marshal.StringToCoTaskMemUTF8("GLX");
            try
            {
                int opcode, firstEvent, firstError;
                if (((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)query)(check._connection, glx, &opcode, &firstEvent, &firstError) == 0)
                {
                    check.Problem = $"no OpenGL on the display: the X display \"{display}\" has no GLX extension";
                    check.Dispose();
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(glx);
            }
        }
        return check;
    }

    public unsafe void Dispose()
    {
        if (_connection != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)_close)(_connection);
        _connection = IntPtr.Zero;
        if (_xlib != IntPtr.Zero) NativeLibrary.Free(_xlib);
        _xlib = IntPtr.Zero;
    }
}
