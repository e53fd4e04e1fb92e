using Zelvar.Engine.Audio;

namespace Zelvar.Game.Audio;

/// <summary>
/// The game's mixer: "Music", "Sound" and "StudentSound" side by side under the master, with their
/// volumes exposed as "vMusic", "vSound" and "vStudentSound" (decibels; the save archive writes them).
/// The students' voices have a group of their own so the sound volume reaches them without stacking.
/// </summary>
public static class GameMixer
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string StudentGroup = "StudentSound";

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("ZelvarMixer");
        var music = mixer.AddGroup(MusicGroup);
        var sound = mixer.AddGroup(SoundGroup);
        var students = mixer.AddGroup(StudentGroup);
        mixer.ExposeVolume("vMusic", music);
        mixer.ExposeVolume("vSound", sound);
        mixer.ExposeVolume("vStudentSound", students);
        return mixer;
    }
}
