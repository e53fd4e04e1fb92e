namespace Zelvar.Engine;

/// <summary>
/// Walks its object over the active navigation mesh (<see cref="NavMesh.Active"/>). Paths are computed at
/// once when a destination is set (<see cref="PathPending"/> is always false). Every frame, in the
/// runtime's early update (after input, before start and per-frame steps, on scaled time), each enabled
/// agent on an active object that is not stopped moves along its corners: it accelerates to its speed,
/// turns its object towards where it walks, brakes and stays within <see cref="StoppingDistance"/> of the
/// path's end, keeps clear of other agents (the one with the higher <see cref="AvoidancePriority"/> number
/// gives way) and never leaves the mesh. A destination set during a frame's per-frame steps is walked
/// from the next frame on.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top walking speed, units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the speed changes, units per second squared (0 or less: at once).</summary>
    public float Acceleration = 8f;

    /// <summary>How fast the object turns towards where it walks, degrees per second (0 or less: it does not turn).</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent stops once it is this close to the end of its path.</summary>
    public float StoppingDistance;

    /// <summary>Slow down before the end of the path, so the agent stops there instead of walking past it.</summary>
    public bool AutoBraking = true;

    /// <summary>The agent's size when keeping clear of other agents.</summary>
    public float Radius = 0.5f;

    /// <summary>0 (most important) to 99; of two agents in each other's way the one with the higher number gives way.</summary>
    public int AvoidancePriority = 50;

    /// <summary>The areas this agent may walk (bit i for area i).</summary>
    public int AreaMask = NavMesh.AllAreas;

    /// <summary>Whether the agent turns its object; off leaves the rotation to the game.</summary>
    public bool UpdateRotation = true;

    // Substeps of a frame's move are at most this long, so a move never skips a polygon.
    private const float MaxSubstep = 0.25f;

    // Pushed off its line by other agents by this much in all, an agent plans its path again.
    private const float ReplanAfterPush = 0.5f;

    // Held up this long (moving at under a quarter of its speed), an agent plans its path again.
    private const float ReplanAfterStall = 0.5f;

    private NavMeshPath _path = new();
    private NavMeshPath _view = new();
    private NavMesh? _mesh;
    private int _poly = -1;
    private Vector3 _position;
    private Vector3 _written;
    private int _corner;
    private bool _hasPath;
    private bool _isStopped;
    private bool _warnedOffMesh;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desired;
    private float _pushed;
    private float _stalled;

    /// <summary>Stopped agents brake and hold still, keeping their path; clearing the flag walks on.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>The point last asked for with <see cref="SetDestination"/> (setting it sets the destination).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The agent's current velocity (world units per second).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The velocity the agent wants this frame, before acceleration.</summary>
    public Vector3 DesiredVelocity => _desired;

    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are computed at once.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.Invalid;

    /// <summary>Whether the agent stands on the active mesh.</summary>
    public bool IsOnNavMesh => _poly >= 0 && _mesh != null && _mesh == NavMesh.Active;

    /// <summary>The corner the agent walks towards, or its position without a path.</summary>
    public Vector3 SteeringTarget => _hasPath ? _path.GetCorner(_corner) : Transform.Position;

    /// <summary>The walking distance left to the end of the path along its corners; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            float d = Vector3.Distance(_position, _path.GetCorner(_corner));
            for (int i = _corner + 1; i < _path.CornerCount; i++) d += Vector3.Distance(_path.GetCorner(i - 1), _path.GetCorner(i));
            return d;
        }
    }

    /// <summary>
    /// The path still to walk: the agent's position, then the corners ahead. The object is the agent's own
    /// and is refilled on each read.
    /// </summary>
    public NavMeshPath Path
    {
        get
        {
            _view.Reset();
            if (!_hasPath)
            {
                _view.Status = NavMeshPathStatus.Invalid;
                return _view;
            }
            _view.Add(_position);
            for (int i = _corner; i < _path.CornerCount; i++) _view.Add(_path.GetCorner(i));
            _view.Status = _path.Status;
            return _view;
        }
    }

    /// <summary>A copy made from a template starts with its own path buffers, no path, and finds its place on the mesh anew.</summary>
    protected internal override void OnCloned(IReadOnlyDictionary<object, object> map)
    {
        _path = new NavMeshPath();
        _view = new NavMeshPath();
        _mesh = null;
        _poly = -1;
        _hasPath = false;
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _pushed = 0;
        _warnedOffMesh = false;
    }

    protected internal override void OnEnable()
    {
        var all = AgentSystem.Current.Agents;
        if (!all.Contains(this)) all.Add(this);
        _velocity = Vector3.Zero;
    }

    protected internal override void OnDisable()
    {
        AgentSystem.Current.Agents.Remove(this);
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> and starts walking it. False when no path can be found (no
    /// mesh, the agent or the target off the mesh); the agent then has no path and comes to rest.
    /// A target that cannot be reached gives a partial path to the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        var mesh = NavMesh.Active;
        if (!EnsurePlaced(mesh))
        {
            _hasPath = false;
            return false;
        }
        return Plan(mesh!);
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without walking it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var mesh = NavMesh.Active;
        if (!EnsurePlaced(mesh))
        {
            path.ClearCorners();
            return false;
        }
        if (!mesh!.Locate(target, mesh.SnapDistance, mesh.SnapHeight, AreaMask, out int endPoly, out var end))
        {
            path.ClearCorners();
            return false;
        }
        return mesh.FindPath(_poly, _position, endPoly, end, AreaMask, path);
    }

    /// <summary>Drops the current path; the agent comes to rest.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
    }

    /// <summary>
    /// Moves the agent at once to the mesh point nearest <paramref name="position"/> (within the mesh's snap
    /// distance) and drops its path. False, with a warning, when there is no such point.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var mesh = NavMesh.Active;
        if (mesh == null)
        {
            Log.Warning($"NavMeshAgent {SceneObject.Path}: no navigation mesh to warp onto");
            return false;
        }
        if (!mesh.Locate(position, mesh.SnapDistance, mesh.SnapHeight, AreaMask, out int poly, out var onMesh))
        {
            Log.Warning($"NavMeshAgent {SceneObject.Path}: cannot warp to ({position.X:0.##}, {position.Y:0.##}, {position.Z:0.##}), too far from the navigation mesh");
            return false;
        }
        _mesh = mesh;
        _poly = poly;
        _position = onMesh;
        Transform.Position = onMesh;
        _written = Transform.Position;
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _warnedOffMesh = false;
        ResetPath();
        return true;
    }

    // ================================================================ stepping (AgentSystem)

    private bool Plan(NavMesh mesh)
    {
        _pushed = 0;
        if (!mesh.Locate(_destination, mesh.SnapDistance, mesh.SnapHeight, AreaMask, out int endPoly, out var end))
        {
            _hasPath = false;
            _path.ClearCorners();
            return false;
        }
        mesh.FindPath(_poly, _position, endPoly, end, AreaMask, _path);
        _hasPath = true;
        _corner = 1;
        return true;
    }

    /// <summary>Puts the agent on the mesh if it is not (first use, a new mesh, or its object was moved by hand).</summary>
    private bool EnsurePlaced(NavMesh? mesh)
    {
        if (mesh == null)
        {
            _poly = -1;
            return false;
        }
        var tp = Transform.Position;
        if (_poly >= 0 && _mesh == mesh && Vector3.DistanceSquared(tp, _written) < 1e-8f) return true;
        bool replan = _hasPath && _poly >= 0;
        if (!mesh.Locate(tp, mesh.SnapDistance, mesh.SnapHeight, AreaMask, out int poly, out var onMesh))
        {
            _poly = -1;
            if (!_warnedOffMesh)
            {
                _warnedOffMesh = true;
                Log.Warning($"NavMeshAgent {SceneObject.Path}: not on the navigation mesh; it stays put until warped onto it");
            }
            return false;
        }
        _warnedOffMesh = false;
        _mesh = mesh;
        _poly = poly;
        _position = onMesh;
        Transform.Position = onMesh;
        _written = Transform.Position;
        if (replan) Plan(mesh);
        return true;
    }

    internal bool Prepare(NavMesh? mesh)
    {
        if (!EnsurePlaced(mesh))
        {
            _desired = Vector3.Zero;
            _velocity = Vector3.Zero;
            return false;
        }
        if (_hasPath && (_pushed > ReplanAfterPush || _stalled > ReplanAfterStall))
        {
            Plan(mesh!);
            _stalled = 0;
        }
        _desired = Vector3.Zero;
        if (!_hasPath || _isStopped) return true;

        // Pass the corners already reached.
        int last = _path.CornerCount - 1;
        while (_corner < last && DistXZ(_position, _path.GetCorner(_corner)) < 0.05f) _corner++;

        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f)) return true;
        var target = _path.GetCorner(_corner);
        var dir = new Vector3(target.X - _position.X, 0, target.Z - _position.Z);
        float len = dir.Length();
        if (len < 1e-6f) return true;
        float speed = MathF.Max(0f, Speed);
        if (AutoBraking && Acceleration > 0)
        {
            // The speed from which the agent can just stop at the stopping distance; a small floor so it gets there.
            float brake = MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance));
            speed = MathF.Min(speed, MathF.Max(brake, MathF.Min(speed, 0.1f)));
        }
        _desired = dir / len * speed;
        return true;
    }

    internal bool IsPlaced => _poly >= 0;

    internal Vector3 PlacedPosition => _position;

    internal bool IsMoving => _desired.LengthSquared() > 1e-6f || _velocity.LengthSquared() > 1e-6f;

    /// <summary>Turns the wish to walk aside when another agent stands in the way.</summary>
    internal void Avoid(List<NavMeshAgent> agents, int self)
    {
        float speed = _desired.Length();
        if (speed < 1e-4f) return;
        var fwd = _desired / speed;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var steer = Vector3.Zero;
        for (int i = 0; i < agents.Count; i++)
        {
            if (i == self) continue;
            var other = agents[i];
            if (!other.IsPlaced || other._mesh != _mesh) continue;
            var d = other._position - _position;
            d.Y = 0;
            float dist = d.Length();
            float minDist = Radius + other.Radius;
            float range = minDist + MathF.Max(1f, Speed * 0.75f);
            if (dist > range) continue;
            float ahead = Vector3.Dot(d, fwd);
            if (ahead <= 0) continue;
            float lateral = Vector3.Dot(d, right);
            if (MathF.Abs(lateral) >= minDist + 0.1f) continue;
            // The more important agent walks on and leaves the stepping aside to the other.
            float share = AvoidancePriority > other.AvoidancePriority ? 1f : AvoidancePriority == other.AvoidancePriority ? 0.5f : 0f;
            if (share <= 0) continue;
            // Step away from the side the other stands on; head on, both keep to their right.
            float side = lateral > 0.01f ? -1f : 1f;
            float closeness = 1f - MathF.Max(0f, dist - minDist) / MathF.Max(1e-3f, range - minDist);
            steer += right * (side * share * closeness);
        }
        if (steer.LengthSquared() < 1e-8f) return;
        var dir = fwd + steer * 1.5f;
        float len = dir.Length();
        if (len > 1e-4f) _desired = dir / len * speed;
    }

    /// <summary>Accelerates, moves over the floor and turns the object.</summary>
    internal void Integrate(float dt)
    {
        if (!IsPlaced) return;
        var change = _desired - _velocity;
        float maxChange = Acceleration * dt;
        // At the end of the path (already slow from braking) or without a path the agent halts at once;
        // a stopped agent brakes at its acceleration.
        bool halt = AutoBraking && !_isStopped && _desired.LengthSquared() < 1e-12f && (!_hasPath || RemainingDistance <= MathF.Max(StoppingDistance, 1e-3f));
        if (Acceleration <= 0 || halt || change.Length() <= maxChange) _velocity = _desired;
        else _velocity += Vector3.Normalize(change) * maxChange;

        var step = _velocity * dt;
        step.Y = 0;
        float stepLen = step.Length();
        if (stepLen > 1e-7f)
        {
            // Never walk past the end of the path.
            if (_hasPath && _corner == _path.CornerCount - 1)
            {
                float toEnd = DistXZ(_position, _path.GetCorner(_corner));
                if (stepLen > toEnd)
                {
                    step *= toEnd / stepLen;
                    stepLen = toEnd;
                }
            }
            var before = _position;
            MoveBy(step);
            var moved = _position - before;
            moved.Y = 0;
            float movedLen = moved.Length();
            // Blocked by the border: keep only the part of the velocity that slid along it.
            if (movedLen < stepLen - 1e-5f) _velocity = moved / dt;
            // Held against a wall (pushed off the path's line): after a moment, plan again from here.
            _stalled = movedLen < _desired.Length() * dt * 0.25f ? _stalled + dt : 0f;
        }
        else _stalled = _desired.LengthSquared() > 1e-4f ? _stalled + dt : 0f;

        if (UpdateRotation && AngularSpeed > 0)
        {
            var flat = new Vector3(_velocity.X, 0, _velocity.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                float targetYaw = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
                float yaw = Transform.EulerAngles.Y;
                float delta = MathUtil.NormalizeAngle(targetYaw - yaw);
                if (delta > 180f) delta -= 360f;
                float maxTurn = AngularSpeed * dt;
                yaw += Math.Clamp(delta, -maxTurn, maxTurn);
                Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            }
        }
    }

    private void MoveBy(Vector3 step)
    {
        float len = step.Length();
        int n = Math.Max(1, (int)MathF.Ceiling(len / MaxSubstep));
        var part = step / n;
        for (int i = 0; i < n; i++) _position = _mesh!.MoveAlongSurface(ref _poly, _position, _position + part, AreaMask);
    }

    /// <summary>Pushes the agent over the floor by another agent; returns how far it moved.</summary>
    internal float Push(Vector3 offset)
    {
        var before = _position;
        MoveBy(offset);
        float moved = DistXZ(before, _position);
        _pushed += moved;
        return moved;
    }

    internal void Write()
    {
        if (!IsPlaced) return;
        Transform.Position = _position;
        _written = Transform.Position;
        if (!IsMoving) _pushed = 0;
    }

    private static float DistXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>The agents of one runtime, stepped once per frame in the runtime's early update.</summary>
