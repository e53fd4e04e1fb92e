namespace Zelvar.Desktop.Tests;

/// <summary>
/// A PulseAudio server of the test's own with one null sink: a real sound device for the game's window
/// on a machine with no sound card. Skips the test when PulseAudio is not installed (fails in CI).
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private SoundServer(Process process, string dir, string socket)
    {
        _process = process;
        _dir = dir;
        Address = "unix:" + socket;
    }

    /// <summary>The value of PULSE_SERVER that reaches this server.</summary>
    public string Address { get; }

    public static SoundServer Start()
    {
        var exe = GameProcess.FindOnPath("pulseaudio");
        if (exe == null)
        {
            Assert.False(GameProcess.InCi, "no pulseaudio in CI");
            Skip.If(true, "no pulseaudio");
        }
        var dir = Directory.CreateTempSubdirectory("zelvar-pulse-").FullName;
        var socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo(exe!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1", "--load=module-null-sink",
        }) psi.ArgumentList.Add(a);
        // Its own home and runtime folder: nothing of another server or user is read or written.
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = dir;
        var process = Process.Start(psi)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && !process.HasExited && wait.Elapsed.TotalSeconds < 20) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            Directory.Delete(dir, true);
            Assert.Fail("the sound server did not start: " + errors.Result);
        }
        return new SoundServer(process, dir, socket);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
