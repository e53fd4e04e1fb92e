namespace Zelvar.Engine;

public sealed class RuntimeOptions
{
    /// <summary>The persistent data folder; none keeps the runtime off the disk (no prefs, no log file).</summary>
    public string? DataDir { get; init; }
    /// <summary>The product's name and file names, from the host; without one the runtime keeps no log file.</summary>
    public AppIdentity? Identity { get; init; }
    public int? Seed { get; init; }
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    /// <summary>Whether log entries are also kept in memory (bounded) for tests to read; the game runs without.</summary>
    public bool CaptureLog { get; init; } = true;
    public string ContentRoot { get; init; } = DefaultContentRoot();

    public static string DefaultContentRoot()
    {
        var nextToBuild = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(nextToBuild)) return nextToBuild;
        // Running from a source tree (tests): walk up to the content folder beside the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && Directory.EnumerateFiles(d.FullName, "*.slnx").Any()) return c;
        }
        return nextToBuild;
    }
}

/// <summary>
/// The world of one game run: its scene, clocks, input, log, random source and the frame loop.
/// Creating a runtime makes it <see cref="Current"/> and resets every runtime-scoped static.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static int _generation;

    // Frame times add up in floating point; a wait that is due within this much counts as due.
    private const double TimeEpsilon = 1e-6;

    private readonly List<SceneObject> _roots = new(64);
    private readonly List<Behaviour> _behaviours = new(256);
    // The behaviours whose class has a per-frame step, resp. a late step, in creation order: most
    // behaviours (renderers, layout) have neither, and a frame need not visit them.
    private readonly List<Behaviour> _updaters = new(128);
    private readonly List<Behaviour> _lateUpdaters = new(128);
    private bool _anyDestroyed;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> Steps = new();
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Routine> _routines = new(128);
    private readonly List<InvokeEntry> _invokes = new(64);
    private readonly List<Behaviour> _deferredAwake = new(256);
    private bool _building;
    private bool _needsCompaction;

    private struct InvokeEntry
    {
        public Behaviour Owner;
        public string Name;
        public Action Action;
        public double Due;
        public float Repeat;
        public bool Cancelled;
        // A call with no delay scheduled by a delayed call waits for the next frame, so a chain always moves on.
        public long NotBeforeFrame;
    }

    // Due time of the delayed call now running, or NaN outside one: a call it schedules counts its
    // delay from there, so a chain keeps its rate whatever the frame time.
    private double _runningDue = double.NaN;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Generation = Interlocked.Increment(ref _generation);
        Current = this;
        // Off the disk (no data folder given) the runtime still answers a folder; nothing is written there.
        DataDir = Options.DataDir ?? Options.Identity?.DefaultDataDir() ?? System.IO.Path.GetTempPath();
        Logger = new Logger { WriteToConsole = Options.LogToConsole, Capture = Options.CaptureLog };
        if (Options.DataDir != null && Options.LogToFile && Options.Identity != null)
            Logger.OpenFile(System.IO.Path.Combine(DataDir, Options.Identity.LogFileName));
        if (Options.DataDir != null)
        {
            // A run killed while saving leaves its temporary file behind; the saves themselves stay atomic.
            var removed = FileUtil.RemoveStaleTemporaryFiles(DataDir);
            if (removed.Count > 0)
                Logger.Write(LogLevel.Info, $"removed {removed.Count} leftover temporary file(s) of ended runs from {DataDir}: {string.Join(", ", removed.Take(5))}{(removed.Count > 5 ? ", …" : "")}");
        }
        Random = new RandomSource(Options.Seed);
        Prefs = new Preferences(Options.DataDir);
        Created?.Invoke(this);
    }

    [ThreadStatic] private static Runtime? _current;

    /// <summary>
    /// The runtime that the static facades talk to, one per thread: each thread that makes and ticks
    /// its own runtime plays its own world (the simulator plays nights side by side this way).
    /// </summary>
    public static Runtime? Current
    {
        get => _current;
        private set => _current = value;
    }

    // Values of the runtime-scoped statics, by slot (see RuntimeStatic).
    private object?[] _statics = new object?[64];

    internal RuntimeStatic<T>.Box StaticBox<T>(int slot, Func<T> factory)
    {
        if (slot >= _statics.Length) Array.Resize(ref _statics, Math.Max(slot + 1, _statics.Length * 2));
        if (_statics[slot] is RuntimeStatic<T>.Box box) return box;
        box = new RuntimeStatic<T>.Box(factory());
        _statics[slot] = box;
        return box;
    }

    /// <summary>Raised when a runtime is created, so runtime-scoped statics can reset.</summary>
    public static event Action<Runtime>? Created;

    public int Generation { get; }
    public RuntimeOptions Options { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Logger Logger { get; }
    public RandomSource Random { get; }
    public Preferences Prefs { get; }
    public ScreenState Screen { get; } = new();
    public string DataDir { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>Runs between the first scene's creation steps and its start steps.</summary>
    public event Action? AfterCreation;

    /// <summary>Runs at the very end of each frame, when the frame's model is final.</summary>
    public event Action? FrameEnded;

    /// <summary>Extra per-frame work of engine services (navigation, audio clocks, UI events), run after input and before the per-frame steps.</summary>
    public event Action? EarlyUpdate;

    /// <summary>
    /// Watches every frame (its time, its input, its end): the replay recorder of a run, or the
    /// checker of a replay. Setting it also hands it to the input.
    /// </summary>
    public Hosting.IFrameRecorder? Recorder
    {
        get => _recorder;
        set
        {
            _recorder = value;
            Input.Recorder = value;
        }
    }

    private Hosting.IFrameRecorder? _recorder;

    /// <summary>
    /// A checksum of the game's state (set by the game), taken once a second of game time by a
    /// replay's recorder and compared by its checker.
    /// </summary>
    public Func<ulong>? StateChecksum { get; set; }

    /// <summary>Resolves a scene path of a UI object to its centre in screen pixels (set by the UI system).</summary>
    public Func<string, System.Numerics.Vector2?>? ResolveUiPoint { get; set; }

    /// <summary>Maps a point of the 1920 × 1080 reference canvas (origin top-left) to screen pixels (origin bottom-left).</summary>
    public Func<System.Numerics.Vector2, System.Numerics.Vector2>? CanvasToScreen { get; set; }

    public System.Numerics.Vector2 MapCanvasToScreen(System.Numerics.Vector2 canvas)
    {
        if (CanvasToScreen != null) return CanvasToScreen(canvas);
        return new System.Numerics.Vector2(canvas.X * Screen.Width / 1920f, (1080f - canvas.Y) * Screen.Height / 1080f);
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void RequestQuit() => QuitRequested = true;

    // ---- building the first scene ----

    /// <summary>Defers creation steps until <see cref="EndSceneBuild"/>, so the whole scene is created first.</summary>
    public void BeginSceneBuild() => _building = true;

    /// <summary>Runs every deferred creation and enable step in creation order, then the after-creation hook.</summary>
    public void EndSceneBuild()
    {
        _building = false;
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var b = _deferredAwake[i];
            if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Activate(b);
        }
        _deferredAwake.Clear();
        // Each build's hooks run once: a later build (the rest of a scene built after its first frame)
        // brings its own.
        var after = AfterCreation;
        AfterCreation = null;
        after?.Invoke();
    }

    public bool IsBuilding => _building;

    // ---- scene bookkeeping ----

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds an object by a "/"-separated path from a scene root.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene, in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.SceneObject.ActiveInHierarchy)) results.Add(t);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    internal void Register(Component c, bool deferActivation = false)
    {
        if (c is not Behaviour b || b.Registered) return;
        b.Registered = true;
        _behaviours.Add(b);
        var steps = StepsOf(b.GetType());
        if (steps.Update) _updaters.Add(b);
        if (steps.Late) _lateUpdaters.Add(b);
        if (_building) { _deferredAwake.Add(b); return; }
        if (deferActivation) return;
        if (b.SceneObject.ActiveInHierarchy) Activate(b);
    }

    private static (bool Update, bool Late) StepsOf(Type t) => Steps.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Overrides(string name) => type.GetMethod(name, F, Type.EmptyTypes) is { } m && m.DeclaringType != typeof(Behaviour);
        return (Overrides(nameof(Behaviour.Update)), Overrides(nameof(Behaviour.LateUpdate)));
    });

    internal void NoteDestroyed() => _anyDestroyed = true;

    /// <summary>Runs the creation and enable steps of every registered, not yet awake behaviour in a subtree.</summary>
    internal void ActivateTree(SceneObject root)
    {
        if (_building)
        {
            return; // already queued for EndSceneBuild
        }
        if (!root.ActiveInHierarchy) return;
        ActivateSubtree(root);
    }

    private void ActivateSubtree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) Activate(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ActivateSubtree(children[i]);
    }

    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledInEffect) Enable(b);
    }

    internal void Enable(Behaviour b)
    {
        if (b.EnabledInEffect || b.IsDestroyed) return;
        if (!b.Awoken) { Activate(b); return; }
        b.EnabledInEffect = true;
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            _pendingStart.Add(b);
        }
        b.OnEnable();
    }

    internal void Disable(Behaviour b)
    {
        if (!b.EnabledInEffect) return;
        b.EnabledInEffect = false;
        b.OnDisable();
    }

    internal void Deactivate(Behaviour b)
    {
        if (b.EnabledInEffect) Disable(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool active)
    {
        if (_building && active) return;
        if (active) ActivateSubtree(o);
        else DeactivateSubtree(o);
    }

    private void DeactivateSubtree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.EnabledInEffect) Disable(b);
        StopRoutinesOf(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DeactivateSubtree(children[i]);
        _needsCompaction = true;
    }

    // ---- the frame ----

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        Current = this;
        Time.Advance(realDelta);
        Recorder?.BeginFrame(this, realDelta);
        Input.BeginFrame();
        EarlyUpdate?.Invoke();

        // Start steps of everything enabled and not started, before any per-frame step.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.PendingStart = false;
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.Start();
        }
        _pendingStart.Clear();

        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (b.Started && b.IsActiveAndEnabled) b.Update();
        }

        StepRoutines();
        StepInvokes();

        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _lateUpdaters[i];
            if (b.Started && b.IsActiveAndEnabled) b.LateUpdate();
        }

        Compact();
        FrameEnded?.Invoke();
        Recorder?.EndFrame(this);
    }

    private void StepRoutines()
    {
        long frame = Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame >= frame) continue;
            bool due = r.Waiting.Type switch
            {
                Wait.Kind.NextFrame => true,
                Wait.Kind.Seconds => Time.TimeExact + TimeEpsilon >= r.ResumeAt,
                _ => Time.UnscaledTimeExact + TimeEpsilon >= r.ResumeAt,
            };
            if (due) StepRoutine(r);
        }
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator<Wait> body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.Finish();
            return r;
        }
        StepRoutine(r);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    private void StepRoutine(Routine r)
    {
        r.LastStepFrame = Time.FrameCount;
        // A routine woken by a timed wait counts its next wait from when the last one was due, not
        // from this frame, so a routine that waits in a loop keeps its pace at any frame time.
        var woken = r.Waiting.Type;
        double wokenAt = r.ResumeAt;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Logger.Write(LogLevel.Error, $"Routine {r.Name ?? "(unnamed)"} on {r.Owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            r.Finish();
            _needsCompaction = true;
            return;
        }
        r.Waiting = r.Body.Current;
        r.ResumeAt = r.Waiting.Type switch
        {
            Wait.Kind.Seconds => (woken == Wait.Kind.Seconds && wokenAt > 0 ? Math.Min(wokenAt, Time.TimeExact) : Time.TimeExact) + r.Waiting.Amount,
            Wait.Kind.RealSeconds => (woken == Wait.Kind.RealSeconds && wokenAt > 0 ? Math.Min(wokenAt, Time.UnscaledTimeExact) : Time.UnscaledTimeExact) + r.Waiting.Amount,
            _ => 0,
        };
    }

    internal void StopRoutines(Behaviour owner, string? name = null)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && (name == null || r.Name == name)) r.Stop();
        _needsCompaction = true;
    }

    internal void StopRoutinesOf(SceneObject o)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.SceneObject == o) r.Stop();
        _needsCompaction = true;
    }

    public int RunningRoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal void ScheduleInvoke(Behaviour owner, string name, Action action, float delay, float repeat)
    {
        bool chained = !double.IsNaN(_runningDue);
        double from = chained ? _runningDue : Time.TimeExact;
        double due = from + Math.Max(0f, delay);
        _invokes.Add(new InvokeEntry
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = due,
            Repeat = repeat,
            NotBeforeFrame = chained && due <= from ? Time.FrameCount + 1 : 0,
        });
    }

    /// <summary>
    /// Runs every delayed call that is due, in order of scheduling. A call scheduled by a delayed call
    /// counts its delay from the due time of the call that scheduled it, and runs in this same frame
    /// when that is already due; a repeating call runs as often as its rate says. So a chain of
    /// delayed calls (a drain that reschedules itself) keeps the same rate at any frame time.
    /// </summary>
    private void StepInvokes()
    {
        long frame = Time.FrameCount;
        double now = Time.TimeExact + TimeEpsilon;
        for (int i = 0; i < _invokes.Count; i++)
        {
            while (true)
            {
                var e = _invokes[i];
                if (e.Cancelled || e.Owner.IsDestroyed || now < e.Due || e.NotBeforeFrame > frame) break;
                double due = e.Due;
                bool again = false;
                if (e.Repeat > 0)
                {
                    e.Due += e.Repeat;
                    again = true;
                }
                else
                {
                    e.Cancelled = true;
                    _needsCompaction = true;
                }
                _invokes[i] = e;
                _runningDue = due;
                try
                {
                    e.Action();
                }
                catch (Exception ex)
                {
                    Logger.Write(LogLevel.Error, $"Delayed call {e.Name} on {e.Owner.GetType().Name} failed: {ex}");
                }
                finally
                {
                    _runningDue = double.NaN;
                }
                if (!again) break;
            }
        }
    }

    internal void CancelInvokes(Behaviour owner, string? name = null)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Owner == owner && !e.Cancelled && (name == null || e.Name == name))
            {
                e.Cancelled = true;
                _invokes[i] = e;
                _needsCompaction = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _invokes)
            if (e.Owner == owner && !e.Cancelled && (name == null || e.Name == name)) return true;
        return false;
    }

    private void Compact()
    {
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _routines.RemoveAll(static r => !r.IsRunning);
            _invokes.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
        }
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _updaters.RemoveAll(static b => b.IsDestroyed);
            _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        }
    }

    public int BehaviourCount => _behaviours.Count;

    public void Dispose()
    {
        Logger.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>
/// A static value that belongs to one runtime: each runtime keeps its own value, made afresh by the
/// factory the first time that runtime reads it, and released with the runtime. Game-wide tables
/// (singletons, the event bus, caches) live in these so every new runtime starts clean, and runtimes
/// on different threads never share them. With no current runtime there is one detached value,
/// made afresh whenever a runtime has used the static since.
/// </summary>
public sealed class RuntimeStatic<T>
{
    internal sealed class Box
    {
        public T Value;
        public Box(T value) => Value = value;
    }

    private readonly Func<T> _factory;
    private readonly int _slot;
    private T _detached;
    // A runtime has used this static since the detached value was made (read-mostly: threads that
    // each run a runtime only ever find it set).
    private bool _usedByRuntime;

    public RuntimeStatic(Func<T> factory)
    {
        _factory = factory;
        _slot = RuntimeStaticSlots.Next();
        _detached = factory();
        var rt = Runtime.Current;
        if (rt != null) rt.StaticBox(_slot, () => _detached);
    }

    public T Value
    {
        get
        {
            var rt = Runtime.Current;
            if (rt != null)
            {
                if (!_usedByRuntime) _usedByRuntime = true;
                return rt.StaticBox(_slot, _factory).Value;
            }
            if (_usedByRuntime)
            {
                _usedByRuntime = false;
                _detached = _factory();
            }
            return _detached;
        }
        set
        {
            var rt = Runtime.Current;
            if (rt != null)
            {
                if (!_usedByRuntime) _usedByRuntime = true;
                rt.StaticBox(_slot, _factory).Value = value;
                return;
            }
            _usedByRuntime = false;
            _detached = value;
        }
    }
}

internal static class RuntimeStaticSlots
{
    private static int _next = -1;
    public static int Next() => Interlocked.Increment(ref _next);
}
