using System.Numerics;
using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.Assets;
using Zelvar.Engine.UI;
using EngineColor = Zelvar.Engine.Color;
using EngineTexture = Zelvar.Engine.UI.Texture;
using RlColor = Raylib_cs.Color;
using UiRect = Zelvar.Engine.UI.Rect;

namespace Zelvar.Desktop;

/// <summary>
/// Draws every active canvas over the 3D view: images (sprite or colour, with alpha and horizontal,
/// vertical or radial fill) and texts in the bundled font, in hierarchy order, scaled from the
/// 1920 × 1080 reference canvas. Textures are uploaded on first use and refreshed when their pixels
/// change. In steady state a frame allocates nothing.
/// </summary>
public sealed unsafe class UiLayer : IRenderLayer
{
    private readonly List<UiDrawItem> _items = new(256);
    private readonly List<TextLine> _lines = new(16);
    private readonly Func<int, float> _advance;
    private readonly Dictionary<EngineTexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = new();
    private readonly IDisposable _memory;

    // What the UI holds, for the memory report.
    private IEnumerable<MemoryReport.Entry> MemoryEntries()
    {
        long bytes = 0;
        foreach (var u in _textures.Values) bytes += (long)u.Gpu.Width * u.Gpu.Height * 4;
        yield return new MemoryReport.Entry("UI: pictures on the GPU", _textures.Count, bytes);
        if (_atlas != null)
        {
            yield return new MemoryReport.Entry("UI: font atlas on the GPU", 1, _atlas.GpuBytes);
            yield return new MemoryReport.Entry("UI: font file and atlas (managed)", 1, _atlas.ManagedBytes);
        }
        yield return new MemoryReport.Entry("UI: cached picture of the UI", _cache.Id != 0 ? 1 : 0,
            _cache.Id != 0 ? (long)_cache.Texture.Width * _cache.Texture.Height * 4 : 0);
    }
    private readonly Vector2[] _fan = new Vector2[8];
    private UiFontAtlas? _atlas;
    private long _frame;
    private readonly string _fontPath;

    /// <param name="fontPath">The text's font, below the content folder ("Fonts/Some.ttf").</param>
    public UiLayer(string fontPath)
    {
        _fontPath = fontPath;
        _advance = Advance;
        _memory = MemoryReport.AddSource(MemoryEntries);
        EngineTexture.HostGpu(true);
    }

    private struct Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    /// <summary>How many times characters were added to the font atlas (for checks that it is not touched every frame).</summary>
    public int FontUpdates => _atlas?.Updates ?? 0;

    /// <summary>How many distinct characters the font atlas holds.</summary>
    public int FontGlyphs => _atlas?.GlyphCount ?? 0;

    /// <summary>How many pictures the layer holds on the GPU now.</summary>
    internal int PicturesOnGpu => _textures.Count;

    /// <summary>Whether the layer holds its full-window picture of a covered screen's UI now.</summary>
    internal bool HoldsCachedFrame => _cache.Id != 0;

    /// <summary>Under an opaque full-window picture the UI sets every pixel of the window itself.</summary>
    public bool CoversWindow(Runtime runtime, int width, int height) => CoversScreen(runtime, width, height);

    /// <summary>
    /// True when this frame's UI has an opaque picture over the whole window (the title, a story's
    /// background): nothing under it can be seen, so the 3D view need not be drawn. The UI's draw
    /// list is gathered here once and reused by <see cref="Draw"/> in the same frame.
    /// </summary>
    public bool CoversScreen(Runtime runtime, int width, int height)
    {
        Collect(runtime, width, height);
        return _covered;
    }

    /// <summary>UI items of the last frame left out because an opaque full-window picture lay over them.</summary>
    public int HiddenItems { get; private set; }

    private long _collectedFrame = -1;
    private int _collectedWidth, _collectedHeight;
    private int _firstShown;
    private bool _covered;
    private readonly Dictionary<EngineTexture, (int Version, bool Opaque)> _opaque = new(ReferenceEqualityComparer.Instance);

