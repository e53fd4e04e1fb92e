namespace Zelvar.Engine.Audio;

/// <summary>
/// A bus of the mixer: a volume in decibels, a mute switch, and a parent whose gain it inherits.
/// Sources routed to a group are heard at the product of the group's and its ancestors' gains.
/// </summary>
public sealed class AudioMixerGroup
{
    /// <summary>At or below this many decibels a group is silent.</summary>
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> _children = new();
    private float _volumeDb;
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>"Master/Sound/…": the names from the mixer's master down to this group.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The group's volume in decibels, kept within [-80, 20]; -80 is silence.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            if (float.IsNaN(value)) return;
            _volumeDb = Math.Clamp(value, SilentDb, MaxDb);
            _gain = DbToGain(_volumeDb);
        }
    }

    /// <summary>The group's own linear gain.</summary>
    public float Gain => _gain;

    public bool Mute { get; set; }

    /// <summary>The linear gain of this group times every ancestor's.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent)
            {
                if (x.Mute) return 0f;
                g *= x._gain;
            }
            return g;
        }
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => Name;
}

/// <summary>
/// A tree of groups under "Master", with named float parameters exposed for code: each parameter
/// drives the volume (in decibels) of one group.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, master first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when none).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a mixer group needs a name", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Binds the parameter <paramref name="name"/> to the volume of <paramref name="group"/>.</summary>
    public void ExposeVolume(string name, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[name] = group;
    }

    /// <summary>Sets an exposed parameter (decibels); false, with a warning, when there is no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_exposed.TryGetValue(name, out var g))
        {
            Log.Warning($"mixer {Name} has no exposed parameter '{name}'");
            return false;
        }
        if (!float.IsFinite(value))
        {
            Log.Warning($"mixer {Name}: parameter '{name}' cannot be set to {value}");
            return false;
        }
        g.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false when there is no such parameter.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name != null && _exposed.TryGetValue(name, out var g))
        {
            value = g.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>
    /// The groups whose path ("Master/Sound/…") contains <paramref name="subPath"/>, ignoring case,
    /// in tree order; an empty sub-path finds every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) found.Add(g);
        return found.ToArray();
    }

    public override string ToString() => Name;
}
