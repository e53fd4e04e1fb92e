using Zelvar.Engine.Assets;
using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using Material = Zelvar.Engine.Material;
using Camera = Zelvar.Engine.Camera;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// Views drawn ahead (<see cref="ViewsAhead"/>): while the layer's own view is covered (the title), the
/// cameras the game will show are drawn clipped to one pixel, a few new shaders a frame, so the first
/// frame of such a view, a light coming on in it and the scare's finish compile nothing, and the
/// picture is the one a layer that drew nothing ahead shows.
/// </summary>
public class ViewsAheadTests
{
    private const int W = 320, H = 180;

    private sealed class Scene
    {
        public required SceneObject NightObject;
        public required Camera Night;
        public required Light Door;
        public required Zelvar.Engine.UI.Texture Later;
    }

    // A room of lit boxes, one with a picture, one see-through; a lamp that is on and a door light that
    // is off; the night's camera in an object still switched off, under the title's camera.
    private static Scene Build()
    {
        new SceneObject("Title camera").AddComponent<Camera>().ClearColor = EngineColor.Black;
        var nightObject = new SceneObject("Night camera");
        nightObject.Transform.Position = new Vector3(0, 1.5f, -4f);
        var night = nightObject.AddComponent<Camera>();
        night.Depth = 1f;
        night.Grain = 0.1f;
        night.FarPlane = 30f;
        night.ClearColor = EngineColor.FromBytes(3, 3, 4);
        nightObject.SetActive(false);
        var picture = new Zelvar.Engine.UI.Texture(8, 8);
        picture.Fill(new EngineColor(0.9f, 0.6f, 0.2f, 1f));
        for (int i = 0; i < 4; i++)
        {
            var box = new SceneObject("Box" + i);
            box.Transform.Position = new Vector3(-2.25f + i * 1.5f, 1f, 2f);
            var r = box.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Box);
            r.Material = new Material(Shaders.Lit, "Box" + i) { Color = new EngineColor(0.5f + i * 0.1f, 0.5f, 0.6f, i == 3 ? 0.5f : 1f) };
            if (i == 1) r.Material.MainTexture = picture;
        }
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Plane).Material = new Material(Shaders.Lit, "Floor") { Color = new EngineColor(0.4f, 0.4f, 0.4f, 1f) };
        var lampObject = new SceneObject("Lamp");
        lampObject.Transform.Position = new Vector3(0, 2.8f, 1f);
        var lamp = lampObject.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 8f;
        lamp.Intensity = 1.2f;
        var doorObject = new SceneObject("Door light");
        doorObject.Transform.Position = new Vector3(2.5f, 2.5f, 0f);
        doorObject.Transform.LocalRotation = MathUtil.FromEuler(60f, -90f, 0f);
        var door = doorObject.AddComponent<Light>();
        door.Type = LightType.Spot;
        door.Range = 9f;
        door.SpotAngle = 70f;
        door.Intensity = 2f;
        door.Enabled = false;
        ViewsAhead.Add(night);
        // The picture of a figure made only when the night starts.
        var later = new Zelvar.Engine.UI.Texture(64, 64) { Name = "Faces" };
        later.Fill(new EngineColor(0.8f, 0.7f, 0.6f, 1f));
        ViewsAhead.AddPicture(later);
        return new Scene { NightObject = nightObject, Night = night, Door = door, Later = later };
    }

    private static byte[] Frame(Runtime runtime, Render3DLayer layer, bool capture)
    {
        runtime.Tick(1 / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        layer.Draw(runtime, W, H);
        byte[] shot = capture ? Capture() : [];
        Raylib.EndDrawing();
        return shot;
    }

    private static byte[] Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var file = Path.Combine(Path.GetTempPath(), $"zelvar-ahead-{Environment.ProcessId}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, file), "the screenshot could not be written");
            var tex = Png.Decode(File.ReadAllBytes(file), out var error);
            Assert.True(tex != null, "screenshot unreadable: " + error);
            return tex!.Pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    private static int ShaderCompiles(Action draw) => Work(FrameWorkKind.ShaderCompile, draw);

    private static int Work(FrameWorkKind kind, Action draw)
    {
        var ms = new float[FrameWork.KindCount];
        var n = new int[FrameWork.KindCount];
        FrameWork.Start();
        try
        {
            draw();
            FrameWork.Take(ms, n, new float[FrameWork.KindCount], new int[FrameWork.KindCount]);
            return n[(int)kind];
        }
        finally
        {
            FrameWork.Stop();
        }
    }

    [SkippableFact]
    public void UnderACoverTheNightsViewIsMadeReadyAFewShadersAFrameAndShowsAsIfDrawnForTheFirstTime()
    {
        using var display = VirtualDisplay.Acquire();
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "views ahead");
        bool covered = true;
        var ahead = new Render3DLayer { IsCovered = (_, _, _) => covered };
        var fresh = new Render3DLayer();
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            runtime.Screen.ReportSize(W, H);
            RenderScale.Mode = RenderScaleMode.Percent100;
            var scene = Build();

            int frames = 0;
            while (ahead.ViewsAheadLeft(runtime) > 0 && frames < 300)
            {
                var shot = Frame(runtime, ahead, capture: frames < 3);
                frames++;
                Assert.InRange(ahead.LastFrameShadersAhead, 0, Render3DLayer.MaxShadersAheadPerFrame);
                // Clipped to one pixel: the rest of the window is as the cover left it (black here).
                if (shot.Length > 0)
                {
                    int lit = 0;
                    for (int i = 0; i < shot.Length; i += 4) if (shot[i] != 0 || shot[i + 1] != 0 || shot[i + 2] != 0) lit++;
                    Assert.True(lit <= 1, $"a view drawn ahead lit {lit} pixels of the window");
                }
            }
            Assert.Equal(0, ahead.ViewsAheadLeft(runtime));
            // The view at full scale with its grain (its programs take the scare's finish too: no second view
            // for it): the lamp alone, the door light alone, both and neither, for plain and pictured surfaces,
            // are more than one frame's share.
            Assert.True(ahead.ShadersDrawnAhead > Render3DLayer.MaxShadersAheadPerFrame, $"{ahead.ShadersDrawnAhead} shaders made ready ahead");
            Assert.True(frames > 2, $"made ready in {frames} frames");
            // Once with every renderer feature and once with them as they are now (the same here: no features).
            Assert.Equal(2, ahead.ViewsDrawnAhead);
            Assert.Equal(1, ahead.PicturesSentAhead);

            // Shown: the first frame of the view compiles nothing, nor the door light coming on, nor the scare's finish.
            covered = false;
            scene.NightObject.SetActive(true);
            Assert.Equal(0, ShaderCompiles(() => Frame(runtime, ahead, capture: false)));
            scene.Door.Enabled = true;
            Assert.Equal(0, ShaderCompiles(() => Frame(runtime, ahead, capture: false)));
            scene.Night.Vignette = 0.4f;
            scene.Night.DarkRedGrade = 1f;
            Assert.Equal(0, ShaderCompiles(() => Frame(runtime, ahead, capture: false)));
            // A figure made now with the picture sent ahead: nothing to upload on its first frame.
            var figure = new SceneObject("Figure");
            figure.Transform.Position = new Vector3(0.75f, 1f, 0f);
            figure.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Box).Material = new Material(Shaders.Lit, "Figure") { MainTexture = scene.Later };
            Assert.Equal(0, Work(FrameWorkKind.TextureUpload, () => Frame(runtime, ahead, capture: false)));
            var second = new SceneObject("Second figure");
            second.Transform.Position = new Vector3(-0.75f, 1f, 0f);
            var unsent = new Zelvar.Engine.UI.Texture(64, 64);
            unsent.Fill(EngineColor.White);
            second.AddComponent<MeshRenderer>().WithPrimitive(PrimitiveType.Box).Material = new Material(Shaders.Lit, "Second") { MainTexture = unsent };
            Assert.Equal(1, Work(FrameWorkKind.TextureUpload, () => Frame(runtime, ahead, capture: false))); // the check can fail
            second.Destroy();
            figure.Destroy();

            // The same picture as a layer that drew nothing ahead (which compiles as it goes).
            scene.Night.Vignette = 0f;
            scene.Night.DarkRedGrade = 0f;
            scene.Night.Grain = 0f;
            var shown = Frame(runtime, ahead, capture: true);
            var first = Frame(runtime, fresh, capture: true);
            Assert.True(ShaderCompiles(() => Frame(runtime, new Render3DLayer(), capture: false)) > 0, "a layer that drew nothing ahead compiled nothing: the check above proves nothing");
            Assert.Equal(first.Length, shown.Length);
            int differ = 0;
            for (int i = 0; i < shown.Length; i++) if (shown[i] != first[i]) differ++;
            Assert.Equal(0, differ);
            Assert.True(shown.Where((_, i) => i % 4 == 0).Count(v => v > 20) > 1000, "the view drew next to nothing");
        }
        finally
        {
            ahead.Dispose();
            fresh.Dispose();
            Raylib.CloseWindow();
        }
    }
}
