namespace Zelvar.Engine.Tests.Core;

/// <summary>The pause a window takes to give back a start's garbage, and only a window.</summary>
public class CompactionTests
{
    // Apart, so no local of the test keeps the garbage alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static long LeaveGarbage(int megabytes)
    {
        long sum = 0;
        for (int i = 0; i < megabytes; i++)
        {
            var block = new byte[1 << 20];
            block[i % block.Length] = 1;
            sum += block.Length;
        }
        return sum;
    }

    [Fact]
    public void Compacting_gives_back_a_starts_garbage_only_when_a_window_has_turned_it_on()
    {
        Assert.False(Compaction.Enabled);
        Assert.False(Compaction.Now());
        try
        {
            Compaction.Enabled = true;
            LeaveGarbage(96);
            long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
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
