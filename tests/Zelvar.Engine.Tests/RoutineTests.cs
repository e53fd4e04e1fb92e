/*
 * Checks how routines and delayed calls advance with game time. Runner logs each pass of its
 * routine with the time and counts its delayed calls, and TestWorld.Step moves the clock by a
 * fixed 0.1 s a frame, so the expected times can be worked out by hand. RunningRoutineCount shows
 * that finished or stopped routines are let go.
 */
using Xunit;

namespace Zelvar.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator<Wait> Steps(string tag)
        {
            Log.Add(tag + "0@" + Time.time.ToString("0.0"));
            yield return Wait.NextFrame;
            Log.Add(tag + "1@" + Time.time.ToString("0.0"));
            yield return Wait.Seconds(0.3f);
            Log.Add(tag + "2@" + Time.time.ToString("0.0"));
        }

        public int Called;
        /// <summary>
        /// Invoke and StartRoutine find their methods by name, so renaming Ping or Steps must also
        /// change the strings in the tests.
        /// </summary>
        public void Ping() => Called++;
    }

    [Fact]
    public void FirstPassRunsAtOnceThenFramesThenSeconds()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        w.Step();
        r.StartRoutine("Steps", "a");
        Assert.Equal(new[] { "a0@0.1" }, r.Log);
        // The next frame is at 0.2, and 0.3 s after that gives 0.5, so five frames are enough to
        // finish the routine.
        w.Step(5);
        Assert.Equal(new[] { "a0@0.1", "a1@0.2", "a2@0.5" }, r.Log);
        Assert.Equal(0, w.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesAndTimeScaleZeroFreezesThem()
    {
        using var w = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Steps("b"));
        w.Step();
        Time.timeScale = 0;
        // The log already holds the pass at the start and the one after the first frame. What is
        // left is the 0.3 s wait, which cannot run down while scaled time stands still.
        w.Step(10);
        Assert.Equal(2, r.Log.Count);
        r.SceneObject.SetActive(false);
        Time.timeScale = 1;
        // Ten frames are a full second, well past the 0.3 s, so only the stopped routine explains
        // an unchanged log.
        w.Step(10);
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
        // Two frames make 0.2 s, short of 0.25. The third makes 0.3, so a call runs on the first
        // frame at or past its due time.
        w.Step(2);
        Assert.Equal(0, r.Called);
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
        r.CancelInvoke();
        // These frames come after the cancel and must add nothing: the total is 1 from before plus
        // 3 repeats.
        w.Step(4);
        Assert.Equal(4, r.Called); // at 0.1 s (due at once), 0.2 s and 0.4 s
    }

    [Fact]
    public void UnknownDelayedCallIsLoggedNotThrown()
    {
        using var w = new TestWorld();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.Invoke("Nope", 1f);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Error, "Nope"));
    }
}
