namespace Zelvar.Engine.UI;

/// <summary>What the UI knows about the pointer when it sends an event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the one whose graphic took the ray), or none.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the current press, or none.</summary>
    public SceneObject? PointerPress { get; internal set; }
}

// Each handler has two forms; implement either. The UI calls the one with the event data, which by
// default calls the short one.
public interface IPointerEnterHandler
{
    void OnPointerEnter() { }
    void OnPointerEnter(PointerEventData eventData) => OnPointerEnter();
}

public interface IPointerExitHandler
{
    void OnPointerExit() { }
    void OnPointerExit(PointerEventData eventData) => OnPointerExit();
}

public interface IPointerDownHandler
{
    void OnPointerDown() { }
    void OnPointerDown(PointerEventData eventData) => OnPointerDown();
}

public interface IPointerUpHandler
{
    void OnPointerUp() { }
    void OnPointerUp(PointerEventData eventData) => OnPointerUp();
}

public interface IPointerClickHandler
{
    void OnPointerClick() { }
    void OnPointerClick(PointerEventData eventData) => OnPointerClick();
}

/// <summary>
/// The listeners of a UI event, called in the order they were added. Listeners may be added or
/// removed while the event runs: a run calls those present when it began.
/// </summary>
public abstract class UiListeners<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new(2);
    private TListener[] _snapshot = Array.Empty<TListener>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TListener listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners for a run that begins now.</summary>
    protected TListener[] Current()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    /// <summary>A failing listener is logged; the others still run.</summary>
    protected static void Failed(TListener listener, Exception e) => Log.Error($"UI listener {listener.Method.Name} failed: {e}");
}

/// <summary>A list of listeners called in the order they were added. Listeners may be added or removed while it runs.</summary>
public sealed class UiEvent : UiListeners<Action>
{
    public void Invoke()
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Failed(list[i], e);
            }
        }
    }
}

/// <summary>A list of listeners that take one value.</summary>
public sealed class UiEvent<T> : UiListeners<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Current();
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception e)
            {
                Failed(list[i], e);
            }
        }
    }
}
