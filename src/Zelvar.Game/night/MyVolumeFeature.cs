using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Night;

/// <summary>
/// The surveillance look of the security cameras: while this feature is on, every camera render is
/// drawn once more through <see cref="Material"/> (grain, rolling bands, scan lines, vignette, tint).
/// It is the first feature of the game's renderer data; the window manager switches it on while a
/// security camera is shown and drives the material's "_NoiseIntensity", "_Top1", "_Down1", "_Top2",
/// "_Down2" and "_Color".
/// </summary>
public sealed class MyVolumeFeature : RendererFeature
{
    /// <summary>The feed material; none renders the camera unchanged.</summary>
    public Material? Material;

    private MyVolumeFeaturePass? myPass;

    public override void Create() => myPass = new MyVolumeFeaturePass();

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        myPass ??= new MyVolumeFeaturePass();
        renderer.EnqueuePass(myPass);
        myPass.SetValue(renderer.cameraColorTarget, Material);
    }

    /// <summary>A feed material with the normal look: light grain (0.17), two bands, untinted.</summary>
    public static Material CreateFeedMaterial()
    {
        CameraFeed.Register();
        var m = new Material(CameraFeed.ShaderName, "CameraFeed");
        m.SetFloat(CameraFeed.NoiseIntensity, CameraFeed.NormalNoise);
        m.SetFloat(CameraFeed.Top1, 0.4f);
        m.SetFloat(CameraFeed.Down1, 0.55f);
        m.SetFloat(CameraFeed.Top2, 0.2f);
        m.SetFloat(CameraFeed.Down2, 0.28f);
        m.SetColor(CameraFeed.Tint, Color.White);
        return m;
    }
}
