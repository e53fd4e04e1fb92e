namespace Zelvar.Game.Tests;

/// <summary>A busy frame of the framework allocates nothing once warmed up.</summary>
[Collection(AloneCollection.Name)]
public class FrameAllocationTests
{
    [Fact]
    public void AThousandBusyFramesAllocateNothingAfterWarmUp()
    {
        using var w = new TestWorld(frameTime: 1f / 60f);
        var busy = BusyScene.Build(w.Runtime);
        w.Step(120);
        Assert.Equal(100, GameRoot.Instance!.Timers.Count);
        Assert.Equal(100, GameRoot.Instance.Movers.Count);

        // A per-frame allocation shows in every round; a one-off of the runtime itself (a type loaded
        // late, say) shows in one round at most, so the quietest of three rounds must be zero.
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) w.Runtime.Tick(1f / 60f);
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(rounds.Min() == 0, "bytes allocated per 1000 frames: " + string.Join(", ", rounds));
        Assert.Equal(100, w.Runtime.RunningRoutineCount);
        Assert.All(busy, b => Assert.True(b.Fired > 200 && b.Resumed > 100 && b.IsInvoking(nameof(BusyScene.Busy.Never))));
    }
}
