namespace BaseLibrary;

/// <summary>One running move of a component's transform.</summary>
public interface I_LoginMover
{
    /// <summary>True while the move runs.</summary>
    bool InAction { get; }

    /// <summary>Advances the move by <paramref name="tick"/> seconds.</summary>
    void TickTimer(float tick);

    /// <summary>True when this move belongs to <paramref name="mono"/>.</summary>
    bool Equal(Component mono);
}

/// <summary>Moves and turns a component's transform towards a target, and calls back on arrival.</summary>
public sealed class LoginMover<T> : I_LoginMover where T : Component
{
    private const float ArriveDistance = 0.1f;

    private float speed;
    private Vector3 position;
    private Vector3 eulerAngles;
    public Transform transform;
    public T mono;
    public bool isAction;
    private float maximum;
    private float time;
    private Action<T>? callback;

    public LoginMover(T obj, Vector3 position, Vector3 eulerAngles, float speed, float maximum, Action<T>? callback)
    {
        mono = obj;
        transform = obj.Transform;
        this.position = position;
        this.eulerAngles = eulerAngles;
        this.speed = speed;
        this.maximum = maximum;
        this.callback = callback;
        isAction = true;
    }

    private float Dis => Vector3.Distance(transform.Position, position);

    public bool InAction => isAction;

    public bool Equal(Component mono) => ReferenceEquals(this.mono, mono);

    public void TickTimer(float tick)
    {
        if (transform.IsDestroyed || mono.IsDestroyed)
        {
            // The object is gone: end quietly, without the arrival callback.
            isAction = false;
            return;
        }
        // Within arrival distance from the start: a move that never begins.
        if (Dis <= ArriveDistance) return;
        time += tick;

        float step = speed * tick;
        var current = transform.Position;
        float remaining = Vector3.Distance(current, position);
        if (current == position || (step >= 0f && remaining <= step))
        {
            transform.Position = position;
        }
        else
        {
            transform.Position = current + (position - current) / remaining * step;
        }

        // Angles are blended as plain numbers, component by component, not along the shortest arc.
        float k = Math.Clamp(speed * tick, 0f, 1f);
        var a = transform.EulerAngles;
        transform.EulerAngles = a + (eulerAngles - a) * k;

        if (Dis <= ArriveDistance || (maximum > 0f && time > maximum))
        {
            transform.Position = position;
            transform.EulerAngles = eulerAngles;
            isAction = false;
            callback?.Invoke(mono);
        }
    }
}

/// <summary>The root's moves, at most one per component, ticked once a frame after the timers.</summary>
public sealed class MoverSystem
{
    private FrameTick clock = new();
    private readonly List<I_LoginMover> list = new(32);

    // The walk's position and its end (the entries present when it began), kept in fields so that a
    // callback that replaces, removes or clears moves keeps the walk on the right entries.
    private int _walk = -1;
    private int _walkEnd;

    /// <summary>Number of moves in the list, finished ones not yet dropped included.</summary>
    public int Count => list.Count;

    /// <summary>The per-frame step: oldest moves first; finished moves leave the list when the walk meets them.</summary>
    public void Update()
    {
        float tick = clock.Next();
        _walkEnd = list.Count;
        for (_walk = 0; _walk < _walkEnd; _walk++)
        {
            var m = list[_walk];
            if (m.InAction) m.TickTimer(tick);
            else RemoveAtTracked(_walk);
        }
        _walk = -1;
    }

    /// <summary>Starts a move of <paramref name="mono"/>, replacing its running one; speed 0 places it at once.</summary>
    public void CreateMover<T>(T mono, Vector3 position, Vector3 eulerAngles, float speed, float maximum, Action<T>? callback) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Equal(mono)) continue;
            RemoveAtTracked(i);
            break;
        }
        if (speed == 0f)
        {
            mono.Transform.Position = position;
            return;
        }
        list.Add(new LoginMover<T>(mono, position, eulerAngles, speed, maximum, callback));
    }

    /// <summary>Stops the move of <paramref name="mono"/> without its callback.</summary>
    public void RemoveMover<T>(T mono) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Equal(mono)) continue;
            RemoveAtTracked(i);
            return;
        }
    }

    /// <summary>Drops every move; no callback runs.</summary>
    public void Clear()
    {
        list.Clear();
        if (_walk >= 0)
        {
            _walk = -1;
            _walkEnd = 0;
        }
    }

    private void RemoveAtTracked(int index)
    {
        list.RemoveAt(index);
        if (_walk < 0) return;
        if (index < _walkEnd) _walkEnd--;
        // The entry that moved into a removed slot at or before the walk is the next one to visit.
        if (index <= _walk) _walk--;
    }
}
