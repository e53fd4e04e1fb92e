/*
 * Covers the moves started by GameRoot.CreateMover: travel, arrival, time limit, cancelling, and
 * callbacks that stop moves while the list is being walked. Its arguments are the object, target
 * position, target Euler angles, speed, time limit and arrival callback, where a limit of 0 sets
 * no limit. RootWorld.Make supplies a world with a root, and each Step ticks the running moves
 * once. Movers.Count tells whether a move is still listed, which is separate from whether its
 * object moves.
 */
namespace Zelvar.Game.Tests.Foundation;

public class MoverSystemTests
{
    private sealed class Thing : Behaviour
    {
        public int Arrived;
        /// <summary>
        /// Each counted arrival also checks that the callback was handed the very object that
        /// moved.
        /// </summary>
        public void OnArrive(Thing t)
        {
            Assert.Same(this, t);
            Arrived++;
        }
    }

    /// <summary>
    /// Looked up on each use because every test has its own root; it must not be read before the
    /// world is made.
    /// </summary>
    private static MoverSystem Movers => GameRoot.Instance!.Movers;

    [Fact]
    public void MovesAtItsSpeedAndCallsBackOnceOnArrival()
    {
        using var w = RootWorld.Make();
        var t = TestWorld.Spawn<Thing>("t");
        GameRoot.CreateMover(t, new Vector3(0, 0, 1), new Vector3(0, 90, 0), 2f, 0f, t.OnArrive);
        w.Step();
        // Speed 2 for a frame of 0.1 s gives 0.2.
        Assert.Equal(0.2f, t.Transform.Position.Z, 4);
        Assert.Equal(0, t.Arrived);
        // The remaining 0.8 takes about four ticks; the others are there to expose a second
        // callback.
        w.Step(10);
        Assert.Equal(new Vector3(0, 0, 1), t.Transform.Position);
        Assert.Equal(90f, t.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, t.Arrived);
        Assert.Equal(0, Movers.Count);
    }

    [Fact]
    public void SpeedZeroPlacesAtOnceWithoutCallbackAndCancelsTheRunningMove()
    {
        using var w = RootWorld.Make();
        var t = TestWorld.Spawn<Thing>("t");
        GameRoot.CreateMover(t, new Vector3(100, 0, 0), new Vector3(0, 45, 0), 1f, 0f, t.OnArrive);
        // Speed 0 acts inside the call, before any step, and also takes the running move off the
        // list.
        GameRoot.CreateMover(t, new Vector3(0, 5, 0), new Vector3(0, 45, 0), 0f, 0f, t.OnArrive);
        Assert.Equal(new Vector3(0, 5, 0), t.Transform.Position);
        Assert.Equal(0, Movers.Count);
        w.Step(5);
        Assert.Equal(new Vector3(0, 5, 0), t.Transform.Position);
        // Both moves asked for a yaw of 45, but the first was never ticked and placing at speed 0
        // leaves the rotation alone.
        Assert.Equal(0f, t.Transform.EulerAngles.Y);
        Assert.Equal(0, t.Arrived);
    }

    [Fact]
    public void ATargetWithinArrivalDistanceNeverMovesNorCallsBackAndStaysListed()
    {
        using var w = RootWorld.Make();
        var t = TestWorld.Spawn<Thing>("t");
        // A distance of 0.05 already counts as arrived at the start, so the object is neither
        // moved nor turned. The time limit of 1 s does not end it either, although 30 steps last
        // about 3 s, and the move must be removed by hand.
        GameRoot.CreateMover(t, new Vector3(0.05f, 0, 0), new Vector3(0, 90, 0), 1f, 1f, t.OnArrive);
        w.Step(30);
        Assert.Equal(Vector3.Zero, t.Transform.Position);
        Assert.Equal(0, t.Arrived);
        Assert.Equal(1, Movers.Count);
        GameRoot.RemoveMover(t);
        Assert.Equal(0, Movers.Count);
    }

    [Fact]
    public void ATimeLimitJumpsToTheTargetOnTheFirstTickPastIt()
    {
        // A quarter second is exact in binary, so eight frames add up to exactly 2.0. A frame of
        // 0.1 would leave a rounding error right at the limit.
        using var w = RootWorld.Make(frameTime: 0.25f);
        var t = TestWorld.Spawn<Thing>("t");
        GameRoot.CreateMover(t, new Vector3(100, 0, 0), new Vector3(0, 30, 0), 1f, 2f, t.OnArrive);
        w.Step(8); // time reaches 2.0, not past it
        Assert.Equal(2f, t.Transform.Position.X, 3);
        Assert.Equal(0, t.Arrived);
        // The ninth tick is the first past the limit and jumps from 2 straight to 100, with the
        // final rotation and the callback as on a normal arrival.
        w.Step();
        Assert.Equal(new Vector3(100, 0, 0), t.Transform.Position);
        Assert.Equal(30f, t.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, t.Arrived);
    }

