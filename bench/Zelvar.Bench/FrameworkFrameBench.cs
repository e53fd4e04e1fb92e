using BenchmarkDotNet.Attributes;
using Zelvar.Engine;
using Zelvar.Tests.Shared;

namespace Zelvar.Bench;

/// <summary>
/// One frame of a busy framework scene: the game root and the event bus, 100 repeating timers,
/// 100 moves, 100 routines waiting and 200 delayed calls pending (100 far off, 100 repeating): the
/// allocation test's scene (tests/Shared/BusyScene.cs).
/// </summary>
[MemoryDiagnoser]
public class FrameworkFrameBench
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        BusyScene.Build(_runtime);
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
