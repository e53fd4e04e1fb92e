/*
 * Measures path queries, position sampling and agent movement on one generated maze. Build makes
 * the mesh, fixed query points, agents and destinations from constant seeds, so each run does the
 * same work. The two query benchmarks cycle through the points with a shared counter, while the
 * agent benchmark steps the whole runtime and carries agent positions from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvar.Engine;
using Zelvar.Tests.Shared;

namespace Zelvar.Bench;

/// <summary>
/// Navigation on a school-sized mesh of 200 polygons (a 10 × 10 maze of rooms and passages): one path
/// query between far rooms, and 20 agents walking for 10 000 frames.
/// </summary>
[MemoryDiagnoser]
public class NavBench : RuntimeBench
{
    private NavMesh _mesh = null!;
    private readonly NavMeshPath _path = new();
    private Vector3[] _from = null!, _to = null!;
    private int _next;
    private List<NavMeshAgent> _agents = null!;
    private Vector3[] _targets = null!;

    protected override void Build()
    {
        // One short cut along the middle row makes a loop and the two hundredth polygon.
        var data = TestMeshes.Maze(10, 10, seed: 3, loopRow: 5, polygons: 200);
        // The figures only compare between runs if the mesh size stays put, so a generator change
        // stops the bench here.
        if (data.Polygons.Count != 200) throw new InvalidOperationException($"maze has {data.Polygons.Count} polygons");
        _mesh = NavMesh.Build(data, "bench maze");
        NavMesh.Active = _mesh;
        var rng = new Random(9);
        _from = new Vector3[64];
        _to = new Vector3[64];
        for (int i = 0; i < _from.Length; i++)
        {
            // Starts lie in columns 0 to 2 and ends in columns 7 to 9, so x differs by at least 20
            // units (9.5 to 29.5).
            _from[i] = new Vector3(1.5f + 4 * rng.Next(3), 0, 1.5f + 4 * rng.Next(10));
            _to[i] = new Vector3(1.5f + 4 * (7 + rng.Next(3)), 0, 1.5f + 4 * rng.Next(10));
        }

        _agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Student" + i);
            o.Transform.Position = new Vector3(1.5f + 4 * (i % 10), 0, 1.5f + 4 * (i / 10));
            var a = o.AddComponent<NavMeshAgent>();
            a.Speed = 3f;
            _agents.Add(a);
        }
        _targets = new Vector3[50];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = new Vector3(1.5f + 4 * rng.Next(10), 0, 1.5f + 4 * rng.Next(10));
        // Warm-up comes last because it needs the agents and targets: 600 frames give five rounds
        // of destinations.
        StepAgents(600);
    }

    [Benchmark]
    public int PathQuery()
    {
        // The mask works as modulo 64, so it must match the length of the point arrays. It also
        // stays within 0 to 63 once the counter overflows to negative.
        int i = _next++ & 63;
        _mesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }

    [Benchmark]
    public bool SamplePosition()
    {
        int i = _next++ & 63;
        return _mesh.SamplePosition(_from[i] + new Vector3(0.7f, 0, 0.9f), 2f, NavMesh.AllAreas, out _);
    }

    /// <summary>20 agents, 10 000 frames, new destinations every 2 seconds.</summary>
    [Benchmark]
    public void TwentyAgentsTenThousandFrames() => StepAgents(10_000);

    private int _round;

    private void StepAgents(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            // The frame count restarts with each call, so frame 0 always hands out destinations;
            // 10 000 frames make 84 rounds.
            if (f % 120 == 0)
            {
                _round++;
                // The round shifts every agent to the next target and wraps: agent 3 in round 48
                // gets target 1.
                for (int i = 0; i < _agents.Count; i++) _agents[i].SetDestination(_targets[(i + _round) % _targets.Length]);
            }
            Runtime.Tick(1f / 60f);
        }
    }
}
