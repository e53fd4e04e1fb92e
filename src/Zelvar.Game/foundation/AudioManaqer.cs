using Zelvar.Engine.Audio;
using Zelvar.Game.Persistence;

namespace BaseLibrary;

/// <summary>The game's audio manager: the framework's manager plus the short keyed <see cref="Play"/> the windows use.</summary>
public sealed class AudioManaqer : AudioManaqerBase<AudioManaqer>
{
    /// <summary>Plays the effect <paramref name="key"/> from a pool emitter; <paramref name="index"/> is accepted and not used.</summary>
    public static void Play(string key, int index = -1, bool loop = false, float volume = 1f, float space = 1f)
    {
        PlaySound(new AudioPlayInfo { path = key, loop = loop, volume = volume, space = space });
    }

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        // The save archive writes its volumes through this manager's mixer.
        ArchiveMixer.Setter.Value = SetMixerFloat;
    }

    private bool SetMixerFloat(string name, float value) => IsAlive && audioMixer != null && audioMixer.SetFloat(name, value);

    protected override void ApplyArchive() => ArchivesData_SO.playArchive?.Apply(false);

    protected override void onDestroy()
    {
        // A destroyed manager no longer answers for the mixer (a removed duplicate never did).
        if (Instance == this) ArchiveMixer.Setter.Value = null;
        base.onDestroy();
    }
}
