/*
 * Starts the game as a child process and judges it from outside, by exit code, terminal output,
 * log file and screenshot. Each test makes its own temporary directory, passes it or a
 * subdirectory as the data directory, and deletes it in a finally block. Most go through RunGame,
 * which returns only after the process has ended; the test that closes the window drives the
 * process itself, because it must act while the game is running. There XClose first waits for a
 * log line, then finds the window by title over X11 and sends it the close message. Virtual
 * displays are disposed when the test method returns, so they outlive the game they serve.
 */
namespace Zelvar.Desktop.Tests;

/// <summary>Runs the built game as a player would start it, in the cases where start-up used to go wrong.</summary>
public class StartupTests
{
    /// <summary>
    /// Output is all of standard output followed by all of standard error, so the order of lines
    /// across the two streams is lost. Log is empty when the game wrote no log file.
    /// </summary>
    private sealed record Run(int ExitCode, string Output, string Log);

    /// <summary>
    /// Appends --data-dir after the given arguments and calls setUp last, so a test can still
    /// change the environment or anything else in the start info. Fails the test when the game runs
    /// longer than 3 minutes, which turns a hang into an ordinary failure.
    /// </summary>
    private static Run RunGame(string dataDir, Action<ProcessStartInfo> setUp, params string[] args)
    {
        var psi = GameProcess.StartInfo(args);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        setUp(psi);
        using var process = Process.Start(psi)!;
        // Both streams are drained while the game runs. If they were read only after the wait, a
        // full pipe buffer would block the game and it would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Assert.Fail throws, so the kill must come first; taking the whole tree leaves no
            // child process writing into the directory the caller is about to delete.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 3 minutes");
        }
        var logFile = Path.Combine(dataDir, "Zelvar.log");
        return new Run(process.ExitCode, stdout.Result + stderr.Result, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    // An X display number nobody serves on this machine.
    private static string UnusedDisplay()
    {
        // A server listening on display N has an entry X{N} in this directory, so the first number
        // without one is taken: if X4321 exists and X4322 does not, the result is ":4322".
        for (int n = 4321; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !Directory.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
    }

    /// <summary>
    /// A null display removes DISPLAY altogether; any other value only selects the second case,
    /// where the number comes from UnusedDisplay and not from the string itself. The two cases must
    /// log different causes after the same error text.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "the DISPLAY environment variable is not set")]
    [InlineData("unused", "could not be opened")]
    public void WithoutADisplayTheGameSaysSoAndExitsWithAnError(string? display, string cause)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11");
        var dir = Directory.CreateTempSubdirectory("zelvar-nodisplay-");
        try
        {
            var run = RunGame(dir.FullName, psi =>
            {
                // Without this, a Wayland session on the machine could still give the game a
                // window. The start info holds a copy of the environment, so the test process
                // keeps its own variables.
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display == null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = UnusedDisplay();
            });
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("[ERROR] the window could not be opened (is a display available?): ", run.Log);
            Assert.Contains(cause, run.Log);
            Assert.Contains("the window could not be opened", run.Output); // also on the terminal
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The session's display, or a virtual one of the run's own (skips without Xvfb; fails so in CI).</summary>
    private static (XServer? Server, Action<ProcessStartInfo> SetUp) UnderADisplay() =>
        GameProcess.HasDisplay ? (null, _ => { }) : UnderXvfb("");

    /// <summary>A virtual display of the run's own, with the given server options.</summary>
    private static (XServer? Server, Action<ProcessStartInfo> SetUp) UnderXvfb(string serverOptions)
    {
        var server = XServer.Start(serverOptions: serverOptions);
        // The returned action only points the game at this server; the caller owns the server and
        // must keep it alive until the game has exited.
        return (server, psi =>
        {
            psi.Environment["DISPLAY"] = server.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
    }

    // A window run that cannot do what it was asked ends with exit code 1 and says why: no crash
    // (a display without OpenGL used to end in a segmentation fault), no success.
    [SkippableTheory]
    [InlineData("-extension GLX", "", "the window could not be opened (no OpenGL on the display")]
    [InlineData("", "--screenshot /proc/zelvar-shot.png", "screenshot could not be written to /proc/zelvar-shot.png")]
    public void AWindowRunThatFailsEndsWithAnErrorAndSaysWhy(string serverOptions, string gameArgs, string said)
    {
        var (server, setUp) = UnderXvfb(serverOptions);
        using var _ = server;
        var dir = Directory.CreateTempSubdirectory("zelvar-windowfail-");
        try
        {
            var args = new List<string> { "--frames", "5" };
            // Dropping empty entries makes "" add no argument at all, where a plain split would
            // pass one empty argument. The screenshot case splits into the option and its path, a
            // path under /proc where no file can be created.
            args.AddRange(gameArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            var run = RunGame(dir.FullName, setUp, args.ToArray());
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
            // The expected text is matched as a part of the line, so the first case can stop
            // inside the parenthesis and leave the rest of the reason open.
            Assert.Contains("[ERROR] " + said, run.Log);
            Assert.Contains(said, run.Output); // also on the terminal
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Every data file a pipe: the real start reads none of them (a pipe used to hang it) and says so.
    [SkippableFact]
    public void AStartWithPipesForDataFilesDoesNotHang()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "mkfifo");
        var dir = Directory.CreateTempSubdirectory("zelvar-pipes-");
        try
        {
            string[] names = ["ZelvarArchives.json", "prefs.json", "ZelvarSettings.json", "ZelvarProgress.json", "bridge.json"];
            foreach (var name in names)
                using (var p = Process.Start("mkfifo", new[] { Path.Combine(dir.FullName, name) })) p.WaitForExit();
            // Opening a pipe for reading blocks until someone opens it for writing, and nobody
            // does here, so a single careless open would run into RunGame's time limit. Headless
            // keeps the test independent of a display.
            var run = RunGame(dir.FullName, _ => { }, "--headless", "--frames", "30");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            // The log is split so that the file's name and the reason must stand on the same line;
            // one general message would not satisfy all five names.
            foreach (var name in names)
                Assert.Contains(run.Log.Split('\n'), l => l.Contains(name, StringComparison.Ordinal) && l.Contains("is not a regular file", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void WithoutASoundServerOneLineSaysSo()
    {
        var (server, setUp) = UnderXvfb("");
        using var _ = server;
        var dir = Directory.CreateTempSubdirectory("zelvar-nosound-");
        try
        {
            var run = RunGame(dir.FullName, psi =>
            {
                // The display must be set up here as well, since RunGame takes a single action;
                // the sound server's address then names a socket that does not exist.
                setUp(psi);
                psi.Environment["PULSE_SERVER"] = "unix:/nonexistent";
            }, "--frames", "5");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            var lines = run.Output.Split('\n');
            // The sound libraries' own messages ("ALSA lib … cannot find card '0'", "AUDIO: Failed to
            // initialize playback device") stay off the terminal; the game's one line is there.
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            // Exactly one line may mention the sound device. Lines with "start-up:" are left out
            // of the count.
            Assert.Single(lines, l => l.Contains("sound device", StringComparison.Ordinal) && !l.Contains("start-up:", StringComparison.Ordinal));
            Assert.Contains("no sound device could be opened", run.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void AScriptedQuitSavesTheScreenshotOfTheLastFrame()
    {
        var (server, setUp) = UnderADisplay();
        using var _ = server;
        var dir = Directory.CreateTempSubdirectory("zelvar-quitshot-");
        try
        {
            var script = Path.Combine(dir.FullName, "quit.txt");
            File.WriteAllText(script, "0.5 quit\n");
            var shot = Path.Combine(dir.FullName, "shot.png");
            // The data directory does not exist yet, so the game has to create it. No --frames is
            // passed: the script's quit is what ends the run.
            var run = RunGame(Path.Combine(dir.FullName, "data"), setUp, "--script", script, "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.True(File.Exists(shot), "no screenshot after a scripted quit\n" + run.Output);
            var png = PngImage.Load(shot);
            // A blank picture has a single colour, so asking for at least 8 tells a drawn frame
            // from an empty one without fixing its content.
            Assert.True(png.DistinctColours() >= 8, $"the screenshot has only {png.DistinctColours()} colours");
            Assert.Contains("screenshot saved to " + shot, run.Log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void ClosingTheWindowSavesTheScreenshotOfTheLastFrame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "closes the window through X11");
        // A display of the run's own (or the session's): the close is sent to the window on it.
        var (server, setUp) = UnderADisplay();
        using var _ = server;
        // UnderADisplay returns no server only when the session has a display, so the fallback is
        // not null here.
        var display = server?.Display ?? GameProcess.SessionDisplay!;
        var dir = Directory.CreateTempSubdirectory("zelvar-closeshot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var data = Path.Combine(dir.FullName, "data");
            var psi = GameProcess.StartInfo(["--screenshot", shot, "--data-dir", data]);
            setUp(psi);
            using var process = Process.Start(psi)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            try
            {
                // The window manager's close button: a WM_DELETE_WINDOW message once the title is up.
                Assert.True(XClose.WaitForLogLine(Path.Combine(data, "Zelvar.log"), "scene built", TimeSpan.FromMinutes(2)), "the game did not start");
                Assert.True(XClose.SendCloseWithin(display, "Zelvar", TimeSpan.FromMinutes(1)), "no window named Zelvar");
                Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not close");
            }
            finally
            {
                // Reached with the game still running only when one of the asserts above threw;
                // the game must not outlive the test or keep using its directory.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            string output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output}");
            Assert.True(File.Exists(shot), "no screenshot after closing the window\n" + output);
            Assert.True(PngImage.Load(shot).DistinctColours() >= 8, "the screenshot is blank");
            Assert.Contains("window closed after", File.ReadAllText(Path.Combine(data, "Zelvar.log")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>Asks a window to close the way a window manager's close button does (X11).</summary>
internal static class XClose
{
    /// <summary>
    /// Windows and atoms are C unsigned longs, as wide as a pointer on 64-bit Linux, hence UIntPtr;
    /// the display is an opaque pointer, hence IntPtr.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern UIntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, UIntPtr w, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint count);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, UIntPtr w, out IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, UIntPtr w, int propagate, long mask, byte[] ev);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    /// <summary>
    /// Rereads the whole log every 100 ms until the text occurs anywhere in it. A log or directory
    /// that does not exist yet raises an IOException, which counts as "not yet".
    /// </summary>
    public static bool WaitForLogLine(string log, string text, TimeSpan within)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < within)
        {
            try
            {
                // Sharing for read and write lets the log be opened while the game still holds it
                // open for writing.
                using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Sends the close as soon as a window of that name is there on <paramref name="display"/> (":N"); false when none came within the time.</summary>
    public static bool SendCloseWithin(string display, string title, TimeSpan within)
    {
        var sw = Stopwatch.StartNew();
        while (!SendClose(display, title))
        {
            if (sw.Elapsed > within) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Makes one attempt on a connection of its own. True means the message was sent, not that the
    /// window has closed; false means the display did not open or no window has exactly this title.
    /// </summary>
    public static bool SendClose(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            var w = Find(d, XDefaultRootWindow(d), title);
            if (w == UIntPtr.Zero) return false;
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5].
            var ev = new byte[192];
            // Offsets follow C alignment: the 4-byte type is padded to 8, so serial is at 8,
            // send_event at 16, display at 24 and window at 32; format at 48 is padded too, which
            // puts data.l[0] at 56. Fields not written stay zero.
            BitConverter.GetBytes(33).CopyTo(ev, 0);                                   // ClientMessage
            BitConverter.GetBytes(w.ToUInt64()).CopyTo(ev, 32);                        // window
            BitConverter.GetBytes(XInternAtom(d, "WM_PROTOCOLS", 0).ToUInt64()).CopyTo(ev, 40);
            BitConverter.GetBytes(32).CopyTo(ev, 48);                                  // format
            BitConverter.GetBytes(XInternAtom(d, "WM_DELETE_WINDOW", 0).ToUInt64()).CopyTo(ev, 56);
            // With an empty event mask the X server delivers the event to the client that created
            // the window, which is the game.
            XSendEvent(d, w, 0, 0, ev);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns the first exact
    /// match or zero. The whole tree is walked because a window manager may put the game's window
    /// inside a frame of its own, so it need not be a direct child of the root.
    /// </summary>
    private static UIntPtr Find(IntPtr d, UIntPtr w, string title)
    {
        if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
        {
            // The name is copied into a managed string before Xlib's buffer is freed.
            var s = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return UIntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The children come as an array of 8-byte window ids, so child 2 is read at offset
                // 16.
                var child = (UIntPtr)(ulong)System.Runtime.InteropServices.Marshal.ReadInt64(children, i * 8);
                var found = Find(d, child, title);
                if (found != UIntPtr.Zero) return found;
            }
        }
        finally
        {
            // Runs on the early return as well; the list is a null pointer when the window has no
            // children.
            if (children != IntPtr.Zero) XFree(children);
        }
        return UIntPtr.Zero;
    }
}
