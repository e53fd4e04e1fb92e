/*
 * Draws known lines through a DebugLineLayer into a hidden raylib window and judges the result by
 * the pixels that come back. The one test runs in a fixed order: overlay off, overlay on, camera
 * turned round, overlay off again, and later steps rely on the lines recorded in the second. Frame
 * ticks the runtime, draws one picture and returns it by way of a PNG file; CountPixels and
 * CountRow then count the pixels that match a colour test. The overlay switch and the recorded
 * lines are static, so they belong to the process and not to the runtime made here.
 */
using Zelvar.Engine.Assets;
using EngineColor = Zelvar.Engine.Color;

namespace Zelvar.Desktop.Tests;

/// <summary>Draws debug lines in a real window (under a virtual display when there is none) and reads the pixels back.</summary>
public class DebugLineLayerTests
{
    [SkippableFact]
    public void Lines_show_where_the_camera_sees_them_and_only_while_the_overlay_is_on()
    {
        using var display = VirtualDisplay.Acquire();
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        const int w = 640, h = 360;
        var layer = new DebugLineLayer();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "debug line test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            runtime.Screen.ReportSize(w, h);
            var camObject = new SceneObject("Camera");
            var camera = camObject.AddComponent<Camera>();
            runtime.Tick(1 / 60f);

            // Off: drawing a line records nothing and shows nothing.
            DebugDraw.Line(new Vector3(-5, 0, 10), new Vector3(5, 0, 10), EngineColor.Red, 10f);
            var shot = Frame(runtime, layer, w, h);
            Assert.Equal(0, layer.LinesDrawn);
            Assert.Equal(0, CountPixels(shot, 0, w, c => c.R > 150));

            DebugDraw.Enabled = true;
            // A red line across the middle of the view, and a green upright on the camera's right (+x).
            DebugDraw.Line(new Vector3(-5, 0, 10), new Vector3(5, 0, 10), EngineColor.Red, 10f);
            DebugDraw.Line(new Vector3(3, -2, 10), new Vector3(3, 2, 10), EngineColor.Green, 10f);
            shot = Frame(runtime, layer, w, h);
            Assert.Equal(2, layer.LinesDrawn);
            var screenRight = camera.WorldToScreenPoint(new Vector3(3, 0, 10));
            int greenX = (int)screenRight.X;
            Assert.True(greenX > w / 2);
            // The end column is excluded, so this looks at seven columns around the projected x.
            // Over 40 matches means that even a line one pixel wide must be more than 40 rows
            // high. The limit on red keeps out the red line, which crosses the same columns.
            Assert.True(CountPixels(shot, greenX - 3, greenX + 4, c => c.G > 150 && c.R < 100) > 40, "the green line is not on the right of the view");
            Assert.True(CountPixels(shot, 0, w / 2, c => c.G > 150 && c.R < 100) == 0, "a green line shows on the left");
            // CountRow adds up five rows, here 178 to 182, and w / 3 is 213. A line one pixel
            // thick must therefore be at least 214 pixels long, while a thicker one counts once
            // for each row it covers.
            Assert.True(CountRow(shot, h / 2, c => c.R > 150 && c.G < 100) > w / 3, "the red line is not across the middle");

            // Turned round, the camera no longer sees the lines.
            camObject.Transform.EulerAngles = new Vector3(0, 180, 0);
            // Nothing is drawn anew here: the lines recorded above must vanish from the picture
            // only because the camera now faces away from z = 10.
            shot = Frame(runtime, layer, w, h);
            Assert.Equal(0, CountPixels(shot, 0, w, c => c.R > 150 || c.G > 150));

            // Switching the overlay off drops the lines.
            DebugDraw.Enabled = false;
            Assert.Empty(DebugDraw.Lines);
        }
        finally
        {
            // Runs after a failed assertion too, and before the runtime and the display are
            // disposed at the end of the method.
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Numbers the kept screenshots from 1, going up with each picture that is copied.
    /// </summary>
    private static int _shots;

    private static Zelvar.Engine.UI.Texture Frame(Runtime runtime, DebugLineLayer layer, int w, int h)
    {
        runtime.Tick(1 / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        layer.Draw(runtime, w, h);
        // Raylib collects draw calls in a batch. Without this flush the screen could be read
        // before the last lines have reached it.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var file = Path.Combine(Path.GetTempPath(), $"zelvar-debuglines-{Environment.ProcessId}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, file), "the screenshot could not be written");
            var keep = Environment.GetEnvironmentVariable("ZELVAR_UI_SHOTS");
            // Copied before decoding, so a picture that cannot be decoded is still kept. The
            // folder must exist already.
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, $"debug-lines-{++_shots}.png"), overwrite: true);
            var tex = Png.Decode(File.ReadAllBytes(file), out var error);
            Assert.True(tex != null, "screenshot unreadable: " + error);
            return tex!;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Counts over the full height, from x0 up to but not including x1, with both clamped to the
    /// picture.
    /// </summary>
    private static int CountPixels(Zelvar.Engine.UI.Texture shot, int x0, int x1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var c = shot.GetPixel(x, y);
                if (match((c.R8, c.G8, c.B8))) n++;
            }
        return n;
    }

    /// <summary>
    /// Takes two rows either side of y, so that a line slightly off the exact row is still found.
    /// The rows are not clamped: y must be at least two away from the top and bottom edges.
    /// </summary>
    private static int CountRow(Zelvar.Engine.UI.Texture shot, int y, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y + dy);
                if (match((c.R8, c.G8, c.B8))) n++;
            }
        return n;
    }
}
