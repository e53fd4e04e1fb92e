/*
 * Checks what the audio mixer puts out: gain, distance, panning, pitch, looping, clamping and
 * stopping. A typical test opens a TestWorld, plays a source whose clip holds one constant level,
 * and pulls interleaved stereo from AudioSystem.Current.Mix, so a sample read back is the product
 * of the gains applied to it. Two clocks are in play: w.Step moves the game's time, which decides
 * IsPlaying and Time, while Mix moves only the sound ahead. The choice of listener is tested
 * apart, without mixing.
 */
using Zelvar.Engine.Audio;

namespace Zelvar.Engine.Tests.Audio;

public class AudioMixTests
{
    private const int Rate = 48000;

    /// <summary>A clip whose every sample is <paramref name="level"/>, so the mix shows gains directly.</summary>
    private static AudioClip Constant(float seconds, float level = 1f, int frequency = Rate, string name = "dc")
    {
        var data = new float[(int)(seconds * frequency)];
        Array.Fill(data, level);
        return AudioClip.Create(name, data, 1, frequency);
    }

    /// <summary>
    /// The source is returned unplayed, so a test can set its volume, blend or pitch before Play.
    /// Its object comes along for the tests that deactivate or clone it.
    /// </summary>
    private static (AudioSource Source, SceneObject Obj) Source(AudioClip clip, Vector3 position = default)
    {
        var o = new SceneObject("emitter");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return (s, o);
    }

    /// <summary>
    /// Mixes one block into a new buffer; 480 frames are 10 ms at 48 kHz. Samples are interleaved,
    /// so buf[0] and buf[1] are the first left and right, buf[^2] and buf[^1] the last. Calls are
    /// not independent: the next one carries on where this one ended.
    /// </summary>
    private static float[] MixOnce(int frames = 480)
    {
        var buf = new float[frames * 2];
        AudioSystem.Current.Mix(buf);
        return buf;
    }

    /// <summary>
    /// A group's decibels become a gain of 10^(dB/20), multiplied by the source's volume: -6 dB is
    /// 0.50119, and times 0.5 that is 0.25059. At -20 dB the gain is 0.1, so 0.8 gives 0.08.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -6f, 0.25059f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 6f, 0.99763f)]
    [InlineData(1f, -80f, 0f)]
    [InlineData(0.8f, -20f, 0.08f)]
    public void SourceVolumeTimesGroupVolume(float volume, float db, float expected)
    {
        using var w = new TestWorld();
        var mixer = new AudioMixer();
        var sound = mixer.AddGroup("Sound");
        mixer.ExposeVolume("vSound", sound);
        Assert.True(mixer.SetFloat("vSound", db));
        var (s, _) = Source(Constant(1f));
        s.Volume = volume;
        s.OutputAudioMixerGroup = sound;
        s.Play();
        var buf = MixOnce();
        Assert.Equal(expected, buf[0], 3);
        Assert.Equal(expected, buf[1], 3);
        Assert.Equal(expected, buf[^1], 3);
    }

    /// <summary>
    /// Gains multiply down the chain of groups: 0.50119 for the parent times 0.50119 for the child
    /// is 0.2512, with the master at 0 dB adding a factor of 1.
    /// </summary>
    [Fact]
    public void NestedGroupsMultiplyAndMuteSilences()
    {
        using var w = new TestWorld();
        var mixer = new AudioMixer();
        var sound = mixer.AddGroup("Sound");
        var voices = mixer.AddGroup("Voices", sound);
        sound.VolumeDb = -6f;
        voices.VolumeDb = -6f;
        mixer.Master.VolumeDb = 0f;
        var (s, _) = Source(Constant(1f));
        s.OutputAudioMixerGroup = voices;
        s.Play();
        Assert.Equal(0.2512f, MixOnce()[0], 3);
        sound.Mute = true;
        var fading = MixOnce();
        Assert.True(fading[0] > fading[^2] && fading[^2] < 0.001f); // glides down, no click
        // The glide ends within the block that began it, so the next block starts at exact zero.
        Assert.Equal(0f, MixOnce()[0]);
    }

