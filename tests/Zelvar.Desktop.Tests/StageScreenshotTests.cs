namespace Zelvar.Desktop.Tests;

/// <summary>
/// The night's moments as a player sees them: the real game started with --stage in a window (under
/// a virtual display when there is none) and its screenshot measured. Regions are fractions of the
/// picture, taken from the 1280 × 720 layout: the left doorway at the edge of the look to the left,
/// the middle of the screen for the scare, the camera picture left of the tablet's map.
/// </summary>
public class StageScreenshotTests(StageScreenshotTests.StageRuns run) : IClassFixture<StageScreenshotTests.StageRuns>
{
    // The left doorway seen from the desk with the look turned left (yaw 150).
    private static readonly Region Doorway = new(0.13, 0.3, 0.27, 0.6);
    // The middle of the screen: the scare's face must cover it.
    private static readonly Region Centre = new(0.42, 0.38, 0.58, 0.62);
    // The camera picture right of the night's panel and the camera's name, left of the tablet's map,
    // above the tablet's button: the far wall with the room's signs and the floor in front.
    private static readonly Region Feed = new(0.24, 0.06, 0.56, 0.88);

    /// <summary>The darkest a camera picture may be on average: below it the room does not read through the grain.</summary>
    private const double FeedBrightnessFloor = 45;

    [SkippableFact]
    public void TheLitShadersVariantsDrawWhatTheGeneralLoopDraws()
    {
        // A lit doorway (spots and point lights), a feed (moonlight and lamps) and the scare's light.
        string[] stages = ["door-right-lit-student", "camera-1", "camera-5", "jump-scare-1.0"];
        var shots = run.Shoot([.. stages, .. stages.Select(s => s + " --general-lighting")]);
        for (int i = 0; i < stages.Length; i++)
        {
            var (differ, most) = Differences(shots[i], shots[i + stages.Length]);
            // Only rounding may differ: the same sums in another order.
            Assert.True(differ <= 50 && most <= 2, $"{stages[i]}: {differ} pixels differ from the general loop's picture, by up to {most} levels");
        }
    }

    [SkippableFact]
    public void AStudentInTheLitDoorwayStandsOutAndAShutDoorChangesTheDoorway()
    {
        var shots = run.Shoot("door-left-lit-empty", "door-left-lit-student", "office-left", "door-closed-left");
        PngImage empty = shots[0], student = shots[1], open = shots[2], closed = shots[3];

        double e = MeanLuma(empty, Doorway), s = MeanLuma(student, Doorway);
        Assert.True(s > e * 1.15 && s > e + 2.5, $"doorway brightness {s:0.0} with a student against {e:0.0} empty");
        // The pale face (and the lit shirt collar) stand out: bright, colourless pixels the empty doorway lacks.
        int pale = PalePixels(student, Doorway), paleEmpty = PalePixels(empty, Doorway);
        Assert.True(pale >= 60 && pale > paleEmpty * 4 + 20, $"{pale} pale pixels in the doorway with a student, {paleEmpty} without");
        // The light pool itself reads: the lit empty doorway is brighter than the dark one.
        Assert.True(e > MeanLuma(open, Doorway) * 1.3, $"lit doorway {e:0.0} against unlit {MeanLuma(open, Doorway):0.0}");

        double changed = ShareOfChangedBlocks(open, closed, Doorway);
        Assert.True(changed > 0.4, $"only {changed:P0} of the doorway changes when the door is shut");
    }

    [SkippableFact]
    public void TheScaresFaceCoversTheMiddleOfTheScreen()
    {
        var shots = run.Shoot("jump-scare-1.0", "office");
        PngImage scare = shots[0], office = shots[1];
        double face = ShareOfPale(scare, Centre, 65), calm = ShareOfPale(office, Centre, 65);
        Assert.True(face > 0.45, $"the face covers {face:P0} of the middle of the screen at 1.0 s");
        Assert.True(calm < 0.1, $"{calm:P0} of the middle is pale in the quiet office");
    }

