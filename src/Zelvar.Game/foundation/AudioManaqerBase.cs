namespace BaseLibrary;

/// <summary>
/// The single point for sound effects and music: a pool of ten effect emitters fed to the mixer's
/// "Sound" group and two music emitters on "Music" that cross-fade over five seconds on the game
/// root's timers. Effects play by key (loaded from "Audio/Effect/") or by clip, and stop by clip name.
/// Every operation is static and acts on the registered instance.
/// </summary>
public abstract class AudioManaqerBase<T> : Singleton<T> where T : AudioManaqerBase<T>
{
    /// <summary>One effect to play.</summary>
    public class AudioPlayInfo
    {
        /// <summary>Clip key under the effects folder "Effect/"; unused when <see cref="cilp"/> is set.</summary>
        public string? path;
        /// <summary>Keep the loaded clip in the loader's cache.</summary>
        public bool cache;
        /// <summary>A clip to play directly.</summary>
        public AudioClip? cilp;
        /// <summary>The emitter to use; none takes one from the pool.</summary>
        public AudioSource? source;
        public float volume;
        /// <summary>Pitch; 1 is normal speed.</summary>
        public float speed;
        public bool loop;
        /// <summary>Spatial blend: 0 flat, 1 fully positional.</summary>
        public float space;
        /// <summary>World position for the emitter; the zero vector leaves it where it is.</summary>
        public Vector3 vector;
        /// <summary>The emitter's maximum audible distance.</summary>
        public float range;
        /// <summary>Skip the sound while a pool emitter already plays a clip of the same name.</summary>
        public bool nonStackable;

        public AudioPlayInfo()
        {
            path = null;
            cache = true;
            cilp = null;
            source = null;
            volume = 1f;
            speed = 1f;
            loop = false;
            space = 0f;
            vector = Vector3.Zero;
            range = 20f;
            nonStackable = false;
        }
    }

    private const int PoolSize = 10;
    private const int MusicChannels = 2;

    private AudioSource[] audSounds = Array.Empty<AudioSource>();
    private KVP<AudioSource, LoginTimer?>[] audMusics = Array.Empty<KVP<AudioSource, LoginTimer?>>();

    /// <summary>The mixer the emitters feed (set in the scene): groups "Music" and "Sound", the volume parameters of <see cref="Zelvar.Game.Audio.GameMixer"/>.</summary>
    public AudioMixer? audioMixer;

    private AudioMixerGroup[] mixerGroups = Array.Empty<AudioMixerGroup>();

    /// <summary>The start-up step: applies the archive's settings and builds the emitters.</summary>
    protected override void Start()
    {
        ApplyArchive();
        mixerGroups = audioMixer?.FindMatchingGroups(string.Empty) ?? Array.Empty<AudioMixerGroup>();
        var music = FindGroup(Zelvar.Game.Audio.GameMixer.MusicGroup);
        var sound = FindGroup(Zelvar.Game.Audio.GameMixer.SoundGroup);
        audSounds = new AudioSource[PoolSize];
        audMusics = new KVP<AudioSource, LoginTimer?>[MusicChannels];
        for (int i = 0; i < MusicChannels; i++)
        {
            var s = SceneObject.AddComponent<AudioSource>();
            s.OutputAudioMixerGroup = music;
            audMusics[i] = new KVP<AudioSource, LoginTimer?>(s, null);
        }
        for (int i = 0; i < PoolSize; i++)
        {
            var o = new SceneObject("Sound" + (i + 1));
            var s = o.AddComponent<AudioSource>();
            s.OutputAudioMixerGroup = sound;
            o.SetParent(SceneObject, false);
            s.MaxDistance = 25f;
            s.RolloffMode = AudioRolloffMode.Linear;
            audSounds[i] = s;
        }
    }

    /// <summary>Applies the published save archive's display mode and volumes, without saving (the game supplies it).</summary>
    protected virtual void ApplyArchive() { }

    private AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in mixerGroups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>The first group of the mixer named <paramref name="name"/>, or none.</summary>
    public static AudioMixerGroup? GetMixGroup(string name)
    {
        var ins = Instance;
        return ins == null ? null : ins.FindGroup(name);
    }

    /// <summary>Plays one effect: its clip (or the keyed clip under "Effect/") on its emitter (or a pool emitter).</summary>
    public static void PlaySound(AudioPlayInfo info)
    {
        var ins = Instance;
        if (ins == null || info == null) return;
        var clip = info.cilp;
        if (clip == null && !string.IsNullOrEmpty(info.path)) clip = ResManager.LoadAudio("Effect/" + info.path, info.cache);
        if (info.nonStackable && clip != null)
        {
            foreach (var s in ins.audSounds)
                if (s.IsPlaying && s.Clip != null && s.Clip.Name == clip.Name) return;
        }
        var emitter = info.source ?? ins.FreeSource();
        if (clip == null || emitter == null) return;
        _Play(clip, emitter, info.loop, info.volume, info.speed);
        emitter.SpatialBlend = info.space;
        emitter.MaxDistance = info.range;
        if (info.vector.LengthSquared() >= 1e-10f) emitter.Transform.Position = info.vector;
    }