    private void Collect(Runtime runtime, int width, int height)
    {
        long frame = runtime.Time.FrameCount;
        if (frame == _collectedFrame && width == _collectedWidth && height == _collectedHeight) return;
        _collectedFrame = frame;
        _collectedWidth = width;
        _collectedHeight = height;
        _items.Clear();
        _firstShown = 0;
        _covered = false;
        var ui = UiSystem.Of(runtime);
        if (ui == null) return;
        ui.CollectGraphics(_items);
        // Items are in drawing order: everything before the last opaque full-window picture is hidden.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Graphic is UiImage img && IsOpaqueCover(img, _items[i].ScreenRect, width, height))
            {
                _firstShown = i;
                _covered = true;
                break;
            }
        }
    }

    private bool IsOpaqueCover(UiImage img, UiRect screenRect, int width, int height)
    {
        if (img.DrawColor.A8 < 255) return false;
        if (img.FillMethod != FillMethod.None && img.FillAmount < 1f) return false;
        var r = img.DrawRect(screenRect);
        if (r.X > 0.5f || r.Y > 0.5f || r.X + r.Width < width - 0.5f || r.Y + r.Height < height - 0.5f) return false;
        var sprite = img.Sprite;
        return sprite == null || IsOpaque(sprite);
    }

    /// <summary>Whether every pixel of the sprite's part of its texture is fully opaque (worked out once per texture version).</summary>
    private bool IsOpaque(Sprite sprite)
    {
        var t = sprite.Texture;
        if (_opaque.TryGetValue(t, out var known) && known.Version == t.Version) return known.Opaque;
        bool opaque = true;
        var px = t.Pixels;
        int x0 = Math.Max(0, sprite.X), y0 = Math.Max(0, sprite.Y);
        int x1 = Math.Min(t.Width, sprite.X + sprite.Width), y1 = Math.Min(t.Height, sprite.Y + sprite.Height);
        for (int y = y0; y < y1 && opaque; y++)
            for (int x = x0; x < x1; x++)
                if (px[(y * t.Width + x) * 4 + 3] != 255) { opaque = false; break; }
        _opaque[t] = (t.Version, opaque);
        return opaque;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        _frame++;
        LetHiddenPicturesGo();
        var ui = UiSystem.Of(runtime);
        if (ui == null) return;
        _atlas ??= new UiFontAtlas(Path.Combine(runtime.Options.ContentRoot, _fontPath));
        Collect(runtime, width, height);
        // Gathered afresh next frame, even when the frame counter stands still (tests that draw without ticking).
        _collectedFrame = -1;
        HiddenItems = _firstShown;
        // The cached frame is only for a screen under an opaque picture (the title, a story): a night
        // does not keep its full-window target; it is made again when such a screen comes back.
        if (_covered) _uncoveredFrames = 0;
        else if (_cache.Id != 0 && ++_uncoveredFrames > CacheKeptFrames)
        {
            Raylib.UnloadRenderTexture(_cache);
            _cache = default;
            _cacheSignature = 0;
        }
        if (_items.Count == 0) return;

        for (int i = _firstShown; i < _items.Count; i++)
            if (_items[i].Graphic is UiText t) _atlas.Note(t.Text);
        _atlas.Refresh();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Under an opaque full-window picture the UI is the whole frame: it is drawn once into a
        // picture of its own and copied while nothing in it changes (the title between two flickers
        // of its figure), one opaque copy instead of several full-window layers blended.
        bool cached = false;
        if (_covered)
        {
            long signature = Signature(width, height);
            if (signature != 0 && signature == _cacheSignature && _cache.Id != 0 && _cache.Texture.Width == width && _cache.Texture.Height == height)
            {
                PresentCache(width, height);
                CacheHits++;
                Rlgl.EnableBackfaceCulling();
                return;
            }
            if (signature != 0)
            {
                if (_cache.Id == 0 || _cache.Texture.Width != width || _cache.Texture.Height != height)
                {
                    if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
                    // The UI is drawn without a depth test: its picture needs no depth buffer.
                    _cache = ColourTarget.Load(width, height);
                }
                _cacheSignature = signature;
                Raylib.BeginTextureMode(_cache);
                Raylib.ClearBackground(RlColor.Black);
                cached = true;
            }
        }
        else _cacheSignature = 0;
        for (int i = _firstShown; i < _items.Count; i++)
        {
            var item = _items[i];
            switch (item.Graphic)
            {
                case UiImage img: DrawImage(img, item.ScreenRect, height); break;
                case UiText txt: DrawText(txt, item, height); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (cached)
        {
            Raylib.EndTextureMode();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            PresentCache(width, height);
        }
        Rlgl.EnableBackfaceCulling();
        if ((_frame & 511) == 0) EvictUnused();
    }

    private RenderTexture2D _cache;
    private long _cacheSignature;
    // Frames drawn since the UI last covered the screen; after this many its cached frame goes.
    private int _uncoveredFrames;
    private const int CacheKeptFrames = 120;

    /// <summary>Frames whose UI was copied from the picture of an earlier frame.</summary>
    public int CacheHits { get; private set; }

    private readonly OpaqueCopy _copy = new();

    private void PresentCache(int width, int height) => _copy.Draw(_cache.Texture, width, height);

    /// <summary>
    /// What the shown items look like, folded into one number: which graphics, where, in what colour,
    /// with what picture (and its version), fill and text. 0 when the frame cannot be cached (a text
    /// being edited blinks its caret).
    /// </summary>
    private long Signature(int width, int height)
    {
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        for (int i = _firstShown; i < _items.Count; i++)
        {
            var item = _items[i];
            var g = item.Graphic;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(g));
            h.Add(item.ScreenRect.X);
            h.Add(item.ScreenRect.Y);
            h.Add(item.ScreenRect.Width);
            h.Add(item.ScreenRect.Height);
            var c = g.DrawColor;
            h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A);
            switch (g)
            {
                case UiImage img:
                    if (img.Sprite is { } sp)
                    {
                        h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sp));
                        h.Add(sp.Texture.Version);
                    }
                    h.Add(img.FillAmount);
                    h.Add((int)img.FillMethod);
                    h.Add(img.FillOrigin);
                    h.Add(img.FillClockwise);
                    h.Add(img.PreserveAspect);
                    break;
                case UiText t:
                    if (IsEditing(t)) return 0;
                    h.Add(t.Text);
                    h.Add(t.FontSize);
                    h.Add(item.Frame.Scale.Y);
                    h.Add((int)t.Alignment);
                    h.Add(t.Wrap);
                    h.Add(t.LineSpacing);
                    break;
            }
        }
        long v = (uint)h.ToHashCode() | ((long)(_items.Count - _firstShown) << 32);
        return v == 0 ? 1 : v;
    }

    // ---- images ----

    private void DrawImage(UiImage img, UiRect screenRect, int height)
    {
        var color = ToRl(img.DrawColor);
        if (color.A == 0) return;
        var r = img.DrawRect(screenRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Raylib draws with y down from the top.
        var dst = new Rectangle(r.X, height - (r.Y + r.Height), r.Width, r.Height);

        var sprite = img.Sprite;
        Texture2D tex = default;
        Rectangle src = default;
        bool textured = sprite != null;
        if (textured)
        {
            tex = Upload(sprite!.Texture);
            src = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        }

        float a = img.FillAmount;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal when a < 1f:
                if (a <= 0f) return;
                if (img.FillOrigin == FillOrigin.Right)
                {
                    dst.X += dst.Width * (1 - a);
                    src.X += src.Width * (1 - a);
                }
                dst.Width *= a;
                src.Width *= a;
                break;
            case FillMethod.Vertical when a < 1f:
                if (a <= 0f) return;
                if (img.FillOrigin == FillOrigin.Top)
                {
                    dst.Height *= a;
                    src.Height *= a;
                }
                else
                {
                    dst.Y += dst.Height * (1 - a);
                    src.Y += src.Height * (1 - a);
                    dst.Height *= a;
                    src.Height *= a;
                }
                break;
            case FillMethod.Radial360 when a < 1f:
                if (a <= 0f) return;
                DrawRadial(dst, textured ? tex : default, src, textured, img.FillOrigin, img.FillClockwise, a, color);
                return;
        }
        if (textured) Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
        else Raylib.DrawRectangleRec(dst, color);
    }

    /// <summary>A pie of the rectangle: a fan from the centre through the rectangle's corners, which keeps edges straight.</summary>
    private void DrawRadial(Rectangle dst, Texture2D tex, Rectangle src, bool textured, int origin, bool clockwise, float amount, RlColor color)
    {
        // Angles in the rectangle's unit square, y up: 0 right, 90 top.
        float start = origin switch { FillOrigin.RadialRight => 0f, FillOrigin.RadialTop => 90f, FillOrigin.RadialLeft => 180f, _ => 270f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        int n = 0;
        _fan[n++] = SquarePoint(start);
        // Corners lie at 45 + 90k degrees; add every one the sweep passes.
        if (clockwise)
        {
            float c = MathF.Floor((start - 45f) / 90f) * 90f + 45f;
            if (c >= start) c -= 90f;
            for (; c > start + sweep && n < _fan.Length - 1; c -= 90f) _fan[n++] = SquarePoint(c);
        }
        else
        {
            float c = MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
            if (c <= start) c += 90f;
            for (; c < start + sweep && n < _fan.Length - 1; c += 90f) _fan[n++] = SquarePoint(c);
        }
        _fan[n++] = SquarePoint(start + sweep);

        float tw = textured ? tex.Width : 1f, th = textured ? tex.Height : 1f;
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        // Quads (each a triangle with its last corner repeated), the mode textured sprites use, so the
        // batch keeps this texture (a change of mode would reset it to the default one).
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(dst, src, textured, tw, th, new Vector2(0.5f, 0.5f));
            Vertex(dst, src, textured, tw, th, _fan[i]);
            Vertex(dst, src, textured, tw, th, _fan[i + 1]);
            Vertex(dst, src, textured, tw, th, _fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 SquarePoint(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }

    private static void Vertex(Rectangle dst, Rectangle src, bool textured, float tw, float th, Vector2 uv)
    {
        float x = dst.X + uv.X * dst.Width;
        float y = dst.Y + (1 - uv.Y) * dst.Height;
        if (textured) Rlgl.TexCoord2f((src.X + uv.X * src.Width) / tw, (src.Y + (1 - uv.Y) * src.Height) / th);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
    }

    private Texture2D Upload(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var up))
        {
            if (up.Version != t.Version)
            {
                using var changed = FrameWork.Begin(FrameWorkKind.TextureUpload);
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(up.Gpu, p);
                up.Version = t.Version;
                Raylib.SetTextureFilter(up.Gpu, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            }
            up.LastUsed = _frame;
            _textures[t] = up;
            return up.Gpu;
        }
        using var work = FrameWork.Begin(FrameWorkKind.TextureUpload);
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _textures[t] = new Uploaded { Gpu = gpu, Version = t.Version, LastUsed = _frame };
        // A file's picture is held once: on the GPU now, so the managed copy goes (made again if it is evicted).
        t.ReleasePixels();
        return gpu;
    }

    // Pictures a hidden screen asked to take off the GPU, with the frame it asked at.
    private readonly List<(EngineTexture Texture, long Asked)> _leaving = new();

    /// <summary>
    /// Takes the pictures of a screen that hid off the GPU once two frames have drawn without them (a
    /// picture another screen draws stays). They are not decoded again here: the screen that shows them
    /// next makes them anew.
    /// </summary>
    private void LetHiddenPicturesGo()
    {
        while (EngineTexture.NextLeaving(out var asked))
            if (_textures.ContainsKey(asked)) _leaving.Add((asked, _frame));
        for (int i = _leaving.Count - 1; i >= 0; i--)
        {
            var (t, frame) = _leaving[i];
            if (!_textures.TryGetValue(t, out var up) || up.LastUsed >= frame)
            {
                _leaving.RemoveAt(i);
                continue;
            }
            if (_frame - frame < 2) continue;
            Raylib.UnloadTexture(up.Gpu);
            _textures.Remove(t);
            _leaving.RemoveAt(i);
        }
    }

    private void EvictUnused()
    {
        // Pictures not drawn for a while leave the GPU; they come back on their next draw.
        _evict.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > 1800) _evict.Add(kv.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            Raylib.UnloadTexture(_textures[_evict[i]].Gpu);
            _textures.Remove(_evict[i]);
        }
        // A picture whose managed copy went with its upload is decoded again in the background, so its
        // next showing does not wait for the file.
        if (_evict.Count > 0) Png.DecodeSoon(_evict);
        _evict.Clear();
    }

    // ---- texts ----

    private void DrawText(UiText t, in UiDrawItem item, int height)
    {
        var text = t.Text;
        var color = ToRl(t.DrawColor);
        bool caret = IsEditing(t) && ((long)(Raylib.GetTime() * 2) & 1) == 0;
        if ((text.Length == 0 && !caret) || color.A == 0) return;
        var atlas = _atlas!;
        var r = item.ScreenRect;
        float px = t.FontSize * MathF.Abs(item.Frame.Scale.Y);
        if (px < 1f) return;
        float k = px / atlas.FontBaseSize;
        float lineHeight = px * (t.LineSpacing <= 0 ? 1f : t.LineSpacing) * 1.15f;
        float maxWidth = t.Wrap ? r.Width : float.PositiveInfinity;
        Layout(text, k, maxWidth);

        float top = height - (r.Y + r.Height);
        float total = _lines.Count * lineHeight;
        int anchor = (int)t.Alignment;
        int column = anchor % 3, row = anchor / 3;
        float y = row switch { 0 => top, 1 => top + (r.Height - total) * 0.5f, _ => top + r.Height - total };
        y += (lineHeight - px) * 0.5f;
        var texture = atlas.Texture;
        for (int li = 0; li < _lines.Count; li++, y += lineHeight)
        {
            var line = _lines[li];
            float x = column switch { 0 => r.X, 1 => r.X + (r.Width - line.Width) * 0.5f, _ => r.X + r.Width - line.Width };
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = TextLayout.NextCodepoint(text, ref i);
                if (!atlas.TryGlyph(cp, out var g)) continue;
                if (cp != ' ' && g.Source.Width > 0)
                {
                    var dst = new Rectangle(x + g.OffsetX * k, y + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k);
                    Raylib.DrawTexturePro(texture, g.Source, dst, Vector2.Zero, 0f, color);
                }
                x += g.Advance * k;
            }
            if (caret && li == _lines.Count - 1) Raylib.DrawRectangleRec(new Rectangle(x + 2, y, MathF.Max(2f, px * 0.06f), px), color);
        }
    }

    /// <summary>Is this the text of the input field being edited (it then shows a blinking caret)?</summary>
    private static bool IsEditing(UiText t)
    {
        var parent = t.SceneObject.Parent;
        var field = t.SceneObject.GetComponent<UiInputField>() ?? parent?.GetComponent<UiInputField>();
        return field != null && field.IsFocused && field.TextComponent == t;
    }

    private void Layout(string text, float k, float maxWidth) => TextLayout.Break(text, k, maxWidth, _advance, _lines);

    private float Advance(int cp) => _atlas!.TryGlyph(cp, out var g) ? g.Advance : 0f;

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _memory.Dispose();
        EngineTexture.HostGpu(false);
        foreach (var kv in _textures) Raylib.UnloadTexture(kv.Value.Gpu);
        _textures.Clear();
        _atlas?.Dispose();
        _atlas = null;
        if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
        _cache = default;
        _copy.Dispose();
    }
}
