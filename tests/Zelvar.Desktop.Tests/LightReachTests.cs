using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using Material = Zelvar.Engine.Material;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// Objects of one batch beyond a light that reaches others are drawn in runs, each with only the
/// lights that reach it: the picture is the one the general loop over every light draws.
/// </summary>
public class LightReachTests
{
    private const int W = 256, H = 144;

    // Six boxes of one mesh and material in a row across the view; a lamp over the row that reaches
    // them all, and a small bright one at the left end that reaches only the first two.
    private static void Build()
    {
        var material = new Material(Shaders.Lit, "Row") { Color = new EngineColor(0.6f, 0.55f, 0.5f, 1f) };
        for (int i = 0; i < 6; i++) OneCameraView.Box("Box" + i, new Vector3(-2.5f + i, 1f, 2f), new Vector3(0.8f), material);
        OneCameraView.Lamp(new Vector3(0f, 3f, 0f), 12f, 0.8f);
        OneCameraView.Lamp(new Vector3(-2.5f, 1.2f, 1f), 1.9f, 2f);
    }

    [SkippableFact]
    public void ABatchsObjectsOutOfALightsReachAreDrawnWithoutItAndLookTheSame()
    {
        using var view = new OneCameraView(W, H, Build);
        Skip.IfNot(view.Ready, "no window");
        var runs = view.Frame();
        int calls = view.Layer.DrawCalls;
        using var general = new Render3DLayer { GeneralLighting = true };
        var shot = view.Frame(general);
        try
        {
            // One batch, drawn in two runs: the two boxes the small lamp reaches, then the other four.
            Assert.Equal(2, calls);
            Assert.Equal(1, general.DrawCalls);
            int differ = 0, most = 0, lit = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var a = Raylib.GetImageColor(runs, x, y);
                    var b = Raylib.GetImageColor(shot, x, y);
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    if (d > 0) differ++;
                    most = Math.Max(most, d);
                    if (a.R > 40) lit++;
                }
            // Only rounding may differ: the same sums in another order.
            Assert.True(differ <= 50 && most <= 2, $"{differ} pixels differ from the general loop's picture, by up to {most} levels");
            Assert.True(lit > 2000, $"the row shows on {lit} pixels only");
        }
        finally
        {
            Raylib.UnloadImage(runs);
            Raylib.UnloadImage(shot);
        }
    }
}
