namespace Zelvar.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, on top of its <see cref="Transform"/>. Anchors and pivot are
/// fractions (0..1, origin bottom-left) of the parent's rectangle; <see cref="AnchoredPosition"/> and
/// <see cref="SizeDelta"/> are canvas units. The object's Transform.LocalPosition is kept equal to the
/// pivot's place relative to the parent's pivot; writing the Transform directly moves the rectangle too,
/// and under a canvas the world position of a UI object is its pivot in screen pixels.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _written;
    private bool _hasWritten;
    private bool _anchoredSet;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Vector2 AnchoredPosition
    {
        get { AdoptTransformWrite(); return _anchored; }
        set { _anchored = value; _anchoredSet = true; _hasWritten = false; Sync(ParentLocalRect()); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The local position (the Transform's), with the rectangle following it.</summary>
    public Vector3 LocalPosition
    {
        get { Sync(ParentLocalRect()); return Transform.LocalPosition; }
        set { Transform.LocalPosition = value; Sync(ParentLocalRect()); }
    }

    /// <summary>Width and height in canvas units, whatever the anchors.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle in its own canvas units, relative to the pivot.</summary>
    public Rect Rect => ComputeLocalRect(ParentLocalRect());

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public Rect GetScreenRect() => UiLayout.FrameOf(SceneObject).ScreenRect;

    /// <summary>Is this screen point (pixels, origin bottom-left) inside the rectangle?</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint) =>
        rect != null && rect.IsAlive && rect.ContainsScreenPoint(screenPoint);

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Stretches over the whole parent rectangle (with optional insets on every side).</summary>
    public void Stretch(float inset = 0)
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
    }

    /// <summary>Places the rectangle by its top-left corner, measured from the parent's top-left corner downwards (reference-canvas style).</summary>
    public void PlaceTopLeft(float x, float y, float width, float height)
    {
        Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
    }

    // ---- layout ----

    private Rect ParentLocalRect()
    {
        var parent = SceneObject.Parent;
        return parent == null ? new Rect(0, 0, 0, 0) : UiLayout.FrameOf(parent).LocalRect;
    }

    internal Rect ComputeLocalRect(Rect parentRect)
    {
        var size = (parentRect.Size * (_anchorMax - _anchorMin)) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var aMin = parentRect.Min + parentRect.Size * _anchorMin;
        var aMax = parentRect.Min + parentRect.Size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    private void AdoptTransformWrite()
    {
        var lp = Transform.LocalPosition;
        if (!_hasWritten || lp.X != _written.X || lp.Y != _written.Y) Sync(ParentLocalRect());
    }

    /// <summary>Brings the anchored position and the Transform's local position into agreement.</summary>
    internal void Sync(Rect parentRect)
    {
        var reference = AnchorReference(parentRect);
        var lp = Transform.LocalPosition;
        if ((_hasWritten && (lp.X != _written.X || lp.Y != _written.Y)) || (!_hasWritten && !_anchoredSet))
        {
            // Someone moved the Transform itself (or placed it before this rectangle was added): the rectangle follows.
            _anchored = new Vector2(lp.X, lp.Y) - reference;
            _anchoredSet = true;
        }
        var want = reference + _anchored;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _written = want;
        _hasWritten = true;
    }
}
