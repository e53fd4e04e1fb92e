using System.Diagnostics.CodeAnalysis;

namespace Zelvar.Engine.Rendering;

/// <summary>Where a picture shader's uniform takes its value from on each draw.</summary>
public enum PictureUniformSource
{
    /// <summary>A material float; <see cref="PictureUniform.Default"/>.X when the material has none.</summary>
    Float,
    /// <summary>Four material floats as one vec4; a missing one reads 0.</summary>
    Floats4,
    /// <summary>A material colour as a vec4; <see cref="PictureUniform.Default"/> when the material has none.</summary>
    Color,
    /// <summary>The runtime's unscaled time in seconds, wrapped at 1000 s (a float).</summary>
    Time,
    /// <summary>The size of the picture drawn, in pixels (a vec2).</summary>
    Resolution,
}

/// <summary>One uniform of a picture shader and the material properties (if any) it is set from.</summary>
public sealed record PictureUniform(string Uniform, PictureUniformSource Source, IReadOnlyList<string> Properties, Vector4 Default)
{
    public static PictureUniform Float(string uniform, string property, float fallback) =>
        new(uniform, PictureUniformSource.Float, [property], new Vector4(fallback, 0, 0, 0));

    public static PictureUniform Floats4(string uniform, string x, string y, string z, string w) =>
        new(uniform, PictureUniformSource.Floats4, [x, y, z, w], Vector4.Zero);

    public static PictureUniform Color(string uniform, string property, Color fallback) =>
        new(uniform, PictureUniformSource.Color, [property], new Vector4(fallback.R, fallback.G, fallback.B, fallback.A));

    public static PictureUniform Time(string uniform) => new(uniform, PictureUniformSource.Time, [], Vector4.Zero);

    public static PictureUniform Resolution(string uniform) => new(uniform, PictureUniformSource.Resolution, [], Vector4.Zero);
}

/// <summary>
/// A full-screen picture shader that a game brings. A renderer pass that copies a picture through a
/// material whose <see cref="Material.Shader"/> is <see cref="Name"/> draws it with
/// <see cref="FragmentSource"/> (GLSL 330: the picture arrives as <c>texture0</c> at <c>fragTexCoord</c>),
/// its uniforms set from the material on every draw. Registered once by name; renderers look it up.
/// </summary>
public sealed class PictureShader
{
    private static readonly Dictionary<string, PictureShader> Registered = new(StringComparer.Ordinal);

    public PictureShader(string name, string fragmentSource, IReadOnlyList<PictureUniform> uniforms)
    {
        Name = name;
        FragmentSource = fragmentSource;
        Uniforms = uniforms;
    }

    public string Name { get; }
    public string FragmentSource { get; }
    public IReadOnlyList<PictureUniform> Uniforms { get; }

    /// <summary>Makes the shader known under its name (a later one of the same name replaces it for renderers that have not compiled it yet).</summary>
    public static void Register(PictureShader shader)
    {
        lock (Registered) Registered[shader.Name] = shader;
    }

    public static bool TryGet(string name, [NotNullWhen(true)] out PictureShader? shader)
    {
        lock (Registered) return Registered.TryGetValue(name, out shader);
    }
}
