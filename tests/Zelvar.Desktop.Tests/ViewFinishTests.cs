using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using Material = Zelvar.Engine.Material;
using Camera = Zelvar.Engine.Camera;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A view's finish drawn by the 3D layer in a real window: the scare's dark red grade (a tint of the
/// light and of what shines by itself, which spares bright glows and an ungraded material) and the
/// vignette (the corners darker, the middle as it was).
/// </summary>
public class ViewFinishTests
{
    private const int W = 256, H = 144;

    public enum Graded { Red, Unchanged }

    public static TheoryData<string, Graded> Surfaces => new()
    {
        // A grey wall under the lamp: the dark red takes it.
        { "lit", Graded.Red },
        // A dim screen that shines by itself: the same.
        { "dim-unlit", Graded.Red },
        // A bright lamp's glow stays as bright as it is.
        { "bright-unlit", Graded.Unchanged },
        // The killer's face keeps its colour, lit or not (and however dark its shadows).
        { "ungraded-lit", Graded.Unchanged },
        { "ungraded-unlit", Graded.Unchanged },
    };

    private static Material Surface(string kind) => kind switch
    {
        "lit" => new Material(Shaders.Lit, kind) { Color = new EngineColor(0.55f, 0.55f, 0.55f, 1f) },
        "dim-unlit" => new Material(Shaders.Lit, kind) { Color = new EngineColor(0.08f, 0.1f, 0.09f, 1f), Unlit = true },
        "bright-unlit" => new Material(Shaders.Lit, kind) { Color = new EngineColor(0.95f, 0.9f, 0.75f, 1f), Unlit = true },
        "ungraded-lit" => new Material(Shaders.Lit, kind) { Color = new EngineColor(0.8f, 0.78f, 0.74f, 1f), Ungraded = true },
        "ungraded-unlit" => new Material(Shaders.Lit, kind) { Color = new EngineColor(0.2f, 0.19f, 0.18f, 1f), Unlit = true, Ungraded = true },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    // A box filling most of the view, under a lamp, on a black background.
    private static OneCameraView View(Material surface, Vector3 boxScale) => new(W, H, () =>
    {
        OneCameraView.Box("Box", new Vector3(0, 1f, 1f), boxScale, surface);
        OneCameraView.Lamp(new Vector3(0, 1.5f, -1.5f), 8f, 1f);
    });

    /// <summary>Sums of red, green and blue over a rectangle of the picture.</summary>
    private static (double R, double G, double B) Sum(Image img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        return (r, g, b);
    }

    [SkippableTheory]
    [MemberData(nameof(Surfaces))]
    public void TheScaresGradeSinksWhatIsDarkIntoRedAndSparesTheBrightAndTheUngraded(string kind, Graded expected)
    {
        using var view = View(Surface(kind), new Vector3(5f, 3.5f, 0.2f));
        Skip.IfNot(view.Ready, "no window");
        var plain = view.Frame();
        view.Camera.DarkRedGrade = 1f;
        var graded = view.Frame();
        try
        {
            // The middle of the box.
            var before = Sum(plain, W / 4, H / 4, W * 3 / 4, H * 3 / 4);
            var after = Sum(graded, W / 4, H / 4, W * 3 / 4, H * 3 / 4);
            Assert.True(before.R > 0 && before.G > 0, $"{kind}: the box is not in view");
            if (expected == Graded.Unchanged)
            {
                // Within rounding: an ungraded lit surface takes the tint out of its light again.
                Assert.InRange(after.R, before.R * 0.995, before.R * 1.005);
                Assert.InRange(after.G, before.G * 0.995, before.G * 1.005);
                Assert.InRange(after.B, before.B * 0.995, before.B * 1.005);
                return;
            }
            // From about grey to red: green and blue drained, the red kept.
            Assert.InRange(before.R / before.G, 0.6, 1.4);
            Assert.True(after.R / Math.Max(1, after.G) > 4, $"{kind}: red/green {after.R / Math.Max(1, after.G):0.00} under the grade");
            Assert.True(after.R > before.R * 0.8, $"{kind}: the red fell from {before.R} to {after.R}");
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(graded);
        }
    }

    [SkippableFact]
    public void TheVignetteDarkensTheCornersAndLeavesTheMiddle()
    {
        // A wall wider than the view, so every corner shows it.
        using var view = View(Surface("lit"), new Vector3(12f, 8f, 0.2f));
        Skip.IfNot(view.Ready, "no window");
        var plain = view.Frame();
        view.Camera.Vignette = 0.3f;
        var darkened = view.Frame();
        try
        {
            double Luma((double R, double G, double B) s) => 0.299 * s.R + 0.587 * s.G + 0.114 * s.B;
            double middleBefore = Luma(Sum(plain, W / 2 - 8, H / 2 - 8, W / 2 + 8, H / 2 + 8));
            double middleAfter = Luma(Sum(darkened, W / 2 - 8, H / 2 - 8, W / 2 + 8, H / 2 + 8));
            Assert.True(middleBefore > 0, "the wall is not in view");
            Assert.InRange(middleAfter / middleBefore, 0.97, 1.0);
            foreach (var (x, y) in new[] { (0, 0), (W - 16, 0), (0, H - 16), (W - 16, H - 16) })
            {
                double before = Luma(Sum(plain, x, y, x + 16, y + 16)), after = Luma(Sum(darkened, x, y, x + 16, y + 16));
                Assert.True(before > 0, $"the corner at {x},{y} shows nothing");
                Assert.True(after < before * 0.85, $"the corner at {x},{y} went from {before:0} to {after:0}");
            }
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(darkened);
        }
    }
}
