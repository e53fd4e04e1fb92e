namespace Zelvar.Engine.Rendering;

public enum RenderCommandKind
{
    /// <summary>Make sure a temporary target of the given id and size exists.</summary>
    GetTemporary,
    /// <summary>Copy a picture into another, through a material when one is given.</summary>
    Blit,
    /// <summary>Let go of a temporary target.</summary>
    ReleaseTemporary,
}

/// <summary>One recorded drawing command.</summary>
public readonly record struct RenderCommand(RenderCommandKind Kind, RenderTargetId Source, RenderTargetId Destination, Material? Material, RenderTextureDescriptor Descriptor);

/// <summary>Commands recorded by a pass; taken from <see cref="CommandBufferPool"/> and given back after use.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new(8);

    public string name { get; set; } = string.Empty;

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor) =>
        _commands.Add(new RenderCommand(RenderCommandKind.GetTemporary, default, new RenderTargetId(nameId), null, descriptor));

    public void ReleaseTemporaryRT(int nameId) =>
        _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporary, default, new RenderTargetId(nameId), null, default));

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, drawn through <paramref name="material"/> when one is given.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, source, destination, material, default));

    public void Clear() => _commands.Clear();
}

/// <summary>Reused command buffers, so passes record without allocating each frame.</summary>
public static class CommandBufferPool
{
    private static readonly RuntimeStatic<Stack<CommandBuffer>> Free = new(() => new Stack<CommandBuffer>());

    public static CommandBuffer Get()
    {
        var free = Free.Value;
        return free.Count > 0 ? free.Pop() : new CommandBuffer();
    }

    public static CommandBuffer Get(string name)
    {
        var cmd = Get();
        cmd.name = name ?? string.Empty;
        return cmd;
    }

    public static void Release(CommandBuffer buffer)
    {
        if (buffer == null) return;
        buffer.Clear();
        buffer.name = string.Empty;
        var free = Free.Value;
        if (!free.Contains(buffer)) free.Push(buffer);
    }
}

/// <summary>
/// What one camera render produced: the commands of every pass, in order. A host turns them into
/// pixels; headless, they are the record of what would be drawn.
/// </summary>
public sealed class RenderContext
{
    private readonly List<RenderCommand> _commands = new(16);

    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>Copies the buffer's commands into this render; the buffer can be reused at once.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        if (buffer == null) return;
        var list = buffer.Commands;
        for (int i = 0; i < list.Count; i++) _commands.Add(list[i]);
    }

    public void Clear() => _commands.Clear();
}

/// <summary>Runs the renderer features of a camera: each active feature adds its passes, then the passes record their commands.</summary>
public static class RenderPipeline
{
    /// <summary>
    /// Records one render of <paramref name="camera"/> at the given size into <paramref name="context"/>
    /// (cleared first). A camera without renderer data records nothing. With <paramref name="everyFeature"/>
    /// the features switched off record too (a view drawn ahead, to have their passes ready).
    /// </summary>
    public static void RecordCamera(Camera camera, int width, int height, RenderContext context, bool everyFeature = false)
    {
        context.Clear();
        var data = camera.RendererData;
        if (data == null) return;
        var renderer = data.Renderer;
        renderer.Passes.Clear();
        var rd = new RenderingData { Camera = camera, CameraTargetDescriptor = new RenderTextureDescriptor(Math.Max(1, width), Math.Max(1, height)) };
        var features = data.rendererFeatures;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f == null || (!f.isActive && !everyFeature)) continue;
            if (!f.Created)
            {
                f.Created = true;
                try
                {
                    f.Create();
                }
                catch (Exception e)
                {
                    Log.Error($"Renderer feature {f.GetType().Name} could not be created: {e.Message}");
                    continue;
                }
            }
            f.AddRenderPasses(renderer, ref rd);
        }
        var passes = renderer.Passes;
        for (int i = 0; i < passes.Count; i++) passes[i].Execute(context, ref rd);
        passes.Clear();
    }
}
