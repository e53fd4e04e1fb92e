namespace Zelvar.Engine.UI;

/// <summary>One graphic to draw this frame and where it is.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public UiFrame Frame;

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect;
}

/// <summary>
/// The UI of one runtime: its canvases, the draw list, hit testing and pointer events. Pointer input
/// is processed once a frame in the runtime's early update: the topmost raycast target under the
/// pointer gets enter/exit, down/up and click events, passed up the hierarchy to the first object
/// that handles them.
/// </summary>
public sealed class UiSystem
{
    private static readonly RuntimeStatic<UiSystem?> Current = new(() => null);

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<UiDrawItem> _items = new(256);
    private readonly List<SceneObject> _hoverChain = new(16);
    private readonly List<SceneObject> _newChain = new(16);
    private readonly PointerEventData _data = new();
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;
    private UiInputField? _focused;
    private bool _orderDirty;
    private int _registrations;

    private UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        runtime.EarlyUpdate += ProcessPointer;
        runtime.ResolveUiPoint = ResolvePoint;
        runtime.CanvasToScreen = ReferenceToScreen;
    }

    public Runtime Runtime { get; }

    /// <summary>The UI system of a runtime, created with its first canvas; none for objects outside the current runtime.</summary>
    public static UiSystem? For(Runtime? runtime)
    {
        if (runtime == null) return null;
        var s = Current.Value;
        if (s != null && s.Runtime == runtime) return s;
        if (runtime != Runtime.Current) return null;
        s = new UiSystem(runtime);
        Current.Value = s;
        return s;
    }

    /// <summary>The UI system of a runtime if it has one (never creates it).</summary>
    public static UiSystem? Of(Runtime? runtime)
    {
        var s = Current.Value;
        return s != null && runtime != null && s.Runtime == runtime ? s : null;
    }

    /// <summary>The UI system of the current runtime if it has one.</summary>
    public static UiSystem? Active
    {
        get
        {
            var s = Current.Value;
            return s != null && s.Runtime == Runtime.Current ? s : null;
        }
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object under the pointer at the last early update, or none.</summary>
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    public UiInputField? Focused => _focused;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void SetFocus(UiInputField f)
    {
        if (_focused == f) return;
        var old = _focused;
        _focused = f;
        old?.EndEdit();
    }

    internal void ClearFocus(UiInputField f)
    {
        if (_focused == f) _focused = null;
    }

    private Vector2 ReferenceToScreen(Vector2 p) =>
        Canvas.ReferenceToScreen(Runtime.Screen.Width, Runtime.Screen.Height, p, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));

    private Vector2? ResolvePoint(string path)
    {
        var o = Runtime.Find(path);
        if (o == null || o.GetComponentInParent<Canvas>() == null) return null;
        return UiLayout.FrameOf(o).ScreenRect.Center;
    }

    // ---- the draw list ----

    /// <summary>Fills <paramref name="items"/> with every visible graphic, in draw order (later on top).</summary>
    public void CollectGraphics(List<UiDrawItem> items)
    {
        items.Clear();
        if (_orderDirty || NeedsSort()) SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another canvas is drawn as part of the outer one.
            if (c.SceneObject.Parent != null && c.SceneObject.Parent.GetComponentInParent<Canvas>() != null) continue;
            Walk(c.SceneObject, c.RootFrame(), items);
        }
    }

    private static void Walk(SceneObject o, in UiFrame frame, List<UiDrawItem> items)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                items.Add(new UiDrawItem { Graphic = g, Frame = frame, ScreenRect = frame.ScreenRect });
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var cf = child.GetComponent<Canvas>() is { } nested ? nested.RootFrame() : UiLayout.Child(frame, child);
            Walk(child, cf, items);
        }
    }

    private void SortCanvases()
    {
        _orderDirty = false;
        // Insertion sort: stable, no allocation, few canvases.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    /// <summary>Marks the canvas order for re-sorting (after a sorting order changed).</summary>
    public void InvalidateOrder() => _orderDirty = true;

    // ---- hit testing ----

    /// <summary>The object of the topmost raycast target under a screen point, or none.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        CollectGraphics(_items);
        return HitTest(screenPoint);
    }

    private SceneObject? HitTest(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Graphic.RaycastTarget && it.ScreenRect.Contains(p)) return it.Graphic.SceneObject;
        }
        return null;
    }

    // ---- pointer events ----

    private void ProcessPointer()
    {
        var input = Runtime.Input;
        // With no pointer at all (a headless run driven by keys) there is nothing to hover or click.
        if (!input.HasPointer) return;
        var p = input.PointerPosition;
        CollectGraphics(_items);
        var hit = HitTest(p);
        _data.Position = p;
        _data.PointerEnter = hit;
        UpdateHover(hit);

        if (input.PointerPressed)
        {
            _data.PressPosition = p;
            _data.PointerPress = hit;
            _downTarget = FindHandler<IPointerDownHandler>(hit);
            _clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (_focused != null && (_clickTarget == null || _clickTarget != _focused.SceneObject)) _focused.EndEdit();
            if (_downTarget != null) SendDown(_downTarget);
        }
        if (input.PointerReleased)
        {
            var down = _downTarget;
            var click = _clickTarget;
            _downTarget = _clickTarget = null;
            if (down != null) SendUp(down);
            if (click != null && FindHandler<IPointerClickHandler>(hit) == click) SendClick(click);
            _data.PointerPress = null;
        }
    }

    private bool NeedsSort()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (Compare(_canvases[i - 1], _canvases[i]) > 0) return true;
        return false;
    }

    private void UpdateHover(SceneObject? hit)
    {
        if (hit == Hovered && (hit == null || !hit.IsDestroyed)) return;
        _newChain.Clear();
        for (var o = hit; o != null; o = o.Parent) _newChain.Add(o);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (!_newChain.Contains(o)) SendExit(o);
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var o = _newChain[i];
            if (!_hoverChain.Contains(o)) SendEnter(o);
        }
        _hoverChain.Clear();
        for (int i = 0; i < _newChain.Count; i++) _hoverChain.Add(_newChain[i]);
    }

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Live(comps[i])) return o;
        }
        return null;
    }

    private void SendEnter(SceneObject o) => Send<IPointerEnterHandler>(o, 0, evenWhenOff: false);

    private void SendExit(SceneObject o) => Send<IPointerExitHandler>(o, 1, evenWhenOff: true);

    private void SendDown(SceneObject o) => Send<IPointerDownHandler>(o, 2, evenWhenOff: false);

    private void SendUp(SceneObject o) => Send<IPointerUpHandler>(o, 3, evenWhenOff: true);

    private void SendClick(SceneObject o) => Send<IPointerClickHandler>(o, 4, evenWhenOff: false);

    /// <summary>
    /// Hands event <paramref name="kind"/> to every handler of <typeparamref name="T"/> on the object.
    /// An exit and an up still reach a handler switched off meanwhile (it had the enter or the down);
    /// the others go to live handlers only.
    /// </summary>
    private void Send<T>(SceneObject o, int kind, bool evenWhenOff) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && (evenWhenOff ? !comps[i].IsDestroyed : Live(comps[i]))) Safe(h, kind);
    }

    private void Safe(object handler, int kind)
    {
        try
        {
            switch (kind)
            {
                case 0: ((IPointerEnterHandler)handler).OnPointerEnter(_data); break;
                case 1: ((IPointerExitHandler)handler).OnPointerExit(_data); break;
                case 2: ((IPointerDownHandler)handler).OnPointerDown(_data); break;
                case 3: ((IPointerUpHandler)handler).OnPointerUp(_data); break;
                default: ((IPointerClickHandler)handler).OnPointerClick(_data); break;
            }
        }
        catch (Exception e)
        {
            Runtime.Logger.Write(LogLevel.Error, $"UI event handler {handler.GetType().Name} failed: {e}");
        }
    }
}
