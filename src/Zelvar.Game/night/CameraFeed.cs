using System.Reflection;
using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Night;

/// <summary>
/// The security cameras' surveillance look as a picture shader: grain, two rolling bands of distortion
/// and brightness, scan lines, a vignette and a tint (the shader source is CameraFeed.fs beside this
/// file). The feed material's properties and what they drive:
/// "_NoiseIntensity" the grain (0.17 the normal feed, 1 full static), "_Top1", "_Down1", "_Top2",
/// "_Down2" the bands as fractions of the screen height from the top, "_Color" the tint.
/// </summary>
public static class CameraFeed
{
    public const string ShaderName = "Zelvar/CameraFeed";
    public const string NoiseIntensity = "_NoiseIntensity", Tint = "_Color";
    /// <summary>The two bands' edges.</summary>
    public const string Top1 = "_Top1", Down1 = "_Down1", Top2 = "_Top2", Down2 = "_Down2";
    /// <summary>The grain of the normal feed, also what a material without the property shows.</summary>
    public const float NormalNoise = 0.17f;

    private static readonly Lazy<PictureShader> Shader = new(() => new PictureShader(ShaderName, ReadSource(),
    [
        PictureUniform.Time("time"),
        PictureUniform.Float("noiseIntensity", NoiseIntensity, NormalNoise),
        PictureUniform.Floats4("bands", Top1, Down1, Top2, Down2),
        PictureUniform.Color("tint", Tint, Color.White),
        PictureUniform.Resolution("resolution"),
    ]));

    /// <summary>Makes the feed shader known to the renderers; called before a feed material is made.</summary>
    public static void Register() => PictureShader.Register(Shader.Value);

    private static string ReadSource()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zelvar.Game.Night.CameraFeed.fs")
            ?? throw new InvalidOperationException("the camera feed shader is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
