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
public class FrameworkFrameBench : RuntimeBench
{

    protected override void Build()
    {
        BusyScene.Build(Runtime);
        for (int i = 0; i < 120; i++) Runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Runtime.Tick(1f / 60f);
}
