using BenchmarkDotNet.Attributes;
using Zelvar.Engine;
using Zelvar.Engine.Hosting;
using Zelvar.Game.Night;
using Zelvar.Game.Scene;
using Zelvar.Game.Windows;

namespace Zelvar.Bench;

/// <summary>
/// A whole night with an empty line-up, from the story's end to the next story: 540 s of clock and
/// the 10 s dawn at 30 frames a second. Also one office frame in steady state (allocations).
/// </summary>
[MemoryDiagnoser]
public class NightBench
{
    private Runtime _runtime = null!;
    private HeadlessHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zelvar-bench-night");
        _runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false, Seed = 3 });
        GameScene.Build(_runtime);
        _host = new HeadlessHost(_runtime, 1f / 30f);
        _host.Step();
    }

    [IterationCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public bool WholeNight()
    {
        var manager = WndManager.Instance!;
        manager.plotRoot!.SetPlot(0);
        var plot = manager.plotRoot.GetPlotData();
        plot?.students.Clear();
        if (plot != null) plot.rareStudents = null;
        manager.ToFormalGame();
        return _host.RunUntil(() => manager.plotRoot.SceneObject.ActiveSelf && manager.plotRoot.nowPlot == 1, 30000);
    }
}
