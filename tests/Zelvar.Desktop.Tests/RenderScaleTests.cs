using Zelvar.Engine.Rendering;

namespace Zelvar.Desktop.Tests;

public class RenderScaleTests
{
    /// <summary>Feeds the automatic scale <paramref name="seconds"/> of wall time at <paramref name="fps"/> frames a second.</summary>
    private static void Run(AutoRenderScale auto, ref double now, double fps, double seconds)
    {
        double end = now + seconds;
        while (now < end)
        {
            now += 1.0 / fps;
            auto.Frame(now);
        }
    }

    [Fact]
    public void AutomaticScaleStepsDownWhileSlowAndNeverMoreThanOnceASecond()
    {
        var auto = new AutoRenderScale();
        double now = 0;
        Assert.Equal(1f, auto.Scale);
        Run(auto, ref now, 30, 2.5);
        // Two full seconds below 60 frames: two steps down, not one per slow frame.
        Assert.Equal(2, auto.Changes);
        Assert.Equal(AutoRenderScale.Steps[^3], auto.Scale);
        Run(auto, ref now, 20, 10);
        Assert.Equal(AutoRenderScale.Steps[0], auto.Scale); // and it stops at the smallest step
        Assert.True(auto.Changes <= 13, $"{auto.Changes} changes in 12.5 s");
    }

    [Fact]
    public void AutomaticScaleSettlesOnTheLargestStepThatHoldsSixtyFrames()
    {
        // A machine that holds 60 frames a second only at 75 % or below.
        var auto = new AutoRenderScale();
        double now = 0;
        int changesLate = 0;
        while (now < 120)
        {
            int before = auto.Changes;
            now += auto.Scale <= 0.75f ? 1 / 60.5 : 1 / 45.0; // each frame takes as long as its scale costs
            auto.Frame(now);
            if (now >= 60) changesLate += auto.Changes - before;
        }
        Assert.Equal(0.75f, auto.Scale, 3);
        // Each failed try up waits twice as long as the one before: few changes once settled.
        Assert.True(changesLate <= 4, $"{changesLate} changes in the last minute");
    }

    [Fact]
    public void AStallIsNoVerdict()
    {
        var auto = new AutoRenderScale();
        double now = 0;
        Run(auto, ref now, 60, 1.5);
        now += 5; // loading: one frame five seconds long
        auto.Frame(now);
        Run(auto, ref now, 60, 0.5);
        Assert.Equal((1f, 0), (auto.Scale, auto.Changes));
    }

    [Theory]
    [InlineData(-1, RenderScaleMode.Auto)]     // nothing stored: automatic
    [InlineData(50, RenderScaleMode.Percent50)]
    [InlineData(100, RenderScaleMode.Percent100)]
    [InlineData(0, RenderScaleMode.Auto)]
    [InlineData(33, RenderScaleMode.Auto)]     // a bad value: automatic, and the log says so
    public void ThePreferenceChoosesTheMode(int stored, RenderScaleMode expected)
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-scale-");
        try
        {
            var prefs = new Preferences(dir.FullName);
            if (stored >= 0) prefs.SetInt(RenderScale.PreferenceKey, stored);
            Assert.Equal(expected, RenderScale.FromPreferences(new Preferences(dir.FullName)));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 1280, 720)]  // the standard window on a monitor of its size
    [InlineData(1920, 1080, 2560, 1440, 1920, 1080)] // fits: kept
    [InlineData(1280, 720, 1440, 900, 1280, 720)]    // fits in nine tenths
    [InlineData(1920, 1080, 1366, 768, 1280, 720)]   // not below 1280 x 720 where it fits
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1024, 600, 683, 384)]    // a small screen: two thirds of it
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]       // unknown monitor
    [InlineData(4000, 1000, 1920, 1080, 1280, 320)]  // shape kept
    public void TheWindowFitsTheMonitorComfortably(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), DesktopHost.ComfortableSize(w, h, mw, mh));
    }
}
