using Zelvar.Engine;

namespace Zelvar.Engine.Tests;

/// <summary>A fresh runtime with no data folder and a headless host at a chosen frame time.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float frameTime = 0.1f, int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = seed });
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Run(frames);

    public void Dispose() => Runtime.Dispose();
}