internal sealed class AgentSystem
{
    private static readonly RuntimeStatic<AgentSystem> Instance = new(() => new AgentSystem(Runtime.Current));

    public static AgentSystem Current => Instance.Value;

    public readonly List<NavMeshAgent> Agents = new(32);
    private readonly Runtime? _runtime;

    private AgentSystem(Runtime? runtime)
    {
        _runtime = runtime;
        if (runtime != null) runtime.EarlyUpdate += Step;
    }

    private void Step()
    {
        var rt = _runtime!;
        float dt = rt.Time.DeltaTime;
        if (dt <= 0) return;
        var mesh = NavMesh.Active;
        var agents = Agents;
        for (int i = 0; i < agents.Count; i++) agents[i].Prepare(mesh);
        for (int i = 0; i < agents.Count; i++) agents[i].Avoid(agents, i);
        for (int i = 0; i < agents.Count; i++) agents[i].Integrate(dt);
        Separate(agents);
        for (int i = 0; i < agents.Count; i++) agents[i].Write();
    }

    private static void PushApart(NavMeshAgent yielder, NavMeshAgent other, Vector3 away, float overlap)
    {
        float moved = yielder.Push(away * overlap);
        float rest = overlap - moved;
        if (rest > 1e-5f && other.IsMoving) other.Push(-away * rest);
    }

