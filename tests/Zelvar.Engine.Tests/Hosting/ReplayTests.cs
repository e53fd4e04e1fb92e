/*
 * Proves that a recorded run can be played back bit for bit, and that damaged or unsuitable replay
 * files are handled. Record drives a seeded world with input and frame times computed from the
 * frame number while a ReplayRecorder writes them down. Play builds a new world from the file's
 * seed, lets a ReplayPlayer queue the input and hand out the frame times, and collects checksums
 * with a ReplayChecker to compare with the recorded ones. The remaining tests feed ReplayFile
 * hand-made texts and files, or give the recorder a stream that fails or stalls.
 */
namespace Zelvar.Engine.Tests.Hosting;

public class ReplayTests
{
    /// <summary>A little world whose state follows the frame times, the input and the random source.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 Position;
        public int Clicks;
        public float Stamina = 10f;

        protected internal override void Update()
        {
            float dt = Time.deltaTime;
            if (GameInput.GetKey(Key.D)) Position.X += 3f * dt;
            if (GameInput.GetKey(Key.A)) Position.X -= 3f * dt;
            if (GameInput.PointerPressed)
            {
                Clicks++;
                // A click draws one more random number than other frames do, so a click replayed
                // on the wrong frame shifts the draws that follow.
                Position.Z += GameInput.PointerPosition.X * 0.001f + Rand.Range(0f, 1f);
            }
            Stamina = MathF.Max(0, Stamina - dt * (Rand.Range(0, 3) + 0.5f));
            if (GameInput.PointerReleased) Stamina += 1f;
        }

        /// <summary>
        /// Folds the whole state into one number, in the manner of FNV-1a: xor, then multiply, so
        /// the order of the calls matters. Clicks becomes a float, which is exact up to 16,777,216.
        /// </summary>
        public ulong Hash()
        {
            ulong h = 14695981039346656037UL;
            Mix(ref h, Position.X);
            Mix(ref h, Position.Y);
            Mix(ref h, Position.Z);
            Mix(ref h, Stamina);
            Mix(ref h, Clicks);
            return h;
        }

