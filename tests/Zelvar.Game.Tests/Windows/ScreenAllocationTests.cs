using static Zelvar.Game.Tests.Windows.ScreensWorld;

namespace Zelvar.Game.Tests.Windows;

/// <summary>The title (flicker, feed bands) and a story waiting for a click allocate nothing per frame.</summary>
[Collection(AloneCollection.Name)]
public class ScreenAllocationTests
{
    private static long BytesOver(ScreensWorld w, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_title_and_a_waiting_story_allocate_nothing_per_frame()
    {
        using var w = new ScreensWorld(1f / 60f);
        w.Frames(300); // warmed up: first loads, caches, pools
        Assert.Equal(0, BytesOver(w, 600));

        w.Plot.polt[0] = MakeStory("第一夜", Line("老周", "今晚也要小心。"));
        w.Manager.ToPlot(1);
        w.Seconds(1.1f);
        w.ClickStory();
        w.Seconds(4f); // typed out, card gone
        Assert.Equal(0, BytesOver(w, 600));
    }
}
