namespace Zelvar.Engine.Rendering;

/// <summary>
/// The renderer set-up a camera draws with: an ordered list of renderer features, each switched on or
/// off. It is an asset; cameras and the game's window code share it by reference.
/// </summary>
public sealed class RendererData
{
    public string Name { get; set; } = "RendererData";

    /// <summary>The features, in the order they add their passes. The game switches them through <see cref="RendererFeature.SetActive"/>.</summary>
    public List<RendererFeature> rendererFeatures { get; } = new();

    /// <summary>The renderer that collects this data's passes each time a camera draws.</summary>
    internal CameraRenderer Renderer { get; } = new();
}

/// <summary>
/// A part of the renderer that adds its own passes to every camera render while it is on. The pipeline
/// calls <see cref="Create"/> once before the feature's first use.
/// </summary>
public abstract class RendererFeature
{
    private bool _active = true;

    public string name { get; set; } = string.Empty;

    /// <summary>Whether the feature adds its passes.</summary>
    public bool isActive => _active;

    public void SetActive(bool active) => _active = active;

    internal bool Created { get; set; }

    /// <summary>Builds the feature's passes; called once when the pipeline first uses the feature.</summary>
    public abstract void Create();

    /// <summary>Adds the feature's passes to a camera render; called for each camera render while the feature is on.</summary>
    public abstract void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData);
}

/// <summary>One step of a camera render that records commands (blits through materials, temporary targets).</summary>
public abstract class RenderPass
{
    public abstract void Execute(RenderContext context, ref RenderingData renderingData);
}

/// <summary>The size and the camera of one camera render.</summary>
public struct RenderingData
{
    public Camera Camera;
    public RenderTextureDescriptor CameraTargetDescriptor;
}

public readonly record struct RenderTextureDescriptor(int Width, int Height);

/// <summary>Names a picture a pass reads or writes: the camera's colour target or a temporary target by its id.</summary>
public readonly record struct RenderTargetId(int Id)
{
    /// <summary>The camera's own colour target (the image the camera drew).</summary>
    public static RenderTargetId CameraTarget => new(-1);

    public bool IsCameraTarget => Id == -1;

    public static implicit operator RenderTargetId(int temporaryId) => new(temporaryId);
}

/// <summary>The renderer of one camera render: passes are queued on it and run in queue order.</summary>
public sealed class CameraRenderer
{
    private readonly List<RenderPass> _passes = new();

    /// <summary>The camera's colour target.</summary>
    public RenderTargetId cameraColorTarget => RenderTargetId.CameraTarget;

    public void EnqueuePass(RenderPass pass)
    {
        if (pass != null) _passes.Add(pass);
    }

    internal List<RenderPass> Passes => _passes;
}
