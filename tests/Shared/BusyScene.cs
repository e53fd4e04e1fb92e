using System.Numerics;
using BaseLibrary;
using Zelvar.Engine;

namespace Zelvar.Tests.Shared;

/// <summary>
/// A busy framework scene: the game root, the event bus and 100 components, each keeping a timer, a
/// move, a waiting routine and two delayed calls alive (100 timers, 100 moves, 100 routines, 200
/// delayed calls). The framework's allocation test and its bench run the same scene.
/// </summary>
internal static class BusyScene
{
    /// <summary>One component keeping a timer, a move, a waiting routine and a delayed call alive.</summary>
    internal sealed class Busy : Behaviour
    {
        public int Fired;
        public int Resumed;
        private Action? _onFire;

        protected override void Start()
        {
            _onFire = OnFire;
            // Fires every few frames for the whole run.
            GameRoot.CreateTimer(_onFire, 0.05f + 0.001f * (Name.Length % 7), int.MaxValue, null);
            // Far enough never to arrive in a run.
            GameRoot.CreateMover(this, new Vector3(0, 0, 1_000_000f), new Vector3(0, 90, 0), 1f, 0f, null);
            StartRoutine(Waiting());
            // Pending all run long (never due in a run, the bench's included); a repeating one fires now and then.
            Invoke(nameof(Never), 1_000_000f);
            InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
        }

        private void OnFire() => Fired++;

        private IEnumerator<Wait> Waiting()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Resumed++;
                yield return Wait.Seconds(0.2f);
            }
        }

        internal void Never() => Fired = -1_000_000;
        private void Tick() => Resumed++;
    }

    /// <summary>Builds the scene as a first scene is built; returns its busy components.</summary>
    public static List<Busy> Build(Runtime runtime)
    {
        var list = new List<Busy>(100);
        runtime.BeginSceneBuild();
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        new SceneObject("EventManager").AddComponent<EventManager>();
        for (int i = 0; i < 100; i++) list.Add(new SceneObject("busy" + i).AddComponent<Busy>());
        runtime.EndSceneBuild();
        return list;
    }
}