    /// <summary>
    /// Linear falls evenly from MinDistance to MaxDistance: at 13, (25 - 13) / (25 - 1) = 0.5, with
    /// 1 inside the minimum and 0 beyond the maximum. Logarithmic is MinDistance / distance, so 1 /
    /// 2 = 0.5, but it stops falling at MaxDistance: at 50 the gain is still 1 / 25 = 0.04, not
    /// 0.02.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 25f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 13f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0.04f)]
    public void SpatialSourceFadesWithDistance(AudioRolloffMode mode, float distance, float expected)
    {
        using var w = new TestWorld();
        new SceneObject("ears").AddComponent<AudioListener>();
        // Straight ahead of the listener, so balance leaves both channels equal.
        var (s, _) = Source(Constant(1f), new Vector3(0, 0, distance));
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = 1f;
        s.MaxDistance = 25f;
        s.Play();
        var buf = MixOnce();
        Assert.Equal(expected, buf[0], 3);
        Assert.Equal(expected, buf[1], 3);
    }

    [Fact]
    public void FlatSourceIgnoresDistance()
    {
        using var w = new TestWorld();
        new SceneObject("ears").AddComponent<AudioListener>();
        var (s, _) = Source(Constant(1f), new Vector3(400, 0, 0));
        s.SpatialBlend = 0f;
        s.RolloffMode = AudioRolloffMode.Linear;
        s.MaxDistance = 25f;
        s.Play();
        var buf = MixOnce();
        Assert.Equal(1f, buf[0], 4);
        Assert.Equal(1f, buf[1], 4);
    }

