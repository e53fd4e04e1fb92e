using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.UI;

namespace Zelvar.Game.Scene;

/// <summary>Builds the one game scene: every object, window, light, camera and binding.</summary>
public static class GameScene
{
    public const string GameName = "Zelvar";

    /// <summary>Creates the whole scene in the runtime and runs its creation steps.</summary>
    public static void Build(Runtime runtime)
    {
        runtime.BeginSceneBuild();
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        new SceneObject("EventManager").AddComponent<EventManager>();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromBytes(6, 8, 10);
        Zelvar.Game.Audio.GameAudio.Build(cameraObject);
        BuildNameplate();
        runtime.EndSceneBuild();
        Log.Info($"{GameName} {App.Version} scene built");
    }

    /// <summary>The game's name and version on a canvas of its own, until the title screen takes over.</summary>
    private static void BuildNameplate()
    {
        var canvas = UiBuilder.Canvas("Nameplate");
        var panel = UiBuilder.Panel(canvas.SceneObject, "Backdrop", Color.FromBytes(14, 20, 18));
        UiBuilder.Text(panel, "T_Name", GameName, new System.Numerics.Vector2(0, 40), new System.Numerics.Vector2(1200, 160), 120, Color.FromBytes(170, 220, 190));
        UiBuilder.Text(panel, "T_Version", "版本 " + App.Version, new System.Numerics.Vector2(0, -80), new System.Numerics.Vector2(800, 60), 40, Color.FromBytes(110, 150, 130));
    }
}
