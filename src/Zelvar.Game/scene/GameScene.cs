namespace Zelvar.Game.Scene;

/// <summary>Builds the one game scene: every object, window, light, camera and binding.</summary>
public static class GameScene
{
    public const string GameName = "Zelvar";

    /// <summary>Creates the whole scene in the runtime and runs its creation steps.</summary>
    public static void Build(Runtime runtime)
    {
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
        var windows = WindowsBuilder.Build();
        var night = NightBuild.Attach(runtime, windows.Manager, cameraObject);
        var pause = BridgeBuilder.Build();
        SettingsBuilder.Build(windows.Manager, pause);
        if (night?.Window.SceneObject.Find("HUD") is { } hud) BridgeBuilder.BuildPauseButton(hud, pause, new System.Numerics.Vector2(36, 214));
        BridgeBuilder.BuildTitleButtons(windows.Front.SceneObject, new System.Numerics.Vector2(1660, 700));
        // Last, once the school is in the scene: the students' map areas on its points.
        StudentTemplates.AttachMapAreas(night?.School.Map);
        // Over every screen: the one notice that progress cannot be saved, when a save fails.
        Zelvar.Game.Persistence.SaveNotice.Build();
        runtime.EndSceneBuild();
        Log.Info($"{GameName} {App.Version} scene built");
    }
}
