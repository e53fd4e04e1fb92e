/*
 * Checks the timing of routines, delayed calls and repeating calls against a world that advances
 * by a fixed frame time. Runner supplies the work: iterators that yield waits, and methods that
 * are invoked by name and count their calls. Each test schedules something, steps the world a
 * known number of frames and compares counts or logged times. Scheduling needs a component on a
 * scene object, so a TestWorld must exist first.
 */
namespace Zelvar.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Each entry records the time at which the iterator was resumed, so the log shows which
        /// frame ended each wait.
        /// </summary>
        public IEnumerator<Wait> Steps(string tag)
        {
            Log.Add(tag + "0@" + Time.time.ToString("0.0"));
            yield return Wait.NextFrame;
            Log.Add(tag + "1@" + Time.time.ToString("0.0"));
            yield return Wait.Seconds(0.3f);
            Log.Add(tag + "2@" + Time.time.ToString("0.0"));
        }

        public int Called;
        public void Ping() => Called++;

        // A chain: each call schedules the next, as a drain does.
        public float ChainDelay;
        public void Chain()
        {
            Called++;
            Invoke(nameof(Chain), ChainDelay);
        }

        public int Ticks;
        /// <summary>
        /// Counts before waiting, so the first tick comes at the start and the total is one above
        /// the number of finished waits.
        /// </summary>
        public IEnumerator<Wait> Ticking(float every)
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(every);
            }
        }
    }

    /// <summary>
    /// A delayed call that schedules itself, and a routine that waits in a loop, keep their pace at
    /// any frame time: the time a frame overshoots a due time counts towards the next wait, and calls
    /// shorter than a frame all run in that frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.1f, 0.04f)]
    [InlineData(1f / 60f, 0.25f)]
    [InlineData(1f / 7f, 1f)]
    public void ChainedCallsAndLoopingWaitsKeepTheirRateAtAnyFrameTime(float frame, float every)
    {
        using var w = new TestWorld(frame);
        var r = new SceneObject("r").AddComponent<Runner>();
        r.ChainDelay = every;
        r.Invoke(nameof(Runner.Chain), every);
        // A looping routine resumes at most once a frame, so its wait is raised to the frame time.
        // With 0.1 s frames and a 0.04 s delay, the chain makes about 500 calls in 20 s but the
        // routine only about 200 ticks.
        r.StartRoutine(r.Ticking(Math.Max(every, frame)));
        int frames = (int)MathF.Round(20f / frame);
        w.Step(frames);
        float seconds = frames * frame;
        // Shows that overshoot is carried over: with 0.1 s frames and a 0.25 s delay, 80 calls are
        // due in 20 s. Restarting each wait from the frame would give one call per 0.3 s, about
        // 66, below the lower bound of 78.
        Assert.InRange(r.Called, seconds / every - 2, seconds / every + 1);
        float routineEvery = Math.Max(every, frame);
        Assert.InRange(r.Ticks, seconds / routineEvery - 1, seconds / routineEvery + 2);
    }

    [Fact]
    public void ADelayedCallSchedulingItselfWithNoDelayRunsOnceAFrame()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        r.ChainDelay = 0f;
        r.Invoke(nameof(Runner.Chain), 0f);
        w.Step(5);
        // A call rescheduled with no delay waits for the next frame; if it ran in the same one,
        // the step would never end.
        Assert.Equal(5, r.Called);
    }

    [Fact]
    public void FirstPassRunsAtOnceThenFramesThenSeconds()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        w.Step();
        r.StartRoutine("Steps", "a");
        // No step has passed since StartRoutine, so the part up to the first yield ran inside that
        // call.
        Assert.Equal(new[] { "a0@0.1" }, r.Log);
        w.Step(5);
        // The 0.3 s wait begins at 0.2, when the routine resumed, and so ends at 0.5.
        Assert.Equal(new[] { "a0@0.1", "a1@0.2", "a2@0.5" }, r.Log);
        Assert.Equal(0, w.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesAndTimeScaleZeroFreezesThem()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Steps("b"));
        // This step ends the one-frame wait and logs the second entry, leaving the routine in its
        // 0.3 s wait.
        w.Step();
        Time.timeScale = 0;
        w.Step(10);
        Assert.Equal(2, r.Log.Count);
        r.SceneObject.SetActive(false);
        Time.timeScale = 1;
        w.Step(10);
        // The second at normal speed would have ended the wait, so the unchanged log shows that
        // deactivation dropped the routine rather than pausing it.
        Assert.Equal(2, r.Log.Count);
        Assert.Equal(0, w.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void DelayedCallsRunOnceAndCanBeCancelledByName()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        r.Invoke("Ping", 0.25f);
        Assert.True(r.IsInvoking("Ping"));
        w.Step(2);
        Assert.Equal(0, r.Called);
        // The call is due at 0.25 s, so it runs in the third frame, at 0.3 s.
        w.Step();
        Assert.Equal(1, r.Called);
        w.Step(5);
        Assert.Equal(1, r.Called);
        r.Invoke("Ping", 0.1f);
        r.CancelInvoke("Ping");
        w.Step(3);
        Assert.Equal(1, r.Called);
        r.InvokeRepeating("Ping", 0f, 0.2f);
        w.Step(4);
        // Without a name, this cancels the repeating call too; the four steps that follow must add
        // nothing.
        r.CancelInvoke();
        w.Step(4);
        Assert.Equal(4, r.Called); // at 0.1 s (due at once), 0.2 s and 0.4 s
    }

    [Fact]
    public void UnknownDelayedCallIsLoggedNotThrown()
    {
        using var w = new TestWorld();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.Invoke("Nope", 1f);
        // Logged by Invoke itself, as no step has run.
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "Nope"));
    }
}