    /// <summary>
    /// The killer is seen coming, it does not appear: over the first 0.4 s of the scare its face
    /// grows on the screen from a small thing at the door to most of the view (the face is the
    /// picture's pale part: bright and nearly grey).
    /// </summary>
    [SkippableFact]
    public void TheKillersFaceGrowsOverTheFirstTenthsOfTheScare()
    {
        string[] moments = ["jump-scare-0.1", "jump-scare-0.2", "jump-scare-0.3", "jump-scare-0.4"];
        var shots = run.Shoot(moments);
        var whole = new Region(0, 0, 1, 1);
        var pale = shots.Select(s => ShareOfPale(s, whole, 65)).ToArray();
        string all = string.Join(" ", pale.Select(p => p.ToString("P1")));
        // Far off the face is a few dark pixels, so the first steps only must not shrink; then it grows fast.
        for (int i = 1; i < pale.Length; i++)
            Assert.True(pale[i] >= pale[i - 1] * 0.9, "share of pale face pixels at 0.1, 0.2, 0.3, 0.4 s: " + all);
        Assert.True(pale[2] > pale[0] * 2 && pale[3] > pale[1] * 4, "the face must grow as the killer comes: " + all);
        Assert.True(pale[0] < 0.03, "at 0.1 s the killer is still far off: " + all);
        Assert.True(pale[^1] > 0.05, "at 0.4 s the face fills much of the view: " + all);
    }

    /// <summary>
    /// The bond-story button lies below the face: in the rows just above the button nothing of the
    /// face shows, so the face ends above it (and no part of it hides under the button).
    /// </summary>
    [SkippableFact]
    public void TheBondButtonLiesBelowTheFace()
    {
        var shot = run.Shoot("jump-scare-3.5")[0];
        // The button from its layout (canvas 1920 × 1080, centre (0, BondButtonY), 820 × 120).
        double top = 0.5 + (-Zelvar.Game.Scene.NightUiBuilder.BondButtonY - 60) / 1080.0;
        var button = new Region(0.5 - 410 / 1920.0, top, 0.5 + 410 / 1920.0, top + 120 / 1080.0);
        var above = new Region(button.X0, top - 0.05, button.X1, top - 0.005);
        var face = new Region(0.3, 0.1, 0.7, top - 0.05);
        double inFace = ShareOfPale(shot, face, 65), nearButton = ShareOfPale(shot, above, 65);
        Assert.True(inFace > 0.08, $"the face shows: {inFace:P0} of the view above the button is pale");
        Assert.True(nearButton < 0.02, $"{nearButton:P0} of the rows just above the bond button are the face's");
        // The button itself is there: its dark red panel.
        var (x0, y0, x1, y1) = button.In(shot);
        int red = 0, n = 0;
        for (int y = y0 + 4; y < y1 - 4; y++)
            for (int x = x0 + 4; x < x1 - 4; x += 3, n++)
            {
                var p = shot[x, y];
                if (p.R > p.G + 20 && p.R > p.B + 20) red++;
            }
        Assert.True(red > n * 0.5, $"only {red} of {n} pixels of the button's place are its red");
    }

    [SkippableFact]
    public void EveryCameraShowsItsOwnRoomBrightEnoughToRead()
    {
        var names = Enumerable.Range(1, 8).Select(i => "camera-" + i).ToArray();
        var shots = run.Shoot(names);
        for (int i = 0; i < shots.Length; i++)
        {
            double mean = MeanLuma(shots[i], Feed);
            Assert.True(mean > FeedBrightnessFloor, $"{names[i]}: mean brightness {mean:0.0}, below the floor of {FeedBrightnessFloor}");
        }
        for (int i = 0; i < shots.Length; i++)
            for (int j = i + 1; j < shots.Length; j++)
            {
                // Compared block by block, so the grain alone never makes two pictures differ.
                double changed = ShareOfChangedBlocks(shots[i], shots[j], Feed);
                Assert.True(changed > 0.2, $"{names[i]} and {names[j]} differ in only {changed:P0} of the picture");
            }
    }

    /// <summary>The least of a camera's picture a student a few steps in front of it must change, in 8 × 8 blocks of a 1280 × 720 window.</summary>
    private const int StudentBlocksFloor = 24;

    /// <summary>
    /// A student in a watched room is seen on its camera, on every camera: the picture with the
    /// student differs from the empty one in enough blocks to make out a figure (the grain alone
    /// changes no block).
    /// </summary>
    [SkippableFact]
    public void EveryCameraShowsTheStudentInItsRoom()
    {
        var names = Enumerable.Range(1, 8).SelectMany(i => new[] { "camera-" + i, "camera-" + i + "-student" }).ToArray();
        var shots = run.Shoot(names);
        var whole = new Region(0, 0, 1, 1);
        var counts = new List<string>();
        for (int i = 0; i < shots.Length; i += 2)
        {
            double share = ShareOfChangedBlocks(shots[i], shots[i + 1], whole);
            int blocks = (int)Math.Round(share * (shots[i].Width / 8) * (shots[i].Height / 8));
            counts.Add($"{names[i]} {blocks}");
            Assert.True(blocks >= StudentBlocksFloor, $"{names[i + 1]}: the student changes only {blocks} blocks of the picture ({string.Join(", ", counts)})");
        }
    }

