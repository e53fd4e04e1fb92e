namespace Zelvar.Engine.Tests.Core;

/// <summary>The pause a window takes to give back a start's garbage, and only a window.</summary>
public class CompactionTests
{
    // The start's garbage, alive until the test lets it go: held in a field, not a local, so a debug
    // build's extended local lifetimes cannot keep it.
    private static byte[][]? _held;

    private static void Hold(int megabytes)
    {
        _held = new byte[megabytes][];
        for (int i = 0; i < megabytes; i++)
        {
            _held[i] = new byte[1 << 20];
            _held[i][i] = 1;
        }
    }

    [Fact]
    public void Compacting_gives_back_a_starts_garbage_only_when_a_window_has_turned_it_on()
    {
        Assert.False(Compaction.Enabled);
        Assert.False(Compaction.Now());
        try
        {
            Compaction.Enabled = true;
            // The committed size is what the last collection saw, so measure "before" with a collection
            // of our own while the blocks are alive: a collection the allocations happened to trigger
            // would otherwise decide what "before" means.
            Hold(96);
            GC.Collect();
            long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
            _held = null;
            Assert.True(Compaction.Now());
            long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
            Assert.True(before - after > 32L << 20, $"committed {before >> 20} MB before, {after >> 20} MB after");
        }
        finally
        {
            Compaction.Enabled = false;
        }
    }
}
