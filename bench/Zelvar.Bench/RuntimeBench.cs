using BenchmarkDotNet.Attributes;
using Zelvar.Engine;

namespace Zelvar.Bench;

/// <summary>
/// A bench over a runtime of its own: quiet (no console, no log file), seed 1, made before the
/// bench builds its scene in <see cref="Build"/> and disposed after the runs.
/// </summary>
public abstract class RuntimeBench
{
    protected Runtime Runtime { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        Build();
    }

    /// <summary>The bench's scene, built in <see cref="Runtime"/>, and its warm-up.</summary>
    protected abstract void Build();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Dispose();
}
