using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using Camera = Zelvar.Engine.Camera;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A hidden window with one camera (at 0, 1, -3, looking along +z, black behind) and the 3D layer
/// drawing it, in this process; the scene around it is built by the caller.
/// </summary>
internal sealed class OneCameraView : IDisposable
{
    private readonly int _width, _height;
    private readonly VirtualDisplay _display = VirtualDisplay.Acquire();
    private readonly HiddenWindow _window;
    public readonly Runtime Runtime = new(new RuntimeOptions { LogToConsole = false, LogToFile = false });
    public readonly Render3DLayer Layer = new();
    public readonly Camera Camera;

    public OneCameraView(int width, int height, Action buildScene)
    {
        (_width, _height) = (width, height);
        _window = HiddenWindow.Open(width, height, "one camera");
        Runtime.Screen.ReportSize(width, height);
        RenderScale.Mode = RenderScaleMode.Percent100;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 1f, -3f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FarPlane = 40f;
        Camera.ClearColor = EngineColor.Black;
        buildScene();
    }

    public bool Ready => Raylib.IsWindowReady();

    /// <summary>A lit box of <paramref name="material"/> scaled to <paramref name="size"/>, centred at <paramref name="at"/>.</summary>
    public static SceneObject Box(string name, Vector3 at, Vector3 size, Zelvar.Engine.Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Box).Material = material;
        return o;
    }

    /// <summary>A point light.</summary>
    public static Light Lamp(Vector3 at, float range, float intensity)
    {
        var o = new SceneObject("Lamp");
        o.Transform.Position = at;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    /// <summary>One frame drawn (by <paramref name="layer"/>, else this view's own layer) and its picture (unload it when done).</summary>
    public Image Frame(Render3DLayer? layer = null)
    {
        Runtime.Tick(1 / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        (layer ?? Layer).Draw(Runtime, _width, _height);
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return shot;
    }

    public void Dispose()
    {
        Layer.Dispose();
        Runtime.Dispose();
        _window.Dispose();
        _display.Dispose();
    }
}
