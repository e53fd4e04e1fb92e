/*
 * Drives the static FrameWork counters through their cycle of Start, Begin or Add, Take and Stop.
 * The counters are shared by the whole process, so the tests call Stop in a finally block, and
 * what other threads add is checked only against lower bounds. Work makes a piece of known length,
 * and Taken.Now reads the totals into fresh arrays.
 */
using System.Diagnostics;

namespace Zelvar.Engine.Tests.Diagnostics;

/// <summary>The frame profile's tallies of work: by kind, the frame's thread apart from the others, emptied by each take.</summary>
public class FrameWorkTests
{
    private sealed class Taken
    {
        public readonly float[] Ms = new float[FrameWork.KindCount], OtherMs = new float[FrameWork.KindCount];
        public readonly int[] Count = new int[FrameWork.KindCount], OtherCount = new int[FrameWork.KindCount];

        /// <summary>
        /// Taking clears the counters, so a test must read everything it needs from one result; a
        /// second call shows only later work.
        /// </summary>
        public static Taken Now()
        {
            var t = new Taken();
            FrameWork.Take(t.Ms, t.Count, t.OtherMs, t.OtherCount);
            return t;
        }
    }

    /// <summary>
    /// The clock starts after Begin and the scope closes on return, so the measured time is at
    /// least the requested one. Spinning keeps the thread busy; 0 gives a piece that is counted but
    /// takes almost no time.
    /// </summary>
    private static void Work(FrameWorkKind kind, int milliseconds)
    {
        using var work = FrameWork.Begin(kind);
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < milliseconds) Thread.SpinWait(100);
    }

    public static TheoryData<FrameWorkKind, int, int> Pieces => new()
    {
        { FrameWorkKind.ShaderCompile, 1, 3 },
        { FrameWorkKind.PictureDecode, 3, 2 },
        { FrameWorkKind.ScenePiece, 2, 5 },
        { FrameWorkKind.StateCheck, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void WorkOnTheFramesThreadIsTalliedByKindAndTheTakeEmptiesIt(FrameWorkKind kind, int pieces, int milliseconds)
    {
        FrameWork.Start();
        try
        {
            for (int i = 0; i < pieces; i++) Work(kind, milliseconds);
            var t = Taken.Now();
            Assert.Equal(pieces, t.Count[(int)kind]);
            // Two pieces of 5 ms must give at least 9.9 ms, the 1% covering rounding; the 200 ms
            // above allow for the thread being held up by the system.
            Assert.InRange(t.Ms[(int)kind], pieces * milliseconds * 0.99f, pieces * milliseconds + 200f);
            for (int k = 0; k < FrameWork.KindCount; k++)
                if (k != (int)kind) Assert.Equal(0, t.Count[k]);
            // The next frame starts from nothing.
            var next = Taken.Now();
            Assert.Equal(0, next.Count[(int)kind]);
            Assert.Equal(0f, next.Ms[(int)kind]);
        }
        finally
        {
            FrameWork.Stop();
        }
    }

    [Fact]
    public void WorkOnAnotherThreadCountsApartFromTheFramesOwn()
    {
        FrameWork.Start();
        try
        {
            var other = new Thread(() =>
            {
                for (int i = 0; i < 3; i++) Work(FrameWorkKind.SoundRender, 2);
            });
            other.Start();
            // The pieces have to be finished before the take, or they would be missing from it.
            other.Join();
            var t = Taken.Now();
            Assert.Equal(0, t.Count[(int)FrameWorkKind.SoundRender]);
            Assert.Equal(0f, t.Ms[(int)FrameWorkKind.SoundRender]);
            // Other tests' threads may render sounds too: at least this thread's three.
            Assert.True(t.OtherCount[(int)FrameWorkKind.SoundRender] >= 3, $"{t.OtherCount[(int)FrameWorkKind.SoundRender]} renders on other threads");
            Assert.True(t.OtherMs[(int)FrameWorkKind.SoundRender] >= 6f * 0.99f, $"{t.OtherMs[(int)FrameWorkKind.SoundRender]} ms on other threads");
        }
        finally
        {
            FrameWork.Stop();
        }
    }

    [Fact]
    public void StoppedNothingIsTalliedAndAStartBeginsEmpty()
    {
        FrameWork.Start();
        Work(FrameWorkKind.PathSearch, 1);
        FrameWork.Stop();
        Assert.False(FrameWork.Enabled);
        Work(FrameWorkKind.PathSearch, 1);
        // One second in Stopwatch ticks, handed in directly: Add has to ignore it while stopped,
        // just as Begin does.
        FrameWork.Add(FrameWorkKind.PathSearch, Stopwatch.Frequency);
        FrameWork.Start();
        try
        {
            // The piece before the stop and those while stopped are gone.
            var t = Taken.Now();
            Assert.Equal(0, t.Count[(int)FrameWorkKind.PathSearch]);
            Assert.Equal(0f, t.Ms[(int)FrameWorkKind.PathSearch]);
        }
        finally
        {
            FrameWork.Stop();
        }
    }

    [Fact]
    public void MeasuringAllocatesNothing()
    {
        FrameWork.Start();
        try
        {
            // One piece and one take before measuring, so that first-use costs are not counted;
            // the loop then reuses the same arrays.
            Work(FrameWorkKind.MeshBuild, 0);
            var t = new Taken();
            FrameWork.Take(t.Ms, t.Count, t.OtherMs, t.OtherCount);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                using (FrameWork.Begin(FrameWorkKind.MeshBuild)) { }
                FrameWork.Take(t.Ms, t.Count, t.OtherMs, t.OtherCount);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            FrameWork.Stop();
        }
    }
}
