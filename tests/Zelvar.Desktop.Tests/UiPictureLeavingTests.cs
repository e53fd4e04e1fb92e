/*
 * Drives a UI layer in a hidden window and watches what it keeps on the GPU once a screen is
 * switched off. Frames advances the runtime by a sixtieth of a second per drawn frame, so frame
 * counts stand for time in both tests. One test follows the layer's cached frame, the other the
 * count of uploaded pictures, using textures that FilePicture backs with PNG files. In both, the
 * layer is disposed in the finally block, before the window's own using closes it.
 */
using Zelvar.Engine.Assets;
using Zelvar.Engine.UI;
using EngineColor = Zelvar.Engine.Color;

namespace Zelvar.Desktop.Tests;

/// <summary>The pictures of a screen that hid leave the GPU, unless another screen still draws them; shown again, they come back the same.</summary>
public class UiPictureLeavingTests
{
    private static void Frames(Runtime runtime, UiLayer layer, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Tick(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            layer.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Writes a flat 8 x 8 picture to a PNG and returns a texture opened from that file, not the
    /// one filled here. The file has to outlive the texture's use, and the name must be unique
    /// within the folder, as an existing file is overwritten.
    /// </summary>
    private static Zelvar.Engine.UI.Texture FilePicture(string dir, string name, EngineColor colour)
    {
        var t = new Zelvar.Engine.UI.Texture(8, 8, name);
        t.Fill(colour);
        var file = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(file, Png.Encode(t));
        return Png.DecodeFileLater(file, out _, name, ahead: false)!;
    }

    [SkippableFact]
    public void The_full_window_picture_of_a_covered_screen_goes_two_seconds_after_the_screen()
    {
        using var display = VirtualDisplay.Acquire();
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        using var window = HiddenWindow.Open(640, 360, "cache test");
        var layer = new UiLayer(BaseLibrary.Theme.FontPath);
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            runtime.Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var canvas = UiBuilder.Canvas();
            // Opaque and as large as the window, which is what makes this a covered screen.
            var title = UiBuilder.Panel(canvas.SceneObject, "Title", new EngineColor(0.1f, 0.2f, 0.1f, 1f));
            Frames(runtime, layer, 3);
            Assert.True(layer.HoldsCachedFrame, "a covered screen's UI was not cached");
            title.SetActive(false);
            // 60 frames are one second of ticked time, short of the two-second limit.
            Frames(runtime, layer, 60);
            Assert.True(layer.HoldsCachedFrame, "the cached frame went at once");
            // 60 + 70 = 130 frames, about 2.17 seconds, just past the limit.
            Frames(runtime, layer, 70);
            Assert.False(layer.HoldsCachedFrame);
            // Covered again: made again, and shown.
            title.SetActive(true);
            Frames(runtime, layer, 2);
            Assert.True(layer.HoldsCachedFrame);
        }
        finally
        {
            layer.Dispose();
        }
    }

    [SkippableFact]
    public void A_hidden_screens_pictures_leave_the_gpu_but_one_another_screen_draws_stays()
    {
        using var display = VirtualDisplay.Acquire();
        var dir = Path.Combine(Path.GetTempPath(), "zelvar-leaving-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        using var window = HiddenWindow.Open(640, 360, "leaving test");
        var layer = new UiLayer(BaseLibrary.Theme.FontPath);
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            runtime.Screen.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var own = FilePicture(dir, "own", EngineColor.Red);
            var shared = FilePicture(dir, "shared", EngineColor.Green);
            var title = UiBuilder.Canvas();
            UiBuilder.Image(title.SceneObject, "Own", new Vector2(-400, 0), new Vector2(200, 200), sprite: Sprite.FromTexture(own));
            UiBuilder.Image(title.SceneObject, "Shared", new Vector2(400, 0), new Vector2(200, 200), sprite: Sprite.FromTexture(shared));
            var other = UiBuilder.Canvas();
            UiBuilder.Image(other.SceneObject, "Shared", new Vector2(0, 300), new Vector2(100, 100), sprite: Sprite.FromTexture(shared));
            Frames(runtime, layer, 3);
            // Taken as a baseline instead of a fixed number, so the test depends on the change and
            // not on what else the layer counts.
            int shown = layer.PicturesOnGpu;
            // The picture is on screen, yet its pixels are not held in memory. That gives the same
            // check further down its meaning: pixels present there would have been decoded while
            // the screen was hidden.
            Assert.False(own.HasPixels);

            title.SceneObject.SetActive(false);
            // Both pictures are named, although the other canvas still draws the shared one;
            // sparing it is left to the layer.
            Zelvar.Engine.UI.Texture.LeaveGpu([own, shared]);
            Frames(runtime, layer, 1);
            // One frame after the request nothing has left yet; the release comes within the next
            // three frames.
            Assert.Equal(shown, layer.PicturesOnGpu);
            Frames(runtime, layer, 3);
            // Down by exactly one: the red picture went. Down by two would mean the shared one was
            // dropped while still in use.
            Assert.Equal(shown - 1, layer.PicturesOnGpu);
            // Not decoded again while hidden.
            Assert.False(own.HasPixels);

            title.SceneObject.SetActive(true);
            Frames(runtime, layer, 2);
            Assert.Equal(shown, layer.PicturesOnGpu);
            // PNG is lossless and the fill is flat, so the colour read back must match exactly.
            Assert.Equal(EngineColor.Red, own.GetPixel(3, 3));
        }
        finally
        {
            layer.Dispose();
            // A file still in use must not fail the test here, since an exception from a finally
            // block would replace the test's own.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
