using Zelvar.Engine.Rendering;
using EngineColor = Zelvar.Engine.Color;
using Material = Zelvar.Engine.Material;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// A camera in a room with a doorway (<see cref="Camera.Room"/>): what the walls hide is not drawn, and
/// the picture is the one drawn without the room.
/// </summary>
public class ViewRoomDrawingTests
{
    private const int W = 256, H = 144;

    // A room 8 m wide and 8 m deep around the camera, its far wall (z = 4) with a doorway in its middle;
    // beyond it a pillar seen through the doorway, and boxes behind the walls beside it.
    private static void Build()
    {
        void Box(string name, Vector3 at, Vector3 size, EngineColor colour) =>
            OneCameraView.Box(name, at, size, new Material(Shaders.Lit, name) { Color = colour });
        var wall = new EngineColor(0.4f, 0.4f, 0.45f, 1f);
        Box("WallLeft", new Vector3(-2.5f, 1.5f, 4.1f), new Vector3(3f, 3f, 0.2f), wall);
        Box("WallRight", new Vector3(2.5f, 1.5f, 4.1f), new Vector3(3f, 3f, 0.2f), wall);
        Box("Lintel", new Vector3(0f, 2.6f, 4.1f), new Vector3(2f, 0.8f, 0.2f), wall);
        Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(8f, 0.1f, 8f), new EngineColor(0.3f, 0.3f, 0.3f, 1f));
        Box("Pillar", new Vector3(0f, 1f, 9f), new Vector3(0.6f, 2f, 0.6f), new EngineColor(0.9f, 0.5f, 0.2f, 1f));
        Box("HiddenLeft", new Vector3(-3f, 1f, 7f), new Vector3(1f, 1f, 1f), new EngineColor(0.2f, 0.9f, 0.2f, 1f));
        Box("HiddenRight", new Vector3(3f, 1f, 7f), new Vector3(1f, 1f, 1f), new EngineColor(0.2f, 0.2f, 0.9f, 1f));
        OneCameraView.Lamp(new Vector3(0, 2.5f, 2f), 12f, 1.2f);
    }

    [SkippableFact]
    public void WhatTheWallsHideIsNotDrawnAndThePictureStaysTheSame()
    {
        using var view = new OneCameraView(W, H, Build);
        Skip.IfNot(view.Ready, "no window");
        var open = view.Frame();
        int culledOpen = view.Layer.CulledObjects;
        view.Camera.Room = new ViewRoom(new Vector3(-4f, -0.2f, -4f), new Vector3(4f, 3.2f, 4.2f))
            .AddOpening(new Vector3(-1f, 0f, 4f), new Vector3(1f, 0f, 4f), new Vector3(1f, 2.2f, 4f), new Vector3(-1f, 2.2f, 4f));
        var roomed = view.Frame();
        try
        {
            // The two boxes behind the walls are left out; the pillar in the doorway is not.
            Assert.Equal(culledOpen + 2, view.Layer.CulledObjects);
            int differ = 0, pillar = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var a = Raylib.GetImageColor(open, x, y);
                    var b = Raylib.GetImageColor(roomed, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) differ++;
                    if (b.R > b.B + 40 && b.G > b.B + 10) pillar++;
                }
            Assert.Equal(0, differ);
            Assert.True(pillar > 20, $"the pillar beyond the doorway covers only {pillar} pixels");
        }
        finally
        {
            Raylib.UnloadImage(open);
            Raylib.UnloadImage(roomed);
        }
    }
}
