/*
 * Checks the UI layer end to end: a canvas of text, a radial fill, a button and a picture is drawn
 * through the runtime, then judged by counting bright pixels in boxes and sampling single points.
 * Frame ticks and draws, and passes its last frame to Capture, which reads the window back by way
 * of a PNG file. One layer and one canvas live through the whole test, so the later steps compare
 * the font atlas counters with values left by the earlier ones.
 */
using Zelvar.Engine.Assets;
using Zelvar.Engine.UI;
using EngineColor = Zelvar.Engine.Color;

namespace Zelvar.Desktop.Tests;

/// <summary>Draws UI in a real window (under a virtual display of its own when there is none) and reads the pixels back.</summary>
public class UiLayerTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ChineseAndLatinTextImagesAndFillsDrawWhereTheCanvasPutsThem(int width, int height)
    {
        // Acquired before the window opens and, being declared first, released last, after the
        // finally block has closed the window.
        using var display = VirtualDisplay.Acquire();
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false });
        var layer = new UiLayer(BaseLibrary.Theme.FontPath);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the config flags when the window is created, so this has to come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "ui test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            // The window's real size is read back and used from here on, as it may differ from the
            // size asked for.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            runtime.Screen.ReportSize(w, h);

            var canvas = UiBuilder.Canvas();
            UiBuilder.Panel(canvas.SceneObject, "Bg", new EngineColor(0.02f, 0.03f, 0.02f, 1));
            // Reference-canvas layout (1920 × 1080, y up from the centre).
            var chinese = UiBuilder.Text(canvas.SceneObject, "T_Title", "保安室的夜班", new Vector2(-480, 300), new Vector2(800, 160), 96, EngineColor.White);
            var latin = UiBuilder.Text(canvas.SceneObject, "T_Clock", "12 AM  Power 99%", new Vector2(480, 300), new Vector2(800, 160), 72, EngineColor.White);
            // A textured radial fill: the sprite's green must show (not the plain tint).
            var green = new Zelvar.Engine.UI.Texture(4, 4);
            green.Fill(EngineColor.Green);
            var radial = UiBuilder.FilledImage(canvas.SceneObject, "Usage", new Vector2(-480, -200), new Vector2(300, 300), FillMethod.Radial360, 0.25f,
                EngineColor.White, Sprite.FromTexture(green));
            radial.FillOrigin = FillOrigin.RadialTop;
            var button = UiBuilder.Button(canvas.SceneObject, "B_Start", "开始 Start", new Vector2(480, -200), new Vector2(500, 140),
                new EngineColor(0.8f, 0.1f, 0.1f, 1), fontSize: 56);
            var tex = new Zelvar.Engine.UI.Texture(4, 4);
            tex.Fill(EngineColor.Blue);
            UiBuilder.Image(canvas.SceneObject, "Picture", new Vector2(0, -420), new Vector2(200, 100), sprite: Sprite.FromTexture(tex));
            runtime.Tick(1 / 60f);

            var shot = Frame(runtime, layer, w, h, 2);
            float s = MathF.Min(w / 1920f, h / 1080f);
            // Canvas points are measured from the centre with y up, window pixels from the top
            // left with y down, hence the minus. At 1280 x 720 the scale is 0.667, so the title's
            // centre (-480, 300) lands on pixel (320, 160).
            Vector2 ToPixel(Vector2 canvasFromCentre) => new(w / 2f + canvasFromCentre.X * s, h / 2f - canvasFromCentre.Y * s);

            // Text: bright pixels inside each text's box, for the Chinese one and the Latin one.
            Assert.True(BrightPixels(shot, ToPixel(new Vector2(-880, 380)), ToPixel(new Vector2(-80, 220))) > 400, "the Chinese text drew nothing");
            // The box is the text's centre plus and minus half its size: 480 ± 400 across and 300
            // ± 80 up, which gives the corners (80, 380) and (880, 220).
            Assert.True(BrightPixels(shot, ToPixel(new Vector2(80, 380)), ToPixel(new Vector2(880, 220))) > 300, "the Latin text drew nothing");
            // 95 is the count of printable ASCII characters; 8 is the distinct Chinese ones on the
            // canvas, six in the title and two on the button.
            Assert.True(layer.FontGlyphs >= 95 + 8, $"font atlas holds {layer.FontGlyphs} glyphs");

            // A quarter fill clockwise from the top covers the upper-right quarter only.
            AssertPixel(shot, ToPixel(new Vector2(-480 + 75, -200 + 75)), c => c.G > 200 && c.R < 50);
            // An offset of 75 is the middle of a quarter of the 300 x 300 image. Where the fill is
            // absent the panel shows through, its green 0.03 being about 8 of 255, well under the
            // limit of 50.
            AssertPixel(shot, ToPixel(new Vector2(-480 - 75, -200 + 75)), c => c.G < 50);
            AssertPixel(shot, ToPixel(new Vector2(-480 + 75, -200 - 75)), c => c.G < 50);
            // The button's red, away from its label, the sprite's blue.
            AssertPixel(shot, ToPixel(new Vector2(480 - 230, -200 + 60)), c => c.R > 150 && c.G < 60);
            AssertPixel(shot, ToPixel(new Vector2(0, -420)), c => c.B > 200 && c.R < 50);

            // The atlas is touched only when new characters show up.
            int updates = layer.FontUpdates;
            Frame(runtime, layer, w, h, 3);
            Assert.Equal(updates, layer.FontUpdates);
            chinese.Text = "停电了";
            var later = Frame(runtime, layer, w, h, 2);
            // Three new characters arrive in a single atlas update, not one update per character.
            Assert.Equal(updates + 1, layer.FontUpdates);
            Assert.True(BrightPixels(later, ToPixel(new Vector2(-880, 380)), ToPixel(new Vector2(-80, 220))) > 300, "characters added later drew nothing");

            // Steady state: drawing the UI allocates nothing.
            latin.Text = "1 AM";
            // Lets the changed text settle first, so that any work it causes falls outside the
            // measured loop.
            Frame(runtime, layer, w, h, 3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Tick is left out, so the count covers the drawing alone. The counter sees managed
            // allocations on this thread, not native memory.
            for (int i = 0; i < 20; i++)
            {
                Raylib.BeginDrawing();
                layer.Draw(runtime, w, h);
                Raylib.EndDrawing();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            _ = button;
        }
        finally
        {
            // The layer goes before the window, because its GPU resources need the graphics
            // context that CloseWindow destroys.
            layer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs the given number of frames and returns the picture of the last one. The count must be
    /// at least 1, since nothing is captured otherwise.
    /// </summary>
    private static Zelvar.Engine.UI.Texture Frame(Runtime runtime, UiLayer layer, int w, int h, int frames)
    {
        Zelvar.Engine.UI.Texture? shot = null;
        for (int i = 0; i < frames; i++)
        {
            runtime.Tick(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            layer.Draw(runtime, w, h);
            // Captured before EndDrawing, which swaps the buffers; after the swap the back buffer
            // need not hold this frame.
            if (i == frames - 1) shot = Capture(w, h);
            Raylib.EndDrawing();
        }
        return shot!;
    }

    private static Zelvar.Engine.UI.Texture Capture(int w, int h)
    {
        // Raylib queues draw calls in a batch; without this flush the last ones would be missing
        // from the screenshot.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The process id keeps test processes running at the same time from writing to the same
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"zelvar-ui-{Environment.ProcessId}-{w}x{h}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, file), "the screenshot could not be written");
            var tex = Png.Decode(File.ReadAllBytes(file), out var error);
            Assert.True(tex != null, "screenshot unreadable: " + error);
            // When set, this names an existing folder that receives a copy. The name holds just
            // the window size, so a later capture overwrites an earlier one and the last frame
            // captured is what remains.
            var keep = Environment.GetEnvironmentVariable("ZELVAR_UI_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, $"ui-{w}x{h}.png"), overwrite: true);
            return tex!;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Counts pixels with red, green and blue all above 0.6, so white text counts while the dark
    /// panel and the pure red, green or blue areas do not. The right and bottom edges are excluded,
    /// and swapped corners give 0.
    /// </summary>
    private static int BrightPixels(Zelvar.Engine.UI.Texture shot, Vector2 topLeft, Vector2 bottomRight)
    {
        int n = 0;
        for (int y = (int)topLeft.Y; y < (int)bottomRight.Y; y++)
            for (int x = (int)topLeft.X; x < (int)bottomRight.X; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.6f && c.G > 0.6f && c.B > 0.6f) n++;
            }
        return n;
    }

    private static void AssertPixel(Zelvar.Engine.UI.Texture shot, Vector2 at, Func<(int R, int G, int B), bool> check)
    {
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        // Adding 0 widens the channels to int, to match the tuple the check takes.
        var rgb = (c.R8 + 0, c.G8 + 0, c.B8 + 0);
        Assert.True(check(rgb), $"pixel at {at} is {rgb}");
    }
}
