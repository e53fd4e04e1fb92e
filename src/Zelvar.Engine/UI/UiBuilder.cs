namespace Zelvar.Engine.UI;

/// <summary>
/// Builds UI from code. Positions are canvas units from the parent's centre (y up) unless a method
/// says otherwise. Works under live objects and under templates alike.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root object with a canvas (and a rectangle: the reference area, or the whole window when expanding).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, CanvasScaleMode mode = CanvasScaleMode.Fit)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.ScaleMode = mode;
        return c;
    }

    /// <summary>A bare UI object with a rectangle, centred in its parent.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>An object stretched over its whole parent; with a colour it also gets an image of that colour.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color? color = null, Sprite? sprite = null)
    {
        var o = Child(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        if (color != null || sprite != null)
        {
            var img = o.AddComponent<UiImage>();
            img.Color = color ?? Color.White;
            img.Sprite = sprite;
        }
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var rt = Rect(parent, name, position, size);
        var img = rt.SceneObject.AddComponent<UiImage>();
        img.Color = color ?? Color.White;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>An image that fills by <paramref name="method"/> (radial, horizontal or vertical).</summary>
    public static UiImage FilledImage(SceneObject parent, string name, Vector2 position, Vector2 size, FillMethod method, float amount, Color? color = null, Sprite? sprite = null)
    {
        var img = Image(parent, name, position, size, color, sprite);
        img.FillMethod = method;
        img.FillAmount = amount;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize = 36,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, position, size);
        var t = rt.SceneObject.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with an image (its tint target) and, when a label is given, a child text "Text" filling it.</summary>
    public static UiButton Button(SceneObject parent, string name, string? label, Vector2 position, Vector2 size,
        Color? color = null, Sprite? sprite = null, int fontSize = 36, Color? labelColor = null)
    {
        var img = Image(parent, name, position, size, color ?? new Color(0.2f, 0.2f, 0.2f, 1f), sprite);
        var button = img.SceneObject.AddComponent<UiButton>();
        button.TargetGraphic = img;
        if (label != null)
        {
            var t = Text(img.SceneObject, "Text", label, Vector2.Zero, Vector2.Zero, fontSize, labelColor ?? Color.White);
            t.RectTransform.Stretch();
        }
        return button;
    }

    /// <summary>A text entry with a background image, a "Text" child and a "Placeholder" child.</summary>
    public static UiInputField InputField(SceneObject parent, string name, Vector2 position, Vector2 size, string placeholder = "",
        int fontSize = 32, Color? background = null)
    {
        var img = Image(parent, name, position, size, background ?? new Color(0.1f, 0.1f, 0.1f, 0.9f));
        var field = img.SceneObject.AddComponent<UiInputField>();
        var ph = Text(img.SceneObject, "Placeholder", placeholder, Vector2.Zero, Vector2.Zero, fontSize, new Color(1, 1, 1, 0.4f), TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(10);
        var text = Text(img.SceneObject, "Text", string.Empty, Vector2.Zero, Vector2.Zero, fontSize, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(10);
        text.Wrap = false;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>Places a rectangle by its top-left corner, in canvas units from the parent's top-left corner, y down.</summary>
    public static T PlaceTopLeft<T>(T component, float x, float y, float width, float height) where T : Component
    {
        component.SceneObject.GetOrAddComponent<RectTransform>().PlaceTopLeft(x, y, width, height);
        return component;
    }

    /// <summary>Sets anchors (and the pivot to match a point anchor) of a component's rectangle.</summary>
    public static T Anchor<T>(T component, Vector2 anchor, Vector2 position) where T : Component
    {
        var rt = component.SceneObject.GetOrAddComponent<RectTransform>();
        rt.Set(anchor, anchor, anchor, position, rt.SizeDelta);
        return component;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        SceneObject o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }
}
