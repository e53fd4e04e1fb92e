namespace Zelvar.Game.Tests;

/// <summary>A busy frame of the framework allocates nothing once warmed up.</summary>
[Collection(AloneCollection.Name)]
public class FrameAllocationTests
{
    /// <summary>One component keeping a timer, a move, a waiting routine and a delayed call alive.</summary>
    internal sealed class Busy : Behaviour
    {
        public int Fired;
        public int Resumed;
        private Action? _onFire;

        protected override void Start()
        {
            _onFire = OnFire;
            // Fires every few frames for the whole run.
            GameRoot.CreateTimer(_onFire, 0.05f + 0.001f * (Name.Length % 7), int.MaxValue, null);
            // Far enough never to arrive in a thousand frames.
            GameRoot.CreateMover(this, new Vector3(0, 0, 1_000_000f), new Vector3(0, 90, 0), 1f, 0f, null);
            StartRoutine(Waiting());
            // Pending all run long; a repeating one fires now and then.
            Invoke(nameof(Never), 10_000f);
            InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
        }

        private void OnFire() => Fired++;

        private IEnumerator<Wait> Waiting()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Resumed++;
                yield return Wait.Seconds(0.2f);
            }
        }

        internal void Never() => Fired = -1_000_000;
        private void Tick() => Resumed++;
    }

    /// <summary>The root and 100 busy components: 100 timers, 100 moves, 100 routines, 200 delayed calls.</summary>
    internal static List<Busy> BuildBusyScene(Runtime runtime)
    {
        var list = new List<Busy>(100);
        runtime.BeginSceneBuild();
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        new SceneObject("EventManager").AddComponent<EventManager>();
        for (int i = 0; i < 100; i++) list.Add(new SceneObject("busy" + i).AddComponent<Busy>());
        runtime.EndSceneBuild();
        return list;
    }

    [Fact]
    public void AThousandBusyFramesAllocateNothingAfterWarmUp()
    {
        using var w = new TestWorld(frameTime: 1f / 60f);
        var busy = BuildBusyScene(w.Runtime);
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
        Assert.All(busy, b => Assert.True(b.Fired > 200 && b.Resumed > 100 && b.IsInvoking(nameof(Busy.Never))));
    }
}
