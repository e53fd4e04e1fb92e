namespace Zelvar.Engine.Animation;

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Transform local position (a UI object's rectangle follows it).</summary>
    LocalPosition,
    /// <summary>A UI object's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Transform local rotation, as Euler angles in degrees.</summary>
    LocalEuler,
    LocalScale,
    /// <summary>The colour of the object's first graphic (all four channels).</summary>
    Color,
    /// <summary>Only the alpha of the object's first graphic.</summary>
    Alpha,
    /// <summary>The object's active flag (stepped: the last key at or before the time wins).</summary>
    Active,
    /// <summary>A value handed to a setter supplied with the track.</summary>
    Custom,
}

/// <summary>One key of a track: a time in seconds and up to four values.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, Vector4 value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; }
    public Vector4 Value { get; }
}

/// <summary>Keys for one property of one object (the animator's own object, or a child by path).</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> _keys = new();

    internal AnimationTrack(string path, TrackProperty property, Action<SceneObject, float>? setter = null)
    {
        Path = path ?? string.Empty;
        Property = property;
        Setter = setter;
    }

    /// <summary>"" for the animator's own object, else a child path such as "Door/Panel".</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    public Action<SceneObject, float>? Setter { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    internal void Add(float time, Vector4 value)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, new Keyframe(time, value));
    }

    /// <summary>The value at a time: linear between keys, held before the first and after the last.</summary>
    public Vector4 Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return Vector4.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        int hi = 1;
        while (hi < n && _keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        if (Property == TrackProperty.Active) return time >= b.Time ? b.Value : a.Value;
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1 : (time - a.Time) / span;
        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A named animation: tracks over a length in seconds, played once or looped.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, Action<SceneObject> Action)> _events = new();
    private float? _length;

    public AnimationClip(string name, float length = -1, bool loop = false)
    {
        Name = name;
        if (length >= 0) _length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>The length in seconds: as given, or the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            float end = 0;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = MathF.Max(0, value);
    }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    internal IReadOnlyList<(float Time, Action<SceneObject> Action)> Events => _events;

    public AnimationClip LocalPosition(string path, params (float Time, Vector3 Value)[] keys) => AddV3(path, TrackProperty.LocalPosition, keys);

    public AnimationClip AnchoredPosition(string path, params (float Time, Vector2 Value)[] keys)
    {
        var track = NewTrack(path, TrackProperty.AnchoredPosition);
        foreach (var (t, v) in keys) track.Add(t, new Vector4(v, 0, 0));
        return this;
    }

    public AnimationClip LocalEuler(string path, params (float Time, Vector3 Value)[] keys) => AddV3(path, TrackProperty.LocalEuler, keys);

    public AnimationClip LocalScale(string path, params (float Time, Vector3 Value)[] keys) => AddV3(path, TrackProperty.LocalScale, keys);

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys)
    {
        var track = NewTrack(path, TrackProperty.Color);
        foreach (var (t, c) in keys) track.Add(t, new Vector4(c.R, c.G, c.B, c.A));
        return this;
    }

    public AnimationClip Alpha(string path, params (float Time, float Value)[] keys)
    {
        var track = NewTrack(path, TrackProperty.Alpha);
        foreach (var (t, a) in keys) track.Add(t, new Vector4(a, 0, 0, 0));
        return this;
    }

    public AnimationClip Active(string path, params (float Time, bool Value)[] keys)
    {
        var track = NewTrack(path, TrackProperty.Active);
        foreach (var (t, on) in keys) track.Add(t, new Vector4(on ? 1 : 0, 0, 0, 0));
        return this;
    }

    /// <summary>A value driven over time into a setter (for example a material property).</summary>
    public AnimationClip Custom(string path, Action<SceneObject, float> setter, params (float Time, float Value)[] keys)
    {
        var track = new AnimationTrack(path, TrackProperty.Custom, setter);
        _tracks.Add(track);
        foreach (var (t, v) in keys) track.Add(t, new Vector4(v, 0, 0, 0));
        return this;
    }

    /// <summary>Runs an action with the animator's object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action<SceneObject> action)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, (time, action));
        return this;
    }

    private AnimationClip AddV3(string path, TrackProperty p, (float Time, Vector3 Value)[] keys)
    {
        var track = NewTrack(path, p);
        foreach (var (t, v) in keys) track.Add(t, new Vector4(v, 0));
        return this;
    }

    private AnimationTrack NewTrack(string path, TrackProperty p)
    {
        var track = new AnimationTrack(path, p);
        _tracks.Add(track);
        return track;
    }

    public override string ToString() => $"AnimationClip {Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