    [Fact]
    public void AMoveOfADestroyedObjectEndsQuietly()
    {
        using var w = RootWorld.Make();
        var t = TestWorld.Spawn<Thing>("t");
        GameRoot.CreateMover(t, new Vector3(0, 0, 0.5f), Vector3.Zero, 100f, 0f, t.OnArrive);
        // At speed 100 the object would arrive in the first tick, so it is destroyed before that.
        // The count is checked only after a second step, which leaves the entry that long to go.
        t.SceneObject.Destroy();
        w.Step();
        Assert.Equal(0, t.Arrived);
        w.Step();
        Assert.Equal(0, Movers.Count);
    }

    [Fact]
    public void RotationIsBlendedAsPlainNumbersNotAlongTheShortestArc()
    {
        using var w = RootWorld.Make(frameTime: 0.25f);
        var t = TestWorld.Spawn<Thing>("t");
        t.Transform.EulerAngles = new Vector3(0, 350, 0);
        // Speed 1: k = 0.25 a tick; far target so the move keeps turning.
        GameRoot.CreateMover(t, new Vector3(0, 0, 1000), new Vector3(0, 10, 0), 1f, 0f, null);
        var yaws = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            w.Step();
            yaws.Add(t.Transform.EulerAngles.Y);
        }
        Assert.Equal(265f, yaws[0], 2); // 350 + (10 - 350) * 0.25
        // The short way from 350 to 10 passes through 0 and never enters this range; only the long
        // way down does.
        Assert.Contains(yaws, y => y > 100 && y < 260);
        // Half a degree of margin allows for rounding, while a yaw past either end would still
        // fail.
        Assert.DoesNotContain(yaws, y => y > 350.5f || y < 9.5f);
    }

    [Fact]
    public void StartingANewMoveReplacesTheRunningOneWithoutItsCallback()
    {
        using var w = RootWorld.Make();
        var t = TestWorld.Spawn<Thing>("t");
        int first = 0;
        GameRoot.CreateMover(t, new Vector3(0, 0, 0.3f), Vector3.Zero, 10f, 0f, _ => first++);
        // Either move covers 0.3 within one tick at speed 10, so the end position and the two
        // counters show which of them really ran.
        GameRoot.CreateMover(t, new Vector3(0, 0, -0.3f), Vector3.Zero, 10f, 0f, t.OnArrive);
        Assert.Equal(1, Movers.Count);
        w.Step(2);
        Assert.Equal(0, first);
        Assert.Equal(1, t.Arrived);
        Assert.Equal(-0.3f, t.Transform.Position.Z, 5);
    }

    [Fact]
    public void RemovingAndClearingStopMovesWithoutCallbacks()
    {
        using var w = RootWorld.Make();
        var a = TestWorld.Spawn<Thing>("a");
        var b = TestWorld.Spawn<Thing>("b");
        GameRoot.CreateMover(a, new Vector3(5, 0, 0), Vector3.Zero, 1f, 0f, a.OnArrive);
        GameRoot.RemoveMover(a);
        // Removing a second time finds no move for the object and must do nothing.
        GameRoot.RemoveMover(a);
        Assert.Equal(0, Movers.Count);
        GameRoot.CreateMover(a, new Vector3(5, 0, 0), Vector3.Zero, 1f, 0f, a.OnArrive);
        GameRoot.CreateMover(b, new Vector3(5, 0, 0), Vector3.Zero, 1f, 0f, b.OnArrive);
        // Both moves are cleared before their first tick, so the objects must still stand at the
        // origin.
        GameRoot.ClearMover();
        w.Step(3);
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Equal(0, a.Arrived + b.Arrived);
    }

    [Theory]
    // Moves are walked oldest first; the callback of `arriving` stops the move of `stopped` (or clears all when -1).
    [InlineData(0, 2)] // one the walk has not reached
    [InlineData(2, 0)] // one already ticked
    [InlineData(1, -1)]
    public void AnArrivalCallbackThatStopsMovesNeverMakesTheWalkSkipOrRepeatOne(int arriving, int stopped)
    {
        using var w = RootWorld.Make();
        var things = new Thing[4];
        for (int i = 0; i < 4; i++) things[i] = TestWorld.Spawn<Thing>("t" + i);
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            // The arriving one is 0.1 away at speed 1 per tick; the others are far and move 0.1 a tick.
            var target = new Vector3(k == arriving ? 0.15f : 50f, 0, 0);
            // Each move gets the same callback, but only the arriving one is near enough to run
            // it. After 0.1 of travel its target is 0.05 away, which counts as arrived, so it ends
            // this tick on 0.15.
            GameRoot.CreateMover(things[k], target, Vector3.Zero, 1f, 0f, _ =>
            {
                if (stopped < 0) GameRoot.ClearMover();
                else GameRoot.RemoveMover(things[stopped]);
            });
        }
        w.Step();
        for (int i = 0; i < 4; i++)
        {
            bool gone = stopped < 0 || i == stopped;
            // The walk follows creation order, so moves up to the arriving one have had their tick
            // before the callback runs.
            bool tickedBeforeStop = i <= arriving;
            // For arriving 0 and stopped 2 the positions are 0.15, 0.1, 0 and 0.1. If removing
            // entry 2 upset the walk, a skipped move would stay at 0 and a repeated one would
            // reach 0.2.
            float expected = i == arriving ? 0.15f : gone && !tickedBeforeStop ? 0f : 0.1f;
            Assert.Equal(expected, things[i].Transform.Position.X, 4);
        }
    }
}
