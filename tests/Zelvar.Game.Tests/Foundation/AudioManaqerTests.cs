/*
 * Drives the audio manager, its mixer and the archive's volumes in a headless runtime. AudioWorld
 * builds the scene and runs one frame, after which tests call the static AudioManaqer methods,
 * advance time in fixed frames and read the emitters' state. Effects share a pool of ten emitters,
 * while music cross-fades between two others. Volumes go from ArchivesData_SO.playArchive to mixer
 * parameters, which the mixing tests check in the samples. Manager, archive and
 * AudioSystem.Current are reached through statics, so each test disposes its world before the next
 * one starts.
 */
namespace Zelvar.Game.Tests.Foundation;

/// <summary>A run with its own data folder, the game root, the game's sounds and the audio manager started.</summary>
internal sealed class AudioWorld : IDisposable
{
    /// <summary>
    /// The archive file has to be written before the runtime and GameRoot exist, because its
    /// volumes are applied during start-up. The default frame of 0.125 s is an exact binary
    /// fraction, so adding up frames gives no rounding drift: 40 frames are exactly 5 s.
    /// </summary>
    public AudioWorld(float frameTime = 0.125f, string? archiveJson = null)
    {
        DataDir = Directory.CreateTempSubdirectory("zelvar-audio-").FullName;
        if (archiveJson != null) File.WriteAllText(Path.Combine(DataDir, ArchivesData_SO.FileName), archiveJson, new UTF8Encoding(false));
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false, Seed = 3 });
        Host = new HeadlessHost(Runtime, frameTime);
        // GameRoot, camera and manager are created between the begin and end calls, and only the
        // frame after that runs their start steps. Without that frame the pool would not be there
        // for a test to read.
        Runtime.BeginSceneBuild();
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        Camera = new SceneObject("Main Camera");
        Camera.AddComponent<Camera>();
        Manager = GameAudio.Build(Camera);
        Runtime.EndSceneBuild();
        Host.Step(); // start steps: the emitters are built
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public SceneObject Camera { get; }
    public AudioManaqer Manager { get; }
    public IReadOnlyList<AudioSource> Pool => Manager.Pool;

    public void Step(int frames = 1) => Host.Run(frames);

    /// <summary>
    /// Makes a mono clip holding the constant level 0.1, so a mixed sample can be predicted by
    /// multiplying gains. The length is cut to whole samples: 1.95 s at 8000 Hz is 15600.
    /// </summary>
    public static AudioClip Clip(string name, float seconds, int rate = 8000)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, 0.1f);
        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>
    /// The runtime goes first so that it no longer uses the data folder. A folder that cannot be
    /// deleted because of an IOException is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class AudioManaqerTests
{
    [Fact]
    public void StartUpBuildsTenPoolEmittersAndTwoMusicEmittersOnTheirGroups()
    {
        // The archive names only the music and sound volumes. The student group's -20 expected at
        // the end therefore comes from vSound.
        using var w = new AudioWorld(archiveJson: "{\"vMusic\":-10.0,\"vSound\":-20.0}");
        var mixer = w.Manager.audioMixer!;
        Assert.Equal(10, w.Pool.Count);
        for (int i = 0; i < 10; i++)
        {
            var s = w.Pool[i];
            Assert.Equal("Sound" + (i + 1), s.SceneObject.Name);
            // Pool emitters sit on child objects of the manager, whereas the two music emitters
            // below are components of the manager's own object.
            Assert.Same(w.Manager.SceneObject, s.SceneObject.Parent);
            Assert.Equal(25f, s.MaxDistance);
            Assert.Equal(AudioRolloffMode.Linear, s.RolloffMode);
            Assert.Same(AudioManaqer.GetMixGroup("Sound"), s.OutputAudioMixerGroup);
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(w.Manager.SceneObject, w.Manager.MusicEmitter(i).SceneObject);
            Assert.Same(AudioManaqer.GetMixGroup("Music"), w.Manager.MusicEmitter(i).OutputAudioMixerGroup);
        }
        Assert.Null(AudioManaqer.GetMixGroup("Drums"));
        // The archive's volumes reached the mixer at start-up.
        Assert.True(mixer.GetFloat("vMusic", out var music));
        Assert.True(mixer.GetFloat("vSound", out var sound));
        Assert.True(mixer.GetFloat("vStudentSound", out var students));
        Assert.Equal((-10f, -20f, -20f), (music, sound, students));
    }

    [Theory]
    // Lengths of the ten playing clips (s), frames of 0.125 s played -> the slot the eleventh effect takes.
    [InlineData("4,4,4,4,4,4,4,4,4,4", 0, 0)]       // all at 0 %: 0 is not above the truncated 0, the first stays
    [InlineData("4,4,4,4,4,4,4,4,4,4", 4, 9)]       // all at 12.5 %: each is above the truncated 12, the last wins
    [InlineData("4,4,4,4,4,4,1,4,4,4", 4, 6)]       // 50 %: the furthest through
    [InlineData("4,4,2,4,4,1.95,4,4,4,4", 4, 5)]    // 25.6 % beats the truncated 25 of slot 3
    [InlineData("4,1.9,4,4,2,4,4,4,4,4", 4, 1)]     // 26.3 % then 25 %: the earlier stays
    public void TheEleventhEffectTakesTheEmitterFurthestThroughItsClip(string lengths, int frames, int expectedSlot)
    {
        using var w = new AudioWorld();
        var ls = lengths.Split(',');
        for (int i = 0; i < 10; i++)
            AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = AudioWorld.Clip("c" + i, float.Parse(ls[i], System.Globalization.CultureInfo.InvariantCulture)) });
        // The ten effects must have filled the pool in order, one per slot; otherwise the expected
        // slot would say nothing about the choice made for the eleventh.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(w.Pool[i].IsPlaying);
            Assert.Equal("c" + i, w.Pool[i].Clip!.Name);
        }
        w.Step(frames);
        var eleventh = AudioWorld.Clip("c10", 1f);
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = eleventh });
        for (int i = 0; i < 10; i++)
        {
            var s = w.Pool[i];
            Assert.True(s.IsPlaying);
            if (i == expectedSlot)
            {
                Assert.Same(eleventh, s.Clip);
                // Time 0 shows that the new clip starts from its beginning and does not carry on
                // from the replaced clip's position.
                Assert.Equal(0f, s.Time);
            }
            else Assert.Equal("c" + i, s.Clip!.Name);
        }
    }

    [Fact]
    public void KeyedEffectsLoadFromTheEffectsFolderAndTakeTheNextIdleEmitter()
    {
        using var w = new AudioWorld();
        AudioManaqer.Play("Click");
        AudioManaqer.Play("Click");
        Assert.True(w.Pool[0].IsPlaying);
        Assert.True(w.Pool[1].IsPlaying);
        Assert.False(w.Pool[2].IsPlaying);
        // Both plays share one clip object, so the second key lookup did not create another clip.
        Assert.Same(w.Pool[0].Clip, w.Pool[1].Clip);
        Assert.Equal("Click", w.Pool[0].Clip!.Name);
        Assert.Equal(1f, w.Pool[0].SpatialBlend); // the short call plays positional by default
        Assert.Equal(20f, w.Pool[0].MaxDistance); // the call's range replaces the start-up 25

        // A key with no clip plays nothing and says nothing.
        int warnings = w.Runtime.Logger.Entries.Count;
        AudioManaqer.Play("NoSuchSound");
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo());
        Assert.False(w.Pool[2].IsPlaying);
        Assert.Equal(warnings, w.Runtime.Logger.Entries.Count);

        // The click ends by itself.
        w.Step(2);
        Assert.False(w.Pool[0].IsPlaying);
    }

    [Fact]
    public void NonStackableSkipsAndAGivenPlayingSourceIsNotRestarted()
    {
        using var w = new AudioWorld();
        var clip = AudioWorld.Clip("hum", 3f);
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = clip, loop = true });
        // This clip is a different object of another length and shares only the name "hum" with
        // the looping one. The skip therefore goes by name, not by object.
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = AudioWorld.Clip("hum", 1f), nonStackable = true });
        Assert.False(w.Pool[1].IsPlaying);

        var own = new SceneObject("student").AddComponent<AudioSource>();
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = clip, source = own, volume = 0.5f });
        // Four frames of 0.125 s put the source at 0.5 s. The second call with the same clip must
        // leave that position alone; a restart would read 0.
        w.Step(4);
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = clip, source = own, volume = 1f, space = 0.7f, range = 9f, vector = new Vector3(3, 0, 4) });
        Assert.Equal(0.5f, own.Time, 3);      // still running, not restarted
        Assert.Equal(0.5f, own.Volume);       // and its settings stay
        Assert.Equal(0.7f, own.SpatialBlend); // but blend, range and position are set
        Assert.Equal(9f, own.MaxDistance);
        Assert.Equal(new Vector3(3, 0, 4), own.Transform.Position);
        Assert.False(w.Pool[1].IsPlaying);    // a given source never takes from the pool
    }

    [Fact]
    public void StopByNameTouchesOnlyThatClipAndStopAllLeavesTheMusic()
    {
        // No frame is run in this test, so no clip can end by itself: an emitter that has gone
        // quiet was stopped by a call.
        using var w = new AudioWorld();
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { path = "Camera", loop = true });
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { path = "PadOpen" });
        AudioManaqer.PlayMusic(AudioWorld.Clip("song", 30f), 0.5f);
        var own = new SceneObject("student").AddComponent<AudioSource>();
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { path = "Run_1", source = own });

        AudioManaqer.Stop("Camera");
        Assert.False(w.Pool[0].IsPlaying);
        Assert.True(w.Pool[1].IsPlaying);
        AudioManaqer.Stop((AudioClip?)null); // no clip: nothing to stop
        Assert.True(w.Pool[1].IsPlaying);
        // With an emitter given, the name acts as a condition. The emitter holds "PadOpen", so
        // "Click" leaves it playing and only the matching name stops it.
        AudioManaqer.Stop(w.Pool[1], "Click");
        Assert.True(w.Pool[1].IsPlaying);
        AudioManaqer.Stop(w.Pool[1], "PadOpen");
        Assert.False(w.Pool[1].IsPlaying);

        // The named stops have emptied the pool by now. This gives the general stop a playing pool
        // emitter to act on.
        AudioManaqer.Play("Click");
        AudioManaqer.Stop();
        foreach (var s in w.Pool) Assert.False(s.IsPlaying);
        Assert.True(w.Manager.MusicEmitter(0).IsPlaying);
        Assert.True(own.IsPlaying); // a caller's own emitter is not the pool's
    }

    [Theory]
    // scenario, seconds after the call -> emitter 1 (volume, playing), emitter 2 (volume, playing)
    [InlineData("idle", 0f, 0f, true, 1f, false)]
    [InlineData("idle", 2.5f, 0.4f, true, 0.5f, false)]
    [InlineData("idle", 5f, 0.8f, true, 0f, false)]
    [InlineData("one playing", 0f, 0.8f, true, 0f, true)]
    [InlineData("one playing", 2.5f, 0.4f, true, 0.3f, true)]
    [InlineData("one playing", 5f, 0f, false, 0.6f, true)]
    // Both cut at once; emitter 2, now idle, still fades out from where its fade-in stood.
    [InlineData("both playing", 0f, 0f, true, 0.3f, false)]
    [InlineData("both playing", 2.5f, 0.3f, true, 0.15f, false)]
    [InlineData("both playing", 5f, 0.6f, true, 0f, false)]
    public void MusicCrossFadesOverFiveSeconds(string scenario, float after, float vol1, bool playing1, float vol2, bool playing2)
    {
        using var w = new AudioWorld(frameTime: 0.125f);
        var first = AudioWorld.Clip("first", 30f);
        var second = AudioWorld.Clip("second", 30f);
        var e1 = w.Manager.MusicEmitter(0);
        var e2 = w.Manager.MusicEmitter(1);
        if (scenario == "one playing")
        {
            AudioManaqer.PlayMusic(first, 0.8f);
            // 40 frames of 0.125 s are the whole 5 s fade. Calling sooner would find both emitters
            // playing and test the other scenario.
            w.Step(40); // the first fade is over: emitter 1 at 0.8, emitter 2 stopped
            AudioManaqer.PlayMusic(second, 0.6f);
        }
        else if (scenario == "both playing")
        {
            AudioManaqer.PlayMusic(first, 0.8f);
            w.Step(40);
            AudioManaqer.PlayMusic(second, 0.6f);
            w.Step(20); // half way through the cross-fade, both play
            Assert.True(e1.IsPlaying && e2.IsPlaying);
            AudioManaqer.PlayMusic(first, 0.6f);
        }
        else AudioManaqer.PlayMusic(first, 0.8f);

        // The times used are whole multiples of the frame, so the cast loses nothing: 2.5 s gives
        // 20 frames and 5 s gives 40.
        w.Step((int)(after / 0.125f));
        Assert.Equal(vol1, e1.Volume, 3);
        Assert.Equal(playing1, e1.IsPlaying);
        Assert.Equal(vol2, e2.Volume, 3);
        Assert.Equal(playing2, e2.IsPlaying);
        if (playing1) Assert.True(e1.Loop);
        if (scenario == "both playing" && after == 0f) Assert.Equal(0f, e1.Time); // cut and restarted
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "切换播放" + (scenario == "both playing" ? "first" : scenario == "one playing" ? "second" : "first") + " (AudioClip)"));
    }

    [Theory]
    // fade time -> steps of 0.25 s
    [InlineData(5f, 20)]
    [InlineData(1.1f, 4)]     // 4.4 gives 4
    [InlineData(0.625f, 2)]   // 2.5 gives the even neighbour 2
    [InlineData(0.875f, 4)]   // 3.5 gives the even neighbour 4
    [InlineData(0.1f, 0)]     // below 0.125 s: no steps, the music keeps playing
    public void StopMusicFadesInQuarterSecondSteps(float time, int steps)
    {
        using var w = new AudioWorld(frameTime: 0.25f);
        var e1 = w.Manager.MusicEmitter(0);
        AudioManaqer.PlayMusic(AudioWorld.Clip("song", 60f), 0.8f);
        // 20 frames of 0.25 s complete the 5 s fade-in, so the fade-out starts from the full 0.8.
        w.Step(20);
        Assert.Equal(0.8f, e1.Volume, 3);
        AudioManaqer.StopMusic(time);
        // A missing timer counts as zero steps, which is what the 0.1 s row expects.
        Assert.Equal(steps, w.Manager.MusicTimer(0)?.count ?? 0);
        if (steps == 0)
        {
            w.Step(30);
            Assert.True(e1.IsPlaying);
            Assert.Equal(0.8f, e1.Volume, 3); // the fade-in was removed where it stood, and nothing lowers it
            return;
        }
        // For 1.1 s a step lowers the volume by 0.8 / 1.1 * 0.25 = 0.182. After three of the four
        // steps about 0.255 is left, and the fourth stops the emitter.
        float step = 0.8f / time * 0.25f;
        w.Step(steps - 1);
        Assert.True(e1.IsPlaying);
        Assert.Equal(Math.Max(0f, 0.8f - (steps - 1) * step), e1.Volume, 3);
        w.Step();
        Assert.False(e1.IsPlaying);
        Assert.False(w.Manager.MusicEmitter(1).IsPlaying);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstStillAnswersTheArchive()
    {
        using var w = new AudioWorld();
        var dup = new SceneObject("AudioManaqer 2").AddComponent<AudioManaqer>();
        // No frame is run between adding the second manager and this check, so it has to remove
        // itself while it is being added. Instance must still be the first one for the archive
        // change below to reach the mixer.
        Assert.True(dup.IsDestroyed);
        Assert.Same(w.Manager, AudioManaqer.Instance);
        ArchivesData_SO.playArchive!.V_Music = -30f;
        ArchivesData_SO.playArchive.Apply(false);
        Assert.True(w.Manager.audioMixer!.GetFloat("vMusic", out var v));
        Assert.Equal(-30f, v);
    }

    [Fact]
    public void SoundVolumeReachesPoolEmittersThroughTheSoundGroup()
    {
        using var w = new AudioWorld();
        ArchivesData_SO.playArchive!.V_Sound = -6f;
        // Passes the changed archive value on to the mixer before the sound is played and mixed.
        ArchivesData_SO.playArchive.Apply(false);
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = AudioWorld.Clip("dc", 1f), volume = 0.5f });
        var buf = new float[256];
        AudioSystem.Current.Mix(buf);
        // The last frame: the master's limiter delays the mix by its look-ahead.
        Assert.Equal(0.1f * 0.5f * 0.50119f, buf[^2], 4);
    }
}

