namespace Zelvar.Engine;

/// <summary>The names of the shaders that the renderers know; a game adds picture shaders of its own (<see cref="Rendering.PictureShader"/>).</summary>
public static class Shaders
{
    /// <summary>Lit, flat-shaded surfaces: base colour × vertex colour (× texture), lights, emission; or unlit.</summary>
    public const string Lit = "Zelvar/Lit";
}

/// <summary>
/// Named shader properties (floats, colours and textures) and the shader that reads them. A material is an asset:
/// every renderer, feature or copied object that refers to it shares it, so setting a property is seen
/// by all of them at once.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";
    public const string AtlasColumnsProperty = "_AtlasColumns";
    public const string AtlasRowsProperty = "_AtlasRows";

    /// <summary>
    /// Live static over an unlit picture (a monitor's screen): the colour of its grains with their share
    /// as alpha, and the seed of their pattern. A material without the colour has none.
    /// </summary>
    public const string SnowTintProperty = "_SnowTint", SnowSeedProperty = "_SnowSeed";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string shader = Shaders.Lit, string name = "Material")
    {
        Shader = string.IsNullOrEmpty(shader) ? Shaders.Lit : shader;
        Name = name ?? "Material";
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A separate material with the same shader and properties.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Unlit = source.Unlit;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        AtlasIndexProperty = source.AtlasIndexProperty;
    }

    public string Name { get; set; }

    /// <summary>The shader that draws with this material (one of <see cref="Shaders"/>).</summary>
    public string Shader { get; set; }

    /// <summary>Drawn at its own colour, ignoring every light (lamps, screens, glowing signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>Keeps its colour under a view's dark red grade (see <see cref="Camera.DarkRedGrade"/>): the killer's pale face in the scare.</summary>
    public bool Ungraded { get; set; }

    /// <summary>Counts property changes, so a renderer can tell when to refresh what it keeps.</summary>
    public int Version { get; private set; }

    /// <summary>The base colour ("_Color"); white by default. Its alpha below 1 makes the surface see-through.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Light the surface gives off by itself ("_EmissionColor"); none by default.</summary>
    public Color EmissionColor
    {
        get => _colors.TryGetValue(EmissionProperty, out var c) ? c : Color.Black;
        set => SetColor(EmissionProperty, value);
    }

    /// <summary>The picture on the surface ("_MainTex"), multiplied with the colours; none by default.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>
    /// The float property that picks one cell of the main texture when the texture is an atlas of
    /// "_AtlasColumns" × "_AtlasRows" equal cells (cell 0 top-left, then along the row, then down).
    /// A student's face material names "_Expression" here.
    /// </summary>
    public string AtlasIndexProperty { get; set; } = "_AtlasIndex";

    /// <summary>The atlas cell the surface shows, as (column, row from the top, columns, rows); the whole picture when the material is no atlas.</summary>
    public (int Column, int Row, int Columns, int Rows) AtlasCell
    {
        get
        {
            int cols = (int)GetFloat(AtlasColumnsProperty), rows = (int)GetFloat(AtlasRowsProperty);
            if (cols < 1 || rows < 1) return (0, 0, 1, 1);
            int cell = Math.Clamp((int)MathF.Round(GetFloat(AtlasIndexProperty)), 0, cols * rows - 1);
            return (cell % cols, cell / cols, cols, rows);
        }
    }

    public void SetTexture(string name, Texture? value)
    {
        if (!CheckName(name)) return;
        _textures[name] = value;
        Version++;
    }

    /// <summary>The texture property, or none.</summary>
    public Texture? GetTexture(string name) => name != null && _textures.TryGetValue(name, out var t) ? t : null;

    public void SetFloat(string name, float value)
    {
        if (!CheckName(name)) return;
        if (!float.IsFinite(value))
        {
            Log.Warning($"Material {Name}: property {name} cannot be set to {value}; it keeps {GetFloat(name)}");
            return;
        }
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool TryGetFloat(string name, out float value)
    {
        value = 0f;
        return name != null && _floats.TryGetValue(name, out value);
    }

    public void SetColor(string name, Color value)
    {
        if (!CheckName(name)) return;
        if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
        {
            Log.Warning($"Material {Name}: colour {name} cannot be set to {value}; it keeps {GetColor(name)}");
            return;
        }
        _colors[name] = value;
        Version++;
    }

    /// <summary>The colour property, or transparent black when the material has none of that name.</summary>
    public Color GetColor(string name) => name != null && _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public bool TryGetColor(string name, out Color value)
    {
        value = Color.Clear;
        return name != null && _colors.TryGetValue(name, out value);
    }

    public bool HasProperty(string name) => name != null && (_floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name));

    private bool CheckName(string name)
    {
        if (!string.IsNullOrEmpty(name)) return true;
        Log.Warning($"Material {Name}: a property without a name was ignored");
        return false;
    }

    public override string ToString() => $"Material {Name} ({Shader})";
}
