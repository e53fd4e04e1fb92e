using Raylib_cs;
using Zelvar.Engine;
using EngineColor = Zelvar.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zelvar.Desktop;

/// <summary>
/// Draws the engine's debug lines (<see cref="DebugDraw"/>) over the 3D view, seen from the active
/// camera, while the debug overlay is switched on. The lines sit on top of the picture (no depth test),
/// so a path behind a wall still shows. Add it after the 3D layer and before the UI.
/// </summary>
public sealed class DebugLineLayer : IRenderLayer
{
    /// <summary>The number of lines drawn in the last frame (for tests).</summary>
    public int LinesDrawn { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        LinesDrawn = 0;
        if (!DebugDraw.Enabled || width <= 0 || height <= 0) return;
        var lines = DebugDraw.Lines;
        if (lines.Count == 0) return;
        var camera = Camera.Active;
        if (camera == null) return;

        Render3DSpace.BeginCameraView(camera, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(Render3DSpace.Point(l.From), Render3DSpace.Point(l.To), ToRl(l.Color));
        }
        LinesDrawn = lines.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose() { }
}
