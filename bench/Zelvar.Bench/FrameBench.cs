using BenchmarkDotNet.Attributes;
using Zelvar.Engine;

namespace Zelvar.Bench;

/// <summary>One frame of an empty runtime: the floor under every other frame figure.</summary>
[MemoryDiagnoser]
public class EmptyFrameBench
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        for (int i = 0; i < 100; i++) new SceneObject("o" + i);
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
