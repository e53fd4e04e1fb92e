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

/// <summary>A list of listeners called in the order they were added. Listeners may be added or removed while it runs.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {list[i].Method.Name} failed: {e}");
            }
        }
    }
}

/// <summary>A list of listeners that take one value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception e)
            {
                Log.Error($"UI listener {list[i].Method.Name} failed: {e}");
            }
        }
    }
}