public class ArchiveVolumeTests
{
    // A settings window writes the archive by name and nothing else: the mixer must follow at once.
    [Theory]
    [InlineData("V_Music", -18f, -18f, -20f, -20f)]
    [InlineData("V_Sound", -9f, -10f, -9f, -9f)]
    [InlineData("V_Sound", -80f, -10f, -80f, -80f)]
    public void AVolumeWrittenByNameReachesTheMixerAtOnce(string name, float db, float music, float sound, float students)
    {
        using var w = new AudioWorld(archiveJson: "{\"vMusic\":-10.0,\"vSound\":-20.0}");
        var mixer = w.Manager.audioMixer!;
        ArchivesData_SO.playArchive![name] = db;
        Assert.True(mixer.GetFloat(GameMixer.MusicVolume, out var m));
        Assert.True(mixer.GetFloat(GameMixer.SoundVolume, out var s));
        Assert.True(mixer.GetFloat(GameMixer.StudentVolume, out var st));
        Assert.Equal((music, sound, students), (m, s, st));
    }

    [Fact]
    public void TheSoundVolumeSetByNameIsHeardOnTheNextMixAndADestroyedManagerNoLongerFollows()
    {
        using var w = new AudioWorld();
        var archive = ArchivesData_SO.playArchive!;
        archive["V_Sound"] = -6f;
        AudioManaqer.PlaySound(new AudioManaqer.AudioPlayInfo { cilp = AudioWorld.Clip("dc", 1f), volume = 0.5f });
        var buf = new float[256];
        AudioSystem.Current.Mix(buf);
        // The last frame: the master's limiter delays the mix by its look-ahead.
        Assert.Equal(0.1f * 0.5f * 0.50119f, buf[^2], 4);

        // The mixer is fetched while the manager is alive, because it is read again after the
        // manager has been destroyed.
        var mixer = w.Manager.audioMixer!;
        w.Manager.SceneObject.Destroy();
        // Lets a frame pass after Destroy before the archive is written. The mixer then keeps -6
        // while the archive itself takes -30, so the write works without a listening manager.
        w.Step();
        archive["V_Sound"] = -30f;
        Assert.True(mixer.GetFloat(GameMixer.SoundVolume, out var left));
        Assert.Equal(-6f, left);
        Assert.Equal(-30f, archive.V_Sound);
    }
}

