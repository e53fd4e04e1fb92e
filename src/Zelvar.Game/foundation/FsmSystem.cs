namespace BaseLibrary;

/// <summary>One state of a <see cref="FsmSystem{T}"/>, registered under its identifier.</summary>
public interface IState<T> where T : struct
{
    /// <summary>The identifier under which the state is registered.</summary>
    T Id { get; }

    /// <summary>The machine that owns the state; written when the state is added.</summary>
    FsmSystem<T> Fsm { get; set; }

    /// <summary>The state becomes current; <paramref name="id"/> is the previous state's identifier (or its own on a forced switch).</summary>
    void Enter(T id);

    /// <summary>Chooses a successor at the end of the state's own activity; runs when <see cref="CanSwitch"/> answered true.</summary>
    void Switch();

    /// <summary>The state's per-frame step.</summary>
    void In();

    /// <summary>The state stops being current.</summary>
    void Exit();

    /// <summary>Asked once a frame after <see cref="In"/>.</summary>
    bool CanSwitch();
}

/// <summary>
/// A finite state machine over identifiers of type T: one state per identifier, the current and the
/// previous identifier, one run of the current state per <see cref="Update"/>. It writes no log and
/// decides nothing: the states switch.
/// </summary>
public class FsmSystem<T> where T : struct
{
    private Dictionary<T, IState<T>> _stateDic;
    private T _currentNowStateId;
    private T _currentOldStateId;
    private IState<T>? _currentState;

    public FsmSystem()
    {
        _stateDic = new Dictionary<T, IState<T>>();
    }

    /// <summary>The identifier of the current state.</summary>
    public T Id => _currentNowStateId;

    /// <summary>The identifier of the state that was current before the last switch.</summary>
    public T OldId => _currentOldStateId;

    /// <summary>The current state object, none until the owner sets one.</summary>
    public IState<T>? CurrentState => _currentState;

    /// <summary>Registers a state; an empty reference or an identifier already taken is ignored.</summary>
    public void Add(IState<T>? state)
    {
        if (state == null) return;
        if (_stateDic.ContainsKey(state.Id)) return;
        state.Fsm = this;
        _stateDic.Add(state.Id, state);
    }

    /// <summary>Unregisters the state under <paramref name="id"/>; the current state and identifiers stay.</summary>
    public void Remove(T id) => _stateDic.Remove(id);

    /// <summary>Unregisters every state; the current state keeps running, no switch can succeed.</summary>
    public void Clear() => _stateDic.Clear();

    /// <summary>Makes the state under <paramref name="id"/> current without running any of its steps; false when none is registered.</summary>
    internal bool SetCurrentState(T id)
    {
        if (!_stateDic.TryGetValue(id, out var state)) return false;
        _currentState = state;
        _currentNowStateId = id;
        return true;
    }

    /// <summary>The per-frame step, called by the machine's owner: the current state runs, then may end its activity.</summary>
    public void Update()
    {
        // Each call reads the current state afresh, so a switch made by In() is asked CanSwitch() at once.
        var state = _currentState;
        if (state == null) return;
        state.In();
        if (_currentState!.CanSwitch())
            _currentState!.Switch();
    }

    /// <summary>
    /// Switches to the state under <paramref name="id"/>: exit the current one, then enter the new one
    /// with the previous identifier, or with its own when <paramref name="noState"/> is set.
    /// An identifier that is not registered is ignored.
    /// </summary>
    public void Trans(T id, bool noState)
    {
        if (!_stateDic.TryGetValue(id, out var next)) return;
        _currentState?.Exit();
        _currentOldStateId = _currentNowStateId;
        _currentState = next;
        _currentNowStateId = id;
        next.Enter(noState ? id : _currentOldStateId);
    }
}
