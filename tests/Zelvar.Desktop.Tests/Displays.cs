using System.Runtime.InteropServices;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A private X server (Xvfb) for one test run, the only way these tests get a virtual display. The
/// server picks a free display number itself and reports it once it accepts connections
/// (<c>-displayfd</c>): taking the number and starting the server are one step, so runs started at
/// the same moment, in this process or another, never share a display.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>The Xvfb program, or none (the caller skips; in CI, where Xvfb is installed, it fails).</summary>
    public static string? Program()
    {
        var path = GameProcess.FindOnPath("Xvfb") ?? (File.Exists("/usr/bin/Xvfb") ? "/usr/bin/Xvfb" : null);
        return OperatingSystem.IsLinux() ? path : null;
    }

    /// <summary>Skips the test when there is no Xvfb (fails in CI).</summary>
    public static void Require()
    {
        if (Program() != null) return;
        Assert.False(GameProcess.InCi, "no Xvfb in CI");
        Skip.If(true, "no Xvfb");
    }

    /// <summary>Starts a server with one screen of <paramref name="screen"/> ("WxHxDepth") and the given extra server options.</summary>
    public static XServer Start(string screen = "1280x720x24", string serverOptions = "")
    {
        Require();
        var psi = new ProcessStartInfo(Program()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        foreach (var a in serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            throw new InvalidOperationException("Xvfb did not report a display: " + (errors.Wait(1000) ? errors.Result : ""));
        }
        return new XServer(p, ":" + n);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}

/// <summary>
/// A display for windows this test process opens itself: the one the session has, or a private
/// <see cref="XServer"/> started for the test and stopped after it. With neither, the test is skipped
/// (in CI it fails: CI installs Xvfb).
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly XServer? _server;
    private readonly string? _previous;

    private VirtualDisplay(XServer? server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    /// <summary>
    /// The display for this process's window, held by one test at a time (the window library has one
    /// window a process): a second test asking waits until the first disposes its display. The classes
    /// that open windows here also share <see cref="ProcessWide"/>, so they do not hold a thread waiting.
    /// </summary>
    public static VirtualDisplay Acquire()
    {
        Monitor.Enter(ProcessWide.Window);
        try
        {
            return Start();
        }
        catch
        {
            Monitor.Exit(ProcessWide.Window);
            throw;
        }
    }

    private static VirtualDisplay Start()
    {
        if (GameProcess.SessionDisplay is { } session) return new VirtualDisplay(null, session);
        var server = XServer.Start("1920x1080x24");
        // The native window library reads the process environment, not .NET's copy of it.
        SetEnv("DISPLAY", server.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", server.Display);
        return new VirtualDisplay(server, null);
    }

    public void Dispose()
    {
        try
        {
            if (_server == null) return;
            UnsetEnv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", _previous);
            _server.Dispose();
        }
        finally
        {
            Monitor.Exit(ProcessWide.Window);
        }
    }
}

/// <summary>
/// A hidden window of this process, on a display already held (<see cref="VirtualDisplay.Acquire"/>), for
/// a layer drawn in the test itself; closed when disposed (after the layer it drew: declare it first).
/// Whether it opened is for the test to assert.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    private HiddenWindow() { }

    public static HiddenWindow Open(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        return new HiddenWindow();
    }

    public void Dispose() => Raylib_cs.Raylib.CloseWindow();
}
