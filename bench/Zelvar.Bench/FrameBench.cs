using BenchmarkDotNet.Attributes;
using Zelvar.Engine;

namespace Zelvar.Bench;

/// <summary>One frame of an empty runtime: the floor under every other frame figure.</summary>
[MemoryDiagnoser]
public class EmptyFrameBench : RuntimeBench
{
    protected override void Build()
    {
        for (int i = 0; i < 100; i++) new SceneObject("o" + i);
    }

    [Benchmark]
    public void Frame() => Runtime.Tick(1f / 60f);
}
