/*
 * Tests GameRoot as the single shared root: the game state it holds, what its creation sets up,
 * and the static methods that hand timers and moves to its systems. Each test spawns the root into
 * a TestWorld and then works mainly through the static members. Without a root the state can still
 * be read, while the timer and mover calls only log an error. Time advances through Step, so
 * firings and distances can be checked exactly.
 */
namespace Zelvar.Game.Tests.Foundation;

public class GameRootTests
{
    [Fact]
    public void WithoutARootTheGameStateReadsGame()
    {
        using var w = new TestWorld();
        Assert.Equal(GameRoot.WindowState.Game, GameRoot.GameState);
    }

    [Theory]
    [InlineData(GameRoot.WindowState.Transition, "游戏状态被设置为Transition")]
    [InlineData(GameRoot.WindowState.Select, "游戏状态被设置为Select")]
    [InlineData(GameRoot.WindowState.Game, "游戏状态被设置为Game")]
    public void SettingTheGameStateStoresItAndWarns(GameRoot.WindowState state, string line)
    {
        using var w = new TestWorld();
        var root = TestWorld.Spawn<GameRoot>("GameRoot");
        GameRoot.GameState = state;
        Assert.Equal(state, root.gameState);
        Assert.Equal(state, GameRoot.GameState);
        // The whole list of warnings is compared, so setting the state must log exactly one and
        // spawning the root none.
        Assert.Equal(new[] { line }, w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void CreationSwitchesFullScreenOffMarksTheRootAndMakesItsSystems()
    {
        using var w = new TestWorld();
        // Switched on beforehand, so the check below shows that creating the root turned it off.
        w.Runtime.Screen.FullScreen = true;
        var root = TestWorld.Spawn<GameRoot>("GameRoot");
        Assert.False(w.Runtime.Screen.FullScreen);
        Assert.True(root.SceneObject.SurvivesSceneLoad);
        Assert.Equal(0, root.Timers.Count);
        Assert.Equal(0, root.Movers.Count);
    }

    [Fact]
    public void ADuplicateRootLeavesTheFirstRootAndTheScreenAsTheyAre()
    {
        using var w = new TestWorld();
        var root = TestWorld.Spawn<GameRoot>("GameRoot");
        // A running timer marks the first root's system: a duplicate that cleared or replaced it
        // would change the count of 1.
        var timer = GameRoot.CreateTimer(() => { }, 1f, 5, null);
        // The first root has already turned full screen off, so it is set again to show that the
        // duplicate leaves the screen alone.
        w.Runtime.Screen.FullScreen = true;
        var duplicate = TestWorld.Spawn<GameRoot>("GameRoot (2)");
        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.Same(root, GameRoot.Instance);
        Assert.True(w.Runtime.Screen.FullScreen);
        Assert.False(duplicate.SceneObject.SurvivesSceneLoad);
        Assert.Equal(1, root.Timers.Count);
        Assert.NotNull(timer);
    }

    private sealed class EarlyUser : Behaviour
    {
        public LoginTimer? Timer;
        public int Fired;
        protected override void Start() => Timer = GameRoot.CreateTimer(() => Fired++, 0.1f, 3, null);
    }

    [Fact]
    public void TheRootIsReadyForStartStepsOfComponentsCreatedBeforeIt()
    {
        using var w = new TestWorld();
        EarlyUser user = null!;
        // Both objects are created before any Start runs. The user comes first on purpose: its
        // Start asks for a timer and would find no root if each object were started as it was
        // created.
        w.BuildScene(() =>
        {
            user = TestWorld.Spawn<EarlyUser>("user");
            TestWorld.Spawn<GameRoot>("GameRoot");
        });
        w.Step(4);
        Assert.NotNull(user.Timer);
        Assert.Equal(3, user.Fired);
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    private sealed class Target : Behaviour { }

    [Fact]
    public void AMoverStartedByATimerCallbackIsTickedInTheSameFrame()
    {
        // The frame is as long as the timer's interval, so the timer fires in the first step. The
        // new mover is ticked in that same step only if timers are run before movers.
        using var w = new TestWorld(frameTime: 0.1f);
        TestWorld.Spawn<GameRoot>("GameRoot");
        var target = TestWorld.Spawn<Target>("target");
        long startedFrame = -1;
        GameRoot.CreateTimer(() =>
        {
            startedFrame = Time.frameCount;
            GameRoot.CreateMover(target, new Vector3(10, 0, 0), Vector3.Zero, 1f, 0f, null);
        }, 0.1f, 1, null);
        w.Step();
        Assert.Equal(1, startedFrame);
        // Speed 1 for the same frame's 0.1 s.
        Assert.Equal(0.1f, target.Transform.Position.X, 4);
    }

    [Fact]
    public void FacadesWithoutARootLogAnErrorAndDoNothing()
    {
        using var w = new TestWorld();
        var target = TestWorld.Spawn<Target>("target");
        Assert.Null(GameRoot.CreateTimer(() => { }, 1f, 1, null));
        // With a root, speed 0 would place the target at once, so the unchanged position shows
        // that the call did nothing. Each of the three calls logs its own error.
        GameRoot.CreateMover(target, Vector3.One, Vector3.Zero, 0f, 0f, null);
        GameRoot.ClearTimer();
        Assert.Equal(Vector3.Zero, target.Transform.Position);
        Assert.Equal(3, w.Lines(LogLevel.Error).Count);
    }
}
