namespace Zelvar.Game.Windows;

/// <summary>The sounds the windows make, through the audio manager.</summary>
internal static class WindowAudio
{
    /// <summary>A keyed effect ("Click", "Click2") from the effects folder.</summary>
    public static void Play(string key, bool loop, float volume, float space) => AudioManaqer.Play(key, -1, loop, volume, space);

    /// <summary>A clip played once on a pool emitter.</summary>
    public static void PlayClip(AudioClip clip, float volume, float space) =>
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = clip, volume = volume, space = space });

    /// <summary>Cross-fades the music to <paramref name="clip"/> (looped, 5 s).</summary>
    public static void PlayMusic(AudioClip clip, float volume, float speed) => AudioManaqer.PlayMusic(clip, volume, speed);

    /// <summary>Stops every effect emitter of the pool.</summary>
    public static void StopEffects() => AudioManaqer.Stop();
}
