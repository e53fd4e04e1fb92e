using System.Numerics;
using BaseLibrary;
using BenchmarkDotNet.Attributes;
using Zelvar.Engine;

namespace Zelvar.Bench;

/// <summary>
/// One frame of a busy framework scene: the game root and the event bus, 100 repeating timers,
/// 100 moves, 100 routines waiting and 200 delayed calls pending (100 far off, 100 repeating).
/// </summary>
[MemoryDiagnoser]
public class FrameworkFrameBench
{
    private sealed class Busy : Behaviour
    {
        /// <summary>How often the timer and the repeating call fired: the work the benchmark keeps busy.</summary>
        public int Fired { get; private set; }

        protected override void Start()
        {
            GameRoot.CreateTimer(OnFire, 0.05f + 0.001f * (Name.Length % 7), int.MaxValue, null);
            GameRoot.CreateMover(this, new Vector3(0, 0, 1_000_000f), new Vector3(0, 90, 0), 1f, 0f, null);
            StartRoutine(Waiting());
            Invoke(nameof(Never), 1_000_000f);
            InvokeRepeating(nameof(OnFire), 0.5f, 0.5f);
        }

        private void OnFire() => Fired++;

        private IEnumerator<Wait> Waiting()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Fired++;
                yield return Wait.Seconds(0.2f);
            }
        }

        private void Never() => Fired = 0;
    }

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { LogToConsole = false, LogToFile = false, Seed = 1 });
        _runtime.BeginSceneBuild();
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        new SceneObject("EventManager").AddComponent<EventManager>();
        for (int i = 0; i < 100; i++) new SceneObject("busy" + i).AddComponent<Busy>();
        _runtime.EndSceneBuild();
        for (int i = 0; i < 120; i++) _runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Tick(1f / 60f);
}
