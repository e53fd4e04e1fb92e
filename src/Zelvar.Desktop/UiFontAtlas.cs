using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Desktop;

/// <summary>
/// The bundled font as a GPU atlas that grows with the characters the UI actually uses. Characters
/// are noted as texts are drawn; new ones are rasterised (only those) at the start of the next draw
/// and packed into free room of the atlas, which doubles in size when full. A text typed out letter
/// by letter thus costs a glyph or two per new letter, never a rebuild of the whole atlas. Glyph
/// metrics live in managed arrays, so drawing needs no native look-ups and allocates nothing.
/// </summary>
internal sealed unsafe class UiFontAtlas : IDisposable
{
    public const int BaseSize = 64;
    private const int Gutter = 2;
    private const int MinSide = 512;
    private const int MaxSide = 4096;

    private readonly string _fontFile;
    private readonly bool[] _knownBmp = new bool[0x10000];
    private readonly HashSet<int> _known = new();
    private readonly List<int> _pending = new();
    private readonly Dictionary<int, GlyphMetric> _glyphs = new();
    private byte[]? _fontData;
    private byte[] _pixels = Array.Empty<byte>();
    private int _side;
    private int _cursorX, _cursorY, _rowHeight;
    private Texture2D _texture;
    private bool _hasTexture;
    private Font _fallback;
    private bool _useFallback;
    private bool _fullReported;
    private int _glyphsVersion = -1;
    private int _dirtyTop = int.MaxValue, _dirtyBottom;

    public struct GlyphMetric
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    /// <param name="fontFile">The font's file (TrueType).</param>
    public UiFontAtlas(string fontFile)
    {
        _fontFile = fontFile;
        // Printable ASCII always, so numbers and Latin labels never wait.
        for (int c = 32; c < 127; c++) Note(c);
    }

    public Texture2D Texture => _useFallback ? _fallback.Texture : _texture;

    /// <summary>The atlas picture on the GPU, in bytes.</summary>
    public long GpuBytes => _hasTexture ? (long)_texture.Width * _texture.Height * BytesPerPixel : 0;

    // White with the glyph's coverage as alpha: grey and alpha, two bytes a pixel (a quarter of a
    // 2048 × 2048 atlas as RGBA is 16 MB on the GPU and again in memory).
    private const int BytesPerPixel = 2;

    /// <summary>The font file and the atlas's managed copy, in bytes.</summary>
    public long ManagedBytes => (_fontData?.LongLength ?? 0) + _pixels.LongLength;