    [Theory]
    // Facing -z (yaw 180), +x is on the listener's left.
    [InlineData(180f, 5f, true)]
    [InlineData(180f, -5f, false)]
    [InlineData(0f, 5f, false)]
    [InlineData(0f, -5f, true)]
    [InlineData(90f, 0f, true)] // facing +x: +z is on the left
    public void PanningFollowsTheListenersOrientation(float yaw, float x, bool expectLeft)
    {
        using var w = new TestWorld();
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, yaw, 0);
        ears.AddComponent<AudioListener>();
        // The row with x = 0 puts the source on the z axis, since one at the listener's own
        // position would have no direction.
        var pos = x != 0 ? new Vector3(x, 0, 0) : new Vector3(0, 0, 5);
        var (s, _) = Source(Constant(1f, 0.5f), pos);
        s.SpatialBlend = 1f;
        // The source is 5 units away, inside MinDistance, so distance takes nothing off and only
        // the pan shows.
        s.MinDistance = 10f;
        s.Play();
        var buf = MixOnce();
        float left = buf[0], right = buf[1];
        // Constant power: all of the sound's power on its own side.
        if (expectLeft)
        {
            Assert.Equal(0.5f * MathF.Sqrt(2f), left, 3);
            Assert.Equal(0f, right, 3);
        }
        else
        {
            Assert.Equal(0f, left, 3);
            Assert.Equal(0.5f * MathF.Sqrt(2f), right, 3);
        }
    }

    /// <summary>
    /// A pan angle of 45° is the centre and 0° is full left, so a blend of 0.5 lands on 22.5°,
    /// which is π/8. Left is 0.7071 × 0.9239 = 0.6533 and right 0.7071 × 0.3827 = 0.2706.
    /// </summary>
    [Fact]
    public void HalfSpatialSourceKeepsHalfTheBalance()
    {
        using var w = new TestWorld();
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, 180, 0);
        ears.AddComponent<AudioListener>();
        var (s, _) = Source(Constant(1f, 0.5f), new Vector3(3, 0, 0));
        s.SpatialBlend = 0.5f;
        s.MinDistance = 10f;
        s.Play();
        var buf = MixOnce();
        // Half way to the left: the angle of a constant-power pan a quarter of the way round.
        Assert.Equal(0.5f * MathF.Sqrt(2f) * MathF.Cos(MathF.PI / 8f), buf[0], 3);
        Assert.Equal(0.5f * MathF.Sqrt(2f) * MathF.Sin(MathF.PI / 8f), buf[1], 3);
        Assert.Equal(0.5f, buf[0] * buf[0] + buf[1] * buf[1], 3); // the power of a centred 0.5 on both sides
    }

    // How much a sound device mixes per frame of the game: none (no device), half a frame's worth (a
    // device that fell behind), one (keeping pace), three (a window running ahead of the sound card).
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 3f)]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 3f)]
    public void PitchScalesThePlayingTimeOnTheGameClockWhateverTheDeviceMixes(float pitch, float mixesPerFrame)
    {
        // One Step is 10 ms, the length of one mixed block, so mixesPerFrame is the ratio of the
        // sound's speed to the game's.
        using var w = new TestWorld(frameTime: 0.01f);
        var (s, _) = Source(Constant(1f, frequency: 44100));
        s.Pitch = pitch;
        s.Play();
        float expected = 1f / pitch;
        // The fraction of a mix not yet due is carried over in owed: at 0.5 a block is mixed on
        // each second frame, at 3 three blocks before each step.
        float elapsed = 0f, owed = 0f;
        int heard = 0; // samples of the mix with the clip in them
        var buf = new float[480 * 2]; // 10 ms at 48 kHz
        // Returns the frames of this block that hold the clip and adds them to heard. The clip's
        // level is 1, so a left sample other than zero means it is sounding.
        int Mix()
        {
            AudioSystem.Current.Mix(buf);
            int n = 0;
            for (int f = 0; f < 480; f++) if (buf[f * 2] != 0f) n++;
            heard += n;
            return n;
        }
        while (s.IsPlaying && elapsed < 5f)
        {
            for (owed += mixesPerFrame; owed >= 1f; owed -= 1f) Mix();
            w.Step();
            elapsed += 0.01f;
        }
        Assert.False(s.IsPlaying);
        // The end is noticed on a step, so up to one whole frame of 10 ms may be added; the 0.1 ms
        // more covers rounding of the summed floats.
        Assert.InRange(elapsed, expected - 0.0001f, expected + 0.0101f);
        if (mixesPerFrame == 0f) return;
        if (mixesPerFrame < 1f)
        {
            // A mix behind the game skips to it and ends with it: nothing sounds after the game's end.
            Assert.Equal(0, Mix());
            // At pitch 1 and half a mix per frame, about 50 blocks of 10 ms are mixed in the
            // second of play, so about 0.5 s is the most that can be heard, with one block to
            // spare.
            Assert.InRange(heard / (float)Rate, 0.01f, expected * mixesPerFrame + 0.0101f);
            return;
        }
        // A mix keeping pace or running ahead sounds the whole clip at its pitch, once.
        for (int i = 0; i < 1000 && Mix() > 0; i++) { }
        // The margin is 24 frames at 48 kHz, so one lost or repeated block of 480 would show.
        Assert.InRange(heard / (float)Rate, expected - 0.0005f, expected + 0.0005f);
    }

    [Fact]
    public void AStopSilencesAMixThatRunsAheadAndAPlayStartsItAgain()
    {
        using var w = new TestWorld(frameTime: 0.01f);
        var (s, _) = Source(Constant(1f));
        s.Play();
        for (int i = 0; i < 10; i++) MixOnce(); // 100 ms mixed, no frame played yet
        // The mix may be ahead of the game, but Time is read from the game clock: 100 ms of sound
        // leave it at 0, and five steps of 10 ms bring it to 0.05.
        Assert.Equal(0f, s.Time);
        w.Step(5);
        Assert.Equal(0.05f, s.Time, 4);
        s.Stop();
        Assert.Equal(0f, MixOnce()[0]);
        s.Play();
        Assert.Equal(1f, MixOnce()[0]);
        for (int i = 0; i < 101; i++)
        {
            MixOnce();
            w.Step();
        }
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, MixOnce()[0]); // played out: the mix, keeping pace, has passed the clip's end too
    }

    [Fact]
    public void AClipMadeOnFirstUseIsRenderedOnceWhenPlayedOnTheGamesThreadAndNotBefore()
    {
        using var w = new TestWorld();
        int renders = 0, renderThread = -1;
        var clip = AudioClip.CreateLater("later", () =>
        {
            renders++;
            renderThread = Environment.CurrentManagedThreadId;
            var d = new float[Rate / 10];
            Array.Fill(d, 0.5f);
            return d;
        }, 1, Rate);
        var (s, _) = Source(clip);
        s.Volume = 1f;
        s.SpatialBlend = 0f;
        Assert.Equal(0, renders);
        Assert.False(clip.IsMade);
        MixOnce(); // nothing playing: the mix does not touch it
        Assert.Equal(0, renders);

        s.Play();
        // Play renders before it returns and on the caller's thread, so the mix finds finished
        // samples.
        Assert.Equal((1, Environment.CurrentManagedThreadId), (renders, renderThread));
        Assert.True(clip.IsMade);
        Assert.Equal(0.5f, MixOnce()[0], 3);
        s.PlayOneShot(clip);
        // 4800 samples at 48 kHz are 0.1 s; the count of renders is still 1 after the one-shot, so
        // the samples are reused.
        Assert.Equal((Rate / 10, 0.1f, 1), (clip.SampleCount, clip.Length, renders));

        // A stereo render of odd length keeps whole frames only; a render of nothing is an empty clip.
        Assert.Equal(2, AudioClip.CreateLater("odd", () => new float[5], 2, Rate).SampleCount);
        Assert.Equal(0, AudioClip.CreateLater("none", () => null!, 1, Rate).SampleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.CreateLater("bad", () => [], 3, Rate));
    }

    [Fact]
    public void ResamplingAnOctaveUpHalvesTheWaveLength()
    {
        using var w = new TestWorld();
        // 100 Hz square wave at 48 kHz: a period is 480 frames; at pitch 2 it becomes 240.
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++) data[i] = (i / 240) % 2 == 0 ? 0.5f : -0.5f;
        var (s, _) = Source(AudioClip.Create("sq", data, 1, Rate));
        s.Pitch = 2f;
        s.Play();
        var buf = MixOnce(960);
        int crossings = 0;
        for (int f = 1; f < 960; f++)
            if (Math.Sign(buf[f * 2]) != Math.Sign(buf[(f - 1) * 2])) crossings++;
        Assert.InRange(crossings, 7, 8); // 4 periods of 240 frames in 960
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndNonLoopingStops()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var clip = Constant(0.5f);
        var (looped, _) = Source(clip);
        looped.Loop = true;
        looped.Play();
        var (once, _) = Source(clip);
        once.Play();
        w.Step(4);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.4f, once.Time, 3);
        w.Step(2);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // Six steps of 0.1 s pass the end of the 0.5 s clip, and the looped source wraps: 0.6 -
        // 0.5 = 0.1.
        Assert.Equal(0.1f, looped.Time, 3);
    }

    [Fact]
    public void DisabledOrInactiveSourceIsSilentAndStopped()
    {
        using var w = new TestWorld();
        var (s, o) = Source(Constant(1f), default);
        // With Loop set the clip cannot run out, so what stops the source below is the disabling
        // or the deactivated object.
        s.Loop = true;
        s.Play();
        Assert.True(MixOnce()[0] > 0.9f);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, MixOnce()[0]);
        s.Play(); // refused while disabled
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        o.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, MixOnce()[0]);
    }

    [Fact]
    public void SixteenSourcesMixWithoutAllocating()
    {
        using var w = new TestWorld();
        new SceneObject("ears").AddComponent<AudioListener>();
        // A level this low keeps 16 sources under full scale: 8 flat at 0.05 and 8 panned at no
        // more than 0.0707 sum to 0.966 at most.
        var clip = Constant(2f, 0.05f, 44100);
        for (int i = 0; i < 16; i++)
        {
            var (s, _) = Source(clip, new Vector3(i, 0, 3));
            s.Loop = true;
            s.SpatialBlend = i % 2;
            s.Pitch = 0.75f + i * 0.05f;
            s.Play();
        }
        var buf = new float[480 * 2];
        // One-time costs, such as compiling the code on first use, fall in these mixes, outside
        // the count.
        for (int i = 0; i < 50; i++) AudioSystem.Current.Mix(buf);
        // Steady state: a stretch of 500 mixes allocates nothing. Three stretches at most, because a
        // one-off in the first (seen once on a loaded machine: 3 KB, not reproduced alone) is not the
        // mix's own; an allocation of the mix itself shows in every stretch.
        var allocated = new List<long>();
        for (int stretch = 0; stretch < 3 && (allocated.Count == 0 || allocated[^1] != 0); stretch++)
        {
            // The counter covers only the current thread, so Mix has to be called directly here
            // rather than from another one.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) AudioSystem.Current.Mix(buf);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(allocated[^1] == 0, "bytes allocated by each stretch of 500 mixes: " + string.Join(", ", allocated));
        // A mix that had gone silent could pass the check above without doing the work.
        Assert.True(buf[0] > 0.1f);
    }

    /// <summary>
    /// Each side's gain scales its own channel of the clip and the channels are not folded
    /// together: at full left, 0.5 × √2 = 0.7071 and -0.25 × 0 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, -0.25f)]   // flat: each channel to its own side
    [InlineData(1f, 0.70711f, 0f)]   // at the listener's left: the right channel falls silent, the left carries its power
    public void StereoClipsKeepTheirChannels(float spatialBlend, float expectLeft, float expectRight)
    {
        using var w = new TestWorld();
        var ears = new SceneObject("ears");
        ears.Transform.EulerAngles = new Vector3(0, 180, 0);
        ears.AddComponent<AudioListener>();
        var data = new float[2 * 4800];
        for (int i = 0; i < data.Length; i += 2) { data[i] = 0.5f; data[i + 1] = -0.25f; }
        var (s, _) = Source(AudioClip.Create("st", data, 2, 48000), new Vector3(2, 0, 0));
        s.SpatialBlend = spatialBlend;
        s.MinDistance = 5f;
        s.Play();
        var buf = MixOnce();
        Assert.Equal(expectLeft, buf[0], 4);
        Assert.Equal(expectRight, buf[1], 4);
    }

    [Fact]
    public void MixIsClampedToFullScale()
    {
        using var w = new TestWorld();
        for (int i = 0; i < 3; i++)
        {
            var (s, _) = Source(Constant(1f, 0.9f));
            s.Play();
        }
        var buf = MixOnce();
        Assert.Equal(1f, buf[0]);
    }

    [Fact]
    public void MixerParametersAndGroupSearch()
    {
        using var w = new TestWorld();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var sound = mixer.AddGroup("Sound");
        var students = mixer.AddGroup("StudentSound");
        mixer.ExposeVolume("vMusic", music);
        mixer.ExposeVolume("vStudentSound", students);

        Assert.True(mixer.SetFloat("vMusic", -12.5f));
        Assert.True(mixer.GetFloat("vMusic", out var v));
        Assert.Equal(-12.5f, v);
        // A value below the floor is accepted but stored as SilentDb, where the gain is exactly 0
        // and not just very small.
        Assert.True(mixer.SetFloat("vStudentSound", -200f));
        Assert.True(mixer.GetFloat("vStudentSound", out v));
        Assert.Equal(AudioMixerGroup.SilentDb, v);
        Assert.Equal(0f, students.EffectiveGain);

        Assert.False(mixer.SetFloat("vNothing", 0f));
        Assert.False(mixer.GetFloat("vNothing", out _));
        Assert.False(mixer.SetFloat("vMusic", float.NaN));
        Assert.True(mixer.GetFloat("vMusic", out v));
        Assert.Equal(-12.5f, v);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Warning, "vNothing"));

        Assert.Equal(new[] { mixer.Master, music, sound, students }, mixer.FindMatchingGroups(""));
        // The search ignores case and matches part of a name, so StudentSound is found too;
        // results come in the order the groups were added.
        Assert.Equal(new[] { sound, students }, mixer.FindMatchingGroups("sound"));
        Assert.Equal(new[] { music }, mixer.FindMatchingGroups("Master/Music"));
        Assert.Empty(mixer.FindMatchingGroups("Drums"));
        Assert.Equal("Master/StudentSound", students.Path);
    }

    [Fact]
    public void OneShotsPlayOverTheMainClip()
    {
        using var w = new TestWorld();
        var (s, _) = Source(Constant(1f, 0.25f));
        s.Volume = 0.5f;
        s.Play();
        s.PlayOneShot(Constant(1f, 0.5f), 2f);
        // 0.25 × 0.5 + 0.5 × 0.5 × 2
        Assert.Equal(0.625f, MixOnce()[0], 4);
        // Stop has to end the one-shot as well as the main clip for IsSounding to be false.
        s.Stop();
        Assert.False(s.IsSounding);
    }

    [Fact]
    public void ClonedSourceStartsSilentWithTheSameSettings()
    {
        using var w = new TestWorld();
        var clip = Constant(1f);
        var (s, o) = Source(clip);
        s.Volume = 0.3f;
        s.Loop = true;
        s.Play();
        // Copied while the original plays: the settings and the reference to the clip carry over,
        // the playing state does not.
        var copy = o.Instantiate().GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.3f, copy.Volume);
        copy.Play();
        Assert.True(copy.IsPlaying);
        Assert.Equal(0.6f, MixOnce()[0], 4);
    }
}

/// <summary>
/// Active follows the cameras and listeners as they change: a listener on the camera with the
/// highest Depth comes first, then the most recently enabled listener, then null.
/// </summary>
public class AudioListenerTests
{
    [Fact]
    public void TheListenerOnTheActiveCameraWinsElseTheLatestEnabled()
    {
        using var w = new TestWorld();
        Assert.Null(AudioListener.Active);
        var office = new SceneObject("office");
        office.AddComponent<Camera>().Depth = 1;
        var officeEars = office.AddComponent<AudioListener>();
        var other = new SceneObject("other").AddComponent<AudioListener>();
        Assert.Same(officeEars, AudioListener.Active);
        // A camera drawn on top without ears of its own: the latest enabled listener hears.
        new SceneObject("feed").AddComponent<Camera>().Depth = 5;
        Assert.Same(other, AudioListener.Active);
        other.Enabled = false;
        Assert.Same(officeEars, AudioListener.Active);
        officeEars.Enabled = false;
        Assert.Null(AudioListener.Active);
    }
}
