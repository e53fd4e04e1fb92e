using Raylib_cs;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Desktop;

/// <summary>Material textures on the GPU: uploaded on first use and again when the texture's version changes.</summary>
internal sealed unsafe class Render3DTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many pictures are on the GPU and their bytes.</summary>
    public (int Count, long Bytes) Held()
    {
        long bytes = 0;
        foreach (var e in _entries.Values) if (e.Gpu.Id != 0) bytes += (long)e.Gpu.Width * e.Gpu.Height * 4;
        return (_entries.Count, bytes);
    }

    public uint Get(Texture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[texture] = e;
        }
        if (e.Version != texture.Version)
        {
            using var work = FrameWork.Begin(FrameWorkKind.TextureUpload);
            e.Version = texture.Version;
            if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                fixed (byte* p = texture.Pixels)
                {
                    var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = Raylib.LoadTextureFromImage(image);
                }
            }
            Raylib.SetTextureFilter(e.Gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            // A file's picture is held once: on the GPU now, so the managed copy goes.
            texture.ReleasePixels();
        }
        return e.Gpu.Id;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
