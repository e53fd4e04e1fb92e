using Zelvar.Engine;
using Zelvar.Engine.Hosting;

namespace Zelvar.Tests.Shared;

/// <summary>
/// A fresh runtime (no data folder, log captured, fixed seed) stepped by a headless host at a chosen
/// frame time. Every runtime-scoped static (singletons, the event bus) starts empty in it. Shared by
/// the engine and the game tests.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float frameTime = 0.1f, int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = seed });
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public Logger Log => Runtime.Logger;

    public void Step(int frames = 1) => Host.Run(frames);

    /// <summary>A new live object carrying a new component of type T.</summary>
    public static T Spawn<T>(string name, SceneObject? parent = null) where T : Behaviour, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorldPose: false);
        return o.AddComponent<T>();
    }

    /// <summary>Builds objects as the first scene is built: every creation step runs after <paramref name="build"/>, before any start step.</summary>
    public void BuildScene(Action build)
    {
        Runtime.BeginSceneBuild();
        build();
        Runtime.EndSceneBuild();
    }

    /// <summary>Log lines of a level, in order.</summary>
    public List<string> Lines(LogLevel level)
    {
        var result = new List<string>();
        foreach (var e in Runtime.Logger.Entries)
            if (e.Level == level) result.Add(e.Message);
        return result;
    }

    public void Dispose() => Runtime.Dispose();
}
