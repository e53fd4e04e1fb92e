using Zelvar.Engine.Rendering;
using Zelvar.Game.Night;

namespace Zelvar.Game.Scene;

/// <summary>Everything the night brings into the scene, for the window manager to bind.</summary>
public sealed class NightParts
{
    public required SchoolScene School { get; init; }
    public required OfficeScene Office { get; init; }
    public required PlayWnd Window { get; init; }
    /// <summary>The office camera first, then the security cameras in tablet order.</summary>
    public List<Camera> Cameras { get; } = new();
    /// <summary>The renderer data of every camera; its first feature is the camera feed, off in the office view.</summary>
    public required RendererData Renderer { get; init; }
    public required Material FeedMaterial { get; init; }
}
