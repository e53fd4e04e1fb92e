using Raylib_cs;

namespace Zelvar.Desktop;

/// <summary>
/// Render targets that only take full-window pictures (a pass's copy, the scaled view's finish, the UI's
/// cached frame): a colour picture without the depth buffer Raylib's own target carries, which nothing
/// drawn into them reads and which costs as much memory as the picture (3.5 MB at 1280 × 720 on a
/// software rasteriser). Released like any target (<see cref="Raylib.UnloadRenderTexture"/>).
/// </summary>
internal static unsafe class ColourTarget
{
    /// <summary>A width × height RGBA target without depth; none (Id 0) when the framebuffer cannot be made.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }
}
