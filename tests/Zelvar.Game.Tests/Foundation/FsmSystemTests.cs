/*
 * Pins down the order in which FsmSystem calls its states and how it treats unknown, repeated and
 * removed ones. The three Probe states write each call to one shared log, and their hooks let a
 * test switch state from inside a step. xUnit builds the class anew for every test case, and the
 * constructor leaves W current with an empty log, so each expected sequence starts from there.
 */
namespace Zelvar.Game.Tests.Foundation;

public class FsmSystemTests
{
    public enum S { Zero, W, X, Y }

    /// <summary>A state that records its steps and can be told what to do in each.</summary>
    private sealed class Probe : IState<S>
    {
        private readonly List<string> _log;
        public Probe(S id, List<string> log) { Id = id; _log = log; }
        public S Id { get; }
        /// <summary>
        /// Set by the machine when it accepts the state; a state refused as a repeat keeps null.
        /// </summary>
        public FsmSystem<S> Fsm { get; set; } = null!;
        public bool Switchable;
        public Action? OnEnter, OnIn, OnSwitch;
        /// <summary>
        /// The step is logged before its hook runs, so a switch made inside the hook appears after
        /// the step that caused it.
        /// </summary>
        public void Enter(S id) { _log.Add($"{Id}.enter({id})"); OnEnter?.Invoke(); }
        public void Switch() { _log.Add($"{Id}.switch"); OnSwitch?.Invoke(); }
        public void In() { _log.Add($"{Id}.in"); OnIn?.Invoke(); }
        public void Exit() => _log.Add($"{Id}.exit");
        public bool CanSwitch() { _log.Add($"{Id}.can"); return Switchable; }
    }

    private readonly List<string> _log = new();
    private readonly FsmSystem<S> _fsm = new();
    private readonly Probe _w, _x, _y;

    public FsmSystemTests()
    {
        _w = new Probe(S.W, _log);
        _x = new Probe(S.X, _log);
        _y = new Probe(S.Y, _log);
        _fsm.Add(_w);
        _fsm.Add(_x);
        _fsm.Add(_y);
        Assert.True(_fsm.SetCurrentState(S.W));
        _fsm.Trans(S.W, true); // the owner's first switch, so W's Enter runs
        // Drops the steps of the set-up, so the tests see only what they cause themselves.
        _log.Clear();
    }

    /// <summary>
    /// The flag decides what Enter receives: the identifier being left when false, the one being
    /// entered when true. Switching to the current state is a real switch and runs its Exit and
    /// Enter again.
    /// </summary>
    [Theory]
    [InlineData(S.X, false, "W.exit,X.enter(W)", S.X, S.W)]
    [InlineData(S.X, true, "W.exit,X.enter(X)", S.X, S.W)]
    [InlineData(S.W, false, "W.exit,W.enter(W)", S.W, S.W)]
    [InlineData(S.Zero, false, "", S.W, S.W)] // never added: nothing happens
    public void SwitchingRunsExitThenEnterAndKeepsBothIdentifiers(S to, bool noState, string steps, S now, S old)
    {
        _fsm.Trans(to, noState);
        Assert.Equal(steps, string.Join(",", _log));
        Assert.Equal(now, _fsm.Id);
        Assert.Equal(old, _fsm.OldId);
    }

    [Fact]
    public void AnUnknownIdentifierLeavesTheCurrentStateInCharge()
    {
        // Moving to X first makes the current and the old identifier differ, so the check on OldId
        // shows that the refused switch changed neither.
        _fsm.Trans(S.X, false);
        _fsm.Trans(S.Zero, false);
        _log.Clear();
        _fsm.Update();
        Assert.Equal(new[] { "X.in", "X.can" }, _log);
        Assert.Equal(S.W, _fsm.OldId);
    }

    [Fact]
    public void TheFirstStateAddedUnderAnIdentifierStays()
    {
        var second = new Probe(S.X, _log);
        _fsm.Add(second);
        _fsm.Add(null);
        Assert.Same(_fsm, _x.Fsm);
        Assert.Null(second.Fsm);
        _fsm.Trans(S.X, false);
        Assert.Same(_x, _fsm.CurrentState);
    }

    [Fact]
    public void AnUpdateAsksTheStateThatInLeftInCharge()
    {
        // In moves the machine to X in mid-update, so the same update asks X, not W, whether it
        // can switch.
        _w.OnIn = () => _fsm.Trans(S.X, false);
        _x.Switchable = true;
        _fsm.Update();
        Assert.Equal(new[] { "W.in", "W.exit", "X.enter(W)", "X.can", "X.switch" }, _log);
    }

    [Fact]
    public void AStateChosenBySwitchRunsFirstInTheNextUpdate()
    {
        _w.Switchable = true;
        _w.OnSwitch = () => _fsm.Trans(S.Y, false);
        // Switch is the last step of an update, so Y is entered in the first one but its In waits
        // for the second.
        _fsm.Update();
        _fsm.Update();
        Assert.Equal(new[] { "W.in", "W.can", "W.switch", "W.exit", "Y.enter(W)", "Y.in", "Y.can" }, _log);
    }

    [Fact]
    public void ASwitchFromInsideEnterCompletesAndTheOuterSwitchAddsNothing()
    {
        // X must already be current when its Enter runs, or the inner switch could not exit it.
        // The outer switch must not write X back once the inner one has moved on to Y.
        _x.OnEnter = () => _fsm.Trans(S.Y, false);
        _fsm.Trans(S.X, false);
        Assert.Equal(new[] { "W.exit", "X.enter(W)", "X.exit", "Y.enter(X)" }, _log);
        Assert.Equal(S.Y, _fsm.Id);
        Assert.Equal(S.X, _fsm.OldId);
    }

    [Fact]
    public void AfterClearTheCurrentStateStillRunsButNoSwitchSucceeds()
    {
        _fsm.Clear();
        // Clear has emptied the set of known states, so X is now unknown, yet W stays current and
        // is still updated.
        _fsm.Trans(S.X, false);
        _fsm.Update();
        Assert.Equal(new[] { "W.in", "W.can" }, _log);
        Assert.Equal(S.W, _fsm.Id);
    }

    [Fact]
    public void RemovingTheCurrentStateKeepsItRunningUntilASwitch()
    {
        _fsm.Remove(S.W);
        _fsm.Update();
        // W is no longer known, so this does nothing. The switch to X succeeds and still calls
        // Exit on the removed W.
        _fsm.Trans(S.W, false);
        _fsm.Trans(S.X, false);
        Assert.Equal(new[] { "W.in", "W.can", "W.exit", "X.enter(W)" }, _log);
    }
}
