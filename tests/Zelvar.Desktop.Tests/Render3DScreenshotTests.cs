namespace Zelvar.Desktop.Tests;

/// <summary>
/// The 3D renderer in a real window (under a virtual display when there is none): the showcase scene
/// drawn at a fixed frame time, so runs with the same options give the same frame, changed only by
/// the keys replayed from a script.
/// </summary>
public class Render3DScreenshotTests(Render3DScreenshotTests.GameRuns run) : IClassFixture<Render3DScreenshotTests.GameRuns>
{
    // The band of the screen between the monitor UI's header and its bottom row, where only the 3D view shows.
    private const int Top = 100, Bottom = 600;

    [SkippableFact]
    public void TheFeedPassChangesTheSameFrameAndFullStaticDrownsIt()
    {
        var on = run.Showcase("feed-on", "");
        var off = run.Showcase("feed-off", "0 key F");
        var noise = run.Showcase("full-static", "0 keydown N");

        Assert.Equal((on.Width, on.Height), (off.Width, off.Height));
        double changed = ShareOfChangedPixels(on, off);
        Assert.True(changed > 0.5, $"only {changed:P1} of the view differs with the feed on and off");
        // The feed tints the picture green.
        Assert.True(GreenOverRed(on) > GreenOverRed(off) + 0.1, $"green/red {GreenOverRed(on):0.00} with the feed, {GreenOverRed(off):0.00} without");
        // Grain: neighbouring pixels differ more with the normal feed than without, and far more at full static.
        double plain = Grain(off), normal = Grain(on), full = Grain(noise);
        Assert.True(normal > plain * 1.5, $"grain {normal:0.0} with the feed against {plain:0.0} without");
        Assert.True(full > normal * 3, $"grain {full:0.0} at full static against {normal:0.0} normally");
    }

    [SkippableFact]
    public void TheRoomDarkensAsItsLightsDim()
    {
        var full = run.Showcase("lights-9", "0 key F");
        var half = run.Showcase("lights-4", "0 key F\n0 key 4");
        var baseOnly = run.Showcase("lights-0", "0 key F\n0 key 0");

        double bright = MeanLuma(full), mid = MeanLuma(half), dark = MeanLuma(baseOnly);
        Assert.True(bright > mid * 1.3 && mid > dark * 1.5, $"mean brightness {bright:0.0}, {mid:0.0}, {dark:0.0} at full, half and no lamp");
        // With the base light alone the room is close to black; only the glowing screen and bulb remain.
        Assert.True(MedianLuma(baseOnly) <= 6, $"median brightness {MedianLuma(baseOnly)} with only the base light");
        Assert.True(MedianLuma(full) >= 20, $"median brightness {MedianLuma(full)} with the lamp on");
    }

    private static double ShareOfChangedPixels(PngImage a, PngImage b)
    {
        long changed = 0, all = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = 0; x < a.Width; x++, all++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) changed++;
            }
        return changed / (double)all;
    }

    private static double GreenOverRed(PngImage img)
    {
        double g = 0, r = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                g += p.G;
                r += p.R;
            }
        return g / Math.Max(1, r);
    }

    /// <summary>Mean difference of each pixel's brightness to its right-hand neighbour.</summary>
    private static double Grain(PngImage img)
    {
        double sum = 0;
        long n = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = 0; x + 1 < img.Width; x++, n++)
                sum += Math.Abs(Luma(img[x, y]) - Luma(img[x + 1, y]));
        return sum / n;
    }

    private static double MeanLuma(PngImage img)
    {
        double sum = 0;
        long n = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = 0; x < img.Width; x++, n++) sum += Luma(img[x, y]);
        return sum / n;
    }

    private static int MedianLuma(PngImage img)
    {
        var counts = new long[256];
        long n = 0;
        for (int y = Top; y < Bottom; y++)
            for (int x = 0; x < img.Width; x++, n++) counts[(int)Math.Round(Luma(img[x, y]))]++;
        long seen = 0;
        for (int i = 0; i < 256; i++)
            if ((seen += counts[i]) * 2 >= n) return i;
        return 255;
    }

    private static double Luma((byte R, byte G, byte B, byte A) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;

    /// <summary>
    /// Runs the built game's showcase and keeps the screenshots, in a temporary folder, for the whole
    /// class: every script the class plays is run once (the same keys give the same frame), all of them
    /// side by side from the start, and a test waits only for its own.
    /// </summary>
    public sealed class GameRuns : IDisposable
    {
        // What the tests above play, by script; started as the class starts.
        private static readonly string[] Scripts = ["", "0 key F", "0 keydown N", "0 key F\n0 key 4", "0 key F\n0 key 0"];

        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("zelvar-render-");
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<(string Shot, int Code, string Output)>>> _runs = new(StringComparer.Ordinal);
        private readonly WindowRunner? _window;
        private int _count;

        public GameRuns()
        {
            // Without a display the tests skip (or fail in CI) when they ask for their pictures.
            if (!GameProcess.HasDisplay && XServer.Program() == null) return;
            _window = GameProcess.RequireWindow();
            foreach (var script in Scripts) Start(script);
        }

        /// <param name="name">What the picture shows, for messages.</param>
        public PngImage Showcase(string name, string script)
        {
            GameProcess.RequireWindow();
            var (shot, exitCode, output) = Start(script).Result;
            Assert.True(exitCode == 0, $"{name}: exit code {exitCode}\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot for {name}\n{output}");
            Assert.DoesNotContain("[ERROR]", output);
            var png = PngImage.Load(shot);
            Assert.True(png.Height >= Bottom, $"screenshot of {png.Width} × {png.Height}");
            return png;
        }

        private Task<(string Shot, int Code, string Output)> Start(string script) =>
            _runs.GetOrAdd(script, s => new Lazy<Task<(string, int, string)>>(() =>
            {
                var name = "run" + Interlocked.Increment(ref _count).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Task.Factory.StartNew(() =>
                {
                    var shot = Path.Combine(_dir.FullName, name + ".png");
                    var scriptFile = Path.Combine(_dir.FullName, name + ".txt");
                    File.WriteAllText(scriptFile, s + "\n");
                    var args = new List<string>
                    {
                        "--scene", "showcase", "--frames", "40", "--seed", "7",
                        "--script", scriptFile, "--screenshot", shot, "--data-dir", Path.Combine(_dir.FullName, name + "-data"),
                    };
                    var (exitCode, output) = (_window ?? GameProcess.RequireWindow()).Run(args, TimeSpan.FromMinutes(3));
                    return (shot, exitCode, output);
                }, TaskCreationOptions.LongRunning);
            })).Value;

        public void Dispose()
        {
            try { Task.WaitAll(_runs.Values.Select(l => l.Value).ToArray()); }
            catch (AggregateException) { }
            _dir.Delete(recursive: true);
        }
    }
}