    /// <summary>Starts a clip on an emitter, unless the emitter already plays this very clip.</summary>
    private static void _Play(AudioClip? clip, AudioSource emitter, bool loop = false, float volume = 1f, float speed = 1f)
    {
        if (emitter.Clip == clip && emitter.IsPlaying) return;
        emitter.Volume = volume;
        emitter.Loop = loop;
        emitter.Clip = clip;
        emitter.Pitch = speed;
        emitter.Play();
    }

    /// <summary>Loads "BGM/" + key without caching and cross-fades to it.</summary>
    public static void PlayMusic(string key, float volume = 1f, float speed = 1f)
    {
        var clip = ResManager.LoadAudio("BGM/" + key, false);
        PlayMusic(clip, volume, speed);
    }

    /// <summary>
    /// Cross-fades to <paramref name="clip"/> (looping): an idle music emitter fades in over 5 s while
    /// the other fades out and stops. With both playing, both stop at once and the first fades in.
    /// </summary>
    public static void PlayMusic(AudioClip? clip, float volume = 1f, float speed = 1f)
    {
        Log.Warning("切换播放" + (clip?.ToString() ?? string.Empty));
        var ins = Instance;
        if (ins == null || ins.audMusics.Length == 0) return;
        bool fadingIn = false;
        foreach (var slot in ins.audMusics)
        {
            GameRoot.RemoveTimer(slot.value);
            var emitter = slot.key;
            if (!fadingIn && !emitter.IsPlaying)
            {
                _Play(clip, emitter, true, 0f, speed);
                float step = 0.05f * volume;
                slot.value = GameRoot.CreateTimer(() => emitter.Volume += step, 0.25f, 20, null);
                fadingIn = true;
            }
            else
            {
                float step = emitter.Volume * 0.05f;
                slot.value = GameRoot.CreateTimer(() => emitter.Volume -= step, 0.25f, 20, emitter.Stop);
            }
        }
        if (!fadingIn)
        {
            // Both were playing (a cross-fade still running): cut the old music and start afresh.
            foreach (var slot in ins.audMusics)
            {
                GameRoot.RemoveTimer(slot.value);
                slot.key.Stop();
            }
            PlayMusic(clip, volume, speed);
        }
    }

    /// <summary>Fades both music emitters out over <paramref name="time"/> seconds, in steps of 0.25 s, and stops them.</summary>
    public static void StopMusic(float time = 5f)
    {
        var ins = Instance;
        if (ins == null) return;
        foreach (var slot in ins.audMusics)
        {
            GameRoot.RemoveTimer(slot.value);
            var emitter = slot.key;
            // A time of zero or less (or not a number) gives no steps: the fades stop and the music stays.
            int steps = time > 0 ? (int)Math.Round(time * 4f, MidpointRounding.ToEven) : 0;
            float step = steps > 0 ? emitter.Volume / time * 0.25f : 0f;
            slot.value = GameRoot.CreateTimer(() => emitter.Volume -= step, 0.25f, steps, emitter.Stop);
        }
    }

    /// <summary>Stops the pool emitters playing a clip named <paramref name="name"/>; with no name, every pool emitter.</summary>
    public static void Stop(string? name = null)
    {
        var ins = Instance;
        if (ins == null) return;
        foreach (var s in ins.audSounds)
        {
            var clipName = s.Clip?.Name;
            if (name == null || clipName == name) s.Stop();
        }
    }

    /// <summary>Stops the pool emitters playing a clip of this clip's name (a missing clip stops nothing).</summary>
    public static void Stop(AudioClip? clip)
    {
        if (clip == null) return;
        Stop(clip.Name);
    }

    /// <summary>Stops one emitter: always when <paramref name="path"/> is empty, otherwise only while it holds a clip of that name.</summary>
    public static void Stop(AudioSource? emitter, string? path = null)
    {
        if (emitter == null) return;
        if (string.IsNullOrEmpty(path)) emitter.Stop();
        else if (emitter.Clip?.Name == path) emitter.Stop();
    }

    /// <summary>The pool emitter for a new effect: the first idle one, else the one furthest through its clip.</summary>
    private AudioSource? FreeSource()
    {
        AudioSource? chosen = null;
        int best = -1;
        foreach (var s in audSounds)
        {
            if (!s.IsPlaying) return s;
            var c = s.Clip;
            float percent = c == null || c.Length <= 0 ? 0f : s.Time / c.Length * 100f;
            if (percent > best)
            {
                chosen = s;
                best = (int)percent;
            }
        }
        return chosen;
    }

    // Read-only views for the game's checks and tests.
    internal IReadOnlyList<AudioSource> Pool => audSounds;
    internal AudioSource MusicEmitter(int i) => audMusics[i].key;
    internal LoginTimer? MusicTimer(int i) => audMusics[i].value;
}
