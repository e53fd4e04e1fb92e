using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Desktop;

/// <summary>
/// The bundled font as a GPU atlas of the characters the UI actually uses. Characters are noted as
/// texts are drawn; when new ones show up the atlas is rebuilt (once, at the start of the next
/// draw), never every frame. Glyph metrics are copied into managed arrays so drawing needs no
/// native look-ups and no allocation.
/// </summary>
internal sealed unsafe class UiFontAtlas : IDisposable
{
    public const int BaseSize = 64;
    public const string FontPath = "Fonts/WenQuanYiMicroHei.ttf";

    private readonly string _fontFile;
    private readonly bool[] _knownBmp = new bool[0x10000];
    private readonly HashSet<int> _known = new();
    private readonly Dictionary<int, int> _index = new();
    private GlyphMetric[] _glyphs = Array.Empty<GlyphMetric>();
    private Font _font;
    private bool _loaded;
    private bool _dirty = true;
    private bool _fileMissingReported;
    private int _glyphsVersion = -1;

    public struct GlyphMetric
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    public UiFontAtlas(string contentRoot)
    {
        _fontFile = Path.Combine(contentRoot, FontPath);
        // Printable ASCII always, so numbers and Latin labels never wait for a rebuild.
        for (int c = 32; c < 127; c++) Note(c);
    }

    public Texture2D Texture => _font.Texture;
    public int GlyphPadding => _font.GlyphPadding;
    public int Rebuilds { get; private set; }
    public int GlyphCount => _index.Count;
    public bool HasFont => _loaded;

    /// <summary>Notes the characters of a text; new ones mark the atlas for a rebuild.</summary>
    public void Note(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch < 32) continue;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                Note(char.ConvertToUtf32(ch, text[i + 1]));
                i++;
                continue;
            }
            if (!_knownBmp[ch]) Note(ch);
        }
    }

    private void Note(int cp)
    {
        if (cp < 0x10000)
        {
            if (_knownBmp[cp]) return;
            _knownBmp[cp] = true;
        }
        if (_known.Add(cp)) _dirty = true;
    }

    /// <summary>Rebuilds the atlas if characters were added since the last build.</summary>
    public void Refresh()
    {
        if (UiGlyphs.Version != _glyphsVersion)
        {
            _glyphsVersion = UiGlyphs.Version;
            var req = new List<int>();
            UiGlyphs.CopyTo(req);
            foreach (var cp in req) Note(cp);
        }
        if (!_dirty) return;
        _dirty = false;
        if (!File.Exists(_fontFile))
        {
            if (!_fileMissingReported)
            {
                _fileMissingReported = true;
                Log.Error($"font {_fontFile} is missing; texts are drawn with the built-in Latin font");
                UseDefaultFont();
            }
            return;
        }
        var codepoints = new int[_known.Count];
        _known.CopyTo(codepoints);
        Array.Sort(codepoints);
        var font = Raylib.LoadFontEx(_fontFile, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Error($"font {_fontFile} could not be loaded; texts are drawn with the built-in Latin font");
            UseDefaultFont();
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_loaded) Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        CopyMetrics();
        Rebuilds++;
    }

    private void UseDefaultFont()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
        _font = Raylib.GetFontDefault();
        CopyMetrics();
    }

    private void CopyMetrics()
    {
        _index.Clear();
        _glyphs = new GlyphMetric[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            var r = _font.Recs[i];
            _glyphs[i] = new GlyphMetric
            {
                Source = r,
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width,
            };
            _index.TryAdd(g.Value, i);
        }
    }

    /// <summary>The font's own size in pixels (glyph metrics are measured at this size).</summary>
    public float FontBaseSize => _font.BaseSize > 0 ? _font.BaseSize : BaseSize;

    public bool TryGlyph(int codepoint, out GlyphMetric glyph)
    {
        if (_index.TryGetValue(codepoint, out var i))
        {
            glyph = _glyphs[i];
            return true;
        }
        glyph = default;
        return false;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
