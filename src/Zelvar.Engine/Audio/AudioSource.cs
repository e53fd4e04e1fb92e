namespace Zelvar.Engine.Audio;

/// <summary>How a positional sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = min distance ÷ distance (full inside the minimum, held at its value beyond the maximum).</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}

/// <summary>
/// One playing sound: the clip, where in it the game is, where in it the mix is, and the gain used for
/// the last mixed sample. The game's position moves on the game clock, one frame's time a frame, so
/// what the game sees (playing or not, how far in) is the same with or without a sound device; the
/// mix's position moves by the samples mixed, which run ahead of the game by the output's lead (a mix
/// that falls behind the game skips to it, and a clip's end in the game ends it in the mix).
/// </summary>
internal struct Voice
{
    public AudioClip? Clip;
    public double Position;   // in clip frames, on the game clock
    public bool Playing;
    public double MixPosition; // in clip frames, where the mix has got to
    public bool Mixing;        // the mix still sounds it
    public float Scale;       // one-shot volume scale
    public float LastLeft, LastRight;
    public bool HasLast;
}

/// <summary>
/// A sound emitter on a scene object: plays a clip at a volume and pitch, flat or positioned in the
/// world, through a group of a mixer. A disabled source (or one on an inactive object) is silent and
/// stopped.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int OneShotSlots = 4;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    [NotCloned] internal Voice Main;
    [NotCloned] internal Voice[]? OneShots;
    [NotCloned] internal bool InSystem;

    private AudioClip? _clip;

    /// <summary>The clip <see cref="Play"/> starts; giving a playing source another clip stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            Main.Playing = Main.Mixing = false;
            Main.Position = Main.MixPosition = 0;
            Main.Clip = value;
        }
    }

    public bool Loop;
    public bool Mute;
    /// <summary>Keeps sounding while the mixer is paused (the pause menu's own sounds).</summary>
    public bool IgnorePause;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>The mixer group this source feeds; none goes straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup;

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed, 0 to 3; 1 is normal, 2 plays an octave up in half the time.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); }

    /// <summary>0 plays flat (no distance, no panning), 1 fully positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(0.01f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0.01f, value);
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or the source stops.</summary>
    public bool IsPlaying => Main.Playing;

    /// <summary>The playback position in seconds.</summary>
    public float Time
    {
        get
        {
            var c = Main.Clip ?? Clip;
            return c == null ? 0f : (float)(Main.Position / c.Frequency);
        }
        set
        {
            var c = Main.Clip ?? Clip;
            if (c == null || float.IsNaN(value)) return;
            Main.Position = Main.MixPosition = Math.Clamp(value * (double)c.Frequency, 0, Math.Max(0, c.SampleCount - 1));
            if (Main.Clip == null) Main.Clip = c;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start. Nothing happens without a clip or while the source is disabled.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        // A clip made on first use is made here, on the game's thread, never in the mix.
        Clip.Prepare();
        Main.Clip = Clip;
        Main.Position = Main.MixPosition = 0;
        Main.Playing = Main.Mixing = true;
        Main.Scale = 1f;
        Main.HasLast = false;
        EnsureRegistered();
        AudioSystem.Current.NotePlay(this, Clip, 1f);
    }

    /// <summary>Stops the clip and any one-shots; the position returns to the start.</summary>
    public void Stop()
    {
        Main.Playing = Main.Mixing = false;
        Main.Position = Main.MixPosition = 0;
        if (OneShots != null)
            for (int i = 0; i < OneShots.Length; i++) OneShots[i].Playing = OneShots[i].Mixing = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        clip.Prepare();
        OneShots ??= new Voice[OneShotSlots];
        int slot = 0;
        double furthest = -1;
        for (int i = 0; i < OneShots.Length; i++)
        {
            if (!OneShots[i].Playing) { slot = i; furthest = double.MaxValue; break; }
            var c = OneShots[i].Clip!;
            double done = OneShots[i].Position / c.SampleCount;
            if (done > furthest) { furthest = done; slot = i; }
        }
        OneShots[slot] = new Voice { Clip = clip, Playing = true, Mixing = true, Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale) };
        EnsureRegistered();
        AudioSystem.Current.NotePlay(this, clip, OneShots[slot].Scale);
    }

    /// <summary>True while the clip or a one-shot is sounding.</summary>
    public bool IsSounding => AnyVoice(inMix: false);

    /// <summary>True while the mix still has something of this source to sound.</summary>
    internal bool IsMixing => AnyVoice(inMix: true);

    /// <summary>Whether the clip or a one-shot still plays: in the game's time, or in the mix's (<paramref name="inMix"/>).</summary>
    private bool AnyVoice(bool inMix)
    {
        if (inMix ? Main.Mixing : Main.Playing) return true;
        if (OneShots != null)
            for (int i = 0; i < OneShots.Length; i++)
                if (inMix ? OneShots[i].Mixing : OneShots[i].Playing) return true;
        return false;
    }

    internal Vector3 WorldPosition => Transform.Position;

    private void EnsureRegistered()
    {
        if (!InSystem) AudioSystem.Current.Add(this);
    }

    protected internal override void OnEnable()
    {
        // The one-shot slots are made when the source comes alive, not on its first one-shot mid-play.
        OneShots ??= new Voice[OneShotSlots];
        EnsureRegistered();
    }

    protected internal override void OnDisable()
    {
        Stop();
        if (InSystem) AudioSystem.Current.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        if (InSystem) AudioSystem.Current.Remove(this);
    }
}
