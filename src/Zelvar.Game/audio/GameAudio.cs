namespace Zelvar.Game.Audio;

/// <summary>Puts the game's sound into the scene: the sound bank in the asset store, the listener, the audio manager.</summary>
public static class GameAudio
{
    // The manager built for the scene; it holds the mixer. Its own registration waits for the end
    // of the scene's build, the routing of the scene's sources cannot.
    private static readonly RuntimeStatic<AudioManaqer?> SceneManager = new(static () => null);

    /// <summary>
    /// Routes a scene's own source (a door, a lamp's hum, a student) to a group of the game's mixer,
    /// usable while the scene is being built: <see cref="GameMixer.SoundGroup"/> for the office,
    /// <see cref="GameMixer.StudentGroup"/> for students. Without a mixer or such a group the source is left as it is.
    /// </summary>
    public static void Route(AudioSource source, string group)
    {
        var mixer = SceneManager.Value?.audioMixer;
        if (mixer == null) return;
        foreach (var g in mixer.Groups)
            if (g.Name == group)
            {
                source.OutputAudioMixerGroup = g;
                return;
            }
    }

    /// <summary>
    /// Registers every generated clip under its path (and WAV files in the content folder for any
    /// other audio path), then starts rendering the bank in the background.
    /// </summary>
    public static void RegisterAssets()
    {
        AssetStore.RegisterLoader<AudioClip>(path => WavFile.LoadFromContent(AssetStore.ContentRoot, path));
        foreach (var path in SoundBank.Paths)
        {
            var p = path;
            AssetStore.RegisterGenerated<AudioClip>(p, () => SoundBank.Get(p)!);
        }
    }

    /// <summary>
    /// The listener goes on <paramref name="listenerObject"/> (the office camera) and the audio manager
    /// on a child of it, so the pool's positional effects sound from where the player sits.
    /// </summary>
    public static AudioManaqer Build(SceneObject listenerObject)
    {
        RegisterAssets();
        SoundBank.StartWarmUp();
        listenerObject.GetOrAddComponent<AudioListener>();
        var o = new SceneObject("AudioManaqer");
        o.SetParent(listenerObject, false);
        var manager = o.AddComponent<AudioManaqer>();
        manager.audioMixer = GameMixer.Create();
        // The master never clips: peaks above -1 dBFS are held down, everything below passes untouched.
        AudioSystem.Current.Limiter ??= new MasterLimiter(GameMixer.CeilingDb);
        SceneManager.Value = manager;
        return manager;
    }
}
