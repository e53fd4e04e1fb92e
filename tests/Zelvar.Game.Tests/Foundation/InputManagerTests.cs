/*
 * Exercises InputManagerBase through Bindings, a small manager whose window state a test can set
 * and whose Bind method fills the list. The list is read when the manager starts, so binding has
 * to come before the first step. The tests then queue key events, step the world so that they take
 * effect, and ask the static Get, GetDown, GetUp and GetState about an action.
 */
namespace Zelvar.Game.Tests.Foundation;

public class InputManagerTests
{
    public enum Act { Fire, Jump, Tablet, Unbound }

    private sealed class Bindings : InputManagerBase<Act, GameRoot.WindowState>
    {
        /// <summary>
        /// Public so that a test can change the window state between two queries.
        /// </summary>
        public GameRoot.WindowState Now = GameRoot.WindowState.Game;
        protected override GameRoot.WindowState NowWindowState() => Now;
        public void Bind(Act act, GameRoot.WindowState window, Key main, Key spare = Key.None) =>
            inputList.Add(new KVP<Act, InputItem>(act, new InputItem(window, main, spare)));
    }

    private static (TestWorld, Bindings) World()
    {
        var w = new TestWorld();
        var b = TestWorld.Spawn<Bindings>("Input");
        b.Bind(Act.Fire, GameRoot.WindowState.Game, Key.F, Key.Space);
        b.Bind(Act.Jump, GameRoot.WindowState.Game, Key.J);
        b.Bind(Act.Tablet, GameRoot.WindowState.Select, Key.Q);
        w.Step(); // the bindings are read when the manager starts
        return (w, b);
    }

    /// <summary>
    /// No release is queued, so the key stays down in later frames as well. The step is needed
    /// because queued events take effect with the next frame.
    /// </summary>
    private static void Hold(TestWorld w, Key key)
    {
        w.Runtime.Input.QueueKey(key, true);
        w.Step();
    }

    [Theory]
    [InlineData(Act.Fire, Key.F, true)]
    [InlineData(Act.Fire, Key.Space, true)] // the spare key
    [InlineData(Act.Fire, Key.J, false)]
    [InlineData(Act.Jump, Key.J, true)]
    [InlineData(Act.Jump, Key.None, false)] // no spare: only the main key counts
    [InlineData(Act.Tablet, Key.Q, false)] // bound in another window state
    [InlineData(Act.Unbound, Key.Q, false)]
    public void AHeldKeyAnswersForItsActionInItsWindowState(Act act, Key key, bool held)
    {
        var (w, _) = World();
        // A deconstructed variable cannot be declared with using, so a second name takes care of
        // disposing the world.
        using var _w = w;
        if (key != Key.None) Hold(w, key);
        Assert.Equal(held, Bindings.Get(act));
        // The state reads 0 for an untouched key, 1 in the frame of the press and 2 while it stays
        // down.
        Assert.Equal(held ? 1 : 0, Bindings.GetState(act));
        Assert.Equal(held, Bindings.GetDown(act));
        w.Step();
        Assert.Equal(held ? 2 : 0, Bindings.GetState(act));
    }

    [Fact]
    public void BindingsFollowTheCurrentWindowState()
    {
        var (w, b) = World();
        using var _w = w;
        Hold(w, Key.Q);
        Hold(w, Key.F);
        Assert.False(Bindings.Get(Act.Tablet));
        // No step follows: the window state is looked up at each query, so the answers swap at
        // once while both keys stay held.
        b.Now = GameRoot.WindowState.Select;
        Assert.True(Bindings.Get(Act.Tablet));
        Assert.False(Bindings.Get(Act.Fire));
    }

    [Fact]
    public void AKeyPressedAndReleasedInOneFrameReadsAsReleased()
    {
        var (w, _) = World();
        using var _w = w;
        // Both events fall into one frame, so the press and the release are both reported, the
        // state reads 3, and the key does not count as held.
        w.Runtime.Input.QueueKey(Key.Space, true);
        w.Runtime.Input.QueueKey(Key.Space, false);
        w.Step();
        Assert.Equal(3, Bindings.GetState(Act.Fire));
        Assert.True(Bindings.GetDown(Act.Fire));
        Assert.True(Bindings.GetUp(Act.Fire));
        Assert.False(Bindings.Get(Act.Fire));
    }

    [Fact]
    public void ADuplicateActionStopsTheFillingWithAnError()
    {
        using var w = new TestWorld();
        var b = TestWorld.Spawn<Bindings>("Input");
        b.Bind(Act.Fire, GameRoot.WindowState.Game, Key.F);
        // The second of three entries repeats Fire and ends the filling there. F keeps its
        // binding, while G and the valid Jump entry behind it are both lost.
        b.Bind(Act.Fire, GameRoot.WindowState.Game, Key.G);
        b.Bind(Act.Jump, GameRoot.WindowState.Game, Key.J);
        w.Step();
        Assert.Single(w.Lines(LogLevel.Error));
        Hold(w, Key.G);
        Hold(w, Key.J);
        Assert.False(Bindings.Get(Act.Fire)); // the second entry was refused
        Assert.False(Bindings.Get(Act.Jump)); // entries after it were not added
        Hold(w, Key.F);
        Assert.True(Bindings.Get(Act.Fire));
    }
}
