/*
 * Checks publisher features inside the game scenes that NightFixture builds: pausing a night, the
 * title's publisher buttons, and the mixer group of the door sounds. The tests drive the game
 * through queued input and stepped frames, then read the state of scene objects.
 */
namespace Zelvar.Game.Tests.Bridge;

public class BridgeSceneTests
{
    [Fact]
    public void TheNightsPauseButtonFreezesTheClockAndPResumesIt()
    {
        using var f = new NightFixture(frameTime: 0.05f);
        f.StartNight(1);
        f.Run(1f);
        var hudButton = f.Play.SceneObject.Find("HUD/B_Pause");
        Assert.NotNull(hudButton);
        // Turns the button's scene path into a screen position, so the click takes the same way
        // through input as a player's.
        var at = f.Runtime.ResolveUiPoint!(hudButton!.Path)!.Value;
        f.Runtime.Input.QueuePointerDown(at);
        // Press and release go into separate frames, so the game sees the button held before it is
        // let go.
        f.Step();
        f.Runtime.Input.QueuePointerUp(at);
        f.Step();
        Assert.Equal(0f, Time.timeScale);
        var panel = f.Runtime.Find("PublisherCanvas/HuYan/PausePanel")!;
        Assert.True(panel.ActiveSelf);
        float clock = f.Play.time;
        f.Run(5f);
        // Exact equality is right here: at time scale 0 the night clock gains nothing, however
        // many frames run.
        Assert.Equal(clock, f.Play.time);
        f.Release(Key.P);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(panel.ActiveSelf);
        f.Run(1f);
        Assert.True(f.Play.time > clock);
    }

    [Fact]
    public void TheDesktopHostHidesEveryPublisherButtonOfTheTitle()
    {
        using var f = new NightFixture();
        f.Step(2);
        foreach (var name in new[] { "B_Policy", "B_MoreGame", "B_ZhuXiao", "T_Email" })
        {
            var o = f.Manager.frontRoot!.SceneObject.Find("Publisher/" + name);
            // The object must exist and be hidden; without this a renamed button would go
            // unnoticed.
            Assert.NotNull(o);
            Assert.False(o!.ActiveSelf, name);
        }
        Assert.IsType<DesktopPublisherHost>(PublisherBridge.Host);
    }
}

public class OfficeSoundRoutingTests
{
    [Fact]
    public void TheDoorsAndTheDoorLightHumFollowTheSoundVolume()
    {
        using var f = new NightFixture();
        var sources = new List<Zelvar.Engine.Audio.AudioSource>();
        foreach (var name in new[] { "DoorLeft", "DoorRight", "DoorLightLeft", "DoorLightRight" })
        {
            var o = FindByName(f.Runtime, name);
            Assert.NotNull(o);
            sources.Add(o!.GetComponent<Zelvar.Engine.Audio.AudioSource>()!);
        }
        Assert.All(sources, s => Assert.Equal(Zelvar.Game.Audio.GameMixer.SoundGroup, s.OutputAudioMixerGroup?.Name));
    }

    /// <summary>
    /// Searches depth first through the roots in order and returns the first object with that name,
    /// or null.
    /// </summary>
    private static SceneObject? FindByName(Runtime rt, string name)
    {
        foreach (var r in rt.Roots)
        {
            var found = Walk(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? Walk(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = Walk(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
