using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.Assets;
using Zelvar.Engine.Audio;

namespace Zelvar.Game.Audio;

/// <summary>Puts the game's sound into the scene: the sound bank in the asset store, the listener, the audio manager.</summary>
public static class GameAudio
{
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
        return manager;
    }
}
