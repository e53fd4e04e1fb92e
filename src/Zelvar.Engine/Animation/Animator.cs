namespace Zelvar.Engine.Animation;

/// <summary>A named state of an animator: a clip on a layer, with an optional state to go to when it ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, int layer)
    {
        Name = name;
        Clip = clip;
        Layer = layer;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public int Layer { get; }

    /// <summary>Playback speed of this state (multiplies the animator's speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A state on the same layer to play from its start when this one (not looping) ends; none stays on the last pose.</summary>
    public string? Next { get; set; }

    public float Length => Clip.Length;
}

/// <summary>The current state of a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    /// <summary>The state's name; empty when the layer plays nothing.</summary>
    public string Name { get; }

    /// <summary>Time in the state over its length: 0 at the start, 1 at the end, and beyond (1.5 is halfway through a second pass).</summary>
    public float NormalizedTime { get; }

    public float Length { get; }
    public bool Loop { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays named states on layers. Each layer plays one state at a time; the first state added to a
/// layer is where it starts. A playing state moves its clip's properties on this object and its
/// children every frame, by scaled game time times <see cref="Speed"/>. Disabled, it holds still.
/// Later layers are applied after earlier ones.
/// </summary>
public sealed class Animator : Behaviour
{
    private List<AnimatorState> _states = new();
    [NotCloned] private List<LayerRun>? _layers;

    private sealed class LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public readonly List<Binding> Bindings = new(8);
    }

    private struct Binding
    {
        public AnimationTrack Track;
        public SceneObject? Target;
        public Graphic? Graphic;
        public RectTransform? Rect;
    }

    public float Speed { get; set; } = 1f;

    /// <summary>When on, playback follows real time instead of game time (runs during a pause).</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public int LayerCount
    {
        get
        {
            int n = 0;
            foreach (var s in _states) n = Math.Max(n, s.Layer + 1);
            return n;
        }
    }

    public AnimatorState AddState(string name, AnimationClip clip, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer));
        _states.RemoveAll(s => s.Layer == layer && s.Name == name);
        var state = new AnimatorState(name, clip, layer);
        _states.Add(state);
        return state;
    }

    /// <summary>Is there a state of that name (on that layer; -1 any layer)?</summary>
    public bool HasState(string name, int layer = -1) => FindState(name, layer) != null;

    /// <summary>
    /// Plays a state from a normalised time (0 its start). Layer -1 takes the first layer holding the
    /// state. The pose is applied at once. An unknown state is reported and ignored.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(state, layer);
        if (s == null)
        {
            Log.Warning($"Animator on {Name}: no state '{state}'{(layer >= 0 ? $" on layer {layer}" : "")}");
            return;
        }
        if (float.IsNaN(normalizedTime) || float.IsInfinity(normalizedTime)) normalizedTime = 0;
        var run = Layer(s.Layer);
        Enter(run, s, normalizedTime * s.Length);
        Apply(run, float.NegativeInfinity);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var runs = Runs();
        if (layer < 0 || layer >= runs.Count || runs[layer].State == null)
        {
            EnterDefaults();
            runs = Runs();
            if (layer < 0 || layer >= runs.Count || runs[layer].State == null) return new AnimatorStateInfo(string.Empty, 0, 0, false);
        }
        var r = runs[layer];
        var st = r.State!;
        float len = st.Length;
        return new AnimatorStateInfo(st.Name, len > 0 ? r.Time / len : 1f, len, st.Clip.Loop);
    }

    /// <summary>Puts every layer back on its first state, at its start.</summary>
    public void Rebind()
    {
        var runs = Runs();
        for (int i = 0; i < runs.Count; i++) runs[i].State = null;
        EnterDefaults();
    }

    protected internal override void OnEnable() => EnterDefaults();

    protected internal override void Update()
    {
        var rt = Runtime;
        if (rt == null) return;
        float dt = (UnscaledTime ? rt.Time.UnscaledDeltaTime : rt.Time.DeltaTime) * Speed;
        EnterDefaults();
        var runs = Runs();
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var st = run.State;
            if (st == null) continue;
            float before = run.Time;
            run.Time += dt * st.Speed;
            Apply(run, before);
            if (run.State == st && !st.Clip.Loop && st.Next != null && run.Time >= st.Length)
            {
                var next = FindState(st.Next, st.Layer);
                if (next != null)
                {
                    Enter(run, next, 0);
                    Apply(run, float.NegativeInfinity);
                }
            }
        }
    }

    // ---- internals ----

    private List<LayerRun> Runs() => _layers ??= new List<LayerRun>(2);

    private LayerRun Layer(int index)
    {
        var runs = Runs();
        while (runs.Count <= index) runs.Add(new LayerRun());
        return runs[index];
    }

    private AnimatorState? FindState(string name, int layer)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if ((layer < 0 || s.Layer == layer) && string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    private void EnterDefaults()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            var run = Layer(s.Layer);
            if (run.State != null) continue;
            Enter(run, s, 0);
            Apply(run, float.NegativeInfinity);
        }
    }

    private void Enter(LayerRun run, AnimatorState s, float time)
    {
        run.State = s;
        run.Time = time;
        run.Bindings.Clear();
        var tracks = s.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
            if (target == null) Log.Warning($"Animator on {Name}: state '{s.Name}' drives a missing object '{track.Path}'");
            run.Bindings.Add(new Binding
            {
                Track = track,
                Target = target,
                Graphic = target?.GetComponent<Graphic>(),
                Rect = target?.GetComponent<RectTransform>(),
            });
        }
    }

    private void Apply(LayerRun run, float before)
    {
        var st = run.State!;
        var clip = st.Clip;
        // A state that drives nothing and fires nothing has nothing to apply.
        if (run.Bindings.Count == 0 && clip.Events.Count == 0) return;
        float len = clip.Length;
        float t = run.Time;
        float local = clip.Loop && len > 0 ? Mod(t, len) : Math.Clamp(t, 0, len);
        var bindings = run.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var target = b.Target;
            if (target == null || target.IsDestroyed) continue;
            var v = b.Track.Evaluate(local);
            var tr = target.Transform;
            switch (b.Track.Property)
            {
                case TrackProperty.LocalPosition:
                    if (b.Rect != null) b.Rect.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    else tr.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case TrackProperty.AnchoredPosition:
                    if (b.Rect != null) b.Rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case TrackProperty.LocalEuler:
                    tr.LocalRotation = MathUtil.FromEuler(new Vector3(v.X, v.Y, v.Z));
                    break;
                case TrackProperty.LocalScale:
                    tr.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case TrackProperty.Color:
                    if (b.Graphic != null) b.Graphic.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case TrackProperty.Alpha:
                    b.Graphic?.SetAlpha(v.X);
                    break;
                case TrackProperty.Active:
                    if (target != SceneObject) target.SetActive(v.X >= 0.5f);
                    break;
                case TrackProperty.Custom:
                    b.Track.Setter?.Invoke(target, v.X);
                    break;
            }
        }
        FireEvents(clip, before, t);
    }

    private void FireEvents(AnimationClip clip, float before, float now)
    {
        var events = clip.Events;
        if (events.Count == 0 || float.IsNegativeInfinity(before) && now < 0) return;
        float len = clip.Length;
        if (float.IsNegativeInfinity(before)) before = now - 1e-6f; // entering a state fires events exactly at its start
        if (now <= before) return;
        if (!clip.Loop || len <= 0)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > before && events[i].Time <= now) Fire(events[i].Action);
            return;
        }
        int first = (int)MathF.Floor(before / len), last = (int)MathF.Floor(now / len);
        if (last - first > 4) first = last - 4; // a huge step fires a few passes, not thousands
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = k * len + events[i].Time;
                if (at > before && at <= now) Fire(events[i].Action);
            }
    }

    private void Fire(Action<SceneObject> action)
    {
        try
        {
            action(SceneObject);
        }
        catch (Exception e)
        {
            Log.Error($"Animator on {Name}: event failed: {e}");
        }
    }

    private static float Mod(float a, float b)
    {
        float r = a % b;
        return r < 0 ? r + b : r;
    }
}
