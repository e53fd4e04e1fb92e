using Zelvar.Engine.Rendering;

using Zelvar.Tools.Showcase;

namespace Zelvar.Game.Tests.Tools.Showcase;

public class ShowcaseSceneTests
{
    [Fact]
    public void TheFeedKeyAndButtonSwitchTheFirstFeatureAndTheDigitsDimTheLamps()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 3 });
        var host = new HeadlessHost(runtime, 1f / 60f);
        ShowcaseScene.Build(runtime);
        host.Run(2);

        var camera = Camera.Active!;
        var feature = Assert.IsType<MyVolumeFeature>(camera.RendererData!.rendererFeatures[0]);
        Assert.True(feature.isActive);
        var context = new RenderContext();
        RenderPipeline.RecordCamera(camera, 1920, 1080, context);
        Assert.Equal(3, context.Commands.Count);

        host.PressKey(Key.F);
        Assert.False(feature.isActive);
        RenderPipeline.RecordCamera(camera, 1920, 1080, context);
        Assert.Empty(context.Commands);
        host.Click(220, 995); // the "切换画面 (F)" button at the bottom left
        Assert.True(feature.isActive);

        var lamp = runtime.Find("Showcase/Room light")!.GetComponent<Light>()!;
        var baseLight = runtime.Find("Showcase/Base light")!.GetComponent<Light>()!;
        host.PressKey(Key.Alpha0);
        Assert.Equal(0f, lamp.Intensity);
        Assert.Equal(ShowcaseScene.BaseLightIntensity, baseLight.Intensity);
        host.PressKey(Key.Alpha9);
        Assert.Equal(1f, lamp.Intensity);
    }

    [Fact]
    public void TheBenchSceneHasWhatItsFiguresClaim()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 3 });
        var host = new HeadlessHost(runtime, 1f / 60f);
        ShowcaseScene.BuildBench(runtime);
        host.Run(1);
        Assert.Equal(500, MeshRenderer.Visible.Count);
        Assert.Equal(4, Light.Active.Count);
        Assert.True(Camera.Active!.RendererData!.rendererFeatures[0].isActive);
        var graphics = new List<Zelvar.Engine.UI.Graphic>();
        runtime.FindAll(graphics);
        Assert.Equal(50, graphics.Count);
    }
}
