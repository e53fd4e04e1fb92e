namespace BaseLibrary;

/// <summary>
/// One repeating timer: fires every <c>timeMax</c> seconds of game time, <c>count</c> times, then
/// calls its closing callback. Made only by <see cref="TimerSystem"/>.
/// </summary>
public sealed class LoginTimer
{
    private float timeMax;
    private float timeNow;
    private Action? cb;
    private Action? endcb;
    private Action<int>? countcb;
    public bool isAction;
    public int counter;
    public int count;

    public LoginTimer(Action? cb, float time, int counter, Action? endcb)
    {
        isAction = true;
        timeMax = timeNow = time;
        this.cb = cb;
        this.endcb = endcb;
        count = counter;
        this.counter = 0;
    }

    public LoginTimer(Action<int>? cb, float time, int counter, Action? endcb)
    {
        isAction = true;
        timeMax = timeNow = time;
        countcb = cb;
        this.endcb = endcb;
        count = counter;
        this.counter = 0;
    }

    /// <summary>Advances the timer; at most one firing per tick, however large the tick.</summary>
    public void TickTimer(float tick)
    {
        // A timer made with no wait never fires: it idles until removed or cleared.
        if (timeNow <= 0f) return;
        timeNow -= tick;
        if (timeNow > 0f) return;
        counter += 1;
        cb?.Invoke();
        countcb?.Invoke(counter);
        if (counter < count)
        {
            // The overshoot is dropped: the next interval starts in full.
            timeNow = timeMax;
        }
        else
        {
            endcb?.Invoke();
            isAction = false;
        }
    }
}

/// <summary>The root's repeating timers, ticked once a frame with the game time since the last tick.</summary>
public sealed class TimerSystem
{
    private FrameTick clock = new();
    private readonly List<LoginTimer> list = new(32);

    // Index of the entry being ticked while the list is walked (-1 outside the walk), so that a
    // callback removing or clearing timers never makes the walk skip an entry or tick one twice.
    private int _walk = -1;

    /// <summary>Number of timers in the list, finished ones not yet dropped included.</summary>
    public int Count => list.Count;

    /// <summary>The per-frame step: newest timers first; finished timers leave the list when the walk meets them.</summary>
    public void Update()
    {
        float tick = clock.Next();
        // Timers appended by callbacks lie above the start index and wait for the next frame.
        for (_walk = list.Count - 1; _walk >= 0; _walk--)
        {
            var t = list[_walk];
            if (t.isAction) t.TickTimer(tick);
            else list.RemoveAt(_walk);
        }
        _walk = -1;
    }

    /// <summary>A timer calling <paramref name="cb"/> with the firing count; none when <paramref name="counter"/> is 0.</summary>
    public LoginTimer? CreateTimer(Action<int>? cb, float waitTime, int counter, Action? endcb)
    {
        if (counter == 0) return null;
        var t = new LoginTimer(cb, waitTime, counter, endcb);
        list.Add(t);
        return t;
    }

    /// <summary>A timer calling <paramref name="cb"/>; none when <paramref name="counter"/> is 0.</summary>
    public LoginTimer? CreateTimer(Action? cb, float waitTime, int counter, Action? endcb)
    {
        if (counter == 0) return null;
        var t = new LoginTimer(cb, waitTime, counter, endcb);
        list.Add(t);
        return t;
    }

    /// <summary>Drops that very timer (the newest match) without calling its closing callback.</summary>
    public void RemoveTimer(LoginTimer? lt)
    {
        if (lt == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], lt)) continue;
            list.RemoveAt(i);
            // Entries below the walk shifted down by one: keep the walk on the next unvisited one.
            if (i < _walk) _walk--;
            return;
        }
    }

    /// <summary>Drops every timer; no callback runs.</summary>
    public void Clear()
    {
        list.Clear();
        if (_walk >= 0) _walk = 0;
    }
}
