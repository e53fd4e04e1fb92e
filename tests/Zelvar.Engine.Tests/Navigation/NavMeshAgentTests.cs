/*
 * Runs navigation agents in a small simulated world and compares where they end up, how fast they
 * went and whether they left the floor with numbers worked out from the map. The order of setup
 * matters: a test opens a TestWorld, sets NavMesh.Active, creates its agents, and only then calls
 * SetDestination, because agents and OnMesh work against the active mesh. A route is ready as soon
 * as SetDestination returns, and the agents move along it when the world is stepped. Tests about
 * an end state run a span of time; tests about a rule that must hold on the way step frame by
 * frame and check every position.
 */
namespace Zelvar.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Frame counts in the tests turn into seconds through this step, so 60 * 30 frames are 30
    /// simulated seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Height comes last and defaults to 0, so points on a flat floor read as map coordinates: V(1,
    /// 9.5f, 0.7f) is x 1, z 9.5, lifted by 0.7.
    /// </summary>
    private static Vector3 V(float x, float z, float y = 0) => new(x, y, z);

    /// <summary>
    /// Call this after the world and the active mesh are set up. The object is placed before the
    /// component is added, so the agent begins life at its test position instead of being moved
    /// there by hand later, a case that has its own test. A stopping distance of 0 makes the agent
    /// walk right onto its goal.
    /// </summary>
    private static NavMeshAgent Agent(string name, Vector3 at, float speed = 2f, float stopping = 0f, int priority = 50)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.StoppingDistance = stopping;
        a.AvoidancePriority = priority;
        return a;
    }

    /// <summary>
    /// Asks the active mesh for floor within a thousandth of a unit, so a point counts as on the
    /// mesh only if its height fits too. It fails with an exception when no mesh is active.
    /// </summary>
    private static bool OnMesh(Vector3 p) => NavMesh.Active!.SamplePosition(p, 1e-3f, NavMesh.AllAreas, out _);

    /// <summary>
    /// Covering 20 units at speed 2 takes 10 seconds, and 19.5 units take 9.75 when the agent halts
    /// half a unit short. The time range leaves room for speeding up and braking around those
    /// figures.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0f)]     // north, yaw 0
    [InlineData(1f, 0f, 0.5f, 90f)]    // east, yaw 90
    [InlineData(-1f, 0f, 0f, 270f)]    // west, no stopping distance: ends on the point
    public void An_agent_walks_twenty_units_at_speed_two_in_about_ten_seconds_and_stops_in_range(float dx, float dz, float stopping, float yaw)
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(-30, -30, 30, 30));
        var agent = Agent("Walker", Vector3.Zero, speed: 2f, stopping: stopping);
        var target = V(dx * 20, dz * 20);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(20f, agent.RemainingDistance, 3);

        // Both conditions are needed: an agent can be within range while still braking, and the
        // check below that it stays put would then fail.
        Assert.True(world.Host.RunUntil(() => agent.RemainingDistance <= stopping + 1e-3f && agent.Velocity == Vector3.Zero, 60 * 30));
        float t = world.Runtime.Time.Time;
        Assert.InRange(t, 9.5f, 10.6f);
        float d = Vector3.Distance(agent.Transform.Position, target);
        // With a stopping distance of 0.5 this allows 0.45 to 0.501, so the agent may coast
        // slightly past the line but not halt short of it. With 0 only the upper bound matters, as
        // a distance can't be negative.
        Assert.InRange(d, stopping - 0.05f, stopping + 1e-3f);
        Assert.Equal(yaw, agent.Transform.EulerAngles.Y, 1);

        // At rest it stays at rest.
        var rest = agent.Transform.Position;
        world.Host.RunFor(2f);
        Assert.Equal(rest, agent.Transform.Position);
    }

    /// <summary>
    /// The mesh is checked after every step, because an agent that cut the inner corner at (2, 10)
    /// would be back on the floor by the end of the walk.
    /// </summary>
    [Fact]
    public void An_agent_follows_the_l_corridor_round_its_corner_without_leaving_the_mesh()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 2, 10).AddRectangle(0, 10, 2, 12).AddRectangle(2, 10, 12, 12));
        var agent = Agent("Walker", V(1, 1), speed: 4f);
        agent.Radius = 0.4f;
        agent.SetDestination(V(11, 11));
        // Start, inner corner (2, 10) and goal.
        Assert.Equal(3, agent.Path.CornerCount);
        float maxSpeed = 0;
        // The two legs are about 9.06 units each, so the walk takes some 4.5 seconds at speed 4
        // and the rest of the ten seconds shows that the agent stays at its goal.
        for (int f = 0; f < 60 * 10; f++)
        {
            world.Step();
            Assert.True(OnMesh(agent.Transform.Position), $"frame {f}: off the mesh at {agent.Transform.Position}");
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        }
        Assert.True(Vector3.Distance(V(11, 11), agent.Transform.Position) < 1e-3f);
        // The lower bound proves that the agent really reached its speed of 4, the upper one that
        // it never went beyond it, even while turning.
        Assert.InRange(maxSpeed, 3.9f, 4.001f);
        Assert.Equal(2, agent.Path.CornerCount); // standing at the end: its position and the end
    }

    /// <summary>
    /// A successful warp also drops the path and the velocity; if either survived, the agent would
    /// drift away from the spot in the second that follows.
    /// </summary>
    [Fact]
    public void A_warp_places_the_agent_exactly_and_a_warp_off_the_mesh_is_refused()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 10, 10));
        var agent = Agent("Walker", V(1, 1));
        agent.SetDestination(V(9, 9));
        // The agent has to be under way before the warp, otherwise there would be no motion or
        // path to clear.
        world.Host.RunFor(0.5f);

        Assert.True(agent.Warp(V(3.25f, 7.5f)));
        Assert.Equal(V(3.25f, 7.5f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        world.Host.RunFor(1f);
        Assert.Equal(V(3.25f, 7.5f), agent.Transform.Position);

        // A refused warp returns false, logs a warning and leaves the agent where the last good
        // warp put it.
        Assert.False(agent.Warp(V(50, 50)));
        Assert.Equal(V(3.25f, 7.5f), agent.Transform.Position);
        Assert.Contains(world.Runtime.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot warp"));
    }

    /// <summary>
    /// IsStopped suspends the walk without forgetting it: the agent slows down, holds its place and
    /// keeps its path, so clearing the flag is enough to send it on.
    /// </summary>
    [Fact]
    public void A_stopped_agent_brakes_and_holds_then_walks_on_when_released()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(-1, 0, 1, 30));
        var agent = Agent("Walker", V(0, 1), speed: 2f);
        agent.SetDestination(V(0, 21));
        world.Host.RunFor(2f);
        var atStop = agent.Transform.Position;
        agent.IsStopped = true;
        // Braking from 2 units/s at 8 units/s² is over in 0.25 seconds, so half a second is enough
        // to come to a full stop.
        world.Host.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var held = agent.Transform.Position;
        // Braking from 2 units/s at 8 units/s² takes a quarter of a unit.
        Assert.InRange(held.Z - atStop.Z, 0.15f, 0.35f);
        world.Host.RunFor(2f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        // No new SetDestination is made here. The remaining 16 units or so take about 8 seconds,
        // well within the 15 allowed.
        Assert.True(world.Host.RunUntil(() => agent.RemainingDistance < 1e-3f, 60 * 15));
        Assert.True(Vector3.Distance(V(0, 21), agent.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Both agents have a destination before anything is switched off, so standing still can't come
    /// from having nowhere to go.
    /// </summary>
    [Fact]
    public void Disabled_agents_and_a_paused_clock_move_nothing()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(-10, -10, 10, 10));
        var disabled = Agent("Disabled", V(-5, 0));
        var paused = Agent("Paused", V(5, 0));
        disabled.SetDestination(V(-5, 8));
        paused.SetDestination(V(5, 8));
        disabled.Enabled = false;
        world.Runtime.Time.TimeScale = 0;
        world.Host.RunFor(1f);
        Assert.Equal(V(-5, 0), disabled.Transform.Position);
        Assert.Equal(V(5, 0), paused.Transform.Position);

        // With the clock running again only the disabled flag can hold an agent, which separates
        // the two causes: one stays at its start while the other covers more than a unit in the
        // second.
        world.Runtime.Time.TimeScale = 1;
        world.Host.RunFor(1f);
        Assert.Equal(V(-5, 0), disabled.Transform.Position);
        Assert.True(paused.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// The two rooms are 10 units apart with no link between them, which gives one goal with no
    /// floor near it and one on floor that can't be reached.
    /// </summary>
    [Fact]
    public void Destinations_off_the_mesh_or_out_of_reach_never_take_the_agent_off_it()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 10, 10).AddRectangle(20, 0, 30, 10));
        var agent = Agent("Walker", V(5, 5), speed: 3f);

        // The nearest floor to (5, 50) is 40 units away, so the goal is refused outright and no
        // path is left behind.
        Assert.False(agent.SetDestination(V(5, 50)));
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Invalid, agent.PathStatus);

        // A goal on unreachable floor is still accepted. The path is marked partial and leads to
        // (10, 5), the point of the first room nearest to (25, 5).
        Assert.True(agent.SetDestination(V(25, 5)));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        world.Host.RunFor(4f);
        Assert.True(Vector3.Distance(V(10, 5), agent.Transform.Position) < 1e-3f);
        Assert.True(OnMesh(agent.Transform.Position));
    }

    /// <summary>
    /// Code that writes the transform directly bypasses Warp, so the agent has to notice the jump,
    /// return to the floor and plan from its new place while keeping its goal.
    /// </summary>
    [Fact]
    public void An_agent_moved_by_hand_is_put_back_on_the_mesh_and_plans_again()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 10, 10));
        var agent = Agent("Walker", V(1, 1), speed: 3f);
        agent.SetDestination(V(9, 1));
        world.Host.RunFor(0.5f);
        // The new place is far from the old route and 0.7 above the floor. The final distance
        // includes height, so the agent must have come down as well as arrived.
        agent.Transform.Position = V(1, 9.5f, 0.7f);
        world.Host.RunUntil(() => agent.RemainingDistance < 1e-3f, 600);
        Assert.True(Vector3.Distance(V(9, 1), agent.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Both walk the centre line x 1.5 of a corridor 3 wide, so they meet head on and at least one
    /// has to give way. The rows cover equal priorities and each order of unequal ones.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]
    [InlineData(10, 90)]
    [InlineData(90, 10)]
    public void Two_agents_sent_through_each_other_in_a_corridor_both_arrive_without_lasting_overlap(int priorityA, int priorityB)
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 3, 30));
        var a = Agent("A", V(1.5f, 2), speed: 3f, stopping: 0.2f, priority: priorityA);
        var b = Agent("B", V(1.5f, 28), speed: 3f, stopping: 0.2f, priority: priorityB);
        a.SetDestination(V(1.5f, 28));
        b.SetDestination(V(1.5f, 2));

        int overlapRun = 0, longestOverlap = 0;
        float maxSideA = 0, maxSideB = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            world.Step();
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            Assert.True(OnMesh(pa) && OnMesh(pb));
            float dist = MathF.Sqrt((pa.X - pb.X) * (pa.X - pb.X) + (pa.Z - pb.Z) * (pa.Z - pb.Z));
            // Counts consecutive frames of overlap and starts again at 0 once the two are apart.
            // Only x and z count, and 0.05 of contact is tolerated.
            overlapRun = dist < a.Radius + b.Radius - 0.05f ? overlapRun + 1 : 0;
            longestOverlap = Math.Max(longestOverlap, overlapRun);
            maxSideA = MathF.Max(maxSideA, MathF.Abs(pa.X - 1.5f));
            maxSideB = MathF.Max(maxSideB, MathF.Abs(pb.X - 1.5f));
        }
        // A brief squeeze while passing is accepted, but 15 frames, a quarter of a second, is too
        // long.
        Assert.True(longestOverlap < 15, $"overlapped for {longestOverlap} frames in a row");
        Assert.True(Vector3.Distance(V(1.5f, 28), a.Transform.Position) <= 0.2f + 0.01f, $"A ended at {a.Transform.Position}");
        Assert.True(Vector3.Distance(V(1.5f, 2), b.Transform.Position) <= 0.2f + 0.01f, $"B ended at {b.Transform.Position}");
        // The one with the higher number steps aside further.
        if (priorityA < priorityB) Assert.True(maxSideB > maxSideA + 0.2f, $"A {maxSideA}, B {maxSideB}");
        // With equal priorities neither comparison runs, since it isn't fixed which of the two
        // gives more room.
        if (priorityA > priorityB) Assert.True(maxSideA > maxSideB + 0.2f, $"A {maxSideA}, B {maxSideB}");
    }

    /// <summary>
    /// The same meeting is played twice with the priorities swapped. The lower number wins, so the
    /// resting agent is driven from z 10 to beyond 18 in the first run and keeps its place in the
    /// second.
    /// </summary>
    [Fact]
    public void An_agent_walking_into_a_resting_one_pushes_it_only_when_the_resting_one_has_the_higher_number()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 0.8f, 20));
        // A corridor too narrow to pass: the walker must shove the resting agent along or be held up by it.
        var walker = Agent("Walker", V(0.4f, 1), speed: 2f, priority: 10);
        var rester = Agent("Rester", V(0.4f, 10), priority: 90);
        walker.SetDestination(V(0.4f, 19));
        world.Host.RunFor(12f);
        Assert.True(walker.Transform.Position.Z > 17f, $"walker at {walker.Transform.Position}");
        Assert.True(rester.Transform.Position.Z > 18f, $"rester at {rester.Transform.Position}");

        // The active mesh belongs to a runtime, so the second world gets its own mesh and fresh
        // agents before anything is stepped.
        using var world2 = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 0.8f, 20));
        walker = Agent("Walker", V(0.4f, 1), speed: 2f, priority: 90);
        rester = Agent("Rester", V(0.4f, 10), priority: 10);
        walker.SetDestination(V(0.4f, 19));
        world2.Host.RunFor(12f);
        // The resting agent may give by no more than 0.05, and the walker has to halt behind it
        // instead of climbing into it.
        Assert.True(rester.Transform.Position.Z < 10.05f, $"rester at {rester.Transform.Position}");
        Assert.True(walker.Transform.Position.Z < 9.2f, $"walker at {walker.Transform.Position}");
    }

    /// <summary>
    /// Twelve agents must share an opening 2.5 wide, which tests queueing, giving way and wall
    /// contact together. Walls are simply places without floor: between x 10 and 10.3 only the
    /// strip at z 4 to 6.5 exists.
    /// </summary>
    [Fact]
    public void Two_crowds_swapping_rooms_through_one_doorway_all_arrive_and_none_slips_through_the_wall()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData()
            .AddRectangle(0, 0, 10, 10)
            .AddRectangle(10, 4, 10.3f, 6.5f)
            .AddRectangle(10.3f, 0, 20, 10));
        var agents = new List<NavMeshAgent>();
        var goals = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            // Each group stands in three columns and two rows: i = 5 gives column 2 and row 1, so
            // x 6 and z 7 in the west. The priorities run 20, 30 and so on against 25, 35 and so
            // on, so no two agents are equal.
            var west = Agent("W" + i, V(2 + i % 3 * 2, 2 + i / 3 * 5), speed: 3f, stopping: 0.3f, priority: 20 + i * 10);
            var east = Agent("E" + i, V(14 + i % 3 * 2, 2 + i / 3 * 5), speed: 3f, stopping: 0.3f, priority: 25 + i * 10);
            agents.Add(west);
            // Goals are added in step with agents, as the loops below pair the two lists by index.
            // Each agent is sent to the starting place of its counterpart in the other room.
            goals.Add(V(14 + i % 3 * 2, 2 + i / 3 * 5));
            agents.Add(east);
            goals.Add(V(2 + i % 3 * 2, 2 + i / 3 * 5));
        }
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(goals[i]);
        var side = new float[agents.Count];
        for (int i = 0; i < agents.Count; i++) side[i] = agents[i].Transform.Position.X;
        // The straight walk is 12 units, 4 seconds at speed 3; the forty seconds leave time for
        // the queue at the doorway.
        for (int f = 0; f < 60 * 40; f++)
        {
            world.Step();
            for (int i = 0; i < agents.Count; i++)
            {
                var p = agents[i].Transform.Position;
                Assert.True(OnMesh(p), $"{agents[i].Name} off the mesh at {p}");
                // Inside the wall's thickness only within the doorway.
                if (p.X > 10.01f && p.X < 10.29f) Assert.InRange(p.Z, 4f - 1e-3f, 6.5f + 1e-3f);
            }
        }
        for (int i = 0; i < agents.Count; i++)
            Assert.True(Vector3.Distance(goals[i], agents[i].Transform.Position) <= 0.31f, $"{agents[i].Name} stuck at {agents[i].Transform.Position}");
    }

    /// <summary>
    /// Instances take the template's speed, but each must hold its own path and position; shared
    /// state would show up as wrong corner counts or wrong end points.
    /// </summary>
    [Fact]
    public void Copies_of_an_agent_template_walk_their_own_paths()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(new NavMeshData().AddRectangle(0, 0, 10, 10).AddRectangle(10, 4, 20, 6));
        var template = SceneObject.CreateTemplate("Student");
        template.AddComponent<NavMeshAgent>().Speed = 4f;
        var a = template.Instantiate().GetComponent<NavMeshAgent>()!;
        var b = template.Instantiate().GetComponent<NavMeshAgent>()!;
        Assert.True(a.Warp(V(1, 1)));
        Assert.True(b.Warp(V(9, 9)));
        a.SetDestination(V(19, 5));
        b.SetDestination(V(1, 9));
        // The straight line from (1, 1) to (19, 5) crosses x 10 at z 3, below the opening that
        // starts at z 4, so the path bends at (10, 4). The other agent stays in one room and needs
        // no bend.
        Assert.Equal(3, a.Path.CornerCount);
        Assert.Equal(2, b.Path.CornerCount);
        world.Host.RunFor(8f);
        Assert.True(Vector3.Distance(V(19, 5), a.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(V(1, 9), b.Transform.Position) < 1e-3f);
        Assert.Equal(4f, a.Speed);
    }

    /// <summary>
    /// Covers moving, avoidance and planning together, since the agents get new goals every 120
    /// frames while the count is running.
    /// </summary>
    [Fact]
    public void Twenty_agents_step_ten_thousand_frames_without_allocating()
    {
        using var world = new TestWorld(Frame);
        NavMesh.Active = NavMesh.Build(TestMeshes.Maze(10, 10, seed: 3));
        var agents = new List<NavMeshAgent>();
        var rng = new Random(2);
        for (int i = 0; i < 20; i++) agents.Add(Agent("S" + i, V(1.5f + 4 * (i % 10), 1.5f + 4 * (i / 10)), speed: 3f));
        Vector3 RandomRoom() => V(1.5f + 4 * rng.Next(10), 1.5f + 4 * rng.Next(10));
        // The goals are drawn before the measurement, from a fixed seed, so every run walks the
        // same routes.
        var targets = new Vector3[50];
        for (int i = 0; i < targets.Length; i++) targets[i] = RandomRoom();

        // Ticks the runtime directly so that the count covers the frame itself. The index wraps
        // around the 50 goals: agent 19 at frame 9960 with offset 7 gives 19 + 83 + 7 = 109, which
        // is goal 9.
        void Run(int frames, int offset)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 120 == 0)
                    for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(targets[(i + f / 120 + offset) % targets.Length]);
                world.Runtime.Tick(Frame);
            }
        }

        // Warms up with five rounds of planning, so that buffers which grow on first use are not
        // counted. The offset of 7 in the measured run shifts the goals.
        Run(600, 0);
        // This counter covers the current thread only, so it sees allocations made by the tick on
        // this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(10_000, 7);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        for (int i = 0; i < agents.Count; i++) Assert.True(OnMesh(agents[i].Transform.Position));
    }
}