    // The night's panel, bottom left: "第1夜 / 12  凌晨" or "Night 1 / 12 AM".
    private static readonly Region NightPanel = new(0.02, 0.82, 0.23, 0.96);

    [SkippableFact]
    public void AStageInEnglishShowsTheSameMomentWithEnglishWords()
    {
        var shots = run.Shoot("office", "office --lang en");
        PngImage zh = shots[0], en = shots[1];
        // The words of the night's panel differ; the office behind them is the same moment.
        Assert.True(DifferentPixels(zh, en, NightPanel) > 200, "the night's panel reads the same in both languages");
        Assert.True(Math.Abs(MeanLuma(zh, Centre) - MeanLuma(en, Centre)) < 2, "the office differs between the languages");
    }

    private static int DifferentPixels(PngImage a, PngImage b, Region r)
    {
        var (x0, y0, x1, y1) = r.In(a);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Math.Abs(Luma(a[x, y]) - Luma(b[x, y])) > 40) n++;
        return n;
    }

    private readonly record struct Region(double X0, double Y0, double X1, double Y1)
    {
        public (int X0, int Y0, int X1, int Y1) In(PngImage img) =>
            ((int)(X0 * img.Width), (int)(Y0 * img.Height), (int)(X1 * img.Width), (int)(Y1 * img.Height));
    }

    private static double Luma((byte R, byte G, byte B, byte A) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;

    private static double MeanLuma(PngImage img, Region r)
    {
        var (x0, y0, x1, y1) = r.In(img);
        double sum = 0;
        long n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++) sum += Luma(img[x, y]);
        return sum / Math.Max(1, n);
    }

    // Bright and nearly grey: a pale face under the light (not the yellow floor pool, not the green tape).
    private static bool IsPale((byte R, byte G, byte B, byte A) p, double minLuma)
    {
        int max = Math.Max(p.R, Math.Max(p.G, p.B)), min = Math.Min(p.R, Math.Min(p.G, p.B));
        return Luma(p) >= minLuma && max - min <= 0.28 * max;
    }

    private static int PalePixels(PngImage img, Region r)
    {
        var (x0, y0, x1, y1) = r.In(img);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (IsPale(img[x, y], 110)) n++;
        return n;
    }

    private static double ShareOfPale(PngImage img, Region r, double minLuma)
    {
        var (x0, y0, x1, y1) = r.In(img);
        long n = 0, pale = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
                if (IsPale(img[x, y], minLuma)) pale++;
        return pale / (double)Math.Max(1, n);
    }

    /// <summary>Share of 8 × 8 blocks whose mean colour differs by more than a few levels.</summary>
    private static double ShareOfChangedBlocks(PngImage a, PngImage b, Region r)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (x0, y0, x1, y1) = r.In(a);
        const int B = 8;
        long blocks = 0, changed = 0;
        for (int by = y0; by + B <= y1; by += B)
            for (int bx = x0; bx + B <= x1; bx += B, blocks++)
            {
                double dr = 0, dg = 0, db = 0;
                for (int y = by; y < by + B; y++)
                    for (int x = bx; x < bx + B; x++)
                    {
                        var p = a[x, y];
                        var q = b[x, y];
                        dr += p.R - q.R; dg += p.G - q.G; db += p.B - q.B;
                    }
                double d = (Math.Abs(dr) + Math.Abs(dg) + Math.Abs(db)) / (B * B);
                if (d > 8) changed++;
            }
        return changed / (double)Math.Max(1, blocks);
    }

    private static (int Differ, int Most) Differences(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, most = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d == 0) continue;
                differ++;
                most = Math.Max(most, d);
            }
        return (differ, most);
    }

    /// <summary>
    /// Runs the built game on stages and keeps the screenshots, in a temporary folder, for the whole
    /// class: every moment the class looks at is shot once, all of them side by side from the start
    /// (a game process each, under a display of its own), and a test waits only for its own.
    /// </summary>
    public sealed class StageRuns : IDisposable
    {
        // Every moment the tests above look at, started as the class starts; one not listed here is shot when asked for.
        private static readonly string[] Moments =
        [
            "jump-scare-3.5", "jump-scare-1.0", "jump-scare-0.1", "jump-scare-0.2", "jump-scare-0.3", "jump-scare-0.4",
            "door-right-lit-student", "camera-1", "camera-5", "jump-scare-1.0 --general-lighting", "door-right-lit-student --general-lighting",
            "camera-1 --general-lighting", "camera-5 --general-lighting",
            "door-left-lit-empty", "door-left-lit-student", "office-left", "door-closed-left", "office", "office --lang en",
            "camera-2", "camera-3", "camera-4", "camera-6", "camera-7", "camera-8",
            "camera-1-student", "camera-2-student", "camera-3-student", "camera-4-student",
            "camera-5-student", "camera-6-student", "camera-7-student", "camera-8-student",
        ];

        // Enough frames for a stage to reach the moment it holds (a held stage draws the same picture
        // again, only a camera's static moves on): the scares hold 1.5 s after their moment, every other
        // stage used here by frame 151.
        private static int FramesFor(string stage) => stage.StartsWith("jump-scare-3", StringComparison.Ordinal) ? 360 : 160;

        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("zelvar-stage-");
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<PngImage>>> _shots = new(StringComparer.Ordinal);
        // Half the game slots at most: the other window tests run beside this class.
        private readonly SemaphoreSlim _running = new(Math.Max(2, GameRuns.Slots / 2));
        private readonly WindowRunner? _window;

        public StageRuns()
        {
            // Without a display the tests skip (or fail in CI) when they ask for their shots.
            if (!GameProcess.HasDisplay && XServer.Program() == null) return;
            _window = GameProcess.RequireWindow();
            foreach (var moment in Moments) Start(moment);
        }

        public PngImage[] Shoot(params string[] stages)
        {
            GameProcess.RequireWindow();
            var runs = stages.Select(Start).ToArray();
            try { Task.WaitAll(runs); }
            catch (AggregateException) { }
            var failed = stages.Zip(runs).Where(r => !r.Second.IsCompletedSuccessfully)
                .Select(r => $"{r.First}: {r.Second.Exception?.InnerException?.Message}").ToList();
            Assert.True(failed.Count == 0, string.Join("\n", failed));
            return runs.Select(r => r.Result).ToArray();
        }

        private Task<PngImage> Start(string stageAndOptions) =>
            _shots.GetOrAdd(stageAndOptions, s => new Lazy<Task<PngImage>>(() => Task.Factory.StartNew(() =>
            {
                _running.Wait();
                try { return ShootOne(s); }
                finally { _running.Release(); }
            }, TaskCreationOptions.LongRunning))).Value;

        /// <param name="stageAndOptions">A stage's name, optionally followed by more options ("camera-1 --general-lighting").</param>
        private PngImage ShootOne(string stageAndOptions)
        {
            var parts = stageAndOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string stage = parts[0], name = string.Join("_", parts);
            int frames = FramesFor(stage);
            var shot = Path.Combine(_dir.FullName, name + ".png");
            var args = new List<string>
            {
                "--stage", stage, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7",
                "--screenshot", shot, "--data-dir", Path.Combine(_dir.FullName, name + "-data"),
            };
            args.AddRange(parts.Skip(1));
            var (exitCode, output) = (_window ?? GameProcess.RequireWindow()).Run(args, TimeSpan.FromMinutes(4));
            if (exitCode != 0) throw new InvalidOperationException($"exit code {exitCode}\n{output}");
            if (!File.Exists(shot)) throw new InvalidOperationException($"no screenshot\n{output}");
            if (output.Contains("[ERROR]", StringComparison.Ordinal)) throw new InvalidOperationException($"errors logged\n{output}");
            // The stage must have reached its moment before the screenshot.
            if (!output.Contains("定格", StringComparison.Ordinal) || !output.Contains("帧定格", StringComparison.Ordinal))
                throw new InvalidOperationException($"the stage did not reach its moment within {frames} frames\n{output}");
            return PngImage.Load(shot);
        }

        public void Dispose()
        {
            // Runs still going (a test failed early) end before their folder goes.
            try { Task.WaitAll(_shots.Values.Select(l => l.Value).ToArray()); }
            catch (AggregateException) { }
            _dir.Delete(recursive: true);
            _running.Dispose();
        }
    }
}
