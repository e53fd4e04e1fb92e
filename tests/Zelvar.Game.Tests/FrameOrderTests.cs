/*
 * Pins the order in which creation steps, start steps and the work of a frame run. Witness writes
 * a word for each step into the static Order list, which the first test clears and compares after
 * the scene build and after each of two frames. Its Start sets up a routine, a delayed call, a
 * timer and a move, whose places within the second frame are then compared. The second test builds
 * the game scene and checks its services before any frame has run.
 */
namespace Zelvar.Game.Tests;

/// <summary>The start-up and frame order that the framework's services rely on.</summary>
public class FrameOrderTests
{
    private static readonly List<string> Order = new();

    private sealed class Witness : Behaviour
    {
        protected override void Awake() => Order.Add("awake:root=" + (GameRoot.Instance?.Timers != null));
        protected override void Start()
        {
            Order.Add("start");
            StartRoutine(Loop());
            Invoke(nameof(Delayed), 0.1f);
            // With frames of 0.1 s the timer stands at 0.1 after the first frame and passes 0.15
            // in the second. The move below covers 0.25 of its 0.4 in the first and arrives in the
            // second, so both report in the same frame.
            GameRoot.CreateTimer(() => Order.Add("timer"), 0.15f, 1, null);
            GameRoot.CreateMover(this, new Vector3(0, 0, 0.4f), Vector3.Zero, 2.5f, 0f, _ => Order.Add("mover"));
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Order.Add("routine");
            }
        }

        private void Delayed() => Order.Add("delayed");
        protected override void Update() => Order.Add("update");
        protected override void LateUpdate() => Order.Add("late");
    }

    [Fact]
    public void EveryCreationStepAndTheHookRunBeforeStartsAndATimerBeforeMoversRoutinesDelayedCallsAndLateSteps()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        Order.Clear();
        w.Runtime.AfterCreation += () => Order.Add("hook");
        // The witness is created first, so its creation step sees no root yet; its start step does.
        w.BuildScene(() =>
        {
            TestWorld.Spawn<Witness>("witness");
            TestWorld.Spawn<GameRoot>("GameRoot");
        });
        Assert.Equal(new[] { "awake:root=False", "hook" }, Order);
        Order.Clear();
        w.Step();
        Assert.Equal(new[] { "start", "update", "late" }, Order);
        Order.Clear();
        w.Step();
        // Components update in creation order, so the witness's own step comes before the root's ticks.
        Assert.Equal(new[] { "update", "timer", "mover", "routine", "delayed", "late" }, Order);
    }

    [Fact]
    public void TheGameSceneHasItsRootAndBusAndTheArchiveBeforeTheFirstFrame()
    {
        using var w = new TestWorld(frameTime: 1f / 60f);
        GameScene.Build(w.Runtime);
        Assert.True(GameRoot.isInit());
        Assert.True(EventManager.isInit());
        Assert.NotNull(ArchivesData_SO.playArchive);
        Assert.Same(ArchivesData_SO.playArchive, GameRoot.Instance!.ShowArchive);
        w.Step(60);
        Assert.Empty(w.Lines(LogLevel.Error));
    }
}
