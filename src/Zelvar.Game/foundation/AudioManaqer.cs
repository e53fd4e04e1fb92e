using Zelvar.Game.Audio;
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

    private IDisposable? _volumes;

    /// <summary>
    /// Binds this manager's mixer to the published archive's volumes (from now on they follow every
    /// change of the archive) and applies the archive's display mode.
    /// </summary>
    protected override void ApplyArchive()
    {
        var archive = ArchivesData_SO.playArchive;
        if (archive == null) return;
        if (audioMixer != null) _volumes = GameMixer.Follow(audioMixer, archive);
        archive.Apply(false);
    }

    protected override void onDestroy()
    {
        // A destroyed manager's mixer no longer follows the archive (a removed duplicate never bound one).
        _volumes?.Dispose();
        _volumes = null;
        base.onDestroy();
    }
}
