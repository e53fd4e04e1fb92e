/*
 * Builds the two showcase scenes and checks them through the engine's own state: the interactive
 * room by sending keys and a click, the bench by counting what it put in the world. Each test
 * steps a fresh TestWorld before looking. The room test depends on its order, since the key and
 * the button toggle the same feature.
 */
using Zelvar.Engine.Rendering;

using Zelvar.Tools.Showcase;

namespace Zelvar.Game.Tests.Tools.Showcase;

public class ShowcaseSceneTests
{
    [Fact]
    public void TheFeedKeyAndButtonSwitchTheFirstFeatureAndTheDigitsDimTheLamps()
    {
        using var w = new TestWorld(1f / 60f, seed: 3);
        ShowcaseScene.Build(w.Runtime);
        w.Step(2);

        var camera = Camera.Active!;
        var feature = Assert.IsType<MyVolumeFeature>(camera.RendererData!.rendererFeatures[0]);
        Assert.True(feature.isActive);
        var context = new RenderContext();
        RenderPipeline.RecordCamera(camera, 1920, 1080, context);
        Assert.Equal(3, context.Commands.Count);

        w.Host.PressKey(Key.F);
        Assert.False(feature.isActive);
        // The context of the first recording is reused, so the check below also requires
        // RecordCamera to drop the three earlier commands.
        RenderPipeline.RecordCamera(camera, 1920, 1080, context);
        Assert.Empty(context.Commands);
        w.Host.Click(220, 995); // the "切换画面 (F)" button at the bottom left
        Assert.True(feature.isActive);

        var lamp = w.Runtime.Find("Showcase/Room light")!.GetComponent<Light>()!;
        var baseLight = w.Runtime.Find("Showcase/Base light")!.GetComponent<Light>()!;
        w.Host.PressKey(Key.Alpha0);
        Assert.Equal(0f, lamp.Intensity);
        Assert.Equal(ShowcaseScene.BaseLightIntensity, baseLight.Intensity);
        w.Host.PressKey(Key.Alpha9);
        Assert.Equal(1f, lamp.Intensity);
    }

    [Fact]
    public void TheBenchSceneHasWhatItsFiguresClaim()
    {
        using var w = new TestWorld(1f / 60f, seed: 3);
        ShowcaseScene.BuildBench(w.Runtime);
        w.Step(1);
        // These counts are exact, so adding one visible renderer, light or graphic to the bench
        // means changing its figure here.
        Assert.Equal(500, MeshRenderer.Visible.Count);
        Assert.Equal(4, Light.Active.Count);
        Assert.True(Camera.Active!.RendererData!.rendererFeatures[0].isActive);
        var graphics = new List<Zelvar.Engine.UI.Graphic>();
        w.Runtime.FindAll(graphics);
        Assert.Equal(50, graphics.Count);
    }
}
