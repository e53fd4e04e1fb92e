using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Night;

/// <summary>
/// Draws the camera's image through the feed material into a temporary target (id 0) and copies it
/// back. Without a material it does nothing, so the camera shows its plain view.
/// </summary>
public sealed class MyVolumeFeaturePass : RenderPass
{
    private Material? Material;
    private RenderTargetId source = RenderTargetId.CameraTarget;

    public void SetValue(RenderTargetId source, Material? material)
    {
        this.source = source;
        Material = material;
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        if (Material == null) return;
        var cmd = CommandBufferPool.Get();
        cmd.GetTemporaryRT(0, renderingData.CameraTargetDescriptor);
        cmd.Blit(source, 0, Material);
        cmd.Blit(0, source);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
