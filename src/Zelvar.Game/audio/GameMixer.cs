using Zelvar.Game.Persistence;

namespace Zelvar.Game.Audio;

/// <summary>
/// The game's mixer: "Music", "Sound" and "StudentSound" side by side under the master, with their
/// volumes exposed as "vMusic", "vSound" and "vStudentSound" (decibels). The students' voices have a
/// group of their own so the sound volume reaches them without stacking. The volumes follow the
/// save archive (<see cref="Follow"/>): the archive's music volume drives "vMusic", its sound volume
/// both "vSound" and "vStudentSound".
/// </summary>
public static class GameMixer
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string StudentGroup = "StudentSound";

    /// <summary>The exposed volume parameters (decibels, 0 = full).</summary>
    public const string MusicVolume = "vMusic";
    public const string SoundVolume = "vSound";
    public const string StudentVolume = "vStudentSound";

    /// <summary>The master limiter's ceiling (dB below full scale).</summary>
    public const float CeilingDb = -1f;

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("ZelvarMixer");
        var music = mixer.AddGroup(MusicGroup);
        var sound = mixer.AddGroup(SoundGroup);
        var students = mixer.AddGroup(StudentGroup);
        mixer.ExposeVolume(MusicVolume, music);
        mixer.ExposeVolume(SoundVolume, sound);
        mixer.ExposeVolume(StudentVolume, students);
        return mixer;
    }

    /// <summary>Sets the mixer's three volumes from the archive's two.</summary>
    public static void ApplyVolumes(AudioMixer mixer, ArchivesData_SO archive)
    {
        Set(mixer, MusicVolume, archive.V_Music);
        Set(mixer, SoundVolume, archive.V_Sound);
        Set(mixer, StudentVolume, archive.V_Sound);
    }

    /// <summary>
    /// Binds the mixer's volumes to the archive: they are set now and again on every change of the
    /// player's settings (<see cref="GameSettings.Changed"/>, which the archive's volume setters, its
    /// by-name accessor and <see cref="ArchivesData_SO.Apply"/> raise), until the binding is disposed.
    /// </summary>
    public static IDisposable Follow(AudioMixer mixer, ArchivesData_SO archive)
    {
        var binding = new VolumeBinding(mixer, archive);
        ApplyVolumes(mixer, archive);
        return binding;
    }

    private static void Set(AudioMixer mixer, string name, float db)
    {
        if (!mixer.SetFloat(name, db)) Log.Warning("混音器参数" + name + "无法设置");
    }

    private sealed class VolumeBinding : IDisposable
    {
        private readonly AudioMixer _mixer;
        private ArchivesData_SO? _archive;

        public VolumeBinding(AudioMixer mixer, ArchivesData_SO archive)
        {
            _mixer = mixer;
            _archive = archive;
            GameSettings.Changed += OnChanged;
        }

        private void OnChanged(GameSettings settings)
        {
            if (_archive != null) ApplyVolumes(_mixer, _archive);
        }

        public void Dispose()
        {
            GameSettings.Changed -= OnChanged;
            _archive = null;
        }
    }
}
