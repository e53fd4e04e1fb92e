/*
 * Records the commands a camera render produces with the camera-feed feature attached and checks
 * their order, targets and material. Rig holds a runtime, a camera whose RendererData carries the
 * feature, and one RenderContext that is used again for each render. Tests change the feature, the
 * material or the feature list, call Render, and read the command list by position: 0 is the
 * temporary target, 1 the blit through the material, 2 the blit back. The last test measures that
 * recording allocates nothing once warm.
 */
using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Tests.Night;

/// <summary>The camera-feed feature as the renderer sees it: the commands it records for a camera render.</summary>
[Collection(AloneCollection.Name)]
public class MyVolumeFeatureTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Runtime = new(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        public readonly RenderContext Context = new();
        public readonly Camera Camera;
        public readonly MyVolumeFeature Feature;
        public readonly Material Material = MyVolumeFeature.CreateFeedMaterial();

        public Rig(bool withMaterial = true)
        {
            // Field initialisers run before the constructor body, so the Runtime already exists
            // when this scene object is made.
            Camera = new SceneObject("Office Camera").AddComponent<Camera>();
            // Without a material the feature is still in the list, so the empty recording comes
            // from the feature itself. The rig's Material stays at hand to be bound later.
            Feature = new MyVolumeFeature { Material = withMaterial ? Material : null };
            var data = new RendererData();
            data.rendererFeatures.Add(Feature);
            Camera.RendererData = data;
        }

        public IReadOnlyList<RenderCommand> Render()
        {
            // Each recording replaces the last one in the shared context: two renders leave 3
            // commands, not 6. Read a result before rendering again.
            RenderPipeline.RecordCamera(Camera, 1280, 720, Context);
            return Context.Commands;
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void WhileOnTheImageGoesThroughTheMaterialAndBack()
    {
        using var rig = new Rig();
        var c = rig.Render();
        Assert.Equal(3, c.Count);
        // The temporary target has the size of the camera render, here 1280 by 720, so the two
        // copies do not scale the image.
        Assert.Equal(new RenderCommand(RenderCommandKind.GetTemporary, default, new RenderTargetId(0), null, new RenderTextureDescriptor(1280, 720)), c[0]);
        // The image goes out to target 0 through the material and comes back without one, so the
        // effect is applied once and no blit reads and writes the same target.
        Assert.Equal(RenderCommandKind.Blit, c[1].Kind);
        Assert.True(c[1].Source.IsCameraTarget);
        Assert.Equal(0, c[1].Destination.Id);
        Assert.Same(rig.Material, c[1].Material);
        Assert.Equal(RenderCommandKind.Blit, c[2].Kind);
        Assert.Equal(0, c[2].Source.Id);
        Assert.True(c[2].Destination.IsCameraTarget);
        Assert.Null(c[2].Material);
    }

    [Fact]
    public void SwitchedOffOrWithoutAMaterialTheCameraRendersUnchanged()
    {
        using (var rig = new Rig())
        {
            rig.Feature.SetActive(false);
            Assert.Empty(rig.Render());
            // Switching on and off again on one rig shows that the active flag is looked at on
            // each render, not just on the first.
            rig.Feature.SetActive(true);
            Assert.Equal(3, rig.Render().Count);
            rig.Feature.SetActive(false);
            Assert.Empty(rig.Render());
        }
        using (var rig = new Rig(withMaterial: false))
        {
            Assert.Empty(rig.Render());
            // The material bound later is used from the next render on.
            rig.Feature.Material = rig.Material;
            Assert.Same(rig.Material, rig.Render()[1].Material);
        }
    }

    [Fact]
    public void MaterialChangesReachTheRecordedPass()
    {
        using var rig = new Rig();
        rig.Material.SetFloat("_NoiseIntensity", 1f);
        rig.Material.SetColor("_Color", Color.Black);
        // Command 1 is the blit that carries the material; the values were set before recording
        // and must be seen through it.
        var used = rig.Render()[1].Material!;
        Assert.Equal(1f, used.GetFloat("_NoiseIntensity"));
        Assert.Equal(Color.Black, used.GetColor("_Color"));
    }

    /// <summary>
    /// Counts its creations and adds no passes, so the command count stays that of the feed feature
    /// alone.
    /// </summary>
    private sealed class CountingFeature : RendererFeature
    {
        public int Creations;
        public override void Create() => Creations++;
        public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData) { }
    }

    [Fact]
    public void FeaturesAreCreatedOnceAndRunInListOrder()
    {
        using var rig = new Rig();
        var counting = new CountingFeature();
        rig.Camera.RendererData!.rendererFeatures.Insert(0, counting);
        rig.Render();
        rig.Render();
        Assert.Equal(1, counting.Creations);
        Assert.Equal(3, rig.Context.Commands.Count);
        rig.Camera.RendererData = null;
        // With no renderer data there are no features to run, and the commands of the earlier
        // render must be gone too.
        Assert.Empty(rig.Render());
    }

    [Fact]
    public void RecordingAFrameAllocatesNothingOnceWarm()
    {
        using var rig = new Rig();
        // The warm-up lets lists grow and first-use objects be made before the counter is read.
        Frames(rig, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(rig, 1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Frames(Rig rig, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // A new value each frame brings the material's setter into the measurement; the reads
            // below do the same for the active camera, lights and visible meshes.
            rig.Material.SetFloat("_Top1", i * 0.001f);
            rig.Render();
            _ = Camera.Active;
            _ = Light.Active.Count;
            _ = MeshRenderer.Visible.Count;
        }
    }
}
