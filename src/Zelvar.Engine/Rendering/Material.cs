namespace Zelvar.Engine;

/// <summary>The names of the shaders that the renderers know.</summary>
public static class Shaders
{
    /// <summary>Lit, flat-shaded surfaces: base colour × vertex colour (× texture), lights, emission; or unlit.</summary>
    public const string Lit = "Zelvar/Lit";

    /// <summary>The full-screen surveillance-feed look: grain, rolling bands, scan lines, vignette, tint.</summary>
    public const string CameraFeed = "Zelvar/CameraFeed";
}

/// <summary>
/// Named shader properties (floats and colours) and the shader that reads them. A material is an asset:
/// every renderer, feature or copied object that refers to it shares it, so setting a property is seen
/// by all of them at once.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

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
    }

    public string Name { get; set; }

    /// <summary>The shader that draws with this material (one of <see cref="Shaders"/>).</summary>
    public string Shader { get; set; }

    /// <summary>Drawn at its own colour, ignoring every light (lamps, screens, glowing signs).</summary>
    public bool Unlit { get; set; }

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

    public bool HasProperty(string name) => name != null && (_floats.ContainsKey(name) || _colors.ContainsKey(name));

    private bool CheckName(string name)
    {
        if (!string.IsNullOrEmpty(name)) return true;
        Log.Warning($"Material {Name}: a property without a name was ignored");
        return false;
    }

    public override string ToString() => $"Material {Name} ({Shader})";
}
