namespace Zelvar.Engine.UI;

/// <summary>How a canvas's rectangle relates to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The rectangle is the reference area, scaled to fit and centred: layouts keep their
    /// composition at any aspect (with empty margins on the longer side).</summary>
    Fit,
    /// <summary>The rectangle covers the whole window: the reference area is scaled to fit and the
    /// extra room goes to anchors that stretch or sit at the edges.</summary>
    Expand,
}

/// <summary>
/// The root of a UI tree, drawn over the screen. Its reference resolution (1920 × 1080) is scaled
/// uniformly to the window by the smaller of width/1920 and height/1080 (matching width or height by
/// aspect). In <see cref="CanvasScaleMode.Fit"/> (the default) the canvas rectangle is the reference
/// area centred in the window, so a point of the reference canvas lands on the same UI at every
/// window size; <see cref="CanvasScaleMode.Expand"/> stretches the rectangle over the whole window.
/// Children draw in hierarchy order (later ones on top); canvases in <see cref="SortingOrder"/>,
/// then creation order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    internal int RegistrationIndex;

    public Vector2 ReferenceResolution { get; set; } = new(ReferenceWidth, ReferenceHeight);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>Canvases with a higher order draw later (on top) and take the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = ScreenSize();
            return ScaleFor(w, h, ReferenceResolution);
        }
    }

    /// <summary>The canvas size in canvas units: the reference resolution, or more in one direction when expanding.</summary>
    public Vector2 Size
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.Fit) return ReferenceResolution;
            var (w, h) = ScreenSize();
            float s = ScaleFor(w, h, ReferenceResolution);
            return new Vector2(w / s, h / s);
        }
    }

    public static float ScaleFor(int width, int height, Vector2 reference)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Min(width / reference.X, height / reference.Y);
    }

    /// <summary>A point of the reference canvas (origin top-left, y down) in screen pixels (origin bottom-left).
    /// The reference area sits centred in the window.</summary>
    public Vector2 CanvasToScreen(Vector2 referencePoint)
    {
        var (w, h) = ScreenSize();
        return ReferenceToScreen(w, h, referencePoint, ReferenceResolution);
    }

    /// <summary>A screen point (pixels, origin bottom-left) in canvas units from the canvas's lower-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    public static Vector2 ReferenceToScreen(int width, int height, Vector2 p, Vector2 reference)
    {
        float s = ScaleFor(width, height, reference);
        float offX = (width - reference.X * s) * 0.5f;
        float offY = (height - reference.Y * s) * 0.5f;
        return new Vector2(offX + p.X * s, offY + (reference.Y - p.Y) * s);
    }

    internal (int Width, int Height) ScreenSize()
    {
        var screen = (Runtime ?? Runtime.Current)?.Screen;
        return screen == null ? ((int)ReferenceWidth, (int)ReferenceHeight) : (screen.Width, screen.Height);
    }

    /// <summary>The canvas's own frame, centred in the window, pivot in its centre.</summary>
    internal UiFrame RootFrame()
    {
        var (w, h) = ScreenSize();
        float s = ScaleFor(w, h, ReferenceResolution);
        float cw = ScaleMode == CanvasScaleMode.Fit ? ReferenceResolution.X : w / s;
        float ch = ScaleMode == CanvasScaleMode.Fit ? ReferenceResolution.Y : h / s;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        // The Transform mirrors the frame, so a UI object's world position is its pivot in screen pixels.
        var t = Transform;
        var pos = new Vector3(centre.X, centre.Y, 0);
        if (t.Parent == null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
            var sc = new Vector3(s, s, 1);
            if (t.LocalScale != sc) t.LocalScale = sc;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            var size = new Vector2(cw, ch);
            if (rt.SizeDelta != size) rt.SizeDelta = size;
        }
        return new UiFrame(centre, new Vector2(s, s), new Rect(-cw * 0.5f, -ch * 0.5f, cw, ch));
    }

    protected internal override void Awake() => UiSystem.For(Runtime)?.Register(this);

    protected internal override void OnDestroy() => UiSystem.For(Runtime)?.Unregister(this);
}

/// <summary>Computes where UI objects sit on the screen.</summary>
public static class UiLayout
{
    /// <summary>The frame of any object under a canvas (objects without a rectangle take their parent's size).</summary>
    public static UiFrame FrameOf(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null) return canvas.RootFrame();
        if (o.Parent == null)
        {
            // A UI tree that is not (yet) under a canvas: lay it out as if its parent were the reference canvas.
            var reference = new UiFrame(Vector2.Zero, Vector2.One, new Rect(-960, -540, 1920, 1080));
            return Child(reference, o);
        }
        return Child(FrameOf(o.Parent), o);
    }

    /// <summary>The frame of <paramref name="o"/> given its parent's frame.</summary>
    public static UiFrame Child(in UiFrame parent, SceneObject o)
    {
        var t = o.Transform;
        var rt = o.GetComponent<RectTransform>();
        Rect local;
        if (rt != null)
        {
            rt.Sync(parent.LocalRect);
            local = rt.ComputeLocalRect(parent.LocalRect);
        }
        else
        {
            var pr = parent.LocalRect;
            local = pr;
        }
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var origin = parent.Origin + parent.Scale * new Vector2(lp.X, lp.Y);
        var scale = parent.Scale * new Vector2(ls.X, ls.Y);
        return new UiFrame(origin, scale, local);
    }
}
