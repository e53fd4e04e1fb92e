/*
 * Checks that Singleton<T> keeps one registered instance per runtime: the first component to run
 * its creation step wins, a later one takes its whole object down, and destroying the winner frees
 * the place. The tests spawn a private Registry type in a fresh TestWorld and read its static
 * Instance and isInit.
 */
namespace Zelvar.Game.Tests.Foundation;

public class SingletonTests
{
    private sealed class Registry : Singleton<Registry>
    {
        /// <summary>
        /// Static, so it outlives a world; a test that reads it sets it to zero first.
        /// </summary>
        public static int Cleared;
        protected override void onDestroy()
        {
            // Read before the base call, which clears Instance; afterwards the owner could not be
            // told from a duplicate.
            bool wasMine = Instance == this;
            base.onDestroy();
            if (wasMine && Instance == null) Cleared++;
        }
    }

    /// <summary>
    /// An empty companion, used to show that the duplicate's sibling components are destroyed with
    /// it.
    /// </summary>
    private sealed class Rider : Behaviour { }

    [Fact]
    public void SecondComponentRemovesItsWholeObjectAndTheFirstStaysRegistered()
    {
        using var w = new TestWorld();
        Registry first = null!, second = null!;
        Rider rider = null!;
        w.BuildScene(() =>
        {
            first = TestWorld.Spawn<Registry>("first");
            second = TestWorld.Spawn<Registry>("second");
            rider = second.SceneObject.AddComponent<Rider>();
        });
        Assert.Same(first, Registry.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(rider.IsDestroyed);
        Assert.Null(w.Runtime.Find("second"));
        Assert.Empty(w.Log.Entries); // the duplicate leaves without a message
    }

    [Fact]
    public void DestroyingTheInstanceClearsTheRegistrationAndANewOneCanRegister()
    {
        using var w = new TestWorld();
        Registry.Cleared = 0;
        var first = TestWorld.Spawn<Registry>("first");
        Assert.True(Registry.isInit());
        first.SceneObject.Destroy();
        // No frame is stepped in between: the registration is gone as soon as Destroy returns.
        Assert.False(Registry.isInit());
        Assert.Null(Registry.Instance);
        Assert.Equal(1, Registry.Cleared);

        var next = TestWorld.Spawn<Registry>("next");
        Assert.Same(next, Registry.Instance);
        Assert.False(next.SceneObject.IsDestroyed);
    }

    [Fact]
    public void EveryRuntimeStartsWithoutAnInstance()
    {
        using (new TestWorld())
        {
            TestWorld.Spawn<Registry>("one");
            Assert.True(Registry.isInit());
        }
        // The first world was disposed with its instance still registered, so nothing but the
        // change of runtime clears it.
        using var w = new TestWorld();
        Assert.False(Registry.isInit());
        Assert.Null(Registry.Instance);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectRegistersOnlyWhenItsCreationStepRuns()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("hidden");
        parent.SetActive(false);
        var s = TestWorld.Spawn<Registry>("s", parent);
        Assert.Null(Registry.Instance);
        // Activating the parent runs the child's creation step at once, without a Step.
        parent.SetActive(true);
        Assert.Same(s, Registry.Instance);
    }
}
