/*
 * Checks the routing and spatial blend of the night's audio sources on the headless scene. One
 * test walks the whole object tree and demands a known mixer group on each source; the others
 * trigger a sound through keys, buttons or a state change, find the source by the name of its
 * playing clip and inspect it. The lookup sees only sources that are playing at that moment, so it
 * has to follow the trigger closely.
 */
namespace Zelvar.Game.Tests.Night;

/// <summary>How the night's sounds are played: through a volume, flat or positional as each call needs.</summary>
public class NightAudioTests
{
    private static List<AudioSource> AllSources(NightFixture f)
    {
        var all = new List<AudioSource>();
        var some = new List<AudioSource>();
        foreach (var root in f.Runtime.Roots)
        {
            // Inactive objects are included, so sources in closed windows are checked as well.
            root.GetComponentsInChildren(some, includeInactive: true);
            all.AddRange(some);
        }
        return all;
    }

    [Fact]
    public void EverySourceOfTheBuiltSceneIsUnderAVolume()
    {
        using var f = new NightFixture(frameTime: 0.1f);
        f.StartNight(5, withStudents: true);
        f.Run(2f);
        Assert.NotEmpty(f.Manager.students);
        var groups = new[] { GameMixer.MusicGroup, GameMixer.SoundGroup, GameMixer.StudentGroup };
        var sources = AllSources(f);
        Assert.True(sources.Count > 12, "the audio manager's emitters, the office's and the students' sources");
        // A source with no group at all counts as outside too; the names are collected so that a
        // failure lists the offenders.
        var outside = sources.Where(s => s.OutputAudioMixerGroup == null || !groups.Contains(s.OutputAudioMixerGroup.Name))
            .Select(s => s.SceneObject.Name).ToList();
        Assert.Empty(outside);
    }

    /// <summary>
    /// Gives the first match, or null when no source is playing that clip.
    /// </summary>
    private static AudioSource? Playing(NightFixture f, string clip) =>
        AllSources(f).FirstOrDefault(s => s.IsPlaying && s.Clip?.Name == clip);

    public enum Call { CameraButton, TabletOpen, TabletClose }

    [Theory]
    [InlineData(Call.CameraButton, "Click")]
    [InlineData(Call.TabletOpen, "Camera")]
    [InlineData(Call.TabletOpen, "PadOpen")]
    [InlineData(Call.TabletClose, "PadClose")]
    public void TheOfficesInterfaceSoundsPlayFlat(Call call, string clip)
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Release(Key.Q);
        // An opening sound is looked for straight after the key's two frames (0.1 s); the other
        // cases first spend a second with the tablet open.
        if (call != Call.TabletOpen) f.Run(1f);
        if (call == Call.CameraButton) f.Play.btnList[1].OnClick.Invoke();
        if (call == Call.TabletClose) f.Release(Key.Q);
        var source = Playing(f, clip);
        Assert.NotNull(source);
        Assert.Equal(0f, source!.SpatialBlend);
    }

    [Fact]
    public void TheScamperCueIsHeardFromAfarAndNotCutOffByTheVoice()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(5, withStudents: true);
        var u = f.Manager.students.First(s => s.cueAudio != null);
        // Far from everything, in a blackout: the chase runs for the nearest door.
        u.agent!.Warp(new Vector3(100, 0, 40));
        u.attribute!.path.Clear(); // no route to follow: straight for a door
        f.Play.RemainPower = 0;
        u.System!.Trans(StudentState.CHASE, false);
        var chase = Assert.IsType<Stu_State_Chase>(u.System.CurrentState);
        Assert.True(chase.IsScamper);
        var cue = Playing(f, "Run_1");
        Assert.NotNull(cue);
        Assert.Same(u.cueAudio, cue);
        // A blend of 0 takes distance out of the volume, which is why the cue is heard although
        // the student stands beyond MaxDistance.
        Assert.Equal(0f, cue!.SpatialBlend);
        float far = Vector3.Distance(u.Transform.Position, f.Office.Transform.Position);
        Assert.True(far > cue.MaxDistance, "the student is out of a positional sound's reach");
    }
}