        private static void Mix(ref ulong h, float f)
        {
            // Works on the bits of the float, so even a difference in the lowest bit changes the
            // hash.
            h ^= (ulong)BitConverter.SingleToInt32Bits(f);
            h *= 1099511628211UL;
        }
    }

    private static (Runtime Runtime, Walker Walker) World(int seed)
    {
        // The runtime has to exist before the SceneObject, which is given no runtime and joins the
        // current one. The caller disposes it.
        var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = seed });
        var walker = new SceneObject("walker").AddComponent<Walker>();
        rt.StateChecksum = walker.Hash;
        return (rt, walker);
    }

    // Uneven frame times as a busy window has them, with a stall that the clock caps.
    private static float FrameTime(int frame) => frame % 97 == 50 ? 0.9f : 0.008f + (frame * 7919 % 40) * 0.001f;

    /// <summary>
    /// Queues the input of one frame, derived from its number alone so that each run gets the same.
    /// D is held from frame 5 to 25 of every 40 and A from 3 to 9 of every 70, so at times both are
    /// down; the pointer goes down on frame 10 of every 51 and up two frames later.
    /// </summary>
    private static void Input(Runtime rt, int frame)
    {
        if (frame % 40 == 5) rt.Input.QueueKey(Key.D, true);
        if (frame % 40 == 25) rt.Input.QueueKey(Key.D, false);
        if (frame % 70 == 3) rt.Input.QueueKey(Key.A, true);
        if (frame % 70 == 9) rt.Input.QueueKey(Key.A, false);
        if (frame % 33 == 0) rt.Input.QueuePointerMove(new Vector2(frame % 1277 + 0.5f, frame * 13 % 719));
        if (frame % 51 == 10) rt.Input.QueuePointerDown(new Vector2(frame % 1280, 300));
        if (frame % 51 == 12) rt.Input.QueuePointerUp(new Vector2(frame % 1280, 301));
    }

    private static string Record(string dir, int frames, out ulong finalState, int width = 1216, int height = 684)
    {
        var path = Path.Combine(dir, "run.txt");
        var (rt, walker) = World(42);
        // The recorder is closed before the runtime, and both before the path is returned, so the
        // caller finds a finished file.
        using (rt)
        using (var recorder = new ReplayRecorder(path, ReplayFile.Header("Test", "1.0", rt.Random.Seed, dir, Array.Empty<string>())))
        {
            rt.Recorder = recorder;
            rt.Screen.ReportSize(width, height);
            for (int f = 0; f < frames; f++)
            {
                Input(rt, f);
                // Ordinary frames last 8 to 47 ms: frame 7 gives 55433 % 40 = 33 and so 0.041 s.
                // Frame 50 of each 97 is passed in as 0.9 s.
                rt.Tick(FrameTime(f));
            }
            finalState = walker.Hash();
        }
        return path;
    }

    private static (ReplayPlayer Player, ReplayChecker Checker, ulong State) Play(string path, Func<float, float>? alterFrameTime = null)
    {
        var replay = ReplayFile.Load(path);
        var (rt, walker) = World(replay.Seed ?? 0);
        using (rt)
        {
            var checker = new ReplayChecker();
            // The checker sits in the recorder's place and takes the checksums of this run at the
            // same points of game time.
            rt.Recorder = checker;
            // NextFrame queues the input of a frame before the tick that consumes it, and returns
            // false when no frame is left; alterFrameTime, if given, replaces the recorded length.
            var player = new ReplayPlayer(replay.Events);
            while (player.NextFrame(rt, out float dt)) rt.Tick(alterFrameTime?.Invoke(dt) ?? dt);
            return (player, checker, walker.Hash());
        }
    }

    [Fact]
    public void ARunAtUnevenFrameTimesReplaysExactly()
    {
        using var temp = new TempFolder("zelvar-replay-");
        var dir = temp.Path;
        var path = Record(dir, 3000, out var recorded);
        var (player, checker, replayed) = Play(path);
        Assert.Equal(3000, player.FramesPlayed);
        // Frames average about 27.5 ms, so 3000 of them make over 80 seconds of game time.
        Assert.True(player.Recorded.Count > 30, "a checksum for every second of game time");
        Assert.Null(ReplayChecker.FirstDifference(player.Recorded, checker.Taken));
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void AReplayThatDriftsIsCaughtAtTheFirstSecondThatDiffers()
    {
        using var temp = new TempFolder("zelvar-replay-");
        var dir = temp.Path;
        var path = Record(dir, 3000, out _);
        // Played at a fixed 60 Hz instead of the recorded times, the same input lands elsewhere.
        var (player, checker, _) = Play(path, _ => 1f / 60f);
        var first = ReplayChecker.FirstDifference(player.Recorded, checker.Taken);
        Assert.NotNull(first);
        // Stamina falls with the frame time from the very first frame, so the runs part at once
        // and the checksums must show it within three seconds.
        Assert.True(first <= 3, $"first difference at {first}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1216, 684)]
    [InlineData(1366, 768)]
    [InlineData(801, 599)]
    [InlineData(2560, 1440)]
    public void PointerPositionsReplayToTheVeryPixel(int width, int height)
    {
        using var temp = new TempFolder("zelvar-replay-");
        var dir = temp.Path;
        // Fractions of 0, 0.25 and 0.5 check that parts of a pixel survive: at 1280 by 720, point
        // 35 is (15.5, 415).
        var points = Enumerable.Range(0, 300).Select(i => new Vector2(i * 37 % width + (i % 3) * 0.25f, i * 53 % height)).ToList();
        var path = Path.Combine(dir, "r.txt");
        using (var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }))
        using (var recorder = new ReplayRecorder(path, new[] { "test" }))
        {
            rt.Recorder = recorder;
            rt.Screen.ReportSize(width, height);
            foreach (var p in points)
            {
                rt.Input.QueuePointerMove(p);
                rt.Tick(0.01f);
            }
        }
        var seen = new List<Vector2>();
        using (var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }))
        {
            var player = new ReplayPlayer(ReplayFile.Load(path).Events);
            // No window size is reported here, so the positions have to come out right from the
            // recording alone.
            while (player.NextFrame(rt, out var dt))
            {
                rt.Tick(dt);
                seen.Add(rt.Input.PointerPosition);
            }
        }
        Assert.Equal(points, seen);
    }

    [Fact]
    public void PadButtonsAndAxesReplayExactly()
    {
        using var temp = new TempFolder("zelvar-replay-");
        var dir = temp.Path;
        var path = Path.Combine(dir, "r.txt");
        var rng = new Random(5);
        var values = Enumerable.Range(0, 200).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToList();
        var seen = new List<(float, float, bool, InputDevice)>();
        using (var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }))
        using (var recorder = new ReplayRecorder(path, new[] { "test" }))
        {
            rt.Recorder = recorder;
            for (int i = 0; i < values.Count; i++)
            {
                rt.Input.QueueAxis(PadAxis.LeftX, values[i]);
                // Squaring keeps the trigger between 0 and 1. PadRT and W change at different
                // intervals (PadRT down at 0, up at 5, down at 10; W down at 0, up at 9), so pad
                // and keyboard input are mixed.
                if (i % 7 == 0) rt.Input.QueueAxis(PadAxis.RightTrigger, values[i] * values[i]);
                if (i % 5 == 0) rt.Input.QueueKey(Key.PadRT, i % 10 == 0);
                if (i % 9 == 0) rt.Input.QueueKey(Key.W, i % 18 == 0);
                rt.Tick(0.01f);
                seen.Add((rt.Input.GetAxis(PadAxis.LeftX), rt.Input.GetAxis(PadAxis.RightTrigger), rt.Input.GetKey(Key.PadRT), rt.Input.LastDevice));
            }
        }
        Assert.Contains("axis LeftX ", File.ReadAllText(path));
        Assert.Contains("keydown PadRT", File.ReadAllText(path));
        var replayed = new List<(float, float, bool, InputDevice)>();
        using (var rt = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false }))
        {
            var player = new ReplayPlayer(ReplayFile.Load(path).Events);
            while (player.NextFrame(rt, out var dt))
            {
                rt.Tick(dt);
                replayed.Add((rt.Input.GetAxis(PadAxis.LeftX), rt.Input.GetAxis(PadAxis.RightTrigger), rt.Input.GetKey(Key.PadRT), rt.Input.LastDevice));
            }
        }
        Assert.Equal(seen, replayed);
    }

    [Fact]
    public void TheFramePathOfARecordingAllocatesNothing()
    {
        using var temp = new TempFolder("zelvar-replay-");
        var dir = temp.Path;
        var (rt, _) = World(1);
        using (rt)
        using (var recorder = new ReplayRecorder(Path.Combine(dir, "r.txt"), new[] { "test" }))
        {
            rt.Recorder = recorder;
            rt.Screen.ReportSize(1280, 720);
            // Warm-up: first-use allocations, such as growing buffers, fall into these frames.
            for (int f = 0; f < 300; f++) { Input(rt, f); rt.Tick(FrameTime(f)); }
            long least = long.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 300; f < 1300; f++) { Input(rt, f); rt.Tick(FrameTime(f)); }
                // Of three rounds the least is kept: an allocation on the frame path itself would
                // show in each of them, a stray one does not. Only this thread is counted, not one
                // that writes the file.
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
        }
    }

    /// <summary>
    /// A plain name has no slash or backslash, no colon and no leading dot; the rule does not
    /// depend on the platform the test runs on.
    /// </summary>
    [Theory]
    [InlineData("ZelvarArchives.json", true)]
    [InlineData("prefs.json", true)]
    [InlineData("../ZelvarArchives.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub/file.json", false)]
    [InlineData("..", false)]
    [InlineData(".bashrc", false)]
    [InlineData("C:evil.json", false)]
    [InlineData("a\\b.json", false)]
    public void AReplayRestoresOnlyPlainFileNames(string name, bool accepted)
    {
        var text = $"# seed 3\n# file {name} {Convert.ToBase64String(new byte[] { 1, 2, 3 })}\n0.1 frame 0.1\n";
        if (accepted)
        {
            var replay = ReplayFile.Parse(text);
            Assert.Equal(3, replay.Seed);
            Assert.Equal(name, Assert.Single(replay.Files).Name);
        }
        else
        {
            Assert.Throws<InputScriptException>(() => ReplayFile.Parse(text));
        }
    }

    [Fact]
    public void ACrashReportCarriesItsReplayAfterTheMarker()
    {
        // The frame line ahead of the marker would parse as an event, so a third event in the
        // result would mean that reading began too early.
        var report = "Zelvar crash report\n---- exception ----\nboom # not a comment of the replay\n12 frame 0.5\n"
            + ReplayFile.CrashMarker + "\n# seed 77\n0.0167 frame 0.016666668\n0.0167 keydown Q\n";
        var replay = ReplayFile.Parse(report);
        Assert.Equal(77, replay.Seed);
        Assert.Equal(new[] { ScriptCommand.Frame, ScriptCommand.KeyDown }, replay.Events.Select(e => e.Command));
    }

    /// <summary>A file that fills (a full disk) or stops taking data for a while (a stalled disk).</summary>
    private sealed class TroubledStream(long room) : MemoryStream
    {
        /// <summary>
        /// While set, writes pass; after Reset, Write and Flush block until Set is called, which is
        /// how the disk stalls.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(true);

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            Open.Wait();
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        public override void Flush() => Open.Wait();
    }

    // A recording whose file cannot take everything: the run goes on, closing it never throws, and
    // the replay ends with a line that says why (when the file still takes it), as does the log.
    [Theory]
    [InlineData("full", "could not be written further (No space left on device)")]
    [InlineData("stalled", "the writer fell behind at ")]
    public void ARecordingThatCannotBeWrittenStopsAndSaysSoWithoutFailingTheRun(string trouble, string said)
    {
        var stream = new TroubledStream(trouble == "full" ? 20_000 : long.MaxValue);
        var (rt, _) = World(3);
        using (rt)
        {
            var recorder = new ReplayRecorder(stream, "troubled.txt", new[] { "test" });
            rt.Recorder = recorder;
            rt.Screen.ReportSize(1280, 720);
            if (trouble == "stalled") stream.Open.Reset();
            // More slots than the ring holds while the disk stalls.
            int frames = trouble == "stalled" ? 70_000 : 3000;
            for (int f = 0; f < frames; f++) { Input(rt, f); rt.Tick(1f / 60f); }
            // Opened again before Flush and Dispose, which could otherwise wait for a stream that
            // never moves.
            stream.Open.Set();
            recorder.Flush(); // as a crash report does: written out as far as the file takes it
            Assert.False(recorder.Complete);
            // Written with its namespace because Record here is this class's own method.
            var e = Xunit.Record.Exception(recorder.Dispose);
            Assert.Null(e);
            Assert.Contains(said, recorder.StoppedBecause);
            Assert.True(rt.Logger.Entries.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(ReplayRecorder.StoppedTag, StringComparison.Ordinal) && l.Message.Contains(said, StringComparison.Ordinal)), string.Join("\n", rt.Logger.Entries.Select(l => l.Message)));
        }
        if (trouble == "stalled")
        {
            // ToArray works on a disposed MemoryStream too, so it may follow recorder.Dispose. The
            // full stream is not checked, since it may have no room for the closing line.
            var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
            Assert.StartsWith("# " + ReplayRecorder.StoppedTag + "the writer fell behind at ", text.TrimEnd('\n').Split('\n')[^1]);
            var replay = ReplayFile.Parse(text);
            Assert.Contains("the writer fell behind", replay.StoppedEarly);
        }
    }

    // What a replay file is refused for, with the reason: not a regular file, or larger than any real one.
    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("device", "is not a regular file")]
    [InlineData("huge", "is larger than 256 MB")]
    public async Task AReplayThatIsNoPlainFileOfARealSizeIsRefused(string kind, string reason)
    {
        if (kind is "pipe" or "device" && !OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("zelvar-replaykind-").FullName;
        var path = Path.Combine(dir, "replay.txt");
        try
        {
            // The huge file is only given its length, with no data written; the device is a link
            // to an endless source.
            switch (kind)
            {
                case "directory": Directory.CreateDirectory(path); break;
                case "pipe": using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })) p.WaitForExit(); break;
                case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "huge": using (var f = new FileStream(path, FileMode.Create)) f.SetLength(ReplayFile.SizeLimit + 1); break;
            }
            // Opening a pipe without a writer blocks, and the device has no end, so the load runs
            // aside under a limit of ten seconds rather than hanging the tests.
            var load = Task.Run(() => ReplayFile.Load(path));
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, "the load did not end");
            // Task.Exception wraps what Load threw; it is null if nothing was thrown, and then the
            // type check fails.
            var e = Assert.IsType<InputScriptException>(load.Exception?.InnerException);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            // Opening the pipe for both reading and writing lets go of a load still waiting for a
            // writer, so that its thread can end.
            if (kind == "pipe")
                try { using var w = new FileStream(path, FileMode.Open, FileAccess.ReadWrite); } catch (IOException) { }
            if (Directory.Exists(path)) Directory.Delete(path);
            Directory.Delete(dir, true);
        }
    }

    // A killed run can leave its last line half written: it is left out, whatever it reads as, and
    // said; the lines before it play.
    [Theory]
    [InlineData("2.0000 check 2 00ab3")]
    [InlineData("2.0000 frame 0.01")]      // of "frame 0.016666668": reads as a frame, a wrong one
    [InlineData("2.0000 move 100 5")]      // of "move 100 50 px …"
    public void ALastLineCutShortIsLeftOutAndSaid(string cut)
    {
        // The text ends without a line break, and that is the mark of a cut line.
        var text = "# seed 3\n0.0167 frame 0.016666668\n1.0000 check 1 0123456789abcdef\n" + cut;
        var replay = ReplayFile.Parse(text);
        Assert.Equal(new[] { ScriptCommand.Frame, ScriptCommand.Check }, replay.Events.Select(e => e.Command));
        Assert.Equal($"line 4 \"{cut}\"", replay.CutLastLine);
        Assert.Null(ReplayFile.Parse("# seed 3\n0.0167 frame 0.016666668\n").CutLastLine); // a whole file
    }

    /// <summary>
    /// These lines do end with a line break, so they are damage and not the end of a killed run,
    /// and the whole file is refused. A checksum has 16 hex digits; the samples have 5, none and
    /// 17.
    /// </summary>
    [Theory]
    [InlineData("12.0000 check 12 00ab3")]          // cut inside the checksum
    [InlineData("12.0000 check 12")]                // cut after the second
    [InlineData("12.0000 check 12 00ab3c4d5e6f7a8b9")] // two lines run together
    public void ACutChecksumLineIsADamagedFile(string line)
    {
        var text = "# seed 3\n0.0167 frame 0.016666668\n1.0000 check 1 0123456789abcdef\n" + line + "\n";
        var e = Assert.Throws<InputScriptException>(() => ReplayFile.Parse(text));
        Assert.Contains("damaged", e.Message);
        Assert.Contains("line 4", e.Message);
    }
}
