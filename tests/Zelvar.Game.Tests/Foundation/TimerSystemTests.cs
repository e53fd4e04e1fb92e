namespace Zelvar.Game.Tests.Foundation;

public class TimerSystemTests
{
    private static TimerSystem Timers => GameRoot.Instance!.Timers;

    [Fact]
    public void ACounterOfZeroCreatesNothing()
    {
        using var w = RootWorld.Make();
        Assert.Null(GameRoot.CreateTimer(() => { }, 1f, 0, null));
        Assert.Null(GameRoot.CreateTimer(_ => { }, 1f, 0, null));
        Assert.Equal(0, Timers.Count);
    }

    [Theory]
    // wait, count, frames run (0.1 s each) -> frames on which the timer fired, frame of the closing call
    [InlineData(0.25f, 20, 70, "3,6,9,12,15,18,21,24,27,30,33,36,39,42,45,48,51,54,57,60", 60)]
    [InlineData(0.15f, 3, 10, "2,4,6", 6)]
    [InlineData(0.05f, 4, 10, "1,2,3,4", 4)] // at most one firing per tick, the overshoot is dropped
    [InlineData(0.25f, -1, 20, "3", 3)] // a negative count fires once, then ends
    [InlineData(0f, 5, 20, "", -1)] // no wait: never fires
    [InlineData(-1f, 5, 20, "", -1)]
    public void FiresOnTheExpectedFramesAndClosesInTheLastFiringsTick(float wait, int count, int frames, string fired, int endFrame)
    {
        using var w = RootWorld.Make();
        var firings = new List<long>();
        long ended = -1;
        var timer = GameRoot.CreateTimer(() => firings.Add(Time.frameCount), wait, count, () =>
        {
            Assert.Equal(Time.frameCount, firings[^1]);
            ended = Time.frameCount;
        })!;
        w.Step(frames);
        Assert.Equal(fired, string.Join(",", firings));
        Assert.Equal(endFrame, ended);
        Assert.Equal(endFrame < 0, timer.isAction);
        // A finished timer leaves the list on the walk after its end; a timer that never fires stays.
        Assert.Equal(endFrame < 0 ? 1 : 0, Timers.Count);
    }

    [Fact]
    public void TheCountingFormReceivesOneToCount()
    {
        using var w = RootWorld.Make();
        var seen = new List<int>();
        GameRoot.CreateTimer(n => seen.Add(n), 0.1f, 5, null);
        w.Step(8);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
    }

    [Fact]
    public void NoTimerAdvancesWhileTheTimeScaleIsZero()
    {
        using var w = RootWorld.Make();
        int fired = 0;
        GameRoot.CreateTimer(() => fired++, 0.25f, 10, null);
        w.Step(2); // 0.2 s of the 0.25 s
        Time.timeScale = 0f;
        w.Step(50);
        Assert.Equal(0, fired);
        Time.timeScale = 1f;
        w.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void RemovingIsSilentAndHarmlessWhenRepeated()
    {
        using var w = RootWorld.Make();
        int fired = 0, ended = 0;
        var t = GameRoot.CreateTimer(() => fired++, 0.1f, 10, () => ended++);
        var finished = GameRoot.CreateTimer(() => { }, 0.1f, 1, null);
        w.Step(3); // the one-shot fires and ends on frame 1 and is dropped on frame 2
        GameRoot.RemoveTimer(t);
        GameRoot.RemoveTimer(t);
        GameRoot.RemoveTimer(finished);
        GameRoot.RemoveTimer(null);
        w.Step(5);
        Assert.Equal(3, fired);
        Assert.Equal(0, ended);
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void ClearDropsEveryTimerWithoutCallbacks()
    {
        using var w = RootWorld.Make();
        int calls = 0;
        for (int i = 0; i < 3; i++) GameRoot.CreateTimer(() => calls++, 0.1f, 1, () => calls++);
        GameRoot.ClearTimer();
        w.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void ATimerCreatedByACallbackWaitsForTheNextFrame()
    {
        using var w = RootWorld.Make();
        var log = new List<string>();
        GameRoot.CreateTimer(() =>
        {
            log.Add("outer@" + Time.frameCount);
            GameRoot.CreateTimer(() => log.Add("inner@" + Time.frameCount), 0.05f, 1, null);
        }, 0.1f, 1, null);
        w.Step(3);
        Assert.Equal(new[] { "outer@1", "inner@2" }, log);
    }

    [Theory]
    // Timers are walked newest first. Index of the timer whose callback removes another (by index), or clears all.
    [InlineData(2, 0)] // removes one that the walk has not reached yet
    [InlineData(0, 2)] // removes one already ticked this frame
    [InlineData(1, 1)] // removes itself
    [InlineData(2, -1)] // clears everything mid-walk
    public void ACallbackThatRemovesTimersNeverMakesTheWalkSkipOrRepeatOne(int remover, int removed)
    {
        using var w = RootWorld.Make();
        var fires = new int[4];
        var timers = new LoginTimer[4];
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            timers[i] = GameRoot.CreateTimer(() =>
            {
                fires[k]++;
                if (k != remover) return;
                if (removed < 0) GameRoot.ClearTimer();
                else GameRoot.RemoveTimer(timers[removed]);
            }, 0.1f, 100, null)!;
        }
        w.Step();
        for (int i = 0; i < 4; i++)
        {
            // Walked newest first: a timer removed before the walk reached it never fires this frame.
            bool reachedAfterRemoval = i < remover;
            bool gone = removed < 0 || i == removed;
            int expected = gone && reachedAfterRemoval ? 0 : 1;
            Assert.Equal(expected, fires[i]);
        }
    }
}