public class GameSceneAudioTests
{
    [Fact]
    public void TheTitleFadesItsThemeInOnTheFirstFrameOfTheGame()
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-scene-audio-").FullName;
        try
        {
            // Scoped to the try block, so the runtime is disposed before the finally part deletes
            // its data folder.
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false, Seed = 1 });
            var host = new HeadlessHost(rt, 0.125f);
            Zelvar.Game.Scene.GameScene.Build(rt);
            host.Step();
            var manager = AudioManaqer.Instance!;
            var music = manager.MusicEmitter(0);
            Assert.True(music.IsPlaying);
            Assert.Equal("Title", music.Clip!.Name);
            // The ears follow the office camera (also while a security camera is shown).
            Assert.True(System.Numerics.Vector3.Distance(Camera.Active!.Transform.Position, AudioListener.Active!.Transform.Position) < 0.01f);
            // Runs past the 5 s music fade, so the volume read next is the theme's final level and
            // not a point on the way up.
            host.RunFor(5.5f);
            Assert.Equal(0.5f, music.Volume, 3);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class GameAudioRoutingTests
{
    [Fact]
    public void SceneSourcesAreRoutedToTheGameMixerWhileTheSceneIsBuilt()
    {
        using var w = new AudioWorld();
        var door = new SceneObject("door").AddComponent<AudioSource>();
        GameAudio.Route(door, GameMixer.SoundGroup);
        // Routing is set on the template before it is instantiated. The copy must carry the group
        // over, as no Route call is made for it.
        var template = SceneObject.CreateTemplate("student");
        var voice = template.AddComponent<AudioSource>();
        GameAudio.Route(voice, GameMixer.StudentGroup);
        var copy = template.Instantiate().GetComponent<AudioSource>()!;
        Assert.Same(AudioManaqer.GetMixGroup("Sound"), door.OutputAudioMixerGroup);
        Assert.Same(AudioManaqer.GetMixGroup("StudentSound"), copy.OutputAudioMixerGroup);
        // The archive's sound volume reaches the students through their own group.
        ArchivesData_SO.playArchive!.V_Sound = -80f;
        ArchivesData_SO.playArchive.Apply(false);
        copy.Clip = AudioWorld.Clip("voice", 1f);
        copy.Play();
        var buf = new float[64];
        AudioSystem.Current.Mix(buf);
        // Equality is exact here. By the plain formula -80 dB is a factor of 0.0001, so the check
        // asks for true silence and not merely a very low level.
        Assert.All(buf, v => Assert.Equal(0f, v));
        // An unknown group name leaves the source on the group it already had, and does not clear
        // its routing.
        GameAudio.Route(door, "NoSuchGroup");
        Assert.Same(AudioManaqer.GetMixGroup("Sound"), door.OutputAudioMixerGroup);
    }
}