    /// <summary>Pushes overlapping agents apart; the one with the higher priority number is moved.</summary>
    private static void Separate(List<NavMeshAgent> agents)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsPlaced) continue;
            for (int j = i + 1; j < agents.Count; j++)
            {
                var b = agents[j];
                if (!b.IsPlaced) continue;
                var d = b.PlacedPosition - a.PlacedPosition;
                d.Y = 0;
                float dist = d.Length();
                float minDist = a.Radius + b.Radius;
                if (dist >= minDist) continue;
                float overlap = minDist - dist;
                Vector3 n;
                if (dist > 1e-5f) n = d / dist;
                else
                {
                    // On top of each other: part sideways to the first agent's walk, or along x.
                    var v = a.Velocity;
                    n = v.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(v.Z, 0, -v.X)) : Vector3.UnitX;
                }
                float shareA = a.AvoidancePriority > b.AvoidancePriority ? 1f : a.AvoidancePriority == b.AvoidancePriority ? 0.5f : 0f;
                // The one giving way is pushed; what it cannot take (a wall behind it) goes to the other,
                // unless that one is standing still: a resting agent is never shoved by one that gives way.
                if (shareA >= 1f) PushApart(a, b, -n, overlap);
                else if (shareA <= 0f) PushApart(b, a, n, overlap);
                else
                {
                    float movedA = a.Push(-n * (overlap * 0.5f));
                    b.Push(n * (overlap - movedA));
                }
            }
        }
    }
}
