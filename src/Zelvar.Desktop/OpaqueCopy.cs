using System.Numerics;
using System.Text;
using Raylib_cs;
using Zelvar.Engine;

namespace Zelvar.Desktop;

/// <summary>
/// Copies a render target over the whole window, opaque: without blending and through a shader that
/// only samples (Raylib's own also multiplies by two colours). On a software rasteriser each of those
/// costs a few milliseconds of a full-window copy. Owned by one layer and released with it (a shader
/// belongs to the window it was made in).
/// </summary>
internal sealed unsafe class OpaqueCopy : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    private Shader _shader;
    private bool _loaded, _valid;

    /// <summary>Draws a render target's picture (stored upside down) stretched over width x height pixels.</summary>
    public void Draw(in Texture2D texture, int width, int height)
    {
        if (!_loaded) Load();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (_valid) Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        if (_valid) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void Load()
    {
        _loaded = true;
        using var work = FrameWork.Begin(FrameWorkKind.ShaderCompile);
        var bytes = Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* f = bytes) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)f);
        _valid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        // Raylib's own shader gives the same picture, only slower.
        if (!_valid) Log.Warning("the copy shader could not be compiled; full-window copies use the default shader");
    }

    public void Dispose()
    {
        if (_valid) Raylib.UnloadShader(_shader);
        _valid = _loaded = false;
    }
}