    /// <summary>How many times glyphs were added to the atlas.</summary>
    public int Updates { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The size the glyph metrics are measured at.</summary>
    public float FontBaseSize => _useFallback ? _fallback.BaseSize : BaseSize;

    /// <summary>Notes the characters of a text; new ones are added at the next <see cref="Refresh"/>.</summary>
    public void Note(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch < 32 || _knownBmp[ch]) continue;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                Note(char.ConvertToUtf32(ch, text[i + 1]));
                i++;
                continue;
            }
            Note(ch);
        }
    }

    private void Note(int cp)
    {
        if (cp < 0x10000)
        {
            if (_knownBmp[cp]) return;
            _knownBmp[cp] = true;
        }
        if (_known.Add(cp)) _pending.Add(cp);
    }

    /// <summary>Adds the characters noted since the last call (and those announced through <see cref="UiGlyphs"/>).</summary>
    public void Refresh()
    {
        if (UiGlyphs.Version != _glyphsVersion)
        {
            _glyphsVersion = UiGlyphs.Version;
            var req = new List<int>();
            UiGlyphs.CopyTo(req);
            foreach (var cp in req) Note(cp);
        }
        if (_pending.Count == 0) return;
        if (_useFallback)
        {
            _pending.Clear();
            return;
        }
        if (_fontData == null && !LoadFontFile())
        {
            _pending.Clear();
            return;
        }
        using var work = FrameWork.Begin(FrameWorkKind.FontGlyphs);
        var codepoints = _pending.ToArray();
        _pending.Clear();
        GlyphInfo* glyphs;
        fixed (byte* data = _fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, _fontData!.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Error($"font {_fontFile} could not be read; texts are drawn with the built-in Latin font");
            UseFallback();
            return;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++) Pack(codepoints[i], glyphs[i]);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        Upload();
        Updates++;
    }

    private bool LoadFontFile()
    {
        try
        {
            var data = File.ReadAllBytes(_fontFile);
            // The native rasteriser trusts the file's offsets: a damaged font must not reach it.
            var problem = FontFileCheck.Problem(data);
            if (problem != null)
            {
                Log.Warning($"font {_fontFile} is damaged ({problem}); texts are drawn with the built-in Latin font");
                UseFallback();
                return false;
            }
            _fontData = data;
            Resize(MinSide);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font {_fontFile} is missing or unreadable ({e.Message}); texts are drawn with the built-in Latin font");
            UseFallback();
            return false;
        }
    }

    private void Pack(int codepoint, GlyphInfo g)
    {
        var img = g.Image;
        int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
        var metric = new GlyphMetric { OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.AdvanceX };
        if (w > 0 && h > 0)
        {
            if (_cursorX + w + Gutter > _side)
            {
                _cursorX = Gutter;
                _cursorY += _rowHeight + Gutter;
                _rowHeight = 0;
            }
            while (_cursorY + h + Gutter > _side)
            {
                if (_side >= MaxSide)
                {
                    if (!_fullReported) Log.Warning($"the font atlas is full ({_glyphs.Count} characters); further new characters are not drawn");
                    _fullReported = true;
                    return;
                }
                Resize(_side * 2);
            }
            // Grey coverage becomes white with that alpha, so the text colour tints it.
            var src = (byte*)img.Data;
            bool grey = img.Format == PixelFormat.UncompressedGrayscale;
            for (int y = 0; y < h; y++)
            {
                int o = ((_cursorY + y) * _side + _cursorX) * BytesPerPixel;
                for (int x = 0; x < w; x++, o += BytesPerPixel)
                {
                    _pixels[o] = 255;
                    _pixels[o + 1] = grey ? src[y * w + x] : src[(y * w + x) * 4 + 3];
                }
            }
            metric.Source = new Rectangle(_cursorX, _cursorY, w, h);
            _dirtyTop = Math.Min(_dirtyTop, _cursorY);
            _dirtyBottom = Math.Max(_dirtyBottom, _cursorY + h);
            _cursorX += w + Gutter;
            _rowHeight = Math.Max(_rowHeight, h);
        }
        if (metric.Advance <= 0) metric.Advance = w;
        _glyphs[codepoint] = metric;
    }

    private void Resize(int side)
    {
        var bigger = new byte[side * side * BytesPerPixel];
        for (int y = 0; y < _side; y++) Buffer.BlockCopy(_pixels, y * _side * BytesPerPixel, bigger, y * side * BytesPerPixel, _side * BytesPerPixel);
        if (_side == 0)
        {
            _cursorX = Gutter;
            _cursorY = Gutter;
        }
        _pixels = bigger;
        _side = side;
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }

    private void Upload()
    {
        using var work = FrameWork.Begin(FrameWorkKind.TextureUpload);
        fixed (byte* p = _pixels)
        {
            if (!_hasTexture)
            {
                var image = new Image { Data = p, Width = _side, Height = _side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _hasTexture = true;
            }
            else if (_dirtyBottom > _dirtyTop)
            {
                // Only the rows that changed go to the GPU.
                int rows = _dirtyBottom - _dirtyTop;
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, _dirtyTop, _side, rows), p + (long)_dirtyTop * _side * BytesPerPixel);
            }
        }
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
    }

    private void UseFallback()
    {
        _useFallback = true;
        _fallback = Raylib.GetFontDefault();
        _glyphs.Clear();
        for (int i = 0; i < _fallback.GlyphCount; i++)
        {
            var g = _fallback.Glyphs[i];
            var r = _fallback.Recs[i];
            _glyphs[g.Value] = new GlyphMetric { Source = r, OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width };
        }
    }

    public bool TryGlyph(int codepoint, out GlyphMetric glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>
    /// The advance of each of <paramref name="codepoints"/> at <see cref="BaseSize"/>, read from the font
    /// file as the atlas reads it, without a window (for checks that lay texts out); 0 for a character
    /// the font lacks.
    /// </summary>
    public static Dictionary<int, float> Advances(byte[] font, int[] codepoints)
    {
        var result = new Dictionary<int, float>(codepoints.Length);
        if (codepoints.Length == 0) return result;
        GlyphInfo* glyphs;
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("the font could not be read");
        try
        {
            for (int i = 0; i < codepoints.Length; i++) result[codepoints[i]] = glyphs[i].AdvanceX;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
    }
}
