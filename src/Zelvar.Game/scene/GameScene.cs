namespace Zelvar.Game.Scene;

/// <summary>Builds the one game scene: every object, window, light, camera and binding.</summary>
public static class GameScene
{
    public const string ProductName = "Zelvar";

    /// <summary>Creates the whole scene in the runtime at once and runs its creation steps (tests, tools).</summary>
    public static void Build(Runtime runtime) => BuildTitle(runtime).CompleteNow();

    /// <summary>
    /// Creates what the title screen needs (the title, the settings, the bond archive, the pause
    /// menu) and returns the rest of the scene, which builds itself over the frames after the first
    /// one (see <see cref="SceneRest"/>): the window shows the title without waiting for the school.
    /// </summary>
    public static SceneRest BuildTitle(Runtime runtime)
    {
        // First, so that a press on the title completes the scene before the UI hands the press on.
        var rest = new SceneRest(runtime);
        runtime.BeginSceneBuild();
        // Replays record and compare this once a second.
        runtime.StateChecksum = Zelvar.Game.Night.NightChecksum.Compute;
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        new SceneObject("EventManager").AddComponent<EventManager>();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromBytes(6, 8, 10);
        Zelvar.Game.Audio.GameAudio.Build(cameraObject);
        // The student templates first, so every builder after this finds them.
        StudentTemplates.Register();
        var windows = WindowsBuilder.Build(deferContent: true);
        var pause = BridgeBuilder.Build();
        SettingsBuilder.Build(windows.Manager, pause);
        BridgeBuilder.BuildTitleButtons(windows.Front.SceneObject, new System.Numerics.Vector2(1660, 700));
        // Over every screen: the one notice that progress cannot be saved, when a save fails.
        Zelvar.Game.Persistence.SaveNotice.Build();
        runtime.EndSceneBuild();
        Log.Info($"{ProductName} {App.Version} title built");
        rest.Plan(windows, cameraObject, pause);
        return rest;
    }
}
