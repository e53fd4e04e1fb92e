using Zelvar.Game.Texts;

namespace BaseLibrary;

/// <summary>The small parts every screen's builder makes in the theme's way: labels, pictures and backdrops.</summary>
public static class ThemeParts
{
    /// <summary>A text placed by its top-left corner in the screen's 1920 × 1080 layout; it never takes the pointer.</summary>
    public static UiText Label(SceneObject parent, string name, string text, float x, float y, float w, float h, int size, Color color, TextAnchor anchor)
    {
        var t = UiBuilder.Text(parent, name, text, Vector2.Zero, Vector2.Zero, size, color, anchor);
        UiBuilder.PlaceTopLeft(t, x, y, w, h);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label worded by the language tables' <paramref name="key"/> and re-worded when the language changes; an empty key leaves it empty.</summary>
    public static UiText KeyedLabel(SceneObject parent, string name, string key, float x, float y, float w, float h, int size, Color color, TextAnchor anchor)
    {
        var t = Label(parent, name, "", x, y, w, h, size, color, anchor);
        return key.Length > 0 ? Lang.Bind(t, key) : t;
    }

    /// <summary>A picture placed by its top-left corner in the screen's 1920 × 1080 layout; it never takes the pointer.</summary>
    public static UiImage Picture(SceneObject parent, string name, Sprite? sprite, float x, float y, float w, float h, Color color)
    {
        var i = UiBuilder.Image(parent, name, Vector2.Zero, Vector2.Zero, color, sprite);
        UiBuilder.PlaceTopLeft(i, x, y, w, h);
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>A picture over the whole of its parent; it never takes the pointer.</summary>
    public static UiImage Backdrop(SceneObject parent, string name, Sprite? sprite, Color color)
    {
        var i = UiBuilder.Image(parent, name, Vector2.Zero, Vector2.Zero, color, sprite);
        i.RectTransform.Stretch();
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>The picture below "Image/"; a missing one is logged and none returned.</summary>
    public static Sprite? Pic(string path)
    {
        var s = AssetStore.Load<Sprite>("Image/" + path);
        if (s == null) Log.Warning("缺少图片 Image/" + path);
        return s;
    }
}
